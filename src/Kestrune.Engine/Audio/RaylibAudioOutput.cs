using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Raylib_cs;

namespace Kestrune.Engine.Audio;

/// <summary>
/// One raylib audio stream (mono, 32-bit float) whose audio-thread callback pulls from the mixer.
/// raylib's audio is process-wide, so the device is opened once and closed at process exit.
/// </summary>
internal sealed unsafe class RaylibAudioOutput
{
    static readonly object s_lock = new();
    static bool s_deviceOpen, s_deviceFailed, s_exitHooked;
    static AudioStream s_stream;
    // The mixer the audio thread pulls from; none plays silence.
    static volatile AudioMixer? s_mixer;
    static volatile bool s_callbackFailed;

    readonly AudioMixer _mixer;
    RaylibAudioOutput(AudioMixer m) { _mixer = m; }

    /// <summary>
    /// Opens the sound card and its stream (any thread). With <paramref name="feed"/> false the stream plays
    /// silence until <see cref="Feed"/> hands it the mixer on the main thread.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(AudioMixer mixer, out string? why, bool feed = true)
    {
        why = null;
        lock (s_lock)
        {
            if (s_deviceFailed) { why = "the sound card could not be opened"; return null; }
            if (!s_deviceOpen)
            {
                try
                {
                    Kestrune.Engine.Platform.NativeLogs.RouteRaylib();
                    Kestrune.Engine.Platform.NativeLogs.QuietAlsa();
                    Raylib.InitAudioDevice();
                    if (!Raylib.IsAudioDeviceReady())
                    {
                        s_deviceFailed = true;
                        why = "no sound card was found";
                        return null;
                    }
                    Raylib.SetAudioStreamBufferSizeDefault(1024);
                    s_stream = Raylib.LoadAudioStream((uint)mixer.OutputRate, 32, 1);
                    if (!Raylib.IsAudioStreamValid(s_stream))
                    {
                        Raylib.CloseAudioDevice();
                        s_deviceFailed = true;
                        why = "the audio stream could not be created";
                        return null;
                    }
                    Raylib.SetAudioStreamCallback(s_stream, &Fill);
                    Raylib.PlayAudioStream(s_stream);
                    s_deviceOpen = true;
                    if (!s_exitHooked) { s_exitHooked = true; AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown(); }
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
                {
                    s_deviceFailed = true;
                    why = "the audio library could not be loaded: " + e.Message;
                    return null;
                }
            }
            if (feed) s_mixer = mixer;
            return new RaylibAudioOutput(mixer);
        }
    }

    /// <summary>From now on the audio thread pulls from this output's mixer.</summary>
    public void Feed()
    {
        lock (s_lock) s_mixer = _mixer;
    }

    /// <summary>Main-thread housekeeping once a frame: reports a failed callback once.</summary>
    public void Pump()
    {
        if (s_callbackFailed)
        {
            s_callbackFailed = false;
            Kestrune.Engine.Core.Log.Warning("Audio: the mixer failed on the audio thread; that block was silent.");
        }
    }

    public void Close()
    {
        lock (s_lock) if (ReferenceEquals(s_mixer, _mixer)) s_mixer = null;
    }

    static void Shutdown()
    {
        lock (s_lock)
        {
            if (!s_deviceOpen) return;
            s_deviceOpen = false;
            s_mixer = null;
            try
            {
                Raylib.StopAudioStream(s_stream);
                Raylib.UnloadAudioStream(s_stream);
                Raylib.CloseAudioDevice();
            }
            catch { /* the process is ending */ }
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var dst = new Span<float>(buffer, (int)frames);
        try
        {
            var m = s_mixer;
            if (m is null) { dst.Clear(); return; }
            m.Mix(dst);
        }
        catch
        {
            dst.Clear();
            s_callbackFailed = true;
        }
    }
}
