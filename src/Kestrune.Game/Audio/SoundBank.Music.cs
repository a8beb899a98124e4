/*
 * Composes the menu and driving tracks in code. MusicMenu and MusicDrive walk through 32 bars and
 * place notes by beat number; Song turns beats into samples, gets each sound from its cache or
 * from Render, and mixes it into Dry or Wet at the requested volume. Finish joins the two mixes
 * and must be the last call on a Song. The instruments are plain functions of pitch and length
 * with fixed noise seeds, so a track comes out the same on each build.
 */
using Kestrune.Engine.Audio;
using Kestrune.Game.Progression;
using static Kestrune.Engine.Audio.Synth;

namespace Kestrune.Game.Audio;

// The two music tracks. A song is a list of notes on a loop of whole bars; each distinct note
// (instrument, pitch, length) is synthesised once and then mixed in wherever it recurs, which keeps
// a minute of music cheap to make. Notes that ring past the end wrap into the start, and the reverb
// is warmed up on the loop's last seconds, so the track loops without a seam.
public sealed partial class SoundBank
{
    enum Inst { EPiano, Pad, Bass, Bell, Pluck, Kick, Snare, Hat, Shaker }

    sealed class Song
    {
        /// <summary>Drums and bass stay dry; everything else also feeds the reverb.</summary>
        public readonly float[] Dry, Wet;
        /// <summary>
        /// Seconds per beat: 0.6 at 100 BPM.
        /// </summary>
        readonly double _beat;
        readonly Dictionary<long, float[]> _cache = new();
        readonly Dictionary<string, float[]> _chords = new();

        public Song(float bpm, int bars)
        {
            _beat = 60.0 / bpm;
            // Assumes four beats to a bar. At 100 BPM, 32 bars are 128 beats of 0.6 s, or 76.8 s,
            // rounded once to whole samples.
            int len = (int)Math.Round(bars * 4 * _beat * Rate);
            Dry = new float[len];
            Wet = new float[len];
        }

        /// <summary>
        /// Never returns zero, so even a tiny note has a valid length. Equal beat counts give equal
        /// lengths, which is what makes the cache hit.
        /// </summary>
        int Samples(double beats) => Math.Max(1, (int)(beats * _beat * Rate));

        float[] Get(Inst inst, int midi, int len)
        {
            // Packs three values into one key: the instrument from bit 48, the pitch in bits 32 to
            // 47 and the length in the low 32. The mask and the uint cast keep a negative value
            // from spilling into its neighbours.
            long key = ((long)inst << 48) | ((long)(midi & 0xFFFF) << 32) | (uint)len;
            if (!_cache.TryGetValue(key, out var buf)) _cache[key] = buf = Render(inst, midi, len);
            return buf;
        }

        /// <summary>
        /// Volume is applied while mixing and is not part of the cache key, so loud and soft notes
        /// share one buffer. The start is rounded from the absolute beat, so rounding errors do not
        /// build up from bar to bar.
        /// </summary>
        public void Note(Inst inst, double beat, int midi, double beats, float vel, bool wet = true)
        {
            var buf = Get(inst, midi, Samples(beats));
            AddWrapped(wet ? Wet : Dry, (int)Math.Round(beat * _beat * Rate), buf, vel);
        }

        /// <summary>A held chord, summed once per distinct chord and length and then reused.</summary>
        public void Chord(Inst inst, double beat, int[] notes, double beats, float vel)
        {
            int len = Samples(beats);
            // The notes are part of the key in their given order, such as "53,57,60,64". The menu
            // track has eight distinct chords, so its 32 bars need only eight sums.
            string key = $"{inst}:{len}:{string.Join(',', notes)}";
            if (!_chords.TryGetValue(key, out var sum))
            {
                // Finds the longest note so the sum can hold them all. This pass also fills the
                // note cache, so the next one only adds. Summing into a new array leaves the
                // cached notes unchanged.
                int max = 0;
                foreach (int n in notes) max = Math.Max(max, Get(inst, n, len).Length);
                sum = new float[max];
                foreach (int n in notes) AddScaled(sum, Get(inst, n, len), 1f);
                _chords[key] = sum;
            }
            AddWrapped(Wet, (int)Math.Round(beat * _beat * Rate), sum, vel);
        }

