using System.Numerics;

namespace Kestrune.Engine.Rendering.Gpu;

/// <summary>
/// The sky's geometry: unit directions, coloured by the sky shader at each vertex. The rings sit closest where
/// the colour changes fastest (the horizon, the sun's disc), so the gradient reads smooth between them.
/// </summary>
internal static class SkyMeshes
{
    const int Around = 48;

    static readonly float[] s_elevations =
    {
        -90f, -40f, -20f, -14.5f, -11f, -8f, -5f, -3f, -1.5f, -0.5f, 0f, 0.5f, 1.5f, 3f, 5f, 8f, 12f, 18f, 26f, 36f, 48f, 62f, 76f, 90f,
    };

    static readonly float[] s_sunRings =
    {
        0f, 0.008f, 0.016f, 0.025f, 0.035f, 0.045f, 0.055f, 0.065f, 0.08f, 0.1f, 0.13f, 0.17f, 0.22f, 0.3f, 0.4f, 0.52f, 0.66f, 0.82f, 1f,
    };

    /// <summary>The whole sphere of directions, in rings of elevation.</summary>
    public static Mesh Dome()
    {
        var rings = new float[s_elevations.Length];
        for (int i = 0; i < rings.Length; i++) rings[i] = s_elevations[i] * MathF.PI / 180f;
        return Rings("SkyDome", rings, (elevation, azimuth) =>
            new Vector3(MathF.Cos(elevation) * MathF.Cos(azimuth), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(azimuth)));
    }

    /// <summary>A cap round +Z out to <paramref name="radius"/> radians, the sun's disc and glow.</summary>
    public static Mesh SunCap(float radius)
    {
        var rings = new float[s_sunRings.Length];
        for (int i = 0; i < rings.Length; i++) rings[i] = s_sunRings[i] * radius;
        return Rings("SunCap", rings, (angle, azimuth) =>
            new Vector3(MathF.Sin(angle) * MathF.Cos(azimuth), MathF.Sin(angle) * MathF.Sin(azimuth), MathF.Cos(angle)));
    }

    static Mesh Rings(string name, float[] rings, Func<float, float, Vector3> at)
    {
        int cols = Around + 1;
        var v = new Vector3[rings.Length * cols];
        for (int r = 0; r < rings.Length; r++)
            for (int c = 0; c < cols; c++)
                v[r * cols + c] = at(rings[r], c * MathF.Tau / Around);
        var idx = new int[(rings.Length - 1) * Around * 6];
        int k = 0;
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int c = 0; c < Around; c++)
            {
                int a = r * cols + c, b = a + 1, d = a + cols, e = d + 1;
                idx[k++] = a; idx[k++] = d; idx[k++] = e;
                idx[k++] = a; idx[k++] = e; idx[k++] = b;
            }
        var colors = new Color[v.Length];
        Array.Fill(colors, Color.White);
        var m = new Mesh(name) { vertices = v, normals = (Vector3[])v.Clone(), colors = colors, indices = idx };
        m.RecalculateBounds();
        return m;
    }
}
