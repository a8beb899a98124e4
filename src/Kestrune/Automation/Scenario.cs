namespace Kestrune.Automation;

/// <summary>A parsed scenario file.</summary>
public sealed class Scenario
{
    public readonly List<ScenarioStep> Steps = new();

    public static Scenario Load(string path)
    {
        List<string> lines;
        try { lines = Printable.DecodeLines(File.ReadAllBytes(path)); }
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
            int hash = raw.IndexOf('#');
            var text = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (text.Length == 0) continue;
            int sp = text.IndexOfAny(new[] { ' ', '\t' });
            string name = sp < 0 ? text : text[..sp];
            string rest = sp < 0 ? "" : text[(sp + 1)..].Trim();
            var args = rest.Length == 0 ? Array.Empty<string>() : rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                var step = ScenarioSteps.Create(new StepArgs(name, args, rest));
                step.Line = i + 1;
                step.Text = text;
                sc.Steps.Add(step);
            }
            catch (ScenarioParseException e)
            {
                throw new Kestrune.UsageException($"{source}:{i + 1}: {text}: {e.Message}");
            }
        }
        return sc;
    }
}

/// <summary>What a step can reach while it runs.</summary>
public sealed class ScenarioContext(GameSession session)
{
    public GameSession Session { get; } = session;
    /// <summary>Set by the quit step: the run ends after this step.</summary>
    public bool QuitRequested;
}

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
            catch (StepFailedException e) { Finish($"line {step.Line}: {step.Text}: {e.Message}"); return; }
            catch (Exception e) { Finish($"line {step.Line}: {step.Text}: {e.GetType().Name}: {e.Message}"); return; }
        }
    }

    void AfterFrame()
    {
        if (Finished || _current is null) return;
        try
        {
            if (_current.AfterFrame(_ctx)) _current = null;
        }
        catch (StepFailedException e) { Finish($"line {_current.Line}: {_current.Text}: {e.Message}"); return; }
        catch (Exception e) { Finish($"line {_current.Line}: {_current.Text}: {e.GetType().Name}: {e.Message}"); return; }
        if (_current is null) BeforeFrame();
    }

    void Finish(string failure)
    {
        Finished = true;
        Failure = failure;
        _ctx.Session.Host.StopRequested = true;
    }
}
