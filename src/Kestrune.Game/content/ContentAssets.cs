namespace Kestrune.Game;

/// <summary>Registers the generated models, effects and pictures under their resource names.</summary>
public static partial class ContentAssets
{
    public static void Register()
    {
    }
}
