/*
 * Builds a synthetic 60 s ghost track, saves it through GhostStore while a headless session on a
 * temporary folder is open, and loads it back up to 60 times to time the load. Run returns 1 when
 * saving or loading fails, when the file reaches 50,000 bytes or when the median load reaches 5
 * ms, otherwise 0.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrune.Game.Play.Ghost;

namespace Kestrune.Bench;

/// <summary>A 60 s ghost: its size on disk and what loading it adds to a level load (template hash, read, decode).</summary>
sealed class GhostBench : IBenchMode
{
    public string Name => "ghost";
    public string Description => "ghost of a 60 s run: stored size (target < 50 KB), load time median / max (target < 5 ms)";

    public int Run(string[] args)
    {
        var dir = BenchSession.TempDir();
        int rc = 0;
        using (var s = BenchSession.Headless(dir, true))
        {
            var track = new GhostTrack { template = 1, templateHash = GhostStore.TemplateHash(1), finishTime = 60f };
            // A car's line: a winding road at 20-30 m/s with body sway, wheel spin and nitro bursts.
            var r = new Random(7);
            Vector3 p = Vector3.Zero; float heading = 0, spin = 0;
            for (int i = 0; i < 3600; i++)
            {
                float t = i / 60f;
                heading += MathF.Sin(t * 0.7f) * 0.02f;
                float v = 25f + 5f * MathF.Sin(t * 0.3f);
                p += new Vector3(MathF.Sin(heading), MathF.Sin(t * 0.5f) * 0.02f, MathF.Cos(heading)) * (v / 60f);
                // Wheel angle in degrees for a 0.35 m radius: at 25 m/s that is 71.4 rad/s, or
                // about 68 degrees a step, wrapped to stay below 360.
                spin = (spin + v / 0.35f * 57.3f / 60f) % 360f;
                // The random part, at most 0.25 either way, keeps the steering from being a smooth
                // curve; the fixed seed repeats the same noise each run.
                float steer = MathF.Sin(t * 0.7f) * 20f + (float)(r.NextDouble() - 0.5) * 0.5f;
                var rot = Quaternion.CreateFromYawPitchRoll(heading, MathF.Sin(t * 2f) * 0.01f, MathF.Sin(t * 1.3f) * 0.02f);
                track.Add(new GhostSample
                {
                    position = p, rotation = rot, nitro = (i / 120) % 5 == 0,
                    steer = new Vector4(steer, steer, 0, 0), spin = new Vector4(spin, spin, spin, spin),
                });
            }
            for (int c = 1; c <= 4; c++) track.checkpointTimes.Add(c * 12f);
            if (!GhostStore.Save(track)) { Console.WriteLine("ghost: save failed"); return 1; }
            long size = new FileInfo(GhostStore.PathOf(1)).Length;

            var times = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var g = GhostStore.Load(1);
                times.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                if (g is null || g.Count != track.Count) { Console.WriteLine("ghost: load failed"); rc = 1; break; }
            }
            // The first load is reported apart, as it also bears one-time costs such as JIT
            // compilation, and is kept out of the percentiles.
            double first = times[0];
            times.RemoveAt(0);
            var (p50, p99) = Program.Percentiles(times);
            Console.WriteLine($"ghost: 60 s run, {track.Count} steps: {size / 1024.0:F1} KB stored; load first {first:F2} ms, median {p50:F2} ms, p99 {p99:F2} ms");
            if (size >= 50_000 || p50 >= 5) rc = 1;
        }
        try { Directory.Delete(dir, true); } catch { }
        return rc;
    }
}
