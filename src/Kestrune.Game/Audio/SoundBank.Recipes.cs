/*
 * Synthesises the game's sound clips as float sample arrays and puts them in the bank's fields.
 * Build hands recipes to its local helpers, which time them and wrap the samples in an AudioClip.
 * The effect recipes share one path: allocate a zeroed buffer, add layers into it, shape the tail
 * where needed, then normalise last, so gains inside a recipe only set the balance between layers.
 * Note helpers such as Bell, Brass and Lead add to the caller's buffer, so notes may overlap.
 * Noise comes from fixed seeds, so changing the number or order of random draws changes the sound.
 */
using Kestrune.Engine.Audio;
using Kestrune.Game.Progression;
using static Kestrune.Engine.Audio.Synth;

namespace Kestrune.Game.Audio;

// The effects. Times in seconds, levels as peak amplitudes; every recipe is deterministic.
public sealed partial class SoundBank
{
    const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Empty until a Build completes, then replaced as a whole array, so a reader on another thread
    /// gets one complete set. After a parallel build the entries stand in order of completion.
    /// </summary>
    static (string slot, double ms)[] s_timings = [];

    /// <summary>Milliseconds each clip of the last generated bank took to make.</summary>
    public static IReadOnlyList<(string slot, double ms)> LastTimings => Volatile.Read(ref s_timings);

    // The clips are independent, so they are made in three groups side by side; Build returns when
    // all are done. The two tracks are the long ones.
    void Build(bool parallel)
    {
        // Shared by the groups, which may run on different threads, hence the lock around Add.
        var timings = new List<(string, double)>();
        // One-shots open with a tiny fade so none starts on a step.
        AudioClip Effect(string name, Func<float[]> recipe) => Make(name, () =>
        {
            var d = recipe();
            // Measured before the fade, because the fade can shave a peak that sits in the first
            // samples; Normalize then restores the level the recipe chose.
            float peak = Peak(d);
            FadeIn(d, S(0.0005f));
            Normalize(d, peak);
            return d;
        });
        AudioClip Make(string name, Func<float[]> recipe)
        {
            // Wall-clock time for recipe and clip together. In a parallel build these spans
            // overlap, so their sum can exceed the time the whole bank took.
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var data = recipe();
            var clip = new AudioClip(name, data, Rate);
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            lock (timings) timings.Add((name, ms));
            return clip;
        }
        // Each group assigns different fields, so the fields need no lock. A new clip must be
        // assigned in just one group.
        Action[] groups =
        [
            () => bgMenu = Make(nameof(bgMenu), MusicMenu),
            () => bgMusic = Make(nameof(bgMusic), MusicDrive),
            () =>
            {
                UIClick = Effect(nameof(UIClick), MakeClick);
                UIInvalid = Effect(nameof(UIInvalid), MakeInvalid);
                cashIn = Effect(nameof(cashIn), MakeCoin);
                cashOut = Effect(nameof(cashOut), MakeCashOut);
                impact = Effect(nameof(impact), MakeImpact);
                carExplosion = Effect(nameof(carExplosion), MakeExplosion);
                carRumple = Effect(nameof(carRumple), MakeRumple);
                firework = Effect(nameof(firework), MakeFirework);
                fail = Effect(nameof(fail), MakeFail);
                win = Effect(nameof(win), MakeWin);
                hazardSound = Effect(nameof(hazardSound), MakeHazard);
                // Loops use Make directly: the opening fade of Effect would leave a dip at the
                // seam each time the clip wraps round.
                enemyLoop = Make(nameof(enemyLoop), MakeEnemyLoop);
                carEngine = Make(nameof(carEngine), MakeEngineLoop);
                tireScreech = Make(nameof(tireScreech), MakeScreech);
            },
        ];
        // Parallel.Invoke blocks until the groups finish and wraps failures in an
        // AggregateException; the plain loop stops at the first exception and lets it through as
        // it is. Either way a failed build leaves the old timings.
        if (parallel) Parallel.Invoke(groups);
        else foreach (var g in groups) g();
        Volatile.Write(ref s_timings, timings.ToArray());
    }

