using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// The reference the windowed figures are judged against: bench/Kestrune.Bare, raylib alone drawing 200 unlit cube
/// models in a window of the same size, run as its own process. Prints its line (median and p99 frame, first frame, CPU).
/// Options as that program's: --frames N, --width/--height, --fps N, --seconds S, --first-frame.
/// </summary>
sealed class BareBench : IBenchMode
{
    public string Name => "bare";
    public string Description => "bare raylib reference: 200 unlit cube models in its own process (needs a display: xvfb-run)";

    public int Run(string[] args)
    {
        if (!Kestrune.Engine.Hosting.WindowHost.DisplayAvailable()) { Console.Error.WriteLine("bare: needs a display (run under xvfb-run)"); return 1; }
        var dll = Path.Combine(AppContext.BaseDirectory, "Kestrune.Bare.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>
/// Runs the bare reference, bench/Kestrune.Bare (raylib alone: 200 unlit cube models), as a process of its own
/// with nothing of the game loaded, and reads its figures, so a bench can print them beside its own.
/// </summary>
static class BareReference
{
    public readonly record struct Figures(double p50, double p99, double firstMs, double cpuSeconds, double seconds, double serverCpuSeconds);

    /// <summary>
    /// Unpaced frame times (<paramref name="fps"/> 0), or with a cap and <paramref name="seconds"/>, what a paced span costs.
    /// The reference's cubes are always unlit (<paramref name="unlit"/> is kept for callers that ask for that).
    /// </summary>
    public static Figures? Measure(int width = 1280, int height = 720, int frames = 600, int fps = 0, double seconds = 0, bool unlit = true)
    {
        var inv = CultureInfo.InvariantCulture;
        string args = seconds > 0
            ? string.Create(inv, $"--width {width} --height {height} --fps {fps} --seconds {seconds}")
            : string.Create(inv, $"--frames {frames} --width {width} --height {height} --fps {fps}");
        double server0 = -1, server1 = -1;
        var line = RunChild(args, l =>
        {
            if (l == "bare timing") server0 = WindowServer.CpuSeconds();
            else if (l.StartsWith("bare ", StringComparison.Ordinal)) server1 = WindowServer.CpuSeconds();
        });
        if (line is null) return null;
        double Num(string after) { int i = line.IndexOf(after, StringComparison.Ordinal) + after.Length; int j = line.IndexOf(' ', i); return double.Parse(line[i..j], inv); }
        double server = server0 >= 0 && server1 >= 0 ? server1 - server0 : double.NaN;
        return new Figures(Num("median "), Num("p99 "), Num("first frame "), Num("cpu "), Num("over "), server);
    }

    /// <summary>Milliseconds from the reference's process start to its first drawn frame.</summary>
    public static double? FirstFrame()
    {
        var line = RunChild("--first-frame", null);
        if (line is null) return null;
        var s = line.Replace("bare first frame ", "").Replace(" ms", "");
        return double.Parse(s, CultureInfo.InvariantCulture);
    }

    static string RunChild(string args, Action<string> onLine)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Kestrune.Bare.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        string last = null, l;
        while ((l = p.StandardOutput.ReadLine()) is not null)
        {
            onLine?.Invoke(l);
            if (l.StartsWith("bare ", StringComparison.Ordinal) && l != "bare timing") last = l;
        }
        p.WaitForExit();
        return p.ExitCode == 0 ? last : null;
    }

    /// <summary>"median 6.10 ms (1.05x the reference's 5.80), p99 ..." for the report line.</summary>
    public static string Ratio(string what, double p50, double p99, Figures? r) => r is { } f
        ? string.Create(CultureInfo.InvariantCulture, $"  {what} vs bare raylib (200 unlit cube models, its own process), same run: median {p50:0.00} / {f.p50:0.00} ms = {p50 / f.p50:0.00}x, p99 {p99:0.00} / {f.p99:0.00} ms = {p99 / f.p99:0.00}x")
        : "  bare raylib reference: could not be measured";
}

/// <summary>CPU time of the X server the window is drawn on (Xvfb under xvfb-run), read from /proc.</summary>
static class WindowServer
{
    /// <summary>Seconds of CPU the display's server has used so far; NaN when it cannot be found.</summary>
    public static double CpuSeconds()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return double.NaN;
        string screen = display[display.IndexOf(':')..];
        int dot = screen.IndexOf('.');
        if (dot > 0) screen = screen[..dot];
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
                string cmd;
                try { cmd = File.ReadAllText(Path.Combine(dir, "cmdline")); } catch { continue; }
                var argv = cmd.Split('\0');
                if (argv.Length < 2 || !Path.GetFileName(argv[0]).StartsWith("X", StringComparison.Ordinal) || !argv.Contains(screen)) continue;
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of the line, in clock ticks (100 a second on Linux)
                return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
        }
        catch { }
        return double.NaN;
    }
}
