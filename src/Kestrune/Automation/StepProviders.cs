namespace Kestrune.Automation;

/// <summary>Where the scenario language and the state dump get their parts.</summary>
public static class StepProviders
{
    /// <summary>
    /// Every subsystem's steps and dump members, registered in this order (the core's placeholders
    /// first, so a later provider's real step replaces them). A new subsystem adds its provider here.
    /// </summary>
    public static IStepProvider[] All() => new IStepProvider[]
    {
        new CoreSteps(),
        new UiSteps(),
        new DriveSteps(),
        new AudioDump(),
        new InputSteps(),
        new ServicesSteps(),
        new AdSteps(),
        new ReplaySteps(),
        new TrackSteps(),
        new EditorViewSteps(),
    };
}
