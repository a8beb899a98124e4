/*
 * Checks WavFile by writing a clip to a temporary file and reading it back, and Synth.AddWrapped
 * by adding a tail to a shorter loop.
 */
using Kestrune.Engine.Audio;

namespace Kestrune.Engine.Tests;

public class AudioWavTests
{
    [Fact]
    public void Write_ThenRead_Gives16BitMonoPcm_ClampedAndRounded()
    {
        var path = Path.Combine(Path.GetTempPath(), "kestrune-wav-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var clip = new AudioClip("x", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 1.7f, -3f, float.NaN }, 22050);
            WavFile.Write(path, clip);
            // A 44-byte header and eight samples of two bytes.
            Assert.Equal(44 + 16, new FileInfo(path).Length);
            var w = WavFile.Read(path);
            Assert.Equal((22050, 1, 16), (w.SampleRate, w.Channels, w.BitsPerSample));
            // Full scale is 32767 on both sides, 1.7 and -3 clamp to it, and NaN becomes silence.
            var expected = new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0 };
            Assert.Equal(expected, w.Samples.Select(s => (short)MathF.Round(s * 32768f)));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AddWrapped_RingsPastTheEndIntoTheStart_EvenMoreThanOnce()
    {
        var loop = new float[5];
        Synth.AddWrapped(loop, 3, new float[] { 1, 2, 3, 4, 5, 6, 7 }, 0.5f);
        // Index 3 is hit twice, by 1 and 6: (1 + 6) × 0.5 = 3.5.
        Assert.Equal(new[] { 1.5f, 2f, 2.5f, 3.5f, 4.5f }, loop);
    }
}
