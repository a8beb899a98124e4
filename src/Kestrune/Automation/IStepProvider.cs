namespace Kestrune.Automation;

/// <summary>A subsystem's scenario steps (and dump members); listed in <see cref="StepProviders.All"/>.</summary>
public interface IStepProvider
{
    void Register();
}
