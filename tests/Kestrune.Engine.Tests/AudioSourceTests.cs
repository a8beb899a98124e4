/*
 * Runs AudioSource players on a silent device, so playback is timed by the runtime's frames and
 * needs no sound hardware. The constructor attaches the device to a new runtime; a test then
 * starts a player, steps frames of 1/60 s and reads the player's state or the mixer's voice count.
 * xUnit makes a new instance for each test, so no voices carry over.
 */
using Kestrune.Engine.Audio;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Tests;

public class AudioSourceTests : IDisposable
{
    readonly Runtime _rt = new(1);
    readonly AudioDevice _dev;

    public AudioSourceTests() { _dev = AudioDevice.CreateSilent().Attach(_rt); }
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The samples are all zero, since only the length matters here.
    /// </summary>
    static AudioClip Clip(float seconds) => new("t", new float[(int)(seconds * AudioDevice.SampleRate)], AudioDevice.SampleRate);

    AudioSource NewSource() => new GameObject("player").AddComponent<AudioSource>();

    void Frames(int n) { for (int i = 0; i < n; i++) _rt.Tick(1f / 60f); }

    [Fact]
    public void Play_RunsForTheClipsLength_OnTheSilentDevice()
    {
        var s = NewSource();
        s.clip = Clip(0.5f);
        s.Play();
        Assert.True(s.isPlaying);
        // 25 frames are 0.417 s, inside the 0.5 s clip; six more make 0.517 s, just past its end.
        Frames(25);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.40f, 0.43f);
        Frames(6);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Loop_KeepsPlaying_PitchSpeedsItUp()
    {
        var s = NewSource();
        s.clip = Clip(0.5f);
        s.loop = true;
        s.pitch = 2f;
        s.Play();
        // Two seconds at double speed are eight passes of the clip.
        Frames(120);
        Assert.True(s.isPlaying);
        s.loop = false;
        Frames(16); // at most 0.25 s of the clip left at double speed
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void OneShots_OverlapTheClip_StopEndsThemAll()
    {
        var s = NewSource();
        s.clip = Clip(2f);
        s.Play();
        s.PlayOneShot(Clip(1f));
        s.PlayOneShot(Clip(1f), 0.5f);
        Assert.Equal(3, s.playingVoices);
        s.Stop();
        Assert.Equal(0, s.playingVoices);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void ChangingTheClip_StopsTheClipButNotTheOneShots()
    {
        var s = NewSource();
        s.clip = Clip(2f);
        s.Play();
        s.PlayOneShot(Clip(1f));
        // Assigning a clip ends the old clip's voice and does not start the new one, so the
        // one-shot is the only voice left.
        s.clip = Clip(2f);
        Assert.Equal(1, s.playingVoices);
        s.clip = null;
        s.Play(); // no clip: nothing
        Assert.Equal(1, s.playingVoices);
    }

    [Fact]
    public void DisablingOrDestroyingThePlayer_StopsIt()
    {
        var s = NewSource();
        s.clip = Clip(2f);
        s.loop = true;
        s.Play();
        // Deactivating stops the voices at once, with no frame in between.
        s.gameObject.SetActive(false);
        Assert.Equal(0, _dev.Mixer.ActiveVoices);
        s.Play(); // inactive players stay silent
        Assert.Equal(0, _dev.Mixer.ActiveVoices);

        s.gameObject.SetActive(true);
        s.Play();
        s.PlayOneShot(Clip(1f));
        EngineObject.Destroy(s.gameObject);
        // Destroy takes effect at the end of a frame, so one must run before the voices are gone.
        Frames(1);
        Assert.Equal(0, _dev.Mixer.ActiveVoices);
    }

    [Fact]
    public void PlayOnAwake_StartsWhenEnabled()
    {
        var go = new GameObject("p");
        // The object is inactive while the clip and the flag are set, so both are in place when
        // the player is first enabled.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip(1f);
        s.playOnAwake = true;
        go.SetActive(true);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void WithoutARegisteredDevice_PlayersFallBackToASilentOne()
    {
        using var rt = new Runtime(2);
        Kestrune.Engine.Hosting.EngineSystems.Install(rt);
        var s = new GameObject("p").AddComponent<AudioSource>();
        s.clip = Clip(1f);
        s.Play();
        Assert.True(s.isPlaying);
        Assert.True(rt.Services.Get<AudioDevice>().IsSilent);
        // The second runtime had become the current one; this gives the place back to the
        // fixture's.
        _rt.MakeCurrent();
    }
}
