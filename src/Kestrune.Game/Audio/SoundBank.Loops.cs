using Kestrune.Engine.Audio;
using Kestrune.Game.Progression;
using static Kestrune.Engine.Audio.Synth;

namespace Kestrune.Game.Audio;

// Seamless loops. Every periodic part has a whole number of cycles in the loop, noise comes from a
// table of the loop's length, and filters run one extra lap first so their state at the end of the
// loop matches the start: the last sample leads into the first with no step.
public sealed partial class SoundBank
{
    /// <summary>
    /// The engine: firing pulses at 36 Hz (an idle four-cylinder) with a slight per-cylinder unevenness,
    /// through exhaust and intake resonances. Two seconds, so the unevenness never sounds like a
    /// wobble; raising the pitch revs it up smoothly.
    /// </summary>
    static float[] MakeEngineLoop()
    {
        const float f0 = 36f;
        int len = S(2f);
        int cycles = (int)(f0 * 2f);
        var b = new float[len];
        var rng = new SynthRandom(101);
        Span<float> amp = stackalloc float[cycles];
        for (int k = 0; k < cycles; k++) amp[k] = 0.85f + 0.25f * rng.Next01() + (k % 2 == 0 ? 0.08f : -0.08f);
        var noise = NoiseTable(len, 102);
        var exhaust = new Svf(); exhaust.Set(140f, 1.6f, Rate);
        var intake = new Svf(); intake.Set(430f, 2.6f, Rate);
        var body = new Svf(); body.Set(600f, 0.7f, Rate);
        var hiss = new Svf(); hiss.Set(1800f, 0.7f, Rate);
        for (int lap = 0; lap < 2; lap++)
        {
            for (int i = 0; i < len; i++)
            {
                double cyc = i * (double)f0 / Rate;
                int k = (int)cyc;
                float ph = (float)(cyc - k);
                float a = amp[k % cycles];
                float pulse = a * MathF.Exp(-ph * 6f) * (1f - MathF.Exp(-ph * 30f));
                exhaust.Process(pulse);
                intake.Process(pulse);
                body.Process(pulse);
                hiss.Process(noise[i]);
                float n = hiss.Low * MathF.Exp(-ph * 5f) * a;
                float x = 1.3f * exhaust.Band + 0.7f * intake.Band + 0.9f * body.Low + 0.12f * n;
                if (lap == 1) b[i] = SoftClip(1.8f * x);
            }
        }
        RemoveDc(b);
        Normalize(b, 0.75f);
        // Start the loop halfway between two firings, where the wave is smooth.
        int shift = (int)(0.5f * Rate / f0);
        var rotated = new float[len];
        Array.Copy(b, shift, rotated, 0, len - shift);
        Array.Copy(b, 0, rotated, len - shift, shift);
        return rotated;
    }

    /// <summary>The tyre screech: a wavering squeal near 1.15 kHz over rough filtered noise. 1.5 s loop.</summary>
    static float[] MakeScreech()
    {
        const float L = 1.5f;
        int len = S(L);
        var b = new float[len];
        var noise = NoiseTable(len, 202);
        var bp = new Svf(); bp.Set(2600f, 1.4f, Rate);
        var rough = new Svf(); rough.Set(40f, 0.7f, Rate);
        // LFO rates of whole cycles per loop.
        float w1 = 3f / L, w2 = 7f / L, w3 = 13f / L;
        const float f0 = 1150f; // 1725 cycles in 1.5 s
        double ph = 0;
        for (int lap = 0; lap < 2; lap++)
        {
            ph = 0;
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                // Frequency wobble whose integral over the loop is zero: the phase closes exactly.
                float dev = 0.02f * MathF.Sin(TwoPi * w1 * t) + 0.012f * MathF.Sin(TwoPi * w2 * t + 1f);
                ph += f0 * (1f + dev) / Rate;
                rough.Process(noise[i]);
                float am = 0.75f + 0.2f * MathF.Sin(TwoPi * w3 * t) + 2.5f * rough.Low;
                float tone = (float)(Sin(ph) + 0.35 * Sin(2 * ph + 0.5) + 0.15 * Sin(3 * ph + 1.1));
                bp.Process(noise[(i * 7) % len]);
                if (lap == 1) b[i] = SoftClip(0.9f * am * tone + 0.5f * bp.Band);
            }
        }
        RemoveDc(b);
        Normalize(b, 0.5f);
        return b;
    }

    /// <summary>A menacing loop: a detuned low drone breathing through a filter, a pulse and an eerie warble. 2 s.</summary>
    static float[] MakeEnemyLoop()
    {
        const float L = 2f;
        int len = S(L);
        var b = new float[len];
        var lp = new Svf();
        float p1 = 0f, p2 = 0.5f;
        const float f1 = 55f, f2 = 55.5f; // 110 and 111 cycles per loop
        for (int lap = 0; lap < 2; lap++)
        {
            p1 = 0f; p2 = 0.5f;
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                if ((i & 31) == 0) lp.Set(300f + 500f * (0.5f + 0.5f * MathF.Sin(TwoPi * (1f / L) * t)), 3f, Rate);
                lp.Process(Saw(p1, f1 / Rate) + Saw(p2, f2 / Rate));
                p1 += f1 / Rate; if (p1 >= 1f) p1 -= 1f;
                p2 += f2 / Rate; if (p2 >= 1f) p2 -= 1f;
                float beat = t % 0.5f;
                float pulse = Sin(110.0 * t) * MathF.Exp(-beat / 0.08f);
                float warble = 0.12f * Sin(880.0 * t + 3.0 / (2 * Math.PI) * Math.Sin(TwoPi * 3f * t));
                if (lap == 1) b[i] = 0.5f * lp.Low + 0.45f * pulse + warble;
            }
        }
        RemoveDc(b);
        Normalize(b, 0.6f);
        return b;
    }

    static float[] NoiseTable(int len, uint seed)
    {
        var n = new float[len];
        var rng = new SynthRandom(seed);
        for (int i = 0; i < len; i++) n[i] = rng.NextSigned();
        return n;
    }
}
