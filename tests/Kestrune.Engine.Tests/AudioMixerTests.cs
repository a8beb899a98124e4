/*
 * Drives an AudioMixer by hand, with no device behind it, and checks the samples it writes and the
 * voices it keeps. A test starts clips on an AudioChannel, then moves time with Mix, where the
 * buffer's length is the number of output frames, or with Advance, which takes seconds. The
 * channel stays linked to its voices after Start, so changing its volume, mute, pitch or loop flag
 * between two Mix calls is how the tests reach sounds already playing.
 */
using Kestrune.Engine.Audio;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Tests;

public class AudioMixerTests
{
    /// <summary>
    /// At 1000 frames a second one frame is a millisecond, so a 100-frame clip lasts 0.1 s.
    /// </summary>
    const int Rate = 1000;

    /// <summary>
    /// A flat clip makes a mixed sample show the gain alone, not the read position.
    /// </summary>
    static AudioClip Constant(float value, int frames, int rate = Rate)
    {
        var d = new float[frames];
        Array.Fill(d, value);
        return new AudioClip("c", d, rate);
    }

    [Fact]
    public void OneShots_OnOneChannel_OverlapAndSum()
    {
        var m = new AudioMixer(Rate);
        var ch = new AudioChannel { Volume = 0.5f };
        var clip = Constant(0.4f, 100);
        m.Start(clip, ch, oneShot: true);
        m.Start(clip, ch, oneShot: true);
        Assert.Equal(2, m.CountPlaying(ch));
        var buf = new float[10];
        m.Mix(buf);
        Assert.All(buf, x => Assert.Equal(0.4f, x, 4)); // 2 × 0.4 × 0.5
    }

    [Fact]
    public void OneShots_FollowTheChannelsVolumeAndMute_WhilePlaying()
    {
        var m = new AudioMixer(Rate);
        var ch = new AudioChannel { Volume = 1f };
        m.Start(Constant(0.5f, 1000), ch, oneShot: true);
        var buf = new float[20];
        m.Mix(buf);
        ch.Volume = 0.2f;
        m.Mix(buf); // ramps within the block, then holds
        // Only the last sample is checked, since earlier ones still lie on the ramp from 0.5 down
        // to 0.5 × 0.2 = 0.1.
        Assert.Equal(0.1f, buf[^1], 4);
        m.Mix(buf);
        Assert.All(buf, x => Assert.Equal(0.1f, x, 4));
        ch.Mute = true;
        // This block may still be fading, so silence is asserted only on the next one.
        m.Mix(buf);
        m.Mix(buf);
        Assert.All(buf, x => Assert.Equal(0f, x, 6));
        Assert.Equal(1, m.CountPlaying(ch)); // muted, not stopped
    }

    [Theory]
    [InlineData(false, 1f, 0.10, false)]  // a 0.1 s clip has ended after 0.1 s
    [InlineData(false, 1f, 0.09, true)]
    [InlineData(false, 2f, 0.051, false)] // twice the pitch, half the time
    [InlineData(true, 1f, 10.0, true)]    // a loop never ends
    public void Advance_EndsOrWrapsVoices(bool loop, float pitch, double seconds, bool stillPlaying)
    {
        var m = new AudioMixer(Rate);
        var ch = new AudioChannel { Loop = loop, Pitch = pitch };
        var h = m.Start(Constant(0.1f, 100), ch, oneShot: false);
        // Advance moves voices on without producing samples. At pitch 2, 0.051 s covers 102 of the
        // clip's 100 frames, so it has ended; at pitch 1, 0.09 s covers 90.
        m.Advance(seconds);
        Assert.Equal(stillPlaying, m.IsPlaying(h));
    }

