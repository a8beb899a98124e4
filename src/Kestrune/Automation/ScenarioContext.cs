namespace Kestrune.Automation;

/// <summary>What a step can reach while it runs.</summary>
public sealed class ScenarioContext(GameSession session)
{
    public GameSession Session { get; } = session;
    /// <summary>Set by the quit step: the run ends after this step.</summary>
    public bool QuitRequested;
}
