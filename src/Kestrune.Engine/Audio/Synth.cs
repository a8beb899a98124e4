using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Audio;

/// <summary>
/// Small building blocks for sounds made in code: table oscillators, band-limited edges, gain
/// helpers and seamless-loop helpers. All work on caller-owned float buffers and allocate nothing.
/// </summary>
public static class Synth
{
    const int TableBits = 12, TableSize = 1 << TableBits;
    static readonly float[] s_sin = BuildSine();

    static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>sin(2π·phase), phase in cycles (any value), from a 4096-point table with linear interpolation.</summary>
    public static float Sin(double phase)
    {
        double p = phase - Math.Floor(phase);
        float f = (float)(p * TableSize);
        int i = (int)f;
        if (i >= TableSize) i = TableSize - 1;
        float a = s_sin[i];
        return a + (s_sin[i + 1] - a) * (f - i);
    }

    /// <summary>sin(2π·phase) for a phase already in 0..1 (a phase accumulator), cheaper than <see cref="Sin"/>.</summary>
    public static float Sin01(float phase)
    {
        float f = phase * TableSize;
        int i = (int)f & (TableSize - 1);
        float a = s_sin[i];
        return a + (s_sin[i + 1] - a) * (f - (int)f);
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>The polyBLEP correction for a step at phase 0 of a phase-<paramref name="t"/> oscillator advancing <paramref name="dt"/> a sample.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Band-limited sawtooth at phase <paramref name="t"/> (0..1).</summary>
    public static float Saw(float t, float dt) => 2f * t - 1f - PolyBlep(t, dt);

    /// <summary>Band-limited square at phase <paramref name="t"/> (0..1).</summary>
    public static float Square(float t, float dt)
    {
        float s = t < 0.5f ? 1f : -1f;
        s += PolyBlep(t, dt);
        float t2 = t + 0.5f; if (t2 >= 1f) t2 -= 1f;
        return s - PolyBlep(t2, dt);
    }

    /// <summary>Triangle at phase <paramref name="t"/> (0..1); its harmonics fall fast enough to need no correction at game pitches.</summary>
    public static float Triangle(float t) => t < 0.5f ? 4f * t - 1f : 3f - 4f * t;

    /// <summary>A soft tanh-like curve, exact at 0 and bounded by ±1.</summary>
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> s)
    {
        int i = 0;
        var vmax = Vector<float>.Zero;
        ref float r = ref MemoryMarshal.GetReference(s);
        for (; i <= s.Length - Vector<float>.Count; i += Vector<float>.Count)
            vmax = Vector.Max(vmax, Vector.Abs(Vector.LoadUnsafe(ref r, (nuint)i)));
        float p = 0f;
        for (int k = 0; k < Vector<float>.Count; k++) p = MathF.Max(p, vmax[k]);
        for (; i < s.Length; i++) p = MathF.Max(p, MathF.Abs(s[i]));
        return p;
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(Span<float> s, float peak)
    {
        float p = Peak(s);
        if (p > 1e-9f) Scale(s, peak / p);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> s, float gain)
    {
        int i = 0;
        var g = new Vector<float>(gain);
        ref float r = ref MemoryMarshal.GetReference(s);
        for (; i <= s.Length - Vector<float>.Count; i += Vector<float>.Count)
            (Vector.LoadUnsafe(ref r, (nuint)i) * g).StoreUnsafe(ref r, (nuint)i);
        for (; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>dst[i] += src[i] × gain over the shorter length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int n = Math.Min(dst.Length, src.Length), i = 0;
        var g = new Vector<float>(gain);
        ref float d = ref MemoryMarshal.GetReference(dst);
        ref float s = ref MemoryMarshal.GetReference(src);
        for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
            (Vector.LoadUnsafe(ref d, (nuint)i) + Vector.LoadUnsafe(ref s, (nuint)i) * g).StoreUnsafe(ref d, (nuint)i);
        for (; i < n; i++) dst[i] += src[i] * gain;
    }

    /// <summary>Adds <paramref name="src"/> into a looping buffer at <paramref name="offset"/>, wrapping past the end to the start, so tails ring on across a loop's seam.</summary>
    public static void AddWrapped(Span<float> loop, int offset, ReadOnlySpan<float> src, float gain)
    {
        int len = loop.Length;
        if (len == 0) return;
        offset %= len; if (offset < 0) offset += len;
        while (!src.IsEmpty)
        {
            int n = Math.Min(src.Length, len - offset);
            AddScaled(loop.Slice(offset, n), src[..n], gain);
            src = src[n..];
            offset = 0;
        }
    }

    /// <summary>Linear fade from silence over the first <paramref name="n"/> samples.</summary>
    public static void FadeIn(Span<float> s, int n)
    {
        n = Math.Min(n, s.Length);
        for (int i = 0; i < n; i++) s[i] *= i / (float)n;
    }

    /// <summary>Linear fade to silence over the last <paramref name="n"/> samples.</summary>
    public static void FadeOut(Span<float> s, int n)
    {
        n = Math.Min(n, s.Length);
        int start = s.Length - n;
        for (int i = 0; i < n; i++) s[start + i] *= 1f - (i + 1) / (float)n;
    }

    /// <summary>Removes any DC offset (the mean) from the buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(Span<float> s)
    {
        if (s.IsEmpty) return;
        double sum = 0;
        foreach (float x in s) sum += x;
        float m = (float)(sum / s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= m;
    }
}

/// <summary>
/// A small mono room (four damped combs into two all-passes, after Schroeder and Freeverb) for a
/// looping buffer: it first runs over the loop's last seconds, so the start hears the end's tail.
/// </summary>
public static class LoopReverb
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe void AddTo(ReadOnlySpan<float> send, Span<float> mix, float level, int rate, float warmSeconds = 3f)
    {
        const int c0 = 1557, c1 = 1617, c2 = 1491, c3 = 1422, a0 = 556, a1 = 225;
        const float fb = 0.82f, damp = 0.3f, keep = 1f - damp;
        float scale = rate / 44100f;
        int l0 = (int)(c0 * scale), l1 = (int)(c1 * scale), l2 = (int)(c2 * scale), l3 = (int)(c3 * scale);
        int m0 = (int)(a0 * scale), m1 = (int)(a1 * scale);
        var lines = new float[l0 + l1 + l2 + l3 + m0 + m1];
        int len = Math.Min(send.Length, mix.Length);
        int warm = Math.Min(len, (int)(warmSeconds * rate));
        fixed (float* pl = lines, ps = send, pm = mix)
        {
            float* b0 = pl, b1 = b0 + l0, b2 = b1 + l1, b3 = b2 + l2, ap0 = b3 + l3, ap1 = ap0 + m0;
            int i0 = 0, i1 = 0, i2 = 0, i3 = 0, j0 = 0, j1 = 0;
            float d0 = 0, d1 = 0, d2 = 0, d3 = 0;
            for (int pass = 0; pass < 2; pass++)
            {
                int from = pass == 0 ? len - warm : 0;
                for (int i = from; i < len; i++)
                {
                    float x = ps[i];
                    float o0 = b0[i0], o1 = b1[i1], o2 = b2[i2], o3 = b3[i3];
                    d0 = o0 * keep + d0 * damp; b0[i0] = x + d0 * fb; if (++i0 == l0) i0 = 0;
                    d1 = o1 * keep + d1 * damp; b1[i1] = x + d1 * fb; if (++i1 == l1) i1 = 0;
                    d2 = o2 * keep + d2 * damp; b2[i2] = x + d2 * fb; if (++i2 == l2) i2 = 0;
                    d3 = o3 * keep + d3 * damp; b3[i3] = x + d3 * fb; if (++i3 == l3) i3 = 0;
                    float y = (o0 + o1 + o2 + o3) * 0.25f;
                    float q = ap0[j0]; ap0[j0] = y + q * 0.5f; if (++j0 == m0) j0 = 0; y = q - y * 0.5f;
                    q = ap1[j1]; ap1[j1] = y + q * 0.5f; if (++j1 == m1) j1 = 0; y = q - y * 0.5f;
                    if (pass == 1) pm[i] += y * level;
                }
            }
        }
    }
}

/// <summary>Deterministic xorshift random numbers for reproducible sounds.</summary>
public struct SynthRandom
{
    uint _s;
    public SynthRandom(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
    public uint NextUInt() { uint x = _s; x ^= x << 13; x ^= x >> 17; x ^= x << 5; return _s = x; }
    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);
    /// <summary>−1 to 1.</summary>
    public float NextSigned() => Next01() * 2f - 1f;
    public float Range(float a, float b) => a + (b - a) * Next01();
}

/// <summary>Topology-preserving state-variable filter: low, band and high pass from one state.</summary>
public struct Svf
{
    float _g, _k, _a1, _a2, _a3, _ic1, _ic2;
    public float Low, Band, High;

    /// <summary>Cutoff in Hz, resonance as Q (0.5 gentle, 0.707 flat, higher rings).</summary>
    public void Set(float cutoff, float q, int rate)
    {
        cutoff = Math.Clamp(cutoff, 10f, rate * 0.49f);
        _g = MathF.Tan(MathF.PI * cutoff / rate);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2; Band = v1; High = x - _k * v1 - v2;
    }

    public void Reset() { _ic1 = _ic2 = 0f; Low = Band = High = 0f; }
}

/// <summary>One-pole low-pass (and its high-pass complement).</summary>
public struct OnePole
{
    float _a, _z;
    public void Set(float cutoff, int rate) => _a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
    public float LowPass(float x) => _z += _a * (x - _z);
    public float HighPass(float x) => x - LowPass(x);
}
