namespace Kestrune.Engine.Audio;

/// <summary>
/// The live settings of one player, shared by all its voices: a one-shot follows the player's
/// current volume, pitch and mute while it plays. Written on the main thread, read by the mixer.
/// </summary>
public sealed class AudioChannel
{
    volatile float _volume = 1f, _pitch = 1f;
    volatile bool _mute, _loop;

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed factor (0..8); 2 plays an octave up and twice as fast.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, AudioMixer.MaxPitch); }
    public bool Mute { get => _mute; set => _mute = value; }
    /// <summary>Whether the main voice wraps at its end (one-shots never loop).</summary>
    public bool Loop { get => _loop; set => _loop = value; }
}
