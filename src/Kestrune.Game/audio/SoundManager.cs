using Kestrune.Engine.Core;

namespace Kestrune.Game;

/// <summary>A sound slot: a clip and a (unused) volume.</summary>
[Serializable]
public class SoundInfor
{
    public object Clip;
    public float Volume = 1f;
}

/// <summary>Music and sound effects at the record's volumes. The audio layer fills in the players.</summary>
public class SoundManager : Component
{
    public static SoundManager ins;
    public SoundInfor bgMusic = new(), bgMenu = new(), UIInvalid = new(), UIClick = new(), win = new(), fail = new(),
        cashIn = new(), cashOut = new(), carExplosion = new(), carRumple = new(), enemyLoop = new(), hazardSound = new(),
        impact = new(), firework = new();

    protected override void Awake()
    {
        ins = this;
        DontDestroyOnLoad(gameObject);
    }

    public static void PlayMusicBg(SoundInfor sound) { }
    public static void StopMusicBg() { }
    public static void UpdateVolumeBg(float volume) { }
    public static void SetupMusicBg(bool _b) { }
    public static void PlayEfxSound(SoundInfor sound) { }
    public static void StopAllEfxSound() { }
    public static void BtnClick() => PlayEfxSound(ins?.UIClick);
}
