/*
 * Turns a frame's draw list into raylib calls, so rendering and releasing need a live raylib
 * window. Render walks the commands in order through DrawRange, which passes images and text to
 * their draw methods and turns clip commands into scissor calls, with nested clips kept on a
 * stack. An image ends as a texture, gradient, rounded fill or vector shapes; text is drawn from
 * stored lines that are rebuilt when its content, size or wrap width changes. Fonts and textures
 * load on first use and stay until ReleaseGpu empties their tables, after which the next draw
 * loads them again.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.UI;

/// <summary>
/// Draws a UI draw list with raylib: rounded panels, gradients, fills, vector sprites, textures and
/// TTF text. Fonts are loaded at a few atlas sizes and the nearest larger one is drawn down with
/// trilinear filtering, so text stays crisp at any size.
/// </summary>
public sealed unsafe partial class RaylibUIRenderer : IUIRenderer, Platform.IGpuResources
{
    /// <summary>
    /// Must stay in ascending order: GetFont takes the first size that fits and falls back to the
    /// last.
    /// </summary>
    static readonly int[] s_atlasSizes = { 28, 56, 112, 200 };
    readonly Dictionary<(string, int), Font> _fonts = new();
    /// <summary>
    /// Also holds paths that gave no texture, as entries with Id 0, so the disk is not asked again
    /// on each draw.
    /// </summary>
    readonly Dictionary<string, Texture2D> _textures = new();
    readonly Dictionary<Text, TextLayout> _texts = new();
    readonly List<UIRect> _clips = new();
    static int[]? s_codepoints;

    /// <summary>
    /// Stored layout of one text: its code points, and the lines as ranges into them with widths in
    /// pixels.
    /// </summary>
    sealed class TextLayout
    {
        public int version = -1;
        public bool upper;
        public int[] cps = Array.Empty<int>();
        public int count;
        /// <summary>
        /// A wrapWidth of -1 also means "no wrapping". DrawText lets no size below 1 through, so
        /// the -1 in wrapPx forces the first line break pass.
        /// </summary>
        public float wrapWidth = -1, wrapPx = -1;
        public readonly List<(int start, int count, float width)> lines = new();
    }

    public void ReleaseGpu()
    {
        var def = Raylib.GetFontDefault();
        // raylib owns its default font, and GetFont may have stored it under several keys, so it
        // is skipped here.
        foreach (var f in _fonts.Values) if (f.Texture.Id != 0 && f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        foreach (var t in _textures.Values) if (t.Id != 0) Raylib.UnloadTexture(t);
        _fonts.Clear(); _textures.Clear();
        ReleaseSpriteTextures();
        ReleaseCaches();
    }

    FontAsset? _defaultFont;

    public void Render(DrawList list, Vector2 screenSize)
    {
        _defaultFont = list.DefaultFont;
        _clips.Clear();
        _renders++;
        DrawRange(list, 0, list.Count);
        // Ends the scissor a push without its pop would leave on, which would otherwise cut
        // whatever is drawn next.
        if (_clips.Count > 0) Raylib.EndScissorMode();
        PruneCaches();
    }

    /// <summary>Draws commands [from, to); at the top level a cached subtree is drawn from its texture.</summary>
    void DrawRange(DrawList list, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            ref var c = ref list[i];
            switch (c.kind)
            {
                case DrawKind.Image: DrawImage((Image)c.source, c.rect, c.color, c.scale); break;
                case DrawKind.Text: DrawText((Text)c.source, c.rect, c.color, c.scale); break;
                case DrawKind.FocusRing: DrawFocusRing(c.rect, c.color, c.scale); break;
                case DrawKind.ClipPush:
                    _clips.Add(c.rect);
                    Scissor(c.rect);
                    break;
                case DrawKind.ClipPop:
                    if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
                    // After a pop the enclosing clip has to be set again, because raylib holds one
                    // scissor rectangle and no stack. Clips at or below _clipBase are not
                    // restored.
                    if (_clips.Count > _clipBase) Scissor(_clips[^1]); else Raylib.EndScissorMode();
                    break;
                case DrawKind.CacheBegin:
                    // The returned index replaces i and the loop's own step moves past it. While a
                    // panel is already being cached, an inner CacheBegin does nothing and its
                    // commands are drawn one by one.
                    if (_caching is null) i = DrawCached(list, i, to);
                    break;
            }
        }
    }

    static void DrawFocusRing(UIRect r, Color4 col, float scale)
    {
        // Thickness follows the scale but stays at least 2 pixels: scale 1 gives a 5 pixel ring
        // with 7.5 of padding, scale 0.2 gives 2 and 3.
        float t = MathF.Max(2f, 5f * scale), pad = t * 1.5f;
        var o = new UIRect(r.x - pad, r.y - pad, r.width + pad * 2, r.height + pad * 2);
        OutlineRounded(o, 24f * scale, t, C(col));
    }

    // inside a cached panel's texture the clips move with the texture's origin
    void Scissor(in UIRect r) => Raylib.BeginScissorMode((int)MathF.Floor(r.x) - _cacheX, (int)MathF.Floor(r.y) - _cacheY, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    /// <summary>
    /// Clamping comes first because tints may exceed 1 (1.08 when highlighted) and would overflow
    /// the byte. Adding 0.5 rounds to nearest: 0.5 becomes 128.
    /// </summary>
    static RlColor C(in Color4 c) => new((byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f));
    static Rectangle R(in UIRect r) => new(r.x, r.y, r.width, r.height);

    // ---------------- images ----------------

    void DrawImage(Image im, UIRect r, Color4 col, float scale)
    {
        if (r.width <= 0 || r.height <= 0) return;
        // A corner can't exceed half the shorter side: a 200 by 40 panel asking for 30 gets 20.
        float radius = MathF.Min(im.cornerRadius * scale, MathF.Min(r.width, r.height) * 0.5f);
        if (im.type == ImageType.Filled && im.fillMethod == FillMethod.Radial360)
        {
            var center = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
            float outer = MathF.Min(r.width, r.height) * 0.5f;
            // No thickness, or one that reaches the centre, gives an inner radius of 0 and so a
            // solid pie instead of a ring.
            float inner = im.ringThickness > 0 ? MathF.Max(0, outer - im.ringThickness * scale) : 0;
            float fill = Math.Clamp(im.fillAmount, 0, 1);
            if (fill <= 0) return;
            // One segment per 5 degrees, but at least 12 so small arcs stay smooth: a half fill
            // gets 36, a tenth gets 12. The sweep starts at -90, the top, and runs clockwise.
            int segs = Math.Max(12, (int)(72 * fill));
            if (inner > 0) Raylib.DrawRing(center, inner, outer, -90, -90 + 360 * fill, segs, C(col));
            else Raylib.DrawCircleSector(center, outer, -90, -90 + 360 * fill, segs, C(col));
            return;
        }
        if (im.type == ImageType.Filled)
        {
            float f = Math.Clamp(im.fillAmount, 0, 1);
            if (f <= 0) return;
            // A horizontal fill keeps the left edge. Other methods keep the bottom edge: at height
            // 100 and fill 0.25 the top moves down by 75 and 25 remain.
            if (im.fillMethod == FillMethod.Horizontal) r.width *= f;
            else { float h = r.height * f; r.y += r.height - h; r.height = h; }
            // The cut may leave a side shorter than two radii, so the radius is limited again.
            radius = MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f);
        }
        if (im.sprite is not null) { DrawSprite(im.sprite, r, col, im.preserveAspect); }
        else if (col.a > 0.002f)
        {
            if (im.gradientBottom is { } gb)
            {
                // col.a already includes tint and group opacity, so its ratio to the image's own
                // alpha is the fade to pass on: 0.4 over 0.8 halves the bottom colour too. The
                // floor avoids dividing by zero.
                var bottom = gb; bottom.a *= col.a / MathF.Max(im.color.a, 1e-4f);
                Gradient(r, radius, col, bottom);
            }
            else Rounded(r, radius, col);
        }
        if (im.outlineWidth > 0)
        {
            float t = im.outlineWidth * scale;
            var oc = im.outlineColor; oc.a *= col.a / MathF.Max(im.color.a, 1e-4f);
            var ir = new UIRect(r.x + t * 0.5f, r.y + t * 0.5f, r.width - t, r.height - t);
            // the band straddles the image's edge: from half its width inside to half outside
            OutlineRounded(ir, MathF.Max(0, radius - t * 0.5f), t, C(oc));
        }
    }

    static void Rounded(in UIRect r, float radius, in Color4 col)
    {
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(R(r), C(col)); return; }
        FillRounded(r, radius, C(col));
    }

    static void Gradient(in UIRect r, float radius, in Color4 top, in Color4 bottom)
    {
        // The two caps take up two radii of height, so a panel this short has almost no room for a
        // band. With a radius of 20, heights up to 44 get one flat colour halfway between the
        // ends.
        if (radius <= 0.5f || r.height <= radius * 2.2f)
        {
            if (radius > 0.5f) { Rounded(r, radius, Color4.Lerp(top, bottom, 0.5f)); return; }
            Raylib.DrawRectangleGradientV((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height), C(top), C(bottom));
            return;
        }
        // Rounded caps in the end colours, a straight gradient band between them.
        Rounded(new UIRect(r.x, r.y + r.height - radius * 2, r.width, radius * 2), radius, bottom);
        Rounded(new UIRect(r.x, r.y, r.width, radius * 2), radius, top);
        // Drawn last to cover the inner halves of both caps. At height 100 and radius 20 the caps
        // span 0 to 40 and 60 to 100, and the band runs from 20 to 80.
        Raylib.DrawRectangleGradientV((int)r.x, (int)(r.y + radius), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height - radius * 2), C(top), C(bottom));
    }

    void DrawSprite(Sprite sp, in UIRect r, in Color4 col, bool preserveAspect)
    {
        // Sources are tried in order: a ready runtime texture, then the file, then the shapes,
        // which also stand in when the file gives no texture.
        if (sp.texture is { Ready: true } st)
        {
            // Only a descriptor around an existing texture id; nothing is loaded, and it stays out
            // of _textures, so ReleaseGpu's loop over that table does not unload it.
            var t = new Texture2D { Id = st.id, Width = st.width, Height = st.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var dst = preserveAspect ? Fit(r, st.width / (float)Math.Max(1, st.height)) : r;
            // Render targets come out upside down.
            var src = new Rectangle(0, 0, st.width, st.flipY ? -st.height : st.height);
            Raylib.DrawTexturePro(t, src, R(dst), Vector2.Zero, 0, C(col));
            return;
        }
        if (!string.IsNullOrEmpty(sp.texturePath))
        {
            if (!_textures.TryGetValue(sp.texturePath, out var tex))
            {
                tex = File.Exists(sp.texturePath) ? Raylib.LoadTexture(sp.texturePath) : default;
                // Trilinear filtering blends between mipmap levels, so they have to be generated
                // first.
                if (tex.Id != 0) { Raylib.GenTextureMipmaps(ref tex); Raylib.SetTextureFilter(tex, TextureFilter.Trilinear); }
                _textures[sp.texturePath] = tex;
            }
            if (tex.Id != 0)
            {
                var dst = preserveAspect ? Fit(r, tex.Width / (float)Math.Max(1, tex.Height)) : r;
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), R(dst), Vector2.Zero, 0, C(col));
                return;
            }
        }
        var box = preserveAspect ? Fit(r, sp.aspect) : r;
        if (box.width >= 1 && box.height >= 1) DrawCachedShapes(sp, box, col);
    }

    /// <summary>
    /// Maps unit-box shapes to pixels. Positions scale with both sides, but radii and thicknesses
    /// with the height alone, so circles stay round in a wide box: r 0.5 in a 200 by 100 box is 50
    /// pixels.
    /// </summary>
    static void DrawShapes(Sprite sp, in UIRect box, in Color4 col)
    {
        float w = box.width, h = box.height;
        float bx = box.x, by = box.y;
        foreach (ref readonly var s in sp.shapes.AsSpan())
        {
            var c = C(s.color * col);
            Vector2 P(Vector2 u) => new(bx + u.X * w, by + u.Y * h);
            switch (s.kind)
            {
                case ShapeKind.Circle:
                    if (s.angle1 - s.angle0 >= 359.9f) Raylib.DrawCircleV(P(s.a), s.r * h, c);
                    else Raylib.DrawCircleSector(P(s.a), s.r * h, s.angle0, s.angle1, 36, c);
                    break;
                case ShapeKind.Ring:
                    Raylib.DrawRing(P(s.a), s.r2 * h, s.r * h, s.angle0, s.angle1, 48, c);
                    break;
                case ShapeKind.RoundRect:
                {
                    var rr = new UIRect(bx + s.a.X * w, by + s.a.Y * h, s.b.X * w, s.b.Y * h);
                    Rounded(rr, MathF.Min(s.r * h, MathF.Min(rr.width, rr.height) * 0.5f), s.color * col);
                    break;
                }
                case ShapeKind.Triangle: Tri(P(s.a), P(s.b), P(s.c), c); break;
                // The circles at both ends, half the thickness in radius, give the line round
                // caps.
                case ShapeKind.Line: Raylib.DrawLineEx(P(s.a), P(s.b), s.r * h, c); Raylib.DrawCircleV(P(s.a), s.r * h * 0.5f, c); Raylib.DrawCircleV(P(s.b), s.r * h * 0.5f, c); break;
                case ShapeKind.Polygon:
                    // Fan around the first point: five points give triangles 0-1-2, 0-2-3 and
                    // 0-3-4. A null array or fewer than three points draws nothing.
                    if (s.points is { Length: >= 3 } pts)
                        for (int k = 1; k < pts.Length - 1; k++) Tri(P(pts[0]), P(pts[k]), P(pts[k + 1]), c);
                    break;
            }
        }
    }

    // raylib culls one winding; drawing both keeps the caller free of winding rules.
    static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        // The sign of the cross product tells the winding, and b and c are swapped when it is
        // positive. With y down, (0,0), (1,0), (0,1) gives 1, so it is drawn as a, c, b.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, col); else Raylib.DrawTriangle(a, b, c, col);
    }

    static UIRect Fit(in UIRect r, float aspect)
    {
        float w = r.width, h = r.height;
        // Shrinks the side that is too long and centres the rest: aspect 1 in 200 by 100 gives 100
        // by 100, moved 50 to the right.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new UIRect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }

    // ---------------- text ----------------

    Font GetFont(FontAsset? fa, float px)
    {
        int size = s_atlasSizes[^1];
        // Allows about 5% enlargement before going up a size: 29 pixels still uses 28, 30 goes to
        // 56. Above the last size, the 200 atlas is stretched.
        foreach (var s in s_atlasSizes) if (s >= px * 0.95f) { size = s; break; }
        string? path = fa?.path;
        var key = (path ?? "", size);
        if (_fonts.TryGetValue(key, out var f)) return f;
        var cps = Codepoints();
        // A prepared font is preferred to reading the file. With no path, f keeps the empty value
        // from the failed lookup and the default font is used below.
        if (path is not null && !TakePrepared(path, size, out f) && File.Exists(path)) f = Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (f.Texture.Id == 0) f = Raylib.GetFontDefault();
        else
        {
            if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            // The atlas is cut close to its last row of glyphs: filtering must not wrap round to the first.
            Raylib.SetTextureWrap(f.Texture, TextureWrap.Clamp);
        }
        // The fallback is stored too, so a font that could not be loaded is not tried again on
        // each draw.
        _fonts[key] = f;
        Core.StartupTrace.Mark($"font {System.IO.Path.GetFileName(path)} {size} on the GPU");
        return f;
    }

    /// <summary>
    /// Works in two stages: code points are rebuilt when the text's version or case flag changes,
    /// and lines when that happened or the wrap width or pixel size moved beyond a small tolerance.
    /// </summary>
    TextLayout Layout(Text t, Font f, float px, float spacing, float width)
    {
        if (!_texts.TryGetValue(t, out var L)) _texts[t] = L = new TextLayout();
        bool changed = false;
        if (L.version != t.version || L.upper != t.upperCase)
        {
            L.version = t.version; L.upper = t.upperCase; changed = true;
            var s = t.chars;
            // The buffer only grows, so its tail may hold old code points; count marks the valid
            // part.
            if (L.cps.Length < s.Length) L.cps = new int[Math.Max(16, s.Length)];
            int n = 0;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                // A surrogate pair becomes one code point, so the count can be smaller than the
                // string's length.
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
                if (t.upperCase && cp < 0x10000) cp = char.ToUpperInvariant((char)cp);
                L.cps[n++] = cp;
            }
            L.count = n;
        }
        float ww = t.wrap ? width : -1;
        if (changed || MathF.Abs(L.wrapWidth - ww) > 0.5f || MathF.Abs(L.wrapPx - px) > 0.01f)
        {
            L.wrapWidth = ww; L.wrapPx = px;
            L.lines.Clear();
            float scale = px / f.BaseSize;
            int start = 0, lastSpace = -1; float w = 0, wAtSpace = 0;
            for (int i = 0; i < L.count; i++)
            {
                int cp = L.cps[i];
                // The newline belongs to no line. Two in a row store a line of count 0, which
                // draws nothing but still takes up its height.
                if (cp == '\n') { L.lines.Add((start, i - start, w)); start = i + 1; w = 0; lastSpace = -1; continue; }
                float adv = Advance(f, cp) * scale + (i > start ? spacing : 0);
                // The width is saved before the space is added, so a line broken here is measured
                // without it, which alignment relies on.
                if (cp == ' ') { lastSpace = i; wAtSpace = w; }
                // Requiring i > start leaves at least one glyph on each wrapped line, even when
                // that glyph alone is too wide.
                if (ww > 0 && w + adv > ww && i > start)
                {
                    // Breaks at the last space, drops it and measures the part carried over. With
                    // advances of 1 and a width of 5, "aa bbb" overflows at index 5: line (0, 2,
                    // 2) is stored and the next starts at 3 with width 3.
                    if (lastSpace > start) { L.lines.Add((start, lastSpace - start, wAtSpace)); start = lastSpace + 1; w = Measure(f, L.cps, start, i + 1 - start, scale, spacing); lastSpace = -1; continue; }
                    L.lines.Add((start, i - start, w)); start = i; w = Advance(f, cp) * scale; lastSpace = -1; continue;
                }
                w += adv;
            }
            // Added even when empty, so there is at least one line and DrawText's block height
            // never counts below one.
            L.lines.Add((start, L.count - start, w));
        }
        return L;
    }

    static float Advance(Font f, int cp)
    {
        int gi = Raylib.GetGlyphIndex(f, cp);
        var g = f.Glyphs[gi];
        return g.AdvanceX != 0 ? g.AdvanceX : f.Recs[gi].Width + g.OffsetX;
    }

    /// <summary>
    /// Spacing goes between glyphs, not before the first, matching the running width in Layout.
    /// </summary>
    static float Measure(Font f, int[] cps, int start, int count, float scale, float spacing)
    {
        float w = 0;
        for (int i = 0; i < count; i++) w += Advance(f, cps[start + i]) * scale + (i > 0 ? spacing : 0);
        return w;
    }

    void DrawText(Text t, in UIRect r, Color4 col, float scale)
    {
        float px = t.fontSize * scale;
        if (px < 1) return;
        var f = GetFont(t.font ?? _defaultFont, px);
        float spacing = (t.font ?? _defaultFont)?.letterSpacing * px ?? 0;
        var L = Layout(t, f, px, spacing, r.width);
        float lineH = px * t.lineSpacing;
        // The first line counts as the font size and each further one as the line step: size 20,
        // spacing 1.2 and three lines make 68.
        float blockH = px + lineH * (L.lines.Count - 1);
        float ax = t.alignment.X(), ay = t.alignment.Y();
        // Vertical alignment counts from the bottom: 1 puts the block at the top of the rectangle,
        // 0 at the bottom.
        float y = r.y + (r.height - blockH) * (1 - ay);
        float alphaMul = col.a / MathF.Max(t.color.a, 1e-4f);
        var oc = t.outlineColor; oc.a *= alphaMul;
        var sc = t.shadowColor; sc.a *= alphaMul;
        // Pins the array, since raylib takes a raw pointer and the collector could otherwise move
        // it between calls.
        fixed (int* cps = L.cps)
        {
            for (int li = 0; li < L.lines.Count; li++, y += lineH)
            {
                var (start, count, width) = L.lines[li];
                if (count <= 0) continue;
                // Whole-pixel positions keep glyph edges from being blurred by filtering.
                var pos = new Vector2(MathF.Round(r.x + (r.width - width) * ax), MathF.Round(y));
                int* p = cps + start;
                // Shadow, outline and fill are drawn in that order so each covers the last. The
                // offset has y up while the window has y down, hence the sign change: (2, -2)
                // falls right and down.
                if (t.shadowOffset != Vector2.Zero)
                    Raylib.DrawTextCodepoints(f, p, count, pos + new Vector2(t.shadowOffset.X, -t.shadowOffset.Y) * scale, px, spacing, C(sc));
                if (t.outlineWidth > 0)
                {
                    float o = MathF.Max(1, t.outlineWidth * scale);
                    // The outline is eight copies of the text, shifted by its width in 45 degree
                    // steps.
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4;
                        Raylib.DrawTextCodepoints(f, p, count, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, spacing, C(oc));
                    }
                }
                Raylib.DrawTextCodepoints(f, p, count, pos, px, spacing, C(col));
            }
        }
    }
}
