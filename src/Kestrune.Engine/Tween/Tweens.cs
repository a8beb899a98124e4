using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tween;

enum TweenKind : byte { Move, MoveLocal, Rotate, RotateLocal, Scale, AnchorPos, FadeImage, FadeText, FadeGroup, ColorImage, Value }

/// <summary>The pooled state of one tween; reached through a <see cref="Tween"/> handle.</summary>
sealed class TweenCore
{
    public int version;
    public TweenKind kind;
    public object? target; // none on a value tween made without one
    public float delay, duration, elapsed;
    public Ease ease;
    public bool realTime, begun, killed, relativeFrom;
    public int createdFrame;
    public Vector4 from, to;
    public Action? onComplete;
    public Action<float>? setter; // value tweens only

    public void Reset()
    {
        target = null; onComplete = null; setter = null;
        delay = duration = elapsed = 0; begun = killed = relativeFrom = false;
        from = to = default; ease = Eases.Default; realTime = false;
    }
}

/// <summary>
/// Handle of a running tween. Configure it right after creating it (ease, delay, callback, time
/// mode); the handle goes stale once the tween ends, after which every call on it does nothing.
/// </summary>
public readonly struct Tween
{
    readonly TweenCore? _c; // none in a default handle
    readonly int _v;
    internal Tween(TweenCore c) { _c = c; _v = c.version; }
    TweenCore? C => _c is not null && _c.version == _v && !_c.killed ? _c : null;

    public bool IsActive => C is not null;
    public Tween SetEase(Ease e) { var c = C; if (c is not null) c.ease = e; return this; }
    public Tween SetDelay(float seconds) { var c = C; if (c is not null) c.delay = MathF.Max(0, seconds); return this; }
    /// <summary>True: counts real (unscaled) time, so it runs while the time scale is 0.</summary>
    public Tween SetRealTime(bool realTime = true) { var c = C; if (c is not null) c.realTime = realTime; return this; }
    public Tween OnComplete(Action a) { var c = C; if (c is not null) c.onComplete = a; return this; }
    /// <summary>Starts from this value instead of the current one (same units as the target value).</summary>
    public Tween From(Vector3 v) { var c = C; if (c is not null) { c.from = new Vector4(v, 0); c.relativeFrom = true; } return this; }
    public Tween From(float v) { var c = C; if (c is not null) { c.from = new Vector4(v, 0, 0, 0); c.relativeFrom = true; } return this; }
    /// <summary>Stops it; with <paramref name="complete"/> it first jumps to the end and runs its callback.</summary>
    public void Kill(bool complete = false) { var c = C; if (c is not null) TweenManager.For(Runtime.Current).Kill(c, complete); }
}

/// <summary>
/// Creates tweens: moves, Euler rotations (shortest way), scales, fades of images, texts and groups,
/// and value tweens. Tweens advance once per frame after the routines; by default on scaled game
/// time with the <see cref="Eases.Default"/> ease. Stepping a tween allocates nothing.
/// </summary>
public static class Tweens
{
    static TweenManager M => TweenManager.For(Runtime.Current);

    public static Tween Move(Transform t, Vector3 to, float duration) => M.Add(TweenKind.Move, t, new Vector4(to, 0), duration);
    public static Tween MoveLocal(Transform t, Vector3 to, float duration) => M.Add(TweenKind.MoveLocal, t, new Vector4(to, 0), duration);
    /// <summary>World rotation to Euler angles (degrees), each axis the shortest way round.</summary>
    public static Tween Rotate(Transform t, Vector3 euler, float duration) => M.Add(TweenKind.Rotate, t, new Vector4(euler, 0), duration);
    public static Tween RotateLocal(Transform t, Vector3 euler, float duration) => M.Add(TweenKind.RotateLocal, t, new Vector4(euler, 0), duration);
    public static Tween Scale(Transform t, Vector3 to, float duration) => M.Add(TweenKind.Scale, t, new Vector4(to, 0), duration);
    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);
    /// <summary>Moves a UI element's anchored position.</summary>
    public static Tween AnchorPos(RectTransform rt, Vector2 to, float duration) => M.Add(TweenKind.AnchorPos, rt, new Vector4(to, 0, 0), duration);
    public static Tween Fade(Image img, float alpha, float duration) => M.Add(TweenKind.FadeImage, img, new Vector4(alpha, 0, 0, 0), duration);
    public static Tween Fade(Text txt, float alpha, float duration) => M.Add(TweenKind.FadeText, txt, new Vector4(alpha, 0, 0, 0), duration);
    public static Tween Fade(CanvasGroup g, float alpha, float duration) => M.Add(TweenKind.FadeGroup, g, new Vector4(alpha, 0, 0, 0), duration);
    public static Tween Color(Image img, Color4 to, float duration) => M.Add(TweenKind.ColorImage, img, new Vector4(to.r, to.g, to.b, to.a), duration);

    /// <summary>A value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> every frame.
    /// <paramref name="target"/> (may be null) is what <see cref="Kill(object, bool)"/> matches.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, object? target = null)
    {
        var tw = M.Add(TweenKind.Value, target, new Vector4(to, 0, 0, 0), duration);
        M.SetValue(tw, from, setter);
        return tw;
    }

    /// <summary>Stops every tween of a target (a transform, image, text, group, or a value tween's target).</summary>
    public static int Kill(object? target, bool complete = false) => M.KillTarget(target, complete);
    public static int KillAll() => M.KillTarget(null, false);
    public static bool IsTweening(object target) => M.Count(target) > 0;
    public static int ActiveCount => M.ActiveCount;
}

