using Kestrune.Engine.Audio;

namespace Kestrune.Game.Audio;

/// <summary>A sound slot: a clip and a volume the operations never read (the save record sets every volume).</summary>
[Serializable]
public class SoundInfor
{
    AudioClip _clip;
    Func<AudioClip> _later;

    /// <summary>The clip; one promised by <see cref="ClipLater"/> is taken on the first read, which waits for it if need be.</summary>
    public AudioClip Clip
    {
        get
        {
            if (_later is { } take) { _later = null; _clip = take(); }
            return _clip;
        }
        set { _clip = value; _later = null; }
    }

    public float Volume = 1f;

    /// <summary>The clip comes from <paramref name="take"/> when first read (a bank still being synthesised).</summary>
    public void ClipLater(Func<AudioClip> take) => _later = take;
}
