/*
 * Checks how picture files are named, that PNG data survives a round trip, what the player is told
 * when no picture can be saved, and what photo mode leaves on screen. The first two tests call
 * static helpers and need no game. The other two start a PlayFixture and run a few frames after
 * each change, because keys and PhotoMode.On take effect only as the game ticks.
 */
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Replay;

namespace Kestrune.Game.Tests;

/// <summary>F12 pictures: their names, their PNG coding, and photo mode's hidden interface.</summary>
public class PhotoShotsTests
{
    [Fact]
    public void ShotNames_FollowTheClock_AndCountOnWithinTheSameSecond()
    {
        // Hour, minute and second are single digits on purpose: the name must pad them, giving
        // 090507.
        var now = new DateTime(2026, 12, 25, 9, 5, 7);
        var taken = new HashSet<string>();
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // NextPath asks the given function whether a path is in use, so no disk is touched.
            // Each result must be added to the set, or the next call would return the same name.
            var p = PhotoShots.NextPath("/shots", now, taken.Contains);
            taken.Add(p);
            names.Add(Path.GetFileName(p));
        }
        Assert.Equal(new[] { "kestrune-20261225-090507.png", "kestrune-20261225-090507-2.png", "kestrune-20261225-090507-3.png" }, names);
        Assert.Equal("kestrune-20261225-090508.png", Path.GetFileName(PhotoShots.NextPath("/shots", now.AddSeconds(1), taken.Contains)));
    }

    [Fact]
    public void Png_ReadsBackPixelForPixel_AtAnOddSize()
    {
        // A row is 7 × 3 = 21 bytes, not a multiple of four, so a coder that padded its rows would
        // shift the pixels. The fixed random seed makes a failure repeatable.
        const int w = 7, h = 5;
        var rgb = new byte[w * h * 3];
        var rng = new Random(3);
        rng.NextBytes(rgb);
        var file = Path.Combine(Path.GetTempPath(), "kestrune-png-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            File.WriteAllBytes(file, PngWriter.Encode(rgb, w, h));
            var (rw, rh, back) = Png.Read(file);
            Assert.Equal((w, h), (rw, rh));
            Assert.Equal(rgb, back);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Headless_F12_SaysWhyNoPictureWasSaved()
    {
        using var f = new PlayFixture();
        var input = f.Game.Session.Runtime.Services.Get<InputState>();
        input.SetScriptedKey(Key.F12, true);
        f.Game.For(0.1);
        input.SetScriptedKey(Key.F12, false);
        f.Game.Until(() => PhotoShots.ins.NoticeShowing, 1, "the notice");
        Assert.Contains("NOT SAVED", PhotoShots.ins.txtNotice.text);
        // Either a missing folder or an empty one will do.
        Assert.False(Directory.Exists(PhotoShots.Folder) && Directory.EnumerateFiles(PhotoShots.Folder).Any());
        f.Game.For(PhotoShots.NoticeSeconds + 0.1);
        Assert.False(PhotoShots.ins.NoticeShowing);
    }

    [Fact]
    public void PhotoMode_HidesEveryCanvasButTheNotices_AndTheirButtons()
    {
        using var f = new PlayFixture();
        var ui = UISystem.For(f.Game.Session.Runtime);
        f.Game.For(0.1);
        ui.BuildDrawList();
        Assert.True(ui.DrawList.Count > 20, "the HUD draws");
        var pause = Kestrune.Game.Screens.UIManager.ins.uiControl.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == "btnPause");
        // The point is taken while the HUD is visible and used again in photo mode, so the two
        // raycasts differ only in that mode.
        var at = ui.ScreenCenterOf(pause.GetComponent<RectTransform>());
        Assert.NotNull(ui.Raycast(at));

        PhotoMode.On = true;
        f.Game.For(0.1);
        // The draw list must be rebuilt after the switch; otherwise the count would still be the
        // one from before it.
        ui.BuildDrawList();
        Assert.Equal(0, ui.DrawList.Count);
        Assert.Null(ui.Raycast(at));
        Assert.True(Kestrune.Game.Screens.UIManager.ins.uiControl.gameObject.activeInHierarchy, "the HUD keeps its state underneath");

        PhotoMode.On = false;
        f.Game.For(0.1);
        ui.BuildDrawList();
        Assert.True(ui.DrawList.Count > 20);
    }
}
