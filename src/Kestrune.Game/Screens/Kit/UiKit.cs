using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using static Kestrune.Game.Screens.Kit.UiStyle;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Builders of the game's styled UI pieces: panels, labels, icons and buttons.</summary>
public static class UiKit
{
    public static GameObject Node(string name, Transform parent, out RectTransform rt)
    {
        var go = new GameObject(name, parent);
        rt = go.AddComponent<RectTransform>();
        return go;
    }

    public static RectTransform Node(string name, Transform parent)
    {
        Node(name, parent, out var rt);
        return rt;
    }

    public static RectTransform Full(string name, Transform parent) => Node(name, parent).Stretch();

    public static Image Panel(Transform parent, string name, Color4 color, float radius = Radius, Color4? bottom = null)
    {
        var rt = Node(name, parent);
        var im = rt.gameObject.AddComponent<Image>();
        im.color = color; im.cornerRadius = radius; im.gradientBottom = bottom;
        return im;
    }

    /// <summary>A rounded card with a soft drop shadow and a thin light stroke.</summary>
    public static Image Card(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color4? top = null, Color4? bottom = null)
    {
        var sh = Panel(parent, name + "_shadow", Shadow, Radius + 4);
        sh.raycastTarget = false;
        sh.GetComponent<RectTransform>().At(anchor, pos + new Vector2(0, -12), size + new Vector2(8, 8));
        var card = Panel(parent, name, top ?? PanelLight, Radius, bottom ?? UiStyle.Panel);
        card.outlineWidth = 3; card.outlineColor = Stroke.WithAlpha(0.8f);
        card.GetComponent<RectTransform>().At(anchor, pos, size);
        return card;
    }

    public static Text Label(Transform parent, string name, string text, float size, FontAsset font = null, Color4? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Node(name, parent);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.font = font ?? Body; t.color = color ?? TextMain; t.alignment = align;
        return t;
    }

    /// <summary>A big display title with a drop shadow and an outline.</summary>
    public static Text Title(Transform parent, string name, string text, float size, Color4? color = null)
    {
        var t = Label(parent, name, text, size, UiStyle.Title, color);
        t.shadowOffset = new Vector2(0, -size * 0.06f);
        t.shadowColor = new Color4(0, 0, 0, 0.45f);
        t.outlineWidth = MathF.Max(2, size * 0.025f);
        t.outlineColor = Color4.Hex(0x0A0E20, 0.9f);
        return t;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, float size, Color4? color = null)
    {
        var rt = Node(name, parent);
        rt.sizeDelta = new Vector2(size * sprite.aspect, size);
        var im = rt.gameObject.AddComponent<Image>();
        im.sprite = sprite; im.color = color ?? Color4.White; im.raycastTarget = false;
        return im;
    }

    /// <summary>
    /// A raised casual-game button: a transparent hit area holding the visual (first child, scaled by the
    /// press feedback) made of a darker base, a gradient face, an optional icon and a label.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Sprite icon, ButtonKind kind, Vector2 size, float fontSize = 46)
    {
        var root = Node(name, parent);
        root.sizeDelta = size;
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color4.Clear;
        var visual = Full("Visual", root.transform);
        var (top, bottom) = ButtonColors(kind);
        float radius = MathF.Min(ButtonRadius, size.Y * 0.5f);
        var baseIm = Panel(visual.transform, "Base", bottom.Shade(-0.35f), radius);
        baseIm.raycastTarget = false;
        var brt = baseIm.GetComponent<RectTransform>().Stretch();
        brt.offsetMin = new Vector2(0, -9);
        brt.offsetMax = new Vector2(0, -3);
        var face = Panel(visual.transform, "Face", top.Shade(0.08f), radius, bottom);
        face.raycastTarget = false;
        face.outlineWidth = 3; face.outlineColor = new Color4(1, 1, 1, 0.28f);
        face.GetComponent<RectTransform>().Stretch();
        var gloss = Panel(visual.transform, "Gloss", new Color4(1, 1, 1, 0.16f), radius * 0.8f);
        gloss.raycastTarget = false;
        var grt = gloss.GetComponent<RectTransform>();
        grt.anchorMin = new Vector2(0, 0.55f); grt.anchorMax = new Vector2(1, 1); grt.sizeDelta = new Vector2(-size.Y * 0.35f, -10); grt.anchoredPosition = new Vector2(0, -5);

        var content = Full("Content", visual.transform);
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = TextAnchor.MiddleCenter; row.spacing = 16; row.childControlCross = false;
        if (icon is not null)
        {
            float iz = MathF.Min(size.Y * 0.56f, 84);
            var ic = Icon(content.transform, "Icon", icon, iz);
            ic.GetComponent<RectTransform>().sizeDelta = new Vector2(iz * icon.aspect, iz);
        }
        if (!string.IsNullOrEmpty(label))
        {
            var t = Label(content.transform, "Label", label, fontSize, UiStyle.Title);
            t.shadowOffset = new Vector2(0, -3); t.shadowColor = new Color4(0, 0, 0, 0.35f);
            t.GetComponent<RectTransform>().sizeDelta = new Vector2(label.Length * fontSize * 0.5f + 10, fontSize * 1.1f);
        }

        var b = root.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        var scaler = root.gameObject.AddComponent<ButtonScaler>();
        var trig = root.gameObject.AddComponent<EventTrigger>();
        trig.onPointerDown.AddListener(scaler.OnTrigger);
        trig.onPointerUp.AddListener(scaler.OnExit);
        return b;
    }

