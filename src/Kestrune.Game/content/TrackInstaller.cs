/*
 * Turns the level templates on disk into registered prefabs. Register parses them up front, and
 * MakePrefab captures the parsed template in a callback that passes it, with the game object to
 * fill, to TrackBuilder.
 */
using Kestrune.Engine.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>Registers every level template file content/levels/levelN.json as "level_mode_1/levelN".</summary>
public sealed class TrackInstaller : IContentInstaller
{
    public void Register()
    {
        var dir = Path.Combine(Catalogue.ContentRoot(), "levels");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "level*.json"))
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            // The number is whatever follows the five characters of "level": "level12" gives 12,
            // while "level_old" does not parse and is passed over.
            if (!int.TryParse(stem.AsSpan(5), out int n)) continue;
            var template = TrackTemplate.Parse(File.ReadAllText(file), n);
            Resources.Register("level_mode_1/level" + n, MakePrefab(template));
        }
    }

    public static Prefab MakePrefab(TrackTemplate t) => new("level_mode_1/level" + t.number, go => TrackBuilder.Build(go, t));
}
