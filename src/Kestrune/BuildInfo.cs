using System.Reflection;

namespace Kestrune;

/// <summary>The game's version, as the build stamped it on the assembly (set once, in Directory.Build.props).</summary>
public static class BuildInfo
{
    static readonly string s_informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>The version with the commit it was built from when known: "1.0.0+3f2a...".</summary>
    public static string Full => s_informational;

    /// <summary>The version alone: "1.0.0".</summary>
    public static string Version => s_informational.Split('+')[0];

    /// <summary>The short commit id the build came from, or null.</summary>
    public static string Commit
    {
        get
        {
            int plus = s_informational.IndexOf('+');
            if (plus < 0) return null;
            var c = s_informational[(plus + 1)..];
            return c.Length > 12 ? c[..12] : c;
        }
    }

    /// <summary>The --version line: "Kestrune 1.0.0 (commit 3f2a9c1b0d4e)".</summary>
    public static string VersionLine => "Kestrune " + Version + (Commit is { } c ? $" (commit {c})" : "");
}
