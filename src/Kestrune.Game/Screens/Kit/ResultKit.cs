using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Pieces shared by the pause, result and offer pop-ups.</summary>
public static class ResultKit
{
    /// <summary>
    /// A pop-up card moved sideways by <paramref name="x"/> (to the right of the medium rectangle when it shows)
    /// and up by <paramref name="y"/>.
    /// </summary>
    public static Image PopupAt(Transform screen, string title, Vector2 size, float x, float y, out Button close, bool withClose = false)
    {
        var card = Popup(screen, title, size, out close, withClose, fit: false);
        foreach (var name in new[] { "Card_shadow", "Card" })
            if (screen.Find(name)?.gameObject.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition += new Vector2(x, y);
        // Beside the medium rectangle where there is room; else above or below it, or shrunk to fit the window.
        MrecClearance.Wrap(screen, new Vector2(x, y - 20), size, clearMrec: x != 0);
        return card;
    }

    /// <summary>Where a card's centre goes so that it clears the medium rectangle at the centre-left.</summary>
    public const float BesideMrec = 250f;

    public static Button Btn(Transform parent, string name, string label, Sprite icon, ButtonKind kind, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, float font = 50)
    {
        var b = Button(parent, name, label, icon, kind, size, font);
        b.GetComponent<RectTransform>().At(anchor, pos, size, new Vector2(0.5f, 0.5f));
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A row of a reward table: a label on the left, a coin amount on the right. Returns the amount text.</summary>
    public static Text RewardRow(Transform parent, string name, string label, float y, float width, bool big = false)
    {
        float h = big ? 96 : 70;
        var row = Panel(parent, name, big ? Gold.WithAlpha(0.16f) : Night.WithAlpha(0.42f), 20);
        row.raycastTarget = false;
        if (big) { row.outlineWidth = 3; row.outlineColor = Gold.WithAlpha(0.7f); }
        row.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(width, h), new Vector2(0.5f, 1));
        var l = Label(row.transform, "Label", label, big ? 50 : 38, big ? UiStyle.Title : Bold, big ? Gold : TextMuted, TextAnchor.MiddleLeft);
        l.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(width * 0.6f, h), new Vector2(0, 0.5f));
        var coin = Icon(row.transform, "Coin", UiIcons.Coin, big ? 64 : 48);
        coin.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(big ? 64 : 48, big ? 64 : 48), new Vector2(1, 0.5f));
        var v = Label(row.transform, "Value", "0", big ? 64 : 46, UiStyle.Title, big ? Gold : TextMain, TextAnchor.MiddleRight);
        v.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(big ? -96 : -80, 0), new Vector2(width * 0.35f, h), new Vector2(1, 0.5f));
        return v;
    }

    /// <summary>A muted line of key hints under a card.</summary>
    public static Text KeyHint(Transform card, string text, float y = -40)
    {
        var t = Label(card, "KeyHint", text, 30, Bold, TextMuted.WithAlpha(0.85f));
        t.GetComponent<RectTransform>().At(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(900, 40), new Vector2(0.5f, 1));
        return t;
    }
}
