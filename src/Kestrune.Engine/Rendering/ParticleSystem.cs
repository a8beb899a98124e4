using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// A pooled particle effect. Particles live in a fixed array sized by <c>maxParticles</c>, so playing
/// allocates nothing. It advances in the frame before drawing, also headless, so <see cref="isPlaying"/>
/// is right without a window. Play and Stop act on child effects too unless told otherwise.
/// <see cref="isPlaying"/> is true from Play until Stop, or, for a one-shot effect that ends by itself,
/// until its last particle dies. After Stop the live particles fade out (<see cref="IsAlive"/>), and
/// Play starts emitting again at once, so "play unless playing" each frame never leaves an effect dark.
/// </summary>
public sealed class ParticleSystem : Component, ISwapListItem
{
    public ParticleSettings settings = ParticleSettings.Default;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    /// <summary>Starts when the object becomes active (and again each time it is re-activated).</summary>
    public bool playOnAwake = true;

    Particle[]? _p; // made on first play (or Reserve)
    int _count;
    bool _playing, _emitting, _stopped;
    float _cycleTime, _delayLeft, _rateCarry, _distCarry;
    int[] _burstCycles = Array.Empty<int>();
    Vector3 _lastPos;
    bool _hasLastPos;
    uint _rng;
    int ISwapListItem.Slot { get; set; } = -1;

    /// <summary>True from Play until Stop; a one-shot that ends by itself plays until its last particle dies.</summary>
    public bool isPlaying => _playing && !_stopped;
    /// <summary>True while it plays or stopped particles are still fading out.</summary>
    public bool IsAlive() => _playing || _count > 0;
    /// <summary>True while new particles are being born (not after Stop or the end of a one-shot cycle).</summary>
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !isPlaying;
    public int particleCount => _count;
    /// <summary>Time into the current cycle.</summary>
    public float time => _cycleTime;
    /// <summary>The live particles (read-only view for the renderer and tests).</summary>
    public ReadOnlySpan<Particle> Particles => _p is null ? ReadOnlySpan<Particle>.Empty : _p.AsSpan(0, _count);

    protected override void Awake()
    {
        _rng = (uint)Runtime.Current.Random.Next(1, int.MaxValue);
    }

    protected override void OnEnable()
    {
        RenderWorld.Of().particles.Add(this);
        if (playOnAwake) Play(false);
    }

    protected override void OnDisable()
    {
        // An inactive effect neither runs nor keeps particles; re-activation starts afresh.
        RenderWorld.Of().particles.Remove(this);
        _playing = false; _emitting = false; _stopped = false; _count = 0;
    }

