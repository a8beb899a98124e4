using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.UI;

/// <summary>
/// What a command draws. <see cref="CacheBegin"/> and <see cref="CacheEnd"/> bracket an image's subtree that a back
/// end may keep in a texture (<see cref="Image.cacheContent"/>); drawing the commands between them as they stand is
/// always right.
/// </summary>
public enum DrawKind : byte { Image, Text, ClipPush, ClipPop, FocusRing, CacheBegin, CacheEnd }

/// <summary>One drawing command in window pixels (y down). <see cref="source"/> is the image or text to draw.</summary>
public struct DrawCmd
{
    public DrawKind kind;
    /// <summary>Window-pixel rectangle (x, y = top-left corner).</summary>
    public UIRect rect;
    /// <summary>Final colour: the graphic's colour, control tint and group opacity.</summary>
    public Color4 color;
    /// <summary>Window pixels per canvas unit for this element (font size, radii, outlines).</summary>
    public float scale;
    public Graphic source;
}

/// <summary>The ordered drawing commands of one frame; reused from frame to frame.</summary>
public sealed class DrawList
{
    /// <summary>The font of texts that name none (the UI system's <see cref="UISystem.DefaultFont"/>).</summary>
    public FontAsset? DefaultFont { get; internal set; }
    DrawCmd[] _items = new DrawCmd[256];
    public int Count { get; private set; }
    public ref DrawCmd this[int i] => ref _items[i];
    public void Clear() => Count = 0;
    internal void Add(in DrawCmd c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = c;
    }
}

/// <summary>The back end that turns a draw list into pixels.</summary>
public interface IUIRenderer
{
    void Render(DrawList list, Vector2 screenSize);
}

public sealed partial class UISystem
{
    public DrawList DrawList { get; } = new();

    /// <summary>Colour of the ring drawn round the focused control.</summary>
    public Color4 FocusRingColor = new(1f, 0.86f, 0.25f, 1f);

    /// <summary>The font texts use when they name none; the game sets it when it builds its screens.</summary>
    public FontAsset? DefaultFont;

    /// <summary>Drops the back end with its fonts and textures; the next draw makes a new one.</summary>
    public void ReleaseGpu()
    {
        (Renderer as IGpuResources)?.ReleaseGpu();
        Renderer = null;
    }

    /// <summary>The notice canvases' commands, drawn by their own later pass.</summary>
    public DrawList NoticeDrawList { get; } = new();
    NoticePass _noticePass;

    public void Draw(Runtime runtime)
    {
        BuildDrawList();
        // The window host offers its back end as a service; headless there is none.
        Renderer ??= runtime.Services.Get<IUIRenderer>();
        Renderer?.Render(DrawList, ScreenSize);
    }

    /// <summary>Fills <see cref="DrawList"/> from the last layout, in hierarchy order, culled to the clips.</summary>
    public void BuildDrawList() => Build(DrawList, false);

    /// <summary>Fills <see cref="NoticeDrawList"/> with the notice canvases.</summary>
    public void BuildNoticeDrawList() => Build(NoticeDrawList, true);

