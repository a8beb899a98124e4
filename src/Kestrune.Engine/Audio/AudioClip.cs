using Kestrune.Engine.Core;

namespace Kestrune.Engine.Audio;

/// <summary>
/// A sound held in memory as mono 32-bit float PCM (−1..1). Players read it in place, so a clip
/// may be shared by any number of players and voices at once.
/// </summary>
public sealed class AudioClip : Asset
{
    readonly float[] _data;

    /// <summary>Wraps <paramref name="samples"/> (taken over, not copied).</summary>
    public AudioClip(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name ?? "";
        _data = samples;
        this.frequency = frequency;
    }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Always 1: the game's sounds are mono and the mixer pans nothing.</summary>
    public int channels => 1;
    /// <summary>Number of sample frames.</summary>
    public int samples => _data.Length;
    /// <summary>Length in seconds.</summary>
    public float length => _data.Length / (float)frequency;

    /// <summary>The samples, read-only.</summary>
    public ReadOnlySpan<float> Data => _data;

    internal float[] Raw => _data;
}
