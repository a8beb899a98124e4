/*
 * Splits a rendered frame into four spans (tick, world, ui, present) and, separately, sums the
 * pixels the interface's draw commands cover. FrameProbe's constructor adds three Mark passes to
 * the runtime's draw passes; as each is drawn it stamps wall time and thread CPU time into shared
 * slot arrays. The caller must call FrameStarted before the draw and FrameEnded after the present,
 * which turns the stamps into one sample per span; Line then reduces the samples to percentiles.
 * UiCoverage.Print stands alone and reads the UI system's current draw list.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;

namespace Kestrune.Bench;

/// <summary>
/// Where a windowed frame's time goes: marks taken at the start of the draw, after the world pass and after the
/// interface, against the frame's start and its end (the present). With <c>finish</c> each mark first waits for
/// the GPU (glFinish), so a software rasteriser's pixel work lands in the pass that caused it instead of the present.
/// </summary>
sealed class FrameProbe
{
    [DllImport("libGL.so.1")] static extern void glFinish();
    /// <summary>
    /// Two 64-bit fields in this order match the timespec that libc fills in on 64-bit Linux;
    /// reordering or narrowing them would garble the reading.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)] struct TimeSpec { public long sec, nsec; }
    [DllImport("libc")] static extern int clock_gettime(int clock, out TimeSpec t);

    /// <summary>This thread's CPU time in ticks of 100 ns (what the frame cost when the rasteriser runs on it: LP_NUM_THREADS=0).</summary>
    static long ThreadCpu() { clock_gettime(3, out var t); return t.sec * 10_000_000 + t.nsec / 100; }

    /// <summary>
    /// A draw pass that draws nothing of its own: its order sets where in the draw the stamp falls,
    /// its slot where Take stores it.
    /// </summary>
    sealed class Mark(FrameProbe probe, int order, int slot) : IDrawPass
    {
        public int Order => order;
        public void Draw(Runtime runtime) => probe.Take(slot);
    }

    readonly bool _finish;
    readonly long[] _at = new long[4], _cpuAt = new long[4];
    /// <summary>
    /// Index i is the same span in both arrays and in s_names, and FrameEnded adds to both
    /// together, so their counts stay equal.
    /// </summary>
    readonly List<double>[] _spans = { new(), new(), new(), new() }, _cpu = { new(), new(), new(), new() };
    long _cpuStart;
    static readonly string[] s_names = { "tick", "world", "ui", "present" };
    long _frameStart;
    readonly GameHost _host;
    readonly List<double> _tris = new(), _calls = new(), _worldCpu = new(), _collect = new();

    public FrameProbe(GameHost host, bool finish)
    {
        _finish = finish;
        _host = host;
        host.Runtime.AddDrawPass(new Mark(this, -1000, 0));
        host.Runtime.AddDrawPass(new Mark(this, 50, 1));
        host.Runtime.AddDrawPass(new Mark(this, int.MaxValue, 2));
    }

    void Take(int slot)
    {
        // The wait comes before the stamp, so the GPU time counts in the span that this mark
        // closes. raylib's pending batch is sent first, since glFinish waits only for commands GL
        // has already received.
        if (_finish && slot > 0) { Raylib_cs.Rlgl.DrawRenderBatchActive(); glFinish(); }
        _at[slot] = Stopwatch.GetTimestamp();
        _cpuAt[slot] = ThreadCpu();
    }

    public void FrameStarted() { _frameStart = Stopwatch.GetTimestamp(); _cpuStart = ThreadCpu(); }

    /// <summary>Keeps this frame's spans (call after the present).</summary>
    public void FrameEnded()
    {
        long end = Stopwatch.GetTimestamp(), cpuEnd = ThreadCpu();
        // A frame in which no mark was drawn still holds older stamps; slot 0 then lies before
        // this frame's start and the frame is dropped, instead of yielding negative spans.
        if (_at[0] < _frameStart) return;
        double Ms(long a, long b) => Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
        _spans[0].Add(Ms(_frameStart, _at[0]));
        _spans[1].Add(Ms(_at[0], _at[1]));
        _spans[2].Add(Ms(_at[1], _at[2]));
        _spans[3].Add(Ms(_at[2], end));
        // CPU stamps are in 100 ns ticks, 10,000 to the millisecond: a difference of 25,000
        // becomes 2.5 ms.
        _cpu[0].Add((_cpuAt[0] - _cpuStart) / 1e4); _cpu[1].Add((_cpuAt[1] - _cpuAt[0]) / 1e4);
        _cpu[2].Add((_cpuAt[2] - _cpuAt[1]) / 1e4); _cpu[3].Add((cpuEnd - _cpuAt[2]) / 1e4);
        var pass = _host.Runtime.DrawPasses.OfType<Kestrune.Engine.Rendering.Gpu.WorldRenderer>().FirstOrDefault();
        if (pass is not null) { _tris.Add(pass.Stats.triangles); _calls.Add(pass.Stats.drawCalls); _worldCpu.Add(pass.Stats.cpuMs); _collect.Add(pass.Stats.collectMs); }
    }

    public string Line()
    {
        var parts = new List<string>();
        var cpu = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Percentiles indexes into its sample and would throw on an empty one, so a span
            // without samples is left out.
            if (_spans[i].Count == 0) continue;
            var (p50, p99) = Program.Percentiles(_spans[i]);
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{s_names[i]} {p50:0.00}/{p99:0.00}"));
            cpu.Add(string.Create(CultureInfo.InvariantCulture, $"{s_names[i]} {Program.Percentiles(_cpu[i]).p50:0.00}"));
        }
        parts.Add("main thread CPU median: " + string.Join(", ", cpu));
        string world = _tris.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $"; world pass median: {Program.Percentiles(_tris).p50:0} triangles, {Program.Percentiles(_calls).p50:0} draw calls, CPU {Program.Percentiles(_worldCpu).p50:0.00} ms, of it choosing what to draw {Program.Percentiles(_collect).p50:0.00} ms");
        return $"  frame spans, median/p99 ms{(_finish ? " (GPU finished at each mark)" : "")}: {string.Join(", ", parts)}{world}";
    }
}

/// <summary>The interface's draw list as pixels: what each command covers, the biggest first (where the UI's fill goes).</summary>
static class UiCoverage
{
    public static void Print(Runtime runtime, int top = 25)
    {
        var ui = runtime.Services.Get<Kestrune.Engine.UI.UISystem>();
        if (ui is null) return;
        var list = ui.DrawList;
        var rows = new List<(double area, string what)>();
        double images = 0, texts = 0;
        int nImages = 0, nTexts = 0, outlined = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Negative sizes count as zero. Areas are neither clipped nor merged, so overlapping
            // commands add up and the totals may exceed one screen.
            double a = Math.Max(0, c.rect.width) * Math.Max(0, c.rect.height);
            string name = c.source is null ? "" : c.source.gameObject.name;
            if (c.kind == Kestrune.Engine.UI.DrawKind.Text)
            {
                var t = (Kestrune.Engine.UI.Text)c.source;
                texts += a; nTexts++;
                if (t.outlineWidth > 0) outlined++;
                rows.Add((a, $"text '{t.text}' {c.rect.width:0}x{c.rect.height:0} outline {t.outlineWidth} shadow {t.shadowOffset}"));
            }
            else if (c.kind == Kestrune.Engine.UI.DrawKind.Image)
            {
                var im = (Kestrune.Engine.UI.Image)c.source;
                images += a; nImages++;
                rows.Add((a, $"image {name} {c.rect.width:0}x{c.rect.height:0} a {c.color.a:0.00} sprite {(im.sprite is null ? "-" : "yes")} outline {im.outlineWidth} radius {im.cornerRadius} grad {(im.gradientBottom is null ? "-" : "yes")}"));
            }
        }
        // One screen is 1280 x 720 = 921,600 pixels, so a 640x360 image counts as 0.25. The
        // command count includes kinds other than image and text; the areas do not.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ui draw list: {list.Count} commands; {nImages} images covering {images / (1280.0 * 720):0.00} screens, {nTexts} texts ({outlined} outlined) covering {texts / (1280.0 * 720):0.00} screens"));
        foreach (var (a, w) in rows.OrderByDescending(r => r.area).Take(top)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {a / (1280.0 * 720):0.000}  {w}"));
    }
}
