/*
 * Covers the rules of a run: template choice, start and revive, the play count with its offer,
 * coins, finish, death and checkpoints. Most tests start a level through PlayFixture and call the
 * car's OnTriggerEnter with a collider of the track, which applies a trigger's rule without
 * driving there. Delayed effects are then awaited by stepping the game and timed against its own
 * clock. State that outlasts a run, such as the revive pose and flags, sits in GameManager.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Game.Content;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Offers;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Game.Tests;

public class PlayRunTests
{
    /// <summary>
    /// The first test covers a screen that does not exist, which counts as not shown.
    /// </summary>
    static bool Shown(UIComponent s) => s && s.gameObject.activeSelf;

    [Fact]
    public void TemplateChoice_OwnUpTo29_RandomSevenTo30Beyond()
    {
        var rng = new Random(3);
        Assert.Equal(1, IngameManager.TemplateFor(0, rng));
        Assert.Equal(30, IngameManager.TemplateFor(29, rng));
        var seen = new HashSet<int>();
        // 2000 draws over 24 templates leave practically no chance of missing one, and the fixed
        // seed makes the outcome repeatable.
        for (int i = 0; i < 2000; i++) seen.Add(IngameManager.TemplateFor(30, rng));
        Assert.Equal(Enumerable.Range(7, 24), seen.OrderBy(x => x));
    }

    [Fact]
    public void FreshStart_PlacesTheCarAtTheStart_ReviveAtTheCheckpoint_AndCountsOnlyFreshStarts()
    {
        // A stored 2 makes this start the third, one short of the offer, so the next Play below
        // brings it up.
        using var f = new PlayFixture(g => g.Store.SetInt("CountPlay", 2));
        Assert.Equal(new Vector3(0, 0.1f, 0), f.Car.transform.position, new Vec3Near(0.15f));
        Assert.True(f.Car._canControl);
        f.Game.For(1);
        Assert.False(f.Im.countTimePlay, "the clock waits for the first press or the start line");
        Assert.Same(f.Car.transform, f.Im.cameraFollow.transToFollow);
        Assert.Same(f.Car.transform, f.Im.virtualCamera.Follow);
        Assert.Equal(3, f.Game.Store.GetInt("CountPlay", 0));
        Assert.False(Shown(UIManager.ins.uiRemoveAds));
        Assert.Contains("level_play_0st", f.Game.EventNames);
        // The start line's checkpoint recorded the start as the revive pose.
        Assert.Equal(0f, GameManager.ins.posRevive.Z, 1);

        // The fourth fresh start offers the remove-ads screen.
        f.Play(1);
        Assert.True(Shown(UIManager.ins.uiRemoveAds));
        Assert.Equal(4, f.Game.Store.GetInt("CountPlay", 0));
        Assert.Contains("level_play_1st", f.Game.EventNames);
        UIManager.ins.uiRemoveAds.OnHideImmediately();

        // A revive: the recorded pose, no count, no event.
        GameManager.ins.posRevive = new Vector3(3, 0.1f, 40);
        GameManager.ins.rotRevive = new Vector3(0, 30, 0);
        f.Play(1, revive: true);
        Assert.Equal(new Vector3(3, 0.1f, 40), f.Car.transform.position, new Vec3Near(0.2f));
        Assert.Equal(30f, f.Car.transform.eulerAngles.Y, 0);
        // The start uses up the request to revive; were it still set, the next fresh start would
        // be taken for a revive.
        Assert.False(GameManager.ins.isRevive);
        Assert.Equal(4, f.Game.Store.GetInt("CountPlay", 0));
        Assert.DoesNotContain("level_play_2st", f.Game.EventNames);
    }

    /// <summary>
    /// The offer comes when the stored count leaves 3 after division by 5: 3, 8 and 13 do, 0 and 7
    /// do not. The count rises by one with or without an offer.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(13, true)]
    public void CountPlay_OffersRemoveAdsEveryFifthStartFromTheFourth(int countPlay, bool offered)
    {
        using var f = new PlayFixture(g => g.Store.SetInt("CountPlay", countPlay));
        Assert.Equal(offered, Shown(UIManager.ins.uiRemoveAds));
        Assert.Equal(countPlay + 1, f.Game.Store.GetInt("CountPlay", 0));
    }

    [Fact]
    public void Coin_CountsOneSecondAfterItIsTouched_EvenRightBeforeTheFinish()
    {
        using var f = new PlayFixture();
        var coin = f.Track.coins[0];
        var go = coin.gameObject;
        f.Car.OnTriggerEnter(coin);
        // The collider goes off at once, so the same coin cannot be taken twice, and the visible
        // child is swapped for the other; only the count waits.
        Assert.False(coin.enabled);
        Assert.False(go.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(go.transform.GetChild(1).gameObject.activeSelf);
        f.Game.For(0.9);
        Assert.Equal(0, f.Im.coinCount);
        // Finishes the run at 0.9 s, before the coin has counted. The further 0.2 s passes the
        // one-second mark, so the pending coin must survive the finish.
        f.Car.OnTriggerEnter(f.Track.finishTrigger);
        f.Game.For(0.2);
        Assert.Equal(1, f.Im.coinCount);
        Assert.False(go.activeSelf); // put away, so a replay after the run can show it again
    }

    [Fact]
    public void Finish_StopsTheClock_ReleasesTheCameras_AndHandsOverToVictoryAfterTwoSeconds()
    {
        using var f = new PlayFixture();
        f.Car.OnTriggerEnter(f.Track.startTrigger);
        f.Game.For(1);
        Assert.True(f.Im.timeRun > 0.9f);
        float t0 = f.Now;
        f.Car.OnTriggerEnter(f.Track.finishTrigger);
        Assert.True(f.Im.finish);
        Assert.False(f.Im.countTimePlay);
        Assert.False(GameManager.ins.isRevived);
        Assert.True(LevelEnd.ins.objFxFirework.activeSelf);
        Assert.False(Shown(UIManager.ins.uiControl));
        float timeRun = f.Im.timeRun;
        f.Game.Until(() => !f.Car._canControl, 2, "control off");
        // Control ends about half a second after the line, and the victory screen comes at two
        // seconds; both are measured from t0 and not from each other.
        Assert.InRange(f.Now - t0, 0.45f, 0.55f);
        Assert.Null(f.Im.cameraFollow.transToFollow);
        Assert.Null(f.Im.virtualCamera.Follow);
        f.Game.Until(() => Shown(UIManager.ins.uiVictory), 3, "victory");
        Assert.InRange(f.Now - t0, 1.95f, 2.05f);
        Assert.Equal(timeRun, f.Im.timeRun);

        // Coasting past the line into something deadly changes nothing.
        f.Car.OnTriggerEnter(f.Track.deathVolume);
        Assert.False(f.Car._isDestroyed);
        f.Game.For(2.5);
        Assert.False(Shown(UIManager.ins.uiRevive));
        Assert.False(GameManager.ins.isRevived);
    }

    [Fact]
    public void Death_BlowsTheCarApart_OffersOneRevivePerRun_AndTheClockRunsOn()
    {
        using var f = new PlayFixture();
        // Starts the clock first, as a clock that never ran could not show that it runs on after
        // the death.
        f.Car.OnTriggerEnter(f.Track.startTrigger);
        var car = f.Car;
        float t0 = f.Now;
        car.OnTriggerEnter(f.Track.deathVolume);
        float timeRun = f.Im.timeRun;
        Assert.True(car._isDestroyed);
        Assert.False(car._canControl);
        Assert.True(f.Im.finish);
        Assert.False(car.frontLeftCollider.enabled);
        // The tyres turn from kinematic to simulated bodies with colliders of their own, which is
        // what lets them fly off.
        Assert.All(car.tirerbs, rb => Assert.False(rb.isKinematic));
        Assert.All(car.tireColliders, c => Assert.True(c.enabled));
        var tyre = car.tirerbs[0].transform;
        var before = tyre.position;
        f.Game.For(1);
        Assert.True(Vector3.Distance(tyre.position, before) > 0.3f, "the loose tyres fly off");
        Assert.True(GameManager.ins.isRevived);
        car.OnTriggerEnter(f.Track.deathVolume); // ignored once destroyed
        f.Game.Until(() => Shown(UIManager.ins.uiRevive), 3, "revive offer");
        Assert.InRange(f.Now - t0, 1.95f, 2.05f);
        Assert.False(Shown(UIManager.ins.uiFail));
        Assert.True(f.Im.timeRun > timeRun + 1.9f, "the clock runs on after a death");
        UIManager.ins.uiRevive.OnHideImmediately();

        // The revived run's death goes to the fail screen.
        f.Play(0, revive: true);
        f.Car.OnTriggerEnter(f.Track.deathVolume);
        // The first death set this flag and offered the revive; a death with the flag set clears
        // it and leads to the fail screen.
        Assert.False(GameManager.ins.isRevived);
        f.Game.Until(() => Shown(UIManager.ins.uiFail), 3, "fail screen");
        Assert.False(Shown(UIManager.ins.uiRevive));
        UIManager.ins.uiFail.OnHideImmediately();

        // A declined offer does not cost the next run its revive: a fresh start offers it again.
        f.Car.OnTriggerEnter(f.Track.deathVolume);
        // The death just before has set isRevived again. A fresh start must drop it, or the next
        // death would go to the fail screen without an offer.
        f.Play(0);
        f.Car.OnTriggerEnter(f.Track.deathVolume);
        f.Game.Until(() => Shown(UIManager.ins.uiRevive), 3, "revive offer on the next run");
    }

    [Theory]
    [InlineData("Start", "clock")]
    [InlineData("Finish", "finish")]
    [InlineData("die", "death")]
    [InlineData("fence", "nothing")]
    [InlineData("Untagged", "nothing")]
    public void TriggerEntry_AppliesTheRuleOfTheOtherCollidersTag(string tag, string effect)
    {
        using var f = new PlayFixture();
        var parent = new GameObject("zoneParent");
        // A bare zone with nothing but a tag and a trigger collider, so whatever happens can only
        // follow from the tag.
        var zone = new GameObject("zone", parent.transform) { tag = tag };
        var col = zone.AddComponent<Kestrune.Engine.Physics.BoxCollider>();
        col.isTrigger = true;
        f.Car.OnTriggerEnter(col);
        Assert.Equal(effect == "clock", f.Im.countTimePlay);
        // Finish and death both end the run, and only the destroyed flag checked next tells them
        // apart.
        Assert.Equal(effect == "finish" || effect == "death", f.Im.finish);
        Assert.Equal(effect == "death", f.Car._isDestroyed);
    }

    [Fact]
    public void CheckPoint_RecordsItsParentsPoseForTheRevive()
    {
        using var f = new PlayFixture();
        var cp = f.Track.checkpoints[1];
        f.Car.OnTriggerEnter(cp);
        Assert.Same(cp.transform.parent, f.Car.transCheckPoint);
        // The pose comes from the parent, not from the trigger collider itself, so position and
        // angles are compared with the parent's.
        Assert.Equal(cp.transform.parent.position, GameManager.ins.posRevive);
        var e = cp.transform.parent.eulerAngles;
        Assert.Equal(e, GameManager.ins.rotRevive);
        Assert.InRange(GameManager.ins.rotRevive.Y, 0f, 360f);
    }
}

/// <summary>Compares vectors within a distance.</summary>
sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and must share a hash code; one constant is the
    /// simple way to guarantee that, as a hash of the components would differ.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
