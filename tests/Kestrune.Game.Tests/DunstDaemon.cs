using System.Diagnostics;
using System.Text;
using Tmds.DBus.Protocol;

namespace Kestrune.Game.Tests;

/// <summary>
/// A real desktop notification service for one test: dunst on a virtual X display of its own and a
/// private session bus, printing every notification it shows (its -print output) for the test to read.
/// </summary>
public sealed class DunstDaemon : IDisposable
{
    readonly Process _bus, _dunst;
    readonly VirtualDisplay _display;
    readonly StringBuilder _printed = new();
    public string Address { get; }

    public DunstDaemon()
    {
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        _bus = Process.Start(psi)!;
        _bus.ErrorDataReceived += (_, _) => { };
        _bus.BeginErrorReadLine();
        Address = _bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");

        _display = new VirtualDisplay("640x480x24");
        var d = new ProcessStartInfo("dunst") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        d.ArgumentList.Add("-print");
        d.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        d.Environment["DISPLAY"] = _display.Name;
        _dunst = Process.Start(d)!;
        _dunst.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_printed) _printed.AppendLine(e.Data); };
        _dunst.ErrorDataReceived += (_, _) => { };
        _dunst.BeginOutputReadLine();
        _dunst.BeginErrorReadLine();

        // Ready once dunst owns the service's name on the bus.
        using var probe = new DBusConnection(Address);
        probe.ConnectAsync().AsTask().Wait(10000);
        var deadline = Stopwatch.StartNew();
        while (!probe.ListServicesAsync().Result.Contains("org.freedesktop.Notifications"))
        {
            if (_dunst.HasExited || deadline.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("dunst did not take the notification service's name");
            Thread.Sleep(50);
        }
    }

    /// <summary>What dunst printed so far.</summary>
    public string Printed { get { lock (_printed) return _printed.ToString(); } }

    public void Dispose()
    {
        foreach (var p in new[] { _dunst, _bus })
        {
            try { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch { }
            p.Dispose();
        }
        _display.Dispose();
    }
}

/// <summary>
/// A test that needs a real notification daemon (dunst on Xvfb). Skipped with the reason where one
/// is missing, except in CI (CI is set), where .ci/run installs them: there the test runs and fails.
/// </summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        var missing = new[] { "Xvfb", "dunst", "dbus-daemon" }.Where(t => Find(t) is null).ToArray();
        if (missing.Length > 0 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = $"{string.Join(", ", missing)} not installed (apt-get install xvfb dunst dbus); CI installs them and runs this test";
    }

    public static string Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
