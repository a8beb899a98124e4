using Kestrune.Engine.Core;

namespace Kestrune.Game.Content;

/// <summary>The root of a level template.</summary>
public class Level : Component
{
    public int cointAmount;
}
