using System.Diagnostics;

namespace Kestrune.Soak;

/// <summary>The game as a child process: its exit status, what it printed, and whether it hung.</summary>
public static class Child
{
    public static string GameDll => typeof(Kestrune.Launcher.GameProgram).Assembly.Location;

    /// <summary>The status tallied for a run that was asked to go on for long and still ran when stopped.</summary>
    public const int StillRunningAsAsked = 100;

    public sealed record Result(int Code, string Stdout, string Stderr, bool Hung, TimeSpan Took)
    {
        /// <summary>A run that ended the way the command line promises: 0, 1, 2 or 4, no stack trace of an escaped error.</summary>
        public bool Crashed => Hung || Code is not (0 or 1 or 2 or 4 or StillRunningAsAsked) || Stderr.Contains("Unhandled exception") || Stderr.Contains("kestrune: stopped on an uncaught error");
    }

    /// <param name="asNobody">Run as the unprivileged user "nobody" (root meets no permission, so permission faults need another user).</param>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string> env = null, string workDir = null, bool asNobody = false)
    {
        var psi = new ProcessStartInfo(asNobody ? "setpriv" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (asNobody)
        {
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = "/tmp";
            psi.Environment["DOTNET_CLI_HOME"] = "/tmp";
        }
        // Relative paths in fuzzed arguments and scripts land in the case's folder.
        if (workDir is not null) psi.WorkingDirectory = workDir;
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        return Process.Start(psi)!;
    }

    public static Result Run(IEnumerable<string> args, int timeoutSeconds = 90, IDictionary<string, string> env = null, string workDir = null)
    {
        var sw = Stopwatch.StartNew();
        using var p = Start(args, env, workDir);
        var err = p.StandardError.ReadToEndAsync();
        var @out = p.StandardOutput.ReadToEndAsync();
        bool hung = !p.WaitForExit(timeoutSeconds * 1000);
        if (hung) { try { p.Kill(true); } catch (InvalidOperationException) { } p.WaitForExit(); }
        return new Result(hung ? -1 : p.ExitCode, @out.Result, err.Result, hung, sw.Elapsed);
    }
}
