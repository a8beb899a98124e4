using Kestrune.Engine.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>
/// Registers every level template file content/levels/levelN.json as "level_mode_1/levelN". Each file is
/// read and checked here, at load, so a fault names its file and entry before anyone plays; a template
/// the level controller can ask for (1 to 30) that has no file is a fault too.
/// </summary>
public sealed class TrackInstaller : IContentInstaller
{
    /// <summary>A level template is a few kilobytes of segments and items.</summary>
    public const long TemplateMaxBytes = 4 << 20;

    /// <summary>The level templates the game ships, level1 to level30.</summary>
    public const int TemplateCount = 30;

    /// <summary>Where level template <paramref name="number"/> (1-based) lies: content/levels/levelN.json.</summary>
    public static string TemplatePath(int number) => Path.Combine(Catalogue.ContentRoot(), "levels", $"level{number}.json");

    /// <summary>The text of level template <paramref name="number"/>, read only as a regular file under the template cap.</summary>
    public static string TemplateText(int number) => Kestrune.Engine.Storage.SafeFiles.ReadText(TemplatePath(number), TemplateMaxBytes);

    public void Register()
    {
        var dir = Path.Combine(Catalogue.ContentRoot(), "levels");
        foreach (var t in LoadAll(dir)) Resources.Register("level_mode_1/level" + t.number, MakePrefab(t));
    }

    /// <summary>Reads and checks every template of a folder.</summary>
    public static List<TrackTemplate> LoadAll(string dir)
    {
        var list = new List<TrackTemplate>();
        var seen = new HashSet<int>();
        if (Directory.Exists(dir))
        {
            var files = Directory.GetFiles(dir, "level*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
            var numbers = new int[files.Length];
            for (int i = 0; i < files.Length; i++)
            {
                var stem = Path.GetFileNameWithoutExtension(files[i]);
                if (!int.TryParse(stem.AsSpan(5), out numbers[i]) || numbers[i] < 1)
                    throw new ContentException($"{Path.GetFileName(files[i])}: a level template file is named levelN.json, N from 1.");
            }
            // Read and checked side by side (start-up waits for all of them); the first fault in file order is the one reported.
            var parsed = new TrackTemplate[files.Length];
            var faults = new Exception[files.Length];
            Parallel.For(0, files.Length, i =>
            {
                var name = Path.GetFileName(files[i]);
                try
                {
                    var t = TrackTemplate.Parse(Kestrune.Engine.Storage.SafeFiles.ReadText(files[i], TemplateMaxBytes), numbers[i], name);
                    TrackBuilder.Check(t, name);
                    parsed[i] = t;
                }
                catch (Exception e) { faults[i] = e; }
            });
            for (int i = 0; i < files.Length; i++)
            {
                if (faults[i] is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(faults[i]);
                seen.Add(numbers[i]);
                list.Add(parsed[i]);
            }
        }
        for (int n = 1; n <= TemplateCount; n++)
            if (!seen.Contains(n)) throw new ContentException($"level{n}.json: missing from {dir} (level template \"level_mode_1/level{n}\" is played).");
        return list;
    }

    public static Prefab MakePrefab(TrackTemplate t) => new("level_mode_1/level" + t.number, go => TrackBuilder.Build(go, t));
}
