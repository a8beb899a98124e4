using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Rendering;

public enum LightType { Directional }

/// <summary>The sun: shines along its object's forward axis (+Z).</summary>
public sealed class Light : Component, ISwapListItem
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    int ISwapListItem.Slot { get; set; } = -1;

    /// <summary>Direction the light travels (world space).</summary>
    public Vector3 direction => transform.forward;

    protected override void OnEnable() => RenderWorld.Of().lights.Add(this);
    protected override void OnDisable() => RenderWorld.Of().lights.Remove(this);
}

/// <summary>Sky, ambient light and fog of one runtime's world (<see cref="RenderWorld.settings"/>), set by a scene's <see cref="WorldLook"/>.</summary>
public sealed class RenderSettings
{
    /// <summary>Sun used when the scene has no enabled light.</summary>
    public static readonly Vector3 defaultSunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));

    /// <summary>Sky colour straight up.</summary>
    public Color skyTop;
    /// <summary>Sky colour at the horizon; distant geometry fades into the sky's colour.</summary>
    public Color skyHorizon;
    /// <summary>Colour below the horizon (seen past the track's edge).</summary>
    public Color skyBottom;
    /// <summary>Ambient light from above and from below (soft hemisphere light).</summary>
    public Color ambientSky, ambientGround;
    /// <summary>Linear fog between these distances from the camera.</summary>
    public float fogStart, fogEnd;
    public bool fog;

    public RenderSettings() => Reset();

    public void Reset()
    {
        skyTop = new(0.30f, 0.55f, 0.92f); skyHorizon = new(0.78f, 0.88f, 0.97f); skyBottom = new(0.55f, 0.62f, 0.70f);
        ambientSky = new(0.50f, 0.56f, 0.66f); ambientGround = new(0.30f, 0.27f, 0.24f);
        fogStart = 60f; fogEnd = 320f; fog = true;
    }
}
