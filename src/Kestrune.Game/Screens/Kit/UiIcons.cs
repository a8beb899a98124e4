/*
 * Draws the game's icons as stacks of vector shapes in a unit box, with y growing downwards and
 * later shapes painted over earlier ones. The fixed icons are static fields built once, when the
 * class is initialised, and pass through Make for their name prefix and size. Outlines that need
 * trigonometry or reuse come from helpers that return points or shapes. CarIn and NitroIn use the
 * same helpers to build a new sprite per call in the caller's colours. UiIconsInstaller registers
 * what All lists, so a new icon must be added there too before it can be found by its resource
 * name.
 */
using System.Numerics;
using Kestrune.Engine.UI;
using S = Kestrune.Engine.UI.SpriteShape;

namespace Kestrune.Game.Screens.Kit;

/// <summary>The icon set, drawn from vector shapes so it is sharp at every size; registered as "ui/icon_NAME".</summary>
public static class UiIcons
{
    /// <summary>
    /// W and Dim must stay above the icons: static initialisers run from top to bottom, so an icon
    /// declared earlier would be built with the colour still unset.
    /// </summary>
    static readonly Color4 W = Color4.White;
    /// <summary>
    /// Translucent black that shades details on a white shape, such as a keyhole or a door, instead
    /// of cutting a hole in it.
    /// </summary>
    static readonly Color4 Dim = new(0, 0, 0, 0.28f);

    /// <summary>
    /// The face sits .03 higher than the darker disc and is .03 smaller, so their tops meet at y
    /// .03 and the dark rim shows .06 thick at the bottom.
    /// </summary>
    public static readonly Sprite Coin = Make("coin",
        S.Circle(new(.5f, .5f), .47f, UiStyle.GoldDeep),
        S.Circle(new(.5f, .47f), .44f, UiStyle.Gold),
        S.Ring(new(.5f, .47f), .30f, .35f, UiStyle.GoldDeep),
        S.Rect(.44f, .28f, .12f, .38f, .05f, UiStyle.GoldDeep),
        S.Ring(new(.5f, .47f), .38f, .42f, new Color4(1, 1, 1, .45f), 200, 260));

    public static readonly Sprite Star = Make("star", StarShape(new(.5f, .54f), .48f, .21f, UiStyle.Gold), StarShape(new(.5f, .5f), .48f, .21f, Color4.Hex(0xFFD95A)));
    public static readonly Sprite StarEmpty = Make("star_empty", StarShape(new(.5f, .52f), .48f, .21f, new Color4(1, 1, 1, .18f)));

    /// <summary>
    /// The half ring spans x .26 to .74 and ends at y .44; the two short legs match its .09
    /// thickness and carry it down to .48, under the body's top edge at .46.
    /// </summary>
    public static readonly Sprite Lock = Make("lock",
        S.Ring(new(.5f, .44f), .15f, .24f, W, 180, 360),
        S.Rect(.26f, .40f, .09f, .08f, 0, W), S.Rect(.65f, .40f, .09f, .08f, 0, W),
        S.Rect(.18f, .46f, .64f, .46f, .1f, W),
        S.Circle(new(.5f, .64f), .07f, Dim), S.Rect(.47f, .66f, .06f, .14f, .02f, Dim));

    public static readonly Sprite Play = Make("play", S.Poly(W, new(.30f, .16f), new(.30f, .84f), new(.84f, .5f)));
    public static readonly Sprite Pause = Make("pause", S.Rect(.24f, .18f, .18f, .64f, .06f, W), S.Rect(.58f, .18f, .18f, .64f, .06f, W));

    /// <summary>
    /// The chimney comes last but merges with the roof: its foot at y .38 lies below the roof's
    /// slope, so no gap shows.
    /// </summary>
    public static readonly Sprite Home = Make("home",
        S.Poly(W, new(.5f, .1f), new(.06f, .5f), new(.94f, .5f)),
        S.Rect(.2f, .44f, .6f, .46f, .05f, W),
        S.Rect(.42f, .62f, .16f, .28f, .04f, Dim),
        S.Rect(.68f, .16f, .1f, .22f, .02f, W));

    public static readonly Sprite Replay = Make("replay", ReplayShapes());

    public static readonly Sprite Next = Make("next",
        S.Poly(W, new(.16f, .18f), new(.16f, .82f), new(.62f, .5f)),
        S.Rect(.66f, .18f, .16f, .64f, .05f, W));

    public static readonly Sprite Settings = Make("settings", GearShapes());

    public static readonly Sprite Music = Make("music",
        S.Circle(new(.30f, .76f), .14f, W), S.Circle(new(.72f, .66f), .14f, W),
        S.Rect(.37f, .20f, .08f, .56f, 0, W), S.Rect(.79f, .12f, .08f, .54f, 0, W),
        S.Poly(W, new(.37f, .20f), new(.87f, .10f), new(.87f, .26f), new(.37f, .36f)));

