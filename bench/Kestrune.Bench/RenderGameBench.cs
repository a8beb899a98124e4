using System.Diagnostics;
using Kestrune.Automation;
using Kestrune.Engine.Platform;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;

namespace Kestrune.Bench;

/// <summary>
/// Windowed frame time of the real game in a level: the game starts on a fresh data folder, which opens the
/// first level; the car drives (when the level code is in) while frames are timed unpaced.
/// Options: --seconds S (timed span, default 10), --shot file.png.
/// </summary>
public sealed class RenderGameBench : IBenchMode
{
    public string Name => "render-game";
    public string Description => "windowed frame time of the game in its first level with UI (needs a display: xvfb-run)";

    public int Run(string[] args)
    {
        double seconds = 10;
        string shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--shot") shot = args[++i];
        }
        if (!WindowHost.DisplayAvailable()) { Console.Error.WriteLine("render-game: needs a display (run under xvfb-run)"); return 1; }
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-render-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = Options.Parse(new[] { "--data-dir", dir, "--width", "1280", "--height", "720", "--seed", "3" });
            using var session = GameSession.Create(o);
            Scenario sc;
            var timed = (seconds + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Drive when the level code provides the controls; otherwise time the level standing still.
            bool canDrive = typeof(Kestrune.Game.Flow.GameManager).Assembly.GetType("Kestrune.Game.Play.TarvixCarController") is not null;
            sc = Scenario.Parse(canDrive
                ? new[] { "pref RemoveAds string Done", "until-scene GamePlay 120", "wait 1", "press throttle", $"wait {timed}" }
                : new[] { "pref RemoveAds string Done", "until-scene GamePlay 120", $"wait {timed}" });
            var runner = new ScenarioRunner(sc, session);
            runner.Attach();
            var times = new List<double>();
            long t0 = 0;
            double startAt = -1;
            session.Host.BeforeFrame += () =>
            {
                Application.targetFrameRate = 0; // unpaced: the figure is the cost of a frame
                t0 = Stopwatch.GetTimestamp();
            };
            session.Host.AfterFrame += () =>
            {
                if (session.SceneName != "GamePlay") return;
                double now = session.Runtime.Time.unscaledTime;
                if (startAt < 0) startAt = now + 2; // skip the scene's first frames (uploads)
                if (now >= startAt && now < startAt + seconds) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            };
            session.Begin();
            session.Host.Run();
            if (runner.Failure is not null) Console.WriteLine($"render-game: scenario: {runner.Failure}");
            if (times.Count == 0) { Console.WriteLine("render-game: no level frames timed"); return 1; }
            var (p50, p99) = Program.Percentiles(times);
            var pass = session.Runtime.DrawPasses.OfType<Kestrune.Engine.Rendering.Gpu.WorldRenderer>().FirstOrDefault();
            Console.WriteLine($"render-game 1280x720: {times.Count} frames in the level, median {p50:0.00} ms, p99 {p99:0.00} ms");
            if (pass is not null)
            {
                var s = pass.Stats;
                Console.WriteLine($"  drawn {s.meshesDrawn}, culled {s.meshesCulled}, draw calls {s.drawCalls}, instanced batches {s.instancedBatches}, particles {s.particles}, trail segments {s.trailSegments}, world pass CPU {s.cpuMs:0.00} ms (last frame); draw passes: {string.Join(", ", session.Runtime.DrawPasses.Select(d => d.GetType().Name))}");
            }
            if (shot is not null) Console.WriteLine(session.Host.Screenshot(shot, out var err) ? $"  screenshot {shot}" : $"  screenshot failed: {err}");
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
