namespace Kestrune.Automation;

/// <summary>The steps the scenario language knows, by name. Subsystems add theirs.</summary>
public static class ScenarioSteps
{
    static readonly Dictionary<string, Func<StepArgs, ScenarioStep>> s_factories = new(StringComparer.Ordinal);

    public static void Register(string name, Func<StepArgs, ScenarioStep> factory) => s_factories[name] = factory;

    /// <summary>Steps of the contract that this build cannot serve yet fail clearly when run.</summary>
    public static void RegisterUnavailable(string name, string why) =>
        s_factories.TryAdd(name, a => new ActionStep(_ => throw new StepFailedException($"'{name}' is not available: {why}")));

    public static ScenarioStep Create(StepArgs args) =>
        s_factories.TryGetValue(args.Name, out var f) ? f(args) : throw new ScenarioParseException($"unknown step '{args.Name}'");

    static ScenarioSteps()
    {
        foreach (var provider in StepProviders.All()) provider.Register();
    }
}
