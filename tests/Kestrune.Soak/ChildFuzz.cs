/*
 * Generates bad input for the game from a seeded random generator, runs the game on it in a child
 * process and judges how it ended. Each public entry point hands RunCases a lambda that prepares
 * one case in its own folder, runs the child and returns its result with an optional problem text.
 * RunCases spreads the cases over parallel workers, so its tallies are concurrent collections and
 * an interlocked maximum. A case's folder is deleted only when the run neither crashed nor brought
 * back a problem text, so what is left on disk is the evidence.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrune.Engine.Storage;
using Kestrune.Game.Progression;

namespace Kestrune.Soak;

/// <summary>
/// Fuzz runs of the whole game as a child process: damaged stores, odd records in a good store, random
/// command lines and scenario files. A crash is an exit status outside 0, 1, 2, 4 (an abort, a segmentation
/// fault, an uncaught error) or an unhandled exception on stderr; a hang is a run past its time limit.
/// </summary>
public static class ChildFuzz
{
    public static int Store(SoakOptions o) => RunCases("fuzz-store", o, o.CasesOr(300), (i, rng, dir) =>
    {
        var data = Path.Combine(dir, "data");
        // Up to 299 filler rows of 100 characters vary the size of the database, so the damage
        // lands on different pages from case to case.
        SeedStore(data, rng.Next(0, 300));
        var db = Path.Combine(data, "prefs.db");
        var bytes = File.ReadAllBytes(db);
        File.WriteAllBytes(db, DamageBytes(bytes, rng));
        // SQLite takes a file of this name beside the database for its write-ahead log, so one
        // case in four also has a garbage log to cope with.
        if (rng.Next(4) == 0) File.WriteAllBytes(db + "-wal", RandomBytes(rng, rng.Next(0, 40000)));
        var r = Child.Run(new[] { "--headless", "--data-dir", data, "--seconds", "3" }, 90);
        // A damaged store must never stop the game: it is set aside and a fresh one opens.
        string extra = r.Code == 0 || r.Crashed ? null : $"exit {r.Code} on a damaged store: {Last(r.Stderr)}";
        return (r, extra);
    });

    /// <summary>
    /// Here the database itself is sound and only the player record inside it is odd, which gets
    /// past SQLite and exercises the reading of the record.
    /// </summary>
    public static int Load(SoakOptions o) => RunCases("fuzz-load", o, o.CasesOr(150), (i, rng, dir) =>
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The block closes the store before the child opens the same file.
        using (var s = KeyValueStore.Open(Path.Combine(data, "prefs.db")))
        {
            var cases = RecordTexts(rng);
            s.SetString("PLAYER_DATA", cases);
            s.SetInt("first-open", rng.Next(3));
            s.SetInt("RemoveAds", 1);
        }
        var r = Child.Run(new[] { "--headless", "--data-dir", data, "--seconds", "8" }, 90);
        string extra = r.Code == 0 || r.Crashed ? null : $"exit {r.Code}: {Last(r.Stderr)}";
        // The store is checked only after exit 0: a crash is reported by RunCases, and another
        // status has already set the problem text.
        if (extra is null && !r.Crashed)
        {
            string problem = KillSoak.Check(data, out _, out _);
            if (problem is not null) extra = "after the run: " + problem;
        }
        return (r, extra);
    });

    public static int CommandLine(SoakOptions o) => RunCases("fuzz-cli", o, o.CasesOr(300), (i, rng, dir) =>
    {
        var args = RandomArgs(rng, dir);
        var env = new Dictionary<string, string>();
        // DISPLAY matters only to a run that may open a window, so it is varied only when
        // "--headless" is absent.
        if (!args.Contains("--headless")) env["DISPLAY"] = new[] { ":93", "garbage", "", ":0.\u0001" }[rng.Next(4)];
        if (!args.Contains("--seconds") && !args.Contains("--script")) { args.Add("--seconds"); args.Add("2"); }
        // "--seconds 99999999999" is a long run by request, not a hang: it must still be running when stopped.
        int at = args.LastIndexOf("--seconds");
        // The last "--seconds" decides. "99999999999" and "1e309" (which parses to infinity) count
        // as long, while "NaN" does not, because it compares false with 60.
        bool asksLong = at >= 0 && at + 1 < args.Count && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) && secs > 60;
        var r = Child.Run(args, asksLong ? 20 : 90, env, dir);
        // Both fields must change, because Crashed looks at each: a killed run carries Hung and
        // code -1. Its stderr is still searched for an uncaught error.
        if (asksLong && r.Hung) r = r with { Hung = false, Code = Child.StillRunningAsAsked };
        // The arguments go into the report, so a failing case can be run by hand.
        File.WriteAllLines(Path.Combine(dir, "args.txt"), env.Select(kv => $"{kv.Key}={kv.Value}").Concat(args));
        // No problem text here: random arguments may rightly be refused, so any status that
        // Crashed allows passes.
        return (r, null);
    });

    public static int Script(SoakOptions o) => RunCases("fuzz-script", o, o.CasesOr(300), (i, rng, dir) =>
    {
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllBytes(script, RandomScript(rng));
        // The case folder is also the working directory, so steps with relative names, such as
        // "dump d.json", write there.
        var r = Child.Run(new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--seconds", "30", "--script", script }, 120, null, dir);
        return (r, null);
    });

    /// <summary>
    /// A null extra means nothing to report beyond what Result.Crashed finds; any other text fails
    /// the case and keeps its folder.
    /// </summary>
    internal delegate (Child.Result result, string extra) Case(int index, Random rng, string dir);

    internal static int RunCases(string name, SoakOptions o, int cases, Case run)
    {
        var crashes = new ConcurrentBag<string>();
        var codes = new ConcurrentDictionary<int, int>();
        long slowestMs = 0;
        var sw = Stopwatch.StartNew();
        // With Only set to 17 the range is 17 up to but not including 18, so that one case runs
        // with the same index, and so the same random numbers, as in a full run.
        int from = o.Only ?? 0, to = o.Only is { } only ? only + 1 : cases;
        Parallel.For(from, to, new ParallelOptions { MaxDegreeOfParallelism = o.Jobs }, i =>
        {
            // The generator depends on seed and index alone, not on thread timing. Seed 2, case 5
            // gives 15843; neighbouring seeds share no generator as long as a run has at most 7919
            // cases.
            var rng = new Random(o.Seed * 7919 + i);
            var dir = Path.Combine(o.Work, name, i.ToString(CultureInfo.InvariantCulture));
            // A folder kept from an earlier run would otherwise bring its old store into this
            // case.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
            var (r, extra) = run(i, rng, dir);
            codes.AddOrUpdate(r.Code, 1, (_, n) => n + 1);
            long ms = (long)r.Took.TotalMilliseconds;
            long seen;
            // Raises the shared maximum without a lock. If another worker changed it between the
            // read and the exchange, the exchange returns a value other than seen and the loop
            // tries again, until this time is stored or no longer the larger.
            while (ms > (seen = Interlocked.Read(ref slowestMs)) && Interlocked.CompareExchange(ref slowestMs, ms, seen) != seen) { }
            if (r.Crashed) crashes.Add($"case {i}: {(r.Hung ? "hang" : "exit " + r.Code)}: {Last(r.Stderr)} (kept in {dir})");
            else if (extra is not null) crashes.Add($"case {i}: {extra} (kept in {dir})");
            else Directory.Delete(dir, true);
        });
        // Hangs are told from crashes by the text ": hang" in the case line, so the wording built
        // above and this count must change together. Problem texts are counted among the crashes.
        Console.WriteLine($"{name}: {cases} runs in {sw.Elapsed.TotalMinutes:0.0} min; exit statuses {string.Join(", ", codes.OrderBy(k => k.Key).Select(k => $"{k.Key}:{k.Value}"))}; " +
                          $"{crashes.Count(c => !c.Contains(": hang"))} crashes, {crashes.Count(c => c.Contains(": hang"))} hangs; slowest run {slowestMs / 1000.0:0.0} s");
        foreach (var c in crashes.Take(15)) Console.WriteLine("  " + c);
        return crashes.IsEmpty ? 0 : 1;
    }

    internal static string Last(string s)
    {
        var lines = s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Prefers the last line that looks like an error, then the last line of any kind, then an
        // empty string when nothing was printed.
        var pick = lines.LastOrDefault(l => l.StartsWith("kestrune:") || l.Contains("Unhandled") || l.Contains("Exception")) ?? lines.LastOrDefault() ?? "";
        return pick.Length > 300 ? pick[..300] : pick;
    }

    /// <summary>
    /// The store is disposed on return, before the caller reads the file's bytes to damage them.
    /// </summary>
    static void SeedStore(string data, int filler)
    {
        Directory.CreateDirectory(data);
        using var s = new KeyValueStore(Path.Combine(data, "prefs.db"));
        s.SetString("PLAYER_DATA", PlayerDataJson.Write(new PlayerData { gold = 900 }));
        s.SetInt("first-open", 2);
        s.SetInt("RemoveAds", 1);
        s.SetFloat("volume", 0.4f);
        for (int i = 0; i < filler; i++) s.SetString($"Event_{i}", new string('e', 100));
    }

    static byte[] DamageBytes(byte[] b, Random rng)
    {
        var d = (byte[])b.Clone();
        switch (rng.Next(7))
        {
            case 0: return RandomBytes(rng, rng.Next(1, 20000));
            case 1: return d[..rng.Next(0, d.Length)];
            // XOR with 1 to 255 changes the byte on every hit; a zero would leave it as it was.
            case 2: for (int k = rng.Next(1, 60); k > 0; k--) d[rng.Next(d.Length)] ^= (byte)rng.Next(1, 256); return d;
            // Blanks one 4096-byte block: of 12288 bytes, p = 1 clears 4096 to 8191. Max and Min
            // keep a file shorter than a block, or a partial last one, in bounds.
            case 3: { int page = 4096, p = rng.Next(Math.Max(1, d.Length / page)); Array.Clear(d, p * page, Math.Min(page, d.Length - p * page)); return d; }
            // The first 100 bytes are the SQLite database header.
            case 4: for (int k = rng.Next(1, 8); k > 0; k--) d[rng.Next(Math.Min(100, d.Length))] = (byte)rng.Next(256); return d;
            case 5: return Encoding.UTF8.GetBytes("SQLite format 3\0" + new string('x', rng.Next(0, 5000)));
            // Swaps the second and third blocks, so each is intact but in the wrong place. The
            // range makes a copy, which survives the overwrite; a file under 12288 bytes comes
            // back unchanged.
            default: { int page = 4096; if (d.Length >= 3 * page) { var tmp = d[page..(2 * page)]; Array.Copy(d, 2 * page, d, page, page); tmp.CopyTo(d, 2 * page); } return d; }
        }
    }

    static byte[] RandomBytes(Random rng, int n) { var b = new byte[n]; rng.NextBytes(b); return b; }

    static string RecordTexts(Random rng)
    {
        var d = new PlayerData { gold = rng.Next(-1000, 100000) };
        var text = PlayerDataJson.Write(d);
        string[] odd = { "1e39", "-1e400", "\"x\"", "[]", "{}", "null", "2147483648", "1.5", "[{\"idCar\":1e99,\"isUsed\":true}]", "[{\"idTrail\":\"a\",\"isUsed\":true}]", "\"\\ud800\"" };
        string[] members = { "gold", "volume_Sound", "volume_Music", "level_Mode_1", "carInfos", "trailInfos", "lastest_levelMode_1", "timeInstall", "isNew" };
        for (int k = rng.Next(1, 4); k > 0; k--)
        {
            string m = members[rng.Next(members.Length)];
            int at = text.IndexOf($"\"{m}\":", StringComparison.Ordinal);
            if (at < 0) continue;
            // The 3 covers two quotes and the colon: with "gold" found at 1, its value starts at
            // 8.
            int start = at + m.Length + 3, end = start, depth = 0;
            bool inStr = false;
            // Finds the end of the value: the first comma or closing bracket outside any string
            // and nested bracket, so a whole array is replaced and the text around it stays well
            // formed.
            for (; end < text.Length; end++)
            {
                char ch = text[end];
                // Skips the character after a backslash, so an escaped quote does not end the
                // string.
                if (inStr) { if (ch == '\\') end++; else if (ch == '"') inStr = false; continue; }
                if (ch == '"') inStr = true;
                else if (ch is '[' or '{') depth++;
                else if (ch is ']' or '}') { if (depth == 0) break; depth--; } else if (ch == ',' && depth == 0) break;
            }
            text = text[..start] + odd[rng.Next(odd.Length)] + text[end..];
        }
        // One record in six is also cut short at a random point, possibly to nothing.
        if (rng.Next(6) == 0) text = text[..rng.Next(text.Length)];
        return text;
    }

    static readonly string[] s_options =
    {
        "--data-dir", "--headless", "--realtime", "--script", "--seconds", "--seed", "--clock", "--remote-config", "--ads", "--network",
        "--export-sounds", "--width", "--height", "--fullscreen", "--fps", "--msaa", "--vsync", "--analytics-endpoint", "--dev", "--help", "--bogus", "-h", "",
    };

    static List<string> RandomArgs(Random rng, string dir)
    {
        File.WriteAllText(Path.Combine(dir, "afile"), "{\"fill\":0.5}");
        Directory.CreateDirectory(Path.Combine(dir, "adir"));
        // Opening a pipe that has no writer blocks a plain reader, so this path tests whether the
        // game can be made to wait forever.
        using (var mk = Process.Start("mkfifo", new[] { Path.Combine(dir, "apipe") })) mk?.WaitForExit();
        string[] values =
        {
            "", "0", "-1", "1", "3", "2.5", "1e309", "NaN", "-0", "99999999999", "on", "off", "maybe", "2026-12-25T13:00:00", "9999-12-31T23:59:59",
            "0001-01-01", "yesterday", Path.Combine(dir, "afile"), Path.Combine(dir, "adir"), Path.Combine(dir, "afile", "below"), Path.Combine(dir, "new"),
            "/dev/null", "/proc/self/mem", "/dev/zero", "/dev/urandom", Path.Combine(dir, "apipe"), "http://127.0.0.1:9/", "https://", "\u0001\u001b[31m", "\u00e9\u4e2d", new string('a', 5000), "--headless",
        };
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(dir, "data") };
        if (rng.Next(8) == 0) args.Remove("--headless");
        for (int k = rng.Next(0, 6); k > 0; k--)
        {
            args.Add(s_options[rng.Next(s_options.Length)]);
            // One option in four gets no value, so the option after it may be taken for one.
            if (rng.Next(4) != 0) args.Add(values[rng.Next(values.Length)]);
        }
        // Keep sound exports and scripts inside the case folder.
        for (int k = 0; k < args.Count - 1; k++)
            if (args[k] is "--export-sounds" or "--script") args[k + 1] = Path.Combine(dir, "x" + k);
        return args;
    }

    /// <summary>
    /// Asks the game's own parser, inside this process. Only UsageException counts as a refusal;
    /// another exception escapes and ends the soak.
    /// </summary>
    static bool Parses(string step)
    {
        try { Kestrune.Automation.Scenario.Parse(new[] { step }); return true; }
        catch (Kestrune.UsageException) { return false; }
    }

    static byte[] RandomScript(Random rng)
    {
        string[] steps =
        {
            "wait 0.5", "wait -1", "wait 1e309", "until uiHome 20", "until uiNope 1", "until-scene Home 30", "until-scene GamePlay 30", "until-event level_user_start 5",
            "tap uiHome.BtnPlay", "tap uiGarage.OnBuy", "tap-item uiGarage 3", "tap-item uiSelectLevel_Mode_1 -1", "slide uiSetting.sldMusic 0.2", "slide uiSetting.sldMusic 7",
            "press throttle", "release throttle", "hold nitro 1", "key W 0.5", "key Escape 0.1", "wheel 0.5", "wheel 9", "play 0", "play 29", "play 1000", "play -1",
            "event coin", "event finish", "event die", "event fence", "drive 5", "app pause", "app resume", "app quit", "network off", "network on",
            "ad watch", "ad close", "dialog accept", "ads fill 0", "pref k int 5", "pref PLAYER_DATA string {\"gold\":1e39}", "pref PLAYER_DATA int 3",
            "pref gold float 1e39", "pref x delete", "pref x delete extra", "wheel NaN", "wheel -Infinity", "pref k float 1e309", "wait NaN",
            "until uiHome Infinity", "hold throttle 1e309", "pref CountPlay int 2147483647", "pref k string a\u0001b\u001b[2J", "dump " + "d.json", "screenshot x.png", "quit", "# comment", "", "\t",
        };
        // The script is built as bytes, not text, so that it can hold sequences that are not valid
        // UTF-8.
        var sb = new MemoryStream();
        void Line(string s) { var b = Encoding.UTF8.GetBytes(s + "\n"); sb.Write(b); }
        Line("pref RemoveAds int 1");
        // Half the scripts hold only whole steps, so they get past the parser and play.
        bool whole = rng.Next(2) == 0;
        for (int k = rng.Next(1, 25); k > 0; k--)
        {
            if (whole)
            {
                string step = steps[rng.Next(steps.Length)];
                // Refused steps are dropped, not redrawn, so such a script can be shorter than the
                // drawn count.
                if (Parses(step)) Line(step);
                continue;
            }
            // One line in ten is random bytes, one in ten is two steps run together, and the rest
            // are single steps, including ones the parser refuses.
            switch (rng.Next(10))
            {
                case 0: sb.Write(RandomBytes(rng, rng.Next(1, 40))); sb.WriteByte((byte)'\n'); break;
                case 1: Line(steps[rng.Next(steps.Length)] + " " + steps[rng.Next(steps.Length)]); break;
                default: Line(steps[rng.Next(steps.Length)]); break;
            }
        }
        return sb.ToArray();
    }
}
