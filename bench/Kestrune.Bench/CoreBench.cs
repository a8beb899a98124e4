using System.Diagnostics;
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
    public string Description => "headless idle Home scene: speed against real time (target >= 200x)";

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

/// <summary>Process launch to the first drawn window frame (needs a display, e.g. under xvfb-run).</summary>
sealed class StartupBench : IBenchMode
{
    public string Name => "startup";
    public string Description => "process launch to first drawn frame of the window (target < 1 s; run under xvfb-run)";

    public int Run(string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Kestrune.dll");
        var runs = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var dir = BenchSession.TempDir();
            var psi = new ProcessStartInfo("dotnet", $"\"{exe}\" --data-dir \"{dir}\" --seconds 0.5")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment["KESTRUNE_REPORT_FIRST_FRAME"] = "1";
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            double first = -1;
            string line;
            while ((line = p.StandardError.ReadLine()) is not null)
                if (line.Contains("first frame drawn") && first < 0) first = sw.Elapsed.TotalMilliseconds;
            p.WaitForExit();
            if (first < 0) { Console.WriteLine("no window frame was reported (is a display available?)"); return 1; }
            runs.Add(first);
            try { Directory.Delete(dir, true); } catch { }
        }
        var (p50, _) = Program.Percentiles(runs);
        Console.WriteLine($"start-up to first drawn frame: median {p50:F0} ms over {runs.Count} runs (min {runs.Min():F0}, max {runs.Max():F0})");
        return 0;
    }
}
