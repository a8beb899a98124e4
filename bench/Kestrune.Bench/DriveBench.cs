/*
 * Drives level templates with the autopilot in a headless session and prints frame cost,
 * allocation, speed against real time and build times. Run takes one of three paths: --cold-each
 * starts a child process per template, --template N drives one template in this process, and
 * otherwise one cold drive is followed by a pass over the templates and a timed build loop. The
 * in-process paths bring the session to the home scene and then hand it to DriveOne, which loads
 * gameplay, runs frames until the finish and prints the figures. ColdEach reads its speeds back
 * out of that printed text.
 */
using System.Diagnostics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Bench;

/// <summary>
/// Level play headless: game code plus physics per frame while the autopilot drives (median, p99,
/// bytes allocated per frame), whole autopilot runs against real time, template build time.
/// </summary>
sealed class DriveBench : IBenchMode
{
    public string Name => "drive";
    public string Description => "autopilot on every template: frame cost (target < 1 ms median, no allocation), run speed (>= 100x), build (< 150 ms); --cold-each: every template as the first run of its own process; --template N: only N, cold";

    public int Run(string[] args)
    {
        if (args.Contains("--cold-each")) return ColdEach();
        // Select is lazy, so just the argument after --template is parsed. Without the option the
        // result is 0, which falls through to the full run, since template numbers start at 1
        // while DriveOne's level starts at 0.
        int only = args.SkipWhile(a => a != "--template").Skip(1).Select(int.Parse).FirstOrDefault();
        if (only > 0)
        {
            var d = BenchSession.TempDir();
            bool ok;
            using (var s = BenchSession.Headless(d, true))
            {
                s.RunUntil(() => s.SceneName == Constant.SCENE_HOME, 60);
                ok = DriveOne(s, only - 1, "cold ");
            }
            Directory.Delete(d, true);
            return ok ? 0 : 1;
        }
        var dir = BenchSession.TempDir();
        int rc = 0;
        using (var s = BenchSession.Headless(dir, true))
        {
            s.RunUntil(() => s.SceneName == Constant.SCENE_HOME, 60);
            // The first run of the process also pays for compiling the code; it is shown apart.
            for (int pass = 0; pass < 2; pass++)
                for (int level = 0; level < IngameManager.TemplateCount; level++)
                {
                    // Pass 0 stops after template 1, which is therefore driven twice: once cold
                    // and once with the rest.
                    if (pass == 0 && level > 0) break;
                    if (!DriveOne(s, level, pass == 0 ? "cold " : "")) rc = 1;
                }

            double worst = 0; int worstT = 0;
            for (int t = 1; t <= IngameManager.TemplateCount; t++)
            {
                var prefab = IngameManager.LoadTemplate(t);
                var times = new List<double>();
                for (int i = 0; i < 12; i++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    var go = prefab.Instantiate();
                    // The physics flush is inside the timed span, so its cost counts towards the
                    // build; the destroy below is outside it.
                    PhysicsWorld.Of(s.Runtime).Flush();
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    EngineObject.DestroyImmediate(go);
                }
                Console.WriteLine($"build template {t} with its colliders: first {times[0]:F1} ms, then median {Program.Percentiles(times.Skip(1).ToList()).p50:F1} ms, max {times.Skip(1).Max():F1} ms");
                // The first build counts here too, so a slow first one is enough to break the 150
                // ms limit.
                if (times.Max() > worst) { worst = times.Max(); worstT = t; }
            }
            Console.WriteLine($"slowest build: template {worstT}, {worst:F1} ms");
            if (worst > 150) rc = 1;
        }
        Directory.Delete(dir, true);
        return rc;
    }

