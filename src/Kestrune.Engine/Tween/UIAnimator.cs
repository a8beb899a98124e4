using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tween;

/// <summary>One named state of a <see cref="UIAnimator"/>: scale, opacity and offset curves over a duration.</summary>
public sealed class UIAnimState
{
    public float duration = 0.3f;
    public Ease ease = Ease.OutQuad;
    /// <summary>Start and end scale of the animated element (NaN: leave the scale alone).</summary>
    public float scaleFrom = float.NaN, scaleTo = float.NaN;
    public Ease scaleEase = Ease.OutBack;
    /// <summary>Start and end opacity of the element's group (NaN: leave it alone).</summary>
    public float alphaFrom = float.NaN, alphaTo = float.NaN;
    /// <summary>Offset of the anchored position at the start, relative to the resting position (zero: none).</summary>
    public Vector2 offsetFrom, offsetTo;

    /// <summary>A pop: scale up from a little smaller with an overshoot, fading in.</summary>
    public static UIAnimState PopIn(float duration = 0.3f) => new() { duration = duration, scaleFrom = 0.85f, scaleTo = 1f, alphaFrom = 0f, alphaTo = 1f, ease = Ease.OutQuad, scaleEase = Ease.OutBack };
    /// <summary>A full screen settling in: a fade in from a touch larger.</summary>
    public static UIAnimState Settle(float duration = 0.3f) => new() { duration = duration, scaleFrom = 1.04f, scaleTo = 1f, alphaFrom = 0f, alphaTo = 1f, ease = Ease.OutQuad, scaleEase = Ease.OutQuad };
    /// <summary>A fade out, shrinking slightly.</summary>
    public static UIAnimState FadeOut(float duration = 0.25f) => new() { duration = duration, scaleFrom = 1f, scaleTo = 0.94f, alphaFrom = 1f, alphaTo = 0f, ease = Ease.InQuad, scaleEase = Ease.InQuad };
    /// <summary>Slides in from an offset, fading in.</summary>
    public static UIAnimState SlideIn(Vector2 from, float duration = 0.35f) => new() { duration = duration, offsetFrom = from, alphaFrom = 0, alphaTo = 1, ease = Ease.OutQuart };
}

/// <summary>
/// A screen's animation controller: named states ("Show", "Hide") played on its element in real
/// time (they also run while the game is paused). Playing a state stops the one before.
/// </summary>
public sealed class UIAnimator : Component
{
    public readonly Dictionary<string, UIAnimState> states = new(StringComparer.Ordinal);
    /// <summary>The element that moves and scales (this object unless set).</summary>
    public Transform? target;
    /// <summary>The group that fades (this object's, added on first play unless set).</summary>
    public CanvasGroup? group;
    /// <summary>The state played last; none before the first.</summary>
    public string? currentState { get; private set; }

    Vector2 _rest;
    bool _restKnown;

    public UIAnimator With(string name, UIAnimState s) { states[name] = s; return this; }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Plays a state from its start; unknown names do nothing.</summary>
    public void Play(string name)
    {
        if (!states.TryGetValue(name, out var s)) return;
        var t = target ?? transform;
        var g = group ?? GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group = g;
        var rt = t.gameObject.GetComponent<RectTransform>();
        Tweens.Kill(t); Tweens.Kill(g); if (rt is not null) Tweens.Kill(rt);
        currentState = name;
        if (!float.IsNaN(s.scaleTo))
        {
            if (!float.IsNaN(s.scaleFrom)) t.localScale = new Vector3(s.scaleFrom);
            Tweens.Scale(t, s.scaleTo, s.duration).SetEase(s.scaleEase).SetRealTime();
        }
        if (!float.IsNaN(s.alphaTo))
        {
            if (!float.IsNaN(s.alphaFrom)) g.alpha = s.alphaFrom;
            Tweens.Fade(g, s.alphaTo, s.duration).SetEase(s.ease).SetRealTime();
        }
        if (rt is not null && (s.offsetFrom != Vector2.Zero || s.offsetTo != Vector2.Zero))
        {
            if (!_restKnown) { _rest = rt.anchoredPosition; _restKnown = true; }
            rt.anchoredPosition = _rest + s.offsetFrom;
            Tweens.AnchorPos(rt, _rest + s.offsetTo, s.duration).SetEase(s.ease).SetRealTime();
        }
    }
}
