using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Kestrune.Game.Play.Ghost;

/// <summary>How a recorded run ended.</summary>
public enum RunEnd : byte { None = 0, Finish = 1, Death = 2 }

/// <summary>A coin the run took: when (run clock) and which (its index in the track's coin list).</summary>
public struct CoinTake
{
    public float time;
    public int index;
}

/// <summary>
/// One recorded run: a pose per physics step stamped with the run's clock, the checkpoints passed, the
/// coins taken, how and when it ended, and what it was driven on (the run key, the road's template
/// hash, the car and colour, the trail, the time from the level's build to the run's start that the
/// hazards' cycles count from). It is the ghost raced, the replay watched and the shared file.
/// Stored quantised (millimetres, 1/16384 of a unit quaternion, tenths of a degree, 10 µs) and
/// delta-coded twice, then deflated, behind a SHA-256 checksum.
/// </summary>
public sealed class GhostTrack
{
    const uint Magic = 0x3148474B; // "KGH1"
    const byte FormatVersion = 2;
    const float PosScale = 1000f, RotScale = 16384f, AngleScale = 10f, TimeScale = 100_000f;

    /// <summary>Longest run a file may hold (an hour of steps), and what bounds every decoded number.</summary>
    public const int MaxSteps = 60 * 60 * 60;
    public const float MaxSeconds = 36_000f, MaxCoordinate = 100_000f;
    public const int MaxNameLength = 32, MaxCoins = 100_000, MaxCheckpoints = 10_000;

    /// <summary>The run key it belongs to (see <see cref="GhostKeys"/>); unset, the key of <see cref="template"/>.</summary>
    public string key
    {
        get => _key is { Length: > 0 } ? _key : template > 0 ? GhostKeys.ForTemplate(template) : "";
        set => _key = value ?? "";
    }
    string _key = "";
    /// <summary>The 1-based level template driven (0 for a custom track).</summary>
    public int template;
    /// <summary>Template hash of the road the run was driven on; a changed road drops the ghost.</summary>
    public byte[] templateHash = Array.Empty<byte>();
    public float stepSeconds = 1f / 60f;
    /// <summary>The finish time of a finished run (0 otherwise).</summary>
    public float finishTime;
    public RunEnd ending;
    /// <summary>Run clock at the finish or the death.</summary>
    public float endTime;
    /// <summary>Where the car blew apart (a run that ended in a death).</summary>
    public Vector3 endPosition;
    /// <summary>The hazards' clock minus the run's: a hazard stood at its pose for time <c>hazardOffset + t</c> when the run's clock read t.</summary>
    public float hazardOffset;
    public int carId, colorId, trailId = -1;
    /// <summary>A revived run: it starts at the checkpoint of its revive.</summary>
    public bool revived;
    /// <summary>Who drove it (the exporter's player name; empty for the player's own runs).</summary>
    public string playerName = "";
    public readonly List<float> checkpointTimes = new(16);
    public readonly List<CoinTake> coins = new(64);

    GhostSample[] _samples;
    int _count;

    public GhostTrack(int capacity = 60 * 180) { _samples = new GhostSample[Math.Max(16, capacity)]; }

    public int Count => _count;
    public ref readonly GhostSample this[int i] => ref _samples[i];

    /// <summary>Run clock of the last step (the end of the replay, after-end moments included).</summary>
    public float Length => _count == 0 ? 0 : MathF.Max(_samples[_count - 1].time, 0);

    public void Clear() { _count = 0; checkpointTimes.Clear(); coins.Clear(); finishTime = 0; endTime = 0; ending = RunEnd.None; }

    public void Add(in GhostSample s)
    {
        // Grows only past the three minutes sized at the start of a run.
        if (_count == _samples.Length) Array.Resize(ref _samples, _samples.Length * 2);
        _samples[_count++] = s;
    }