    /// <summary>
    /// New arrays are zeroed, which the recipes rely on when they mix with +=.
    /// </summary>
    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Truncates towards zero, so a span shorter than one sample gives 0.
    /// </summary>
    static int S(float seconds) => (int)(seconds * Rate);

    /// <summary>A crisp, short click: a bright tick over a small wooden body.</summary>
    static float[] MakeClick()
    {
        var b = Buffer(0.05f);
        var rng = new SynthRandom(11);
        var hp = new Svf(); hp.Set(3500f, 0.7f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            hp.Process(rng.NextSigned());
            // Three layers die at different speeds, with time constants of 1.5, 6 and 12 ms. The
            // slowest is still at e^(-0.05/0.012), about 1.6%, when the buffer ends, so the fade
            // below takes it to zero.
            float tick = hp.High * MathF.Exp(-t / 0.0015f);
            float hi = Sin(2600.0 * t) * MathF.Exp(-t / 0.006f);
            float body = Sin(1100.0 * t) * MathF.Exp(-t / 0.012f);
            b[i] = 0.5f * tick + 0.45f * hi + 0.35f * body;
        }
        FadeOut(b, S(0.005f));
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>Two low buzzes, the second lower: "no".</summary>
    static float[] MakeInvalid()
    {
        var b = Buffer(0.32f);
        BuzzNote(b, 0f, 0.11f, 196f);
        // Starts 40 ms after the first buzz ends and stops at 0.30 s, inside the 0.32 s buffer.
        // BuzzNote ramps to silence itself, so no FadeOut follows.
        BuzzNote(b, 0.15f, 0.15f, 165f);
        Normalize(b, 0.4f);
        return b;
    }

    static void BuzzNote(float[] b, float at, float len, float hz)
    {
        var lp = new Svf(); lp.Set(1400f, 0.8f, Rate);
        int s0 = S(at), n = S(len);
        float ph = 0f, dt = hz / Rate;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // A trapezoid: up over 4 ms, down over the last 20 ms. With len 0.11, t = 0.10 gives
            // 0.01 / 0.02 = 0.5.
            float env = MathF.Min(1f, t / 0.004f) * MathF.Min(1f, (len - t) / 0.02f);
            lp.Process(Square(ph, dt));
            b[s0 + i] += lp.Low * env;
            // Phase counts cycles and stays in [0, 1); one subtraction is enough as long as hz is
            // below Rate.
            ph += dt; if (ph >= 1f) ph -= 1f;
        }
    }

    /// <summary>Bell-like partials of one struck note, added at <paramref name="at"/>.</summary>
    static void Bell(float[] b, float at, float hz, float decay, float gain, float brightness = 1f)
    {
        int s0 = S(at);
        // Six time constants leave about 0.25% of the fundamental. A start beyond the buffer makes
        // n negative, and the loops below then add nothing.
        int n = Math.Min(b.Length - s0, S(decay * 6f));
        // Partials of a small bright bell (ratios, relative levels, relative decays).
        ReadOnlySpan<float> ratio = [1f, 2f, 3.01f, 4.17f, 5.43f];
        ReadOnlySpan<float> level = [1f, 0.5f, 0.28f, 0.16f, 0.09f];
        ReadOnlySpan<float> life = [1f, 0.7f, 0.45f, 0.3f, 0.2f];
        for (int p = 0; p < ratio.Length; p++)
        {
            double f = hz * ratio[p];
            // Stops short of half the sample rate, where a partial would alias to a false pitch.
            // Breaking is right because the ratios ascend.
            if (f > Rate * 0.45) break;
            // Brightness scales the overtones only, so the fundamental keeps its level of gain.
            float lv = level[p] * (p == 0 ? 1f : brightness) * gain;
            float tau = decay * life[p];
            // Multiplying by k once a sample gives the exponential decay without calling Exp each
            // time: after tau seconds the level has fallen to 1/e.
            float k = MathF.Exp(-1f / (tau * Rate)), e = lv;
            int attack = S(0.0015f);
            float w = (float)(f / Rate), ph = 0f;
            // The cut at nine time constants shortens only the upper three partials: for life 0.45
            // it falls at 4.05 × decay, before the 6 × decay of n, while for 0.7 it would be 6.3.
            int m = Math.Min(n, (int)(tau * 9f * Rate));
            for (int i = 0; i < m; i++)
            {
                b[s0 + i] += e * (i < attack ? i / (float)attack : 1f) * Sin01(ph);
                e *= k;
                ph += w; if (ph >= 1f) ph -= 1f;
            }
        }
    }

