using Kestrune.Engine.Audio;
using Kestrune.Engine.Core;
using Kestrune.Game.Audio;
using Kestrune.Game.Progression;

namespace Kestrune;

/// <summary>Each session's sound device: the speakers in a window, a silent one headless.</summary>
static class AudioSetup
{
    internal static void AttachDevice(GameSession s)
    {
        AudioDevice dev;
        if (s.Options.Headless)
        {
            // Chosen, not a fault: an information line rather than a warning.
            dev = AudioDevice.CreateSilent();
            Kestrune.Engine.Core.Log.Info("Audio: headless, so sound is silent.");
        }
        else dev = AudioDevice.OpenSpeakersInBackground();
        dev.Attach(s.Runtime);
    }
}