    /// <summary>A round icon-only button.</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, ButtonKind kind, float size = 120)
    {
        var b = Button(parent, name, null, icon, kind, new Vector2(size, size));
        foreach (var im in b.GetComponentsInChildren<Image>(true)) if (im.sprite is null) im.cornerRadius = size * 0.5f;
        return b;
    }

    /// <summary>A pill showing a value with an icon (coins, stars).</summary>
    public static Text Counter(Transform parent, string name, Sprite icon, string value, Vector2 anchor, Vector2 pos, float width = 300)
    {
        var pill = Panel(parent, name, Night.WithAlpha(0.72f), 40);
        pill.outlineWidth = 3; pill.outlineColor = Stroke.WithAlpha(0.7f); pill.raycastTarget = false;
        pill.GetComponent<RectTransform>().At(anchor, pos, new Vector2(width, 80));
        var ic = Icon(pill.transform, "Icon", icon, 84);
        ic.GetComponent<RectTransform>().At(new Vector2(0, 0.5f), new Vector2(-6, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
        var t = Label(pill.transform, "Value", value, 50, UiStyle.Title, TextMain, TextAnchor.MiddleCenter);
        var trt = t.GetComponent<RectTransform>().Stretch();
        trt.offsetMin = new Vector2(80, 0); trt.offsetMax = new Vector2(-16, 0);
        return t;
    }

    /// <summary>The player's gold, top right, in the same place on every menu screen (Home's buttons sit to its right).</summary>
    public static Text GoldCounter(Transform parent)
    {
        var t = Counter(parent, "Coins", UiIcons.Coin, "0", new Vector2(1, 1), new Vector2(-330, -50), 340);
        t.transform.parent.gameObject.GetComponent<RectTransform>().pivot = new Vector2(1, 1);
        return t;
    }

    /// <summary>A full-screen backdrop: a vertical gradient with soft diagonal speed stripes.</summary>
    public static void Backdrop(Transform parent, Color4 top, Color4 bottom, bool stripes = true)
    {
        var bg = Panel(parent, "Backdrop", top, 0, bottom);
        bg.GetComponent<RectTransform>().Stretch();
        if (!stripes) return;
        var deco = Full("Stripes", parent);
        for (int i = 0; i < 7; i++)
        {
            var s = Panel(deco.transform, "Stripe" + i, new Color4(1, 1, 1, 0.025f + 0.01f * (i % 3)), 40);
            s.raycastTarget = false;
            s.GetComponent<RectTransform>().At(new Vector2(0, 0), new Vector2(-200 + i * 360, 140 + (i % 3) * 230), new Vector2(520 + (i % 2) * 300, 26 + (i % 3) * 14), new Vector2(0, 0));
        }
    }

    /// <summary>
    /// A pop-up: a dimmed full-screen backdrop that swallows the pointer, a card with a title ribbon and,
    /// when asked, a round close button at its top-right corner. Returns the card (put the content in it).
    /// </summary>
    const float CloseSize = 120f;

    public static Image Popup(Transform screen, string title, Vector2 size, out Button close, bool withClose = true, bool fit = true)
    {
        var dim = Panel(screen, "Dim", new Color4(0.02f, 0.03f, 0.08f, 0.72f), 0);
        dim.GetComponent<RectTransform>().Stretch();
        var card = Card(screen, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -20), size);
        var ribbon = Panel(card.transform, "Ribbon", Orange, 26, OrangeDeep);
        ribbon.raycastTarget = false;
        ribbon.outlineWidth = 3; ribbon.outlineColor = new Color4(1, 1, 1, 0.25f);
        ribbon.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(MathF.Min(size.X - 80, 640), 110), new Vector2(0.5f, 1));
        var t = Title(ribbon.transform, "Title", title, 76);
        t.GetComponent<RectTransform>().Stretch();
        close = null;
        if (withClose)
        {
            // Big enough to hit still when a narrow window shrinks the card.
            close = IconButton(card.transform, "btnClose", UiIcons.Close, ButtonKind.Danger, CloseSize);
            close.GetComponent<RectTransform>().At(new Vector2(1, 1), new Vector2(30, 30), new Vector2(CloseSize, CloseSize), new Vector2(1, 1));
        }
        // A narrow or small window shrinks the card to fit (it keeps its place where it fits as laid out).
        if (fit) FitTo(card.GetComponent<RectTransform>(), screen.Find("Card_shadow"), size);
        return card;
    }