    /// <summary>The coin: two quick bright notes, B5 then E6, with a short shimmer.</summary>
    static float[] MakeCoin()
    {
        var b = Buffer(0.6f);
        Bell(b, 0f, 987.8f, 0.05f, 0.7f, 1.2f);
        Bell(b, 0.07f, 1318.5f, 0.16f, 1f, 1.2f);
        // Must follow both bells, since the echo copies what is already in the buffer. The second
        // bell would ring past 0.6 s, so the fade closes it.
        AddEcho(b, 0.09f, 0.25f, 2);
        FadeOut(b, S(0.04f));
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>Spending: a register "ka" then a two-bell "ching" and coins falling.</summary>
    static float[] MakeCashOut()
    {
        var b = Buffer(0.9f);
        var rng = new SynthRandom(23);
        var bp = new Svf(); bp.Set(2200f, 1.2f, Rate);
        int n = S(0.04f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            bp.Process(rng.NextSigned());
            b[i] += 0.9f * bp.Band * MathF.Exp(-t / 0.008f);
        }
        Bell(b, 0.05f, 2093f, 0.22f, 0.8f);
        Bell(b, 0.055f, 2637f, 0.2f, 0.6f);
        // The draws run left to right, start jitter before pitch. Levels fall from 0.25 to 0.1
        // over the five coins.
        for (int k = 0; k < 5; k++) Bell(b, 0.25f + 0.07f * k + rng.Range(0f, 0.02f), rng.Range(2800f, 3600f), 0.04f, 0.25f * (1f - k * 0.15f));
        FadeOut(b, S(0.05f));
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>A dull thud: a falling low sine and a short muffled knock.</summary>
    static float[] MakeImpact()
    {
        var b = Buffer(0.4f);
        var rng = new SynthRandom(5);
        var lp = new Svf(); lp.Set(900f, 0.7f, Rate);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + 110f * MathF.Exp(-t / 0.05f);
            // Adds up cycles sample by sample because the pitch falls from 155 Hz towards 45;
            // Sin(f * t) with a changing f would give the wrong pitch.
            ph += f / Rate;
            float thump = Sin(ph) * MathF.Exp(-t / 0.09f) * MathF.Min(1f, t / 0.001f);
            lp.Process(rng.NextSigned());
            float knock = lp.Low * MathF.Exp(-t / 0.025f);
            b[i] = SoftClip(1.6f * thump + 1.2f * knock);
        }
        FadeOut(b, S(0.05f));
        Normalize(b, 0.9f);
        return b;
    }

    /// <summary>A punchy blast: a sub drop, a roaring noise body that darkens, and debris crackle.</summary>
    static float[] MakeExplosion()
    {
        var b = Buffer(2.0f);
        var rng = new SynthRandom(77);
        var lp = new Svf();
        var lp2 = new Svf();
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Retunes the filters every 32 samples to save work. Sample 0 is included, so both are
            // set before their first Process. The brighter filter closes from 4380 Hz, reaching
            // about 1725 Hz at 0.18 s.
            if ((i & 31) == 0) { lp.Set(180f + 4200f * MathF.Exp(-t / 0.18f), 0.9f, Rate); lp2.Set(120f + 1800f * MathF.Exp(-t / 0.4f), 0.6f, Rate); }
            float f = 32f + 90f * MathF.Exp(-t / 0.12f);
            ph += f / Rate;
            float sub = Sin(ph) * MathF.Exp(-t / 0.35f);
            float noise = rng.NextSigned();
            lp.Process(noise);
            lp2.Process(noise);
            float body = lp.Low * MathF.Exp(-t / 0.22f) + 0.8f * lp2.Low * MathF.Exp(-t / 0.7f);
            float attack = MathF.Min(1f, t / 0.003f);
            b[i] = attack * SoftClip(1.4f * sub + 2.2f * body);
        }
        // Added after the soft clipping, so the pops stay distinct over the blast. Passing rng by
        // ref carries on the same random sequence.
        Crackle(b, ref rng, 0.05f, 1.2f, 90f, 0.35f);
        FadeOut(b, S(0.3f));
        Normalize(b, 0.95f);
        return b;
    }

