using System.Diagnostics;

namespace Kestrune.Game.Tests;

/// <summary>
/// A private Xvfb server for one test. Xvfb picks a free display number itself (-displayfd) and
/// says which, so window tests side by side never race for one (as xvfb-run -a can).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;
    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    public VirtualDisplay(string screen = "1280x720x24")
    {
        var psi = new ProcessStartInfo(WindowFactAttribute.Xvfb ?? "Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out int n))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it opened");
        }
        Name = ":" + n;
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(5000); } catch { }
        _server.Dispose();
    }
}
