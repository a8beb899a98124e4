using System.Numerics;

namespace Kestrune.Engine.Core;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public readonly Vector3 origin = origin;
    public readonly Vector3 direction = direction;

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Distance along the ray to a triangle (either face), or false when it misses.</summary>
    public bool IntersectTriangle(in Vector3 a, in Vector3 b, in Vector3 c, out float distance)
    {
        // Möller–Trumbore
        distance = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0f;
    }

    /// <summary>Distance along the ray to where it enters a sphere, or false when it misses.</summary>
    public bool IntersectSphere(in Vector3 centre, float radius, out float distance)
    {
        distance = 0;
        var m = origin - centre;
        float b = Vector3.Dot(m, direction), c = m.LengthSquared() - radius * radius;
        if (c > 0f && b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Distance along the ray to a plane through <paramref name="point"/>, or false when parallel or behind.</summary>
    public bool IntersectPlane(in Vector3 point, in Vector3 normal, out float distance)
    {
        distance = 0;
        float d = Vector3.Dot(normal, direction);
        if (MathF.Abs(d) < 1e-6f) return false;
        distance = Vector3.Dot(point - origin, normal) / d;
        return distance >= 0f;
    }

    /// <summary>
    /// The point of the line through <paramref name="point"/> along <paramref name="axis"/> (unit) nearest to this ray,
    /// as a signed distance along the axis: how far a handle dragged along that axis has moved.
    /// </summary>
    public float ClosestOnLine(in Vector3 point, in Vector3 axis)
    {
        var w = origin - point;
        float b = Vector3.Dot(direction, axis), d = Vector3.Dot(direction, w), e = Vector3.Dot(axis, w);
        float den = 1f - b * b;
        if (den < 1e-6f) return e; // looking along the axis: no reliable answer, keep the projection
        return (e - b * d) / den;
    }
}
