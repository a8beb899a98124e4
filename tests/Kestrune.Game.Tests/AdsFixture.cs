/*
 * Wraps a TestGame whose simulated networks follow a JSON settings string, and gives tests short
 * access to its clocks, events and block panel. The constructor prepares the store and then begins
 * the game; disposing the fixture disposes the game.
 */
using Kestrune.Engine.Core;
using Kestrune.Game.Ads;
using Kestrune.Game.AdSim;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Menus;

namespace Kestrune.Game.Tests;

/// <summary>A headless game with the ad simulation set as a test needs it.</summary>
public sealed class AdsFixture : IDisposable
{
    public readonly TestGame Game;

    public AdsFixture(string ads = "{}", bool firstLaunch = false, string dataDir = null, DateTime? clock = null, Action<TestGame> beforeBegin = null)
    {
        Game = new TestGame(dataDir: dataDir, clock: clock, ads: ads);
        // Marks the player as returning, unless a reused data folder already has the key. This and
        // beforeBegin must come before Begin, as start-up reads the store.
        if (!firstLaunch && !Game.Store.HasKey("first-open")) Game.Store.SetInt("first-open", 2);
        beforeBegin?.Invoke(Game);
        Game.Begin();
    }

    public AdSimulator Sim => Game.Session.Runtime.Services.Get<AdSimulator>();
    public Runtime Rt => Game.Session.Runtime;
    public float Scaled => Rt.Time.time;
    public float Real => Rt.Time.unscaledTime;

    /// <summary>To the home screen; an app-open ad on the way is closed.</summary>
    public void ToHome()
    {
        // Stops at an ad too, since an app-open ad suspends the game and home would not be reached
        // until it closes.
        Game.Until(() => Sim.Showing is not null || (Game.Session.SceneName == Constant.SCENE_HOME && UIManager.ins.uiHome.gameObject.activeSelf), 60, "home or an ad");
        if (Sim.Showing is not null) Sim.CloseNow();
        Game.Until(() => Game.Session.SceneName == Constant.SCENE_HOME && UIManager.ins.uiHome.gameObject.activeSelf, 60, "the home screen");
        Game.For(1.5);
    }

    public void UntilShowing(string what, double seconds = 10) => Game.Until(() => Sim.Showing == what, seconds, what + " showing");

    /// <summary>
    /// Pass an EventCount taken earlier to get the names logged since then.
    /// </summary>
    public List<string> EventsSince(int index) => Game.Session.Analytics.Events.Skip(index).Select(e => e.name).ToList();
    public int EventCount => Game.Session.Analytics.Events.Count;

    public bool Blocked => AdsManager.ins.panelBlockControl.activeSelf;

    public void Dispose() => Game.Dispose();
}
