/*
 * Spreads the kill cycles over parallel lanes, each with its own data directory that carries over
 * from one child process to the next. In a cycle, Run starts the game on the common script, kills
 * it after a random delay, collects the saves newly written to the log, then has Check read the
 * database and compares the stored gold with the lane's two lower bounds. Counters and the failure
 * list are shared by the lanes, so they change only through Interlocked or under a lock. The
 * failure list decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Game.Progression;
using Microsoft.Data.Sqlite;

namespace Kestrune.Soak;

/// <summary>
/// kill -9 at random moments while the game plays levels, earns gold and saves. After every kill the
/// store must pass SQLite's integrity check, the record must parse cleanly, and gold must not be below
/// the last value the game logged as saved (nor below the gold seen after the previous kill).
/// </summary>
public static partial class KillSoak
{
    /// <summary>
    /// The closing bracket is part of the pattern, so a line cut off by the kill, such as "(gold
    /// 12" out of 1234, does not match and cannot pass for a smaller save.
    /// </summary>
    [GeneratedRegex(@"Progress saved \(gold (-?\d+)\)")]
    private static partial Regex SavedLine();

    public static int Run(SoakOptions o)
    {
        // Capping lanes at the number of cycles keeps a short run from starting lanes with nothing
        // to do.
        int cycles = o.CasesOr(1000), lanes = Math.Min(o.Jobs, cycles);
        Directory.CreateDirectory(o.Work);
        var script = Path.Combine(o.Work, "soak.txt");
        File.WriteAllLines(script, ScriptLines(200));
        var failures = new List<string>();
        long saves = 0, ok = 0, beforeFirstSave = 0, exitedEarly = 0;
        // Each lane writes only its own index, so this array needs no lock.
        var lastGold = new int[lanes];
        var sw = Stopwatch.StartNew();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            // A seed per lane gives each its own sequence of delays, which does not depend on how
            // the lanes are scheduled.
            var rng = new Random(o.Seed * 1000 + lane);
            string data = Path.Combine(o.Work, $"lane{lane}");
            // Leftovers from an earlier run would not match the zero offset and zero gold the lane
            // starts from. The directory is not cleared between cycles, as later ones must build
            // on what survived.
            if (Directory.Exists(data)) Directory.Delete(data, true);
            long logOffset = 0;
            int reported = 0, gold = 0;
            // The remainder goes to the first lanes: 1000 cycles in 6 lanes give 167 to lanes 0 to
            // 3 and 166 to lanes 4 and 5.
            int n = cycles / lanes + (lane < cycles % lanes ? 1 : 0);
            for (int c = 0; c < n; c++)
            {
                using var p = Child.Start(new[] { "--headless", "--data-dir", data, "--seed", (c + 1).ToString(CultureInfo.InvariantCulture), "--script", script });
                // Both pipes are drained in the background, because a child blocked on a full pipe
                // would stop playing and saving.
                p.StandardOutput.ReadToEndAsync();
                var err = p.StandardError.ReadToEndAsync();
                int delay = rng.Next(200, 4500);
                bool exited = p.WaitForExit(delay);
                // Kill only requests the end; the second wait makes sure the process is gone
                // before its files are read.
                if (!exited) { p.Kill(); p.WaitForExit(); }
                else
                {
                    Interlocked.Increment(ref exitedEarly);
                    // The store is still checked after a bad exit, so one cycle can add two
                    // failures.
                    if (p.ExitCode != 0) lock (failures) failures.Add($"lane {lane} cycle {c}: exit {p.ExitCode} before the kill: {Last(err.Result)}");
                }
                // What the game said it saved before it died.
                var log = Path.Combine(data, "kestrune.log");
                if (File.Exists(log))
                {
                    using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    // Starts where the previous cycle stopped reading, so a save is not counted
                    // again in the next one.
                    f.Seek(logOffset, SeekOrigin.Begin);
                    var text = new StreamReader(f).ReadToEnd();
                    logOffset = f.Length;
                    // Keeps the highest gold reported in any cycle of this lane.
                    foreach (Match m in SavedLine().Matches(text)) { reported = Math.Max(reported, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)); Interlocked.Increment(ref saves); }
                }
                string problem = Check(data, out int stored, out bool hasRecord);
                if (!hasRecord) Interlocked.Increment(ref beforeFirstSave);
                if (problem is null && stored < reported) problem = $"gold {stored} is below the last reported save {reported}";
                if (problem is null && stored < gold) problem = $"gold went back from {gold} to {stored}";
                // The bound moves only on a passed check. If 300 passed and 250 then fails, the
                // next cycle is still held to 300.
                if (problem is null) { Interlocked.Increment(ref ok); gold = stored; }
                else lock (failures) failures.Add($"lane {lane} cycle {c} (killed after {delay} ms): {problem}");
            }
            lastGold[lane] = gold;
        });
        Console.WriteLine($"kill9: {cycles} cycles in {lanes} lanes, {sw.Elapsed.TotalMinutes:0.0} min; {ok} checks ok, {failures.Count} failures; " +
                          $"{saves} saves reported; {beforeFirstSave} kills before the first save; {exitedEarly} runs ended before their kill; " +
                          $"gold at the end per lane {string.Join(",", lastGold)}");
        foreach (var f in failures.Take(20)) Console.WriteLine("  " + f);
        return failures.Count == 0 ? 0 : 1;
    }

    static IEnumerable<string> ScriptLines(int loops)
    {
        yield return "pref RemoveAds int 1";
        yield return "pref first-open int 2";
        yield return "pref TutUI int 1";
        yield return "until-scene Home 60";
        for (int i = 0; i < loops; i++)
        {
            foreach (var s in new[] { $"play {i % 5}", "until-scene GamePlay 30", "wait 0.5", "event start", "event finish", "until uiVictory 10", "wait 3", "app pause", "app resume" })
                yield return s;
        }
    }

    /// <summary>Null when the store is whole and its record reads cleanly; the stored gold.</summary>
    public static string Check(string data, out int gold, out bool hasRecord)
    {
        // Set first, so the early returns below all report zero gold and no record.
        gold = 0; hasRecord = false;
        var db = Path.Combine(data, "prefs.db");
        // A missing database is no problem in itself, but Run still fails the cycle if a positive
        // save was reported, since the stored gold is then 0.
        if (!File.Exists(db)) return null;
        try
        {
            // Without pooling, disposing the connection really closes the file, so no handle is
            // left open when the next child starts.
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
            c.Open();
            using var q = c.CreateCommand();
            q.CommandText = "PRAGMA integrity_check;";
            var integrity = q.ExecuteScalar() as string;
            if (integrity != "ok") return "integrity check: " + integrity;
            q.CommandText = "SELECT count(*) FROM sqlite_master WHERE name='prefs';";
            if (Convert.ToInt64(q.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return null; // killed before the table was made
            q.CommandText = "SELECT kind, sval FROM prefs WHERE key='PLAYER_DATA';";
            using var r = q.ExecuteReader();
            if (!r.Read()) return null;
            hasRecord = true;
            if (r.GetInt64(0) != 2) return "PLAYER_DATA is not a text";
            var fellBack = new List<string>();
            var d = PlayerDataJson.Read(r.GetString(1), fellBack);
            if (fellBack.Count > 0) return "the record did not read cleanly: " + string.Join("; ", fellBack);
            gold = d.gold;
            return null;
        }
        catch (Exception e) { return $"{e.GetType().Name}: {e.Message}"; }
    }

    static string Last(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
}
