using System.Diagnostics.CodeAnalysis;
using Kestrune.Engine.Platform;
namespace Kestrune.Engine.Audio;

/// <summary>
/// Software mixer: a fixed pool of voices, each a clip read at its channel's pitch and volume,
/// summed into one mono float stream. Starting a voice never allocates. The main thread starts
/// and stops voices; the output (raylib's audio thread, or the silent device's frame step)
/// advances them. All voice state is guarded by one short lock.
/// </summary>
public sealed class AudioMixer
{
    public const float MaxPitch = 8f;
    public const int DefaultVoices = 48;

    sealed class Voice
    {
        // Both set while the voice sounds, both cleared when it is released.
        public AudioClip? clip;
        public AudioChannel? channel;
        [MemberNotNullWhen(true, nameof(clip), nameof(channel))]
        public bool active => clip is not null && channel is not null;
        public double pos;        // in clip frames
        public float gain;        // one-shot volume scale
        public float lastVol;     // volume at the end of the last block, for click-free ramps
        public double lastStep;   // read speed at the end of the last block: pitch glides, never jumps
        public bool oneShot, paused, fresh;
        public int generation;
        public long startOrder;
    }

    readonly Voice[] _voices;
    readonly object _sync = new();
    long _order;

    public AudioMixer(int outputRate = 44100, int voices = DefaultVoices)
    {
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
        _voices = new Voice[Math.Max(1, voices)];
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    public int OutputRate { get; }
    public int VoiceCapacity => _voices.Length;

    /// <summary>Overall gain applied after mixing (0..1).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices started since creation (for checks and benchmarks).</summary>
    public long VoicesStarted { get; private set; }

    long _framesMixed;
    /// <summary>Output frames rendered by <see cref="Mix"/> since creation.</summary>
    public long FramesMixed => Interlocked.Read(ref _framesMixed);

    /// <summary>
    /// Starts a voice. A one-shot plays to its end and never loops; the main voice of a player loops
    /// when its channel says so. Returns a handle (0 when nothing starts). When the pool is full the
    /// oldest one-shot gives way.
    /// </summary>
    public VoiceHandle Start(AudioClip clip, AudioChannel channel, bool oneShot, float gain = 1f, double startSeconds = 0)
    {
        if (clip is null || channel is null || clip.samples == 0) return default;
        lock (_sync)
        {
            int slot = FindFreeSlot();
            var v = _voices[slot];
            v.clip = clip;
            v.channel = channel;
            v.pos = Math.Clamp(startSeconds * clip.frequency, 0, clip.samples - 1);
            v.gain = float.IsNaN(gain) ? 0f : Math.Max(0f, gain);
            v.oneShot = oneShot;
            v.paused = false;
            v.fresh = true;
            v.generation++;
            v.startOrder = ++_order;
            VoicesStarted++;
            return new VoiceHandle(slot + 1, v.generation);
        }
    }

    int FindFreeSlot()
    {
        int oldest = -1; long oldestOrder = long.MaxValue;
        int oldestAny = 0; long oldestAnyOrder = long.MaxValue;
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (!v.active) return i;
            if (v.oneShot && v.startOrder < oldestOrder) { oldest = i; oldestOrder = v.startOrder; }
            if (v.startOrder < oldestAnyOrder) { oldestAny = i; oldestAnyOrder = v.startOrder; }
        }
        return oldest >= 0 ? oldest : oldestAny;
    }

    Voice? Resolve(VoiceHandle h)
    {
        if (h.Slot <= 0 || h.Slot > _voices.Length) return null;
        var v = _voices[h.Slot - 1];
        return v.active && v.generation == h.Generation ? v : null;
    }

    public bool IsPlaying(VoiceHandle h) { lock (_sync) { var v = Resolve(h); return v is not null && !v.paused; } }

    public bool IsAlive(VoiceHandle h) { lock (_sync) return Resolve(h) is not null; }

    /// <summary>Playback position of a voice in seconds (0 when it has ended).</summary>
    public float Position(VoiceHandle h)
    {
        lock (_sync) { var v = Resolve(h); return v is not null && v.active ? (float)(v.pos / v.clip.frequency) : 0f; }
    }