/// <summary>The tween runner of one runtime (frame stage: tweens).</summary>
public sealed class TweenManager : IFrameSystem
{
    readonly Runtime _rt;
    readonly List<TweenCore> _active = new(64);
    readonly Stack<TweenCore> _pool = new();

    TweenManager(Runtime rt) { _rt = rt; }

    /// <summary>The tween runner of a runtime (the host makes it); an error on a runtime without one.</summary>
    public static TweenManager For(Runtime rt) => rt.Services.Require<TweenManager>("tween runner");

    /// <summary>Makes the runtime's tween runner; the host hooks it into the frame (EngineSystems).</summary>
    internal static TweenManager Create(Runtime rt)
    {
        var m = new TweenManager(rt);
        rt.Services.Set(m);
        return m;
    }

    public int ActiveCount { get { int n = 0; foreach (var c in _active) if (!c.killed) n++; return n; } }

    internal Tween Add(TweenKind kind, object? target, Vector4 to, float duration)
    {
        // Only a value tween may go without a target; the others would have nothing to move.
        if (target is null && kind != TweenKind.Value) throw new ArgumentNullException(nameof(target), $"A {kind} tween needs a target.");
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        c.Reset();
        c.kind = kind; c.target = target; c.to = to; c.duration = MathF.Max(0, duration);
        c.createdFrame = _rt.Time.frameCount;
        _active.Add(c);
        return new Tween(c);
    }

    internal void SetValue(Tween t, float from, Action<float> setter)
    {
        var c = _active[^1];
        c.from = new Vector4(from, 0, 0, 0); c.relativeFrom = true; c.setter = setter;
    }

    internal int Count(object? target)
    {
        int n = 0;
        foreach (var c in _active) if (!c.killed && ReferenceEquals(c.target, target)) n++;
        return n;
    }

