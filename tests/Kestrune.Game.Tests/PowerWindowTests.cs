using System.Diagnostics;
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
        WindowRun.Game(180, "--fast-loading", "--data-dir", Path.Combine(_dir, "data"), "--fps", "0", "--script", script);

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

    [WindowFact]
    public void AKeyPressedOnAnIdleHome_IsAnsweredAtOnce_NotASlowFrameLater()
    {
        // xdotool types on the virtual display as a player would; without it the test cannot press, so it fails (.ci/run installs it).
        string xdotool = WindowRun.Tool("xdotool");

        const int rounds = 4;
        string D(string n) => Path.Combine(_dir, n + ".json");
        var lines = new List<string> { "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1", "pref Tut_First_Click_Play int 1", "until uiHome 60" };
        for (int i = 0; i < rounds; i++)
        {
            // Three untouched seconds put Home on its idle rate; Enter (from the test) presses Play, which opens the level list.
            lines.AddRange(new[] { "wait 3", $"dump {D("idle" + i)}", "until uiSelectLevel_Mode_1 30", $"dump {D("answered" + i)}", "wait 0.3", "key Escape 0.1", "until uiHome 10" });
        }
        lines.Add("quit");
        var script = Path.Combine(_dir, "keys.txt");
        File.WriteAllLines(script, lines);

        using var slot = WindowSlots.Take();
        using var display = new VirtualDisplay();
        var (game, _, stderr) = WindowRun.Start(display, "--fast-loading", "--data-dir", Path.Combine(_dir, "data"), "--script", script);
        using var _game = game;
        var late = new List<double>();
        try
        {
            var random = new Random(5);
            for (int i = 0; i < rounds; i++)
            {
                WaitFor(game, stderr, D("idle" + i), 120);
                var idle = JsonNode.Parse(File.ReadAllText(D("idle" + i)))!;
                Assert.Equal("uiHome", ShownScreen(idle));
                // Anywhere within the idle frame's wait.
                Thread.Sleep(random.Next(0, 70));
                if (i == rounds - 1)
                {
                    // A tap whose press and release reach the window together, as a quick finger's can within one slow frame.
                    WindowRun.X(xdotool, display.Name, true, "key", "Return");
                    WaitFor(game, stderr, D("answered" + i), 10);
                    continue;
                }
                WindowRun.X(xdotool, display.Name, true, "keydown", "Return");
                var pressed = DateTime.UtcNow;
                WaitFor(game, stderr, D("answered" + i), 30);
                late.Add((File.GetLastWriteTimeUtc(D("answered" + i)) - pressed).TotalMilliseconds);
                WindowRun.X(xdotool, display.Name, true, "keyup", "Return");
            }
            Assert.True(game.WaitForExit(60_000), "the run ended after its script");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}");
        }
        finally
        {
            if (!game.HasExited) try { game.Kill(entireProcessTree: true); } catch { }
        }
        // The answer waits for the frame that reads the key and the one normal frame after it (about 30 ms here);
        // at the idle rate of 15 a second a key read only at the next slow frame comes more than 110 ms late. The
        // best of the rounds is taken, so a machine busy for a moment does not decide.
        Assert.True(late.Min() < 80, $"the level list showed {string.Join(", ", late.Select(l => $"{l:F0}"))} ms after Enter went down");
    }

    [WindowFact]
    public void AWindowReallyMinimised_KeepsTheGamesClockRunning_AtTheBackgroundRate()
    {
        // Xvfb alone has no window manager, so nothing would iconify the window: twm does it as a desktop would.
        // Without either tool the test cannot minimise, so it fails (.ci/run installs both).
        string xdotool = WindowRun.Tool("xdotool"), twm = WindowRun.Tool("twm");
        string D(string n) => Path.Combine(_dir, n + ".json");
        var script = Path.Combine(_dir, "min.txt");
        File.WriteAllLines(script, new[]
        {
            "pref RemoveAds int 1", "pref first-open int 2", "until uiHome 60", $"dump {D("ready")}",
            // the test minimises the window now; these steps run only if the game keeps going while it is iconic
            "wait 2", $"dump {D("a")}", "wait 3", $"dump {D("b")}", "quit",
        });
        var rc = Path.Combine(_dir, "twmrc");
        // Windows placed without asking, and X's own "fixed" font, which every X server has.
        File.WriteAllLines(rc, new[] { "RandomPlacement", "UsePPosition \"on\"", "NoTitle" }
            .Concat(new[] { "TitleFont", "ResizeFont", "MenuFont", "IconFont", "IconManagerFont" }.Select(f => f + " \"fixed\"")));

        using var slot = WindowSlots.Take();
        using var display = new VirtualDisplay();
        var wmPsi = new ProcessStartInfo(twm) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        wmPsi.Environment["DISPLAY"] = display.Name;
        wmPsi.Environment["LC_ALL"] = "C";
        wmPsi.ArgumentList.Add("-f");
        wmPsi.ArgumentList.Add(rc);
        using var wm = Process.Start(wmPsi)!;
        _ = wm.StandardOutput.ReadToEndAsync();
        _ = wm.StandardError.ReadToEndAsync();
        var (game, _, stderr) = WindowRun.Start(display, "--fast-loading", "--data-dir", Path.Combine(_dir, "data"), "--script", script);
        using var _game = game;
        try
        {
            WaitFor(game, stderr, D("ready"), 120);
            Assert.False(wm.HasExited, "twm is running on the display");
            string window = WindowRun.X(xdotool, display.Name, true, "search", "--sync", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            WindowRun.X(xdotool, display.Name, true, "windowminimize", "--sync", window);
            // A game stopped while minimised writes neither dump until it is restored.
            WaitFor(game, stderr, D("a"), 30);
            WaitFor(game, stderr, D("b"), 30);
            Assert.True(game.WaitForExit(60_000), "the run ended after its script");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}");
        }
        finally
        {
            if (!game.HasExited) try { game.Kill(entireProcessTree: true); } catch { }
            if (!wm.HasExited) try { wm.Kill(); } catch { }
        }
        var a = JsonNode.Parse(File.ReadAllText(D("a")))!;
        var b = JsonNode.Parse(File.ReadAllText(D("b")))!;
        Assert.True((bool)a["window"]!["minimized"]! && (bool)b["window"]!["minimized"]!, "the window manager iconified the window");
        double seconds = (double)b["unscaledTime"]! - (double)a["unscaledTime"]!;
        double fps = ((int)b["frame"]! - (int)a["frame"]!) / seconds;
        Assert.InRange(fps, 3, 11);
        // the game's time runs with the wall clock while nobody can see it
        Assert.InRange((double)b["time"]! - (double)a["time"]!, 2.7, 3.4);
        Assert.InRange((File.GetLastWriteTimeUtc(D("b")) - File.GetLastWriteTimeUtc(D("a"))).TotalSeconds, 2.5, 4.5);
    }

    static string ShownScreen(JsonNode dump) =>
        dump["screens"]!.AsObject().Where(p => (bool)p.Value! && p.Key is "uiHome" or "uiSelectLevel_Mode_1").Select(p => p.Key).Single();

    static void WaitFor(Process game, Task<string> stderr, string file, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!File.Exists(file))
        {
            if (game.HasExited) Assert.Fail($"the game ended (exit {game.ExitCode}) before writing {Path.GetFileName(file)}: {stderr.Result}");
            Assert.True(DateTime.UtcNow < until, $"{Path.GetFileName(file)} was not written within {seconds} s");
            Thread.Sleep(2);
        }
        // Written in one go, but let the writer close it.
        Thread.Sleep(20);
    }
}
