using System.Globalization;

namespace Kestrune.Automation;

/// <summary>A scenario step that cannot be done; the run fails with exit status 1.</summary>
public sealed class StepFailedException(string reason) : Exception(reason);

/// <summary>A scenario file or line that cannot be read; exit status 2.</summary>
public sealed class ScenarioParseException(string message) : Exception(message);

/// <summary>One line of a scenario.</summary>
public abstract class ScenarioStep
{
    public int Line;
    public string Text;

    /// <summary>Runs before a frame. True when the step is complete (a step that takes no time).</summary>
    public abstract bool Begin(ScenarioContext ctx);

    /// <summary>Called after each frame until it returns true.</summary>
    public virtual bool AfterFrame(ScenarioContext ctx) => true;
}

/// <summary>A step done at once by an action.</summary>
public sealed class ActionStep(Action<ScenarioContext> action) : ScenarioStep
{
    public override bool Begin(ScenarioContext ctx) { action(ctx); return true; }
}

/// <summary>Advances until a condition holds or a time limit (unscaled seconds) passes.</summary>
public sealed class UntilStep(Func<ScenarioContext, bool> condition, double limit, string what) : ScenarioStep
{
    double _end;
    public override bool Begin(ScenarioContext ctx)
    {
        _end = ctx.Session.Runtime.Time.unscaledTime + limit;
        return condition(ctx);
    }
    public override bool AfterFrame(ScenarioContext ctx)
    {
        if (condition(ctx)) return true;
        if (ctx.Session.Runtime.Time.unscaledTime + 1e-6 >= _end) throw new StepFailedException($"{what} did not happen within {limit.ToString(CultureInfo.InvariantCulture)} s");
        return false;
    }
}

/// <summary>
/// Parsed arguments of a step line. Every step gets two checks here, after its own parsing: each argument
/// it was given is one it read (a step that takes the rest of the line as one text aside), and no number
/// among them is infinite or NaN. A new step gets both by reading its arguments through this class.
/// </summary>
public sealed class StepArgs(string name, string[] args, string rest)
{
    readonly string[] _args = args;
    readonly string _rest = rest;
    int _read;

    public string Name { get; } = name;
    /// <summary>All the arguments (reading them all at once counts as reading each).</summary>
    public string[] Args { get { _read = _args.Length; return _args; } }
    /// <summary>Everything after the step name, as written; a step that reads it takes the line as one text.</summary>
    public string Rest { get { RestRead = true; return _rest; } }
    public int Count => _args.Length;
    /// <summary>Whether the step took the rest of the line as one text (its words are not arguments then).</summary>
    public bool RestRead { get; private set; }

    public string Arg(int i, string what)
    {
        if (i >= _args.Length) throw new ScenarioParseException($"'{Name}' needs {what}");
        _read = Math.Max(_read, i + 1);
        return _args[i];
    }

    /// <summary>The rest of the line after the first <paramref name="words"/> arguments, as written (may be empty).</summary>
    public string RestAfter(int words)
    {
        RestRead = true;
        var s = _rest.AsSpan();
        for (int w = 0; w < words; w++)
        {
            s = s.TrimStart(" \t");
            int sp = s.IndexOfAny(' ', '\t');
            s = sp < 0 ? ReadOnlySpan<char>.Empty : s[sp..];
        }
        return s.TrimStart(" \t").ToString();
    }

    public double Seconds(int i, string what = "a number of seconds")
    {
        var s = Arg(i, what);
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v)
            ? v : throw new ScenarioParseException($"'{Name}' needs {what}, not '{Kestrune.Engine.Core.OneLine.Clip(s, 40)}'");
    }

    public double OptSeconds(int i, double def) => i < _args.Length ? Seconds(i) : def;

    public void MaxArgs(int n) { if (_args.Length > n) throw new ScenarioParseException($"'{Name}' takes at most {n} argument(s)"); }

    /// <summary>The checks every step gets once it has parsed its arguments.</summary>
    public void CheckAfterParse()
    {
        if (RestRead) return;
        foreach (var a in _args)
        {
            // A number anywhere, also the value of a key=value pair.
            int eq = a.IndexOf('=');
            var num = eq >= 0 ? a[(eq + 1)..] : a;
            if (double.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsFinite(d))
                throw new ScenarioParseException($"'{Name}' takes finite numbers only, not '{Kestrune.Engine.Core.OneLine.Clip(num, 40)}'");
        }
        if (_args.Length > _read)
            throw new ScenarioParseException($"'{Name}' takes {_read} argument(s) here, not {_args.Length}: '{Kestrune.Engine.Core.OneLine.Clip(_args[_read], 40)}' is one too many");
    }
}
