using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Core;

namespace Kestrune.Game.Content;

/// <summary>The finish line's fireworks.</summary>
public class LevelEnd : SingletonComponent<LevelEnd>
{
    public GameObject objFxFirework;
    List<ParticleSystem> _fireworks;

    // Found and sized while the level loads, so the finish frame allocates nothing for them.
    protected override void Start()
    {
        if (!objFxFirework) return;
        _fireworks = objFxFirework.GetComponentsInChildren<ParticleSystem>(true);
        foreach (var ps in _fireworks) ps.Reserve();
    }

    public void ShowFirework()
    {
        if (!objFxFirework) return;
        objFxFirework.SetActive(true);
        _fireworks ??= objFxFirework.GetComponentsInChildren<ParticleSystem>(true);
        // Play skips effects whose objects are inactive, as a search of the active ones did.
        foreach (var ps in _fireworks) if (ps) ps.Play();
    }
}
