using Kestrune.Engine.Rendering;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Editor;

/// <summary>
/// The looks a track can take: the colours and scenery of a few of the game's own levels, read from their
/// templates, so a custom track can look like any world of the game.
/// </summary>
public static class EditorThemes
{
    static readonly int[] s_levels = { 1, 2, 6, 7, 9, 11, 12, 14, 17, 21, 27, 20 };
    static List<TrackTemplate> s_all;

    public static IReadOnlyList<TrackTemplate> All => s_all ??= Load();

    static List<TrackTemplate> Load()
    {
        var list = new List<TrackTemplate>();
        string dir;
        try { dir = Path.Combine(Catalogue.ContentRoot(), "levels"); }
        catch (ContentException) { return list; }
        foreach (int n in s_levels)
        {
            var file = Path.Combine(dir, $"level{n}.json");
            try { if (File.Exists(file)) list.Add(TrackTemplate.Parse(TrackInstaller.TemplateText(n), n)); }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { }
        }
        return list;
    }

    static string Hex(Color c) => "#" + ((int)MathF.Round(c.r * 255)).ToString("x2") + ((int)MathF.Round(c.g * 255)).ToString("x2") + ((int)MathF.Round(c.b * 255)).ToString("x2");

    /// <summary>The track values that give a track the look of <paramref name="theme"/>.</summary>
    public static (string key, string value)[] Values(TrackTemplate theme) => new[]
    {
        ("colors.road", Hex(theme.road)), ("colors.kerbA", Hex(theme.kerbA)), ("colors.kerbB", Hex(theme.kerbB)), ("colors.side", Hex(theme.side)),
        ("colors.ground", Hex(theme.ground)), ("colors.verge", Hex(theme.vergeColor)), ("colors.fence", Hex(theme.fence)), ("colors.fenceB", Hex(theme.fenceB)),
        ("colors.skyTop", Hex(theme.skyTop)), ("colors.skyHorizon", Hex(theme.skyHorizon)), ("colors.prop", Hex(theme.prop)), ("colors.hazard", Hex(theme.hazard)),
        ("scenery", theme.scenery),
    };
}
