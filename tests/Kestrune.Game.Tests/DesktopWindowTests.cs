/*
 * Checks the game's behaviour as a desktop program at three levels: in the test process through
 * MenuFixture, as a headless child process that receives Unix signals, and through WindowRun for
 * the window tests. Child runs are steered by a script file and judged from outside, by their exit
 * code, console output, log, saved files and screenshots. The signal tests first wait for a line
 * in the log, because a signal sent too early would not meet the state under test.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

/// <summary>The game as a desktop program: quit signals, a quiet console, the window's keys and overlays.</summary>
public sealed class DesktopWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-desktop-window-" + Guid.NewGuid().ToString("N"));
    string Data => Path.Combine(_dir, "data");

    public DesktopWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void F11_ThroughTheInputLayer_TogglesFullscreen_AndKeepsTheChoice()
    {
        using var m = new MenuFixture(dataDir: Data);
        Assert.False(m.Game.Session.Host.Display.Mode.fullscreen);
        m.Step("key F11 0.1");
        m.Game.For(0.1);
        Assert.True(m.Game.Session.Host.Display.Mode.fullscreen);
        // The live mode and the stored number are checked separately, since either could change
        // without the other.
        Assert.Equal(1, m.Game.Store.GetInt(DisplaySettings.KEY_FULLSCREEN));
        m.Step("key F11 0.1");
        m.Game.For(0.1);
        Assert.False(m.Game.Session.Host.Display.Mode.fullscreen);
        Assert.Equal(0, m.Game.Store.GetInt(DisplaySettings.KEY_FULLSCREEN));
    }

    /// <summary>
    /// The game runs as a process of its own because a signal goes to a whole process, and here
    /// that would be the test runner. The test then follows the quit from outside: log line, saved
    /// progress, scheduled reminder, exit code and a data folder that can be opened again.
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task QuitSignal_TakesTheQuitPath_SavesSchedulesTheReminder_ExitsZero(string signal)
    {
        var script = Path.Combine(_dir, "s.txt");
        // The long wait at the end keeps the script from running out, so that the signal is what
        // ends the game.
        File.WriteAllLines(script, new[] { "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1", "wait 100000" });
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Starting the clock at 13:00 puts a reminder due two hours later just after 15:00, well
        // apart from the daily ones at noon and 20:00.
        foreach (var a in new[] { typeof(GameProgram).Assembly.Location, "--headless", "--realtime", "--data-dir", Data, "--clock", "2026-12-25T13:00:00", "--script", script })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both outputs are read from the start, because a child that fills an unread pipe blocks
        // on its next write. The error text is kept for the failure messages.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        var log = Path.Combine(Data, "kestrune.log");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!(File.Exists(log) && ReadShared(log).Contains("Scene 'Home' loaded.")))
        {
            // A game that has already ended fails the test at once with its error output, instead
            // of using up the whole minute.
            if (p.HasExited) Assert.Fail("the game ended before it was signalled: " + await stderr);
            Assert.True(DateTime.UtcNow < until, "the game did not reach Home");
            await Task.Delay(100);
        }
        // Process.Kill can only force an end on Unix, so the kill program is used to send a chosen
        // signal.
        using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString() })!) kill.WaitForExit();
        Assert.True(p.WaitForExit(30000), "the game did not quit on SIG" + signal);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stderr}");

        var text = ReadShared(log);
        int quit = text.IndexOf("Quitting on SIG" + signal, StringComparison.Ordinal);
        Assert.True(quit >= 0, "no quit line in the log");
        // Only the text after the quit line is searched, so progress saved earlier in the run does
        // not count.
        Assert.Contains("Progress saved", text[quit..]);
        // The two-hour reminder, scheduled at quit (the daily series sits at noon and 20:00).
        var pending = JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "notifications.json")))!["pending"]!.AsArray();
        // The prefix accepts 15:00 to 15:09, which leaves room for the minutes that may pass
        // between launch and quit.
        Assert.Contains(pending, n => ((string)n!["fireAt"]!).StartsWith("2026-12-25T15:0"));
        // The data folder is free again for the next launch.
        using var again = Kestrune.Engine.Storage.DataFolder.Open(Data, []);
    }

    /// <summary>
    /// Two games are compared: one gets a second signal while its quit is held and must end at
    /// once, the other gets a single signal and must finish its quit normally.
    /// </summary>
    [Fact]
    public async Task ASecondSignal_WhileTheQuitPathRuns_EndsTheGameAtOnce_OneSignalStillSaves()
    {
        // The quit event is held (slow-quit): long for the game signalled twice, briefly for the one signalled once.
        static async Task<(Process p, Task<string> stderr, string log)> Start(string dir, double hold)
        {
            string data = Path.Combine(dir, "data"), script = Path.Combine(dir, "s.txt");
            Directory.CreateDirectory(dir);
            File.WriteAllLines(script, new[] { "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1", $"slow-quit {hold}", "wait 100000" });
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(GameProgram).Assembly.Location, "--headless", "--realtime", "--data-dir", data, "--script", script })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            var log = Path.Combine(data, "kestrune.log");
            // Start hands the game back only once Home is loaded, so the caller may signal it
            // straight away.
            await LogSays(p, stderr, log, "Scene 'Home' loaded.");
            return (p, stderr, log);
        }
        // Polls the whole log until the line appears, so a line written before the call is found
        // at once. It fails after 60 seconds, or as soon as the game has ended without writing the
        // line.
        static async Task LogSays(Process p, Task<string> stderr, string log, string line)
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && ReadShared(log).Contains(line)))
            {
                if (p.HasExited) Assert.Fail($"the game ended before its log said \"{line}\": {await stderr}");
                Assert.True(DateTime.UtcNow < until, $"the log never said \"{line}\"");
                await Task.Delay(50);
            }
        }
        static void Signal(Process p, string sig)
        {
            using var kill = Process.Start("kill", new[] { "-" + sig, p.Id.ToString() })!;
            kill.WaitForExit();
        }

        // Both games start before either is awaited, so their loading times overlap. A hold of 600
        // seconds far outlasts the 10 allowed below, so waiting out the hold cannot pass for an
        // immediate end; 1.5 seconds fits easily into the other game's 30.
        var twiceTask = Start(Path.Combine(_dir, "twice"), 600);
        var onceTask = Start(Path.Combine(_dir, "once"), 1.5);
        var (twice, twiceErr, twiceLog) = await twiceTask;
        var (once, onceErr, onceLog) = await onceTask;
        // Disposing a Process only releases the handle and does not stop the program, which is why
        // the finally block kills any game still running. That block runs before these disposals,
        // while HasExited can still be asked.
        using var disposeTwice = twice;
        using var disposeOnce = once;
        try
        {
            Signal(twice, "TERM");
            Signal(once, "TERM");
            // The second signal has to arrive while the quit path is running. Sent straight after
            // the first, it might be handled before the quit event was being held.
            await LogSays(twice, twiceErr, twiceLog, "The quit event is held");
            var sent = Stopwatch.StartNew();
            Signal(twice, "INT");
            Assert.True(twice.WaitForExit(10000), "a second signal during the quit path did not end the game");
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(10));
            // The exit status names the second signal, as a shell reports a process ended by it.
            Assert.Equal(128 + 2, twice.ExitCode);
            Assert.Contains("second signal, quitting at once", await twiceErr);

            Assert.True(once.WaitForExit(30000), "the game signalled once did not quit");
            Assert.True(once.ExitCode == 0, $"exit {once.ExitCode}: {await onceErr}");
            var text = ReadShared(onceLog);
            int quit = text.IndexOf("Quitting on SIGTERM", StringComparison.Ordinal);
            Assert.True(quit >= 0, "no quit line in the log");
            Assert.Contains("The quit event is held", text[quit..]);
            Assert.Contains("Progress saved", text[quit..]);
        }
        finally
        {
            // A game left holding its quit event must not outlive a failed run.
            foreach (var p in new[] { twice, once }) if (!p.HasExited) p.Kill();
        }
    }

    /// <summary>
    /// Opens the log with write sharing because the game may still have it open for writing.
    /// File.ReadAllText shares for reading only and can be refused in that case.
    /// </summary>
    static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    [WindowFact]
    public void WindowedStart_PrintsNothing_RaylibAndSoundGoToTheLog()
    {
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[] { "pref RemoveAds int 1", "until-scene GamePlay 60", "wait 1", "quit" });
        var (stdout, stderr) = WindowRun.GameOutput(180, "--data-dir", Data, "--script", script);
        // Both streams are checked in one assertion, so a failure shows everything that reached
        // the terminal.
        Assert.True(stdout == "" && stderr == "", $"the terminal got:\n{stdout}{stderr}");
        var log = ReadShared(Path.Combine(Data, "kestrune.log"));
        // raylib's notes reach the log: the tall '|' glyph, which the font atlas now makes room for, as information.
        Assert.Contains("[info] raylib: FONT: Character [0x0000007c] size is bigger than expected", log);
        Assert.DoesNotContain("[warning] raylib: FONT", log);
        // Without a sound card (CI's machine), one line says so.
        int silent = log.Split('\n').Count(l => l.Contains("no sound output"));
        // At most one rather than exactly one, since a machine with working sound has no such line
        // to write.
        Assert.True(silent <= 1, $"{silent} lines say the sound is off");
    }

    [WindowFact]
    public void F3_DrawsTheFrameRateOverlays_InADevelopmentBuild()
    {
        string before = Path.Combine(_dir, "before.png"), after = Path.Combine(_dir, "after.png"), script = Path.Combine(_dir, "s.txt");
        // Home is photographed before and after the key press in a single run, so the two pictures
        // differ mainly by what F3 adds.
        File.WriteAllLines(script, new[]
        {
            "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1", "until-scene Home 60", "wait 1",
            $"screenshot {before}", "key F3 0.1", "wait 1.5", $"screenshot {after}", "quit",
        });
        WindowRun.Game(180, "--dev", "--fast-loading", "--data-dir", Data, "--script", script);
        // The window's outline is tinted by the rate (green, red or yellow); the corner read-out is white text.
        static int Tinted(string png)
        {
            var (w, _, px) = Png.Read(png);
            // The three counts are added because the frame rate on the test machine is not known
            // beforehand, and any of the tints proves that the overlay is drawn.
            return Png.Count(px, w, 0, 0, 200, 70, 0x00, 0xFF, 0x00, 60) + Png.Count(px, w, 0, 0, 200, 70, 0xFF, 0x00, 0x00, 60)
                 + Png.Count(px, w, 0, 0, 200, 70, 0xFF, 0xEB, 0x04, 60);
        }
        static int White(string png)
        {
            var (w, _, px) = Png.Read(png);
            return Png.Count(px, w, 0, 0, 200, 30, 0xFF, 0xFF, 0xFF, 30);
        }
        Assert.True(Tinted(before) < 10, $"{Tinted(before)} tinted pixels before F3");
        Assert.True(Tinted(after) > 100, $"{Tinted(after)} tinted pixels of the rate window after F3");
        // Home may show white of its own in that corner, so the check is relative: with 40 white
        // pixels before, at least 91 are needed after.
        Assert.True(White(after) > White(before) + 50, $"white read-out pixels: {White(before)} before, {White(after)} after");
    }
}
