/*
 * Lays out the victory card: stars, run time and the three limits in the left column, the reward
 * amounts in the right, two buttons at the bottom. It creates the texts and fills the star and
 * tick lists that Init later writes to and switches on. The texts given here are only placeholders
 * until Init, InitTrack or ShowBest replaces them. List order matters, since Init pairs star k,
 * tick k and limit k by index.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.ResultKit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Run;

public partial class uiVictory
{
    public Button btnNext, btnWatchReplay;
    /// <summary>Left column under the limits, free for a best-time line.</summary>
    public RectTransform slotExtra;
    /// <summary>The run against the ghost: a new best, or the gap to the best.</summary>
    public Text txtBest;

    protected override void Layout()
    {
        var card = PopupAt(transform, "VICTORY!", new Vector2(1500, 800), 0, 10, out _).transform;
        // Both columns hang from the card's top edge. At 680 wide and centred on -370 and 370 they
        // span -710 to -30 and 30 to 710, which leaves a gap of 60 between them and 40 to each
        // side of the 1500 wide card.
        var left = Node("Left", card).At(new Vector2(0.5f, 1), new Vector2(-370, 0), new Vector2(680, 700), new Vector2(0.5f, 1));
        var right = Node("Right", card).At(new Vector2(0.5f, 1), new Vector2(370, 0), new Vector2(680, 700), new Vector2(0.5f, 1));

        // Three stars, the middle one raised and larger, each over its empty place.
        var burst = Icon(left.transform, "Burst", InLevelArt.Burst, 420, Gold.WithAlpha(0.9f));
        burst.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, 30), new Vector2(420, 420), new Vector2(0.5f, 1));
        // Positions and sizes go together by index. The middle star reaches 190 / 2 = 95 from the
        // centre and the side stars begin at 170 - 75 = 95, so they touch without overlapping; a
        // larger size needs a wider spacing.
        var xs = new[] { -170f, 0f, 170f };
        var ys = new[] { -120f, -70f, -120f };
        var sz = new[] { 150f, 190f, 150f };
        for (int k = 0; k < 3; k++)
        {
            var empty = Icon(left.transform, "StarEmpty" + (k + 1), UiIcons.StarEmpty, sz[k]);
            empty.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(xs[k], ys[k]), new Vector2(sz[k], sz[k]), new Vector2(0.5f, 1));
            var star = Icon(left.transform, "Star" + (k + 1), UiIcons.Star, sz[k]);
            star.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(xs[k], ys[k]), new Vector2(sz[k], sz[k]), new Vector2(0.5f, 1));
            // Just the filled star goes into the list. Init switches it off, and the empty one at
            // the same place stays visible when the star isn't earned.
            lstStars.Add(star.gameObject);
        }

        txtTitle = Label(left.transform, "txtTitle", "Level 1", 44, UiStyle.Title, TextMain);
        txtTitle.upperCase = true;
        txtTitle.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(-130, -300), new Vector2(260, 60), new Vector2(0.5f, 1));
        var clock = Icon(left.transform, "Clock", InLevelArt.Clock, 48, TextMuted);
        clock.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -306), new Vector2(48, 48), new Vector2(0.5f, 1));
        txtTimePlayed = Label(left.transform, "txtTimePlayed", "00:00.000", 52, UiStyle.Title, Gold, TextAnchor.MiddleLeft);
        txtTimePlayed.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(160, -298), new Vector2(240, 62), new Vector2(0.5f, 1));

        var req = new Text[3];
        for (int k = 0; k < 3; k++)
        {
            // Rows start at -380, -454 and -528. Each is 64 high, so 10 stays free between them,
            // and the last ends at -592, just above slotExtra at -610.
            float y = -380 - k * 74;
            var row = Panel(left.transform, "Require" + (k + 1), Night.WithAlpha(0.42f), 20);
            // The row and its box are decoration and must not catch pointer hits.
            row.raycastTarget = false;
            row.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(620, 64), new Vector2(0.5f, 1));
            var box = Panel(row.transform, "Box", Night.WithAlpha(0.8f), 12);
            box.raycastTarget = false; box.outlineWidth = 3; box.outlineColor = Stroke;
            box.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
            var tick = Icon(box.transform, "Check", UiIcons.Tick, 44, Green);
            tick.GetComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
            // Added in row order, so that tick k belongs to limit k in Init.
            lstChecks.Add(tick.gameObject);
            var mini = Icon(row.transform, "Stars", UiIcons.Star, 34);
            mini.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(34, 34), new Vector2(1, 0.5f));
            // The label runs from 80 to 520 in the 620 wide row, between the box, which ends at
            // 62, and the small star, which begins at 570.
            req[k] = Label(row.transform, "txtRequire_" + (k + 1), "Finish Level in 00:00", 36, Bold, TextMain, TextAnchor.MiddleLeft);
            req[k].GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(440, 56), new Vector2(0, 0.5f));
        }
        (txtRequire_1, txtRequire_2, txtRequire_3) = (req[0], req[1], req[2]);
        slotExtra = Node("slotExtra", left.transform).At(new Vector2(0.5f, 1), new Vector2(0, -610), new Vector2(620, 60), new Vector2(0.5f, 1));
        // Stays empty until ShowBest writes the ghost's result, and ShowBest hides it when there
        // is no line to show.
        txtBest = Label(slotExtra.transform, "txtBest", "", 40, UiStyle.Title, Green);
        txtBest.GetComponent<RectTransform>().Stretch();

        var head = Title(right.transform, "RewardHead", "REWARD", 56, Gold);
        head.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(600, 70), new Vector2(0.5f, 1));
        // The first three rows are 85 apart; the total stands 110 below them to set it off. Init
        // counts the amounts up in this same order, with delays from 0.3 to 1.0 seconds.
        txtLevelReward = RewardRow(right.transform, "LevelReward", "Level reward", -170, 600);
        txtLevelClaim = RewardRow(right.transform, "LevelClaim", "Coins collected", -255, 600);
        txtBonus = RewardRow(right.transform, "Bonus", "Star bonus", -340, 600);
        txtTotal = RewardRow(right.transform, "Total", "TOTAL", -450, 600, big: true);

        // The buttons share the columns' centres, 370 and -370, but hang from the card, so they
        // keep to its bottom edge. Both handlers do nothing once the screen is leaving.
        btnNext = Btn(card, "btnNext", "NEXT", UiIcons.Next, ButtonKind.Primary, new Vector2(0.5f, 0), new Vector2(370, 110), new Vector2(460, 140), BtnNext, 70);
        btnWatchReplay = Btn(card, "btnWatchReplay", "WATCH REPLAY", UiIcons.Play, ButtonKind.Secondary, new Vector2(0.5f, 0), new Vector2(-370, 74), new Vector2(440, 104), BtnWatchReplay, 42);
        defaultFocus = btnNext;
    }
}
