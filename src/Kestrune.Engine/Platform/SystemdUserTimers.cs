using System.Diagnostics;
using System.Globalization;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Platform;

/// <summary>
/// Hands notifications to the user's systemd as transient timers that run notify-send at the
/// notification's time, so they arrive while the game is closed. Commands go out one by one on a
/// worker thread, with their arguments passed as a list (no shell).
/// </summary>
public sealed class SystemdUserTimers : IOutsideNotificationScheduler
{
    readonly string _prefix;
    readonly Action<IReadOnlyList<string>> _run;

    public string Name => "systemd user timers";

    /// <param name="dataDir">The units of one data folder share a prefix, so two installs do not cancel each other's.</param>
    /// <param name="run">Runs one command (program and arguments).</param>
    public SystemdUserTimers(string dataDir, Action<IReadOnlyList<string>> run)
    {
        uint h = 2166136261;
        foreach (char c in Path.GetFullPath(dataDir)) h = (h ^ c) * 16777619;
        _prefix = "kestrune-notify-" + h.ToString("x8", CultureInfo.InvariantCulture);
        _run = run;
    }

    /// <summary>Null unless systemd-run, systemctl and notify-send are on the path and the user's systemd answers.</summary>
    public static SystemdUserTimers? TryCreate(string dataDir)
    {
        if (OnPath("systemd-run") is null || OnPath("systemctl") is null || OnPath("notify-send") is null) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime) || !Directory.Exists(Path.Combine(runtime, "systemd"))) return null;
        var queue = new CommandQueue();
        return new SystemdUserTimers(dataDir, queue.Enqueue);
    }

    static string? OnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public string UnitName(int id) => $"{_prefix}-{id.ToString(CultureInfo.InvariantCulture)}";

    public bool TrySchedule(int id, NotificationRequest r, NotificationChannel? channel, Func<string, string?> iconPaths)
    {
        var args = new List<string>
        {
            "systemd-run", "--user", "--quiet", "--collect",
            "--unit=" + UnitName(id),
            "--on-calendar=" + r.FireAt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            "--timer-property=AccuracySec=1s",
            "--", "notify-send", "--app-name=Kestrune",
            "--urgency=" + (channel?.Importance == NotificationImportance.High ? "critical" : "normal"),
        };
        if (r.SmallIcon is not null && iconPaths(r.SmallIcon) is { } small) args.Add("--icon=" + Literal(small));
        if (r.LargeIcon is not null && iconPaths(r.LargeIcon) is { } large) args.Add("--hint=string:image-path:" + Literal(large));
        args.Add("--");
        args.Add(Literal(r.Title ?? ""));
        args.Add(Literal(r.Text ?? ""));
        _run(args);
        return true;
    }

    /// <summary>
    /// The service manager expands $VAR and ${VAR} in a unit's command line (and splits a lone $VAR into
    /// words); "$$" is its literal dollar, so texts and paths reach notify-send as they are.
    /// </summary>
    public static string Literal(string arg) => arg.Replace("$", "$$", StringComparison.Ordinal);

    public void Cancel(int id) => _run(new[] { "systemctl", "--user", "stop", UnitName(id) + ".timer" });

    public void CancelAll() => _run(new[] { "systemctl", "--user", "stop", _prefix + "-*.timer" });

    /// <summary>Runs commands in order on one worker thread; a failing command is logged.</summary>
    sealed class CommandQueue
    {
        readonly object _lock = new();
        Task _tail = Task.CompletedTask;

        public void Enqueue(IReadOnlyList<string> cmd)
        {
            lock (_lock) _tail = _tail.ContinueWith(_ => Run(cmd), TaskScheduler.Default);
        }

        static void Run(IReadOnlyList<string> cmd)
        {
            try
            {
                var psi = new ProcessStartInfo(cmd[0]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                for (int i = 1; i < cmd.Count; i++) psi.ArgumentList.Add(cmd[i]);
                using var p = Process.Start(psi);
                if (p is null) return;
                string err = p.StandardError.ReadToEnd();
                p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(5000)) { p.Kill(); return; }
                if (p.ExitCode != 0 && cmd[0] == "systemd-run") Log.Info($"Notification timer not set ({err.Trim()})");
            }
            catch (Exception e) { Log.Info($"Notification timer command failed: {e.Message}"); }
        }
    }
}
