/*
 * Switches anti-aliasing four times in a running windowed game and checks that play goes on in the
 * same scene. The steps go into a script file that WindowRun plays, and the test then reads the
 * dump and the screenshot which that script asked for.
 */
using System.Text.Json.Nodes;

namespace Kestrune.Game.Tests;

public sealed class DisplayWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-display-window-" + Guid.NewGuid().ToString("N"));
    public DisplayWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [WindowFact]
    public void Switching_anti_aliasing_mid_run_reopens_the_window_and_the_run_goes_on()
    {
        string dump = Path.Combine(_dir, "d.json"), shot = Path.Combine(_dir, "after.png"), script = Path.Combine(_dir, "s.txt");
        var steps = new List<string>
        {
            "pref RemoveAds int 1", "pref TutUI int 1",
            "until-scene GamePlay 60", "wait 1", "press throttle", "wait 2",
            "tap uiControl.btnPause", "wait 0.6", "tap uiPause.btnSetting", "wait 0.6", "tap uiSetting.BtnTabDisplay", "wait 0.3",
        };
        // Each switch closes the window and opens a new one; under Xvfb we are the server's only client.
        for (int i = 0; i < 4; i++) steps.AddRange(new[] { "tap uiSetting.msaa", "wait 0.4" });
        // The screenshot and the dump come after the last switch, so they show the game in its
        // final reopened window.
        steps.AddRange(new[] { $"screenshot {shot}", $"dump {dump}", "quit" });
        File.WriteAllLines(script, steps);

        WindowRun.Game(180, "--fast-loading", "--data-dir", Path.Combine(_dir, "data"), "--script", script);

        var d = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal("GamePlay", (string)d["scene"]!);
        // Four taps must give exactly four log lines; a switch applied without reopening the
        // window would lower the count.
        Assert.Equal(4, d["log"]!.AsArray().Count(l => ((string)l!["text"]!).StartsWith("Window reopened")));
        var (w, h, _) = Png.Read(shot);
        Assert.Equal((1280, 720), (w, h));
    }
}
