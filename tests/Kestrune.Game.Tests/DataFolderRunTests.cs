/*
 * Each test puts a data folder, display, clock or script into a chosen state, runs the game on it,
 * and checks the exit code and the single "kestrune: " line on stderr. Most runs go through Run,
 * in process with the console captured; the permission test needs another user and starts a child.
 * SeedRecord writes a known record with gold 777 beforehand, and StoredRecord reads it back
 * straight from SQLite, so a failed run can be shown to have kept it. Code 2 stands for a refused
 * start, 1 for a failed step and 4 for progress that could not be saved.
 */
using Kestrune.Engine.Storage;
using Kestrune.Game.Progression;
using Kestrune.Tests.Shared;
using Microsoft.Data.Sqlite;

namespace Kestrune.Game.Tests;

/// <summary>Whole runs of the game on data folders in bad states: the message, the exit status, the record kept.</summary>
[Collection(ProcessWide.Name)] // DISPLAY
public class DataFolderRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-runs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only a path: the constructor makes the parent alone, so tests can assert that a refused run
    /// did not create this folder.
    /// </summary>
    string Data => Path.Combine(_dir, "data");

    public DataFolderRunTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { SqliteConnection.ClearAllPools(); try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>Runs the game in process; the exit status, and what it printed on stdout and stderr.</summary>
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        return ConsoleCapture.Run(() => GameProgram.Run(args));
    }

    static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Assert.Single fails on no match as well as on two, and returns the match. Every test that
    /// calls this therefore also checks that exactly one such line was printed.
    /// </summary>
    static string KestruneLine(string stderr) => Assert.Single(Lines(stderr), l => l.StartsWith("kestrune: "));

    /// <summary>A folder with a played record (gold 777, past the first launch, no ads bought).</summary>
    void SeedRecord(string dir)
    {
        // The game must be disposed before the caller starts its own run, since a folder held by
        // an open game is refused with exit 2.
        using var g = new TestGame(dir);
        g.Store.SetString(DataManager.PLAYER_DATA, PlayerDataJson.Write(new PlayerData { gold = 777 }));
        g.Store.SetInt("first-open", 1);
        g.Store.SetInt("RemoveAds", 1);
    }

    static void Chown(string path, string user)
    {
        using var p = System.Diagnostics.Process.Start("chown", new[] { user, path })!;
        p.WaitForExit();
        // Changing a file's owner needs privileges, so a refusal stops the test here and not later
        // with a misleading result.
        Assert.Equal(0, p.ExitCode);
    }

    static string StoredRecord(string dir)
    {
        // Opened read-only and without pooling, so the check does not alter the store and leaves
        // no handle open on it.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "PRAGMA integrity_check;";
        // SQLite answers a single row "ok" for a sound file. The record is read only after that,
        // so a readable value in a broken database does not pass.
        Assert.Equal("ok", q.ExecuteScalar());
        q.CommandText = "SELECT sval FROM prefs WHERE key='PLAYER_DATA';";
        return (string)q.ExecuteScalar();
    }

    [Theory]
    [InlineData("file", "is a file")]
    [InlineData("file/below", "is a file")]
    [InlineData("", "empty path")]
    [InlineData("lockdir", "'kestrune.lock' in it is a folder")]
    [InlineData("storedir", "'prefs.db' in it is a folder")]
    [InlineData("waldir", "'prefs.db-wal' in it is a folder")]
    [InlineData("shmdir", "'prefs.db-shm' in it is a folder")]
    [InlineData("outboxdir", "'outbox.db' in it is a folder")]
    [InlineData("storelink", "'prefs.db' in it is a link to '/nonexistent/prefs.db', which does not exist")]
    public void UnusableDataFolder_OneLine_ExitTwo(string name, string says)
    {
        // Every broken layout is built for every case, and the name picks one. "file/below" needs
        // no set-up of its own: its parent is the plain file written below.
        Directory.CreateDirectory(Path.Combine(_dir, "waldir", "prefs.db-wal"));
        Directory.CreateDirectory(Path.Combine(_dir, "shmdir", "prefs.db-shm"));
        Directory.CreateDirectory(Path.Combine(_dir, "outboxdir", "outbox.db"));
        Directory.CreateDirectory(Path.Combine(_dir, "storelink"));
        // The link's target does not exist, so the entry is there while opening it finds no file.
        File.CreateSymbolicLink(Path.Combine(_dir, "storelink", "prefs.db"), "/nonexistent/prefs.db");
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        Directory.CreateDirectory(Path.Combine(_dir, "lockdir", "kestrune.lock"));
        Directory.CreateDirectory(Path.Combine(_dir, "storedir", "prefs.db"));
        // The empty name is passed on as it is, because Path.Combine with an empty second part
        // would return _dir, a usable folder.
        var (code, _, err) = Run("--headless", "--data-dir", name.Length == 0 ? "" : Path.Combine(_dir, name), "--seconds", "1",
                                 "--analytics-endpoint", "http://127.0.0.1:9/");
        Assert.Equal(2, code);
        Assert.Contains(says, KestruneLine(err));
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void AnEventFileThatCannotOpen_DropsItsLines_TheGamePlaysOn()
    {
        // A folder takes the place of the event file, so it cannot be opened for writing. This
        // call also creates the data folder itself.
        Directory.CreateDirectory(Path.Combine(Data, "analytics.jsonl"));
        var (code, _, err) = Run("--headless", "--data-dir", Data, "--seconds", "3");
        Assert.Equal(0, code);
        Assert.Single(Lines(err), l => l.Contains("Cannot write analytics.jsonl"));
    }

    [Fact]
    public void DamagedStore_IsKeptAside_TheGameGoesOnWithEveryKeyThatStillReads()
    {
        // An older tool's layout: one value column. The keys are the player's progress and a purchase.
        Directory.CreateDirectory(Data);
        // Without pooling the file is really closed at the end of this block, before the game
        // opens it.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(Data, "prefs.db")};Pooling=False"))
        {
            c.Open();
            using var q = c.CreateCommand();
            q.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY, value);" +
                            $"INSERT INTO prefs VALUES ('PLAYER_DATA', '{PlayerDataJson.Write(new PlayerData { gold = 777 })}'), ('first-open', 1), ('RemoveAds', 1);";
            q.ExecuteNonQuery();
        }
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[] { "until-scene Home 40", $"dump {_dir}/d.json" });
        var (code, _, err) = Run("--headless", "--data-dir", Data, "--script", script);
        Assert.Equal(0, code);
        var kept = Directory.GetFiles(Data, "prefs.db.damaged-*");
        Assert.Single(kept);
        // The message has to name the full path of the copy kept aside, so the player can find it.
        Assert.Contains(err.Split('\n'), l => l.Contains("was damaged") && l.Contains(kept[0]));
        var dump = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText($"{_dir}/d.json"))!;
        Assert.Equal(777, (int)dump["playerData"]!["gold"]!); // not back to the first launch
        Assert.Equal(1, (int)dump["prefs"]!["RemoveAds"]!);   // nor the purchase lost
    }

    [Theory]
    [InlineData(":93")]
    [InlineData("garbage")]
    [InlineData("")]
    public void UnreachableDisplay_OneLine_ExitTwo_NothingWrittenToTheDataFolder(string display)
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            // No --headless here, unlike the other runs: the game has to try the display.
            var (code, _, err) = Run("--data-dir", Data, "--seconds", "1");
            Assert.Equal(2, code);
            Assert.Contains(display.Length == 0 ? "DISPLAY is not set" : $"cannot open the display '{display}'", KestruneLine(err));
            Assert.False(Directory.Exists(Data));
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", old); }
    }

    [Fact]
    public void Help_PrintsUsageOnStdout_ExitZero()
    {
        var (code, stdout, stderr) = Run("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("usage: Kestrune", stdout);
        Assert.Equal("", stderr);
        Assert.Equal(0, Run("-h").code);
    }

    [Theory]
    [InlineData("9999-12-31T23:59:58")]
    [InlineData("0001-01-01T00:00:00")]
    public void ClockWithoutRoom_IsRefused(string clock)
    {
        // The first date leaves less than two seconds before the last value a DateTime can hold,
        // and the second is its very first value, with nothing before it.
        var (code, _, err) = Run("--headless", "--data-dir", Data, "--clock", clock, "--seconds", "1");
        Assert.Equal(2, code);
        Assert.Contains("--clock needs a date from", KestruneLine(err));
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void ClockNearTheEnd_RunsWithoutOverflow()
    {
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[] { "pref RemoveAds int 1", "until-scene GamePlay 40", $"dump {_dir}/d.json" });
        // Close to the upper limit but accepted. The clock passes into the year 9900 two seconds
        // after the start, and "un-representable" is the word .NET uses when date arithmetic
        // overflows.
        var (code, _, err) = Run("--headless", "--data-dir", Data, "--clock", "9899-12-31T23:59:58", "--script", script);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("un-representable", err);
    }

    [Fact]
    public void ScenarioErrorLines_ShowUnprintableBytesEscaped()
    {
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllBytes(script, "wait 1\n\u001b[31mjump\u0007 "u8.ToArray().Concat(new byte[] { 0xff, 0xfe, 0x0a }).ToArray());
        var (code, _, err) = Run("--headless", "--data-dir", Data, "--script", script);
        Assert.Equal(2, code);
        var line = KestruneLine(err);
        Assert.Contains(":2: \\x1b[31mjump\\x07", line);
        Assert.DoesNotContain('\u001b', line);
        // U+FFFD is what a lenient decoder puts in place of a bad byte; finding it would mean that
        // the byte's value was lost.
        Assert.DoesNotContain('\uFFFD', line);

        // 0xC3 opens a two-byte UTF-8 sequence, but "t" cannot continue one. Only the 0xC3 is
        // escaped and the "t" survives, which gives "wa\xc3t 1".
        File.WriteAllBytes(script, new byte[] { (byte)'w', (byte)'a', 0xC3, (byte)'t', (byte)' ', (byte)'1' });
        Assert.Contains("wa\\xc3t 1", KestruneLine(Run("--headless", "--data-dir", Data, "--script", script).stderr));

        // A step that fails while running escapes its text the same way.
        File.WriteAllLines(script, new[] { "until uiNo\u0001Such 0.1" });
        // This step is well formed, so it passes the check before the run and fails after its 0.1
        // s. That is why the code is 1 and not 2.
        var (runCode, _, runErr) = Run("--headless", "--data-dir", Data, "--script", script);
        Assert.Equal(1, runCode);
        Assert.Contains("uiNo\\x01Such", KestruneLine(runErr));
    }

    [MountFact]
    public void FullDisk_DuringTheRun_ExitFour_OneLine_RecordIntact()
    {
        // The mount comes before the seeding, because mounting over a folder hides what it already
        // held. A file system of its own also keeps the filling away from the real disk.
        using var disk = Mount.Tmpfs(Data, 4096);
        SeedRecord(Data);
        // The disk fills while the game runs: after the menu is up, before the pause that saves.
        Kestrune.Automation.ScenarioSteps.Register("test-fill-disk", _ => new Kestrune.Automation.ActionStep(_ => disk.Fill()));
        var script = Path.Combine(_dir, "s.txt");
        // The order matters: Home shows that the game is up, the disk is then filled, and the
        // pause makes the game save with no space left.
        File.WriteAllLines(script, new[] { "until-scene Home 40", "test-fill-disk", "app pause", "app resume", "wait 2" });
        var r = Run("--headless", "--data-dir", Data, "--script", script);
        Assert.Equal(4, r.code);
        var line = KestruneLine(r.stderr);
        Assert.Contains("progress was not saved: no space left on the disk", line);
        Assert.DoesNotContain("   at ", r.stderr);
        disk.Free();
        // The failed save must leave the earlier one whole, so the seeded gold is still there.
        Assert.Contains("\"gold\":777", StoredRecord(Data));

        // With space again the next run saves as usual.
        Assert.Equal(0, Run("--headless", "--data-dir", Data, "--seconds", "2").code);
    }

    [MountFact]
    public void FullDisk_AtStart_ExitTwo_RecordIntact()
    {
        using var disk = Mount.Tmpfs(Data, 4096);
        SeedRecord(Data);
        // Filled before the launch, so the game never gets going and the code is 2, not the 4 of a
        // save that fails during the run.
        disk.Fill();
        var (code, _, err) = Run("--headless", "--data-dir", Data, "--seconds", "2");
        Assert.Equal(2, code);
        Assert.Contains("no space left", KestruneLine(err), StringComparison.OrdinalIgnoreCase);
        disk.Free();
        Assert.Contains("\"gold\":777", StoredRecord(Data));
        Assert.Empty(Directory.GetFiles(Data, "prefs.db.damaged-*")); // a full disk is not a damaged store
    }

    [MountFact]
    public void ReadOnlyDataFolder_ExitTwo_OneLine_RecordIntact()
    {
        SeedRecord(Data);
        // The same folder appears at a second path that refuses writes. Data itself stays
        // writable, so it is seeded before and read back afterwards by its own path.
        using var ro = Mount.ReadOnlyBind(Data, Path.Combine(_dir, "ro"));
        var (code, _, err) = Run("--headless", "--data-dir", ro.Path, "--seconds", "2");
        Assert.Equal(2, code);
        Assert.Contains("read-only", KestruneLine(err));
        Assert.Contains("\"gold\":777", StoredRecord(Data));
    }

    [MountTheory, System.Runtime.Versioning.SupportedOSPlatform("linux")]
    [InlineData(false)]
    [InlineData(true)] // the player's own files in a folder made read-only: SQLite alone would say "read-only"
    public void FolderWithoutWritePermission_UnprivilegedChild_ExitTwo_SaysNoPermission(bool filesOwnedByTheChild)
    {
        // Root writes into a mode-555 folder anyway: the child drops to "nobody" to meet the permission.
        SeedRecord(Data);
        // With its own files the child may write to the database but still cannot create files
        // beside it, as SQLite does for its journal.
        if (filesOwnedByTheChild)
            foreach (var f in Directory.GetFiles(Data)) Chown(f, "nobody");
        // Mode 555: everyone may list and enter the folder, nobody but root may create files in
        // it.
        File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // Mode 755, so that the child, as another user, can pass through the parent to reach the
        // data folder.
        File.SetUnixFileMode(_dir, (UnixFileMode)0b111_101_101);
        var psi = new System.Diagnostics.ProcessStartInfo("setpriv") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // 65534 is the id of "nobody" on common Linux systems. The extra groups are cleared as
        // well, since one kept from root could still grant access.
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", typeof(GameProgram).Assembly.Location, "--headless", "--data-dir", Data, "--seconds", "1" })
            psi.ArgumentList.Add(a);
        // The child inherits root's environment, whose home folder it may not be able to use, so
        // both home settings point to a folder open to all.
        psi.Environment["HOME"] = "/tmp";
        psi.Environment["DOTNET_CLI_HOME"] = "/tmp";
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard output is drained in the background while stderr is read to its end; otherwise
        // a full pipe could stall the child.
        p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 2, err);
        Assert.Contains("No permission to write in the data folder", KestruneLine(err));
        Assert.Contains("\"gold\":777", StoredRecord(Data));
    }
}
