using Kestrune.Engine.Core;

namespace Kestrune.Game.Core;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
