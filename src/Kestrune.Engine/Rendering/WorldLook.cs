using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// A scene's sky, ambient light and fog: applied to its world's <see cref="RenderSettings"/> while enabled and
/// put back to the defaults when its scene goes, so one scene's look never leaks into the next.
/// </summary>
public sealed class WorldLook : Component
{
    public Color skyTop = new(0.30f, 0.55f, 0.92f), skyHorizon = new(0.78f, 0.88f, 0.97f), skyBottom = new(0.55f, 0.62f, 0.70f);
    public Color ambientSky = new(0.50f, 0.56f, 0.66f), ambientGround = new(0.30f, 0.27f, 0.24f);
    public float fogStart = 60f, fogEnd = 320f;
    public bool fog = true;

    protected override void OnEnable() => Apply();
    protected override void OnDisable() => RenderWorld.Of().settings.Reset();

    public void Apply()
    {
        var s = RenderWorld.Of().settings;
        s.skyTop = skyTop; s.skyHorizon = skyHorizon; s.skyBottom = skyBottom;
        s.ambientSky = ambientSky; s.ambientGround = ambientGround;
        s.fogStart = fogStart; s.fogEnd = fogEnd; s.fog = fog;
    }
}
