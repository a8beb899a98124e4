/*
 * Holds a level root's public amount and plays the finish fireworks, which callers reach through
 * LevelEnd's single instance.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Core;

namespace Kestrune.Game.Play;

/// <summary>The root of a level template.</summary>
public class Level : Component
{
    public int cointAmount;
}

/// <summary>The finish line's fireworks.</summary>
public class LevelEnd : SingletonComponent<LevelEnd>
{
    public GameObject objFxFirework;

    public void ShowFirework()
    {
        // With no fireworks object assigned, the call does nothing.
        if (!objFxFirework) return;
        objFxFirework.SetActive(true);
        foreach (var ps in objFxFirework.GetComponentsInChildren<ParticleSystem>()) ps.Play();
    }
}
