using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens;

public partial class uiSetting
{
    /// <summary>
    /// The display page's rows, one call each, in the order shown, for example
    /// <c>display.Toggle("vsync", "VERTICAL SYNC", () => Settings.vsync, v => Settings.vsync = v);</c>
    /// or <c>display.Choice("fps", "FRAME RATE", new[] { "30", "60", "OFF" }, get, set);</c>.
    /// </summary>
    static void DisplayRows(SettingsSection display)
    {
        display.Toggle("ghost", "GHOST CAR", static () => GhostRace.Enabled, static v => GhostRace.Enabled = v);
    }
}