    void Build(DrawList into, bool notices)
    {
        into.Clear();
        into.DefaultFont = DefaultFont;
        SortCanvases();
        _emitTo = into;
        var scr = ScreenSize;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!Live(c) || c.notice != notices) continue;
            var clip = new UIRect(0, 0, c.size.X, c.size.Y);
            Emit(c.transform, 1f, clip, c.scaleFactor, scr.Y);
        }
        _emitTo = DrawList;
    }

    DrawList _emitTo;  // the list Emit writes to: the main one or the notices'

    /// <summary>Draws the notices above everything, after a screen capture has read the frame.</summary>
    sealed class NoticePass(UISystem ui) : IDrawPass
    {
        public int Order => NoticeOrder;
        public void Draw(Runtime runtime)
        {
            ui.BuildNoticeDrawList();
            if (ui.NoticeDrawList.Count == 0) return;
            ui.Renderer ??= runtime.Services.Get<IUIRenderer>();
            ui.Renderer?.Render(ui.NoticeDrawList, ui.ScreenSize);
        }
    }

    void Emit(Transform t, float alpha, UIRect clip, float s, float screenH)
    {
        var go = t.gameObject;
        var rt = UIKind.RectOf(go);
        Graphic? g1 = null, g2 = null;
        Selectable? sel = null;
        bool mask = false;
        if ((go.kinds & (UIKind.CanvasGroup | UIKind.Graphic | UIKind.Selectable | UIKind.RectMask)) != 0)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                int k = c.kinds;
                if (k == 0 || !c.enabled) continue;
                if ((k & UIKind.CanvasGroup) != 0)
                {
                    var cg = Unsafe.As<CanvasGroup>(c);
                    alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha;
                }
                else if ((k & UIKind.Graphic) != 0)
                {
                    var g = Unsafe.As<Graphic>(c);
                    if (g1 is null) g1 = g; else g2 ??= g;
                }
                else if ((k & UIKind.Selectable) != 0)
                {
                    var se = Unsafe.As<Selectable>(c);
                    sel = se;
                    if (se.targetGraphic is not null) se.targetGraphic.tintBy = se; else if (g1 is not null) { se.targetGraphic = g1; g1.tintBy = se; }
                }
                else if ((k & UIKind.RectMask) != 0) mask = rt is not null;
            }
        }
        if (alpha <= 0.002f) return;
        UIRect r = rt is not null ? rt.canvasRect : clip;
        bool cached = rt is not null && g1 is Image { cacheContent: true };
        if (cached) _emitTo.Add(new DrawCmd { kind = DrawKind.CacheBegin, rect = ToScreen(r, s, screenH), source = g1! });
        if (g1 is not null && rt is not null) Graphic(g1, sel, r, rt.sx, alpha, clip, s, screenH);
        if (g2 is not null && rt is not null) Graphic(g2, sel, r, rt.sx, alpha, clip, s, screenH);
        if (mask)
        {
            clip = UIRect.Intersect(clip, r);
            if (clip.width <= 0 || clip.height <= 0)
            {
                if (cached) _emitTo.Add(new DrawCmd { kind = DrawKind.CacheEnd, source = g1! });
                return;
            }
            _emitTo.Add(new DrawCmd { kind = DrawKind.ClipPush, rect = ToScreen(clip, s, screenH) });
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) if (kids[i].gameObject.activeSelf) Emit(kids[i], alpha, clip, s, screenH);
        if (mask) _emitTo.Add(new DrawCmd { kind = DrawKind.ClipPop });
        if (sel is not null && FocusVisible && rt is not null && ReferenceEquals(sel, _focus))
            _emitTo.Add(new DrawCmd { kind = DrawKind.FocusRing, rect = ToScreen(r, s, screenH), color = FocusRingColor * new Color4(1, 1, 1, alpha), scale = s * rt.sx });
        if (cached) _emitTo.Add(new DrawCmd { kind = DrawKind.CacheEnd, source = g1! });
    }

    void Graphic(Graphic g, Selectable? sel, in UIRect r, float elementScale, float alpha, in UIRect clip, float s, float screenH)
    {
        if (!r.Overlaps(clip) && !(g is Text)) return;
        var col = g.color;
        var ts = g.tintBy;
        if (ts is not null && EngineObject.IsAlive(ts) && ReferenceEquals(ts.targetGraphic, g)) col = col * ts.Tint;
        col.a *= alpha;
        if (col.a <= 0.002f && !(g is Image im0 && im0.outlineWidth > 0)) return;
        if (g is Text tx && tx.chars.Length == 0) return;
        float es = s * elementScale;
        _emitTo.Add(new DrawCmd { kind = g is Text ? DrawKind.Text : DrawKind.Image, rect = ToScreen(r, s, screenH), color = col, scale = es, source = g });
    }

    static UIRect ToScreen(in UIRect r, float s, float screenH) => new(r.x * s, screenH - (r.y + r.height) * s, r.width * s, r.height * s);
}
