namespace Kestrune.Automation;

/// <summary>A parsed scenario file.</summary>
public sealed class Scenario
{
    public readonly List<ScenarioStep> Steps = new();

    /// <summary>The largest script read: far beyond any test's, and no device or runaway file can take all memory.</summary>
    public const long MaxBytes = 16 << 20;

    public static Scenario Load(string path)
    {
        List<string> lines;
        try { lines = Printable.DecodeLines(Kestrune.Engine.Storage.SafeFiles.ReadBytes(path, MaxBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        { throw new Kestrune.UsageException($"cannot read the script '{path}': {e.Message}"); }
        return Parse(lines, path);
    }

    public static Scenario Parse(IReadOnlyList<string> lines, string source = "script")
    {
        var sc = new Scenario();
        for (int i = 0; i < lines.Count; i++)
        {
            var raw = lines[i];
            int hash = CommentStart(raw);
            var text = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (text.Length == 0) continue;
            int sp = text.IndexOfAny(new[] { ' ', '\t' });
            string name = sp < 0 ? text : text[..sp];
            string rest = sp < 0 ? "" : text[(sp + 1)..].Trim();
            var args = rest.Length == 0 ? Array.Empty<string>() : rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                var stepArgs = new StepArgs(name, args, rest);
                var step = ScenarioSteps.Create(stepArgs);
                stepArgs.CheckAfterParse();
                step.Line = i + 1;
                step.Text = text;
                sc.Steps.Add(step);
            }
            catch (ScenarioParseException e)
            {
                // The line is echoed cut short: a 10 MB line must not make a 20 MB message.
                throw new Kestrune.UsageException($"{source}:{i + 1}: {Kestrune.Engine.Core.OneLine.Clip(text)}: {Kestrune.Engine.Core.OneLine.Clip(e.Message, 300)}");
            }
        }
        return sc;
    }

    /// <summary>Where a comment starts: a '#' at the start of the line or after a space, so a value such as "colors.road=#3e4250" stays whole.</summary>
    static int CommentStart(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return i;
        return -1;
    }
}
