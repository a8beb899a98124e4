using Kestrune.Engine.Core;

namespace Kestrune.Game.Ads;

/// <summary>What the ad layer needs from the game above it; the game flow provides it.</summary>
public interface IAdsHost
{
    /// <summary>The selected level's index (from 0): it decides the interstitial network order.</summary>
    int LevelSelected { get; }
    /// <summary>The owner of delayed tasks that must survive scene changes.</summary>
    Component Scheduler { get; }
    /// <summary>The screens exist (the no-ads state waits for them).</summary>
    bool ScreensReady { get; }
}
