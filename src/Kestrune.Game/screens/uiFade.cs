/*
 * Drives the dark cover by changing the canvas group's alpha in coroutines. FadeIn and FadeOut
 * each start one tween; FadeInOut chains them around a callback, which is where a scene can change
 * unseen.
 */
using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game;

/// <summary>The full-screen dark cover of every scene change.</summary>
public class uiFade : SingletonComponent<uiFade>
{
    public CanvasGroup canvasGroup;

    public float Opacity => canvasGroup ? canvasGroup.alpha : 0f;

    public void FadeIn(float time) => StartCoroutine(ie_Tween(0f, 1f, time, true));
    public void FadeOut(float time) => StartCoroutine(ie_Tween(1f, 0f, time, false));
    public void FadeInOut(Action c, float time) => StartCoroutine(ie_FadeInOut(c, time));

    IEnumerator ie_FadeInOut(Action c, float time)
    {
        // With time 1, the cover darkens for 0.75 s, the callback runs, 0.2 s pass, and clearing
        // takes 1 s.
        FadeIn(0.75f * time);
        yield return new WaitForSeconds(0.75f * time);
        c?.Invoke();
        yield return Yielders.Get(0.2f);
        FadeOut(time);
    }

    // Quartic ease-in toward dark, quadratic ease-out back to clear.
    IEnumerator ie_Tween(float from, float to, float time, bool quarticIn)
    {
        float start = Time.time;
        Set(from);
        while (true)
        {
            yield return null;
            // A zero or negative time finishes on the next frame and avoids dividing by zero.
            float t = time <= 0 ? 1f : MathF.Min(1f, (Time.time - start) / time);
            // Halfway through, a fade in has reached alpha 0.0625 and a fade out 0.25.
            float e = quarticIn ? t * t * t * t : 1f - (1f - t) * (1f - t);
            Set(from + (to - from) * e);
            if (t >= 1f) yield break;
        }
    }

    void Set(float a) { if (canvasGroup) canvasGroup.alpha = a; }
}
