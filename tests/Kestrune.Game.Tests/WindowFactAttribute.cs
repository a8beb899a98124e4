namespace Kestrune.Game.Tests;

/// <summary>
/// A test that opens a real window on a virtual X server (Xvfb). Where it is missing the test is skipped
/// with the reason shown, except in CI (CI is set), where .ci/run installs it: there the test runs and fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public static string Xvfb => FindOnPath("Xvfb");

    public WindowFactAttribute()
    {
        if (Xvfb is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "Xvfb is not installed (apt-get install xvfb); CI installs it and runs this test";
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

/// <summary>The game in a real window: on its own virtual display at 1280 x 720 with the given arguments.</summary>
public static class WindowRun
{
    /// <summary>Runs it to the end; the test fails unless it exits 0 within the time (its error output is the message).</summary>
    public static void Game(int timeoutSeconds, params string[] gameArgs) => GameOutput(timeoutSeconds, gameArgs);

    /// <summary>As <see cref="Game"/>, and what the run printed on stdout and stderr.</summary>
    public static (string stdout, string stderr) GameOutput(int timeoutSeconds, params string[] gameArgs)
    {
        using var slot = WindowSlots.Take();
        using var display = new VirtualDisplay();
        var (p, stdout, err) = Start(display, gameArgs);
        using var _ = p;
        bool exited = p.WaitForExit(timeoutSeconds * 1000);
        if (!exited) try { p.Kill(entireProcessTree: true); } catch { }
        Assert.True(exited, "the window run finished");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        return (stdout.Result, err.Result);
    }

    /// <summary>An X tool a window test needs, by name; the test fails (does not skip) when it is missing.</summary>
    public static string Tool(string name, string package = null)
    {
        string path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
        Assert.True(path is not null, $"{name} is needed: apt-get install {package ?? name}");
        return path;
    }

    /// <summary>Runs an X tool on <paramref name="display"/> and returns what it printed; with <paramref name="check"/>, fails unless it exits 0.</summary>
    public static string X(string tool, string display, bool check, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (check) Assert.True(p.ExitCode == 0, $"{Path.GetFileName(tool)} {string.Join(' ', args)}: {err.Result}");
        return output;
    }

    /// <summary>Starts the game on <paramref name="display"/> and leaves it running; its output is drained as it comes.</summary>
    public static (System.Diagnostics.Process game, Task<string> stdout, Task<string> stderr) Start(VirtualDisplay display, params string[] gameArgs)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display.Name;
        // Several windows draw at once beside the headless tests: Mesa's software renderer would start a
        // thread per core in each, and the windows would mostly wait on one another.
        psi.Environment["LP_NUM_THREADS"] = "2";
        psi.ArgumentList.Add(typeof(GameProgram).Assembly.Location);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        var p = System.Diagnostics.Process.Start(psi)!;
        // drained, so a chatty run never blocks on a full pipe
        return (p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }
}
