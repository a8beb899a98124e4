using System.Text.Json.Nodes;
using Kestrune.Engine.Core;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Game.Tests;

/// <summary>A later launch (tutorial done) that starts level runs from home as the start card does.</summary>
public sealed class InLevelFixture : IDisposable
{
    public readonly MenuFixture Menu;
    public TestGame Game => Menu.Game;
    public UIManager Ui => UIManager.ins;
    public IngameManager Im => IngameManager.ins;
    public TarvixCarController Car => IngameManager.ins.carController;
    public PlayerData Record => DataManager.ins.playerData;
    public int Gold => Record.gold;

    public InLevelFixture(Action<TestGame> beforeBegin = null)
    {
        Menu = new MenuFixture(g => { g.Store.SetInt("TutUI", 1); beforeBegin?.Invoke(g); });
    }

    public static bool Shown(Component s) => s && s.gameObject.activeSelf;

    /// <summary>Starts level <paramref name="index"/> and waits until its run is built and the cover has cleared.</summary>
    public void Play(int index)
    {
        var old = IngameManager.ins;
        LevelStart.Play(index);
        WaitForRun(old);
    }

    public void WaitForRun(IngameManager old)
    {
        Game.Until(() => Game.Session.SceneName == Constant.SCENE_GAMEPLAY && IngameManager.ins && !ReferenceEquals(IngameManager.ins, old)
                         && IngameManager.ins.carController && IngameManager.ins.carController.carRigidbody && Shown(Ui.uiControl), 60, "a level run");
        Game.For(1.2);
    }

    /// <summary>Ends the run at the finish line with this time and coin count, and waits for the victory screen.</summary>
    public void Win(float time, int coins = 0)
    {
        Im.timeRun = time;
        Im.coinCount = coins;
        Car.Finish();
        Game.Until(() => Shown(Ui.uiVictory), 5, "the victory screen");
        Game.For(2); // stars and counts settle
    }

    public void Die()
    {
        Car.Die();
        Game.For(2.05);
    }

    public void Step(string line) => Menu.Step(line);

    /// <summary>The save record as stored right now (not the live one).</summary>
    public JsonNode Stored => JsonNode.Parse(Game.Store.GetString(DataManager.PLAYER_DATA, "{}"));

    public int Count(string ev) => Game.EventNames.Count(n => n == ev);

    public void Dispose() => Menu.Dispose();
}
