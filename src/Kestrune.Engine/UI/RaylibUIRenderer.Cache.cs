using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.UI;

/// <summary>
/// Panels marked <see cref="Image.cacheContent"/> are drawn into a texture of their own and shown as one quad. The
/// texture is drawn again only when a command of the panel's subtree changes (what, where, which colour, a text's
/// characters), so a still panel costs one blended quad a frame instead of its faces, outlines and glyphs, each
/// blended over the last. Like the icons, the texture holds premultiplied colour. From the frame after each drawing
/// it is shown from a plain copy (see <see cref="Platform.BakedTextures"/>), made when nothing drawn is waiting on it.
/// </summary>
public sealed unsafe partial class RaylibUIRenderer
{
    sealed class PanelCache
    {
        public RenderTexture2D rt;
        /// <summary>The copy of <see cref="rt"/> that is shown once made.</summary>
        public Texture2D shown;
        /// <summary>The frame <see cref="rt"/> was last drawn in; the copy is made in a later one.</summary>
        public long drawnAt = -1;
        public bool copied;
        public int x, y, width, height, hash, count;
        public long used;
    }

    readonly Dictionary<Graphic, PanelCache> _panels = new(ReferenceEqualityComparer.Instance);
    readonly List<Graphic> _stale = new();
    PanelCache? _caching;
    int _cacheX, _cacheY, _clipBase;
    long _renders;
    /// <summary>Room round the panel for what may stick out of it: outlines straddle its edge, focus rings sit outside.</summary>
    const int CacheMargin = 12, StaleAfter = 600;

    /// <summary>Times a cached panel was drawn into its texture (the rest of its frames it was only shown).</summary>
    public int PanelRedraws { get; private set; }

    /// <summary>Draws the subtree opened at <paramref name="begin"/>; returns the index of its closing command.</summary>
    int DrawCached(DrawList list, int begin, int to)
    {
        int end = begin + 1, depth = 1;
        for (; end < to; end++)
        {
            var k = list[end].kind;
            if (k == DrawKind.CacheBegin) depth++;
            else if (k == DrawKind.CacheEnd && --depth == 0) break;
        }
        ref var open = ref list[begin];
        var r = open.rect;
        int x = (int)MathF.Floor(r.x) - CacheMargin, y = (int)MathF.Floor(r.y) - CacheMargin;
        int w = (int)MathF.Ceiling(r.x + r.width) + CacheMargin - x, h = (int)MathF.Ceiling(r.y + r.height) + CacheMargin - y;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) { DrawRange(list, begin + 1, end); return end; }

