/*
 * Drives the spotlight overlay and its hints by tweens. Show centres the spotlight on a target,
 * shrinks it from scale 10 and runs the first callback when it has closed in; Hide fades it out
 * and runs the second. The hint texts fade separately, with the current one kept in _cTmp.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Tween;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Run;

/// <summary>
/// The spotlight overlay: darkens the screen but for a circle around a target, with an optional hint text.
/// A plain component, not a screen.
/// </summary>
public partial class uiTutorial : Component
{
    public Transform trans;
    public CanvasGroup canvasGroup;
    public CanvasGroup Tut_1, Tut_2, Tut_3, Tut_4;
    Transform _transTarget;
    /// <summary>
    /// The second callback given to Show, held until Hide's fade has ended.
    /// </summary>
    Action _c;
    CanvasGroup _cTmp;

    public void Show(Transform transTarget, Action action1, Action action2, float scale)
    {
        _c = action2;
        canvasGroup.alpha = 0;
        trans.localScale = new Vector3(10f);
        gameObject.SetActive(true);
        _transTarget = transTarget;
        PlaceOn(transTarget);
        var block = ScreenRegistry.ins?.BlockControl;
        if (block) block.SetActive(true);
        // Tweens left from an earlier Show or Hide would compete with the new ones for the same
        // alpha and scale.
        Tweens.Kill(canvasGroup);
        Tweens.Kill(trans);
        Tweens.Fade(canvasGroup, 0.75f, 0.5f);
        Tweens.Scale(trans, scale, 0.5f).OnComplete(() =>
        {
            action1?.Invoke();
            if (block) block.SetActive(false);
        });
    }

    public void Hide()
    {
        if (!gameObject.activeSelf) return;
        Tweens.Kill(canvasGroup);
        Tweens.Fade(canvasGroup, 0f, 0.35f).OnComplete(() =>
        {
            // The overlay goes inactive before the callback runs, so a callback that calls Show
            // again leaves it visible.
            gameObject.SetActive(false);
            _c?.Invoke();
        });
    }

    public void ShowTutText(CanvasGroup objTut)
    {
        _cTmp = objTut;
        objTut.alpha = 0;
        objTut.gameObject.SetActive(true);
        Tweens.Kill(objTut);
        Tweens.Fade(objTut, 1f, 0.5f);
    }

    public void HideTutText()
    {
        var t = _cTmp;
        if (t is null) return;
        Tweens.Kill(t);
        Tweens.Fade(t, 0f, 0.5f).OnComplete(() =>
        {
            t.gameObject.SetActive(false);
            // Another hint may have been shown during the half-second fade; _cTmp is then that
            // hint's and must stay.
            if (ReferenceEquals(_cTmp, t)) _cTmp = null;
        });
    }

    // The spotlight's centre goes over the target's centre (both on the screen canvas).
    void PlaceOn(Transform target)
    {
        var rt = trans.gameObject.GetComponent<RectTransform>();
        var me = gameObject.GetComponent<RectTransform>();
        var tr = target ? target.gameObject.GetComponent<RectTransform>() : null;
        if (rt is null || me is null || tr is null) return;
        var ui = UISystem.For(Runtime.Current);
        // Brings the rectangles up to date before they are read.
        ui.Layout();
        var a = tr.canvasRect; var m = me.canvasRect;
        // The offset is centre minus centre: a target with x 100 and width 200 has its centre at
        // 200, an overlay 1920 wide from x 0 has it at 960, so the spotlight moves to x = -760.
        rt.anchoredPosition = new Vector2(a.x + a.width * 0.5f - (m.x + m.width * 0.5f), a.y + a.height * 0.5f - (m.y + m.height * 0.5f));
    }
}
