/*
 * Drives the game headless along template 12 and times every frame through Measure: first with the
 * autopilot at the wheel, then while the run just recorded plays back. After that FiveMinutes
 * makes up a long run, which is stored, loaded ten times and sought a thousand times. The second
 * part reads the track from the level the first part leaves loaded, so the order matters. The exit
 * code turns 1 when the replay's median frame is slower than the live one, when replay frames
 * allocate anything, or when the slowest seek passes 50 ms.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Play.Replay;
using Kestrune.Game.Screens;

namespace Kestrune.Bench;

/// <summary>
/// Replays headless on template 12 (moving hazards, coins): a live frame against a replay frame of
/// the same level (game code + physics), bytes allocated per replay frame, and seeking anywhere in a
/// five-minute run (the world placed too), with the load of that run.
/// </summary>
sealed class ReplayBench : IBenchMode
{
    public string Name => "replay";
    public string Description => "replay of template 12: frame cost against a live frame (target: no more), allocation per frame (target 0 B), seek in a 5-minute run (target <= 50 ms)";

    public int Run(string[] args)
    {
        var dir = BenchSession.TempDir();
        int rc = 0;
        using (var s = BenchSession.Headless(dir, true))
        {
            s.RunUntil(() => s.SceneName == Constant.SCENE_HOME, 60);
            // Twice: the first pass also pays for compiling the code.
            for (int pass = 0; pass < 2; pass++)
            {
                GameManager.ins.levelSelected = 11;
                // Kept so that the wait below can tell the new manager from the last pass's one.
                // On the second pass the scene name may already match, and without the reference
                // check the wait could end before the reload.
                var old = IngameManager.ins;
                SceneChange.Covered(Constant.SCENE_GAMEPLAY, () => UIManager.ins.uiControl);
                s.RunUntil(() => s.SceneName == Constant.SCENE_GAMEPLAY && IngameManager.ins && !ReferenceEquals(IngameManager.ins, old) && IngameManager.ins.carController, 30);
                s.RunFor(0.5);
                var im = IngameManager.ins;
                im.GetComponent<Autopilot>().enabled = true;
                // Ends at the finish, or after 240 s of simulated time if the autopilot never gets
                // there.
                var (live, _, _) = Measure(s, () => im.finish, 240);
                // The replay's own cost: the run's end screens (their counters and tweens) out of the way first.
                UIManager.ins.HideAll();
                // Runs on past GhostRace.TailSeconds before OpenCurrent is asked for the run; a
                // null from it is reported as a run that did not end.
                s.RunFor(GhostRace.TailSeconds + 2.5);
                if (Environment.GetEnvironmentVariable("REPLAY_BENCH_VERBOSE") == "1")
                {
                    UIManager.ins.HideAll();
                    Console.WriteLine("  before the replay:");
                    // The condition is never true, so this runs about 18 frames (0.3 s) just for
                    // the lines Measure prints about allocating frames; its result is dropped.
                    Measure(s, () => false, 0.3);
                }
                var p = ReplayPlayback.OpenCurrent();
                if (p is null) { Console.WriteLine("replay: the run did not end"); return 1; }
                ReplayStart.Open(p);
                UIManager.ins.HideAll();
                s.RunFor(0.5);
                // Back to the start, so that the measurement below covers the whole run.
                p.Seek(p.Start);
                if (Environment.GetEnvironmentVariable("REPLAY_BENCH_VERBOSE") == "1")
                {
                    Console.WriteLine("  paused:");
                    Measure(s, () => false, 0.3);
                    Console.WriteLine("  playing:");
                }
                p.Play();
                // One second more than the run's length, so that atEnd normally ends the loop and
                // the limit is a backstop.
                var (replay, quiet, bytes) = Measure(s, () => p.atEnd, p.Length + 1);
                ReplayStart.Close();
                // Skips only the report and the verdict: the replay is already closed, so the
                // second pass can load the level again.
                if (pass == 0) continue;
                var (l50, l99) = Program.Percentiles(live);
                var (r50, r99) = Program.Percentiles(replay);
                Console.WriteLine($"template 12, {p.Length:F1} s: live frame median {l50:F3} ms, p99 {l99:F3} ms; replay frame median {r50:F3} ms, p99 {r99:F3} ms");
                Console.WriteLine($"replay: {quiet}/{replay.Count} frames allocate nothing, {bytes} bytes in all");
                if (r50 > l50 || bytes > 0) rc = 1;
            }

            // A five-minute run of the same level: its load and a thousand seeks with the world placed.
            var info = IngameManager.ins.currentLevel.GetComponent<TrackInfo>();
            var run = FiveMinutes(info);
            // Stored under the run's own key as the last run, which is what Open asks for below
            // with the same key and ReplaySource.Last.
            GhostStore.Write(run.key, GhostKind.Last, run.Encode());
            var loads = new List<double>();
            ReplayPlayback pb = null;
            for (int i = 0; i < 10; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Each load replaces pb, and the tenth one serves the seeks.
                pb = ReplayPlayback.Open(run.key, ReplaySource.Last);
                loads.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            var d = ReplayDirector.Begin(pb, true);
            // The fixed seed gives the same sequence of random fractions each time, so seek
            // figures can be compared between builds.
            var rng = new Random(3);
            var seeks = new List<double>();
            for (int i = 0; i < 1000; i++)
            {
                float t = (float)(rng.NextDouble() * pb.Length);
                long t0 = Stopwatch.GetTimestamp();
                d.Seek(t);
                seeks.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            d.Close();
            var (s50, s99) = Program.Percentiles(seeks);
            Console.WriteLine($"5-minute run ({run.Count} steps, {run.coins.Count} coins, {run.Encode().Length / 1024.0:F0} KB): load median {Program.Percentiles(loads).p50:F1} ms; seek with the world placed median {s50:F4} ms, p99 {s99:F4} ms, max {seeks.Max():F4} ms");
            // Judged by the maximum: one slow seek in a thousand fails the bench. Load times are
            // printed but do not affect the result.
            if (seeks.Max() > 50) rc = 1;
        }
        try { Directory.Delete(dir, true); } catch { }
        return rc;
    }

    /// <summary>
    /// Advances the session frame by frame until done() holds or limit seconds of simulated time
    /// have passed. Time grows by 1/60 s per frame whatever the wall clock says. done() is asked
    /// before each frame, so a condition already met gives an empty list.
    /// </summary>
    static (List<double> frames, int quiet, long bytes) Measure(GameSession s, Func<bool> done, double limit)
    {
        var frames = new List<double>((int)(limit * 60) + 2);
        int quiet = 0;
        long bytes = 0;
        for (double t = 0; !done() && t < limit; t += 1.0 / 60)
        {
            // Both counters are read right around Frame, so the list and the verbose printing stay
            // out of the figures. Allocation is counted for the calling thread; work on other
            // threads does not show.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            s.Host.Frame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            frames.Add(ms);
            if (a == 0) quiet++;
            else if (Environment.GetEnvironmentVariable("REPLAY_BENCH_VERBOSE") == "1") Console.WriteLine($"  frame {frames.Count} allocates {a} bytes");
            bytes += a;
        }
        return (frames, quiet, bytes);
    }

    // Down the road and back at walking pace for five minutes, taking every coin, nitro in bursts.
    static GhostTrack FiveMinutes(TrackInfo info)
    {
        // 300 s at 60 steps a second is 18,000 steps. The loop below includes both ends, so it
        // adds 18,001 samples and the last falls at t = 300, equal to endTime.
        var run = new GhostTrack(18_000) { key = "11", template = 12, templateHash = GhostStore.TemplateHash(12), ending = RunEnd.Finish, endTime = 300, finishTime = 300, hazardOffset = 0.8f };
        float length = info.distances.Length > 0 ? info.distances[^1] : 500;
        for (int i = 0; i <= 18_000; i++)
        {
            // The cosine eases the car from one end of the road to the other: t = 0 gives 0, t =
            // 150 half the length, t = 300 all of it.
            float t = i / 60f, along = length * (0.5f - 0.5f * MathF.Cos(t / 300f * MathF.PI));
            var p = info.PointAt(along);
            // The position sits 0.5 above the road point, and the heading is turned from degrees
            // into radians. Nitro is on for 120 samples (2 s) in every 480: samples 0 to 119 on,
            // 120 to 479 off, on again from 480.
            run.Add(new GhostSample
            {
                time = t, position = p + Vector3.UnitY * 0.5f,
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, info.HeadingAt(along) * MathF.PI / 180f),
                steer = new Vector4(MathF.Sin(t) * 10, MathF.Sin(t) * 10, 0, 0), spin = new Vector4(t * 400 % 360), nitro = i / 120 % 4 == 0,
            });
        }
        // Spreads the pickups evenly and in rising time: four coins are taken at 0, 75, 150 and
        // 225 s.
        for (int c = 0; c < info.coins.Count; c++) run.coins.Add(new CoinTake { time = 300f * c / Math.Max(1, info.coins.Count), index = c });
        for (int c = 1; c < 6; c++) run.checkpointTimes.Add(c * 50f);
        return run;
    }
}
