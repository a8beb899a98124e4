using Kestrune.Game.Content;

namespace Kestrune.Game.Audio;

/// <summary>Makes the clips loadable by name before the scenes and car templates ask for them.</summary>
public sealed class SoundBankInstaller : IContentInstaller
{
    // Made on a worker while the window opens; the sound manager waits for it when the first scene is built.
    public void Register() => SoundBank.Prewarm();
}
