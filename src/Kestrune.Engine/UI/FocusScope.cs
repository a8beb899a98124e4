using Kestrune.Engine.Core;

namespace Kestrune.Engine.UI;

/// <summary>
/// A part of the UI that takes keyboard and gamepad focus while it is the topmost one shown (last in
/// drawing order among active scopes). Only the topmost scope gets confirm, back and focus moves, so a
/// dialog over a menu keeps them to itself.
/// </summary>
public class FocusScope : Component
{
    /// <summary>Where the focus lands when this scope comes to the top; else its first interactable control.</summary>
    public Selectable? defaultFocus;
    /// <summary>False for parts shown alongside others that should never take the focus (a run's controls).</summary>
    public bool navigable = true;
    /// <summary>
    /// True for a scope whose keys mean something else (a player's arrows and Space): only the pad moves its focus
    /// and presses the focused control; a key or the mouse hides the focus and leaves the press to the scope.
    /// </summary>
    public bool padOnly;

    /// <summary>The back action (Escape, pad B) while this scope is on top; true when it was used.</summary>
    public virtual bool HandleBack() => false;
}