    /// <summary>Starts (or keeps) emitting from the start of a cycle; already-emitting effects are left as they are.</summary>
    public void Play(bool withChildren = true)
    {
        // An inactive effect cannot play (it starts on activation when it plays on awake).
        if (!attached || !gameObject.activeInHierarchy || destroyed) return;
        if (withChildren) ApplyToChildren(transform, Op.Play);
        if (_playing && _emitting) return;
        EnsureBuffer();
        _playing = true; _emitting = true; _stopped = false;
        _cycleTime = 0f; _delayLeft = settings.startDelay; _rateCarry = 0f; _distCarry = 0f; _hasLastPos = false;
        if (_burstCycles.Length != bursts.Length) _burstCycles = new int[bursts.Length];
        else Array.Clear(_burstCycles);
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren) ApplyToChildren(transform, clear ? Op.StopClear : Op.Stop);
        if (_playing) _stopped = true;
        _emitting = false;
        if (clear) _count = 0;
        if (_count == 0) _playing = false;
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) ApplyToChildren(transform, Op.Clear);
        _count = 0;
        if (!_emitting) _playing = false;
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the effect is playing.</summary>
    public void Emit(int count)
    {
        if (!isActiveAndEnabled) return;
        EnsureBuffer();
        Spawn(count);
        if (_count > 0 && !_playing) { _playing = true; _emitting = false; _stopped = false; }
    }

    enum Op { Play, Stop, StopClear, Clear }

    // Recursion without delegates: Stop runs every frame on drifting cars and must not allocate.
    static void ApplyToChildren(Transform t, Op op)
    {
        if (t is null) return;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeInHierarchy) continue;
            var ps = child.GetComponent<ParticleSystem>();
            if (ps is null) { ApplyToChildren(child.transform, op); continue; }
            switch (op)
            {
                case Op.Play: ps.Play(true); break;
                case Op.Stop: ps.Stop(true, false); break;
                case Op.StopClear: ps.Stop(true, true); break;
                default: ps.Clear(true); break;
            }
        }
    }

    /// <summary>Sizes the particle buffer now (for example while a level loads), so the first play allocates nothing.</summary>
    public void Reserve() => EnsureBuffer();

    [MemberNotNull(nameof(_p))]
    void EnsureBuffer()
    {
        int max = Math.Max(1, settings.maxParticles);
        if (_p is null || _p.Length != max) { var old = _p; _p = new Particle[max]; if (old is not null) { _count = Math.Min(_count, max); Array.Copy(old, _p, _count); } }
        if (_burstCycles.Length != bursts.Length) _burstCycles = new int[bursts.Length];
    }

    internal void Simulate(float dt)
    {
        if (!_playing) return;
        ref var s = ref settings;
        if (_emitting)
        {
            if (_delayLeft > 0f) { _delayLeft -= dt; if (_delayLeft > 0f) goto Move; dt = -_delayLeft; _delayLeft = 0f; }
            float prev = _cycleTime;
            _cycleTime += dt;
            // bursts due in (prev, now]
            for (int i = 0; i < bursts.Length; i++)
            {
                ref var b = ref bursts[i];
                int cycles = Math.Max(1, b.cycles);
                while (_burstCycles[i] < cycles && b.time + _burstCycles[i] * b.interval <= _cycleTime + 1e-6f)
                {
                    _burstCycles[i]++;
                    Spawn(b.count);
                }
            }
            _rateCarry += s.rateOverTime * dt;
            int n = (int)_rateCarry;
            if (n > 0) { _rateCarry -= n; Spawn(n); }
            if (s.rateOverDistance > 0f)
            {
                var pos = transform.position;
                if (_hasLastPos) _distCarry += Vector3.Distance(pos, _lastPos) * s.rateOverDistance;
                _lastPos = pos; _hasLastPos = true;
                int m = (int)_distCarry;
                if (m > 0) { _distCarry -= m; Spawn(m); }
            }
            float dur = MathF.Max(s.duration, 0.001f);
            if (_cycleTime >= dur)
            {
                if (s.looping)
                {
                    _cycleTime -= dur;
                    if (_cycleTime >= dur) _cycleTime %= dur;
                    Array.Clear(_burstCycles);
                }
                else _emitting = false;
            }
        }
    Move:
        if (_count > 0) Advance(dt);
        if (!_emitting && _count == 0) { _playing = false; _stopped = false; }
    }

    void Advance(float dt)
    {
        ref var s = ref settings;
        var g = new Vector3(0, -9.81f * s.gravity, 0);
        float dragF = MathF.Max(0f, 1f - s.drag * dt);
        var p = _p ?? Array.Empty<Particle>(); // none yet: no particles either
        for (int i = 0; i < _count; i++)
        {
            ref var q = ref p[i];
            q.age += dt;
            if (q.age >= q.lifetime)
            {
                p[i] = p[--_count];
                i--;
                continue;
            }
            q.velocity = (q.velocity + g * dt) * dragF;
            q.position += (q.velocity + s.constantVelocity) * dt;
        }
    }

    void Spawn(int n)
    {
        if (_p is null) EnsureBuffer();
        ref var s = ref settings;
        var t = transform;
        bool world = s.simulationSpace == SimulationSpace.World;
        Matrix4x4 m = world ? t.localToWorldMatrix : Matrix4x4.Identity;
        var rot = world ? t.rotation : Quaternion.Identity;
        for (int k = 0; k < n && _count < _p.Length; k++)
        {
            Vector3 pos, dir;
            switch (s.shape)
            {
                case ParticleShape.Sphere:
                    dir = RandomUnit(); pos = dir * (s.shapeRadius * Next01()); break;
                case ParticleShape.Hemisphere:
                    dir = RandomUnit(); dir.Y = MathF.Abs(dir.Y); pos = dir * (s.shapeRadius * Next01()); break;
                case ParticleShape.Box:
                    pos = new Vector3((Next01() - 0.5f) * s.boxSize.X, (Next01() - 0.5f) * s.boxSize.Y, (Next01() - 0.5f) * s.boxSize.Z);
                    dir = Vector3.UnitY; break;
                default:
                {
                    float ang = s.coneAngle * MathEx.Deg2Rad * MathF.Sqrt(Next01());
                    float az = Next01() * MathF.Tau;
                    float sa = MathF.Sin(ang);
                    dir = new Vector3(sa * MathF.Cos(az), sa * MathF.Sin(az), MathF.Cos(ang));
                    float rr = s.shapeRadius * MathF.Sqrt(Next01());
                    pos = new Vector3(rr * MathF.Cos(az), rr * MathF.Sin(az), 0);
                    break;
                }
            }
            ref var q = ref _p[_count++];
            q.position = world ? Vector3.Transform(pos, m) : pos;
            q.velocity = Vector3.Transform(dir, rot) * Pick(s.startSpeed);
            q.age = 0f;
            q.lifetime = MathF.Max(0.01f, Pick(s.startLifetime));
            q.size = Pick(s.startSize);
            q.color = Color.Lerp(s.startColor, s.startColorB, Next01());
        }
    }

    float Pick(FloatRange r) => r.min + (r.max - r.min) * Next01();

    float Next01()
    {
        // xorshift32: cheap, deterministic per effect
        uint x = _rng; x ^= x << 13; x ^= x >> 17; x ^= x << 5; _rng = x == 0 ? 0x9E3779B9u : x;
        return (_rng >> 8) * (1f / 16777216f);
    }

    Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f, a = Next01() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
