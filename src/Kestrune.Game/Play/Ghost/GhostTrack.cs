using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;

namespace Kestrune.Game.Play.Ghost;

/// <summary>
/// One recorded run of a level template: a pose per physics step from the start line, the times at which
/// each checkpoint was passed and the finish time. Stored quantised (millimetres, 1/16384 of a unit
/// quaternion, tenths of a degree) and delta-coded twice, then deflated, behind a checksum.
/// </summary>
public sealed class GhostTrack
{
    const uint Magic = 0x3148474B; // "KGH1"
    const byte FormatVersion = 1;
    const float PosScale = 1000f, RotScale = 16384f, AngleScale = 10f;

    public int template;
    /// <summary>Content hash of the template the run was driven on; a changed template drops the ghost.</summary>
    public byte[] templateHash = Array.Empty<byte>();
    public float stepSeconds = 1f / 60f;
    public float finishTime;
    public readonly List<float> checkpointTimes = new(16);

    GhostSample[] _samples;
    int _count;

    public GhostTrack(int capacity = 60 * 180) { _samples = new GhostSample[Math.Max(16, capacity)]; }

    public int Count => _count;
    public ref readonly GhostSample this[int i] => ref _samples[i];

    public void Clear() { _count = 0; checkpointTimes.Clear(); finishTime = 0; }

    public void Add(in GhostSample s)
    {
        // Grows only past the three minutes sized at the start of a run.
        if (_count == _samples.Length) Array.Resize(ref _samples, _samples.Length * 2);
        _samples[_count++] = s;
    }

    /// <summary>The pose at a time from the start line, between the two nearest steps; past the end the last one.</summary>
    public GhostSample At(float seconds, out int step)
    {
        if (_count == 0) { step = 0; return default; }
        float f = Math.Max(0, seconds) / stepSeconds;
        int i = (int)f;
        if (i >= _count - 1) { step = _count - 1; return _samples[_count - 1]; }
        step = i;
        return GhostSample.Lerp(_samples[i], _samples[i + 1], f - i);
    }

    /// <summary>The same run as it reads back after quantisation (what playback shows).</summary>
    public GhostTrack RoundTrip() => Decode(Encode());

    // ---------------- coding ----------------

