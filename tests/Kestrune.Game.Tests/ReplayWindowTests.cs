using System.Text.Json.Nodes;

namespace Kestrune.Game.Tests;

/// <summary>The replay viewer in a real window: F12 takes a picture of the level alone.</summary>
public class ReplayWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-replaywin-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [WindowFact]
    public void Viewer_F12_SavesThePictureOfTheLevelWithNoInterface()
    {
        string withUi = Path.Combine(_dir, "with-ui.png"), dump = Path.Combine(_dir, "d.json"), script = Path.Combine(_dir, "s.txt"), data = Path.Combine(_dir, "data");
        File.WriteAllLines(script, new[]
        {
            "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1",
            // a few seconds of driving make the run to watch; the finish line is then crossed as its trigger would
            "until-scene Home 60", "play 0", "until-scene GamePlay 30", "wait 0.5", "drive 3", "event finish", "until uiVictory 10", "wait 2",
            "tap uiVictory.BtnWatchReplay", "wait 2", "key Space 0.1", "wait 0.5",
            $"screenshot {withUi}", "key F12 0.1", "wait 0.5", $"dump {dump}", "quit",
        });
        WindowRun.Game(240, "--fast-loading", "--data-dir", data, "--clock", "2026-12-25T13:00:00", "--script", script);
        Assert.True((bool)JsonNode.Parse(File.ReadAllText(dump))!["screens"]!["uiReplay"]!, "the viewer was open");

        var shots = Directory.GetFiles(Path.Combine(data, "screenshots"));
        var name = Assert.Single(shots);
        // Named by the game's clock (it started at 13:00 and runs with the window's real time, so a slow machine reaches later minutes).
        Assert.Matches(@"kestrune-20261225-13[0-5]\d[0-5]\d\.png$", name);
        var (w, h, photo) = Png.Read(name);
        var (w2, h2, seen) = Png.Read(withUi);
        Assert.Equal((1280, 720), (w, h));
        Assert.Equal((w, h), (w2, h2));

        // The viewer's controls are on screen (the orange play button and time line at the bottom) but not in the picture.
        int orangeSeen = Png.Count(seen, w, 0, h - 170, w, 170, 0xFF, 0x8A, 0x1F, 40);
        int orangePhoto = Png.Count(photo, w, 0, h - 170, w, 170, 0xFF, 0x8A, 0x1F, 40);
        Assert.True(orangeSeen > 2000, $"{orangeSeen} orange control pixels on screen");
        Assert.True(orangePhoto < orangeSeen / 20, $"{orangePhoto} orange pixels in the picture");
        // The top bar's dark shade is not in it either: the picture is brighter there.
        Assert.True(Mean(photo, w, 0, 0, w, 60) > Mean(seen, w, 0, 0, w, 60) + 20, "the top shade is gone");
        // Between the bars the picture is the same level as on screen (the replay is paused; only the nitro's
        // particles may have moved on between the two frames).
        double differ = ShareDiffering(photo, seen, w, 0, h / 5, w, h * 11 / 20);
        Assert.True(differ < 0.08, $"{differ:P1} of the level differs between the screen and the picture");
        // And it is a picture of the level, not an empty frame: many colours, grey road among them.
        int road = Png.Count(photo, w, 0, h / 3, w, h / 2, 0x5E, 0x60, 0x6C, 24);
        Assert.True(road > w * h / 40, $"{road} road pixels");
    }

    static double Mean(byte[] px, int w, int x0, int y0, int cw, int ch)
    {
        long sum = 0;
        for (int y = y0; y < y0 + ch; y++)
            for (int x = x0; x < x0 + cw; x++) { int i = (y * w + x) * 3; sum += px[i] + px[i + 1] + px[i + 2]; }
        return sum / (3.0 * cw * ch);
    }

    static double ShareDiffering(byte[] a, byte[] b, int w, int x0, int y0, int cw, int ch)
    {
        int n = 0;
        for (int y = y0; y < y0 + ch; y++)
            for (int x = x0; x < x0 + cw; x++)
            {
                int i = (y * w + x) * 3;
                if (Math.Abs(a[i] - b[i]) > 48 || Math.Abs(a[i + 1] - b[i + 1]) > 48 || Math.Abs(a[i + 2] - b[i + 2]) > 48) n++;
            }
        return n / (double)(cw * ch);
    }
}
