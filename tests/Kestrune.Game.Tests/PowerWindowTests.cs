using System.Text.Json.Nodes;

namespace Kestrune.Game.Tests;

public sealed class PowerWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-power-window-" + Guid.NewGuid().ToString("N"));
    public PowerWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [WindowFact]
    public void InTheBackground_TheWindowDrawsAtMostTenFramesASecond_AndTheGamesClocksKeepRunning()
    {
        string D(string n) => Path.Combine(_dir, n + ".json");
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[]
        {
            // on Home: a level run stops on its pause screen when the window loses focus
            "pref RemoveAds int 1", "pref first-open int 2", "until uiHome 60", "wait 1",
            $"dump {D("a")}", "window unfocus", "wait 3", $"dump {D("b")}",
            "window focus", "window minimize", "wait 3", $"dump {D("c")}",
            "window restore", "wait 2", $"dump {D("d")}", "quit",
        });
        // uncapped: in the foreground it draws as fast as it can
        WindowRun.Game(180, "--data-dir", Path.Combine(_dir, "data"), "--fps", "0", "--script", script);

        var s = new[] { "a", "b", "c", "d" }.Select(n => JsonNode.Parse(File.ReadAllText(D(n)))!).ToArray();
        double Fps(int i) => ((int)s[i + 1]["frame"]! - (int)s[i]["frame"]!) / ((double)s[i + 1]["unscaledTime"]! - (double)s[i]["unscaledTime"]!);
        Assert.False((bool)s[1]["window"]!["focused"]!);
        Assert.True((bool)s[2]["window"]!["minimized"]!);
        Assert.InRange(Fps(0), 5, 11);    // unfocused
        Assert.InRange(Fps(1), 5, 11);    // minimised
        Assert.True(Fps(2) > 15, $"back in the foreground it draws freely again ({Fps(2):F0} fps)");
        // three seconds in the background are three seconds of the game's time
        Assert.InRange((double)s[1]["time"]! - (double)s[0]["time"]!, 2.7, 3.3);
        Assert.InRange((double)s[2]["time"]! - (double)s[1]["time"]!, 2.7, 3.3);
        Assert.Contains(s[3]["log"]!.AsArray(), l => ((string)l!["text"]!).StartsWith("Window in the background (minimised)"));
    }
}
