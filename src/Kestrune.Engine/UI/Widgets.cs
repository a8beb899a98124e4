using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>An RGBA colour with 0..1 channels.</summary>
public struct Color4(float r, float g, float b, float a = 1f)
{
    public float r = r, g = g, b = b, a = a;
    public static readonly Color4 White = new(1, 1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0, 1);
    public static readonly Color4 Clear = new(0, 0, 0, 0);
    public Color4 WithAlpha(float alpha) => new(r, g, b, alpha);
}

/// <summary>A picture resource (the UI layer decides how it is drawn).</summary>
public class Sprite : Core.Asset
{
    public Vector2 size = new(128, 128);
    public Sprite(string name) { this.name = name; }
}

/// <summary>A coloured or pictured rectangle; the fill amount 0..1 draws bars and timers.</summary>
public class Image : Core.Component
{
    public Color4 color = Color4.White;
    public Sprite sprite;
    public float fillAmount = 1f;
}

/// <summary>A text widget.</summary>
public class Text : Core.Component
{
    public string text = "";
    public Color4 color = Color4.White;
    public float fontSize = 36;
}

/// <summary>Opacity and input switch for a whole subtree.</summary>
public class CanvasGroup : Core.Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
