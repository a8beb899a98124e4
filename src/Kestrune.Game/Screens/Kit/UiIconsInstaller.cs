using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Content;

namespace Kestrune.Game.Screens.Kit;

/// <summary>
/// Registers the icon set under its resource names, and first pictures for the catalogue's car and
/// trail icons (runs early, so content with real pictures registered later replaces them).
/// </summary>
public sealed class UiIconsInstaller : IContentInstaller
{
    static readonly Color4[] s_bodies = { Color4.Hex(0xFF4D5E), Color4.Hex(0x3CB6F5), Color4.Hex(0xFFC93C), Color4.Hex(0x42DB6E), Color4.Hex(0x8E5CF7), Color4.Hex(0xF2F4FF) };
    static readonly Color4[] s_flames = { Color4.Hex(0xFF8A1F), Color4.Hex(0x3CB6F5), Color4.Hex(0x42DB6E), Color4.Hex(0xB07CFF), Color4.Hex(0xFF4DB8), Color4.Hex(0xFFD23C) };

    public void Register()
    {
        foreach (var s in UiIcons.All) Resources.Register(s.name, s);
        for (int car = 1; car <= 6; car++)
            for (int color = 1; color <= 3; color++)
            {
                var body = s_bodies[(car + color * 2) % s_bodies.Length].Shade(color == 3 ? -0.25f : color == 2 ? 0.15f : 0f);
                Resources.Register($"icons/car_{car}_{color}", UiIcons.CarIn(body, $"icons/car_{car}_{color}"));
            }
        for (int t = 0; t < 6; t++) Resources.Register($"icons/trail_{t}", UiIcons.NitroIn(s_flames[t], $"icons/trail_{t}"));
    }
}