    /// <summary>Sparse tiny pops whose rate and level fall away between <paramref name="from"/> and <paramref name="to"/>.</summary>
    static void Crackle(float[] b, ref SynthRandom rng, float from, float to, float perSecond, float level)
    {
        float t = from;
        while (t < to)
        {
            float life = (t - from) / (to - from);
            // Random gaps with an exponential spread, averaging about 1 / rate. The factor 0.999
            // keeps the logarithm finite: at 90 pops a second the longest opening gap is 6.9 / 90,
            // about 77 ms. The rate falls towards 30% of its start as life nears 1.
            t += -MathF.Log(1f - rng.Next01() * 0.999f) / (perSecond * (1f - 0.7f * life));
            if (t >= to) break;
            int s0 = S(t), n = S(rng.Range(0.002f, 0.006f));
            float amp = level * (1f - 0.8f * life) * rng.Range(0.3f, 1f);
            var hp = new Svf(); hp.Set(rng.Range(1500f, 5000f), 1.5f, Rate);
            for (int i = 0; i < n && s0 + i < b.Length; i++)
            {
                hp.Process(rng.NextSigned());
                b[s0 + i] += amp * hp.Band * MathF.Exp(-i / (n * 0.3f));
            }
        }
    }

    /// <summary>A rocket whistle, a bang and a long glittering crackle.</summary>
    static float[] MakeFirework()
    {
        var b = Buffer(2.8f);
        var rng = new SynthRandom(31);
        var bp = new Svf();
        double ph = 0;
        // Timeline: whistle to 0.55 s, a 50 ms hush, bang from 0.6 to 1.2 s, crackle from 0.7 to
        // 2.6 s.
        int launch = S(0.55f);
        for (int i = 0; i < launch; i++)
        {
            float t = i / (float)Rate;
            float f = 900f + 1600f * (t / 0.55f);
            ph += f / Rate;
            if ((i & 31) == 0) bp.Set(f * 1.5f, 3f, Rate);
            bp.Process(rng.NextSigned());
            float env = MathF.Min(1f, t / 0.05f) * (0.5f + 0.5f * t / 0.55f);
            b[i] = env * (0.18f * Sin(ph) + 0.25f * bp.Band);
        }
        var lp = new Svf();
        double ph2 = 0;
        int bang = S(0.6f);
        // No check against b.Length here: the start plus this length must stay within the 2.8 s
        // buffer.
        for (int i = 0; i < S(0.6f); i++)
        {
            float t = i / (float)Rate;
            if ((i & 31) == 0) lp.Set(300f + 5000f * MathF.Exp(-t / 0.06f), 0.8f, Rate);
            lp.Process(rng.NextSigned());
            ph2 += (50f + 80f * MathF.Exp(-t / 0.05f)) / Rate;
            b[bang + i] += SoftClip(2f * lp.Low * MathF.Exp(-t / 0.12f) + 0.9f * Sin(ph2) * MathF.Exp(-t / 0.15f));
        }
        Crackle(b, ref rng, 0.7f, 2.6f, 260f, 0.6f);
        FadeOut(b, S(0.2f));
        Normalize(b, 0.9f);
        return b;
    }

