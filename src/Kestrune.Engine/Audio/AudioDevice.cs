using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Audio;

/// <summary>
/// The audio output of one runtime, found in its <see cref="Services"/>. It owns the mixer every
/// <see cref="AudioSource"/> plays through. A real device feeds raylib's audio thread; a silent one
/// (headless, or no sound card) advances the voices with unscaled frame time, so players start,
/// end and loop exactly as they would when heard.
/// </summary>
public sealed class AudioDevice : IFrameSystem
{
    public const int SampleRate = 44100;

    RaylibAudioOutput? _output;

    AudioDevice(AudioMixer mixer) { Mixer = mixer; }

    public AudioMixer Mixer { get; }

    /// <summary>True when nothing is heard (headless, no sound card, or the output failed).</summary>
    public bool IsSilent => _output is null;

    /// <summary>Why the device is silent ("headless", or the reason the sound card could not be used).</summary>
    public string? SilentReason { get; private set; }

    /// <summary>A device that plays nothing aloud.</summary>
    public static AudioDevice CreateSilent(string reason = "headless") =>
        new(new AudioMixer(SampleRate)) { SilentReason = reason };

    /// <summary>
    /// Opens the sound card through raylib. Without one the game still runs: it logs one warning
    /// and the device stays silent.
    /// </summary>
    public static AudioDevice OpenSpeakers()
    {
        var dev = new AudioDevice(new AudioMixer(SampleRate));
        var output = RaylibAudioOutput.TryOpen(dev.Mixer, out string? why);
        if (output is null)
        {
            dev.SilentReason = why;
            Log.Warning($"Audio: no sound output ({why}); the game runs silently.");
        }
        else dev._output = output;
        return dev;
    }

    /// <summary>
    /// Opens the sound card on a worker thread (it can take a few hundred milliseconds, more without one), so
    /// the first frame does not wait. The device stays silent, advancing its voices itself, until the card is
    /// ready; then the audio thread takes over the same mixer between two frames.
    /// </summary>
    public static AudioDevice OpenSpeakersInBackground()
    {
        var dev = new AudioDevice(new AudioMixer(SampleRate)) { SilentReason = "the sound card is still opening" };
        var mixer = dev.Mixer;
        dev._opening = Task.Run(() =>
        {
            var output = RaylibAudioOutput.TryOpen(mixer, out string? why, feed: false);
            return (output, why);
        });
        return dev;
    }

    Task<(RaylibAudioOutput? output, string? why)>? _opening;

    void TakeOpened()
    {
        if (_opening is null) return;
        var (output, why) = _opening.IsCompletedSuccessfully ? _opening.Result : (null, _opening.Exception?.GetBaseException().Message);
        _opening = null;
        if (output is null)
        {
            SilentReason = why;
            Log.Warning($"Audio: no sound output ({why}); the game runs silently.");
            return;
        }
        output.Feed();
        _output = output;
        SilentReason = null;
    }

    /// <summary>Registers the device with a runtime: it becomes the runtime's audio service and steps once a frame.</summary>
    public AudioDevice Attach(Runtime runtime)
    {
        runtime.Services.Set(this);
        runtime.AddSystem(FrameStage.PreDraw, this);
        return this;
    }

    /// <summary>The runtime's device; a silent one is attached on first use when none was registered.</summary>
    public static AudioDevice? For(Runtime? runtime)
    {
        if (runtime is null) return null;
        return runtime.Services.Get<AudioDevice>() ?? CreateSilent("no audio device registered").Attach(runtime);
    }

    void IFrameSystem.RunFrame(Runtime runtime, FrameStage stage)
    {
        if (_opening is { IsCompleted: true }) TakeOpened();
        if (_output is null) Mixer.Advance(runtime.Time.unscaledDeltaTime);
        else _output.Pump();
    }

    /// <summary>Stops every voice and releases the sound card.</summary>
    public void Close()
    {
        if (_opening is not null) { try { _opening.Wait(); } catch (AggregateException) { } TakeOpened(); }
        Mixer.StopAll();
        _output?.Close();
        _output = null;
        SilentReason ??= "closed";
    }
}
