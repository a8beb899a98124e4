using System.Numerics;

namespace Kestrune.Game.Core;

/// <summary>A linear remap and projectile formulas.</summary>
public static class Ultities
{
    public static float gravity = 10f;

    public static float GetValue(float value, float floor, float ceiling, float min, float max) =>
        floor == ceiling ? 0f : (value - floor) * (max - min) / (ceiling - floor) + min;

    public static Vector2 CalculateLinePoint(Vector2 throwPoint, Vector2 force, float wind, float t) =>
        new(throwPoint.X + force.X * t + 0.5f * wind * t * t, throwPoint.Y + force.Y * t - 0.5f * gravity * t * t);

    public static float TimeToTarget(Vector2 throwPoint, Vector2 force, Vector2 targetPoint, float wind)
    {
        float dx = targetPoint.X - throwPoint.X, dy = targetPoint.Y - throwPoint.Y;
        return MathF.Sqrt(2f * (dx * force.Y - dy * force.X) / (gravity * force.X + force.Y * wind));
    }

    public static float CaculateRatioVelocity(Vector2 throwPoint, Vector2 force, Vector2 targetPoint, float wind)
    {
        float T = TimeToTarget(throwPoint, force, targetPoint, wind);
        float dx = targetPoint.X - throwPoint.X;
        return (dx - 0.5f * wind * T * T) / T / force.X;
    }

    public static T ParseEnum<T>(string value) where T : struct, Enum => GameHelper.ToEnum<T>(value);

    public static List<T> SortOrder<T>(IEnumerable<T> list) => list.OrderBy(_ => Guid.NewGuid()).ToList();
}
