using Kestrune.Game.AdSim;

namespace Kestrune;

/// <summary>The ad networks, consent service and store of a session: our simulation, tuned by --ads.</summary>
public static class AdsSetup
{
    /// <summary>An ads file is a handful of settings; anything larger is not one.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>Reads the --ads file (defaults when none); a bad one is a usage error that names the problem.</summary>
    public static AdSimSettings ReadSettings(Options o)
    {
        if (o.AdsFile is null) return new AdSimSettings();
        string text;
        try { text = Kestrune.Engine.Storage.SafeFiles.ReadText(o.AdsFile, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        { throw new UsageException($"cannot read the ads file '{o.AdsFile}': {e.Message}"); }
        try { return AdSimSettings.Parse(text); }
        catch (FormatException e) { throw new UsageException($"bad ads file '{o.AdsFile}': {e.Message}"); }
    }

    public static AdSimulator Install(GameSession s, AdSimSettings settings) => AdSimulator.Install(s.Runtime, settings);
}