    /// <summary>Each template as the first run of a fresh process: code compiled during the run is counted.</summary>
    static int ColdEach()
    {
        var speeds = new List<double>();
        int rc = 0;
        var dll = Path.Combine(AppContext.BaseDirectory, "Kestrune.Bench.dll");
        for (int t = 1; t <= IngameManager.TemplateCount; t++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" drive --template {t}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            // Draining stderr in the background keeps the child from blocking on a full pipe while
            // its stdout is read to the end.
            p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // The pattern must match the line DriveOne prints: "= 240x real time" gives 240.
            // Without a match a 0 still goes into speeds, which keeps index t - 1 tied to template
            // t and fails the 100x check.
            var m = System.Text.RegularExpressions.Regex.Match(output, @"= (\d+)x real time");
            double x = m.Success ? double.Parse(m.Groups[1].Value) : 0;
            if (p.ExitCode != 0 || !m.Success) rc = 1;
            speeds.Add(x);
            Console.WriteLine($"cold template {t}: {(m.Success ? $"{x:F0}x real time" : "no figure")}{(p.ExitCode != 0 ? " (not finished)" : "")}");
        }
        var sorted = speeds.OrderBy(v => v).ToList();
        Console.WriteLine($"cold runs, one process each: slowest {sorted[0]:F0}x (template {speeds.IndexOf(sorted[0]) + 1}), median {sorted[sorted.Count / 2]:F0}x, fastest {sorted[^1]:F0}x; {speeds.Count(v => v >= 100)}/{speeds.Count} at 100x or more");
        return sorted[0] >= 100 ? rc : 1;
    }

    static bool DriveOne(GameSession s, int level, string label)
    {
        GameManager.ins.levelSelected = level;
        var old = IngameManager.ins;
        SceneChange.Covered(Constant.SCENE_GAMEPLAY, () => UIManager.ins.uiControl);
        // When a level is already loaded the scene name matches at once, so the wait also asks for
        // an instance other than the old one, with its car in place.
        s.RunUntil(() => s.SceneName == Constant.SCENE_GAMEPLAY && IngameManager.ins && !ReferenceEquals(IngameManager.ins, old) && IngameManager.ins.carController, 30);
        s.RunFor(0.5);
        var im = IngameManager.ins;
        var pilot = im.GetComponent<Autopilot>();
        pilot.enabled = true;
        var phys = PhysicsWorld.Of(s.Runtime);
        long ph0 = phys.StepTicks;
        var frames = new List<double>();
        var allocs = new List<long>();
        long allocTotal0 = GC.GetAllocatedBytesForCurrentThread();
        double simulated = 0;
        var wall = Stopwatch.StartNew();
        // Each frame counts as 1/60 s, so a run that does not finish gives up after about 10800
        // frames.
        while (!im.finish && simulated < 180)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            s.Host.Frame();
            frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allocs.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
            simulated += 1.0 / 60;
        }
        wall.Stop();
        long allocTotal = GC.GetAllocatedBytesForCurrentThread() - allocTotal0;
        pilot.enabled = false;
        var (p50, p99) = Program.Percentiles(frames);
        int quiet = allocs.Count(a => a == 0);
        // A finish with the car destroyed is reported as not finished.
        bool done = im.finish && !im.carController._isDestroyed;
        Console.WriteLine($"{label}template {level + 1}: {(done ? "finished" : "NOT finished")} at {im.timeRun:F1} s on the clock, {simulated:F1} s driven in {wall.Elapsed.TotalMilliseconds:F0} ms = {simulated / wall.Elapsed.TotalSeconds:F0}x real time");
        // The physics figure is a mean, the step counter's growth spread over the frames, while
        // the frame figures beside it are percentiles.
        Console.WriteLine($"    frame (game code + physics): median {p50:F3} ms, p99 {p99:F3} ms; physics {(phys.StepTicks - ph0) * 1000.0 / Stopwatch.Frequency / frames.Count:F3} ms/frame; " +
                          $"{quiet}/{allocs.Count} frames allocate nothing, {allocTotal / 1024.0:F0} KB in all (coin pick-ups, effects, finish)");
        s.RunFor(3);
        return done;
    }
}
