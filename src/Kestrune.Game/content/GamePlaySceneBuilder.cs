using Kestrune.Engine.Core;

namespace Kestrune.Game;

/// <summary>The "GamePlay" scene: one level run.</summary>
public static class GamePlaySceneBuilder
{
    public static void Build(Scene scene)
    {
        new GameObject("Level");
    }
}
