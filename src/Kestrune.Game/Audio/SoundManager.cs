using System.Collections;
using Kestrune.Engine.Audio;
using Kestrune.Engine.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Audio;

/// <summary>
/// The game's one music track and its sound effects, on two players that live across scene loads.
/// Whether each is heard, and how loud, comes from the save record.
/// </summary>
public class SoundManager : Component
{
    static readonly RuntimeLocal<SoundManager> s_ins = new();
    public static SoundManager ins { get => s_ins.Value; set => s_ins.Value = value; }

    public AudioSource backgroundSound;
    public AudioSource efxSound;

    public SoundInfor bgMusic = new(), bgMenu = new(), UIInvalid = new(), UIClick = new(), win = new(), fail = new(),
        cashIn = new(), cashOut = new(), carExplosion = new(), carRumple = new(), enemyLoop = new(), hazardSound = new(),
        impact = new(), firework = new();

    protected override void Awake()
    {
        ins = this;
        DontDestroyOnLoad(gameObject);
        backgroundSound = gameObject.AddComponent<AudioSource>();
        efxSound = gameObject.AddComponent<AudioSource>();
    }

    /// <summary>The record, or null before it has been loaded (nothing plays then).</summary>
    static PlayerData Record => DataManager.ins ? DataManager.ins.playerData : null;

    /// <summary>Starts <paramref name="sound"/> as looping music at the record's music volume, if music is on.</summary>
    public static void PlayMusicBg(SoundInfor sound)
    {
        var d = Record;
        if (d is null || !d.isMusic || !ins || sound is null) return;
        var p = ins.backgroundSound;
        p.clip = sound.Clip;
        p.volume = d.volume_Music;
        p.loop = true;
        p.Play();
    }

    public static void StopMusicBg()
    {
        if (ins) ins.backgroundSound.Stop();
    }

    /// <summary>Sets the music volume at once (the settings slider).</summary>
    public static void UpdateVolumeBg(float volume)
    {
        if (ins) ins.backgroundSound.volume = volume;
    }

    /// <summary>Mutes the music when <paramref name="_b"/> is false, unmutes it when true.</summary>
    public static void SetupMusicBg(bool _b)
    {
        if (ins) ins.backgroundSound.mute = !_b;
    }

    /// <summary>
    /// Plays <paramref name="sound"/> once at the record's effects volume, if effects are on.
    /// Effects overlap: a new one never cuts one still playing.
    /// </summary>
    public static void PlayEfxSound(SoundInfor sound)
    {
        var d = Record;
        if (d is null || !d.isSound || !ins || sound is null) return;
        var p = ins.efxSound;
        p.clip = sound.Clip;
        p.loop = false;
        p.volume = d.volume_Sound;
        p.PlayOneShot(sound.Clip);
    }

    public static void StopAllEfxSound()
    {
        if (ins) ins.efxSound.Stop();
    }

    public static void BtnClick()
    {
        if (ins) PlayEfxSound(ins.UIClick);
    }

    /// <summary>Changes the music track with a dip: down to 0.1, the new track, then up to 1.</summary>
    public static void ChangeSound(SoundInfor sound, float time)
    {
        var d = Record;
        if (d is null || !d.isMusic || !ins) return;
        float half = time * 0.5f;
        ins.StartCoroutine(ins.ChangeVolume(0.1f, half, () =>
        {
            PlayMusicBg(sound);
            ChangeVol(1f, half, null);
        }));
    }

    public static void ChangeVol(float vol, float time, Action callBack)
    {
        if (ins) ins.StartCoroutine(ins.ChangeVolume(vol, time, callBack));
    }

    /// <summary>Fades the music volume to <paramref name="vol"/> in ten equal steps, one a frame; <paramref name="time"/> does not pace it.</summary>
    public IEnumerator ChangeVolume(float vol, float time, Action callBack)
    {
        float v = backgroundSound.volume;
        float step = (vol - v) / 10f;
        for (int i = 0; i < 10; i++)
        {
            v += step;
            backgroundSound.volume = v;
            yield return null;
        }
        callBack?.Invoke();
    }
}
