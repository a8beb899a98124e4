using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// raylib and nothing else: 200 unlit cube models in a window, as plain as a raylib example.
// Prints one line: "bare WxH: N frames, median M ms, p99 P ms, first frame F ms, cpu C s over S s".
// Options: --frames N (timed frames, default 600), --width/--height, --fps N (0 unpaced, the default),
// --seconds S (time by the clock instead of a frame count), --first-frame (quit after the first frame).
int frames = 600, width = 1280, height = 720, fps = 0;
double seconds = 0;
bool firstOnly = false;
for (int i = 0; i < args.Length; i++)
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--fps": fps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--first-frame": firstOnly = true; break;
    }

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "raylib reference");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("bare: no window (run under xvfb-run)"); return 1; }
Raylib.SetTargetFPS(fps);
var model = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1, 1, 1));
var cam = new Camera3D(new Vector3(0, 14, -22), new Vector3(0, 0, 6), Vector3.UnitY, 60, CameraProjection.Perspective);
var colors = new Color[200];
for (int i = 0; i < 200; i++) colors[i] = new Color((byte)(80 + i * 7 % 170), (byte)(90 + i * 13 % 160), (byte)(120 + i * 5 % 130), (byte)255);

double first = -1;
var times = new List<double>(Math.Max(frames, 1024));
var clock = Stopwatch.StartNew();
var proc = Process.GetCurrentProcess();
TimeSpan cpu0 = default;
double timedFrom = -1;
for (int f = 0; ; f++)
{
    if (firstOnly && f == 1) break;
    if (seconds > 0 ? timedFrom >= 0 && clock.Elapsed.TotalSeconds - timedFrom >= seconds : times.Count >= frames) break;
    if (f == 60)
    {
        timedFrom = clock.Elapsed.TotalSeconds; proc.Refresh(); cpu0 = proc.TotalProcessorTime;
        if (!firstOnly) { Console.WriteLine("bare timing"); Console.Out.Flush(); } // the caller samples the window server now
    }
    long t0 = Stopwatch.GetTimestamp();
    float t = f / 60f;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(18, 20, 28, 255));
    Raylib.BeginMode3D(cam);
    for (int i = 0; i < 200; i++)
    {
        int gx = i % 20, gz = i / 20;
        model.Transform = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(t + i * 0.1f));
        Raylib.DrawModel(model, new Vector3(gx * 2f - 19f, 0.5f, gz * 2.5f), 1f, colors[i]);
    }
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    if (first < 0) first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    if (f >= 60) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
}
proc.Refresh();
double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds, span = clock.Elapsed.TotalSeconds - timedFrom;
Raylib.UnloadModel(model);
Raylib.CloseWindow();
if (firstOnly) { Console.WriteLine($"bare first frame {first.ToString("F0", CultureInfo.InvariantCulture)} ms"); return 0; }
times.Sort();
int n = times.Count;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"bare {width}x{height}: {n} frames, median {times[n / 2]:0.00} ms, p99 {times[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)]:0.00} ms, first frame {first:F0} ms, cpu {cpu:0.00} s over {span:0.00} s"));
return 0;
