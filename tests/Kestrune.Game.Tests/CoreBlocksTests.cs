/*
 * Tests the singleton bases and Timer inside stepped TestGames. Time moves only when a test calls
 * Frames, For or Until, so results can be checked between two steps. The static entry points, such
 * as Mgr.ins, DataManager.ins and Time, answer for the current game, which is the one created or
 * stepped last.
 */
using Kestrune.Engine.Core;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Tests;

public class CoreBlocksTests
{
    sealed class Mgr : SingletonComponent<Mgr> { }
    sealed class Plain { }
    sealed class Box : Singleton<Plain> { }

    [Fact]
    public void Singleton_FirstWins_SecondDestroysItsObject_EmptyAfterSceneChange()
    {
        using var g = new TestGame();
        var rt = g.Session.Runtime;
        rt.Scenes.Register("T", _ => { });
        rt.Scenes.LoadSceneNow("T");
        var a = new GameObject("a").AddComponent<Mgr>();
        var b = new GameObject("b").AddComponent<Mgr>();
        g.Frames(0.05);
        Assert.Same(a, Mgr.ins);
        // Compared with == because the variable still holds a reference; it is the engine's
        // comparison that reports a destroyed object as null.
        Assert.True(b == null);
        Assert.True(Mgr.Exists());
        rt.Scenes.LoadSceneNow("T");
        Assert.False(Mgr.Exists());
        Assert.True(Mgr.ins == null);
        var c = new GameObject("c").AddComponent<Mgr>();
        Assert.Same(c, Mgr.ins);

        var i1 = Box.Instance;
        Assert.Same(i1, Box.Instance);
        Box.ResetKey();
        Assert.NotSame(i1, Box.Instance);
    }

    [Fact]
    public void TwoGamesInOneProcess_EachSeeTheirOwnManagersAndRecord()
    {
        using var a = new TestGame();
        a.Until(() => DataManager.ins && DataManager.ins.isLoaded, 10, "the first game's record");
        var aData = DataManager.ins;
        aData.playerData.gold = 111;
        using var b = new TestGame();
        b.Until(() => DataManager.ins && DataManager.ins.isLoaded, 10, "the second game's record");
        Assert.NotSame(aData, DataManager.ins);
        Assert.NotEqual(111, DataManager.ins.playerData.gold);
        // Read through the static Time while b is current, then compared with b's own runtime
        // after a has been stepped: a's frames must not count for b.
        var bFrame = Time.frameCount;
        a.For(0.1); // stepping a game makes it the current one again
        Assert.Same(aData, DataManager.ins);
        Assert.Equal(111, DataManager.ins.playerData.gold);
        Assert.Equal(bFrame, b.Session.Runtime.Time.frameCount);
    }

    [Fact]
    public void Timer_NeverRunsInline_DiesWithOwner_WaitsOutTimeScaleZero()
    {
        using var g = new TestGame();
        var rt = g.Session.Runtime;
        rt.Scenes.Register("T", _ => { });
        rt.Scenes.LoadSceneNow("T");
        var owner = new GameObject("o").AddComponent<Mgr>();
        int runs = 0;
        Timer.Schedule(owner, 0, () => runs++);
        Assert.Equal(0, runs);
        g.Frames(1 / 60.0);
        Assert.Equal(1, runs);

        var doomed = new GameObject("d").AddComponent<Mgr>();
        // Adds 100, so a wrong run of this callback could not be mistaken for one of the owner's,
        // which add 1.
        Timer.Schedule(doomed, 0.5f, () => runs += 100);
        EngineObject.Destroy(doomed.gameObject);
        g.Frames(1);
        Assert.Equal(1, runs);

        Time.timeScale = 0;
        Timer.Schedule(owner, 0.5f, () => runs++);
        g.Frames(2);
        Assert.Equal(1, runs);
        Time.timeScale = 1;
        // The 2 s at time scale zero count for nothing. After 0.45 s the 0.5 s delay is still
        // open; another 0.1 s makes 0.55 s and it fires.
        g.Frames(0.45);
        Assert.Equal(1, runs);
        g.Frames(0.1);
        Assert.Equal(2, runs);
    }
}
