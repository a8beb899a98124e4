/*
 * Builds a closed ten-sided showroom as children of a given object: the surroundings, one light,
 * and three renderers for the room, its glowing strips and the turntable. Build takes its meshes
 * and materials from one Parts instance, whose field initializers run Room, Glow and Turntable
 * when s_parts.Value is first read in a runtime. Room and Glow each compute the wall corners from
 * Sides, Radius and Height with the same sum, so a change to it in one must be made in the other.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;

namespace Kestrune.Game.Content;

/// <summary>The showroom around the display car: a turntable, a closed room with light strips, warm light.</summary>
public static class GarageLook
{
    // Built once per runtime: its renderer uploads them, and another runtime has its own GPU context.
    sealed class Parts
    {
        public readonly Material plain = new("Garage", Color.White, 0.2f);
        public readonly Material glowMat = new("GarageGlow") { unlit = true, fog = false };
        public readonly Material tableMat = new("Turntable", Color.White, 0.5f);
        public readonly Mesh room = Room(), glow = Glow(), turntable = Turntable();
    }

    static readonly RuntimeLocal<Parts> s_parts = new(static () => new Parts());

    /// <summary>
    /// Adds its objects without looking for earlier ones, so a second call on the same garage would
    /// double everything.
    /// </summary>
    public static void Build(GameObject garage)
    {
        var parts = s_parts.Value;

        var look = garage.AddComponent<WorldLook>();
        look.skyTop = new Color(0.05f, 0.06f, 0.09f); look.skyHorizon = new Color(0.1f, 0.11f, 0.15f); look.skyBottom = new Color(0.05f, 0.05f, 0.07f);
        look.ambientSky = new Color(0.55f, 0.56f, 0.66f); look.ambientGround = new Color(0.24f, 0.22f, 0.26f);
        look.fog = false;

        var sun = new GameObject("GarageLight", garage.transform);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.95f, 0.88f);
        light.intensity = 0.95f;
        sun.transform.rotation = MathEx.LookRotation(new Vector3(0.35f, -0.85f, 0.4f), Vector3.UnitY);

        MeshRenderer.Add(new GameObject("Room", garage.transform), parts.room, parts.plain);
        MeshRenderer.Add(new GameObject("LightStrips", garage.transform), parts.glow, parts.glowMat);
        MeshRenderer.Add(new GameObject("Turntable", garage.transform), parts.turntable, parts.tableMat);
    }

    /// <summary>
    /// Radius is measured to the corners: the flat walls stand only 13 × cos 18° ≈ 12.4 from the
    /// middle.
    /// </summary>
    const int Sides = 10;
    const float Radius = 13f, Height = 6.5f;

    static Mesh Room()
    {
        var b = new MeshBuilder();
        var wall = new Color(0.32f, 0.34f, 0.4f);
        var floor = new Color(0.2f, 0.21f, 0.24f);
        // checkered floor tiles around the turntable
        for (int x = -7; x < 7; x++)
            for (int z = -7; z < 7; z++)
            {
                // The low bit gives the right parity for negative sums too: -7 + -6 = -13 has it
                // set. Tiles are 2 wide and reach from -14 to 14, past the corners at 13, so no
                // gap opens at the walls.
                var c = ((x + z) & 1) == 0 ? floor : floor.Scaled(1.25f);
                b.AddQuad(new(x * 2f, 0, z * 2f), new(x * 2f + 2f, 0, z * 2f), new(x * 2f + 2f, 0, z * 2f + 2f), new(x * 2f, 0, z * 2f + 2f), c, Vector3.UnitY);
            }
        // Half a side's angle, 18°: side 0 runs from 18° to 54° and side 9 is centred on 0°, so a
        // flat wall rather than a corner crosses the X axis.
        float a0 = MathF.PI / Sides;
        for (int i = 0; i < Sides; i++)
        {
            float a = i * MathF.Tau / Sides + a0, an = (i + 1) * MathF.Tau / Sides + a0;
            var p0 = new Vector3(MathF.Cos(a) * Radius, 0, MathF.Sin(a) * Radius);
            var p1 = new Vector3(MathF.Cos(an) * Radius, 0, MathF.Sin(an) * Radius);
            var up = new Vector3(0, Height, 0);
            // Points from the wall's middle to the room's axis. Its length is about 25, so it is
            // normalized before it serves as a distance.
            var inward = -(p0 + p1);
            b.AddQuad(p0, p1, p1 + up, p0 + up, i % 2 == 0 ? wall : wall.Scaled(1.08f), inward);
            // The skirting stands 0.06 off the wall and the painted panels half that, so no two
            // surfaces share a plane and flicker.
            var inset = Vector3.Normalize(inward) * 0.06f;
            b.AddQuad(p0 + inset, p1 + inset, p1 + inset + new Vector3(0, 0.4f, 0), p0 + inset + new Vector3(0, 0.4f, 0), new Color(0.12f, 0.12f, 0.14f), inward);
            if (i % 2 == 1)
            {
                // painted panels between the light bands
                var accent = i % 4 == 1 ? new Color(0.9f, 0.45f, 0.12f) : new Color(0.15f, 0.55f, 0.6f);
                // Panels cover the middle 60% of the odd sides. The gap between their heights, 2.1
                // to 3.0, leaves room for the neon line that Glow draws at 2.4.
                var q0 = Vector3.Lerp(p0, p1, 0.2f) + inset * 0.5f; var q1 = Vector3.Lerp(p0, p1, 0.8f) + inset * 0.5f;
                b.AddQuad(q0 + new Vector3(0, 3.0f, 0), q1 + new Vector3(0, 3.0f, 0), q1 + new Vector3(0, 5.2f, 0), q0 + new Vector3(0, 5.2f, 0), accent, inward);
                b.AddQuad(q0 + new Vector3(0, 0.8f, 0), q1 + new Vector3(0, 0.8f, 0), q1 + new Vector3(0, 2.1f, 0), q0 + new Vector3(0, 2.1f, 0), wall.Scaled(0.7f), inward);
            }
            // One slice of a fan whose tip is the point above the room's middle; ten of them close
            // the ceiling.
            b.AddTriangle(p0 + up, p1 + up, up, new Color(0.16f, 0.17f, 0.2f), -Vector3.UnitY);
        }
        return b.ToMesh("Garage room");
    }

    static Mesh Glow()
    {
        var b = new MeshBuilder();
        var strip = new Color(0.95f, 0.97f, 1f);
        var neon = new Color(0.2f, 0.75f, 1f);
        for (int i = 0; i < 5; i++)
        {
            float x = -4f + i * 2f;
            // Centred half its 0.04 thickness below the ceiling, so its top is flush with it.
            b.AddBox(new Vector3(x, Height - 0.02f, 0), new Vector3(0.25f, 0.04f, 9f), strip);
        }
        float a0 = MathF.PI / Sides;
        for (int i = 0; i < Sides; i++)
        {
            float a = i * MathF.Tau / Sides + a0, an = (i + 1) * MathF.Tau / Sides + a0;
            // Drawn in by 0.05 at the corners, about 0.048 at the flat wall, which clears the
            // panels at 0.03.
            var p0 = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (Radius - 0.05f);
            var p1 = new Vector3(MathF.Cos(an), 0, MathF.Sin(an)) * (Radius - 0.05f);
            var y = new Vector3(0, 2.4f, 0);
            b.AddQuad(p0 + y, p1 + y, p1 + y + new Vector3(0, 0.08f, 0), p0 + y + new Vector3(0, 0.08f, 0), neon, -(p0 + p1));
        }
        return b.ToMesh("Garage lights");
    }

    static Mesh Turntable()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.08f, 0), 3.4f, 0.16f, 32, new Color(0.45f, 0.47f, 0.52f), null, new Color(0.55f, 0.57f, 0.62f));
        // The disc below ends at 0.16, so this thinner plate lies on it from 0.16 to 0.17.
        b.AddCylinder(new Vector3(0, 0.165f, 0), 3.0f, 0.01f, 32, new Color(0.38f, 0.4f, 0.45f));
        b.AddCylinder(new Vector3(0, 0.02f, 0), 3.55f, 0.04f, 32, new Color(0.2f, 0.7f, 1f));
        return b.ToMesh("Turntable");
    }
}
