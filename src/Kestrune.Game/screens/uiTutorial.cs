namespace Kestrune.Game.Screens;

/// <summary>The spotlight tutorial overlay (a plain component, not a screen).</summary>
public class uiTutorial : Kestrune.Engine.Core.Component { }
