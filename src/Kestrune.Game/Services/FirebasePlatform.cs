namespace Kestrune.Game.Services;

/// <summary>
/// The analytics platform as the game sees it on the desktop: a dependency check (simulated:
/// available unless configured otherwise) and the remote configuration source.
/// </summary>
public sealed class FirebasePlatform
{
    public const string Available = "Available";

    /// <summary>The status the dependency check answers with.</summary>
    public string DependencyStatus = Available;
    /// <summary>When set, asking for the check fails at once with this message.</summary>
    public string CheckError;
    public IRemoteConfigSource RemoteConfig = new NoRemoteConfigSource();

    public static readonly FirebasePlatform Default = new();

    /// <summary>The simulated check answers at once, so that headless runs come out the same on every machine.</summary>
    public void CheckDependencies(Action<string> answer)
    {
        if (CheckError is not null) throw new InvalidOperationException(CheckError);
        answer(DependencyStatus);
    }
}
