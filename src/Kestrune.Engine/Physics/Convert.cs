/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter, so
 * values can cross the library boundary in either direction; the argument's type picks the
 * overload, and a rotation matrix is made by converting the quaternion first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Kestrune.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter's math types (same layout, same conventions).</summary>
internal static class J
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static JVector V(in Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static JQuaternion Q(in Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix M(in Quaternion q) => JMatrix.CreateFromQuaternion(Q(q));
}
