using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Moves its element to <see cref="newPos"/> on screens narrower than 3:2 (and in portrait).</summary>
public class checkUIDevice : Component
{
    public RectTransform trans;
    public Vector2 newPos;

    protected override void OnEnable()
    {
        trans = GetComponent<RectTransform>();
        if (trans is null) return;
        trans.anchoredPosition = Place(Screen.width, Screen.height, newPos);
    }

    /// <summary>The anchored position for a screen of that size.</summary>
    public static Vector2 Place(int width, int height, Vector2 narrowPos)
    {
        float ratio = height == 0 ? float.PositiveInfinity : (float)width / height;
        return ratio < 1.5f ? narrowPos : Vector2.Zero;
    }
}