        /// <summary>
        /// The reverb is computed from Wet before Wet itself is added to Dry. The offset is removed
        /// before normalising, so the level is set on the centred signal. Returns Dry itself, not a
        /// copy; a second call would add Wet again.
        /// </summary>
        public float[] Finish(float reverb)
        {
            LoopReverb.AddTo(Wet, Dry, reverb, Rate);
            AddScaled(Dry, Wet, 1f);
            RemoveDc(Dry);
            Normalize(Dry, 0.8f);
            return Dry;
        }
    }

    /// <summary>
    /// Drums ignore pitch and length, which is why the tracks pass 0 as their pitch. Shaker has no
    /// arm of its own and takes the last one, as would any instrument added to the enum without an
    /// arm.
    /// </summary>
    static float[] Render(Inst inst, int midi, int len) => inst switch
    {
        Inst.EPiano => EPiano(NoteHz(midi), len),
        Inst.Pad => Pad(NoteHz(midi), len),
        Inst.Bass => Bass(NoteHz(midi), len),
        Inst.Bell => MalletNote(NoteHz(midi), len),
        Inst.Pluck => Pluck(NoteHz(midi), len),
        Inst.Kick => Kick(),
        Inst.Snare => Snare(),
        Inst.Hat => Hat(0.05f, 7000f),
        _ => Hat(0.09f, 5000f),
    };

    /// <summary>A soft electric piano: two-operator FM whose brightness fades as the note rings.</summary>
    static float[] EPiano(float hz, int len)
    {
        // The release is added after len, so a note sounds longer than its written length and
        // overlaps the next one.
        int rel = S(0.25f);
        var b = new float[len + rel];
        // Per-sample factors for exponential decay: after 0.3 s the brightness is down to about
        // 37%, the volume after 1.4 s and the high partial after 0.08 s.
        float kIdx = MathF.Exp(-1f / (0.3f * Rate)), kAmp = MathF.Exp(-1f / (1.4f * Rate)), kTine = MathF.Exp(-1f / (0.08f * Rate));
        float eIdx = 1f, eAmp = 1f, eTine = 0.15f;
        int attack = S(0.003f);
        float w = hz / Rate, ph = 0f, ph4 = 0f;
        const float toCycles = 1f / (2f * MathF.PI);
        for (int i = 0; i < b.Length; i++)
        {
            float index = 0.25f + 1.6f * eIdx;
            // Three factors: the slow decay, a 3 ms rise that avoids a click, and a straight
            // release from 1 at sample len to almost 0 at the end.
            float env = eAmp * (i < attack ? i / (float)attack : 1f) * (i < len ? 1f : 1f - (i - len) / (float)rel);
            // index is in radians and the phase in cycles, hence toCycles. The index falls from
            // 1.85 towards 0.25, which turns a bright attack into a nearly pure tone.
            float pm = ph + index * Sin01(ph) * toCycles;
            // Floor also wraps negative phases: -0.2 becomes 0.8.
            pm -= MathF.Floor(pm);
            b[i] = env * (Sin01(pm) + eTine * Sin01(ph4));
            eIdx *= kIdx; eAmp *= kAmp; eTine *= kTine;
            ph += w; if (ph >= 1f) ph -= 1f;
            // One subtraction is enough only while the step stays below a full cycle, so hz must
            // be under a quarter of Rate.
            ph4 += 4f * w; if (ph4 >= 1f) ph4 -= 1f;
        }
        return b;
    }

    /// <summary>A warm pad: three detuned saws through a gentle low-pass, slow in and out.</summary>
    static float[] Pad(float hz, int len)
    {
        int rel = S(0.9f);
        var b = new float[len + rel];
        // The cutoff follows the pitch at five times hz and stops at 1500 Hz, which it reaches at
        // 300 Hz; higher notes therefore sound duller.
        var lp = new Svf(); lp.Set(MathF.Min(1500f, hz * 5f), 0.6f, Rate);
        float p1 = 0f, p2 = 0.5f;
        // The two saws run 0.4% above and below the pitch and drift against each other: at 220 Hz
        // they are 1.76 Hz apart, which gives the slow movement.
        float d1 = hz * 1.004f / Rate, d2 = hz * 0.996f / Rate;
        int attack = S(0.45f);
        for (int i = 0; i < b.Length; i++)
        {
            float env = (i < attack ? i / (float)attack : 1f) * (i < len ? 1f : 1f - (i - len) / (float)rel);
            lp.Process(Saw(p1, d1) + Saw(p2, d2));
            b[i] = 0.45f * env * lp.Low;
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
        }
        return b;
    }

