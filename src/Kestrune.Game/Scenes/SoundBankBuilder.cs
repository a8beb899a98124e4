using Kestrune.Engine.Core;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;

namespace Kestrune.Game.Scenes;

/// <summary>Creates the sound manager with the clips of the process's sound bank.</summary>
public static class SoundBankBuilder
{
    public static SoundManager Build()
    {
        var go = new GameObject("SoundManager");
        var m = go.AddComponent<SoundManager>();
        SoundBank.FillShared(m);
        return m;
    }
}
