using Kestrune.Engine.Core;

namespace Kestrune.Game.Core;

/// <summary>The upper parts' services as the lower parts see them; null until their owners are awake.</summary>
public static class GameLinks
{
    public static IGameFlow Flow => Runtime.Current.Services.Get<IGameFlow>();
    public static IScreenBlocker Screens => Runtime.Current.Services.Get<IScreenBlocker>();
}
