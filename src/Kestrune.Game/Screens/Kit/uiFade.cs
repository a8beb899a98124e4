/*
 * Darkens and clears the whole screen by tweening the alpha of one CanvasGroup, and does nothing
 * visible without it; FadeInOut chains both directions in a coroutine around the caller's action.
 */
using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.Tween;
using Kestrune.Engine.UI;
using Kestrune.Game.Core;

namespace Kestrune.Game.Screens.Kit;

/// <summary>The full-screen dark cover of every scene change.</summary>
public class uiFade : SingletonComponent<uiFade>
{
    public CanvasGroup canvasGroup;

    public float Opacity => canvasGroup ? canvasGroup.alpha : 0f;

    public void FadeIn(float time)
    {
        if (!canvasGroup) return;
        canvasGroup.alpha = 0f;
        Tweens.Fade(canvasGroup, 1f, time).SetEase(Ease.InQuart);
    }

    public void FadeOut(float time)
    {
        if (!canvasGroup) return;
        canvasGroup.alpha = 1f;
        Tweens.Fade(canvasGroup, 0f, time).SetEase(Ease.OutQuad);
    }

    public void FadeInOut(Action c, float time) => StartCoroutine(ie_FadeInOut(c, time));

    IEnumerator ie_FadeInOut(Action c, float time)
    {
        FadeIn(0.75f * time);
        // Waits out the darkening so c's changes stay hidden: with time 1, c runs at 0.75 s and
        // clearing takes 1 s.
        yield return new WaitForSeconds(0.75f * time);
        c?.Invoke();
        yield return Yielders.Get(0.2f);
        FadeOut(time);
    }
}
