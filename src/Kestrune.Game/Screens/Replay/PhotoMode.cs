using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Screens.Replay;

/// <summary>
/// Photo mode: every piece of interface hidden (screens, HUD, overlays, ads), only the level drawn.
/// The screens keep their state underneath, so turning it off shows them as they were.
/// </summary>
public static class PhotoMode
{
    public static bool On
    {
        get => Runtime.Current is { } rt && UISystem.For(rt).InterfaceHidden;
        set { if (Runtime.Current is { } rt) UISystem.For(rt).InterfaceHidden = value; }
    }
}
