namespace Kestrune.Game.Tests;

/// <summary>
/// A test that opens a real window under xvfb-run. Where the tool is missing it is skipped with the
/// reason shown, except in CI (CI is set), where .ci/run installs it: there the test runs and fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public static string XvfbRun => FindOnPath("xvfb-run");

    public WindowFactAttribute()
    {
        if (XvfbRun is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); CI installs it and runs this test";
    }

    static string FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
