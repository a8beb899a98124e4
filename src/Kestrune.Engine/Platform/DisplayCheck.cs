using System.Runtime.InteropServices;

namespace Kestrune.Engine.Platform;

/// <summary>
/// Whether a window can open. GLFW kills the process when the display named by DISPLAY is not
/// there, so the check connects to it first (and lets go at once).
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Null when a window can open; else one line that says why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return "the X11 library (libX11.so.6) is not installed, so no window can open; run with --headless";
        // The library stays loaded: GLFW opens the same one next, and unloading X11 under it is asking for trouble.
        // Plain function pointers: a marshalled delegate costs its stub's compilation on every launch.
        var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
        var d = open(IntPtr.Zero);
        if (d == IntPtr.Zero) return $"cannot open the display '{Printable(display)}' (no X server answers there); run with --headless, or under xvfb-run";
        close(d);
        return null;
    }

    /// <summary>
    /// Holds a connection to the X server until disposed. An X server resets once its last client leaves, and
    /// Xvfb (tests, CI) has no other client than us: closing the window to reopen it would then meet a server
    /// in the middle of its reset, GLFW fails to connect and raylib crashes. Nothing to do off X11.
    /// </summary>
    public static IDisposable? HoldConnection()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        var d = open(IntPtr.Zero);
        return d == IntPtr.Zero ? null : new Connection(d, NativeLibrary.GetExport(lib, "XCloseDisplay"));
    }

    sealed class Connection(IntPtr display, IntPtr close) : IDisposable
    {
        IntPtr _display = display;
        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(_display);
            _display = IntPtr.Zero;
        }
    }

    static string Printable(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsControl(c) ? $"\\x{(int)c:x2}" : c);
        return sb.ToString();
    }
}

/// <summary>No window can open: one line for the player, exit status 2.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
