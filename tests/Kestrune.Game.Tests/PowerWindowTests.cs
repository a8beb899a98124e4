using System.Text.Json.Nodes;

namespace Kestrune.Game.Tests;

public sealed class PowerWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-power-window-" + Guid.NewGuid().ToString("N"));
    public PowerWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [WindowFact]
    public void AnIdleOrBackgroundWindow_DrawsFewFrames_AndTheGamesClocksKeepRunning()
    {
        string D(string n) => Path.Combine(_dir, n + ".json");
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[]
        {
            // on Home (a level run would stop on its pause screen when the window loses focus)
            "pref RemoveAds int 1", "pref first-open int 2", "until uiHome 60", "wait 3",
            $"dump {D("a")}", "wait 3", $"dump {D("b")}",            // untouched: the idle rate
            "window unfocus", "wait 3", $"dump {D("c")}",             // unfocused
            "window focus", "window minimize", "wait 3", $"dump {D("d")}", // minimised
            "window restore", "key LeftShift 0.1", $"dump {D("e")}", "wait 1.5", $"dump {D("f")}", "quit", // touched: full rate
        });
        WindowRun.Game(180, "--data-dir", Path.Combine(_dir, "data"), "--fps", "0", "--script", script);

        var s = new[] { "a", "b", "c", "d", "e", "f" }.ToDictionary(n => n, n => JsonNode.Parse(File.ReadAllText(D(n)))!);
        double Fps(string from, string to) => ((int)s[to]["frame"]! - (int)s[from]["frame"]!) / ((double)s[to]["unscaledTime"]! - (double)s[from]["unscaledTime"]!);
        // at most the idle and background rates (a busy machine may draw fewer), but never stopped
        Assert.InRange(Fps("a", "b"), 3, 16);
        Assert.False((bool)s["c"]["window"]!["focused"]!);
        Assert.True((bool)s["d"]["window"]!["minimized"]!);
        Assert.InRange(Fps("b", "c"), 3, 11);
        Assert.InRange(Fps("c", "d"), 3, 11);
        Assert.True(Fps("e", "f") > 16, $"touched, it draws freely again ({Fps("e", "f"):F0} fps)");
        // three seconds in the background are three seconds of the game's time
        Assert.InRange((double)s["d"]["time"]! - (double)s["c"]["time"]!, 2.7, 3.3);
        Assert.Contains(s["f"]["log"]!.AsArray(), l => ((string)l!["text"]!).StartsWith("Window in the background (minimised)"));
    }
}