    /// <summary>
    /// Angle 0 points right, so both waves open away from the cone, centred on its wide edge at x
    /// .52.
    /// </summary>
    public static readonly Sprite Sound = Make("sound",
        S.Rect(.08f, .36f, .2f, .28f, .04f, W),
        S.Poly(W, new(.26f, .36f), new(.52f, .14f), new(.52f, .86f), new(.26f, .64f)),
        S.Ring(new(.52f, .5f), .16f, .22f, W, -50, 50),
        S.Ring(new(.52f, .5f), .30f, .36f, W, -55, 55));

    public static readonly Sprite Car = Make("car", CarShapes(Color4.White), 1.4f);

    /// <summary>The car icon with its body in a colour (windows and wheels keep theirs).</summary>
    public static Sprite CarIn(Color4 body, string name = null) => new(name ?? "ui/icon_car_tinted", CarShapes(body), 1.4f) { size = new(128 * 1.4f, 128) };

    /// <summary>The nitro flame in a colour.</summary>
    public static Sprite NitroIn(Color4 outer, string name) => new(name,
        new[] { S.Poly(outer.Shade(-0.25f), Flame(new(.5f, .62f), 1f)), S.Poly(outer, Flame(new(.5f, .68f), .72f)), S.Poly(Color4.Hex(0xFFF3B0), Flame(new(.5f, .74f), .42f)) });

    public static readonly Sprite Nitro = Make("nitro",
        S.Poly(UiStyle.OrangeDeep, Flame(new(.5f, .62f), 1f)),
        S.Poly(UiStyle.Orange, Flame(new(.5f, .68f), .72f)),
        S.Poly(Color4.Hex(0xFFE066), Flame(new(.5f, .74f), .42f)));

    /// <summary>
    /// The bright plate is .02 higher and .02 shorter than the dark one, leaving a dark strip .04
    /// deep along the bottom.
    /// </summary>
    public static readonly Sprite VideoAd = Make("video_ad",
        S.Rect(.04f, .18f, .92f, .64f, .16f, UiStyle.RedDeep),
        S.Rect(.04f, .16f, .92f, .62f, .16f, UiStyle.Red),
        S.Poly(W, new(.40f, .30f), new(.40f, .66f), new(.68f, .48f)));

    /// <summary>A crossed-out screen: ads gone. Not the video mark, which only a button that plays an ad wears.</summary>
    public static readonly Sprite NoAds = Make("no_ads",
        S.Rect(.06f, .2f, .88f, .6f, .14f, W),
        S.Rect(.14f, .28f, .72f, .44f, .08f, Dim),
        S.Line(new(.16f, .86f), new(.84f, .14f), .2f, W),
        S.Line(new(.16f, .86f), new(.84f, .14f), .1f, UiStyle.RedDeep));

    public static readonly Sprite Close = Make("close",
        S.Line(new(.26f, .26f), new(.74f, .74f), .15f, W), S.Line(new(.74f, .26f), new(.26f, .74f), .15f, W));

    /// <summary>
    /// The strokes share the point (.32, .5), which forms the tip. The other three arrows are this
    /// one mirrored or with x and y swapped, so change all four together.
    /// </summary>
    public static readonly Sprite ArrowLeft = Make("arrow_left",
        S.Line(new(.62f, .18f), new(.32f, .5f), .15f, W), S.Line(new(.32f, .5f), new(.62f, .82f), .15f, W));

    public static readonly Sprite ArrowRight = Make("arrow_right",
        S.Line(new(.38f, .18f), new(.68f, .5f), .15f, W), S.Line(new(.68f, .5f), new(.38f, .82f), .15f, W));

    public static readonly Sprite ArrowUp = Make("arrow_up",
        S.Line(new(.18f, .62f), new(.5f, .32f), .15f, W), S.Line(new(.5f, .32f), new(.82f, .62f), .15f, W));

    public static readonly Sprite ArrowDown = Make("arrow_down",
        S.Line(new(.18f, .38f), new(.5f, .68f), .15f, W), S.Line(new(.5f, .68f), new(.82f, .38f), .15f, W));

    public static readonly Sprite Tick = Make("tick",
        S.Line(new(.18f, .52f), new(.40f, .74f), .15f, W), S.Line(new(.40f, .74f), new(.82f, .28f), .15f, W));

    /// <summary>Every icon by its short name.</summary>
    public static IEnumerable<Sprite> All => new[] { Coin, Star, StarEmpty, Lock, Play, Pause, Home, Replay, Next, Settings, Music, Sound, Car, Nitro, VideoAd, NoAds, Close, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Tick };

    static Sprite Make(string name, params S[] shapes) => new("ui/icon_" + name, shapes) { size = new(128, 128) };
    /// <summary>
    /// Wide icons keep the height of 128 and grow sideways: aspect 1.4 gives a width of 179.2.
    /// </summary>
    static Sprite Make(string name, S[] shapes, float aspect) => new("ui/icon_" + name, shapes, aspect) { size = new(128 * aspect, 128) };

