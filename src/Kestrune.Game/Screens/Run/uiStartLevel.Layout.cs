/*
 * Builds the start card shown before a level: a dimmed backdrop, a ribbon with the level name,
 * three star goals, the ghost picker and the PLAY and WATCH BEST buttons. Layout stores the texts
 * and buttons in fields, and LoadGhosts and ShowGhost later fill or hide the ghost widgets.
 * StarLine and GhostPicker each build one kind of row and take its distance from the card's top as
 * a negative y.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Run;

public partial class uiStartLevel
{
    protected override void Layout()
    {
        var t = transform;
        var dim = Panel(t, "Dim", new Color4(0.02f, 0.03f, 0.08f, 0.72f), 0);
        dim.GetComponent<RectTransform>().Stretch();
        // Right of centre: the medium-rectangle ad shows at the centre-left while the card is up.
        var card = Card(t, "Card", new Vector2(0.5f, 0.5f), new Vector2(MenuCardX, -30), new Vector2(1040, CardHeight));
        var ribbon = Panel(card.transform, "Ribbon", Orange, 26, OrangeDeep);
        ribbon.raycastTarget = false; ribbon.outlineWidth = 3; ribbon.outlineColor = new Color4(1, 1, 1, 0.25f);
        // Pivoted at its top and raised by 40, the 110-high ribbon sticks out 40 above the card
        // and covers its upper 70.
        ribbon.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(640, 110), new Vector2(0.5f, 1));
        txtLevel = Title(ribbon.transform, "txtLevel", "LEVEL 1", 76);
        txtLevel.GetComponent<RectTransform>().Stretch();
        var back = IconButton(card.transform, "btnBack", UiIcons.Close, ButtonKind.Danger, 96);
        back.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(30, 30), new Vector2(96, 96), new Vector2(1, 1));
        back.onClick.AddListener(BtnBack);
        BindingHint.Cap(back.transform, "{Back:1}", new Vector2(0, -6), 96);
        txtGold = GoldCounter(t);

        var goal = Label(card.transform, "Goal", "BEAT THE CLOCK FOR STARS", 40, Bold, TextMuted);
        goal.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(900, 60), new Vector2(0.5f, 1));
        // Rows are 100 high and 110 apart, leaving gaps of 10. The last one ends at 500 below the
        // card's top, 24 above the ghost row.
        txt_1Star = StarLine(card.transform, 1, -180);
        txt_2Star = StarLine(card.transform, 2, -290);
        txt_3Star = StarLine(card.transform, 3, -400);
        GhostPicker(card.transform, -524);

        btnPlay = Button(card.transform, "btnPlay", "PLAY", UiIcons.Play, ButtonKind.Primary, new Vector2(480, 150), 80);
        btnPlay.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(190, 36), new Vector2(480, 150), new Vector2(0.5f, 0));
        btnPlay.onClick.AddListener(BtnPlay);
        // LoadGhosts shows this button only when a best run could be loaded for the level.
        btnWatchBest = Button(card.transform, "btnWatchBest", "WATCH BEST", UiIcons.Play, ButtonKind.Secondary, new Vector2(380, 110), 44);
        btnWatchBest.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(-270, 56), new Vector2(380, 110), new Vector2(0.5f, 0));
        btnWatchBest.onClick.AddListener(BtnWatchBest);
        defaultFocus = btnPlay;
        // Repeats the position and size given to Card above; change both calls together.
        MrecClearance.Wrap(t, new Vector2(MenuCardX, -30), new Vector2(1040, CardHeight));
    }

    /// <summary>
    /// Fixed height that has to hold the rows hung from the top and the buttons standing on the
    /// bottom: the ghost note ends 664 down and PLAY starts 694 down, so 30 is left between them.
    /// </summary>
    const float CardHeight = 880;

    /// <summary>The ghost to race: a row with arrows either side of its name and time, and a line under it.</summary>
    void GhostPicker(Transform card, float y)
    {
        var row = Panel(card, "Ghost", Night.WithAlpha(0.55f), 22);
        row.outlineWidth = 2; row.outlineColor = Purple.WithAlpha(0.6f); row.raycastTarget = false;
        row.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(900, 96), new Vector2(0.5f, 1));
        // LoadGhosts hides this whole row, arrows and texts included, when the level has no
        // ghosts.
        objGhost = row.gameObject;
        var label = Label(row.transform, "Label", "RACE", 34, UiStyle.Title, Purple.Shade(0.35f), TextAnchor.MiddleLeft);
        label.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(110, 60), new Vector2(0, 0.5f));
        // ShowGhost hides both arrows when there is a single ghost. Otherwise they step ghostIndex
        // by one and PickGhost wraps it, so going left from the first ghost shows the last.
        btnGhostPrev = IconButton(row.transform, "btnGhostPrev", UiIcons.ArrowLeft, ButtonKind.Dark, 72);
        btnGhostPrev.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(72, 72), new Vector2(0, 0.5f));
        btnGhostPrev.onClick.AddListener(BtnGhostPrev);
        btnGhostNext = IconButton(row.transform, "btnGhostNext", UiIcons.ArrowRight, ButtonKind.Dark, 72);
        btnGhostNext.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(72, 72), new Vector2(1, 0.5f));
        btnGhostNext.onClick.AddListener(BtnGhostNext);
        txtGhostName = Label(row.transform, "txtGhostName", "YOUR BEST", 40, Bold, TextMain, TextAnchor.MiddleLeft);
        txtGhostName.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(226, 0), new Vector2(420, 60), new Vector2(0, 0.5f));
        txtGhostTime = Label(row.transform, "txtGhostTime", "", 44, UiStyle.Title, Gold, TextAnchor.MiddleRight);
        // Right-aligned and ending 112 from the row's right edge, which keeps it 20 clear of the
        // next arrow: that one takes up 20 + 72.
        txtGhostTime.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-112, 0), new Vector2(200, 60), new Vector2(1, 0.5f));
        // A child of the card, not of the row, so hiding objGhost does not hide it; ShowGhost
        // blanks its text when the list is empty. At y - 100 it starts 4 below the 96-high row.
        txtGhostNote = Label(card, "txtGhostNote", "", 28, Bold, TextMuted, TextAnchor.MiddleCenter);
        txtGhostNote.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, y - 100), new Vector2(900, 40), new Vector2(0.5f, 1));
    }

    /// <summary>A row: n lit stars of three, then the time that earns them.</summary>
    static Text StarLine(Transform card, int n, float y)
    {
        var row = Panel(card, "Stars" + n, Night.WithAlpha(0.45f), 22);
        row.outlineWidth = 2; row.outlineColor = Stroke.WithAlpha(0.45f); row.raycastTarget = false;
        row.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(900, 100), new Vector2(0.5f, 1));
        for (int i = 0; i < 3; i++)
        {
            // The first n icons are lit: for n = 2, stars 0 and 1 are full and star 2 is empty.
            var s = Icon(row.transform, "Star" + i, i < n ? UiIcons.Star : UiIcons.StarEmpty, 70);
            // Stars start at 30, 108 and 186, so the last ends at 256, before the text at 310.
            s.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(30 + i * 78, 0), new Vector2(70, 70), new Vector2(0, 0.5f));
        }
        var text = Label(row.transform, "txt_" + n + "Star", "Finish level in 00:00", 44, Bold, TextMain, TextAnchor.MiddleLeft);
        text.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(310, 0), new Vector2(570, 90), new Vector2(0, 0.5f));
        // Handed back so Layout can keep it in the matching star field; the 00:00 in it is only a
        // starting text.
        return text;
    }
}