    internal int KillTarget(object? target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.killed || (target is not null && !ReferenceEquals(c.target, target))) continue;
            Kill(c, complete);
            n++;
        }
        return n;
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (c.killed) return;
        if (complete)
        {
            if (!c.begun) Begin(c);
            Apply(c, 1f);
        }
        c.killed = true;
        if (complete) Complete(c);
    }

    public void RunFrame(Runtime runtime, FrameStage stage)
    {
        var clock = _rt.Time;
        int frame = clock.frameCount;
        int n = _active.Count; // tweens made by callbacks start next frame
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.killed || c.createdFrame == frame) continue; // a tween counts time from the moment it was made
            if (!TargetAlive(c.target)) { c.killed = true; continue; }
            c.elapsed += c.realTime ? clock.unscaledDeltaTime : clock.deltaTime;
            if (c.elapsed + 1e-6f < c.delay) continue;
            if (!c.begun) Begin(c);
            float t = c.duration <= 0 ? 1f : MathF.Min(1f, (c.elapsed - c.delay) / c.duration);
            if (c.elapsed - c.delay + 1e-5f >= c.duration) t = 1f;
            Apply(c, t);
            if (t >= 1f) { c.killed = true; Complete(c); }
        }
        // Return finished tweens to the pool, keeping the order of the rest.
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.killed) { c.version++; c.Reset(); _pool.Push(c); }
            else _active[w++] = c;
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    static bool TargetAlive(object? target) => target is not EngineObject eo || EngineObject.IsAlive(eo);

    static void Complete(TweenCore c)
    {
        var cb = c.onComplete;
        c.onComplete = null;
        if (cb is null) return;
        try { cb(); }
        catch (Exception e) { Log.Error($"Tween callback failed: {e}"); }
    }

    static void Begin(TweenCore c)
    {
        c.begun = true;
        if (c.relativeFrom && c.kind != TweenKind.Rotate && c.kind != TweenKind.RotateLocal) { SetFrom(c); return; }
        switch (c.kind, c.target)
        {
            case (TweenKind.Move, Transform tr): c.from = new Vector4(tr.position, 0); break;
            case (TweenKind.MoveLocal, Transform tr): c.from = new Vector4(tr.localPosition, 0); break;
            case (TweenKind.Scale, Transform tr): c.from = new Vector4(tr.localScale, 0); break;
            case (TweenKind.AnchorPos, RectTransform rt): c.from = new Vector4(rt.anchoredPosition, 0, 0); break;
            case (TweenKind.FadeImage, Image im): c.from.X = im.color.a; break;
            case (TweenKind.FadeText, Text tx): c.from.X = tx.color.a; break;
            case (TweenKind.FadeGroup, CanvasGroup g): c.from.X = g.alpha; break;
            case (TweenKind.ColorImage, Image im): { var k = im.color; c.from = new Vector4(k.r, k.g, k.b, k.a); break; }
            case (TweenKind.Rotate or TweenKind.RotateLocal, Transform tr):
            {
                var cur = c.relativeFrom ? new Vector3(c.from.X, c.from.Y, c.from.Z) : (c.kind == TweenKind.Rotate ? tr.eulerAngles : tr.localEulerAngles);
                var to = new Vector3(c.to.X, c.to.Y, c.to.Z);
                // Each axis turns the shortest way: the target is moved within 180 degrees of the start.
                to = cur + new Vector3(Wrap(to.X - cur.X), Wrap(to.Y - cur.Y), Wrap(to.Z - cur.Z));
                c.from = new Vector4(cur, 0); c.to = new Vector4(to, 0);
                break;
            }
        }
    }

    static void SetFrom(TweenCore c)
    {
        // From() values are applied as the start at once.
        Apply(c, 0f);
    }

    static float Wrap(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    static void Apply(TweenCore c, float t)
    {
        float e = c.kind == TweenKind.Value && t >= 1 ? 1 : Eases.Evaluate(c.ease, t);
        var v = c.from + (c.to - c.from) * e;
        switch (c.kind, c.target)
        {
            case (TweenKind.Move, Transform tr): tr.position = new Vector3(v.X, v.Y, v.Z); break;
            case (TweenKind.MoveLocal, Transform tr): tr.localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case (TweenKind.Rotate, Transform tr): tr.eulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case (TweenKind.RotateLocal, Transform tr): tr.localEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case (TweenKind.Scale, Transform tr): tr.localScale = new Vector3(v.X, v.Y, v.Z); break;
            case (TweenKind.AnchorPos, RectTransform rt): rt.anchoredPosition = new Vector2(v.X, v.Y); break;
            case (TweenKind.FadeImage, Image im): im.color.a = v.X; break;
            case (TweenKind.FadeText, Text tx): tx.color.a = v.X; break;
            case (TweenKind.FadeGroup, CanvasGroup g): g.alpha = v.X; break;
            case (TweenKind.ColorImage, Image im): im.color = new Color4(v.X, v.Y, v.Z, v.W); break;
            case (TweenKind.Value, _): c.setter?.Invoke(v.X); break;
        }
    }
}

/// <summary>Shorthands on the tweened types.</summary>
public static class TweenExtensions
{
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => Tweens.Move(t, to, duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => Tweens.MoveLocal(t, to, duration);
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration) => Tweens.Rotate(t, euler, duration);
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration) => Tweens.RotateLocal(t, euler, duration);
    public static Tween TweenScale(this Transform t, float to, float duration) => Tweens.Scale(t, to, duration);
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Tweens.Scale(t, to, duration);
    public static Tween TweenFade(this Image i, float alpha, float duration) => Tweens.Fade(i, alpha, duration);
    public static Tween TweenFade(this Text i, float alpha, float duration) => Tweens.Fade(i, alpha, duration);
    public static Tween TweenFade(this CanvasGroup g, float alpha, float duration) => Tweens.Fade(g, alpha, duration);
    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) => Tweens.AnchorPos(rt, to, duration);
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
}
