using Kestrune.Engine.Audio;

namespace Kestrune.Game.Audio;

/// <summary>A sound slot: a clip and a volume the operations never read (the save record sets every volume).</summary>
[Serializable]
public class SoundInfor
{
    public AudioClip Clip;
    public float Volume = 1f;
}
