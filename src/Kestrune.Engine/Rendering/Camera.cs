using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +Z with +Y up. The world is left-handed
/// (+X right, +Y up, +Z forward); the view matrix maps it into the right-handed space OpenGL expects
/// by sending the camera's forward to -Z, which mirrors X once so the picture comes out the right way round.
/// </summary>
public sealed class Camera : Component, ISwapListItem
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    int ISwapListItem.Slot { get; set; } = -1;

    /// <summary>The camera that draws the world: the first enabled one tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main => RenderWorld.Of().MainCamera;

    public static int ScreenWidth => Math.Max(1, Screen.width);
    public static int ScreenHeight => Math.Max(1, Screen.height);
    public float aspect => (float)ScreenWidth / ScreenHeight;

    protected override void OnEnable() => RenderWorld.Of().cameras.Add(this);
    protected override void OnDisable() => RenderWorld.Of().cameras.Remove(this);

    /// <summary>World to view space (row vectors, System.Numerics order): camera at the origin looking down -Z.</summary>
    public Matrix4x4 worldToCameraMatrix => ViewMatrix(transform.position, transform.rotation);

    /// <summary>The view matrix of an eye at <paramref name="eye"/> turned by <paramref name="q"/> (looking along its +Z).</summary>
    public static Matrix4x4 ViewMatrix(Vector3 eye, Quaternion q)
    {
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), Vector3.Dot(f, eye), 1);
    }

    public Matrix4x4 ProjectionMatrix(float aspectRatio) => Perspective(fieldOfView, aspectRatio, nearClipPlane, farClipPlane);

    /// <summary>A perspective projection (vertical field of view in degrees).</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspectRatio, float near, float far)
    {
        float n = MathF.Max(near, 0.001f), fa = MathF.Max(far, n + 0.01f);
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathEx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspectRatio, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2f * fa * n / (n - fa), 0);
    }

    public Matrix4x4 projectionMatrix => ProjectionMatrix(aspect);

    /// <summary>
    /// World point to viewport: x and y 0..1 from the bottom-left corner, z the distance in front of the camera
    /// (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var t = transform;
        var d = p - t.position;
        var q = t.rotation;
        float x = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, q));
        float y = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, q));
        float z = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, q));
        float th = MathF.Tan(fieldOfView * MathEx.Deg2Rad * 0.5f);
        float zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(0.5f + 0.5f * x / (zz * th * aspect), 0.5f + 0.5f * y / (zz * th), z);
    }

    /// <summary>World point to pixels: x from the left, y from the bottom, z the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        return new Vector3(v.X * ScreenWidth, v.Y * ScreenHeight, v.Z);
    }

    /// <summary>Ray from the camera through a window pixel (x from the left, y from the top, as the mouse reports it).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var (o, d) = ViewportPointToRay(new Vector3(pixel.X / ScreenWidth, 1f - pixel.Y / ScreenHeight, 0));
        return new Ray(o, d);
    }

    /// <summary>World point to a window pixel (x from the left, y from the top); z is the distance in front (negative behind).</summary>
    public Vector3 WorldToPixel(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        return new Vector3(v.X * ScreenWidth, (1f - v.Y) * ScreenHeight, v.Z);
    }

    /// <summary>Ray from the camera through a viewport point (0..1, bottom-left origin): origin and unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector3 v)
    {
        var t = transform;
        var q = t.rotation;
        float th = MathF.Tan(fieldOfView * MathEx.Deg2Rad * 0.5f);
        var dir = Vector3.Transform(Vector3.UnitZ, q)
                + Vector3.Transform(Vector3.UnitX, q) * ((v.X * 2f - 1f) * th * aspect)
                + Vector3.Transform(Vector3.UnitY, q) * ((v.Y * 2f - 1f) * th);
        return (t.position, Vector3.Normalize(dir));
    }
}
