using System.Diagnostics;
using Kestrune.Automation;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Platform;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;

namespace Kestrune.Bench;

/// <summary>
/// Windowed frame time of the real game in a level: the game starts on a fresh data folder, which opens the
/// first level (or, with --level N, starts level N from Home); the autopilot drives while frames are timed
/// unpaced, and the bare raylib reference runs before and after it: the ratio is to the mean of the two.
/// Options: --seconds S (timed span, default 10), --level N (1-based), --msaa on/off, --shot file.png, --no-ui, --finish (frame spans wait for the GPU at each mark).
/// </summary>
public sealed class RenderGameBench : IBenchMode
{
    public string Name => "render-game";
    public string Description => "windowed frame time of the game in its first level with UI (needs a display: xvfb-run)";

    public int Run(string[] args)
    {
        double seconds = 10;
        string shot = null, msaa = null;
        int level = 0;
        bool noUi = false, finish = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--shot") shot = args[++i];
            else if (args[i] == "--level") level = int.Parse(args[++i]);
            else if (args[i] == "--msaa") msaa = args[++i];
            else if (args[i] == "--no-ui") noUi = true; // what the UI's drawing costs
            else if (args[i] == "--finish") finish = true; // the frame spans wait for the GPU at each mark
        }
        if (!WindowHost.DisplayAvailable()) { Console.Error.WriteLine("render-game: needs a display (run under xvfb-run)"); return 1; }
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-render-bench-" + Guid.NewGuid().ToString("N"));
        // the bare reference runs before and after the level and the two are averaged: a shared machine's speed drifts
        var bareBefore = BareReference.Measure();
        try
        {
            var opts = new List<string> { "--data-dir", dir, "--width", "1280", "--height", "720", "--seed", "3", "--fps", "0" };
            if (msaa is not null) opts.AddRange(new[] { "--msaa", msaa });
            var o = Options.Parse(opts);
            using var session = GameSession.Create(o);
            if (noUi) session.Runtime.Services.Set<Kestrune.Engine.UI.IUIRenderer>(null);
            var timed = (seconds + 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The figures are the game's own: no app-open ad holds the start, no how-to-drive card covers the road.
            var steps = new List<string> { "pref RemoveAds string Done", "pref TutUI int 1" };
            if (level > 0)
            {
                session.Store.SetInt("first-open", 2); // past the first launch: start-up goes to Home
                steps.AddRange(new[] { "until-scene Home 120", $"play {level - 1}" });
            }
            steps.AddRange(new[] { "until-scene GamePlay 120", "wait 1", $"drive {timed}", $"wait {timed}" });
            var sc = Scenario.Parse(steps.ToArray());
            var runner = new ScenarioRunner(sc, session);
            runner.Attach();
            var times = new List<double>();
            var probe = new FrameProbe(session.Host, finish);
            long t0 = 0;
            double startAt = -1;
            session.Host.BeforeFrame += () =>
            {
                Application.targetFrameRate = 0; // unpaced: the figure is the cost of a frame
                t0 = Stopwatch.GetTimestamp();
                probe.FrameStarted();
            };
            session.Host.AfterFrame += () =>
            {
                if (session.SceneName != "GamePlay") return;
                double now = session.Runtime.Time.unscaledTime;
                if (startAt < 0) startAt = now + 2; // skip the scene's first frames (uploads)
                if (now >= startAt && now < startAt + seconds) { times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); probe.FrameEnded(); }
            };
            session.Begin();
            session.Host.Run();
            if (runner.Failure is not null) Console.WriteLine($"render-game: scenario: {runner.Failure}");
            if (times.Count == 0) { Console.WriteLine("render-game: no level frames timed"); return 1; }
            var (p50, p99) = Program.Percentiles(times);
            var pass = session.Runtime.DrawPasses.OfType<Kestrune.Engine.Rendering.Gpu.WorldRenderer>().FirstOrDefault();
            var run = Kestrune.Game.Play.IngameManager.ins;
            Console.WriteLine($"render-game 1280x720, level {(level > 0 ? level : 1)}: {times.Count} frames in the level, median {p50:0.00} ms, p99 {p99:0.00} ms; {session.Host.Display.Mode}; renderer {session.Host.Display.Renderer}");
            Console.WriteLine(probe.Line());
            if (args.Contains("--ui-list")) UiCoverage.Print(session.Runtime);
            var up = session.Host.Stats.Update;
            Console.WriteLine($"  game code + physics (last 600 frames): median {up.p50:0.00} ms, p99 {up.p99:0.00} ms; run {(run ? (run.finish ? "finished" : run.carController && run.carController._isDestroyed ? "car destroyed" : "in progress") : "none")}");
            if (pass is not null)
            {
                var s = pass.Stats;
                Console.WriteLine($"  drawn {s.meshesDrawn}, culled {s.meshesCulled}, draw calls {s.drawCalls}, triangles {s.triangles}, instanced batches {s.instancedBatches}, particles {s.particles}, trail segments {s.trailSegments}, world pass CPU {s.cpuMs:0.00} ms (last frame); draw passes: {string.Join(", ", session.Runtime.DrawPasses.Select(d => d.GetType().Name))}");
            }
            if (shot is not null) Console.WriteLine(session.Host.Screenshot(shot, out var err) ? $"  screenshot {shot}" : $"  screenshot failed: {err}");
            session.Dispose();
            var bareAfter = BareReference.Measure();
            BareReference.Figures? bare = bareBefore is { } b0 && bareAfter is { } b1 ? b0 with { p50 = (b0.p50 + b1.p50) / 2, p99 = (b0.p99 + b1.p99) / 2 } : null;
            if (bare is not null) Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"  bare reference before and after the level: median {bareBefore.Value.p50:0.00} and {bareAfter.Value.p50:0.00} ms"));
            Console.WriteLine(BareReference.Ratio("game", p50, p99, bare));
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
