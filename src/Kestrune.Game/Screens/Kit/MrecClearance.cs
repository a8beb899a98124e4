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
    /// <summary>Half the rectangle's height plus room for the card's ribbon above its top edge.</summary>
    const float BelowMrec = 250f + 110f;
    Vector2 _seen;
    Canvas _canvas;

    /// <summary>Moves the screen's "Card" and its shadow into a holder that keeps them clear of the rectangle.</summary>
    public static MrecClearance Wrap(Transform screen, Vector2 cardPos, Vector2 cardSize)
    {
        var holder = UiKit.Full("CardHolder", screen);
        foreach (var name in new[] { "Card_shadow", "Card" })
            screen.Find(name)?.SetParent(holder.transform, false);
        var c = holder.gameObject.AddComponent<MrecClearance>();
        c.cardPos = cardPos; c.cardSize = cardSize;
        return c;
    }

    /// <summary>Scale and holder offset for a canvas of <paramref name="canvas"/> units: (1, 0) beside the rectangle.</summary>
    public static (float scale, Vector2 offset) Place(Vector2 canvas, Vector2 cardPos, Vector2 cardSize, float maxScale)
    {
        float top = -BelowMrec, bottom = -canvas.Y / 2 + AdZones.BannerHeight + 40;
        float s = MathF.Min(maxScale, MathF.Min(canvas.X * 0.94f / cardSize.X, (top - bottom) / cardSize.Y));
        if (canvas.Y <= canvas.X || s < 1.1f) return (1f, Vector2.Zero);
        // The holder scales about the canvas centre, so the card's own offset scales with it.
        float centreY = top - cardSize.Y * s / 2;
        return (s, new Vector2(-cardPos.X * s, centreY - cardPos.Y * s));
    }

    protected override void Update()
    {
        var c = _canvas ??= UISystem.CanvasOf(this);
        if (c is null || c.size == _seen) return;
        _seen = c.size;
        var (s, offset) = Place(c.size, cardPos, cardSize, maxScale);
        transform.localScale = new Vector3(s, s, 1);
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = offset;
    }
}
