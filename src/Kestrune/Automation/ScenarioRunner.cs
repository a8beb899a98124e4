namespace Kestrune.Automation;

/// <summary>
/// Drives a scenario on the host's frame loop: steps that take no time run before the next frame;
/// a step that advances time is checked after each frame.
/// </summary>
public sealed class ScenarioRunner
{
    readonly Scenario _scenario;
    readonly ScenarioContext _ctx;
    int _index;
    ScenarioStep _current;

    public string Failure { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Steps begun so far (the one under way included).</summary>
    public int StepsBegun => _index;

    public ScenarioRunner(Scenario scenario, GameSession session)
    {
        _scenario = scenario;
        _ctx = new ScenarioContext(session);
    }

    public void Attach()
    {
        var host = _ctx.Session.Host;
        host.BeforeFrame += BeforeFrame;
        host.AfterFrame += AfterFrame;
    }

    void BeforeFrame()
    {
        if (Finished) return;
        while (_current is null)
        {
            if (_index >= _scenario.Steps.Count || _ctx.QuitRequested) { Finish(null); return; }
            var step = _scenario.Steps[_index++];
            try
            {
                if (!step.Begin(_ctx)) _current = step;
            }
            catch (StepFailedException e) { Finish(Failed(step, e.Message)); return; }
            catch (Exception e) { Finish(Failed(step, $"{e.GetType().Name}: {e.Message}")); return; }
        }
    }

    void AfterFrame()
    {
        if (Finished || _current is null) return;
        try
        {
            if (_current.AfterFrame(_ctx)) _current = null;
        }
        catch (StepFailedException e) { Finish(Failed(_current, e.Message)); return; }
        catch (Exception e) { Finish(Failed(_current, $"{e.GetType().Name}: {e.Message}")); return; }
        if (_current is null) BeforeFrame();
    }

    /// <summary>The failure line, with the step and the reason cut to a readable length.</summary>
    static string Failed(ScenarioStep step, string why) =>
        $"line {step.Line}: {Kestrune.Engine.Core.OneLine.Clip(step.Text)}: {Kestrune.Engine.Core.OneLine.Clip(why, 300)}";

    void Finish(string failure)
    {
        Finished = true;
        Failure = failure;
        _ctx.Session.Host.StopRequested = true;
    }
}
