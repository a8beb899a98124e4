/*
 * Draws the icons of the replay controls and the screenshot notice as vector shapes, held in
 * static fields and so built once. Coordinates are fractions of a square with y running downwards,
 * and an icon lists its shapes from back to front, so a later one covers an earlier one. Make
 * turns such a list into a named sprite.
 */
using System.Numerics;
using Kestrune.Engine.UI;
using S = Kestrune.Engine.UI.SpriteShape;

namespace Kestrune.Game.Screens.Replay;

/// <summary>The replay viewer's own icons (vector shapes, as the rest of the set).</summary>
public static class ReplayIcons
{
    /// <summary>
    /// Both colours have to stay above the icons: static fields are initialised in textual order,
    /// so an icon declared before them would be built with a default colour.
    /// </summary>
    static readonly Color4 W = Color4.White;
    static readonly Color4 Dim = new(0, 0, 0, 0.35f);

    /// <summary>
    /// The lens is a dim disc of radius .19 with a white one of .12 over it, which leaves a dark
    /// ring .07 wide.
    /// </summary>
    public static readonly Sprite Camera = Make("camera",
        S.Rect(.08f, .30f, .84f, .54f, .10f, W),
        S.Rect(.32f, .18f, .30f, .16f, .05f, W),
        S.Circle(new(.5f, .57f), .19f, Dim),
        S.Circle(new(.5f, .57f), .12f, W),
        S.Circle(new(.78f, .40f), .04f, Dim));

    public static readonly Sprite StepBack = Make("step_back",
        S.Rect(.18f, .20f, .12f, .60f, .03f, W),
        S.Poly(W, new(.80f, .20f), new(.80f, .80f), new(.34f, .5f)));

    /// <summary>
    /// StepBack mirrored about x = .5: the bar at .18 to .30 becomes .70 to .82, and the tip at .34
    /// becomes .66.
    /// </summary>
    public static readonly Sprite StepForward = Make("step_forward",
        S.Rect(.70f, .20f, .12f, .60f, .03f, W),
        S.Poly(W, new(.20f, .20f), new(.20f, .80f), new(.66f, .5f)));

    public static readonly Sprite Restart = Make("restart",
        S.Rect(.16f, .20f, .12f, .60f, .03f, W),
        S.Poly(W, new(.56f, .20f), new(.56f, .80f), new(.28f, .5f)),
        S.Poly(W, new(.86f, .20f), new(.86f, .80f), new(.58f, .5f)));

    public static readonly Sprite Eye = Make("eye",
        S.Poly(W, new(.5f, .5f), new(.04f, .5f), new(.20f, .32f), new(.5f, .22f), new(.80f, .32f), new(.96f, .5f), new(.80f, .68f), new(.5f, .78f), new(.20f, .68f), new(.04f, .5f)),
        S.Circle(new(.5f, .5f), .18f, Dim),
        S.Circle(new(.5f, .5f), .10f, W));

    public static readonly Sprite Follow = Make("follow",
        S.Rect(.20f, .46f, .60f, .26f, .08f, W),
        S.Poly(W, new(.5f, .46f), new(.30f, .48f), new(.38f, .30f), new(.62f, .30f), new(.70f, .48f)),
        S.Circle(new(.32f, .74f), .09f, W), S.Circle(new(.68f, .74f), .09f, W));

    public static readonly Sprite Trackside = Make("trackside",
        S.Rect(.44f, .36f, .10f, .56f, .02f, W),
        S.Rect(.14f, .14f, .52f, .30f, .06f, W),
        S.Poly(W, new(.66f, .22f), new(.66f, .36f), new(.88f, .44f), new(.88f, .14f)),
        S.Circle(new(.34f, .29f), .07f, Dim));

    public static readonly Sprite Orbit = Make("orbit",
        S.Ring(new(.5f, .5f), .30f, .38f, W, 200, 520),
        S.Poly(W, new(.80f, .30f), new(.96f, .52f), new(.70f, .52f)),
        S.Circle(new(.5f, .5f), .12f, W));

    public static readonly Sprite Export = Make("export",
        S.Rect(.16f, .50f, .10f, .36f, .03f, W), S.Rect(.74f, .50f, .10f, .36f, .03f, W), S.Rect(.16f, .78f, .68f, .10f, .03f, W),
        S.Rect(.44f, .22f, .12f, .44f, .03f, W),
        S.Poly(W, new(.5f, .08f), new(.28f, .32f), new(.72f, .32f)));

    /// <summary>
    /// Each read makes a new array of the same sprites; a new icon has to be added here by hand.
    /// </summary>
    public static IEnumerable<Sprite> All => new[] { Camera, StepBack, StepForward, Restart, Eye, Follow, Trackside, Orbit, Export };

    static Sprite Make(string name, params S[] shapes) => new("ui/icon_" + name, shapes) { size = new(128, 128) };
}