    public byte[] Encode()
    {
        using var raw = new MemoryStream();
        using (var z = new DeflateStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var w = new BinaryWriter(z);
            w.Write(_count);
            w.Write(checkpointTimes.Count);
            foreach (var t in checkpointTimes) w.Write(t);
            Span<int> prev = stackalloc int[Channels], prevDelta = stackalloc int[Channels], q = stackalloc int[Channels];
            prev.Clear(); prevDelta.Clear();
            for (int i = 0; i < _count; i++)
            {
                Quantise(_samples[i], q);
                for (int c = 0; c < Channels; c++)
                {
                    int delta = q[c] - prev[c];
                    if (c >= SpinChannel && c < SpinChannel + 4) delta = Wrap(delta + 1800, 3600) - 1800; // the short way round
                    WriteVarint(w, Zig(delta - prevDelta[c]));
                    prevDelta[c] = delta; prev[c] = q[c];
                }
            }
            w.Flush();
        }
        var body = raw.ToArray();
        using var file = new MemoryStream();
        var fw = new BinaryWriter(file);
        fw.Write(Magic);
        fw.Write(FormatVersion);
        fw.Write(template);
        fw.Write((byte)templateHash.Length); fw.Write(templateHash);
        fw.Write(stepSeconds);
        fw.Write(finishTime);
        fw.Write(body.Length); fw.Write(body);
        fw.Write(SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length)));
        return file.ToArray();
    }

    /// <summary>Reads a stored ghost; anything damaged is an <see cref="InvalidDataException"/>.</summary>
    public static GhostTrack Decode(byte[] data)
    {
        try
        {
            if (data.Length < 40) throw new InvalidDataException("too short");
            var sum = SHA256.HashData(data.AsSpan(0, data.Length - 32));
            if (!sum.AsSpan().SequenceEqual(data.AsSpan(data.Length - 32))) throw new InvalidDataException("checksum mismatch");
            var r = new BinaryReader(new MemoryStream(data, 0, data.Length - 32));
            if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a ghost");
            if (r.ReadByte() != FormatVersion) throw new InvalidDataException("unknown version");
            int template = r.ReadInt32();
            var hash = r.ReadBytes(r.ReadByte());
            float step = r.ReadSingle(), finish = r.ReadSingle();
            if (!(step > 0 && step < 1) || !float.IsFinite(finish)) throw new InvalidDataException("bad timing");
            var body = r.ReadBytes(r.ReadInt32());
            // Inflated at once and read from memory: byte-wise reads through the inflater cost more than the rest of a level load.
            var raw = Inflate(body);
            int at = 0;
            int count = ReadInt(raw, ref at), cps = ReadInt(raw, ref at);
            if (count < 0 || count > 60 * 60 * 60 || cps < 0 || cps > 10_000) throw new InvalidDataException("bad sizes");
            var t = new GhostTrack(count) { template = template, templateHash = hash, stepSeconds = step, finishTime = finish };
            for (int i = 0; i < cps; i++) t.checkpointTimes.Add(BitConverter.Int32BitsToSingle(ReadInt(raw, ref at)));
            Span<int> prev = stackalloc int[Channels], prevDelta = stackalloc int[Channels];
            prev.Clear(); prevDelta.Clear();
            Span<int> q = stackalloc int[Channels];
            for (int i = 0; i < count; i++)
            {
                for (int c = 0; c < Channels; c++)
                {
                    int delta = prevDelta[c] + Unzig(ReadVarint(raw, ref at));
                    prevDelta[c] = delta;
                    q[c] = prev[c] + delta;
                    if (c >= SpinChannel && c < SpinChannel + 4) q[c] = Wrap(q[c], 3600);
                    prev[c] = q[c];
                }
                t.Add(Dequantise(q));
            }
            return t;
        }
        catch (EndOfStreamException e) { throw new InvalidDataException("truncated", e); }
        catch (ArgumentException e) { throw new InvalidDataException("bad sizes", e); }
        catch (IOException e) { throw new InvalidDataException(e.Message, e); }
    }

    // Channels: position (3), rotation (4), steer (4), spin (4), nitro (1).
    const int Channels = 16, SpinChannel = 11;

    static void Quantise(in GhostSample s, Span<int> q)
    {
        q[0] = Q(s.position.X, PosScale); q[1] = Q(s.position.Y, PosScale); q[2] = Q(s.position.Z, PosScale);
        var r = Quaternion.Normalize(s.rotation);
        if (r.W < 0) r = Quaternion.Negate(r); // one sign for the same turn keeps the deltas small
        q[3] = Q(r.X, RotScale); q[4] = Q(r.Y, RotScale); q[5] = Q(r.Z, RotScale); q[6] = Q(r.W, RotScale);
        q[7] = Q(s.steer.X, AngleScale); q[8] = Q(s.steer.Y, AngleScale); q[9] = Q(s.steer.Z, AngleScale); q[10] = Q(s.steer.W, AngleScale);
        q[11] = Wrap(Q(s.spin.X, AngleScale), 3600); q[12] = Wrap(Q(s.spin.Y, AngleScale), 3600);
        q[13] = Wrap(Q(s.spin.Z, AngleScale), 3600); q[14] = Wrap(Q(s.spin.W, AngleScale), 3600);
        q[15] = s.nitro ? 1 : 0;
    }

    static GhostSample Dequantise(ReadOnlySpan<int> q) => new()
    {
        position = new Vector3(q[0], q[1], q[2]) / PosScale,
        rotation = Quaternion.Normalize(new Quaternion(q[3], q[4], q[5], q[6])),
        steer = new Vector4(q[7], q[8], q[9], q[10]) / AngleScale,
        spin = new Vector4(q[11], q[12], q[13], q[14]) / AngleScale,
        nitro = q[15] != 0,
    };

    static int Q(float x, float scale) => (int)MathF.Round(Math.Clamp(x * scale, -1e9f, 1e9f));
    static int Wrap(int x, int m) { x %= m; return x < 0 ? x + m : x; }
    static uint Zig(int x) => (uint)((x << 1) ^ (x >> 31));
    static int Unzig(uint x) => (int)(x >> 1) ^ -(int)(x & 1);

    static void WriteVarint(BinaryWriter w, uint x)
    {
        while (x >= 0x80) { w.Write((byte)(x | 0x80)); x >>= 7; }
        w.Write((byte)x);
    }

    // No stored ghost inflates past this (an hour of steps at the widest numbers); a crafted file stops here.
    const int MaxInflated = 60 * 60 * 60 * Channels * 5 + 100_000;

    static byte[] Inflate(byte[] body)
    {
        using var z = new DeflateStream(new MemoryStream(body), CompressionMode.Decompress);
        using var o = new MemoryStream(body.Length * 4);
        var buf = new byte[16 * 1024];
        int n;
        while ((n = z.Read(buf, 0, buf.Length)) > 0)
        {
            if (o.Length + n > MaxInflated) throw new InvalidDataException("too large");
            o.Write(buf, 0, n);
        }
        return o.ToArray();
    }

    static int ReadInt(byte[] b, ref int at)
    {
        if (at + 4 > b.Length) throw new EndOfStreamException();
        int v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        at += 4;
        return v;
    }

    static uint ReadVarint(byte[] b, ref int at)
    {
        uint x = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= b.Length) throw new EndOfStreamException();
            byte v = b[at++];
            x |= (uint)(v & 0x7F) << shift;
            if (v < 0x80) return x;
        }
        throw new InvalidDataException("bad number");
    }
}
