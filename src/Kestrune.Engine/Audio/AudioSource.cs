using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Audio;

/// <summary>
/// An audio player on a scene object. <see cref="Play"/> plays <see cref="clip"/> (looping when
/// <see cref="loop"/> is set; a second Play restarts it); <see cref="PlayOneShot"/> adds a voice
/// that overlaps whatever is playing. Every voice follows the player's current volume, pitch and
/// mute. Disabling or destroying the player stops it. Nothing here allocates per play.
/// </summary>
public class AudioSource : Component
{
    readonly AudioChannel _channel = new();
    AudioClip? _clip;
    AudioMixer? _mixer;
    VoiceHandle _main;

    /// <summary>Starts <see cref="clip"/> when the player is first enabled.</summary>
    public bool playOnAwake;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip that is playing (one-shots go on).</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (!_main.IsNone) { Mixer?.Stop(_main); _main = default; }
        }
    }

    /// <summary>0..1.</summary>
    public float volume { get => _channel.Volume; set => _channel.Volume = value; }
    /// <summary>Playback speed: 1 as recorded, 2 an octave up (0..8).</summary>
    public float pitch { get => _channel.Pitch; set => _channel.Pitch = value; }
    public bool loop { get => _channel.Loop; set => _channel.Loop = value; }
    /// <summary>Silences the player without stopping it.</summary>
    public bool mute { get => _channel.Mute; set => _channel.Mute = value; }

    /// <summary>True while the clip or any one-shot of this player is sounding.</summary>
    public bool isPlaying => Mixer is { } m && m.CountPlaying(_channel) > 0;

    /// <summary>Voices of this player now sounding (the clip plus overlapping one-shots).</summary>
    public int playingVoices => Mixer?.CountPlaying(_channel) ?? 0;

    /// <summary>Position of the clip in seconds.</summary>
    public float time
    {
        get => Mixer?.Position(_main) ?? 0f;
        set => Mixer?.Seek(_main, value);
    }

    AudioMixer? Mixer => _mixer ??= AudioDevice.For(Runtime.Current)?.Mixer;

    /// <summary>Plays <see cref="clip"/> from its start; nothing happens without a clip.</summary>
    public void Play()
    {
        var m = Mixer;
        if (m is null) return;
        if (!_main.IsNone) m.Stop(_main);
        _main = default;
        if (_clip is null || !isActiveAndEnabled) return;
        _main = m.Start(_clip, _channel, oneShot: false);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever is playing, at the player's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is null || !isActiveAndEnabled) return;
        Mixer?.Start(oneShotClip, _channel, oneShot: true, gain: volumeScale);
    }

    /// <summary>Stops the clip and every one-shot of this player.</summary>
    public void Stop()
    {
        _main = default;
        Mixer?.StopChannel(_channel);
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> or <see cref="Play"/> continue.</summary>
    public void Pause() => Mixer?.SetPaused(_main, true);

    public void UnPause() => Mixer?.SetPaused(_main, false);

    protected override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
