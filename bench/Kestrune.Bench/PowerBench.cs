/*
 * Measures the CPU time used by an idle Home screen, a paused level and the bare raylib reference,
 * one after the other at the same frame cap. Span plays a scripted scenario in a fresh game
 * session and, once its closing wait has begun, samples process and window-server CPU at both ends
 * of the span from an AfterFrame handler. Run prints each total and its ratio to the reference; a
 * span that yields no figures is reported as not measured and does not change the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrune.Automation;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Platform;

namespace Kestrune.Bench;

/// <summary>
/// What the game costs when nobody plays: CPU seconds (the game's process plus the window server) over a span of
/// an idle Home screen and of a level standing paused, at the 60 fps cap, against the bare raylib reference drawing
/// its cubes at the same cap, measured in the same run.
/// Options: --seconds S (each span, default 10), --fps N (the cap, default 60).
/// </summary>
public sealed class PowerBench : IBenchMode
{
    public string Name => "power";
    public string Description => "CPU of an idle Home and of a paused level at the 60 fps cap vs the capped bare reference (needs a display: xvfb-run)";

    public int Run(string[] args)
    {
        double seconds = 10;
        int fps = 60;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--fps") fps = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        if (!WindowHost.DisplayAvailable()) { Console.Error.WriteLine("power: needs a display (run under xvfb-run)"); return 1; }
        if (double.IsNaN(WindowServer.CpuSeconds())) Console.WriteLine("power: the window server's CPU cannot be read; figures are the processes' own");

        var home = Span(seconds, fps, new[] { "until uiHome 120", "wait 3" });
        // The play step counts levels from zero, so play 4 is the level printed as paused level 5.
        var paused = Span(seconds, fps, new[] { "until uiHome 120", "play 4", "until uiControl 60", "wait 2", "tap uiControl.BtnPause", "wait 2" });
        var bare = BareReference.Measure(fps: fps, seconds: seconds);
        string Line(string what, (double own, double server, double span)? m)
        {
            if (m is not { } x) return $"  {what}: could not be measured";
            // An unreadable server figure is NaN and would spoil the sum, so it counts as zero.
            // With 2.0 s own, 1.0 s server and a reference of 1.5 s, the line shows 3.0 CPU-s and
            // 2.00x.
            double total = x.own + (double.IsNaN(x.server) ? 0 : x.server);
            string ratio = bare is { } b ? string.Create(CultureInfo.InvariantCulture, $", {total / (b.cpuSeconds + Z(b.serverCpuSeconds)):0.00}x the bare program") : "";
            return string.Create(CultureInfo.InvariantCulture, $"  {what}: {total:0.0} CPU-s over {x.span:0.0} s ({x.own:0.0} the game, {x.server:0.0} the window server){ratio}");
        }
        Console.WriteLine($"power at a {fps} fps cap, 1280x720:");
        Console.WriteLine(Line("idle Home", home));
        Console.WriteLine(Line("paused level 5", paused));
        Console.WriteLine(bare is { } r
            ? string.Create(CultureInfo.InvariantCulture, $"  bare raylib, 200 cubes: {r.cpuSeconds + Z(r.serverCpuSeconds):0.0} CPU-s over {r.seconds:0.0} s ({r.cpuSeconds:0.0} the program, {r.serverCpuSeconds:0.0} the window server)")
            : "  bare raylib reference: could not be measured");
        return 0;
    }

    static double Z(double x) => double.IsNaN(x) ? 0 : x;

    /// <summary>Runs the game to where <paramref name="steps"/> leave it, then measures <paramref name="seconds"/> of standing there.</summary>
    static (double own, double server, double span)? Span(double seconds, int fps, string[] steps)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-power-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = Options.Parse(new[] { "--data-dir", dir, "--width", "1280", "--height", "720", "--seed", "3", "--fps", fps.ToString(CultureInfo.InvariantCulture) });
            // Disposed on leaving the try block, before the finally block deletes the data folder
            // under it.
            using var session = GameSession.Create(o);
            session.Store.SetInt("first-open", 2);
            var all = new List<string> { "pref RemoveAds string Done", "pref TutUI int 1" };
            all.AddRange(steps);
            // The extra second keeps the scenario waiting until the measurement is over: for 10 s
            // the script waits 11.
            all.Add("wait " + (seconds + 1).ToString(CultureInfo.InvariantCulture));
            var runner = new ScenarioRunner(Scenario.Parse(all.ToArray()), session);
            runner.Attach();
            var proc = Process.GetCurrentProcess();
            // from is -1 until the measurement starts and own1 is -1 until it ends; the handler
            // and the check after Run use them as flags.
            double from = -1, own0 = 0, server0 = 0, own1 = -1, server1 = 0, span = 0;
            var clock = new Stopwatch();
            session.Host.AfterFrame += () =>
            {
                // The last step is the wait added above; before it begins the game is still on its
                // way to the measured screen.
                if (runner.StepsBegun < all.Count || own1 >= 0) return;
                if (from < 0)
                {
                    // Refresh drops the cached process figures, without which TotalProcessorTime
                    // could repeat an earlier reading.
                    from = 0; clock.Start(); proc.Refresh(); own0 = proc.TotalProcessorTime.TotalSeconds; server0 = WindowServer.CpuSeconds();
                }
                else if (clock.Elapsed.TotalSeconds >= seconds)
                {
                    span = clock.Elapsed.TotalSeconds; proc.Refresh(); own1 = proc.TotalProcessorTime.TotalSeconds; server1 = WindowServer.CpuSeconds();
                    session.Host.StopRequested = true;
                }
            };
            session.Begin();
            session.Host.Run();
            if (runner.Failure is not null) { Console.WriteLine($"power: scenario: {runner.Failure}"); return null; }
            // The run ended before the span was complete, so there is no second reading to
            // subtract from.
            if (own1 < 0) return null;
            return (own1 - own0, server1 - server0, span);
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
