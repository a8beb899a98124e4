using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.UI;

/// <summary>Something drawn in an element's rectangle; with <see cref="raycastTarget"/> it also takes pointer hits.</summary>
public abstract class Graphic : Component
{
    protected Graphic() { kinds |= UIKind.Graphic; }

    public Color4 color = Color4.White;
    /// <summary>Whether the pointer hits this element (a hit element swallows the event for everything below).</summary>
    public bool raycastTarget = true;
    /// <summary>The control whose state tints this graphic (set from the control's target graphic).</summary>
    internal Selectable? tintBy;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured, rounded or pictured rectangle. <see cref="fillAmount"/> 0..1 cuts it horizontally,
/// vertically or radially (clockwise from the top) for bars and timers.
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    /// <summary>Corner radius in canvas units (0: square corners).</summary>
    public float cornerRadius;
    /// <summary>When set, the rectangle fades vertically from <see cref="color"/> at the top to this colour at the bottom.</summary>
    public Color4? gradientBottom;
    /// <summary>Outline drawn inside the edge; width 0 for none.</summary>
    public float outlineWidth;
    public Color4 outlineColor = Color4.Black;
    /// <summary>Radial fill: ring thickness in canvas units (0: a full pie).</summary>
    public float ringThickness;
    /// <summary>Keeps a sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect = true;
    /// <summary>
    /// Draws this image and everything under it from a texture that is drawn again only when any of it changes:
    /// for large panels that stay the same frame after frame, whose layers of faces, outlines and glyphs a
    /// software renderer would otherwise blend pixel by pixel every frame.
    /// </summary>
    public bool cacheContent;
}

/// <summary>A line or block of text in a TTF font, aligned in its rectangle, with optional outline and shadow.</summary>
public class Text : Graphic
{
    string _text = "";
    // Set through SetText: the characters live here and the string is made only if someone reads text.
    char[] _chars = Array.Empty<char>();
    int _charCount = -1;
    internal int version;

    public string text
    {
        get
        {
            if (_charCount >= 0) { _text = new string(_chars, 0, _charCount); _charCount = -1; }
            return _text;
        }
        set
        {
            value ??= "";
            if (_charCount < 0 && (ReferenceEquals(value, _text) || value == _text)) return;
            _text = value; _charCount = -1; version++;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> chars => _charCount >= 0 ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>Sizes the buffer <see cref="SetText"/> writes into now (while a screen is built), so its first use allocates nothing.</summary>
    public void Reserve(int chars)
    {
        if (_chars.Length >= chars) return;
        var grown = new char[chars];
        if (_charCount > 0) _chars.AsSpan(0, _charCount).CopyTo(grown);
        _chars = grown;
    }

    /// <summary>
    /// Sets the text from characters formatted by the caller (a running clock): copied into a buffer the
    /// text keeps, so changing it every frame allocates nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(chars)) return;
        if (_chars.Length < value.Length) _chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        version++;
    }
    public float fontSize = 36;
    public FontAsset? font; // none: the UI's default font
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool wrap;
    public float lineSpacing = 1.1f;
    public float outlineWidth;
    public Color4 outlineColor = Color4.Black;
    public Vector2 shadowOffset;
    public Color4 shadowColor = new(0, 0, 0, 0.5f);
    /// <summary>Upper-cases the text when drawn.</summary>
    public bool upperCase;

    public Text() { raycastTarget = false; }
}

/// <summary>Opacity and input switches for a whole subtree.</summary>
public class CanvasGroup : Component
{
    public CanvasGroup() { kinds |= UIKind.CanvasGroup; }

    public float alpha = 1f;
    /// <summary>False makes every control below ignore input (they still draw and block).</summary>
    public bool interactable = true;
    /// <summary>False lets the pointer pass through the whole subtree.</summary>
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and pointer hits of the children to this rectangle (scroll view viewports).</summary>
public sealed class RectMask : Component { public RectMask() { kinds = UIKind.RectMask; } }

/// <summary>Layout settings of one child of a layout group.</summary>
public sealed class LayoutElement : Component
{
    public LayoutElement() { kinds = UIKind.LayoutElement; }

    public bool ignoreLayout;
    /// <summary>Preferred size along each axis; negative: use the size delta.</summary>
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;
}
