using Kestrune.Engine.Core;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Services;

namespace Kestrune.Game.Screens.Menus;

public partial class uiSetting
{
    static readonly string[] s_fpsLabels = { "30", "60", "120", "UNLIMITED" };

    /// <summary>The run's display settings (stored, applied at once); null before the session has set them up.</summary>
    static DisplaySettings Display => Runtime.CurrentOrNull?.Services.Get<DisplaySettings>();

    /// <summary>
    /// The display page's rows, one call each, in the order shown, for example
    /// <c>display.Toggle("vsync", "VERTICAL SYNC", () => Settings.vsync, v => Settings.vsync = v);</c>
    /// or <c>display.Choice("fps", "FRAME RATE", new[] { "30", "60", "OFF" }, get, set);</c>.
    /// </summary>
    static void DisplayRows(SettingsSection display)
    {
        display.Toggle("fullscreen", "FULLSCREEN", static () => Display?.Fullscreen ?? false, static v => Display?.SetFullscreen(v));
        display.Toggle("msaa", "ANTI-ALIASING", static () => Display?.Msaa ?? false, static v => Display?.SetMsaa(v));
        display.Choice("fps", "FRAME RATE CAP", s_fpsLabels,
            static () => Array.IndexOf(DisplaySettings.FpsCapChoices, Display?.FpsCap ?? DisplaySettings.DefaultFpsCap),
            static i => Display?.SetFpsCap(DisplaySettings.FpsCapChoices[i]));
        display.Toggle("vsync", "VERTICAL SYNC", static () => Display?.Vsync ?? false, static v => Display?.SetVsync(v));
        display.Toggle("ghost", "GHOST CAR", static () => GhostRace.Enabled, static v => GhostRace.Enabled = v);
    }
}