    [Fact]
    public void Mix_LoopingVoice_WrapsWithoutAGap_AndOneShotEndsInsideABlock()
    {
        var m = new AudioMixer(Rate);
        var d = new float[] { 0.1f, 0.2f, 0.3f, 0.4f };
        var loopClip = new AudioClip("l", d, Rate);
        var loopCh = new AudioChannel { Loop = true };
        m.Start(loopClip, loopCh, oneShot: false);
        var buf = new float[10];
        // Ten frames make two passes of the four samples and half a third, so the voice stands
        // before 0.3 when the loop flag is cleared.
        m.Mix(buf);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f, 0.3f, 0.4f, 0.1f, 0.2f }, buf.Select(x => MathF.Round(x, 4)));

        loopCh.Loop = false; // a player's loop flag applies live
        m.Mix(buf);
        Assert.Equal(0, m.ActiveVoices);
        // The voice had two samples left. This place held 0.2 from the first block, so Mix must
        // overwrite the buffer, not add to it.
        Assert.Equal(0f, buf[^1]);
    }

    [Fact]
    public void Mix_NeverLeavesMinusOneToOne_EvenWhenVoicesPileUp()
    {
        var m = new AudioMixer(Rate);
        var ch = new AudioChannel();
        var clip = Constant(0.9f, 100);
        // Ten voices of 0.9 sum to 9: the output has to be limited, yet stay loud (above 0.95).
        for (int i = 0; i < 10; i++) m.Start(clip, ch, oneShot: true);
        var buf = new float[50];
        m.Mix(buf);
        Assert.All(buf, x => Assert.InRange(x, -1f, 1f));
        Assert.True(buf[0] > 0.95f);

        var quiet = new AudioMixer(Rate);
        quiet.Start(Constant(0.5f, 100), ch, oneShot: true);
        quiet.Mix(buf);
        Assert.Equal(0.5f, buf[0], 5); // untouched below the knee
    }

    [Fact]
    public void FullPool_OldestOneShotGivesWay_AndStaleHandlesStayDead()
    {
        var m = new AudioMixer(Rate, voices: 3);
        var ch = new AudioChannel();
        var clip = Constant(0.1f, 1000);
        var first = m.Start(clip, ch, oneShot: true);
        var second = m.Start(clip, ch, oneShot: true);
        var third = m.Start(clip, ch, oneShot: true);
        var fourth = m.Start(clip, ch, oneShot: true);
        Assert.False(m.IsAlive(first));
        Assert.True(m.IsAlive(second) && m.IsAlive(third) && m.IsAlive(fourth));
        // The new voice reuses the slot while the old handle is dead, so a slot number alone
        // cannot identify a voice.
        Assert.Equal(first.Slot, fourth.Slot);
        m.Stop(first); // stale: must not stop the voice now in that slot
        Assert.True(m.IsAlive(fourth));
    }

    [Fact]
    public void Start_WithoutClipOrWithAnEmptyClip_StartsNothing()
    {
        var m = new AudioMixer(Rate);
        var ch = new AudioChannel();
        Assert.True(m.Start(null, ch, oneShot: true).IsNone);
        Assert.True(m.Start(new AudioClip("e", Array.Empty<float>(), Rate), ch, oneShot: true).IsNone);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void Pitch_ResamplesAcrossRates()
    {
        // A 500 Hz clip mixed at 1000 Hz at pitch 1 lasts twice as many output frames as it has samples.
        var m = new AudioMixer(1000);
        var ch = new AudioChannel();
        var h = m.Start(new AudioClip("r", new float[] { 0f, 0.5f, 0f, -0.5f }, 500), ch, oneShot: true);
        // Each output frame advances 500 / 1000 = 0.5 samples, so odd frames fall between two
        // samples: frame 1 is (0 + 0.5) / 2 = 0.25. Frame 7, at position 3.5, blends -0.5 with 0.
        var buf = new float[8];
        m.Mix(buf);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.25f, 0f, -0.25f, -0.5f, -0.25f }, buf.Select(x => MathF.Round(x, 4)));
        Assert.False(m.IsAlive(h));
    }

    [Fact]
    public void PitchChange_GlidesAcrossOneBlock()
    {
        // A ramp clip reads back its own position, so the output shows the read speed.
        var ramp = new float[1000];
        // Dividing by 2000 keeps the values under 0.5, where the limiter leaves them alone; a
        // difference times 2000 is the number of samples read per frame.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 2000f;
        var m = new AudioMixer(Rate);
        var ch = new AudioChannel();
        m.Start(new AudioClip("ramp", ramp, Rate), ch, oneShot: false);
        var buf = new float[100];
        m.Mix(buf);
        ch.Pitch = 2f;
        m.Mix(buf);
        // A pitch applied at once would make the first step 2 already; the glide starts near 1 and
        // nears 2 only at the block's end.
        float firstStep = (buf[1] - buf[0]) * 2000f, lastStep = (buf[99] - buf[98]) * 2000f;
        Assert.InRange(firstStep, 1f, 1.05f);
        Assert.InRange(lastStep, 1.95f, 2f);
        m.Mix(buf);
        Assert.Equal(2f, (buf[50] - buf[49]) * 2000f, 3);
    }
}
