/*
 * Crashes the real game in a child process and follows the report through the next two launches.
 * RunGame starts the child with a script whose crash step throws on the main or a worker thread;
 * the test then reads the report and the store from the data folder. Opening a TestGame on that
 * folder plays the next launch, which logs the crash once and takes the "new" mark off the
 * report's name.
 */
using System.Diagnostics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Storage;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Tests;

public class CrashReportTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-crash-" + Guid.NewGuid().ToString("N"));
    public CrashReportTests() => Directory.CreateDirectory(_dir);
    public void Dispose()
    {
        // Pooled SQLite connections keep database files open, so they are closed before the folder
        // is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch { }
    }

    static (int code, string stderr) RunGame(string data, string script)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrune.dll"), "--headless", "--data-dir", data, "--script", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the child runs; a pipe left to fill up would block it and
        // the wait would time out.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(90000), "the game did not stop");
        return (p.ExitCode, err.Result);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("worker")]
    public void UncaughtError_WritesAFatalReport_SavesProgress_ExitsThree_CountedAtNextLaunch(string where)
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[] { "ads latency 1e9", "until-scene GamePlay 40", "wait 1", "crash " + where, "wait 30" }); // no app-open ad holds the first launch
        var (code, stderr) = RunGame(data, script);
        Assert.Equal(3, code);
        Assert.Contains("crash report", stderr);

        var report = Assert.Single(Directory.GetFiles(data, "crash-*.new.txt"));
        var text = File.ReadAllText(report);
        Assert.Contains("fatal: true", text);
        Assert.Contains("version: ", text);
        Assert.Contains("crash step on " + (where == "main" ? "the main thread" : "a worker thread"), text);
        Assert.Contains("   at ", text);
        Assert.Contains("last log lines:", text);
        Assert.Contains("Scene 'GamePlay' loaded.", text);
        // The quit that follows the crash saved the record.
        using (var store = new KeyValueStore(Path.Combine(data, "prefs.db")))
            Assert.True(store.HasKey(DataManager.PLAYER_DATA));

        using var g = new TestGame(data);
        try
        {
            Assert.Contains(g.Session.Logger.Recent(), l => l.Text.StartsWith("The game stopped on an uncaught error 1 time(s) since the last launch"));
            Assert.Empty(Directory.GetFiles(data, "crash-*.new.txt"));
            // This pattern also matches "crash-*.new.txt". Together with the empty result above it
            // shows that the report was renamed, not deleted.
            Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        }
        finally { g.Close(); }
        // Counted once only.
        using var g2 = new TestGame(data);
        Assert.DoesNotContain(g2.Session.Logger.Recent(), l => l.Text.StartsWith("The game stopped on an uncaught error"));
        g2.Close();
    }
}
