using Kestrune.Engine.UI;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Screens.Kit;

/// <summary>The game's look: palette, fonts and sizes shared by every screen.</summary>
public static class UiStyle
{
    // Night-blue base with warm racing accents.
    public static readonly Color4 Night = Color4.Hex(0x0E1328);
    public static readonly Color4 Deep = Color4.Hex(0x182048);
    public static readonly Color4 Panel = Color4.Hex(0x232D5C);
    public static readonly Color4 PanelLight = Color4.Hex(0x33418A);
    public static readonly Color4 Stroke = Color4.Hex(0x4C5FB8);
    public static readonly Color4 Orange = Color4.Hex(0xFF8A1F);
    public static readonly Color4 OrangeDeep = Color4.Hex(0xF0501E);
    public static readonly Color4 Green = Color4.Hex(0x42DB6E);
    public static readonly Color4 GreenDeep = Color4.Hex(0x17A34A);
    public static readonly Color4 Blue = Color4.Hex(0x3CB6F5);
    public static readonly Color4 BlueDeep = Color4.Hex(0x1C74D9);
    public static readonly Color4 Red = Color4.Hex(0xFF4D5E);
    public static readonly Color4 RedDeep = Color4.Hex(0xD12A3E);
    public static readonly Color4 Gold = Color4.Hex(0xFFC93C);
    public static readonly Color4 GoldDeep = Color4.Hex(0xE39B12);
    public static readonly Color4 Purple = Color4.Hex(0x8E5CF7);
    public static readonly Color4 TextMain = Color4.White;
    public static readonly Color4 TextMuted = Color4.Hex(0xA9B4E0);
    public static readonly Color4 Shadow = new(0, 0, 0, 0.35f);

    /// <summary>The least height of a control in canvas units, and what it must measure on screen at the least (pointer and finger).</summary>
    public const float MinControlHeight = 80f, MinHitPx = 44f;
    public const float Radius = 28f;
    public const float ButtonRadius = 30f;

    /// <summary>Height of the bottom strip kept clear for the banner ad (canvas units, 1080 high).</summary>
    public const float BannerStrip = 150f;
    /// <summary>Centre x (from the canvas centre) of a menu card shown with the MREC ad, which takes the centre-left.</summary>
    public const float MenuCardX = 250f;

    static FontAsset s_title, s_body, s_bold;
    /// <summary>Display face for titles and big numbers.</summary>
    public static FontAsset Title => s_title ??= Font("ui/font_title", "BebasNeue-Bold.otf", 0.02f);
    public static FontAsset Body => s_body ??= Font("ui/font_body", "Inter-SemiBold.otf", 0f);
    public static FontAsset Bold => s_bold ??= Font("ui/font_bold", "Inter-ExtraBold.otf", 0f);

    /// <summary>The font files of the three faces (a window rasterises them early, off the main thread).</summary>
    public static string[] FontPaths => new[] { Title.path, Body.path, Bold.path };

    static FontAsset Font(string name, string file, float spacing)
    {
        string path = "";
        try { path = Path.Combine(Catalogue.ContentRoot(), "fonts", file); } catch (ContentException) { }
        return new FontAsset(name, path, spacing);
    }

    public enum ButtonKind { Primary, Secondary, Accent, Danger, Gold, Dark }

    public static (Color4 top, Color4 bottom) ButtonColors(ButtonKind k) => k switch
    {
        ButtonKind.Primary => (Green, GreenDeep),
        ButtonKind.Secondary => (Blue, BlueDeep),
        ButtonKind.Accent => (Orange, OrangeDeep),
        ButtonKind.Danger => (Red, RedDeep),
        ButtonKind.Gold => (Gold, GoldDeep),
        _ => (PanelLight, Panel),
    };
}
