/*
 * Builds sprites from vector shapes given in a unit box with y pointing down. The icons are static
 * and made with the class, while the steering wheel's frames are made by the first WheelFrames
 * call and then shared. WheelShapes serves both the still Wheel icon and the turning frames, which
 * add an orange marker so that the rotation can be read.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using S = Kestrune.Engine.UI.SpriteShape;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Pictures of the in-level screens: the steering wheel's frames and a few icons.</summary>
public static class InLevelArt
{
    /// <summary>
    /// Must stay above the sprites: static initialisers run in textual order, so a sprite declared
    /// earlier would be built with a default colour instead of white.
    /// </summary>
    static readonly Color4 W = Color4.White;

    public static readonly Sprite Clock = new("ui/icon_clock", new[]
    {
        S.Ring(new(.5f, .52f), .32f, .42f, W),
        S.Line(new(.5f, .52f), new(.5f, .30f), .09f, W),
        S.Line(new(.5f, .52f), new(.66f, .60f), .09f, W),
        S.Rect(.42f, .02f, .16f, .1f, .03f, W),
    })
    { size = new(128, 128) };

    public static readonly Sprite Shop = new("ui/icon_shop", new[]
    {
        S.Ring(new(.5f, .38f), .14f, .22f, W, 180, 360),
        S.Rect(.16f, .36f, .68f, .52f, .1f, W),
        S.Circle(new(.36f, .52f), .05f, new Color4(0, 0, 0, .3f)),
        S.Circle(new(.64f, .52f), .05f, new Color4(0, 0, 0, .3f)),
    })
    { size = new(128, 128) };

    public static readonly Sprite Wheel = new("ui/icon_wheel", WheelShapes(0, W, W.WithAlpha(0.9f), false)) { size = new(128, 128) };

    /// <summary>
    /// Two chevrons, each made of two lines meeting at mid-height: the left one points left, the
    /// right one right.
    /// </summary>
    public static readonly Sprite Pads = new("ui/icon_pads", new[]
    {
        S.Line(new(.36f, .22f), new(.14f, .5f), .12f, W), S.Line(new(.14f, .5f), new(.36f, .78f), .12f, W),
        S.Line(new(.64f, .22f), new(.86f, .5f), .12f, W), S.Line(new(.86f, .5f), new(.64f, .78f), .12f, W),
    })
    { size = new(128, 128) };

    /// <summary>
    /// An arrow pointing down, since y grows downwards and the tip lies at .96.
    /// </summary>
    public static readonly Sprite Pointer = new("ui/icon_pointer", new[]
    {
        S.Poly(W, new(.5f, .96f), new(.12f, .5f), new(.34f, .5f), new(.34f, .06f), new(.66f, .06f), new(.66f, .5f), new(.88f, .5f)),
    })
    { size = new(128, 128) };

    /// <summary>The spotlight ring of the tutorial overlay.</summary>
    public static readonly Sprite Spot = new("ui/spot", new[]
    {
        S.Ring(new(.5f, .5f), .40f, .5f, W),
    })
    { size = new(128, 128) };

    /// <summary>A soft burst behind the stars.</summary>
    public static readonly Sprite Burst = new("ui/burst", BurstShapes()) { size = new(128, 128) };

    static S[] BurstShapes()
    {
        var l = new List<S>();
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays start 30 degrees apart and are 12 wide, leaving gaps of 18: ray 1 spans
            // 30 to 42.
            float a0 = i * 30f, a1 = a0 + 12f;
            l.Add(S.Sector(new(.5f, .5f), .5f, a0, a1, new Color4(1, 1, 1, .10f)));
        }
        l.Add(S.Circle(new(.5f, .5f), .26f, new Color4(1, 1, 1, .08f)));
        return l.ToArray();
    }

    static Sprite[] s_wheel;
    public const float WheelStep = 5f;

    /// <summary>The wheel drawn at every <see cref="WheelStep"/> degrees from −max to +max (made once).</summary>
    public static Sprite[] WheelFrames(float max)
    {
        // The first call's max fixes the set; later calls get the same array whatever max they
        // pass, so callers must not alter it.
        if (s_wheel is not null) return s_wheel;
        // Steps on each side of straight ahead. A max of 90 gives half = 18 and 37 frames: index 0
        // is -90 degrees, 18 is straight, 36 is +90. An angle's index is therefore half + angle /
        // WheelStep.
        int half = (int)MathF.Round(max / WheelStep);
        var frames = new Sprite[half * 2 + 1];
        var rim = UiStyle.Night.WithAlpha(0.85f);
        for (int i = 0; i < frames.Length; i++)
            frames[i] = new Sprite("ui/wheel_" + i, WheelShapes((i - half) * WheelStep, rim, UiStyle.TextMuted, true)) { size = new(256, 256) };
        return s_wheel = frames;
    }

    // Rim, three spokes, a hub and a top marker, turned clockwise by the angle (unit box, y down).
    static S[] WheelShapes(float angle, Color4 rim, Color4 spoke, bool marker)
    {
        var c = new Vector2(.5f, .5f);
        Vector2 P(float deg, float r)
        {
            // Subtracting 90 puts degree 0 at the top; with y down, growing angles run clockwise,
            // so 90 is right and 180 is bottom before the wheel's own turn is added.
            float a = (deg + angle - 90f) * MathF.PI / 180f;
            return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        var l = new List<S>
        {
            S.Ring(c, .36f, .48f, rim),
            S.Ring(c, .37f, .47f, spoke.WithAlpha(0.35f)),
            S.Line(P(90, .12f), P(90, .38f), .07f, spoke),
            S.Line(P(270, .12f), P(270, .38f), .07f, spoke),
            S.Line(P(180, .12f), P(180, .38f), .08f, spoke),
            S.Circle(c, .14f, rim),
            S.Ring(c, .10f, .14f, spoke),
        };
        if (marker)
        {
            // A wedge 16 degrees wide across the rim. The polygon below takes the points in
            // outline order, inner left, outer left, tip, outer right, inner right, so keep that
            // order.
            var a = P(-8, .37f); var b = P(8, .37f); var t = P(0, .49f); var d = P(-8, .49f); var e = P(8, .49f);
            l.Add(S.Poly(UiStyle.Orange, a, d, t, e, b));
        }
        return l.ToArray();
    }
}
