using System.Diagnostics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Bench;

static class BenchSession
{
    public static GameSession Headless(string dir, bool firstOpenDone)
    {
        var o = Options.Parse(new[] { "--headless", "--data-dir", dir, "--seed", "1", "--clock", "2026-12-22T12:00:00" });
        var s = GameSession.Create(o);
        s.Logger.EchoToStderr = false;
        if (firstOpenDone) s.Store.SetInt("first-open", 2);
        s.Store.SetString("RemoveAds", "Done"); // the figures are the game's own; no app-open ad holds the start
        return s;
    }

    public static string TempDir() => Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Guid.NewGuid().ToString("N"));
}

/// <summary>Headless idle "Home": how much faster than real time the frame loop runs.</summary>
sealed class IdleHomeBench : IBenchMode
{
    public string Name => "idle";
    public string Description => "headless idle Home scene: speed against real time (target >= 1000x)";

    public int Run(string[] args)
    {
        var dir = BenchSession.TempDir();
        using (var s = BenchSession.Headless(dir, true))
        {
            s.RunUntil(() => s.SceneName == Constant.SCENE_HOME, 60);
            s.RunFor(5); // warm-up
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            const double seconds = 120;
            s.RunFor(seconds);
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            double speed = seconds / sw.Elapsed.TotalSeconds;
            Console.WriteLine($"idle Home: {seconds} s of game time in {sw.Elapsed.TotalMilliseconds:F1} ms = {speed:F0}x real time; {alloc / (seconds * 60):F1} bytes allocated per frame");
        }
        Directory.Delete(dir, true);
        return 0;
    }
}

/// <summary>SaveData of a 60-level record: median wall time per save (target under 2 ms).</summary>
sealed class SaveBench : IBenchMode
{
    public string Name => "save";
    public string Description => "SaveData of a 60-level record: median (target < 2 ms)";

    public int Run(string[] args)
    {
        var dir = BenchSession.TempDir();
        using (var s = BenchSession.Headless(dir, true))
        {
            s.RunUntil(() => DataManager.ins && DataManager.ins.isLoaded, 10);
            var dm = DataManager.ins;
            Console.WriteLine($"record: {dm.playerData.level_Mode_1.Count} levels, {dm.playerData.carInfos.Count} cars, {PlayerDataJson.Write(dm.playerData).Length} characters");
            var times = new List<double>();
            var ser = new List<double>();
            for (int i = 0; i < 300; i++)
            {
                dm.playerData.gold = i;
                var t0 = Stopwatch.GetTimestamp();
                dm.SaveData();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                t0 = Stopwatch.GetTimestamp();
                PlayerDataJson.Write(dm.playerData);
                ser.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.RemoveRange(0, 20); ser.RemoveRange(0, 20);
            var (p50, p99) = Program.Percentiles(times);
            var (s50, _) = Program.Percentiles(ser);
            Console.WriteLine($"SaveData: median {p50:F3} ms, p99 {p99:F3} ms (serialising alone: median {s50:F3} ms; the rest is the durable SQLite write)");
        }
        Directory.Delete(dir, true);
        return 0;
    }
}

/// <summary>
/// Process start to the first drawn window frame, the game's against the bare raylib reference's, launched
/// in turn (needs a display, e.g. under xvfb-run). Each process reports its own time from its start.
/// Options: --runs N (default 10); --exe PATH launches that executable (a release folder's) instead of the
/// game built beside the bench. One more launch with KESTRUNE_STARTUP_TRACE=1 then lists its start-up steps.
/// </summary>
sealed class StartupBench : IBenchMode
{
    public string Name => "startup";
    public string Description => "process start to first drawn frame, game vs bare raylib, median of 10 launches each (target <= 3x; run under xvfb-run)";

    public int Run(string[] args)
    {
        int n = 10;
        string release = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs") n = int.Parse(args[++i]);
            else if (args[i] == "--exe") release = Path.GetFullPath(args[++i]);
        }
        if (!Kestrune.Engine.Hosting.WindowHost.DisplayAvailable()) { Console.Error.WriteLine("startup: needs a display (run under xvfb-run)"); return 1; }
        var exe = Path.Combine(AppContext.BaseDirectory, "Kestrune.dll");
        var game = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < n; i++)
        {
            if (BareReference.FirstFrame() is { } b) bare.Add(b);
            var dir = BenchSession.TempDir();
            var psi = Launch(release, exe, dir);
            using (var p = Process.Start(psi)!)
            {
                p.StandardOutput.ReadToEnd(); p.StandardError.ReadToEnd();
                p.WaitForExit();
            }
            var log = Path.Combine(dir, "kestrune.log");
            var line = File.Exists(log) ? File.ReadLines(log).FirstOrDefault(l => l.Contains("first frame drawn ")) : null;
            if (line is not null)
            {
                var rest = line[(line.IndexOf("first frame drawn ", StringComparison.Ordinal) + 18)..];
                game.Add(double.Parse(rest[..rest.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture));
            }
            try { Directory.Delete(dir, true); } catch { }
        }
        if (game.Count == 0 || bare.Count == 0) { Console.WriteLine("startup: no first frame was reported (is a display available?)"); return 1; }
        double g = Program.Percentiles(game).p50, r = Program.Percentiles(bare).p50;
        Console.WriteLine($"first drawn frame after process start, median of {game.Count}: game {g:F0} ms (min {game.Min():F0}, max {game.Max():F0}); " +
                          $"bare raylib {r:F0} ms (min {bare.Min():F0}, max {bare.Max():F0}); ratio {g / r:0.00}x");
        PrintSteps(release, exe);
        return 0;
    }

    /// <summary>A half-second launch of the game (the release's executable, or the build's dll) on a fresh data folder, its output read by the caller.</summary>
    static ProcessStartInfo Launch(string release, string exe, string dir)
    {
        var psi = release is null
            ? new ProcessStartInfo("dotnet", $"\"{exe}\" --data-dir \"{dir}\" --seconds 0.5")
            : new ProcessStartInfo(release, $"--data-dir \"{dir}\" --seconds 0.5");
        psi.RedirectStandardError = psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        return psi;
    }

    /// <summary>One traced launch: each start-up step's time since the process started, as the game prints them.</summary>
    static void PrintSteps(string release, string exe)
    {
        var dir = BenchSession.TempDir();
        var psi = Launch(release, exe, dir);
        psi.Environment["KESTRUNE_STARTUP_TRACE"] = "1";
        string err;
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            err = p.StandardError.ReadToEnd();
            output.Wait();
            p.WaitForExit();
        }
        try { Directory.Delete(dir, true); } catch { }
        Console.WriteLine("one traced launch, step: ms after process start (thread):");
        foreach (var line in err.Split('\n'))
            if (line.StartsWith("startup: ", StringComparison.Ordinal))
            {
                int cut = line.IndexOf(", clock ", StringComparison.Ordinal);
                Console.WriteLine("  " + (cut > 0 ? line[9..cut] + ")" : line[9..]));
            }
    }
}