    /// <summary>
    /// Five-pointed star with outer radius ro and inner radius ri, its first tip straight up from
    /// c.
    /// </summary>
    static S StarShape(Vector2 c, float ro, float ri, Color4 col)
    {
        // Centre, ten rim points and the first tip again: i = 10 lands on 270 degrees, the same
        // direction as -90, which closes the outline.
        var pts = new Vector2[12];
        pts[0] = c;
        for (int i = 0; i <= 10; i++)
        {
            float a = (-90 + i * 36) * MathF.PI / 180f;
            // Even steps are tips and odd ones notches, 36 degrees apart.
            float r = i % 2 == 0 ? ro : ri;
            pts[i + 1] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return S.Poly(col, pts);
    }

    static S[] ReplayShapes()
    {
        var c = new Vector2(.5f, .54f);
        const float rIn = .22f, rOut = .34f, end = -60f;
        float a = end * MathF.PI / 180f;
        // At -60 degrees this points up and to the right, because y grows downwards.
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tangent = new Vector2(MathF.Sin(a), -MathF.Cos(a)); // against the drawing direction
        var mid = c + radial * ((rIn + rOut) * 0.5f);
        // The arc runs clockwise from -52 to 250 degrees, leaving a 58 degree opening. The
        // arrowhead's base lies across the band at -60 and its tip points back into that opening.
        return new[]
        {
            S.Ring(c, rIn, rOut, Color4.White, end + 8, 250),
            S.Tri(mid + radial * .2f, mid - radial * .2f, mid + tangent * .22f, Color4.White),
        };
    }

    static S[] GearShapes()
    {
        var list = new List<S>();
        var c = new Vector2(.5f, .5f);
        for (int k = 0; k < 8; k++)
        {
            float a = k * 45f * MathF.PI / 180f, d = 11f * MathF.PI / 180f;
            Vector2 P(float ang, float r) => c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
            // Each tooth narrows from 14.3 degrees either side at radius .30 to 11 at .47. Its
            // root lies inside the ring's outer radius of .36, so tooth and ring join without a
            // seam.
            list.Add(S.Poly(Color4.White, P(a - d * 1.3f, .30f), P(a - d, .47f), P(a + d, .47f), P(a + d * 1.3f, .30f)));
        }
        list.Add(S.Ring(c, .15f, .36f, Color4.White));
        return list.ToArray();
    }

    static S[] CarShapes(Color4 body)
    {
        // Unit box is 1.4 wide: x runs 0..1 over the full width.
        var dark = Color4.Hex(0x1A1F33);
        // Order matters here: the windows go over the cabin, the lower body covers the cabin's
        // foot, and the wheels come last to overlap the body.
        return new[]
        {
            S.Poly(body, new(.5f, .42f), new(.26f, .44f), new(.36f, .18f), new(.66f, .18f), new(.80f, .44f)),
            S.Poly(Color4.Hex(0x9FD8FF), new(.5f, .38f), new(.34f, .40f), new(.40f, .25f), new(.49f, .25f), new(.49f, .40f)),
            S.Poly(Color4.Hex(0x9FD8FF), new(.6f, .38f), new(.52f, .40f), new(.52f, .25f), new(.63f, .25f), new(.72f, .40f)),
            S.Rect(.03f, .40f, .94f, .30f, .12f, body),
            S.Rect(.08f, .43f, .84f, .05f, .02f, new Color4(1, 1, 1, .25f)),
            S.Rect(.88f, .46f, .08f, .08f, .03f, Color4.Hex(0xFFE066)),
            S.Circle(new(.25f, .72f), .17f, dark), S.Circle(new(.25f, .72f), .08f, Color4.Hex(0xC9D1F0)),
            S.Circle(new(.75f, .72f), .17f, dark), S.Circle(new(.75f, .72f), .08f, Color4.Hex(0xC9D1F0)),
        };
    }

    /// <summary>
    /// Scales one fixed outline about c. Callers stack it at scales 1, .72 and .42 with c moving
    /// down, so the inner flames sit low within the outer one.
    /// </summary>
    static Vector2[] Flame(Vector2 c, float s)
    {
        Vector2[] raw =
        {
            new(0, -.58f), new(.16f, -.30f), new(.30f, -.06f), new(.32f, .14f), new(.22f, .28f), new(0, .32f),
            new(-.22f, .28f), new(-.32f, .14f), new(-.28f, -.10f), new(-.16f, .0f), new(-.12f, -.30f), new(0, -.58f),
        };
        // One extra slot holds the centre, placed first as in StarShape; the outline already
        // repeats its top point at the end.
        var pts = new Vector2[raw.Length + 1];
        pts[0] = c;
        for (int i = 0; i < raw.Length; i++) pts[i + 1] = c + raw[i] * s;
        return pts;
    }
}
