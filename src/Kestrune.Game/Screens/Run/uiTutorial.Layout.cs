/*
 * Builds the objects that the other half of uiTutorial animates: one large spotlight image and
 * four hint texts, all held in fields. ScreensBuilder calls Build once, before any Show, because
 * Show and ShowTutText use these fields without testing them.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Run;

public partial class uiTutorial
{
    /// <summary>Builds the spotlight (a dark ring with a clear middle) and the four hint texts.</summary>
    internal void Build()
    {
        var root = transform;
        canvasGroup = gameObject.AddComponent<CanvasGroup>();
        // The overlay lets pointer input through; while the spotlight closes in, the separate
        // BlockControl panel does the blocking.
        canvasGroup.blocksRaycasts = false;
        var spot = Node("Spotlight", root).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6000, 6000));
        var im = spot.gameObject.AddComponent<Image>();
        // With radii as fractions of the image, the clear middle is 0.03 * 6000 = 180 units in
        // radius at scale 1, and 1800 at the scale of 10 where Show starts.
        im.sprite = new Sprite("ui/spotlight", new[] { SpriteShape.Ring(new(.5f, .5f), .03f, .5f, Night) }) { size = new(128, 128) };
        im.raycastTarget = false;
        trans = spot.transform;
        var texts = new[] { "Hold to drive", "Steer left and right", "Nitro for a boost", "Pause any time" };
        var groups = new CanvasGroup[4];
        for (int i = 0; i < 4; i++)
        {
            var t = Title(root, "Tut_" + (i + 1), texts[i], 72);
            t.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(1200, 100));
            groups[i] = t.gameObject.AddComponent<CanvasGroup>();
            t.gameObject.SetActive(false);
        }
        (Tut_1, Tut_2, Tut_3, Tut_4) = (groups[0], groups[1], groups[2], groups[3]);
    }
}
