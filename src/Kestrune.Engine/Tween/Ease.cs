/*
 * Maps a tween's linear progress to eased progress, as a pure function with no state.
 * TweenCore.Reset gives each tween the default curve, and TweenManager.Apply evaluates the chosen
 * one to blend from start to target. Back curves leave 0..1 on the way, so blended values can
 * overshoot.
 */
namespace Kestrune.Engine.Tween;

/// <summary>Easing curves of the tweens.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InBack, OutBack, InOutBack,
    OutBounce,
}

public static class Eases
{
    /// <summary>The ease a tween gets when none is set: a quadratic ease-out (quick start, soft landing).</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Sets the overshoot depth: InBack dips to about -0.1 near t = 0.42, and OutBack mirrors it
    /// above 1.
    /// </summary>
    const float Back = 1.70158f;

    /// <summary>The eased progress for a linear progress t in 0..1.</summary>
    public static float Evaluate(Ease e, float t)
    {
        // Pins both ends exactly, so rounding in a curve can't leave a finished tween short of its
        // target.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1 - t; return 1 - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8 * t * t * t * t; float u = 1 - t; return 1 - 8 * u * u * u * u; }
            case Ease.InBack: return t * t * ((Back + 1) * t - Back);
            case Ease.OutBack: { float u = t - 1; return 1 + u * u * ((Back + 1) * u + Back); }
            case Ease.InOutBack:
            {
                // Halving the curve would halve its overshoot; the larger factor keeps it near
                // 0.1.
                const float s = Back * 1.525f;
                float x = t * 2;
                if (x < 1) return 0.5f * (x * x * ((s + 1) * x - s));
                x -= 2; return 0.5f * (x * x * ((s + 1) * x + s) + 2);
            }
            case Ease.OutBounce:
            {
                const float n = 7.5625f, d = 2.75f;
                // Four parabolas meet at 1: at t = 1/2.75 the first gives 7.5625 / 7.5625 = 1, and
                // the next dips to 0.75.
                if (t < 1 / d) return n * t * t;
                if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d; return n * t * t + 0.984375f;
            }
            default: return t;
        }
    }
}
