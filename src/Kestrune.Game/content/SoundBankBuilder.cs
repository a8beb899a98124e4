using Kestrune.Engine.Core;

namespace Kestrune.Game;

/// <summary>Creates the sound manager with its clips.</summary>
public static class SoundBankBuilder
{
    public static SoundManager Build()
    {
        var go = new GameObject("SoundManager");
        return go.AddComponent<SoundManager>();
    }
}
