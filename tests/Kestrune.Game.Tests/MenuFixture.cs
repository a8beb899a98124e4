using Kestrune.Automation;
using Kestrune.Engine.Core;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;

namespace Kestrune.Game.Tests;

/// <summary>A headless game on a later launch, brought to the home screen of the "Home" scene.</summary>
public sealed class MenuFixture : IDisposable
{
    public readonly TestGame Game;

    public MenuFixture(Action<TestGame> beforeBegin = null, DateTime? clock = null, string dataDir = null)
    {
        Game = new TestGame(dataDir: dataDir, clock: clock);
        Game.Store.SetInt("RemoveAds", 1); // the loading bar runs fast
        if (!Game.Store.HasKey("first-open")) Game.Store.SetInt("first-open", 2);
        beforeBegin?.Invoke(Game);
        Game.Begin();
        Game.Until(() => Game.Session.SceneName == Constant.SCENE_HOME && HomeManager.ins && Ui.uiHome.gameObject.activeSelf, 60, "the home screen");
        Game.For(1.2); // the fade clears
    }

    public UIManager Ui => UIManager.ins;
    public PlayerData Record => DataManager.ins.playerData;
    public double Now => Game.Session.Runtime.Time.unscaledTime;

    /// <summary>Runs one scenario step (tap, tap-item, slide, ...) now.</summary>
    public void Step(string line)
    {
        var parts = line.Split(' ');
        var step = ScenarioSteps.Create(new StepArgs(parts[0], parts[1..], string.Join(' ', parts[1..])));
        var ctx = new ScenarioContext(Game.Session);
        if (!step.Begin(ctx)) Game.Until(() => { Game.Session.Host.Frame(); return step.AfterFrame(ctx); }, 120, line);
    }

    public bool Shown(UIComponent s) => s && s.gameObject.activeSelf;

    public void Dispose() => Game.Dispose();
}
