using Kestrune.Engine.Core;

namespace Kestrune.Automation;

/// <summary>
/// The quit event takes some seconds longer (the script step "slow-quit"): what a second quit signal does
/// while the game is still saving can then be seen from outside.
/// </summary>
sealed class SlowQuit : Component
{
    public double seconds;

    protected override void OnApplicationQuit()
    {
        Log.Info($"The quit event is held {seconds:0.###} s.");
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }
}
