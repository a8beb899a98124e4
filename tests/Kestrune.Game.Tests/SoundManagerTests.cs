/*
 * Calls SoundManager's static methods in a running headless game and reads the result from its two
 * audio sources, one for music and one for effects. StartWithRecord brings the game up, with an
 * edited save record if the test needs one, and waits until that record is loaded. The tests then
 * step frames themselves, so a check right after a call sees what the call did at once, and one
 * after stepping sees what took time.
 */
using Kestrune.Engine.Audio;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Tests;

/// <summary>The sound manager in the real headless game: the record decides what is heard and how loud.</summary>
public class SoundManagerTests
{
    /// <summary>
    /// The edit is applied to a fresh PlayerData and written to the store before frames are run, so
    /// the game loads it as its own save. With no edit nothing is written and the game starts
    /// without a record. The caller owns the returned game and must dispose it.
    /// </summary>
    static TestGame StartWithRecord(Action<PlayerData> edit = null)
    {
        var g = new TestGame();
        if (edit is not null)
        {
            var d = new PlayerData();
            edit(d);
            g.Store.SetString(DataManager.PLAYER_DATA, PlayerDataJson.Write(d));
        }
        g.Until(() => DataManager.ins && DataManager.ins.playerData is not null, 10, "the save record loaded");
        // Loading the record is not the end of start-up: these extra frames let the menu music
        // begin, which the tests expect to find playing.
        g.For(0.1);
        return g;
    }

    /// <summary>
    /// Looked up through SoundManager.ins on each use, so both work only once StartWithRecord has
    /// returned.
    /// </summary>
    static AudioSource Music => SoundManager.ins.backgroundSound;
    static AudioSource Efx => SoundManager.ins.efxSound;

    [Fact]
    public void StartUp_PlaysTheMenuTrack_LoopingAtTheRecordsMusicVolume()
    {
        using var g = StartWithRecord(d => d.volume_Music = 0.3f);
        Assert.True(Music.isPlaying);
        Assert.Same(SoundManager.ins.bgMenu.Clip, Music.clip);
        Assert.True(Music.loop);
        Assert.Equal(0.3f, Music.volume, 5);
        Assert.True(Music.clip.length >= 60f);
        Assert.True(g.Session.Runtime.Services.Get<AudioDevice>().IsSilent);
    }

    [Fact]
    public void WithMusicOff_TheMenuTrackNeverStarts_AndChangeSoundDoesNothing()
    {
        using var g = StartWithRecord(d => d.isMusic = false);
        Assert.False(Music.isPlaying);
        Assert.Null(Music.clip);
        SoundManager.ChangeSound(SoundManager.ins.bgMusic, 1f);
        // Half a second outlasts the ten-frame dip of a track change, so a late start of the new
        // track would show.
        g.For(0.5);
        Assert.False(Music.isPlaying);
        Assert.Null(Music.clip);
    }

    [Fact]
    public void Effects_FollowIsSoundAndTheEffectsVolume_AndOverlapInOneFrame()
    {
        using var g = StartWithRecord(d => d.volume_Sound = 0.7f);
        var sm = SoundManager.ins;

        SoundManager.PlayEfxSound(sm.cashIn);
        SoundManager.BtnClick();
        Assert.Equal(2, Efx.playingVoices); // the click does not cut the coin
        Assert.Same(sm.UIClick.Clip, Efx.clip);
        Assert.Equal(0.7f, Efx.volume, 5);
        Assert.False(Efx.loop);
        // One second is enough for both short effects to run out.
        g.For(1.0);
        Assert.False(Efx.isPlaying);

        // The live record is changed, not the stored one; the next play call has to obey it
        // without a reload.
        DataManager.ins.playerData.isSound = false;
        SoundManager.PlayEfxSound(sm.carExplosion);
        SoundManager.BtnClick();
        Assert.Equal(0, Efx.playingVoices);
        Assert.Same(sm.UIClick.Clip, Efx.clip); // untouched while effects are off
    }

    [Fact]
    public void Effects_AllFollowThePlayersCurrentVolume()
    {
        using var g = StartWithRecord(d => d.volume_Sound = 1f);
        SoundManager.PlayEfxSound(SoundManager.ins.carExplosion);
        // Changed between two plays, so the second call must read the record again and take the
        // shared source from 1 to 0.25.
        DataManager.ins.playerData.volume_Sound = 0.25f;
        SoundManager.PlayEfxSound(SoundManager.ins.impact);
        Assert.Equal(0.25f, Efx.volume, 5); // the explosion still playing is heard at this volume too
        Assert.Equal(2, Efx.playingVoices);
    }

