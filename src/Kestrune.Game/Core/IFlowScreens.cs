namespace Kestrune.Game.Core;

/// <summary>A screen as the game's flow shows it after a scene change.</summary>
public interface IScreen
{
    void OnShow();
}

/// <summary>
/// What the game's flow (start-up, scene changes, the way into a level) needs of the screens: the covers
/// and the fade it switches scenes under, and the screens it opens on. <c>UIManager</c> offers it as a
/// runtime service; reach it through <see cref="UpperServices.FlowScreens"/>.
/// </summary>
public interface IFlowScreens
{
    /// <summary>The screens and the fade are built: a level can be started.</summary>
    bool Ready { get; }

    /// <summary>The home screen, where a return to "Home" lands.</summary>
    IScreen Home { get; }
    /// <summary>The in-level controls, the first screen of a run.</summary>
    IScreen RunControls { get; }

    /// <summary>Fades to dark, runs <paramref name="atDark"/> under the dark screen and fades back, in <paramref name="time"/> seconds.</summary>
    void FadeInOut(Action atDark, float time);

    /// <summary>The loading cover of a scene change (with the medium-rectangle ad).</summary>
    void ShowChangeCover();
    void HideChangeCover();

    /// <summary>Takes away the start-up's loading cover.</summary>
    void HideStartCover();

    /// <summary>Hides every screen at once (the scene switches under the dark cover).</summary>
    void HideAll();

    /// <summary>The level list draws itself again when next shown (start-up has read the save).</summary>
    void RefreshLevelList();
}
