using System.Collections.Concurrent;
using Raylib_cs;

namespace Kestrune.Engine.UI;

public sealed unsafe partial class RaylibUIRenderer
{
    /// <summary>A font size rasterised off the main thread; only the texture upload waits for the GL thread.</summary>
    sealed class PreparedFont
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public Raylib_cs.Image atlas;
    }

    static readonly ConcurrentDictionary<(string, int), Task<PreparedFont?>> s_prepared = new();

    /// <summary>
    /// Starts rasterising every atlas size of these font files on worker threads, so the first frame does not
    /// wait for them (they need no window: only the upload does, on first use). One worker per file, the
    /// sizes one after another: a dozen atlases written at once fault in memory so fast that the page-table
    /// work stalls every thread of the process, the main one opening the window among them.
    /// </summary>
    public static void Prepare(params string[] paths)
    {
        Platform.NativeLogs.RouteRaylib();
        var cps = Codepoints();
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
            Task previous = Task.CompletedTask;
            foreach (int size in s_atlasSizes)
            {
                var key = (path, size);
                if (s_prepared.ContainsKey(key)) continue;
                var next = previous.ContinueWith(_ => Rasterise(path, size, cps), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                if (s_prepared.TryAdd(key, next)) previous = next;
            }
        }
    }

    static PreparedFont? Rasterise(string path, int size, int[] cps)
    {
        var data = Storage.SafeFiles.ReadBytes(path, 64 << 20);
        var p = new PreparedFont { count = cps.Length };
        fixed (byte* d = data)
        fixed (int* c = cps)
            p.glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (p.glyphs == null) return null;
        Rectangle* recs = null;
        // The atlas packs glyphs in rows one font size high; a glyph taller than that ('|' reaches past both
        // the ascender and the descender) would run into the row below, so the rows take the tallest glyph.
        int rowHeight = size;
        for (int i = 0; i < p.count; i++) rowHeight = Math.Max(rowHeight, p.glyphs[i].Image.Height);
        // The padding raylib's own loader uses, so glyphs do not bleed into each other when filtered.
        p.atlas = Raylib.GenImageFontAtlas(p.glyphs, &recs, p.count, rowHeight, 4, 0);
        p.recs = recs;
        CropToGlyphs(ref p.atlas, recs, p.count, 4);
        Core.StartupTrace.Mark($"font {Path.GetFileName(path)} {size} rasterised {p.atlas.Width}x{p.atlas.Height}");
        // The mipmap chain too: on a software renderer the GPU's own would cost the main thread over 100 ms for the big atlas.
        fixed (Raylib_cs.Image* img = &p.atlas) Raylib.ImageMipmaps(img);
        return p;
    }

    /// <summary>
    /// raylib makes the atlas a power of two high, and the rows often end not far past half of it: the
    /// rest is empty texture the upload copies all the same (a third of the big title atlas, uploaded on
    /// the first frame). The height is cut to the last row and its padding, to a multiple of 16.
    /// </summary>
    static void CropToGlyphs(ref Raylib_cs.Image atlas, Rectangle* recs, int count, int padding)
    {
        if (atlas.Data == null || recs == null) return;
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        int height = Math.Min(atlas.Height, ((int)MathF.Ceiling(bottom) + padding + 15) / 16 * 16);
        if (height >= atlas.Height) return;
        fixed (Raylib_cs.Image* img = &atlas) Raylib.ImageCrop(img, new Rectangle(0, 0, atlas.Width, height));
    }

    /// <summary>The prepared atlas of this font and size as a font with its texture on the GPU; false when none was prepared or it failed.</summary>
    static bool TakePrepared(string path, int size, out Font f)
    {
        f = default;
        if (!s_prepared.TryRemove((path, size), out var task)) return false;
        PreparedFont? p;
        try { p = task.Result; }
        catch (AggregateException) { return false; }
        if (p is null || p.atlas.Data == null) return false;
        f.BaseSize = size;
        f.GlyphCount = p.count;
        f.GlyphPadding = 4;
        f.Glyphs = p.glyphs;
        f.Recs = p.recs;
        f.Texture = Raylib.LoadTextureFromImage(p.atlas);
        Raylib.UnloadImage(p.atlas);
        return f.Texture.Id != 0;
    }

    /// <summary>Whether the interface fonts are loaded with a glyph for <paramref name="codepoint"/> (else it draws as a box).</summary>
    public static bool HasGlyph(int codepoint) => Array.IndexOf(Codepoints(), codepoint) >= 0;

    static int[] Codepoints()
    {
        if (s_codepoints is not null) return s_codepoints;
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7 }) cps.Add(c);
        return s_codepoints = cps.ToArray();
    }
}
