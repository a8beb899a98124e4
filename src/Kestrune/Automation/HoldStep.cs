namespace Kestrune.Automation;

/// <summary>Holds something for some seconds of unscaled time, then lets go (a key, a pad button, a drive control).</summary>
sealed class HoldStep(double seconds, Action<ScenarioContext> begin, Action<ScenarioContext> end) : ScenarioStep
{
    double _end;

    public override bool Begin(ScenarioContext ctx)
    {
        begin(ctx);
        _end = ctx.Session.Runtime.Time.unscaledTime + seconds;
        if (seconds > 0) return false;
        end(ctx);
        return true;
    }

    public override bool AfterFrame(ScenarioContext ctx)
    {
        if (ctx.Session.Runtime.Time.unscaledTime + 1e-6 < _end) return false;
        end(ctx);
        return true;
    }
}
