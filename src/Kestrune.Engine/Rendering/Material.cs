using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Rendering;

/// <summary>How a surface is shaded: a colour multiplied with the vertex colours, optional glow.</summary>
public sealed class Material : Asset
{
    public Color color = Color.White;
    /// <summary>Added light (head lamps, coins); black means none.</summary>
    public Color emission = Color.Black;
    /// <summary>Ignores the sun and ambient light (sky props, glowing strips).</summary>
    public bool unlit;
    /// <summary>Drawn after opaque surfaces with alpha blending and no depth writes.</summary>
    public bool transparent;
    /// <summary>Both faces are drawn (thin panels, flags).</summary>
    public bool doubleSided;
    /// <summary>0..1, strength of the sun's highlight (car paint shines, tarmac does not).</summary>
    public float gloss;
    /// <summary>False for the sky and effects that should not fade into the fog.</summary>
    public bool fog = true;

    public Material(string name = "Material") { this.name = name; }
    public Material(string name, Color color, float gloss = 0f) : this(name) { this.color = color; this.gloss = gloss; }

    /// <summary>The shared plain white material (vertex colours only).</summary>
    public static Material Default { get; } = new("Default");

    public Material Clone(string? newName = null) => new(newName ?? name)
    { color = color, emission = emission, unlit = unlit, transparent = transparent, doubleSided = doubleSided, gloss = gloss, fog = fog };
}