    /// <summary>A round bass: a sine with a touch of second harmonic and a short pluck.</summary>
    static float[] Bass(float hz, int len)
    {
        int rel = S(0.04f);
        var b = new float[len + rel];
        // e dies away in about 0.15 s, taking the level from full down to 55%, where it holds
        // until len: a pluck on top of a steady tone.
        float k = MathF.Exp(-1f / (0.15f * Rate)), e = 1f;
        int attack = S(0.006f);
        float w = hz / Rate, p1 = 0f, p2 = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float env = (i < attack ? i / (float)attack : 1f) * (0.55f + 0.45f * e) * (i < len ? 1f : 1f - (i - len) / (float)rel);
            e *= k;
            b[i] = env * SoftClip(1.3f * (Sin01(p1) + 0.3f * Sin01(p2)));
            p1 += w; if (p1 >= 1f) p1 -= 1f;
            p2 += 2f * w; if (p2 >= 1f) p2 -= 1f;
        }
        return b;
    }

    /// <summary>A mallet: a struck bell-like note that rings out on its own.</summary>
    static float[] MalletNote(float hz, int len)
    {
        // Short notes still ring for 0.9 s; len matters only when it is longer than that.
        var b = new float[Math.Max(len, S(0.9f))];
        Bell(b, 0f, hz, 0.35f, 1f, 0.6f);
        FadeOut(b, S(0.05f));
        return b;
    }

    /// <summary>A bright plucked string (Karplus-Strong).</summary>
    static float[] Pluck(float hz, int len)
    {
        var b = new float[len + S(0.3f)];
        // The delay line holds one cycle, so its length sets the pitch. It lives on the stack and
        // grows as hz falls, so very low notes cost stack space.
        int period = Math.Max(2, (int)(Rate / hz));
        Span<float> line = stackalloc float[period];
        // Seeded from the pitch, so a given note always starts from the same noise.
        var rng = new SynthRandom((uint)(hz * 100));
        for (int i = 0; i < period; i++) line[i] = rng.NextSigned();
        RemoveDc(line); // the string's averaging keeps any offset ringing for seconds
        int idx = 0;
        float last = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float cur = line[idx];
            // Each trip round the line averages neighbouring samples and loses another 0.4%.
            // Averaging wears down high partials fastest, so the bright start mellows into a plain
            // tone.
            float next = 0.5f * (cur + last) * 0.996f;
            last = cur;
            line[idx] = next;
            if (++idx == period) idx = 0;
            float gate = i < len ? 1f : MathF.Max(0f, 1f - (i - len) / (float)S(0.3f));
            b[i] = cur * gate;
        }
        // The line starts as raw noise; twenty samples of fade soften the jump from silence.
        FadeIn(b, 20);
        return b;
    }

    static float[] Kick()
    {
        var b = Buffer(0.35f);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The phase is accumulated because the frequency changes: it drops from 158 Hz towards
            // 48 Hz with a 30 ms time constant. Computing it as frequency times t would bend the
            // pitch wrongly.
            ph += (48f + 110f * MathF.Exp(-t / 0.03f)) / Rate;
            b[i] = SoftClip(1.5f * Sin(ph) * MathF.Exp(-t / 0.12f) * MathF.Min(1f, t / 0.0008f));
        }
        FadeOut(b, S(0.03f));
        return b;
    }

    static float[] Snare()
    {
        var b = Buffer(0.22f);
        var rng = new SynthRandom(999);
        var bp = new Svf(); bp.Set(2500f, 0.8f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            bp.Process(rng.NextSigned());
            // Band-passed noise gives the rattle and a 190 Hz tone the drum's body; the tone dies
            // slightly sooner.
            b[i] = 0.7f * bp.Band * MathF.Exp(-t / 0.05f) + 0.4f * Sin(190.0 * t) * MathF.Exp(-t / 0.04f);
        }
        FadeOut(b, S(0.02f));
        return b;
    }

    static float[] Hat(float length, float cutoff)
    {
        var b = Buffer(length);
        // Seeded from the length, so the hat (0.05 s) and the shaker (0.09 s) use different noise.
        var rng = new SynthRandom((uint)(length * 10000));
        var hp = new Svf(); hp.Set(cutoff, 0.7f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            hp.Process(rng.NextSigned());
            // The decay time is 30% of the length, which leaves about 4% at the end for FadeOut to
            // remove.
            b[i] = 0.35f * hp.High * MathF.Exp(-t / (length * 0.3f));
        }
        FadeOut(b, S(0.005f));
        return b;
    }

    // ---------------- the menu track: relaxed, 100 BPM, 32 bars (76.8 s) ----------------

    static float[] MusicMenu()
    {
        var s = new Song(100f, 32);
        int[][] chordsA = [[53, 57, 60, 64], [55, 59, 62, 64], [52, 55, 59, 62], [55, 57, 60, 64]];
        int[] bassA = [41, 43, 40, 45];
        int[][] chordsC = [[50, 53, 57, 60], [50, 53, 55, 59], [52, 55, 59, 60], [52, 55, 57, 60]];
        int[] bassC = [38, 43, 48, 45];
        // Indexes into the four-note chord, one per half beat: up and back down. In bar 0, step 3
        // picks 64 and plays it an octave higher, as 76.
        ReadOnlySpan<int> arp = [0, 1, 2, 3, 2, 1, 2, 3];

        // The arrangement depends only on the bar number: bass from bar 2, shaker in bars 6, 7, 30
        // and 31, drums in 8 to 29, and the second chord set with its own melody in 16 to 23.
        for (int bar = 0; bar < 32; bar++)
        {
            bool partC = bar >= 16 && bar < 24;
            int c = bar % 4;
            var chord = partC ? chordsC[c] : chordsA[c];
            int root = partC ? bassC[c] : bassA[c];
            double b0 = bar * 4.0;

            s.Chord(Inst.Pad, b0, chord, 4, bar < 4 ? 0.16f + 0.01f * bar : 0.2f);
            for (int k = 0; k < 8; k++)
                s.Note(Inst.EPiano, b0 + 0.5 * k, chord[arp[k]] + 12, 0.5, (k % 2 == 0 ? 0.32f : 0.22f) * (bar < 2 ? 0.8f : 1f));
            if (bar >= 2)
            {
                s.Note(Inst.Bass, b0, root, 1.5, 0.55f, false);
                s.Note(Inst.Bass, b0 + 1.5, root, 0.5, 0.35f, false);
                s.Note(Inst.Bass, b0 + 2, root + 12, 1, 0.4f, false);
                s.Note(Inst.Bass, b0 + 3, root + 7, 1, 0.4f, false);
            }
            bool drums = bar >= 8 && bar < 30;
            if (drums)
            {
                s.Note(Inst.Kick, b0, 0, 1, 0.55f, false);
                s.Note(Inst.Kick, b0 + 2.5, 0, 1, 0.4f, false);
                // The snare leaves wet at its default and so feeds the reverb, unlike the kick and
                // hat.
                s.Note(Inst.Snare, b0 + 1, 0, 1, 0.28f);
                s.Note(Inst.Snare, b0 + 3, 0, 1, 0.28f);
                for (int k = 0; k < 8; k++) s.Note(Inst.Hat, b0 + 0.5 * k, 0, 0.5, k % 2 == 0 ? 0.22f : 0.14f, false);
            }
            else if (bar >= 30 || bar >= 6)
                for (int k = 0; k < 4; k++) s.Note(Inst.Shaker, b0 + k + 0.5, 0, 0.5, 0.1f, false);

            // The flag is true in bars 12 to 15 and 28 to 31, but only the fourth bar of a phrase
            // uses it: bars 15 and 31 get the answering ending, 11 and 27 the held note.
            if (bar >= 8 && !partC) MelodyA(s, b0, c, (bar / 4) % 2 == 1);
            if (partC) MelodyC(s, b0, c);
        }
        return s.Finish(0.32f);
    }

    static void MelodyA(Song s, double b0, int c, bool answer)
    {
        (double at, int n, double len)[] bar = c switch
        {
            0 => [(0, 72, 1.5), (1.5, 69, 0.5), (2, 72, 1), (3, 76, 1)],
            1 => [(0, 74, 1.5), (1.5, 71, 0.5), (2, 74, 1), (3, 79, 1)],
            2 => [(0, 76, 2), (2, 74, 0.5), (2.5, 72, 0.5), (3, 71, 1)],
            _ => answer ? [(0, 76, 1), (1, 74, 1), (2, 72, 2)] : [(0, 72, 3), (3, 69, 1)],
        };
        // Offsets are in beats from the start of the bar, and the lengths in each row add up to
        // four, so the melody has no gaps.
        foreach (var (at, n, len) in bar) s.Note(Inst.EPiano, b0 + at, n, len, 0.5f);
    }

    static void MelodyC(Song s, double b0, int c)
    {
        (double at, int n, double len)[] bar = c switch
        {
            0 => [(0, 69, 1), (1, 72, 1), (2, 74, 1), (3, 77, 1)],
            1 => [(0, 79, 2), (2, 77, 1), (3, 74, 1)],
            2 => [(0, 76, 1.5), (1.5, 74, 0.5), (2, 72, 2)],
            _ => [(0, 69, 2), (2, 72, 1), (3, 71, 1)],
        };
        // The table is written an octave below what sounds: 69 is played as 81.
        foreach (var (at, n, len) in bar) s.Note(Inst.Bell, b0 + at, n + 12, len, 0.45f);
    }

    // ---------------- the driving track: bright, 124 BPM, 32 bars (61.9 s) ----------------

    static float[] MusicDrive()
    {
        var s = new Song(124f, 32);
        int[][] chords = [[52, 55, 59, 64], [52, 55, 60, 64], [50, 55, 59, 62], [50, 54, 57, 62]];
        int[] roots = [40, 36, 43, 38];
        ReadOnlySpan<int> arp = [0, 2, 3, 1, 2, 3, 0, 3];
        int[] lead = [76, 79, 78, 74];

        for (int bar = 0; bar < 32; bar++)
        {
            int c = bar % 4;
            var chord = chords[c];
            int root = roots[c];
            double b0 = bar * 4.0;
            // In bars 24 to 27 bass, kick, snare and hat drop out and the pad gets louder. The
            // shaker fills in, its swell growing from nothing in bar 24 to a rise from 0.15 to
            // about 0.2 in bar 27.
            bool breakdown = bar >= 24 && bar < 28;

            s.Chord(Inst.Pad, b0, chord, 4, breakdown ? 0.28f : 0.16f);
            // Every fourth note jumps up an octave. A length of 0.45 starts the release just
            // before the next note, which keeps the line punchy.
            if (!breakdown)
                for (int k = 0; k < 8; k++)
                    s.Note(Inst.Bass, b0 + 0.5 * k, root + (k % 4 == 3 ? 12 : 0), 0.45, k % 2 == 0 ? 0.6f : 0.45f, false);

            if (!breakdown)
            {
                for (int k = 0; k < 4; k++) s.Note(Inst.Kick, b0 + k, 0, 1, 0.7f, false);
                if (bar >= 4)
                {
                    s.Note(Inst.Snare, b0 + 1, 0, 1, 0.45f);
                    s.Note(Inst.Snare, b0 + 3, 0, 1, 0.45f);
                }
                for (int k = 0; k < 8; k++) s.Note(Inst.Hat, b0 + 0.5 * k + 0.25, 0, 0.25, 0.3f, false);
            }
            else for (int k = 0; k < 8; k++) s.Note(Inst.Shaker, b0 + 0.5 * k, 0, 0.5, 0.15f + 0.02f * (bar - 24) * k / 8f, false);

            if (bar >= 8)
                for (int k = 0; k < 16; k++)
                    s.Note(Inst.Pluck, b0 + 0.25 * k, chord[arp[k % 8]] + 12, 0.25, k % 4 == 0 ? 0.3f : 0.2f);

            // && binds before ||, so the lead plays in bars 16 to 23 and 28 to 31 and rests in the
            // breakdown.
            if (bar >= 16 && bar < 24 || bar >= 28)
            {
                int top = lead[c];
                s.Note(Inst.EPiano, b0, top, 1.5, 0.5f);
                s.Note(Inst.EPiano, b0 + 1.5, top - 2, 0.5, 0.4f);
                s.Note(Inst.EPiano, b0 + 2, top - 3, 1, 0.45f);
                // The fourth bar ends by rising from 74 to 76, the note that opens the next
                // phrase; the other bars end by falling.
                s.Note(Inst.EPiano, b0 + 3, c == 3 ? top + 2 : top - 5, 1, 0.45f);
            }
        }
        return s.Finish(0.22f);
    }
}
