using Kestrune.Engine.Core;

namespace Kestrune.Game.Flow;

/// <summary>
/// How long the loading screens stay. Window tests wait them out in real time, so their harness may cut
/// them to the work behind them: the start-up bar fills at once when nothing holds it, the scene-change
/// cover shows for a moment.
/// </summary>
public sealed class LoadingPace
{
    public bool Fast;

    /// <summary>Whether the current run's loading screens are cut short.</summary>
    public static bool FastNow => Runtime.Current.Services.Get<LoadingPace>()?.Fast == true;
}
