using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;

namespace Kestrune.Game.Tests;

/// <summary>A headless game brought into a level run (the first launch goes straight into level 0).</summary>
public sealed class PlayFixture : IDisposable
{
    public readonly TestGame Game;

    public PlayFixture(Action<TestGame> beforeBegin = null, int seed = 1, string dataDir = null)
    {
        Game = new TestGame(dataDir, seed: seed);
        Game.Store.SetInt("RemoveAds", 1); // the loading bar runs fast
        beforeBegin?.Invoke(Game);
        Game.Begin();
        WaitForRun(null);
    }

    public IngameManager Im => IngameManager.ins;
    public TarvixCarController Car => IngameManager.ins.carController;
    public TrackInfo Track => IngameManager.ins.currentLevel.GetComponent<TrackInfo>();
    public Rigidbody Body => Car.carRigidbody;
    public float Now => Game.Session.Runtime.Time.time;

    /// <summary>Runs until a new run (not <paramref name="old"/>) is built and its car has had its first frame.</summary>
    public void WaitForRun(IngameManager old)
    {
        Game.Until(() => Game.Session.SceneName == Constant.SCENE_GAMEPLAY && IngameManager.ins && !ReferenceEquals(IngameManager.ins, old)
                         && IngameManager.ins.carController && IngameManager.ins.carController.carRigidbody, 60, "a level run");
        Game.For(0.1);
    }

    /// <summary>Starts level <paramref name="index"/> as the start card does and waits for its run.</summary>
    public void Play(int index, bool revive = false)
    {
        var old = IngameManager.ins;
        if (revive) { GameManager.ins.levelSelected = index; LevelStart.Revive(); }
        else LevelStart.Play(index);
        WaitForRun(old);
    }

    public TarvixTouchInput Button(string c) => DriveButtons.For(c);

    /// <summary>Moves the car onto a long flat strip far from the track (no triggers there).</summary>
    public void PutCarOnTestStrip()
    {
        var strip = new GameObject("strip");
        strip.transform.position = new Vector3(5000, -0.5f, 1000);
        strip.AddComponent<BoxCollider>().size = new Vector3(2400, 1, 2400);
        Body.Teleport(new Vector3(5000, 0.1f, 0), Quaternion.Identity);
        Game.For(1.5);
    }

    public float Kmh => Body.velocity.Length() * 3.6f;

    public void Dispose() => Game.Dispose();
}
