namespace Kestrune.Game.Core;

/// <summary>
/// The screens' full-screen panels that swallow input, for the lower parts that must show them (a
/// full-screen ad opening). <c>UIManager</c> offers it as a runtime service; reach it through <see cref="UpperServices.Screens"/>.
/// </summary>
public interface IScreenBlocker
{
    /// <summary>Shows or hides the panel above all screens that swallows every click.</summary>
    void SetBlockControl(bool on);

    /// <summary>A screen covers the level run while the run goes on (the remove-ads offer at a level start): no drive input may reach the car under it.</summary>
    bool CoversRun { get; }

    /// <summary>Closes what covers the run, as its close button does.</summary>
    void CloseRunCover();

    /// <summary>Offers the remove-ads screen over the level start (the cover <see cref="CloseRunCover"/> closes).</summary>
    void ShowRunCover();

    /// <summary>A screen that stands time still is up (the pause): whatever lifts another freeze leaves time stopped for it.</summary>
    bool HoldsTime { get; }
}
