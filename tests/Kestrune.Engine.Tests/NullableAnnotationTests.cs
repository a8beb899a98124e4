using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Kestrune.Engine.Tests;

/// <summary>
/// The engine is annotated for nulls and builds with every warning an error; a file that switches the
/// analysis off again, or silences its warnings, would quietly let null faults back in.
/// </summary>
public class NullableAnnotationTests
{
    static string EngineDir()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kestrune.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "src", "Kestrune.Engine");
    }

    // "#nullable disable", "#nullable disable warnings", "#nullable restore" (back to the oblivious default of the
    // other projects) or a pragma over the nullable warnings (CS86xx, CS87xx).
    static readonly Regex SwitchOff = new(@"^\s*#\s*nullable\s+(disable|restore)\b|^\s*#\s*pragma\s+warning\s+disable\b.*\bCS8[67]\d\d",
        RegexOptions.Multiline);

    [Fact]
    public void NoEngineSourceSwitchesTheNullAnalysisOff()
    {
        var dir = EngineDir();
        var offenders = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => SwitchOff.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .ToArray();
        Assert.True(offenders.Length == 0, "the null analysis is switched off in: " + string.Join(", ", offenders));
    }

    [Fact]
    public void TheEngineProjectTurnsTheAnalysisOnWithWarningsAsErrors()
    {
        var project = XDocument.Load(Path.Combine(EngineDir(), "Kestrune.Engine.csproj"));
        string Last(string name) => project.Descendants(name).LastOrDefault()?.Value.Trim();
        Assert.Equal("enable", Last("Nullable"));
        Assert.Equal("true", Last("TreatWarningsAsErrors"));
        // No nullable warning may be waved through project-wide either.
        foreach (var noWarn in project.Descendants("NoWarn").Concat(project.Descendants("WarningsNotAsErrors")))
            Assert.DoesNotMatch(@"CS8[67]\d\d|nullable", noWarn.Value);
    }
}
