/*
 * Walks the effect and trail tables of EffectPrefabs once in Register, so that each prefab can
 * then be loaded from Resources by name.
 */
using Kestrune.Engine.Core;

namespace Kestrune.Game.Content;

/// <summary>Registers the effects and the nitro trails.</summary>
public sealed class EffectPrefabsInstaller : IContentInstaller
{
    public void Register()
    {
        foreach (var (name, build) in EffectPrefabs.Effects) Resources.Register(name, new Prefab(name, build));
        for (int i = 0; i < EffectPrefabs.TrailCount; i++) Resources.Register(EffectPrefabs.TrailName(i), EffectPrefabs.Trail(i));
    }
}
