using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Editor;

/// <summary>What a tool does, shown beside the pointer when it rests on it (with its key).</summary>
public sealed class Tip : Component
{
    public string text = "";
}

/// <summary>
/// The editor's flat tool widgets: a tool is a compact rounded button with a label and a tooltip; panels are
/// dark glass so the track stays the star.
/// </summary>
public static class EditorKit
{
    public static readonly Color4 Glass = Night.WithAlpha(0.82f);
    public static readonly Color4 Tool = Color4.Hex(0x2A3566);
    public static readonly Color4 ToolHot = Color4.Hex(0x3D4C94);
    public static readonly Color4 Selected = Orange;

    public static Image GlassPanel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var p = Panel(parent, name, Glass, 22);
        p.outlineWidth = 2; p.outlineColor = Stroke.WithAlpha(0.6f);
        p.cacheContent = true; // the panels stay still while the view moves under them
        p.GetComponent<RectTransform>().At(anchor, pos, size, pivot ?? anchor);
        return p;
    }

    /// <summary>A tool button: a flat face, a label, an accent strip on the left when <paramref name="accent"/> is given.</summary>
    public static Button ToolButton(Transform parent, string name, string label, string tip, Vector2 size, Color4? accent = null, float fontSize = 30)
    {
        var root = Node(name, parent);
        root.sizeDelta = size;
        var face = root.gameObject.AddComponent<Image>();
        face.color = Tool; face.cornerRadius = 14;
        face.outlineWidth = 2; face.outlineColor = new Color4(1, 1, 1, 0.12f);
        if (accent is { } a)
        {
            var strip = Panel(root.transform, "Accent", a, 6);
            strip.raycastTarget = false;
            strip.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(10, size.Y - 22), new Vector2(0, 0.5f));
        }
        var t = Label(root.transform, "Label", label, fontSize, Bold, TextMain);
        var trt = t.GetComponent<RectTransform>().Stretch();
        trt.offsetMin = new Vector2(accent is null ? 8 : 22, 0); trt.offsetMax = new Vector2(-8, 0);
        var b = root.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        root.gameObject.AddComponent<Tip>().text = tip;
        return b;
    }

    /// <summary>A small caption over a group of tools.</summary>
    public static Text Caption(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, float width)
    {
        var c = Label(parent, name, text, 24, Bold, TextMuted, TextAnchor.MiddleLeft);
        c.GetComponent<RectTransform>().At(anchor, pos, new Vector2(width, 34), new Vector2(0, 1));
        return c;
    }
}

/// <summary>
/// In a tall window the canvas keeps its 1920 width and grows tall, so a side panel made for 1080 lines reads
/// small: this scales it up around its anchored corner while the canvas is taller than wide.
/// </summary>
public sealed class TallScale : Component
{
    public float scale = 1.5f;
    Vector2 _seen;
    Canvas _canvas;

    protected override void Update()
    {
        var c = _canvas ??= UISystem.CanvasOf(this);
        if (c is null || c.size == _seen) return;
        _seen = c.size;
        float s = c.size.Y > c.size.X * 1.1f ? scale : 1f;
        transform.localScale = new System.Numerics.Vector3(s, s, 1);
    }
}