    public void Seek(VoiceHandle h, float seconds)
    {
        lock (_sync) { var v = Resolve(h); if (v is not null && v.active) v.pos = Math.Clamp(seconds * (double)v.clip.frequency, 0, v.clip.samples - 1); }
    }

    public void Stop(VoiceHandle h) { lock (_sync) { var v = Resolve(h); if (v is not null) Release(v); } }

    public void SetPaused(VoiceHandle h, bool paused) { lock (_sync) { var v = Resolve(h); if (v is not null) v.paused = paused; } }

    /// <summary>Stops every voice of a channel (main and one-shots).</summary>
    public void StopChannel(AudioChannel channel)
    {
        lock (_sync) foreach (var v in _voices) if (v.active && v.channel == channel) Release(v);
    }

    /// <summary>Voices of a channel still sounding (paused ones excluded).</summary>
    public int CountPlaying(AudioChannel channel)
    {
        int n = 0;
        lock (_sync) foreach (var v in _voices) if (v.active && !v.paused && v.channel == channel) n++;
        return n;
    }

    /// <summary>Voices sounding in the whole mixer.</summary>
    public int ActiveVoices
    {
        get { int n = 0; lock (_sync) foreach (var v in _voices) if (v.active && !v.paused) n++; return n; }
    }

    public void StopAll() { lock (_sync) foreach (var v in _voices) if (v.active) Release(v); }

    static void Release(Voice v)
    {
        v.clip = null;
        v.channel = null;
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> without producing sound (the silent device).</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        lock (_sync)
        {
            foreach (var v in _voices)
            {
                if (!v.active || v.paused) continue;
                v.fresh = false;
                v.pos += seconds * v.clip.frequency * v.channel.Pitch;
                int len = v.clip.samples;
                if (v.pos < len) continue;
                if (!v.oneShot && v.channel.Loop) v.pos %= len;
                else Release(v);
            }
        }
    }

    /// <summary>Renders the next <c>output.Length</c> frames of the mix (overwrites the buffer).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_sync)
        {
            foreach (var v in _voices)
                if (v.active && !v.paused) MixVoice(v, output);
        }
        float master = Math.Clamp(MasterVolume, 0f, 1f);
        for (int i = 0; i < output.Length; i++) output[i] = Limit(output[i] * master);
        Interlocked.Add(ref _framesMixed, output.Length);
    }

    void MixVoice(Voice v, Span<float> output)
    {
        if (!v.active) return;
        var ch = v.channel;
        var data = v.clip.Raw;
        int len = data.Length;
        bool loop = !v.oneShot && ch.Loop;
        double targetStep = (double)v.clip.frequency / OutputRate * ch.Pitch;
        float target = ch.Mute ? 0f : ch.Volume * v.gain;
        // Ramp volume and pitch from the last block's values, so changes never click or zip.
        float from = v.fresh ? target : v.lastVol;
        double step = v.fresh ? targetStep : v.lastStep;
        v.fresh = false;
        float dVol = (target - from) / output.Length;
        double dStep = (targetStep - step) / output.Length;
        float vol = from;
        double pos = v.pos;
        for (int i = 0; i < output.Length; i++)
        {
            if (pos >= len)
            {
                if (!loop) { Release(v); return; }
                pos -= len;
                if (pos >= len) pos %= len;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            float s1 = i1 < len ? data[i1] : (loop ? data[0] : 0f);
            float s = data[i0] + (s1 - data[i0]) * frac;
            vol += dVol;
            output[i] += s * vol;
            step += dStep;
            pos += step;
        }
        v.pos = pos;
        v.lastVol = target;
        v.lastStep = targetStep;
        if (pos >= len && !loop) Release(v);
        else if (pos >= len) v.pos = pos % len;
    }

    /// <summary>Transparent below 0.8, then a soft knee that never passes ±1.</summary>
    static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float over = (a - 0.8f) / 0.2f;
        float y = 0.8f + 0.2f * (over / (1f + over));
        return x < 0 ? -y : y;
    }
}

/// <summary>Refers to one started voice; stale once the voice ends and its slot is reused.</summary>
public readonly record struct VoiceHandle(int Slot, int Generation)
{
    public bool IsNone => Slot == 0;
}