    /// <summary>A muted brass "wah-wah-wah-waaah": four falling notes, the last with vibrato.</summary>
    static float[] MakeFail()
    {
        var b = Buffer(1.75f);
        ReadOnlySpan<float> notes = [67f, 66f, 65f, 64f];
        for (int k = 0; k < 4; k++)
        {
            // The short notes leave 30 ms between them; the last runs from 0.9 to 1.75 s, exactly
            // the buffer's length.
            float at = 0.3f * k, len = k == 3 ? 0.85f : 0.27f;
            Brass(b, at, len, NoteHz(notes[k]), k == 3 ? 5.5f : 0f);
        }
        FadeOut(b, S(0.1f));
        Normalize(b, 0.75f);
        return b;
    }

    static void Brass(float[] b, float at, float len, float hz, float vibratoHz)
    {
        var lp = new Svf();
        int s0 = S(at), n = S(len);
        float ph = 0f;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Swings the pitch by up to 1.2%, growing in over 200 ms. MathF.Sin takes radians,
            // hence TwoPi, whereas the Synth oscillators are fed cycles.
            float vib = vibratoHz > 0 ? 1f + 0.012f * MathF.Min(1f, t / 0.2f) * MathF.Sin(TwoPi * vibratoHz * t) : 1f;
            float dt = hz * vib / Rate;
            // Also steers the filter below: at env 1 in mid-note the cutoff is 350 + 1400 × (0.6 +
            // 0.4) = 1750 Hz, and at the note's edges it returns to 350.
            float env = MathF.Min(1f, t / 0.03f) * MathF.Min(1f, (len - t) / 0.06f);
            // The "wah": the filter opens with each note and closes again.
            if ((i & 15) == 0) lp.Set(350f + 1400f * env * (0.6f + 0.4f * MathF.Sin(MathF.PI * MathF.Min(1f, t / len))), 2.2f, Rate);
            lp.Process(0.6f * Saw(ph, dt) + 0.4f * Square(ph, dt));
            b[s0 + i] += lp.Low * env * 0.6f;
            ph += dt; if (ph >= 1f) ph -= 1f;
        }
    }

    /// <summary>A bright rising arpeggio landing on a held major chord with sparkle.</summary>
    static float[] MakeWin()
    {
        var b = Buffer(2.0f);
        ReadOnlySpan<float> run = [72f, 76f, 79f];
        for (int k = 0; k < 3; k++) Lead(b, 0.11f * k, 0.16f, NoteHz(run[k]), 0.8f);
        ReadOnlySpan<float> chord = [72f, 76f, 79f, 84f];
        // Starts 20 ms before the last run note ends, so the run flows into the chord. The summed
        // level of the four voices is settled by Normalize.
        foreach (float m in chord) Lead(b, 0.36f, 1.3f, NoteHz(m), 0.45f);
        Bell(b, 0.36f, NoteHz(96f), 0.25f, 0.25f);
        Bell(b, 0.5f, NoteHz(100f), 0.2f, 0.18f);
        Bell(b, 0.62f, NoteHz(103f), 0.2f, 0.15f);
        AddEcho(b, 0.12f, 0.22f, 3);
        FadeOut(b, S(0.15f));
        Normalize(b, 0.8f);
        return b;
    }

    static void Lead(float[] b, float at, float len, float hz, float gain)
    {
        var lp = new Svf(); lp.Set(Math.Min(hz * 6f, 9000f), 0.8f, Rate);
        int s0 = S(at), n = S(len);
        // The second oscillator is 0.4% sharp and starts at another phase, so the pair beats
        // slowly, about twice a second at 523 Hz.
        float ph = 0f, ph2 = 0.3f, dt = hz / Rate, dt2 = hz * 1.004f / Rate;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The exponential alone is still at e^(-1/0.6), about 19%, when the note ends; the
            // last factor brings it to zero over 30 ms.
            float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t / (len * 0.6f)) * MathF.Min(1f, (len - t) / 0.03f);
            lp.Process(0.5f * Square(ph, dt) + 0.5f * Saw(ph2, dt2));
            b[s0 + i] += gain * env * lp.Low;
            ph += dt; if (ph >= 1f) ph -= 1f;
            ph2 += dt2; if (ph2 >= 1f) ph2 -= 1f;
        }
    }

    /// <summary>An alarm: four beeps alternating high and low.</summary>
    static float[] MakeHazard()
    {
        var b = Buffer(1.0f);
        for (int k = 0; k < 4; k++)
        {
            float hz = k % 2 == 0 ? 880f : 660f;
            // The last beep ends at 0.72 + 0.17 = 0.89 s. The loop has no bounds check, so longer
            // or additional beeps need a longer buffer. The 0.17 in the envelope must match this
            // length.
            int s0 = S(0.24f * k), n = S(0.17f);
            float ph = 0f, dt = hz / Rate;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (0.17f - t) / 0.02f);
                b[s0 + i] += env * (0.7f * Triangle(ph) + 0.3f * Square(ph, dt));
                ph += dt; if (ph >= 1f) ph -= 1f;
            }
        }
        Normalize(b, 0.5f);
        return b;
    }

    /// <summary>Crunching sheet metal: a low knock and a run of resonant crunches.</summary>
    static float[] MakeRumple()
    {
        var b = Buffer(0.9f);
        var rng = new SynthRandom(47);
        double ph = 0;
        for (int i = 0; i < S(0.2f); i++)
        {
            float t = i / (float)Rate;
            ph += (60f + 60f * MathF.Exp(-t / 0.04f)) / Rate;
            b[i] += 0.8f * Sin(ph) * MathF.Exp(-t / 0.06f);
        }
        float at = 0f;
        for (int k = 0; k < 14; k++)
        {
            at += rng.Range(0.02f, 0.07f);
            // Bounds the random walk of start times, so there may be fewer than 14 crunches. It
            // also keeps the factor (1 - at) below at 0.25 or more.
            if (at > 0.75f) break;
            var bp = new Svf(); bp.Set(rng.Range(500f, 3000f), rng.Range(4f, 9f), Rate);
            int s0 = S(at), n = S(rng.Range(0.03f, 0.09f));
            float amp = rng.Range(0.4f, 1f) * (1f - at);
            for (int i = 0; i < n && s0 + i < b.Length; i++)
            {
                // About three samples in ten are tripled, which makes the noise driving the
                // resonant filter rough and uneven.
                bp.Process(rng.NextSigned() * (rng.Next01() < 0.3f ? 3f : 1f));
                b[s0 + i] += amp * bp.Band * MathF.Exp(-i / (n * 0.35f));
            }
        }
        // Clips the finished mix, so knock and overlapping crunches are squashed together; this
        // has to come before Normalize sets the final peak.
        for (int i = 0; i < b.Length; i++) b[i] = SoftClip(1.5f * b[i]);
        FadeOut(b, S(0.08f));
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>Adds <paramref name="repeats"/> echoes spaced <paramref name="delay"/> s, each <paramref name="feedback"/> times the last.</summary>
    static void AddEcho(float[] b, float delay, float feedback, int repeats)
    {
        int d = S(delay);
        // Runs backwards so the earlier samples it reads are still dry. Going forwards would echo
        // the echoes and break the repeat count.
        for (int i = b.Length - 1; i >= d; i--)
        {
            float g = feedback, acc = 0f;
            // With feedback 0.25 and two repeats the copies have gains 0.25 and 0.0625. The delay
            // must be at least one sample, or each repeat would add the sample to itself; echoes
            // past the buffer's end are dropped.
            for (int r = 1; r <= repeats && i - r * d >= 0; r++, g *= feedback) acc += b[i - r * d] * g;
            b[i] += acc;
        }
    }
}
