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

/// <summary>The game in a real window: under xvfb-run at 1280 x 720 with the given arguments.</summary>
public static class WindowRun
{
    /// <summary>Runs it to the end; the test fails unless it exits 0 within the time (its error output is the message).</summary>
    public static void Game(int timeoutSeconds, params string[] gameArgs) => GameOutput(timeoutSeconds, gameArgs);

    /// <summary>As <see cref="Game"/>, and what the run printed on stdout and stderr.</summary>
    public static (string stdout, string stderr) GameOutput(int timeoutSeconds, params string[] gameArgs)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(WindowFactAttribute.XvfbRun ?? "xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", typeof(GameProgram).Assembly.Location }) psi.ArgumentList.Add(a);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync(); // drained, so a chatty run never blocks on a full pipe
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(timeoutSeconds * 1000), "the window run finished");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
        return (stdout.Result, err);
    }
}