        int hash = Signature(list, begin + 1, end, out bool live);
        if (live) { DrawRange(list, begin + 1, end); return end; }
        if (!_panels.TryGetValue(open.source, out var e)) _panels[open.source] = e = new PanelCache();
        e.used = _renders;
        if (e.rt.Id == 0 || e.width != w || e.height != h)
        {
            if (e.rt.Id != 0) Raylib.UnloadRenderTexture(e.rt);
            e.rt = Raylib.LoadRenderTexture(w, h);
            e.width = w; e.height = h; e.count = -1;
            if (e.rt.Id == 0) { DrawRange(list, begin + 1, end); return end; }
        }
        if (e.hash != hash || e.count != end - begin || e.x != x || e.y != y)
        {
            e.hash = hash; e.count = end - begin; e.x = x; e.y = y;
            Redraw(e, list, begin + 1, end);
            e.drawnAt = _renders; e.copied = false;
            // This frame the panel is drawn as it stands: showing (or copying) the texture just drawn would stop the
            // frame until everything queued so far was drawn. A frame later that drawing is long done.
            DrawRange(list, begin + 1, end);
            return end;
        }
        // a failed copy leaves the texture itself on show
        if (!e.copied && e.drawnAt != _renders) { e.shown = Platform.BakedTextures.Bake(e.rt, e.shown); e.copied = true; }
        var tex = e.copied && e.shown.Id != 0 ? e.shown : e.rt.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, w, -h), new Rectangle(x, y, w, h), System.Numerics.Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
        Raylib.EndBlendMode();
        return end;
    }

    void Redraw(PanelCache e, DrawList list, int from, int to)
    {
        PanelRedraws++;
        // the texture holds the whole panel; the clip around it applies when it is shown
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _caching = e;
        _clipBase = _clips.Count;
        Raylib.BeginTextureMode(e.rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        ResumeCache();
        DrawRange(list, from, to);
        while (_clips.Count > _clipBase) _clips.RemoveAt(_clips.Count - 1);
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _caching = null;
        _cacheX = _cacheY = 0;
        _clipBase = 0;
        if (_clips.Count > 0) Scissor(_clips[^1]);
    }

    /// <summary>Ends a blend mode set for one draw: back to plain alpha, or inside a panel's texture to its own.</summary>
    void EndDrawBlend()
    {
        if (_caching is null) { Raylib.EndBlendMode(); return; }
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Back into the panel's texture (after an icon was drawn into its own): its origin and its blending.</summary>
    void ResumeCache()
    {
        var e = _caching!;
        if (Rlgl.GetActiveFramebuffer() != e.rt.Id) Raylib.BeginTextureMode(e.rt);
        _cacheX = e.x; _cacheY = e.y;
        Rlgl.Translatef(-e.x, -e.y, 0);
        // colour blends as usual; coverage adds up, so the texture ends premultiplied
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>What the commands would draw: equal signatures draw the same pixels.</summary>
    static int Signature(DrawList list, int from, int to, out bool live)
    {
        live = false;
        var h = new HashCode();
        for (int i = from; i < to; i++)
        {
            ref var c = ref list[i];
            h.Add(c.kind); h.Add(c.rect.x); h.Add(c.rect.y); h.Add(c.rect.width); h.Add(c.rect.height);
            Add(ref h, c.color); h.Add(c.scale);
            switch (c.source)
            {
                case Text t:
                    h.Add(RuntimeHelpers.GetHashCode(t)); h.Add(t.version); h.Add(t.upperCase); h.Add(t.fontSize); h.Add(t.font);
                    h.Add(t.alignment); h.Add(t.wrap); h.Add(t.lineSpacing); h.Add(t.outlineWidth); h.Add(t.shadowOffset);
                    Add(ref h, t.outlineColor); Add(ref h, t.shadowColor);
                    break;
                case Image im:
                    // a texture's pixels may change under the same id (a picture drawn each frame): not kept
                    if (im.sprite?.texture is not null) { live = true; return 0; }
                    h.Add(RuntimeHelpers.GetHashCode(im)); h.Add(im.sprite); h.Add(im.type); h.Add(im.fillMethod);
                    h.Add(im.fillAmount); h.Add(im.cornerRadius); h.Add(im.outlineWidth); Add(ref h, im.outlineColor);
                    h.Add(im.gradientBottom.HasValue); Add(ref h, im.gradientBottom.GetValueOrDefault()); h.Add(im.ringThickness); h.Add(im.preserveAspect); h.Add(im.color.a);
                    break;
            }
        }
        return h.ToHashCode();
    }

    static void Add(ref HashCode h, in Color4 c) { h.Add(c.r); h.Add(c.g); h.Add(c.b); h.Add(c.a); }

    void PruneCaches()
    {
        if (_renders % 120 != 0 || _panels.Count == 0) return;
        foreach (var (g, e) in _panels)
            if (_renders - e.used > StaleAfter || !EngineObjectAlive(g)) _stale.Add(g);
        foreach (var g in _stale)
        {
            if (_panels.Remove(g, out var e)) Unload(e);
        }
        _stale.Clear();
    }

    static bool EngineObjectAlive(Graphic g) => Core.EngineObject.IsAlive(g);

    void ReleaseCaches()
    {
        foreach (var e in _panels.Values) Unload(e);
        _panels.Clear();
    }

    static void Unload(PanelCache e)
    {
        if (e.rt.Id != 0) Raylib.UnloadRenderTexture(e.rt);
        if (e.shown.Id != 0) Raylib.UnloadTexture(e.shown);
        e.rt = default; e.shown = default; e.copied = false;
    }
}
