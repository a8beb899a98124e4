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

    RaylibAudioOutput _output;

    AudioDevice(AudioMixer mixer) { Mixer = mixer; }

    public AudioMixer Mixer { get; }

    /// <summary>True when nothing is heard (headless, no sound card, or the output failed).</summary>
    public bool IsSilent => _output is null;

    /// <summary>Why the device is silent ("headless", or the reason the sound card could not be used).</summary>
    public string SilentReason { get; private set; }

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
        var output = RaylibAudioOutput.TryOpen(dev.Mixer, out string why);
        if (output is null)
        {
            dev.SilentReason = why;
            Log.Warning($"Audio: no sound output ({why}); the game runs silently.");
        }
        else dev._output = output;
        return dev;
    }

    /// <summary>Registers the device with a runtime: it becomes the runtime's audio service and steps once a frame.</summary>
    public AudioDevice Attach(Runtime runtime)
    {
        runtime.Services.Set(this);
        runtime.AddSystem(FrameStage.PreDraw, this);
        return this;
    }

    /// <summary>The runtime's device; a silent one is attached on first use when none was registered.</summary>
    public static AudioDevice For(Runtime runtime)
    {
        if (runtime is null) return null;
        return runtime.Services.Get<AudioDevice>() ?? CreateSilent("no audio device registered").Attach(runtime);
    }

    void IFrameSystem.RunFrame(Runtime runtime, FrameStage stage)
    {
        if (_output is null) Mixer.Advance(runtime.Time.unscaledDeltaTime);
        else _output.Pump();
    }

    /// <summary>Stops every voice and releases the sound card.</summary>
    public void Close()
    {
        Mixer.StopAll();
        _output?.Close();
        _output = null;
        SilentReason ??= "closed";
    }
}
