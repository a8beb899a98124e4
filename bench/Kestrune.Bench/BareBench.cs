using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;
using Raylib_cs;

namespace Kestrune.Bench;

/// <summary>
/// The reference the windowed figures are judged against: raylib alone, 200 lit cubes in a window of the
/// same size, unpaced, no multisampling. Prints its median and p99 frame and its first frame after process start.
/// Options: --frames N (default 600), --width/--height, --first-frame (quit after the first frame), --unlit (flat colours).
/// </summary>
sealed unsafe class BareBench : IBenchMode
{
    public string Name => "bare";
    public string Description => "bare raylib reference: 200 lit cubes, frame time and first frame (needs a display: xvfb-run)";

    const string Vs = @"#version 330
in vec3 vertexPosition; in vec3 vertexNormal;
uniform mat4 mvp; uniform mat4 matModel;
out vec3 n;
void main() { n = normalize(mat3(matModel) * vertexNormal); gl_Position = mvp * vec4(vertexPosition, 1.0); }";
    // unlit: the colour alone, as the editor's reference asks
    const string FsUnlit = @"#version 330
in vec3 n; uniform vec4 colDiffuse; out vec4 o;
void main() { o = vec4(colDiffuse.rgb, 1.0); }";
    const string Fs = @"#version 330
in vec3 n; uniform vec4 colDiffuse; out vec4 o;
void main() { float d = max(dot(n, normalize(vec3(0.4, 0.9, 0.3))), 0.0); o = vec4(colDiffuse.rgb * (0.25 + 0.75 * d), 1.0); }";

    public int Run(string[] args)
    {
        int frames = 600, width = 1280, height = 720;
        bool firstOnly = false, unlit = false;
        for (int i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--unlit": unlit = true; break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--first-frame": firstOnly = true; break;
            }
        if (!Kestrune.Engine.Hosting.WindowHost.DisplayAvailable()) { Console.Error.WriteLine("bare: needs a display (run under xvfb-run)"); return 1; }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "raylib reference");
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(Vs, unlit ? FsUnlit : Fs);
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        var cam = new Camera3D(new Vector3(0, 14, -22), new Vector3(0, 0, 6), Vector3.UnitY, 60, CameraProjection.Perspective);
        var colors = new Color[200];
        for (int i = 0; i < 200; i++) colors[i] = new Color((byte)(80 + i * 7 % 170), (byte)(90 + i * 13 % 160), (byte)(120 + i * 5 % 130), (byte)255);

        double first = -1;
        var times = new double[frames];
        int total = firstOnly ? 1 : frames + 60;
        for (int f = 0; f < total; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            float t = f / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 20, 28, 255));
            Raylib.BeginMode3D(cam);
            for (int i = 0; i < 200; i++)
            {
                int gx = i % 20, gz = i / 20;
                var m = Matrix4x4.CreateRotationY(t + i * 0.1f) * Matrix4x4.CreateTranslation(gx * 2f - 19f, 0.5f, gz * 2.5f);
                mat.Maps[0].Color = colors[i];
                Raylib.DrawMesh(cube, mat, Matrix4x4.Transpose(m));
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (first < 0) first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (f >= 60) times[f - 60] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Raylib.CloseWindow();
        if (firstOnly) { Console.WriteLine($"bare first frame {first.ToString("F0", CultureInfo.InvariantCulture)} ms"); return 0; }
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare {width}x{height}: {frames} frames, median {times[frames / 2]:0.00} ms, p99 {times[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)]:0.00} ms, first frame {first:F0} ms"));
        return 0;
    }
}

/// <summary>Runs the bare reference in a child process and reads its figures, so a bench can print them beside its own.</summary>
static class BareReference
{
    public readonly record struct Figures(double p50, double p99, double firstMs);

    public static Figures? Measure(int width = 1280, int height = 720, int frames = 600, bool unlit = false)
    {
        var line = RunChild($"bare --frames {frames} --width {width} --height {height}{(unlit ? " --unlit" : "")}");
        if (line is null) return null;
        var inv = CultureInfo.InvariantCulture;
        double Num(string after) { int i = line.IndexOf(after, StringComparison.Ordinal) + after.Length; int j = line.IndexOf(' ', i); return double.Parse(line[i..j], inv); }
        return new Figures(Num("median "), Num("p99 "), Num("first frame "));
    }

    /// <summary>Milliseconds from the reference's process start to its first drawn frame.</summary>
    public static double? FirstFrame()
    {
        var line = RunChild("bare --first-frame");
        if (line is null) return null;
        var s = line.Replace("bare first frame ", "").Replace(" ms", "");
        return double.Parse(s, CultureInfo.InvariantCulture);
    }

    static string RunChild(string args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Kestrune.Bench.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string last = null, l;
        while ((l = p.StandardOutput.ReadLine()) is not null) if (l.StartsWith("bare ")) last = l;
        p.WaitForExit();
        return p.ExitCode == 0 ? last : null;
    }

    /// <summary>"median 6.10 ms (1.05x the reference's 5.80), p99 ..." for the report line.</summary>
    public static string Ratio(string what, double p50, double p99, Figures? r) => r is { } f
        ? string.Create(CultureInfo.InvariantCulture, $"  {what} vs bare raylib, same run: median {p50:0.00} / {f.p50:0.00} ms = {p50 / f.p50:0.00}x, p99 {p99:0.00} / {f.p99:0.00} ms = {p99 / f.p99:0.00}x")
        : "  bare raylib reference: could not be measured";
}