    [Fact]
    public void SlotsWithoutAClip_PlayNothing()
    {
        using var g = StartWithRecord();
        var empty = new SoundInfor();
        SoundManager.PlayEfxSound(empty);
        SoundManager.PlayEfxSound(null);
        Assert.Equal(0, Efx.playingVoices);
        // The menu track has been running since start-up; asking for music without a clip must
        // leave the source stopped, not playing the old track on.
        SoundManager.PlayMusicBg(empty);
        Assert.False(Music.isPlaying);
        g.For(0.2); // and nothing breaks on later frames
    }

    [Fact]
    public void ChangeVolume_StepsTenFrames_ThenCallsBack()
    {
        using var g = StartWithRecord();
        // From 0.6 to 0.1 in ten steps makes each step 0.05, which gives the expected values
        // below.
        Music.volume = 0.6f;
        var seen = new List<float>();
        int calledAtFrame = -1;
        var rt = g.Session.Runtime;
        SoundManager.ChangeVol(0.1f, 5f, () => calledAtFrame = rt.Time.frameCount);
        seen.Add(Music.volume); // the first step happens at once
        // One reading is already taken, so the tenth step falls on the ninth frame; the remaining
        // three frames show that the volume then stays put.
        for (int i = 0; i < 12; i++)
        {
            g.Session.Host.Frame();
            seen.Add(Music.volume);
        }
        var expected = new[] { 0.55f, 0.5f, 0.45f, 0.4f, 0.35f, 0.3f, 0.25f, 0.2f, 0.15f, 0.1f };
        for (int i = 0; i < 10; i++) Assert.Equal(expected[i], seen[i], 4);
        Assert.Equal(0.1f, seen[^1], 4); // and no further steps
        Assert.True(calledAtFrame > 0, "the callback ran");
    }

    [Fact]
    public void ChangeSound_DipsToATenth_StartsTheNewTrack_ThenRisesToFull()
    {
        using var g = StartWithRecord(d => d.volume_Music = 0.4f);
        var sm = SoundManager.ins;
        SoundManager.ChangeSound(sm.bgMusic, 2f);
        // Read before any frame runs, so that a step made by the call itself counts towards the
        // lowest value.
        float lowest = Music.volume;
        for (int i = 0; i < 10; i++) { g.Session.Host.Frame(); lowest = MathF.Min(lowest, Music.volume); }
        Assert.Equal(0.1f, lowest, 4);
        // The dip is over by now, and by this frame the clip must have been swapped.
        g.Session.Host.Frame();
        Assert.Same(sm.bgMusic.Clip, Music.clip);
        Assert.True(Music.isPlaying);
        g.For(0.5);
        // The rise ends at 1, not at the 0.4 the record held at the start.
        Assert.Equal(1f, Music.volume, 4);
    }

    [Fact]
    public void MusicControls_StopVolumeAndMute()
    {
        using var g = StartWithRecord();
        SoundManager.UpdateVolumeBg(0.2f);
        Assert.Equal(0.2f, Music.volume, 5);
        SoundManager.SetupMusicBg(false);
        Assert.True(Music.mute);
        Assert.True(Music.isPlaying); // muted, still running
        SoundManager.SetupMusicBg(true);
        Assert.False(Music.mute);
        SoundManager.StopMusicBg();
        Assert.False(Music.isPlaying);

        SoundManager.PlayEfxSound(SoundManager.ins.firework);
        SoundManager.StopAllEfxSound();
        Assert.False(Efx.isPlaying);
    }

    [Fact]
    public void TheMusicPlaysOnAcrossSceneChanges()
    {
        using var g = StartWithRecord();
        // No scene change is asked for: with no saved record the game goes into the gameplay scene
        // by itself, and the menu track has to survive that.
        g.UntilScene(Constant.SCENE_GAMEPLAY, 60);
        g.For(0.5);
        Assert.True(Music.isPlaying);
        Assert.Same(SoundManager.ins.bgMenu.Clip, Music.clip);
    }
}
