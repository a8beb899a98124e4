using System.Numerics;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Tests;

public class MenuLayoutTests
{
    // The start card (1040 x 760) beside the medium rectangle, on canvases of 1280x720, 4:3, 21:9, a portrait
    // phone shape and a barely-tall window.
    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1440, false)]
    [InlineData(2520, 1080, false)]
    [InlineData(1920, 3413, true)]
    [InlineData(1920, 2000, false)]
    public void MenuCard_StaysClearOfTheMrecAndTheBanner_AndGrowsOnTallWindows(float w, float h, bool below)
    {
        var pos = new Vector2(UiStyle.MenuCardX, -30);
        var size = new Vector2(1040, 760);
        var (s, offset) = MrecClearance.Place(new Vector2(w, h), pos, size, 1.6f);
        Assert.Equal(below, s > 1f);
        // The card's rectangle in canvas units from the canvas centre (y up); the ribbon and the close button
        // stand out 40 units above its top edge.
        var centre = offset + pos * s;
        float left = centre.X - size.X * s / 2, right = centre.X + size.X * s / 2;
        float top = centre.Y + size.Y * s / 2 + 40 * s, bottom = centre.Y - size.Y * s / 2;
        // Medium rectangle: 600 x 500, 40 units from the left edge, centred vertically.
        float mrecLeft = -w / 2 + 40, mrecRight = mrecLeft + 600;
        bool besideIt = left >= mrecRight, underIt = top <= -250;
        Assert.True(besideIt || underIt, $"card {left}..{right} x {bottom}..{top} meets the rectangle");
        Assert.True(right <= w / 2 && left >= -w / 2, "the card stays on the canvas");
        Assert.True(bottom >= -h / 2 + AdZones.BannerHeight, "the card stays above the banner");
    }
}