    /// <summary>Scales a card (and its shadow) about its centre so that it fits the canvas, never above its own size.</summary>
    static void FitTo(RectTransform card, Transform shadow, Vector2 size)
    {
        var f = card.gameObject.AddComponent<CanvasFit>();
        f.size = size;
        f.shadow = shadow;
    }

    /// <summary>A horizontal slider with a rounded track, a gold fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 size, float value = 1f)
    {
        var root = Node(name, parent);
        root.sizeDelta = size;
        var track = root.gameObject.AddComponent<Image>();
        track.color = Night.WithAlpha(0.9f); track.cornerRadius = size.Y * 0.5f;
        track.outlineWidth = 3; track.outlineColor = Stroke;
        var fill = Panel(root.transform, "Fill", Gold, size.Y * 0.5f, OrangeDeep);
        fill.raycastTarget = false;
        var handleArea = Full("HandleArea", root.transform);
        handleArea.offsetMin = new Vector2(size.Y * 0.5f, 0); handleArea.offsetMax = new Vector2(-size.Y * 0.5f, 0);
        var handle = Panel(handleArea.transform, "Handle", Color4.White, size.Y, Color4.Hex(0xD8DEF5));
        handle.raycastTarget = false;
        handle.outlineWidth = 4; handle.outlineColor = OrangeDeep;
        handle.GetComponent<RectTransform>().sizeDelta = new Vector2(size.Y * 1.5f, size.Y * 1.5f);
        var s = root.gameObject.AddComponent<Kestrune.Engine.UI.Slider>();
        s.fillRect = fill.GetComponent<RectTransform>();
        s.handleRect = handle.GetComponent<RectTransform>();
        s.value = value;
        return s;
    }

    /// <summary>
    /// A vertical list: a clipped viewport with a scroll bar; <paramref name="content"/> receives the items,
    /// laid out by the list grid (<paramref name="grid"/>) in cells of the given size.
    /// </summary>
    public static ScrollRect List(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2 cell, out RectTransform content, out GridlayoutExtension grid)
    {
        var view = Panel(parent, name, Night.WithAlpha(0.55f), 24);
        view.GetComponent<RectTransform>().At(anchor, pos, size);
        view.gameObject.AddComponent<RectMask>();
        content = Node("Content", view.transform);
        grid = content.gameObject.AddComponent<GridlayoutExtension>();
        grid.m_CellSize = cell;
        grid.m_Spacing = new Vector2(24, 24);
        grid.m_TailSide = 40;
        grid.padding = new RectOffset(0, 40, 24, 0);
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        grid.m_ScrollRect = sr;
        var bar = Panel(view.transform, "Scrollbar", new Color4(1, 1, 1, 0.08f), 10);
        bar.GetComponent<RectTransform>().At(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(20, size.Y - 40), new Vector2(1, 0.5f));
        var handle = Panel(bar.transform, "Handle", Orange, 10, OrangeDeep);
        var sb = bar.gameObject.AddComponent<Scrollbar>();
        sb.handleRect = handle.GetComponent<RectTransform>();
        sr.verticalScrollbar = sb;
        return sr;
    }
}
