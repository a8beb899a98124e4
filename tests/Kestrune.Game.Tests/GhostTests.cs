/*
 * Drives whole runs with the autopilot and checks what becomes of the ghost. GhostRace records the
 * current run and holds the best one; GhostStore keeps a ghost in a file per template, and the
 * next Play loads it to race against. Tests also plant ghosts of their own in the store, with
 * chosen finish times, a wrong template hash or damaged bytes, before starting a run. The store
 * may be read only once the save begun at the finish has ended, which DriveToFinish waits for.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Engine.UI;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Kit;
using Kestrune.Game.Screens.Menus;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Game.Tests;

/// <summary>The ghost of the best run: recorded, stored, played back, replaced only by a faster finish.</summary>
public class GhostTests
{
    /// <summary>
    /// Expects a run already started by the fixture or by Play. The save runs as a task, and
    /// reading the store before it ends could find the old ghost or none; when no save was begun
    /// there is nothing to wait for.
    /// </summary>
    static void DriveToFinish(PlayFixture f)
    {
        f.Im.GetComponent<Autopilot>().enabled = true;
        f.Game.Until(() => f.Im.finish, 120, "the finish");
        f.Game.For(0.2);
        GhostRace.ins.saving?.Wait();
    }

    /// <summary>
    /// The first finish meets an empty store and so becomes the best. The second run then races
    /// that stored ghost.
    /// </summary>
    [Fact]
    public void RecordedRun_PlaysBackWithinACentimetre_AndTheGhostTouchesNothing()
    {
        using var f = new PlayFixture();
        DriveToFinish(f);
        var recorded = GhostRace.ins.recording;
        Assert.True(GhostRace.ins.newBest);
        Assert.True(recorded.Count > 600, $"only {recorded.Count} steps recorded");
        Assert.NotEmpty(recorded.checkpointTimes);

        var stored = GhostStore.Load(1);
        Assert.NotNull(stored);
        // Kept at once up to the finish line; the seconds after it follow with the last run.
        Assert.InRange(stored.Count, 600, recorded.Count);
        Assert.Equal(recorded.finishTime, stored.finishTime);
        float worst = 0;
        // Goes by the stored count, the shorter of the two, as the recording may hold steps from
        // after the finish.
        for (int i = 0; i < stored.Count; i++) worst = MathF.Max(worst, Vector3.Distance(recorded[i].position, stored[i].position));
        Assert.True(worst < 0.01f, $"worst step off by {worst} m");
        Assert.True(new FileInfo(GhostStore.PathOf(1)).Length < 50_000);

        // The next run races it: the ghost follows the stored run on the run's clock.
        f.Play(0);
        var race = GhostRace.ins;
        f.Game.Until(() => race.car is not null, 5, "the ghost car");
        // Passing true searches inactive children too, so a switched-off collider or body would
        // also fail.
        Assert.Empty(race.car.gameObject.GetComponentsInChildren<Collider>(true));
        Assert.Null(race.car.gameObject.GetComponentInChildren<Rigidbody>(true));
        Assert.Null(race.car.gameObject.GetComponentInChildren<TarvixCarController>(true));
        f.Im.GetComponent<Autopilot>().enabled = true;
        f.Game.For(6);
        // Asks the best run for its place at the run's current clock, so the car is checked
        // against the recording and not against the live player.
        var expect = race.best.At(f.Im.timeRun, out _).position;
        Assert.True(Vector3.Distance(expect, race.car.position) < 0.01f);
        // A ghost stuck at the start could agree with a recording that never moved; this rules
        // that out.
        Assert.True(race.car.position.Length() > 20f, "the ghost should have left the start");

        // The same autopilot line reaches the first checkpoint on the ghost's time: the split shows, near zero.
        var ui = UIManager.ins.uiControl;
        f.Game.Until(() => race.SplitShowing, 60, "a checkpoint split");
        f.Game.For(0.1);
        Assert.True(ui.objSplit.activeSelf);
        Assert.Matches(@"^[+\u2212\u00B1]\d+\.\d\d$", ui.txtSplit.text);
        Assert.True(MathF.Abs(race.split) < 0.05f, $"split {race.split}");
        f.Game.For(GhostRace.SplitSeconds + 0.2);
        Assert.False(ui.objSplit.activeSelf);
    }

    /// <summary>
    /// Planted finish times decide the outcome: no drive beats 1 second, and any that finishes
    /// beats 9999.
    /// </summary>
    [Fact]
    public void SlowerFinish_KeepsTheGhost_FasterReplacesIt_ChangedOrDamagedGhostsAreDropped()
    {
        using var f = new PlayFixture();
        // One sample is enough here, because only the finish time is compared. The hash has to
        // match the current template or the ghost would be dropped on loading.
        var stale = new GhostTrack { template = 1, templateHash = GhostStore.TemplateHash(1), finishTime = 1f };
        stale.Add(new GhostSample { position = new Vector3(0, 0, 1), rotation = Quaternion.Identity });
        Assert.True(GhostStore.Save(stale));
        f.Play(0);
        f.Game.Until(() => GhostRace.ins.best is not null, 2, "the stored ghost");
        Assert.Equal(1f, GhostRace.ins.best.finishTime);
        DriveToFinish(f);
        Assert.False(GhostRace.ins.newBest);
        // The gap is this run's time less the best one's, so slower is positive: 31 s against 1 s
        // gives 30. Against 9999 s below it falls under -9000.
        Assert.True(GhostRace.ins.gap > 5f);
        Assert.Equal(1f, GhostStore.Load(1).finishTime);
        var victory = UIManager.ins.uiVictory;
        f.Game.Until(() => victory.gameObject.activeSelf, 10, "the victory screen");
        Assert.StartsWith("BEST 00:01.000  +", victory.txtBest.text);
        Assert.Equal(UiStyle.Red, victory.txtBest.color);

        stale.finishTime = 9999f;
        GhostStore.Save(stale);
        f.Play(0);
        DriveToFinish(f);
        Assert.True(GhostRace.ins.newBest);
        Assert.True(GhostRace.ins.gap < -9000f);
        Assert.True(GhostStore.Load(1).finishTime < 100f);
        f.Game.Until(() => victory.gameObject.activeSelf, 10, "the victory screen");
        Assert.StartsWith("NEW BEST  \u2212", victory.txtBest.text);
        Assert.Equal(UiStyle.Green, victory.txtBest.color);

        // A ghost driven on another version of the template is dropped, not replayed through walls.
        var other = new GhostTrack { template = 1, templateHash = new byte[32], finishTime = 5f };
        other.Add(default);
        GhostStore.Save(other);
        // Loading is what deletes the mismatched file, so this must come before the check that it
        // is gone.
        Assert.Null(GhostStore.Load(1));
        Assert.False(File.Exists(GhostStore.PathOf(1)));

        // Damaged: ignored with one line, the run goes on without a ghost.
        var bytes = stale.Encode();
        // Three kinds of damage: cut to half its length, one byte altered in the middle of the
        // data, and only three bytes left. The second works on a clone so that the encoded bytes
        // stay intact.
        foreach (var damage in new Func<byte[], byte[]>[] { b => b[..(b.Length / 2)], b => { var c = (byte[])b.Clone(); c[20] ^= 0x5A; return c; }, _ => new byte[3] })
        {
            File.WriteAllBytes(GhostStore.PathOf(1), damage(bytes));
            // Earlier rounds leave their lines in the log, so the count is taken afresh and must
            // grow by exactly one.
            int before = f.Game.Session.Logger.Recent().Count(l => l.Text.Contains("damaged"));
            Assert.Null(GhostStore.Load(1));
            Assert.Equal(before + 1, f.Game.Session.Logger.Recent().Count(l => l.Text.Contains("damaged")));
        }
        f.Play(0);
        f.Game.For(1);
        Assert.Null(GhostRace.ins.best);
    }

    /// <summary>
    /// The sign follows the rounded value: -0.004 rounds to 0.00 and gets the plus-minus sign, not
    /// a minus. Times over a minute stay in seconds, as 65.50.
    /// </summary>
    [Theory]
    [InlineData(0.42f, "+0.42")]
    [InlineData(-0.18f, "\u22120.18")]
    [InlineData(0f, "\u00B10.00")]
    [InlineData(-0.004f, "\u00B10.00")]
    [InlineData(65.5f, "+65.50")]
    public void SplitsReadAsTheyShow(float seconds, string shown) => Assert.Equal(shown, GhostRace.FormatSplit(seconds));

    [Fact]
    public void GhostSetting_AndTheHideKey()
    {
        using var f = new PlayFixture();
        // Stores a ghost first; otherwise the missing car below would prove nothing about the
        // setting.
        DriveToFinish(f);
        // The settings switch is what turns it off, stored in the key-value store.
        var toggle = UIManager.ins.uiSetting.GetComponentsInChildren<Button>(true).Single(b => b.name == "ghost");
        toggle.onClick.Invoke();
        // The fallback is 1, so reading 0 proves that the click stored a value.
        Assert.Equal(0, PlayerPrefs.GetInt(GhostRace.PrefKey, 1));
        f.Play(0);
        f.Game.For(0.5);
        Assert.Null(GhostRace.ins.car);

        toggle.onClick.Invoke();
        Assert.True(GhostRace.Enabled);
        f.Play(0);
        f.Game.Until(() => GhostRace.ins.car is not null, 5, "the ghost car");
        f.Im.GetComponent<Autopilot>().enabled = true;
        f.Game.For(4);
        Assert.False(GhostRace.ins.hidden);
        // Down and up with frames between make one whole key press, which must flip the hidden
        // flag once.
        f.Game.Session.Host.Input.SetScriptedKey(Key.G, true); f.Game.For(0.1);
        f.Game.Session.Host.Input.SetScriptedKey(Key.G, false); f.Game.For(0.1);
        Assert.True(GhostRace.ins.hidden);
        // Hiding turns the car transparent; it still exists, unlike with the setting off, where no
        // car is made.
        Assert.Equal(0f, GhostRace.ins.car.alpha);
    }
}
