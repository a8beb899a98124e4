using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Kit;

/// <summary>
/// A menu card shown together with the medium rectangle at the centre-left: beside it on wide windows;
/// on tall ones, where beside it the card would read small, centred below it and scaled up to the width.
/// </summary>
public class MrecClearance : Component
{
    /// <summary>The card's centre offset (beside the rectangle) and its size at scale 1.</summary>
    public Vector2 cardPos, cardSize;
    public float maxScale = 1.6f;
    Vector2 _seen;
    Canvas _canvas;

    /// <summary>Moves the screen's "Card" and its shadow into a holder that keeps them clear of the rectangle.</summary>
    public static MrecClearance Wrap(Transform screen, Vector2 cardPos, Vector2 cardSize, bool clearMrec = true, float leastScale = 0.9f)
    {
        var holder = UiKit.Full("CardHolder", screen);
        foreach (var name in new[] { "Card_shadow", "Card" })
            screen.Find(name)?.SetParent(holder.transform, false);
        var c = holder.gameObject.AddComponent<MrecClearance>();
        c.cardPos = cardPos; c.cardSize = cardSize; c.clearMrec = clearMrec; c.leastScale = leastScale;
        return c;
    }

    /// <summary>Room kept free at the canvas edges, and the ribbon and close button standing out above a card's top edge.</summary>
    const float Margin = 50f, Above = 40f, Edge = 10f;

    /// <summary>
    /// Scale and holder offset for a canvas of <paramref name="canvas"/> units: (1, 0) where the card fits as laid out.
    /// Otherwise whichever place shows it largest: beside the rectangle (shrunk to the room there), or, on a tall canvas,
    /// above or below it (grown to the width, at most <paramref name="maxScale"/>). A card with no rectangle to clear
    /// (<paramref name="clearMrec"/> false) is only shrunk to fit the canvas.
    /// </summary>
    public static (float scale, Vector2 offset) Place(Vector2 canvas, Vector2 cardPos, Vector2 cardSize, float maxScale, bool clearMrec = true, float leastScale = 0.9f)
    {
        float halfW = canvas.X / 2, halfH = canvas.Y / 2;
        float bottom = -halfH + AdZones.BannerHeight + Edge, top = halfH - Edge;
        float fullH = (top - bottom) / (cardSize.Y + Above);
        if (!clearMrec)
        {
            float f = MathF.Min(1f, MathF.Min((canvas.X - 2 * Margin) / cardSize.X, (canvas.Y - 2 * Margin) / (cardSize.Y + Above)));
            if (f >= 1f && MathF.Abs(cardPos.X) + cardSize.X / 2 <= halfW - Margin) return (1f, Vector2.Zero);
            return (f, new Vector2(-cardPos.X * f, -Above * f / 2 - cardPos.Y * f));
        }
        // Beside: between the rectangle's right edge and the canvas's.
        float left = -halfW + AdZones.RightOfMrec - 30f, right = halfW - Margin;
        float besideS = MathF.Min(1f, MathF.Min((right - left) / cardSize.X, fullH));
        bool asLaidOut = cardPos.X - cardSize.X / 2 >= left && cardPos.X + cardSize.X / 2 <= right && besideS >= 1f;
        // Above or below the rectangle, on the canvas's width.
        float mrecHalf = AdZones.MrecSize.Y / 2 + Margin;
        float bandH = MathF.Max(top - mrecHalf, -mrecHalf - bottom);
        float tallS = MathF.Min(maxScale, MathF.Min((canvas.X - 2 * Margin) / cardSize.X, bandH / (cardSize.Y + Above)));
        bool tall = canvas.Y > canvas.X && tallS > besideS && (!asLaidOut || tallS >= 1.1f);
        if (asLaidOut && !tall) return (1f, Vector2.Zero);
        // The holder scales about the canvas centre, so the card's own offset scales with it.
        if (tall)
        {
            // below the rectangle unless above gives it clearly more room
            float upS = MathF.Min(tallS, (top - mrecHalf) / (cardSize.Y + Above)), downS = MathF.Min(tallS, (-mrecHalf - bottom) / (cardSize.Y + Above));
            bool up = upS > downS * 1.1f;
            float ts = up ? upS : downS;
            if (ts < leastScale) return (float.NaN, Vector2.Zero);
            float centreY = up ? mrecHalf + (top - mrecHalf - Above * ts) / 2 : bottom + (-mrecHalf - bottom - Above * ts) / 2;
            return (ts, new Vector2(-cardPos.X * ts, centreY - cardPos.Y * ts));
        }
        if (besideS < leastScale) return (float.NaN, Vector2.Zero);
        float cx = (left + right) / 2, cy = MathF.Max(bottom + cardSize.Y * besideS / 2, MathF.Min(cardPos.Y * besideS, top - Above * besideS - cardSize.Y * besideS / 2));
        return (besideS, new Vector2(cx - cardPos.X * besideS, cy - cardPos.Y * besideS));
    }

    /// <summary>Whether the card is to keep clear of the rectangle (false: it only has to fit the canvas).</summary>
    public bool clearMrec = true;
    /// <summary>Whether the window leaves room for the rectangle beside, above or below the card, as of the last layout.</summary>
    public bool mrecRoom = true;
    /// <summary>
    /// A card beside, above or below the rectangle keeps at least this scale (its smallest control stays big enough
    /// to hit); with less room than that the rectangle is not shown.
    /// </summary>
    public float leastScale = 0.9f;

    /// <summary>
    /// Shows the medium rectangle with <paramref name="screen"/>'s card where the window leaves room for both;
    /// in a window too small for the two side by side the card keeps its size and the rectangle stays away.
    /// </summary>
    public static void ShowMrecBeside(Component screen)
    {
        var c = screen.GetComponentInChildren<MrecClearance>(true);
        if (c is not null) c.Refresh();
        var ads = Kestrune.Game.Ads.AdsManager.ins;
        if (!ads) return;
        if (c is not null && !c.mrecRoom) ads.HideMrec();
        else ads.ShowMrec();
    }

    /// <summary>Places the card for the canvas now (a screen about to show may not have had a frame yet).</summary>
    public void Refresh()
    {
        _seen = default;
        Update();
    }

    protected override void Update()
    {
        var c = _canvas ??= UISystem.CanvasOf(this);
        if (c is null || c.size == _seen) return;
        _seen = c.size;
        var (s, offset) = Place(c.size, cardPos, cardSize, maxScale, clearMrec, leastScale);
        mrecRoom = !float.IsNaN(s);
        if (!mrecRoom) (s, offset) = Place(c.size, cardPos, cardSize, maxScale, clearMrec: false);
        transform.localScale = new Vector3(s, s, 1);
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = offset;
    }
}
