using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Rendering;

public enum TrailAlignment
{
    /// <summary>The ribbon turns to face the camera (light trails).</summary>
    View,
    /// <summary>The ribbon spreads along the holder's right axis (skid marks lying on the road).</summary>
    Local,
}

/// <summary>
/// A ribbon through the holder's recent positions. While <see cref="emitting"/> it adds a point each
/// time the holder has moved <see cref="minVertexDistance"/>; points older than <see cref="time"/> vanish.
/// Turning emitting off and on again leaves a gap instead of bridging it. Points live in a fixed ring.
/// </summary>
public sealed class TrailRenderer : Component, ISwapListItem
{
    public struct Point { public Vector3 position, side; public float birth; public bool breakBefore; }

    public bool emitting = true;
    /// <summary>Seconds a point stays visible.</summary>
    public float time = 5f;
    public float startWidth = 0.3f, endWidth = 0.3f;
    public Color startColor = new(0.08f, 0.08f, 0.08f, 0.7f), endColor = new(0.08f, 0.08f, 0.08f, 0f);
    public float minVertexDistance = 0.15f;
    public TrailAlignment alignment = TrailAlignment.Local;
    /// <summary>Ring size: the most points kept.</summary>
    public int capacity = 256;

    Point[] _ring = Array.Empty<Point>(); // sized on the first emitted point
    int _head, _count;
    bool _wasEmitting;
    int ISwapListItem.Slot { get; set; } = -1;

    public int positionCount => _count;
    public Vector3 GetPosition(int i) => GetPoint(i).position;
    /// <summary>The i-th live point, oldest first.</summary>
    public Point GetPoint(int i) => _ring[(_head + i) % _ring.Length];

    protected override void OnEnable() { RenderWorld.Of().trails.Add(this); _wasEmitting = false; }
    protected override void OnDisable() { RenderWorld.Of().trails.Remove(this); Clear(); }

    /// <summary>Removes every point.</summary>
    public void Clear() { _head = 0; _count = 0; _wasEmitting = false; }

    internal void Sample(float now)
    {
        if (_ring.Length != Math.Max(4, capacity)) { _ring = new Point[Math.Max(4, capacity)]; _head = 0; _count = 0; }
        // age out
        while (_count > 0 && now - _ring[_head].birth > time) { _head = (_head + 1) % _ring.Length; _count--; }
        if (!emitting) { _wasEmitting = false; return; }
        var t = transform;
        var pos = t.position;
        if (_wasEmitting && _count > 0)
        {
            ref var last = ref _ring[(_head + _count - 1) % _ring.Length];
            if (Vector3.DistanceSquared(last.position, pos) < minVertexDistance * minVertexDistance) return;
        }
        if (_count == _ring.Length) { _head = (_head + 1) % _ring.Length; _count--; }
        ref var p = ref _ring[(_head + _count) % _ring.Length];
        p.position = pos;
        p.side = t.right;
        p.birth = now;
        p.breakBefore = !_wasEmitting;
        _count++;
        _wasEmitting = true;
    }
}
