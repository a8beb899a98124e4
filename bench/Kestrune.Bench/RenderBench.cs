/*
 * Times a fixed showcase scene in a real window, once with and once without multisampling, and
 * sets the first result against a bare raylib program. Run opens the window, builds the scene and
 * calls Timed for each setting; Timed applies the display mode, warms up, then times scene update
 * plus frame and prints the details. Assets are registered before the scene is built, because
 * RenderShowcase.Build loads prefabs by name. Window and runtime are disposed before the reference
 * is measured, so the two do not run side by side.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;
using Kestrune.Game.Scenes;

namespace Kestrune.Bench;

/// <summary>
/// Windowed frame time of the 3D world: a car, a few hundred track meshes, particles and skid marks.
/// Options: --frames N (default 600), --shot file.png (saves a picture), --width/--height.
/// Run under xvfb-run -a -s "-screen 0 1280x720x24" for Mesa's software GL.
/// </summary>
public sealed class RenderBench : IBenchMode
{
    public string Name => "render";
    public string Description => "windowed frame time of car, track, particles (needs a display: xvfb-run)";

    public int Run(string[] args)
    {
        int frames = 600, width = 1280, height = 720;
        string shot = null;
        bool lineUp = false;
        bool? msaa = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--shot": shot = args[++i]; break;
                case "--width": width = int.Parse(args[++i]); break;
                case "--height": height = int.Parse(args[++i]); break;
                case "--lineup": lineUp = true; break;
                // Any value but on means off; without the option msaa stays null and the renderer
                // decides which setting goes first.
                case "--msaa": msaa = args[++i] == "on"; break;
            }
        }
        if (!WindowHost.DisplayAvailable()) { Console.Error.WriteLine("render: needs a display (run under xvfb-run)"); return 1; }
        Application.targetFrameRate = 0; // unpaced, so the figure is the cost of a frame
        var rt = new Runtime(7);
        using var host = new WindowHost(rt, width, height, null, "Kestrune render bench");
        GameInstaller.RegisterAssets();
        var scene = RenderShowcase.Build(rt);
        scene.lineUp = lineUp;
        // As the game: multisampling only where the GPU is real, unless asked; then the other way, through a window restart.
        bool first = msaa ?? !host.Display.IsSoftwareRenderer;
        var (p50, p99) = Timed(host, scene, first, frames, shot);
        // The second picture gets its own name: pic.png becomes pic-nomsaa.png when multisampling
        // ran first, pic-msaa.png otherwise.
        var (q50, q99) = Timed(host, scene, !first, frames, shot is null ? null : Path.ChangeExtension(shot, null) + (first ? "-nomsaa.png" : "-msaa.png"));
        // Assigns the two medians by setting, not by run order. If the first run was without
        // multisampling at 10 ms and the second took 14, on is 14 and off 10: 4.00 ms, or 29% of
        // the frame.
        double on = first ? p50 : q50, off = first ? q50 : p50;
        Console.WriteLine($"  4x multisampling costs {on - off:0.00} ms a frame ({(on - off) / on * 100:0}% of the frame with it); window restarts {host.Display.WindowRestarts}");
        host.Dispose();
        rt.Dispose();
        Console.WriteLine(BareReference.Ratio("render", p50, p99, BareReference.Measure(width, height)));
        return 0;
    }

    static (double p50, double p99) Timed(WindowHost host, RenderShowcase scene, bool msaa, int frames, string shot)
    {
        host.Display.Apply(new DisplayMode { msaa = msaa, fpsCap = 0 });
        // warm up: uploads, shader compilation, particle pools
        for (int i = 0; i < 60; i++) { scene.Animate(); host.Frame(); }
        var times = new double[frames];
        // Needs the world renderer to be the first draw pass; the cast throws if a pass of another
        // type comes before it.
        var pass = (Kestrune.Engine.Rendering.Gpu.WorldRenderer)host.Runtime.DrawPasses[0];
        // Counts this thread's allocations only, the scene update included, since it runs in the
        // loop below.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Animate();
            host.Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        var r = host.Runtime.Services.Get<RenderWorld>();
        var s = pass.Stats;
        // Indexes into the sorted times, so frames must be at least 1; for 600 frames these are
        // items 300 and 593.
        double p50 = times[frames / 2], p99 = times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)];
        Console.WriteLine($"render {Screen.width}x{Screen.height}: {frames} frames, median {p50:0.00} ms, p99 {p99:0.00} ms, max {times[^1]:0.00} ms; {host.Display.Mode}; renderer {host.Display.Renderer}");
        Console.WriteLine($"  managed allocation {allocated / (double)frames:0} bytes per frame");
        Console.WriteLine($"  renderers {r.RendererCount}, drawn {s.meshesDrawn}, culled {s.meshesCulled}, draw calls {s.drawCalls}, instanced batches {s.instancedBatches}, particles {s.particles}, trail segments {s.trailSegments}, world pass CPU {s.cpuMs:0.00} ms (last frame)");
        if (shot is not null)
        {
            bool ok = host.Screenshot(shot, out var err);
            Console.WriteLine(ok ? $"  screenshot {shot}" : $"  screenshot failed: {err}");
        }
        return (p50, p99);
    }
}
