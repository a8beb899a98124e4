using System.Numerics;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Editor;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Tests;

/// <summary>Home's TRACKS button and the editor's panels: where they sit at every window shape, and what the keys do.</summary>
public class EditorScreensTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void HomeButtons_IncludingTracks_NeverOverlap_AndStayOnTheCanvasAboveTheBanner(int w, int h)
    {
        {
            using var f = new MenuFixture();
            Screen.width = w; Screen.height = h; // the daily card moves on narrow windows when it is shown
            var ui = UISystem.For(f.Game.Session.Runtime);
            ui.screenSizeOverride = new Vector2(w, h);
            f.Ui.uiHome.OnHideImmediately();
            f.Ui.uiHome.OnShow();
            f.Game.For(0.6);
            ui.Layout();
            var size = UISystem.CanvasOf(f.Ui.uiHome).size;
            var buttons = f.Ui.uiHome.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).ToList();
            Assert.Contains(buttons, b => b.gameObject.name == "btnTracks");
            var banner = new UIRect(0, 0, size.X, AdZones.BannerHeight);
            for (int i = 0; i < buttons.Count; i++)
            {
                var r = buttons[i].GetComponent<RectTransform>().canvasRect;
                string where = $"{buttons[i].gameObject.name} at {r.x:F0},{r.y:F0} {r.width:F0}x{r.height:F0} on {size.X:F0}x{size.Y:F0}";
                Assert.True(r.xMin >= 0 && r.xMax <= size.X && r.yMin >= 0 && r.yMax <= size.Y, where + " is off the canvas");
                Assert.False(r.Overlaps(banner), where + " is under the banner");
                for (int j = i + 1; j < buttons.Count; j++)
                {
                    // the daily card's two buttons sit inside it, side by side: compare like with like
                    var o = buttons[j].GetComponent<RectTransform>().canvasRect;
                    Assert.False(r.Overlaps(o), $"{where} overlaps {buttons[j].gameObject.name}");
                }
            }
        }
    }
}

/// <summary>The editor's keys and pad on a real session: adding, picking parts and values, stepping, undo, typing.</summary>
public class EditorInputTests
{
    [Fact]
    public void KeysAndPad_AddSelectStepUndoAndType_ThroughTheDocument()
    {
        using var f = new MenuFixture();
        EmptyRoad.Open(f);
        var ed = f.Ui.uiEditor;
        var doc = Kestrune.Game.Tracks.CustomTracks.Current.Editor.Document;
        Assert.True(ed.gameObject.activeSelf && ed.scene, "the editor is open with its view");

        f.Step("key Alpha4 0.05");                 // a right turn after the road
        f.Game.For(0.1);
        Assert.Equal(2, doc.Segments.Count);
        Assert.Equal("turn", doc.Segments[1].Type);
        Assert.True(doc.Segments[1].Angle > 0);
        f.Step("pad DPadLeft 0.05");               // back to the straight
        f.Game.For(0.1);
        Assert.Equal(PartRef.Segment(0), ed.model.Selection);
        float len = doc.Segments[0].Length;
        f.Step("pad RightBumper 0.05");            // its first value, length, one step up
        f.Game.For(0.1);
        Assert.Equal(len + 1, doc.Segments[0].Length);
        f.Step("key Equals 0.05");
        f.Game.For(0.1);
        Assert.Equal(len + 2, doc.Segments[0].Length);
        f.Step("pad Back 0.05");                   // undo
        f.Game.For(0.1);
        Assert.Equal(len + 1, doc.Segments[0].Length);
        f.Step("key Down 0.05");                   // the rise
        f.Step("key Enter 0.05");
        var input = f.Game.Session.Runtime.Services.Get<Kestrune.Engine.Platform.InputState>();
        foreach (char c in "3.5") input.AddTyped(c);
        f.Game.For(0.1);
        f.Step("key Enter 0.05");
        f.Game.For(0.1);
        Assert.Equal(3.5f, doc.Segments[0].Rise);
        f.Step("key Delete 0.05");
        f.Game.For(0.1);
        Assert.Single(doc.Segments);
        Assert.Equal("turn", doc.Segments[0].Type);
    }
}

/// <summary>A new empty road in the editor, opened from Home the way a player does.</summary>
static class EmptyRoad
{
    public static void Open(MenuFixture f)
    {
        f.Step("tap uiHome.BtnTracks");
        f.Game.For(0.4);
        f.Step("tap uiTracks.BtnNew");
        f.Game.For(0.3);
        f.Step("tap uiTracks.btnEmptyRoad");
        f.Game.For(0.3);
    }
}

/// <summary>What the inspector writes for a value: a segment that takes the track's own width or verge says so.</summary>
public class EditorInspectorTests
{
    [Fact]
    public void ASegmentOnTheTracksOwnWidthAndVerge_SaysSo_AndItsOwnValueShowsInMetres()
    {
        using var f = new MenuFixture();
        EmptyRoad.Open(f);
        var ed = f.Ui.uiEditor;
        f.Step("editor segment ramp");
        f.Game.For(0.2);

        string Row(string label) => ed.rows.First(r => r.root.activeSelf && r.label.text == label).value.text;
        Assert.Equal("TRACK'S", Row("Width"));
        Assert.Equal("TRACK'S", Row("Verge"));

        f.Step("editor set width=8 verge=0");
        f.Game.For(0.2);
        Assert.Equal("8 m", Row("Width"));
        Assert.Equal("0 m", Row("Verge")); // no land beside the road is a value of its own, not the track's
    }
}
