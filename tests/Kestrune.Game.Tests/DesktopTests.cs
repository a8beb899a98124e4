/*
 * Runs the game's command line inside the test process, with the console captured, and holds the
 * results against the repository's own sources and README. Tests that need the repository climb
 * from the test binaries' folder until they meet a marker file, so they work only inside a
 * checkout. xUnit makes a new instance for each test, so the constructor gives every test a fresh
 * temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kestrune.Engine.Platform;
using Kestrune.Game.Services;

namespace Kestrune.Game.Tests;

/// <summary>The game's command line as a desktop program offers it: help, version, the README's example.</summary>
public sealed class DesktopTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-desktop-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only a path: nothing here creates the folder, and the version test relies on it being absent
    /// until a game makes it.
    /// </summary>
    string Data => Path.Combine(_dir, "data");

    public DesktopTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A failed delete is swallowed, so that cleanup cannot fail a test whose checks have passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        return ConsoleCapture.Run(() => GameProgram.Run(args));
    }

    [Fact]
    public void Help_GroupsEveryOption_EachWithItsMeaningAndDefault_AndEveryListedOptionIsAccepted()
    {
        var (code, stdout, stderr) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var lines = stdout.Split('\n');
        // Starting at -1 lets a heading on the very first line pass. IndexOf also gives -1 for a
        // missing heading, so the one check below catches both a missing group and one out of
        // order.
        int at = -1;
        foreach (var group in new[] { "play:", "display:", "data:", "testing:" })
        {
            int i = Array.IndexOf(lines, group);
            Assert.True(i > at, $"group '{group}' missing or out of order");
            at = i;
        }
        // ...and the help names every option the parser takes.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kestrune.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        // The option names come from the parser's source text, taken from labels of the form case
        // "--name". An option matched in any other way is not seen here.
        var parsed = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(root!.FullName, "src", "Kestrune", "Options.cs")), "case \"(--[a-z-]+)\"")
            .Select(m => m.Groups[1].Value);
        foreach (var opt in parsed) Assert.Contains(Options.HelpLines, h => h.Syntax.Split(' ')[0] == opt);
        foreach (var h in Options.HelpLines)
        {
            // The added space keeps an option from matching a longer one that begins with the same
            // letters. Single also fails if an option is listed twice.
            var line = Assert.Single(lines, l => l.TrimStart().StartsWith(h.Syntax + " "));
            Assert.Contains(h.Meaning, line);
            if (h.Group.Length > 0) Assert.Contains("(default: ", line);
            // The parser knows every option the help names (a value where the syntax shows one).
            var words = h.Syntax.Split(' ');
            var args = words.Length > 1 ? new[] { words[0], SampleValue(words[0]) } : new[] { words[0] };
            // The test is about names, not values: an exception with any other message, such as
            // one about the sample value, still counts as the option being known.
            var e = Record.Exception(() => Options.Parse(args));
            Assert.False(e is UsageException u && u.Message.StartsWith("unknown option"), $"{words[0]} is listed but not accepted");
        }
    }

    /// <summary>
    /// An option without an arm of its own is given a path, so one that takes another kind of value
    /// needs an arm only if its parsing should succeed.
    /// </summary>
    static string SampleValue(string option) => option switch
    {
        "--network" or "--msaa" or "--vsync" => "on",
        "--firebase" => "available",
        "--width" or "--height" or "--fps" or "--seconds" or "--seed" => "300",
        "--clock" => "2026-12-25T13:00:00",
        "--analytics-endpoint" => "http://127.0.0.1:9/",
        _ => "/nonexistent/kestrune-sample",
    };

    [Fact]
    public void Version_PrintsTheAssemblysVersion_AndTouchesNoDataFolder()
    {
        // The data folder is passed so that a run which opened it would leave the directory behind
        // for the last check to find.
        var (code, stdout, stderr) = Run("--version", "--data-dir", Data);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var version = typeof(GameProgram).Assembly.GetName().Version!;
        Assert.StartsWith($"Kestrune {version.Major}.{version.Minor}.{version.Build}", stdout.Trim());
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void TheReadmesHeadlessExample_RunsAsWritten()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "README.md"));
        int at = Array.FindIndex(lines, l => l.StartsWith("Example: a first launch, headless"));
        Assert.True(at >= 0, "the README has no headless example");
        // Both commands are looked for from the heading onwards, so each must stay on one line in
        // the README and begin with exactly these words.
        var printf = lines.Skip(at).First(l => l.TrimStart().StartsWith("printf '"));
        var run = lines.Skip(at).First(l => l.TrimStart().StartsWith("dotnet run --project src/Kestrune -- "));
        // The script as printf writes it, with its file name; then the same options, in a folder of ours.
        var body = printf[(printf.IndexOf('\'') + 1)..printf.LastIndexOf('\'')].Replace("\\n", "\n");
        // For a line such as printf 'wait 1\nquit\n' > s.txt, the body is the text between the
        // first and last quote and the name is s.txt.
        var scriptName = printf[(printf.LastIndexOf('>') + 1)..].Trim();
        // Split at spaces only, with no shell quoting, so the README's arguments must not contain
        // spaces.
        var args = run.Trim()["dotnet run --project src/Kestrune -- ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Relative names (the script, its dump) are taken in our folder, and the data folder is ours.
        var dumpName = body.Split('\n').Select(l => l.Split(' ')).First(w => w[0] == "dump")[1];
        var dump = Path.Combine(_dir, dumpName);
        File.WriteAllText(Path.Combine(_dir, scriptName), body.Replace("dump " + dumpName, "dump " + dump));
        // Both options must stand in the README's command, each followed by a separate value,
        // because the value is replaced by position.
        args[Array.IndexOf(args, "--data-dir") + 1] = Data;
        args[Array.IndexOf(args, "--script") + 1] = Path.Combine(_dir, scriptName);
        var (code, _, stderr) = Run(args);
        Assert.True(code == 0, stderr);
        Assert.Equal("GamePlay", (string)JsonNode.Parse(File.ReadAllText(dump))!["scene"]!);
    }

    [Fact]
    public void TheReadmesLayout_NamesEveryFolder()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kestrune.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var readme = File.ReadAllText(Path.Combine(root!.FullName, "README.md"));
        int at = readme.IndexOf("\n## Layout", StringComparison.Ordinal);
        Assert.True(at >= 0, "the README has no Layout section");
        // Searching from beyond the start of the section keeps its own heading from being found as
        // its end. If no heading follows, the section runs to the end of the README.
        int end = readme.IndexOf("\n## ", at + 5, StringComparison.Ordinal);
        var layout = end < 0 ? readme[at..] : readme[at..end];
        var missing = new List<string>();
        // Only folders below these are checked, not the listed ones themselves, and a listed
        // folder that does not exist makes the enumeration throw.
        foreach (var top in new[] { "src", "content", "build", "tests", "bench", ".ci" })
            foreach (var dir in Directory.EnumerateDirectories(Path.Combine(root.FullName, top), "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root.FullName, dir).Replace('\\', '/');
                // Every part of the path is tested, so whatever lies beneath a bin, obj or dot
                // folder is skipped along with it; .ci is the one dot folder kept.
                if (rel.Split('/').Any(p => p is "bin" or "obj" || p.StartsWith('.') && p != ".ci")) continue;
                // Named by its path or the end of it (`Gpu/`, `Rendering/Gpu/` within the engine's entry).
                var parts = rel.Split('/');
                // For src/A/Gpu the loop tries src/A/Gpu/, A/Gpu/ and Gpu/, each directly after a
                // backtick. The last test also accepts the full path without its closing slash.
                if (!Enumerable.Range(0, parts.Length).Any(k => layout.Contains("`" + string.Join('/', parts[k..]) + "/")) && !layout.Contains("`" + rel))
                    missing.Add(rel);
            }
        Assert.True(missing.Count == 0, "the README's Layout section does not name: " + string.Join(", ", missing));
    }
}
