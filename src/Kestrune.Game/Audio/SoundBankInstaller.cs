using Kestrune.Game.Content;

namespace Kestrune.Game.Audio;

/// <summary>Makes the clips loadable by name before the scenes and car templates ask for them.</summary>
public sealed class SoundBankInstaller : IContentInstaller
{
    // The bank itself is started by the session (headless at once, in a window after the first frame); the
    // sound manager's slots wait for it, and a run without a session makes
    // it on first use.
    public void Register() { }
}
