using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.Tween;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Base of every screen: shown exactly while its object is active.</summary>
public class UIComponent : FocusScope, IScreen
{
    /// <summary>Animation controller with "Show" and "Hide" states; null shows and hides at once.</summary>
    public UIAnimator anim;

    Coroutine _hiding;

    /// <summary>An animated hide is under way: the screen still shows but is on its way out.</summary>
    public bool isHiding => _hiding is { IsRunning: true };

    /// <summary>On its way out (hiding, a scene change pending, or already hidden): its buttons do nothing.</summary>
    protected bool Leaving => isHiding || Flow.SceneChange.Pending || !gameObject.activeSelf;

    /// <summary>Builds the screen's widgets under its own object; each screen keeps it in its uiX.Layout.cs.</summary>
    protected virtual void Layout() { }

    internal void BuildLayout() => Layout();

    public virtual void OnShow()
    {
        // A show during an animated hide keeps the screen: the pending deactivation is dropped.
        if (_hiding is { IsRunning: true }) StopCoroutine(_hiding);
        _hiding = null;
        gameObject.SetActive(true);
        TakeInput(true);
        if (anim) anim.Play("Show");
    }

    // A screen on its way out takes no more presses, so a quick second tap cannot start its action twice.
    void TakeInput(bool on)
    {
        var g = anim ? anim.group ?? GetComponent<CanvasGroup>() : null;
        if (g is null) return;
        g.interactable = on;
        g.blocksRaycasts = on;
    }

    public virtual void OnHide()
    {
        if (!anim) { gameObject.SetActive(false); return; }
        anim.Play("Hide");
        TakeInput(false);
        if (_hiding is { IsRunning: true }) StopCoroutine(_hiding);
        _hiding = StartCoroutine(ie_Hide());
    }

    public virtual void OnHideImmediately() => gameObject.SetActive(false);

    /// <summary>
    /// Shows the screen again as it was after something covered it (the replay viewer): its show animation,
    /// none of its entry work (rewards, analytics, ads) a first show does.
    /// </summary>
    public virtual void ShowAgain()
    {
        if (_hiding is { IsRunning: true }) StopCoroutine(_hiding);
        _hiding = null;
        gameObject.SetActive(true);
        TakeInput(true);
        if (anim) anim.Play("Show");
    }

    // Real time, so a screen hidden while the game is paused still goes away.
    protected IEnumerator ie_Hide()
    {
        yield return Yielders.GetRealtime(0.5f);
        gameObject.SetActive(false);
    }
}
