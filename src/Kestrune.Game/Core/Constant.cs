/*
 * Holds the scene names as constants, giving callers one shared spelling.
 */
namespace Kestrune.Game.Core;

public static class Constant
{
    public const string SCENE_LOADING = "Loading";
    public const string SCENE_HOME = "Home";
    public const string SCENE_GAMEPLAY = "GamePlay";
}
