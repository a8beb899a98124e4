using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Kestrune.Automation;
using Kestrune.Engine.Audio;
using Kestrune.Game.Audio;
using Kestrune.Game.Progression;

namespace Kestrune;

/// <summary>
/// Hooks the audio layer into the launcher: each session gets a sound device (the speakers in a
/// window, a silent one headless), and --export-sounds writes the sound bank out.
/// </summary>
static class AudioSetup
{
    [ModuleInitializer]
    internal static void Init()
    {
        GameSession.Configuring += AttachDevice;
        GameProgram.ExportSounds = SoundExport.Run;
        StateDump.Members["audio"] = Dump;
    }

    /// <summary>The state dump's "audio" member: the device and the sound manager's two players.</summary>
    static JsonNode Dump(GameSession s)
    {
        var dev = s.Runtime.Services.Get<AudioDevice>();
        var o = new JsonObject
        {
            ["device"] = dev is null ? null : dev.IsSilent ? "silent" : "speakers",
            ["voices"] = dev?.Mixer.ActiveVoices ?? 0,
        };
        var sm = SoundManager.ins;
        if (sm && sm.backgroundSound)
        {
            var m = sm.backgroundSound;
            o["music"] = new JsonObject { ["clip"] = m.clip?.name, ["playing"] = m.isPlaying, ["volume"] = m.volume, ["mute"] = m.mute, ["loop"] = m.loop };
            var e = sm.efxSound;
            o["effects"] = new JsonObject { ["clip"] = e.clip?.name, ["voices"] = e.playingVoices, ["volume"] = e.volume };
        }
        return o;
    }

    static void AttachDevice(GameSession s)
    {
        AudioDevice dev;
        if (s.Options.Headless)
        {
            // Chosen, not a fault: an information line rather than a warning.
            dev = AudioDevice.CreateSilent();
            Kestrune.Engine.Platform.Log.Info("Audio: headless, so sound is silent.");
        }
        else dev = AudioDevice.OpenSpeakers();
        dev.Attach(s.Runtime);
    }
}

/// <summary>--export-sounds DIR: every clip of the bank as a 16-bit WAV named after its slot.</summary>
public static class SoundExport
{
    /// <summary>Exit status: 0 when every file was written, 2 when the folder cannot be written.</summary>
    public static int Run(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            int n = 0;
            foreach (var (slot, clip) in SoundBank.Shared.All())
            {
                WavFile.Write(Path.Combine(dir, slot + ".wav"), clip);
                n++;
            }
            Console.WriteLine($"kestrune: wrote {n} sounds to {Path.GetFullPath(dir)} (bank made in {SoundBank.LastGenerateMs:F0} ms)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"kestrune: cannot write the sounds to '{dir}': {e.Message}");
            return 2;
        }
    }
}
