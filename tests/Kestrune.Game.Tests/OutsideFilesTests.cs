/*
 * Gives the game pipes, devices, oversized files and files that refuse writes, and checks that it
 * refuses them or plays on instead of hanging. Option and log cases go through Run, which plays
 * the game in process under a time limit; the others hold a TestGame or PlayFixture, or start a
 * separate process for the crash. Each test has its own temporary folder, with the game's data
 * folder beneath it. Chattr makes files immutable, and that flag must be cleared before the folder
 * can be deleted.
 */
using System.Diagnostics;
using Kestrune.Engine.Platform;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace Kestrune.Game.Tests;

/// <summary>Files from outside and files of the data folder that are not what they should be: pipes, devices, huge files, files that stop taking writes.</summary>
public class OutsideFilesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-outside-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The constructor does not create this folder: tests that plant files in it make it
    /// themselves, and the option test checks that it is still absent.
    /// </summary>
    string Data => Path.Combine(_dir, "data");

    public OutsideFilesTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// The order matters: pooled SQLite connections hold database files open, and an immutable file
    /// or folder cannot be deleted, so both are dealt with before the delete. Most tests set no
    /// flag, so a failing chattr is ignored here.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Chattr("-i", _dir, recursive: true, mustWork: false);
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// Sets or clears a file attribute with the Linux chattr tool; "+i" makes the target immutable,
    /// which needs privileges and a file system that supports it. With mustWork a failure stops the
    /// test, since otherwise it would go on to test an ordinary writable file.
    /// </summary>
    static void Chattr(string flag, string path, bool recursive = false, bool mustWork = true)
    {
        var args = recursive ? new[] { "-R", "-f", flag, path } : new[] { flag, path };
        using var p = Process.Start(new ProcessStartInfo("chattr", args) { RedirectStandardError = true, UseShellExecute = false })!;
        p.WaitForExit();
        if (mustWork) Assert.True(p.ExitCode == 0, $"chattr {flag} {path}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>The game in process; a run that does not end within the limit fails the test instead of hanging it.</summary>
    static (int code, string stderr) Run(params string[] args)
    {
        using var c = ConsoleCapture.Start();
        // The game runs on a worker so that the wait can time out. A thread blocked on a pipe
        // cannot be cancelled, so after a timeout it is simply left behind.
        var t = Task.Run(() => GameProgram.Run(args));
        Assert.True(t.Wait(TimeSpan.FromSeconds(60)), "the game did not stop: " + c.Error);
        return (t.Result, c.Error);
    }

    public static TheoryData<string, string> OptionFiles => new()
    {
        { "--script", "fifo" }, { "--script", "zero" }, { "--script", "urandom" }, { "--script", "huge" },
        { "--ads", "fifo" }, { "--ads", "zero" }, { "--ads", "huge" },
        { "--remote-config", "fifo" }, { "--remote-config", "urandom" }, { "--remote-config", "huge" },
    };

    [Theory]
    [MemberData(nameof(OptionFiles))]
    public void AFileOptionNamingAPipeADeviceOrAHugeFile_IsRefusedAtOnce_ExitTwo(string option, string kind)
    {
        var file = Path.Combine(_dir, "input");
        OddFiles.Make(kind, file);
        var sw = Stopwatch.StartNew();
        var (code, err) = Run("--headless", "--data-dir", Data, option, file);
        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n'), l => l.StartsWith("kestrune: "));
        // A huge file is a regular file and is refused for its size; pipes and devices are refused
        // for their kind.
        Assert.Contains(kind is "huge" ? "is larger than" : "is not a regular file", line);
        // An endless device never reaches its end, so a quick finish shows that the refusal came
        // without reading the input through.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), $"took {sw.Elapsed}");
        Assert.False(Directory.Exists(Data)); // refused before the data folder is touched
    }

    /// <summary>
    /// Opening a pipe for writing normally blocks until a reader appears, and there is none here. A
    /// game that opened it would hang until Run's limit failed the test.
    /// </summary>
    [Theory]
    [InlineData("kestrune.log")]
    [InlineData("analytics.jsonl")]
    public void ALogOrEventFileThatIsAPipe_IsNotOpened_TheGamePlaysOn(string name)
    {
        Directory.CreateDirectory(Data);
        OddFiles.Fifo(Path.Combine(Data, name));
        var (code, err) = Run("--headless", "--data-dir", Data, "--seconds", "3");
        Assert.Equal(0, code);
        Assert.Contains(err.Split('\n'), l => l.Contains("a pipe") && l.Contains(name));
    }

    [Theory]
    [InlineData("zero")]
    [InlineData("huge")]
    public void AGhostFileThatIsADeviceOrHuge_IsNotRead_TheRunGoesOn(string kind)
    {
        Directory.CreateDirectory(Path.Combine(Data, "ghosts"));
        OddFiles.Make(kind, Path.Combine(Data, "ghosts", "level1.ghost"));
        var sw = Stopwatch.StartNew();
        using var f = new PlayFixture(g => { }, dataDir: Data);
        // Times the fixture's start, level loading included, which an attempt to wait for the
        // whole ghost would hold up.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), $"took {sw.Elapsed}");
        // The ghost is read off the main thread: its refusal is logged when that read ends.
        string says = kind == "huge" ? "is larger than" : "is not a regular file";
        f.Game.Until(() => f.Game.Session.Logger.Recent().Any(l => l.Text.Contains(says)), 10, "the refusal's log line");
    }

    [MountFact]
    public void AnEventFileMadeImmutableMidRun_OneWarning_PlayGoesOn_EventsStillReachTheCollector()
    {
        using var server = new LoopbackServer();
        using (var g = new TestGame(Data, configure: o => o.AnalyticsEndpoint = server.Url))
        {
            g.Store.SetInt("RemoveAds", 1);
            g.Store.SetInt("first-open", 2);
            g.Begin();
            g.UntilScene(Constant.SCENE_HOME, 40);
            // Done only after the home scene is up, because the file must exist before it can be
            // flagged.
            Chattr("+i", Path.Combine(Data, "analytics.jsonl"));
            try
            {
                LevelStart.Play(1);
                g.UntilScene(Constant.SCENE_GAMEPLAY, 40);
                g.Until(() => g.EventNames.Contains("level_play_0st"), 10, "the level's events");
                // The collector must receive the event although the file could not take it, so
                // sending may not depend on the local write.
                g.Until(() => server.Bodies.Any(b => b.Contains("level_play_0st")), 20, "the events at the collector");
                var log = g.Session.Logger.Recent();
                // Several events fail to be written, yet the warning may appear only once.
                Assert.Single(log, l => l.Text.StartsWith("Cannot write analytics.jsonl"));
                // Closed while the file is still immutable, so the closing log can report how many
                // lines were lost; that line is read back at the end of the test.
                g.Close();
            }
            finally { Chattr("-i", Path.Combine(Data, "analytics.jsonl")); }
        }
        Assert.Contains(File.ReadAllLines(Path.Combine(Data, "kestrune.log")), l => l.Contains("line(s) could not be written to analytics.jsonl"));
    }

    [MountFact]
    public void ACrashReportThatCannotBeWritten_SaysSo_AndGoesToStderr()
    {
        var script = Path.Combine(_dir, "s.txt");
        // The "wait 3" between the home scene and the crash is the window in which the test must
        // make the folder immutable.
        File.WriteAllLines(script, new[] { "pref RemoveAds int 1", "pref first-open int 2", "until-scene Home 40", "wait 3", "crash main", "wait 30" });
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrune.dll"), "--headless", "--realtime", "--data-dir", Data, "--script", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both output streams are drained in the background; a full, unread pipe would block the
        // child process and it would never exit.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        var log = Path.Combine(Data, "kestrune.log");
        // The log's line about the home scene shows that the data folder and log exist, so the
        // flag can be set without upsetting the start.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !(File.Exists(log) && ReadShared(log).Contains("Scene 'Home' loaded."))) Thread.Sleep(50);
        // Nothing new can be made in the folder from now on.
        Chattr("+i", Data);
        Assert.True(p.WaitForExit(90000), "the game did not stop");
        Chattr("-i", Data);
        // A crash has its own exit code, apart from the 0 of a normal end and the 2 of a refused
        // option.
        Assert.Equal(3, p.ExitCode);
        var text = err.Result;
        Assert.Contains("the crash report could not be written to " + Data, text);
        Assert.Contains("Kestrune crash report", text);
        Assert.Contains("crash step on the main thread", text);
        Assert.Empty(Directory.GetFiles(Data, "crash-*"));
    }

    /// <summary>
    /// The game still has the log open for writing. Sharing must allow for that writer, which
    /// File.ReadAllText does not, so it could fail here.
    /// </summary>
    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }
}
