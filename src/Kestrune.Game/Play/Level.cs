using Kestrune.Engine.Core;

namespace Kestrune.Game.Play;

/// <summary>The root of a level template.</summary>
public class Level : Component
{
    public int cointAmount;
}