    /// <summary>The last step at or before <paramref name="seconds"/> (run clock; 0 before the first). <paramref name="hint"/> (the previous answer) makes playback forward O(1).</summary>
    public int IndexAt(float seconds, int hint = -1)
    {
        if (_count <= 1) return 0;
        var a = _samples;
        if ((uint)hint < (uint)_count && a[hint].time <= seconds)
        {
            for (int k = 0; k < 8; k++)
            {
                if (hint + 1 >= _count || a[hint + 1].time > seconds) return hint;
                hint++;
            }
        }
        int lo = 0, hi = _count - 1;
        if (seconds < a[0].time) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (a[mid].time <= seconds) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The pose at a run time, interpolated between the two nearest steps; before the first and past the last step, those.</summary>
    public GhostSample At(float seconds, out int step)
    {
        At(seconds, -1, out var s, out step);
        return s;
    }

    /// <summary>The pose at a run time into <paramref name="pose"/>, starting the search at <paramref name="hint"/>; <paramref name="step"/> is the step at or before it.</summary>
    public void At(float seconds, int hint, out GhostSample pose, out int step)
    {
        if (_count == 0) { step = 0; pose = default; return; }
        int i = IndexAt(seconds, hint);
        step = i;
        ref readonly var a = ref _samples[i];
        if (i >= _count - 1 || seconds <= a.time) { pose = a; return; }
        ref readonly var b = ref _samples[i + 1];
        float span = b.time - a.time;
        pose = span > 1e-6f ? GhostSample.Lerp(a, b, (seconds - a.time) / span) : b;
    }

    /// <summary>Coins taken at or before run time t.</summary>
    public int CoinsTakenBy(float t)
    {
        int n = 0;
        for (int i = 0; i < coins.Count; i++) if (coins[i].time <= t) n++;
        return n;
    }

    /// <summary>The same run as it reads back after quantisation (what playback shows).</summary>
    public GhostTrack RoundTrip() => Decode(Encode());

    // ---------------- coding ----------------

    /// <summary>The whole run as stored bytes.</summary>
    public byte[] Encode() => Encode(_count);

    /// <summary>The run's first <paramref name="steps"/> steps as stored bytes (safe while steps past them are still being added).</summary>
    public byte[] Encode(int steps)
    {
        steps = Math.Clamp(steps, 0, _count);
        var samples = _samples;
        using var raw = new MemoryStream();
        using (var z = new DeflateStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var w = new BinaryWriter(z);
            w.Write(steps);
            w.Write(checkpointTimes.Count);
            foreach (var t in checkpointTimes) w.Write(t);
            w.Write(coins.Count);
            foreach (var c in coins) { w.Write(c.time); w.Write(c.index); }
            Span<int> prev = stackalloc int[Channels], prevDelta = stackalloc int[Channels], q = stackalloc int[Channels];
            prev.Clear(); prevDelta.Clear();
            for (int i = 0; i < steps; i++)
            {
                Quantise(samples[i], q);
                for (int c = 0; c < Channels; c++)
                {
                    int delta = q[c] - prev[c];
                    if (IsSpin(c)) delta = Wrap(delta + 1800, 3600) - 1800; // the short way round
                    WriteVarint(w, Zig(delta - prevDelta[c]));
                    prevDelta[c] = delta; prev[c] = q[c];
                }
            }
            w.Flush();
        }
        var body = raw.ToArray();
        using var file = new MemoryStream();
        var fw = new BinaryWriter(file, Encoding.UTF8);
        fw.Write(Magic);
        fw.Write(FormatVersion);
        fw.Write(key ?? "");
        fw.Write(template);
        fw.Write((byte)templateHash.Length); fw.Write(templateHash);
        fw.Write(stepSeconds);
        fw.Write(finishTime);
        fw.Write((byte)ending);
        fw.Write(endTime);
        fw.Write(endPosition.X); fw.Write(endPosition.Y); fw.Write(endPosition.Z);
        fw.Write(hazardOffset);
        fw.Write(carId); fw.Write(colorId); fw.Write(trailId);
        fw.Write(revived);
        fw.Write(playerName ?? "");
        fw.Write(body.Length); fw.Write(body);
        fw.Write(SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length)));
        return file.ToArray();
    }

    /// <summary>
    /// Reads a stored or shared ghost. Every number is checked against what a real run can hold;
    /// anything damaged, forged or out of range is an <see cref="InvalidDataException"/> with a short reason.
    /// </summary>
    public static GhostTrack Decode(byte[] data) => Decode(data, false);

    /// <summary>
    /// Reads a ghost's checksum and its header only (key, road, car, times, ending, player): what a list
    /// shows, without the steps (<see cref="Count"/> is 0).
    /// </summary>
    public static GhostTrack DecodeHeader(byte[] data) => Decode(data, true);

    static GhostTrack Decode(byte[] data, bool headerOnly)
    {
        try
        {
            if (data.Length < 40) throw new InvalidDataException("too short");
            var sum = SHA256.HashData(data.AsSpan(0, data.Length - 32));
            if (!sum.AsSpan().SequenceEqual(data.AsSpan(data.Length - 32))) throw new InvalidDataException("checksum mismatch");
            var r = new BinaryReader(new MemoryStream(data, 0, data.Length - 32), Encoding.UTF8);
            if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a ghost");
            byte version = r.ReadByte();
            if (version is not (1 or 2)) throw new InvalidDataException("unknown version");
            var t = new GhostTrack(16);
            if (version >= 2) t.key = ReadText(r, GhostKeys.MaxLength, "key");
            t.template = r.ReadInt32();
            if (t.template < 0 || t.template > 10_000) throw new InvalidDataException("bad level");
            int hashLength = r.ReadByte();
            if (hashLength is not (0 or 32)) throw new InvalidDataException("bad template hash");
            t.templateHash = r.ReadBytes(hashLength);
            t.stepSeconds = r.ReadSingle();
            t.finishTime = r.ReadSingle();
            if (!(t.stepSeconds >= 1f / 1000 && t.stepSeconds < 1) || !InTime(t.finishTime)) throw new InvalidDataException("bad timing");
            if (version >= 2)
            {
                byte end = r.ReadByte();
                if (end > (byte)RunEnd.Death) throw new InvalidDataException("bad ending");
                t.ending = (RunEnd)end;
                t.endTime = r.ReadSingle();
                t.endPosition = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!(MathF.Abs(t.endPosition.X) <= MaxCoordinate && MathF.Abs(t.endPosition.Y) <= MaxCoordinate && MathF.Abs(t.endPosition.Z) <= MaxCoordinate))
                    throw new InvalidDataException("bad position");
                t.hazardOffset = r.ReadSingle();
                if (!InTime(t.endTime) || !float.IsFinite(t.hazardOffset) || MathF.Abs(t.hazardOffset) > 1e7f) throw new InvalidDataException("bad timing");
                t.carId = r.ReadInt32(); t.colorId = r.ReadInt32(); t.trailId = r.ReadInt32();
                if (t.carId is < 0 or > 10_000 || t.colorId is < 0 or > 10_000 || t.trailId is < -1 or > 10_000) throw new InvalidDataException("bad car");
                byte revived = r.ReadByte();
                if (revived > 1) throw new InvalidDataException("bad flag");
                t.revived = revived == 1;
                t.playerName = ReadText(r, MaxNameLength, "player name");
            }
            else
            {
                // The first files kept only finished runs of the level templates.
                t.key = t.template >= 1 ? GhostKeys.ForTemplate(t.template) : "";
                t.ending = RunEnd.Finish;
                t.endTime = t.finishTime;
            }
            if (version >= 2 && !GhostKeys.IsValid(t.key)) throw new InvalidDataException("bad key");
            int bodyLength = r.ReadInt32();
            if (bodyLength < 0 || bodyLength > data.Length) throw new InvalidDataException("truncated");
            var body = r.ReadBytes(bodyLength);
            if (body.Length != bodyLength) throw new InvalidDataException("truncated");
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing bytes");
            if (headerOnly) return t;
            // Inflated at once and read from memory: byte-wise reads through the inflater cost more than the rest of a level load.
            var raw = Inflate(body);
            int at = 0;
            int count = ReadInt(raw, ref at), cps = ReadInt(raw, ref at);
            if (count < 0 || count > MaxSteps || cps < 0 || cps > MaxCheckpoints) throw new InvalidDataException("bad sizes");
            t._samples = new GhostSample[Math.Max(16, count)];
            for (int i = 0; i < cps; i++)
            {
                float c = BitConverter.Int32BitsToSingle(ReadInt(raw, ref at));
                if (!InTime(c)) throw new InvalidDataException("bad checkpoint time");
                t.checkpointTimes.Add(c);
            }
            if (version >= 2)
            {
                int coins = ReadInt(raw, ref at);
                if (coins < 0 || coins > MaxCoins) throw new InvalidDataException("bad sizes");
                for (int i = 0; i < coins; i++)
                {
                    var c = new CoinTake { time = BitConverter.Int32BitsToSingle(ReadInt(raw, ref at)), index = ReadInt(raw, ref at) };
                    if (!InTime(c.time) || c.index < 0 || c.index >= MaxCoins) throw new InvalidDataException("bad coin");
                    t.coins.Add(c);
                }
            }
            int channels = version >= 2 ? Channels : Channels - 1, first = version >= 2 ? 0 : 1;
            Span<int> prev = stackalloc int[Channels], prevDelta = stackalloc int[Channels], q = stackalloc int[Channels];
            prev.Clear(); prevDelta.Clear(); q.Clear();
            float lastTime = 0;
            for (int i = 0; i < count; i++)
            {
                for (int c = first; c < first + channels; c++)
                {
                    int delta = prevDelta[c] + Unzig(ReadVarint(raw, ref at));
                    prevDelta[c] = delta;
                    q[c] = prev[c] + delta;
                    if (IsSpin(c)) q[c] = Wrap(q[c], 3600);
                    prev[c] = q[c];
                }
                var s = Dequantise(q);
                if (version < 2) s.time = i * t.stepSeconds;
                if (!Plausible(s) || s.time < lastTime) throw new InvalidDataException("bad pose");
                lastTime = s.time;
                t._samples[t._count++] = s;
            }
            if (at != raw.Length) throw new InvalidDataException("trailing bytes");
            return t;
        }
        catch (EndOfStreamException e) { throw new InvalidDataException("truncated", e); }
        catch (DecoderFallbackException e) { throw new InvalidDataException("bad text", e); }
        catch (ArgumentException e) { throw new InvalidDataException("bad sizes", e); }
        catch (IOException e) { throw new InvalidDataException(e.Message, e); }
    }

    static bool InTime(float t) => float.IsFinite(t) && t >= 0 && t <= MaxSeconds;

    static bool Plausible(in GhostSample s) =>
        InTime(s.time)
        && MathF.Abs(s.position.X) <= MaxCoordinate && MathF.Abs(s.position.Y) <= MaxCoordinate && MathF.Abs(s.position.Z) <= MaxCoordinate
        && float.IsFinite(s.rotation.W) && MathF.Abs(s.rotation.LengthSquared() - 1f) < 0.01f
        && MathF.Abs(s.steer.X) <= 90 && MathF.Abs(s.steer.Y) <= 90 && MathF.Abs(s.steer.Z) <= 90 && MathF.Abs(s.steer.W) <= 90;

    static string ReadText(BinaryReader r, int maxChars, string what)
    {
        // The length prefix is read first, so a forged one cannot make a huge string.
        int bytes = Read7Bit(r);
        if (bytes < 0 || bytes > maxChars * 4) throw new InvalidDataException("bad " + what);
        var raw = r.ReadBytes(bytes);
        if (raw.Length != bytes) throw new EndOfStreamException();
        var text = new UTF8Encoding(false, true).GetString(raw);
        if (text.Length > maxChars) throw new InvalidDataException("bad " + what);
        foreach (char c in text) if (char.IsControl(c)) throw new InvalidDataException("bad " + what);
        return text;
    }

    static int Read7Bit(BinaryReader r)
    {
        int x = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = r.ReadByte();
            x |= (b & 0x7F) << shift;
            if (b < 0x80) return x;
        }
        throw new InvalidDataException("bad number");
    }

    // Channels: time (1), position (3), rotation (4), steer (4), spin (4), nitro (1). The first files had no time.
    const int Channels = 17, SpinChannel = 12;
    static bool IsSpin(int c) => c >= SpinChannel && c < SpinChannel + 4;

    static void Quantise(in GhostSample s, Span<int> q)
    {
        q[0] = Q(s.time, TimeScale);
        q[1] = Q(s.position.X, PosScale); q[2] = Q(s.position.Y, PosScale); q[3] = Q(s.position.Z, PosScale);
        var r = s.rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(s.rotation) : Quaternion.Identity;
        if (r.W < 0) r = Quaternion.Negate(r); // one sign for the same turn keeps the deltas small
        q[4] = Q(r.X, RotScale); q[5] = Q(r.Y, RotScale); q[6] = Q(r.Z, RotScale); q[7] = Q(r.W, RotScale);
        q[8] = Q(s.steer.X, AngleScale); q[9] = Q(s.steer.Y, AngleScale); q[10] = Q(s.steer.Z, AngleScale); q[11] = Q(s.steer.W, AngleScale);
        q[12] = Wrap(Q(s.spin.X, AngleScale), 3600); q[13] = Wrap(Q(s.spin.Y, AngleScale), 3600);
        q[14] = Wrap(Q(s.spin.Z, AngleScale), 3600); q[15] = Wrap(Q(s.spin.W, AngleScale), 3600);
        q[16] = s.nitro ? 1 : 0;
    }

    static GhostSample Dequantise(ReadOnlySpan<int> q) => new()
    {
        time = q[0] / TimeScale,
        position = new Vector3(q[1], q[2], q[3]) / PosScale,
        rotation = new Quaternion(q[4], q[5], q[6], q[7]) is var r && r.LengthSquared() > 0 ? Quaternion.Normalize(r) : default,
        steer = new Vector4(q[8], q[9], q[10], q[11]) / AngleScale,
        spin = new Vector4(q[12], q[13], q[14], q[15]) / AngleScale,
        nitro = q[16] != 0,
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
    const int MaxInflated = MaxSteps * Channels * 5 + (MaxCoins * 8) + (MaxCheckpoints * 4) + 100_000;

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
