using Kestrune.Engine.UI;

namespace Kestrune.Game.Screens.Menus;

/// <summary>The "leave the game?" question over Home: it keeps the keyboard focus, and Back answers "stay".</summary>
public class QuitPrompt : FocusScope
{
    public uiHome home;
    public override bool HandleBack() { home.BtnQuitNo(); return true; }
}
