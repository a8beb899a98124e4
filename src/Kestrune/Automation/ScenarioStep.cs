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

/// <summary>Parsed arguments of a step line.</summary>
public sealed class StepArgs(string name, string[] args, string rest)
{
    public string Name { get; } = name;
    public string[] Args { get; } = args;
    /// <summary>Everything after the step name, as written.</summary>
    public string Rest { get; } = rest;
    public int Count => Args.Length;

    public string Arg(int i, string what) => i < Args.Length ? Args[i] : throw new ScenarioParseException($"'{Name}' needs {what}");

    public double Seconds(int i, string what = "a number of seconds")
    {
        var s = Arg(i, what);
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v)
            ? v : throw new ScenarioParseException($"'{Name}' needs {what}, not '{s}'");
    }

    public double OptSeconds(int i, double def) => i < Args.Length ? Seconds(i) : def;

    public void MaxArgs(int n) { if (Args.Length > n) throw new ScenarioParseException($"'{Name}' takes at most {n} argument(s)"); }
}
