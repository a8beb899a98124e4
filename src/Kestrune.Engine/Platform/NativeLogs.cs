using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrune.Engine.Core;
using Raylib_cs;

namespace Kestrune.Engine.Platform;

/// <summary>
/// Keeps the native libraries' chatter off the player's terminal: raylib's messages go to the game's log
/// at their own level, and ALSA's error lines (dozens of them on a machine without a sound card, while
/// the audio library probes its devices) are dropped; the audio device says once that sound is off.
/// </summary>
public static unsafe class NativeLogs
{
    static int s_raylib, s_alsa;

    /// <summary>Routes raylib's trace log to <see cref="Log"/>; call before the first raylib call that logs.</summary>
    public static void RouteRaylib()
    {
        if (Interlocked.Exchange(ref s_raylib, 1) != 0) return;
        try
        {
            // Warnings and errors only: raylib's information lines (some sixty a window) would crowd the log.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTraceLogCallback(&OnRaylib);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // Lines from work started outside any game (the fonts rasterised while the game starts up) wait here
    // for the first game's log.
    static readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel level, string text)> s_early = new();

    /// <summary>Writes the raylib lines that came before any game had a log into the calling game's log.</summary>
    public static void TakeEarlyLines()
    {
        while (s_early.TryDequeue(out var l)) Log.Current.Write(l.level, l.text);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string line = Logging.GetLogMessage((nint)text, (nint)args);
            // The audio device writes its own line when there is no sound card; raylib's is only detail.
            if (line.StartsWith("AUDIO: Failed to initialize playback device", StringComparison.Ordinal)) level = (int)TraceLogLevel.Info;
            // A glyph taller than the font size ('|' reaches past the ascender and the descender) is expected:
            // our atlases give their rows the tallest glyph's height (RaylibUIRenderer.Rasterise).
            if (line.StartsWith("FONT: Character", StringComparison.Ordinal) && line.EndsWith("size is bigger than expected font size", StringComparison.Ordinal))
                level = (int)TraceLogLevel.Info;
            var lv = (TraceLogLevel)level switch
            {
                TraceLogLevel.Fatal or TraceLogLevel.Error => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Info,
                _ => (LogLevel?)null,
            };
            if (lv is null) return;
            if (Log.InGame) Log.Current.Write(lv.Value, "raylib: " + line);
            else if (s_early.Count < 100) s_early.Enqueue((lv.Value, "raylib: " + line));
        }
        catch (Exception) { }
    }

    /// <summary>
    /// Gives ALSA an error handler that drops its lines (its default prints them on stderr). ALSA is the
    /// audio library's last resort on Linux; where it is not installed there is nothing to quiet.
    /// </summary>
    public static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_alsa, 1) != 0) return;
        // The same library the audio backend loads later: the handler is that library's global.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsa);
        // The library stays loaded for the handler's sake.
    }

    // ALSA's handler is variadic; the fixed arguments come first, so a handler that reads none of the rest is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) => Interlocked.Increment(ref s_alsaLines);

    static int s_alsaLines;

    /// <summary>ALSA lines dropped so far in this process.</summary>
    public static int AlsaLinesDropped => Volatile.Read(ref s_alsaLines);
}
