using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrune.Engine.Storage;
using Kestrune.Game.Progression;

namespace Kestrune.Soak;

/// <summary>
/// Runs against files that are not what they should be and disks that stop taking writes: pipes, devices
/// and huge files for every file the game reads, numbers that are not finite or overflow in every numeric
/// member and step, deep and huge JSON for every JSON reader, permissions taken away mid-run, a disk that
/// fills or turns read-only mid-run. Besides crashes and hangs, a run is a failure when it loses progress
/// (the record does not read or gold went backwards) or stays silent (ends normally without a line that
/// names the odd file).
/// </summary>
public static class FaultSoak
{
    // ---- odd files ----

    static readonly string[] s_kinds = { "fifo", "zero", "urandom", "huge", "folder", "deep", "hugejson", "empty" };

    /// <summary>Files the game reads: the three file options and the data folder's own.</summary>
    static readonly string[] s_targets =
    {
        "--script", "--ads", "--remote-config",
        "prefs.db", "outbox.db", "kestrune.log", "analytics.jsonl", "notifications.json", "ghosts/level1.ghost", "kestrune.lock",
    };

    public static int Files(SoakOptions o) => ChildFuzz.RunCases("fuzz-files", o, o.CasesOr(s_targets.Length * s_kinds.Length), (i, rng, dir) =>
    {
        string target = s_targets[i % s_targets.Length], kind = s_kinds[i / s_targets.Length % s_kinds.Length];
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "ghosts"));
        var script = Path.Combine(dir, "s.txt");
        File.WriteAllLines(script, new[] { "pref RemoveAds int 1", "until-scene GamePlay 40", "wait 2", "app pause", "quit" });
        var args = new List<string> { "--headless", "--data-dir", data, "--analytics-endpoint", "http://127.0.0.1:9/" };
        string odd;
        if (target.StartsWith("--"))
        {
            odd = Path.Combine(dir, "input");
            args.Add(target);
            args.Add(odd);
            if (target != "--script") { args.Add("--script"); args.Add(script); }
        }
        else
        {
            odd = Path.Combine(data, target);
            args.Add("--script");
            args.Add(script);
        }
        Make(kind, odd, target);
        File.WriteAllLines(Path.Combine(dir, "case.txt"), new[] { target, kind });
        var r = Child.Run(args, 90, null, dir);
        var log = Path.Combine(data, "kestrune.log");
        string said = r.Stderr + (File.Exists(log) && SafeFiles.NotRegular(log) is null ? File.ReadAllText(log) : "");
        return (r, r.Crashed ? null : Silent(r, said, target, kind));
    });

    /// <summary>A run that went on as if nothing were odd about a file it should have refused or set aside.</summary>
    static string Silent(Child.Result r, string text, string target, string kind)
    {
        string name = target.StartsWith("--") ? "input" : Path.GetFileName(target);
        bool said = text.Contains(name) || text.Contains("kestrune: ") || (target.StartsWith("ghosts/") && text.Contains("Ghost of level template 1"));
        // What may be read without a word: a script, ads or remote-config file that is simply empty or deep
        // JSON where only a flat file belongs is refused by its parser, which speaks up too.
        if (r.Code is 2) return said ? null : $"{target} as {kind}: exit 2 without a line naming it";
        if (kind is "folder" && target is "kestrune.lock" or "prefs.db" or "outbox.db") return $"{target} as a folder: exit {r.Code}, expected 2";
        if (kind is "fifo" or "zero" or "urandom" && target is "prefs.db" or "outbox.db" or "kestrune.lock") return $"{target} as {kind}: exit {r.Code}, expected 2";
        if (target == "--script" && kind != "empty") return $"--script as {kind}: exit {r.Code}";
        // The game's own files, odd but survivable: the run goes on, and a line names the file.
        bool mustSay = kind is not ("empty" or "huge") || target is "prefs.db" or "notifications.json" or "ghosts/level1.ghost";
        if (target is "kestrune.log" or "analytics.jsonl" && kind is "empty" or "huge" or "deep" or "hugejson") mustSay = false; // appended to, never read
        if (target is "kestrune.lock" && kind is "empty" or "huge" or "deep" or "hugejson") mustSay = false; // truncated and written, never read
        if (target is "outbox.db" && kind is "empty") mustSay = false; // a new outbox
        if (target.StartsWith("--") && kind == "empty") mustSay = false;
        return mustSay && !said ? $"{target} as {kind}: exit {r.Code} and not a word about it" : null;
    }

    static void Make(string kind, string path, string target)
    {
        switch (kind)
        {
            case "fifo": Tool("mkfifo", path); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "huge": using (var f = new FileStream(path, FileMode.Create)) f.SetLength(600L << 20); break; // sparse
            case "folder": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "deep":
                if (target == "--script") File.WriteAllText(path, "wait " + new string('[', 100_000) + "\n");
                else File.WriteAllText(path, "{\"fill\":" + new string('[', 100_000) + new string(']', 100_000) + "}");
                break;
            case "hugejson":
                using (var w = new StreamWriter(path))
                {
                    w.Write("{\"x\":\"");
                    var chunk = new string('a', 1 << 20);
                    for (int k = 0; k < 20; k++) w.Write(chunk);
                    w.Write("\"}");
                }
                break;
        }
    }

    // ---- numbers ----

    static readonly string[] s_badNumbers = { "NaN", "Infinity", "-Infinity", "1e309", "-1e309", "1e39", "2147483648", "-2147483649", "9223372036854775808", "1e300", "-0" };

    static readonly string[] s_numericSteps =
    {
        "wait {0}", "until uiHome {0}", "until-scene Home {0}", "until-event x {0}", "hold throttle {0}", "key W {0}", "wheel {0}", "play {0}",
        "drive {0}", "pad A {0}", "tap-item uiGarage {0}", "slide uiSetting.sldMusic {0}", "pref k int {0}", "pref k float {0}", "car {0} 1",
        "ads fill {0}", "ads latency {0}", "ads rewarded_seconds {0}",
    };

    static readonly string[] s_recordNumbers =
    {
        "gold", "starRate", "volume_Sound", "volume_Music", "lastest_levelMode_1", "lastest_levelMode_2", "lastest_levelMode_3", "timeLastOpen",
        "timeInstallforFirebase", "daysPlayed", "sessionCount", "playTime", "playTime_Session", "dieCount_levelCur", "firstDayLevelPlayed",
    };

    static readonly string[] s_prefNumbers = { "CountPlay", "daysPlayed", "dayLastOpen", "timeInstall", "timeLastOpen", "DailyRewardDay", "DailyRewardStreak", "first-open", "TutUI" };

    /// <summary>
    /// Steps with numbers that are not finite or overflow (each must be refused at once, or run), then records
    /// and store keys holding them, through a run that earns gold: no crash, the record reads cleanly after
    /// it, gold never wraps to the other sign.
    /// </summary>
    public static int Numbers(SoakOptions o) => ChildFuzz.RunCases("fuzz-numbers", o, o.CasesOr(s_numericSteps.Length * s_badNumbers.Length + 150), (i, rng, dir) =>
    {
        var data = Path.Combine(dir, "data");
        int steps = s_numericSteps.Length * s_badNumbers.Length;
        if (i < steps)
        {
            string n = s_badNumbers[i / s_numericSteps.Length], step = string.Format(CultureInfo.InvariantCulture, s_numericSteps[i % s_numericSteps.Length], n);
            var script = Path.Combine(dir, "s.txt");
            File.WriteAllLines(script, new[] { "pref RemoveAds int 1", step, "wait 1" });
            var r = Child.Run(new[] { "--headless", "--data-dir", data, "--seconds", "20", "--script", script }, 90, null, dir);
            File.WriteAllText(Path.Combine(dir, "case.txt"), step);
            // A number that is not finite can never be taken silently.
            bool notFinite = n is "NaN" or "Infinity" or "-Infinity" or "1e309" or "-1e309" || (n == "1e39" && step.StartsWith("pref k float"));
            return (r, notFinite && r.Code != 2 ? $"'{step}' was accepted (exit {r.Code})" : null);
        }
        Directory.CreateDirectory(data);
        var text = PlayerDataJson.Write(new PlayerData { gold = rng.Next(2) == 0 ? 2147483500 : -2147483500 });
        for (int k = rng.Next(1, 5); k > 0; k--)
        {
            string m = s_recordNumbers[rng.Next(s_recordNumbers.Length)], v = s_badNumbers[rng.Next(s_badNumbers.Length)];
            if (v is "NaN" or "Infinity" or "-Infinity") v = "\"" + v + "\"";
            text = System.Text.RegularExpressions.Regex.Replace(text, $"\"{m}\":[^,}}]+", $"\"{m}\":{v}");
        }
        int goldBefore;
        using (var s = KeyValueStore.Open(Path.Combine(data, "prefs.db")))
        {
            s.SetString("PLAYER_DATA", text);
            s.SetInt("RemoveAds", 1);
            s.SetInt("first-open", 2);
            for (int k = rng.Next(1, 4); k > 0; k--)
                s.SetInt(s_prefNumbers[rng.Next(s_prefNumbers.Length)], rng.Next(3) switch { 0 => int.MaxValue, 1 => int.MinValue, _ => int.MaxValue - 1 });
            goldBefore = PlayerDataJson.Read(text, new List<string>()).gold;
        }
        var play = Path.Combine(dir, "s.txt");
        File.WriteAllLines(play, new[] { "until-scene Home 40", "play 0", "until-scene GamePlay 30", "wait 0.5", "event start", "event coin", "event finish", "until uiVictory 10", "wait 2", "app pause", "quit" });
        var run = Child.Run(new[] { "--headless", "--data-dir", data, "--script", play }, 90, null, dir);
        File.WriteAllText(Path.Combine(dir, "case.txt"), text);
        int gold = 0;
        string problem = run.Crashed ? null : KillSoak.Check(data, out gold, out _);
        if (problem is null && !run.Crashed && goldBefore > 0 && gold < goldBefore) problem = $"gold went from {goldBefore} to {gold} after a win";
        if (problem is null && !run.Crashed && run.Code != 0) problem = $"exit {run.Code}: {ChildFuzz.Last(run.Stderr)}";
        return (run, problem);
    });

    // ---- JSON readers ----

    /// <summary>Deep and huge JSON for every JSON reader: the save record, the ads file, the remote-config file, the notification schedule.</summary>
    public static int Json(SoakOptions o) => ChildFuzz.RunCases("fuzz-json", o, o.CasesOr(48), (i, rng, dir) =>
    {
        string[] readers = { "record", "--ads", "--remote-config", "notifications.json" };
        string[] shapes = { "deep-member", "deep-root", "huge-string", "many-members", "deep-after-cut", "huge-array" };
        string reader = readers[i % readers.Length], shape = shapes[i / readers.Length % shapes.Length];
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string json = Shape(shape, rng);
        var args = new List<string> { "--headless", "--data-dir", data, "--seconds", "6" };
        using (var s = KeyValueStore.Open(Path.Combine(data, "prefs.db")))
        {
            s.SetInt("RemoveAds", 1);
            s.SetInt("first-open", 2);
            if (reader == "record") s.SetString("PLAYER_DATA", "{\"gold\":4321," + json[1..]);
        }
        if (reader is "--ads" or "--remote-config")
        {
            var f = Path.Combine(dir, "input.json");
            File.WriteAllText(f, json);
            args.Add(reader);
            args.Add(f);
        }
        if (reader == "notifications.json") File.WriteAllText(Path.Combine(data, reader), json);
        File.WriteAllLines(Path.Combine(dir, "case.txt"), new[] { reader, shape });
        var r = Child.Run(args, 90, null, dir);
        string problem = null;
        if (!r.Crashed && reader == "record")
        {
            problem = KillSoak.Check(data, out int gold, out _);
            if (problem is null && gold != 4321) problem = $"gold {gold} after a record whose rest was {shape}";
        }
        if (!r.Crashed && problem is null && r.Code is not (0 or 2)) problem = $"exit {r.Code}: {ChildFuzz.Last(r.Stderr)}";
        return (r, problem);
    });

    static string Shape(string shape, Random rng) => shape switch
    {
        "deep-member" => "{\"x\":" + new string('[', 100_000) + new string(']', 100_000) + "}",
        "deep-root" => "{\"x\":" + new string('{', 1) + string.Concat(Enumerable.Repeat("\"a\":{", 50_000)) + new string('}', 50_001) + "}",
        "huge-string" => "{\"x\":\"" + new string('a', 24 << 20) + "\"}",
        "many-members" => "{" + string.Join(",", Enumerable.Range(0, 200_000).Select(k => $"\"k{k}\":{k}")) + "}",
        "deep-after-cut" => "{\"x\":" + new string('[', 100_000),
        _ => "{\"x\":[" + string.Join(",", Enumerable.Repeat("1e309", 300_000)) + "]}",
    };

    // ---- disks and permissions ----

    /// <summary>
    /// Play that earns gold while the data folder changes under the game: the disk fills (and sometimes frees
    /// again), the folder turns read-only, files are made immutable or lose their permissions. The game must
    /// end normally (exit 0, or 4 with a line when progress could not be written) with the record whole and
    /// gold at least what it logged as saved.
    /// </summary>
    public static int Disk(SoakOptions o)
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) { Console.WriteLine("disk: needs root (mounts, chattr)"); return 2; }
        // A mount cannot turn read-only while the game holds files open for writing there, so "read-only"
        // is a read-only mount from the start, and "immutable-all" (every file and the folder) mid-run.
        string[] faults = { "fill", "fill-free", "readonly", "immutable-all", "immutable-folder", "immutable-log", "immutable-events", "immutable-store", "chmod-folder", "chmod-user" };
        return ChildFuzz.RunCases("disk", o, o.CasesOr(faults.Length * 4), (i, rng, dir) =>
        {
            string fault = faults[i % faults.Length];
            var mnt = Path.Combine(dir, "mnt");
            var src = Path.Combine(dir, "src");
            Directory.CreateDirectory(mnt);
            Directory.CreateDirectory(src);
            bool tmpfs = fault.StartsWith("fill");
            string data;
            if (tmpfs) { Tool("mount", "-t", "tmpfs", "-o", "size=3072k", "tmpfs", mnt); data = Path.Combine(mnt, "data"); }
            else if (fault == "readonly")
            {
                // A record from an earlier run, then the folder shown read-only.
                Seed(Path.Combine(src, "data"));
                Tool("mount", "--bind", "-o", "ro", src, mnt);
                TryTool("mount", "-o", "remount,bind,ro", mnt);
                data = Path.Combine(mnt, "data");
            }
            else data = Path.Combine(src, "data");
            try
            {
                var script = Path.Combine(dir, "s.txt");
                var lines = new List<string> { "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1", "until-scene Home 60" };
                for (int k = 0; k < 6; k++) lines.AddRange(new[] { $"play {k % 3}", "until-scene GamePlay 30", "wait 0.5", "event start", "event finish", "until uiVictory 10", "wait 2", "app pause", "app resume" });
                File.WriteAllLines(script, lines);
                bool nobody = fault == "chmod-user";
                if (nobody)
                {
                    // The game runs as "nobody" in a folder of its own; mid-run the folder and its files lose their write permission.
                    Directory.CreateDirectory(data);
                    Tool("chown", "-R", "nobody", dir);
                }
                using var p = Child.Start(new[] { "--headless", "--realtime", "--data-dir", data, "--analytics-endpoint", "http://127.0.0.1:9/", "--script", script }, asNobody: nobody);
                var err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEndAsync();
                var sw = Stopwatch.StartNew();
                Thread.Sleep(rng.Next(2000, 12000));
                string filler = Path.Combine(mnt, "filler");
                switch (fault)
                {
                    case "fill" or "fill-free": Fill(filler); break;
                    case "immutable-all": Tool("chattr", "-R", "+i", data); break;
                    case "immutable-folder": Tool("chattr", "+i", data); break;
                    case "immutable-log": Tool("chattr", "+i", Path.Combine(data, "kestrune.log")); break;
                    case "immutable-events": Tool("chattr", "+i", Path.Combine(data, "analytics.jsonl")); break;
                    case "immutable-store": Tool("chattr", "+i", Path.Combine(data, "prefs.db")); break;
                    case "chmod-folder": Tool("chmod", "000", data); break;
                    case "chmod-user": Tool("chmod", "-R", "a-w", data); break;
                }
                if (fault == "fill-free") { Thread.Sleep(rng.Next(1000, 5000)); File.Delete(filler); }
                bool hung = !p.WaitForExit(120_000);
                if (hung) { try { p.Kill(true); } catch (InvalidOperationException) { } p.WaitForExit(); }
                var r = new Child.Result(hung ? -1 : p.ExitCode, "", err.Result, hung, sw.Elapsed);
                Undo(fault, data, mnt);
                File.WriteAllText(Path.Combine(dir, "case.txt"), fault);
                string problem = null;
                if (!r.Crashed && fault == "readonly")
                {
                    int kept = 0;
                    // Checked through the writable folder under the mount: SQLite cannot open a WAL store on a read-only one.
                    problem = r.Code == 2 && r.Stderr.Contains("read-only") ? KillSoak.Check(Path.Combine(src, "data"), out kept, out _) : $"readonly: exit {r.Code}: {ChildFuzz.Last(r.Stderr)}";
                    if (problem is null && kept != 777) problem = $"readonly: gold {kept}, was 777";
                }
                else if (!r.Crashed)
                {
                    if (r.Code is not (0 or 4)) problem = $"{fault}: exit {r.Code}: {ChildFuzz.Last(r.Stderr)}";
                    else if (r.Code == 4 && !r.Stderr.Contains("progress was not saved")) problem = $"{fault}: exit 4 without its line";
                    else
                    {
                        // What the game said it saved: the log file (the console keeps quiet about it).
                        int reported = 0;
                        var logFile = Path.Combine(data, "kestrune.log");
                        string logText = File.Exists(logFile) ? File.ReadAllText(logFile) : "";
                        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(logText, @"Progress saved \(gold (-?\d+)\)"))
                            reported = Math.Max(reported, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                        problem = KillSoak.Check(data, out int gold, out _);
                        if (problem is null && gold < reported) problem = $"{fault}: gold {gold} is below the last reported save {reported}";
                        if (problem is not null) problem = fault + ": " + problem;
                    }
                }
                return (r, problem);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                return (new Child.Result(0, "", "", false, TimeSpan.Zero), $"{fault}: the soak itself failed: {e.Message}");
            }
            finally
            {
                Undo(fault, data, mnt);
                if (tmpfs || fault == "readonly")
                {
                    // Keep what the run left for a failing case: copy it out of the mount first.
                    CopyTree(Path.Combine(mnt, "data"), Path.Combine(dir, "kept"));
                    TryTool("umount", "-l", mnt);
                }
            }
        });
    }

    static void Seed(string data)
    {
        Directory.CreateDirectory(data);
        using var s = KeyValueStore.Open(Path.Combine(data, "prefs.db"));
        s.SetString("PLAYER_DATA", PlayerDataJson.Write(new PlayerData { gold = 777 }));
        s.SetInt("first-open", 2);
        s.SetInt("RemoveAds", 1);
    }

    static void Undo(string fault, string data, string mnt)
    {
        TryTool("chattr", "-R", "-f", "-i", data);
        TryTool("chmod", "-R", "u+w", data);
        TryTool("chmod", "755", data);
        if (fault.StartsWith("fill")) { try { File.Delete(Path.Combine(mnt, "filler")); } catch (IOException) { } }
    }

    static void Fill(string path)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try { while (true) f.Write(block); } catch (IOException) { }
        try { while (true) f.Write(block, 0, 1); } catch (IOException) { }
    }

    static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
            try { File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true); } catch (IOException) { }
    }

    static void Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err}");
    }

    static void TryTool(string file, params string[] args)
    {
        try { Tool(file, args); } catch (InvalidOperationException) { }
    }
}
