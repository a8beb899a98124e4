/*
 * Checks run recordings from end to end: the autopilot drives a level in a PlayFixture, the game
 * records and stores the run, and the tests read it back and compare it with what the run showed.
 * The order matters: a recording goes on for GhostRace.TailSeconds after the run's end and is then
 * saved, so the tests step through that tail and wait for the save before they load a file. Other
 * tests build a GhostTrack by hand, or write its bytes themselves, to check the format and its
 * limits without driving. The sharing tests pass files between separate data folders through a
 * temporary folder, and two of them run the whole program from a script and read its JSON dumps.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrune.Automation;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Content;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Play.Replay;
using Kestrune.Game.Screens;

namespace Kestrune.Game.Tests;

/// <summary>Replays: the run shown where it was, hazards in step, the explosion at a death, best and last kept per key.</summary>
public class ReplayTests
{
    /// <summary>What the run showed at the end of each frame: its clock, the car, every moving hazard.</summary>
    sealed record Frame(float t, Vector3 car, Vector3[] hazards, Quaternion[] hazardTurns);

    /// <summary>
    /// Turns the autopilot on and samples the level inside the wait condition, so a frame is stored
    /// before stop is asked. Hazards are kept in the order GetComponentsInChildren returns them,
    /// inactive ones included; a later comparison by index must ask for them the same way.
    /// </summary>
    static List<Frame> DriveRecording(PlayFixture f, Func<bool> stop, double limit)
    {
        var frames = new List<Frame>();
        var movers = f.Im.currentLevel.GetComponentsInChildren<MovingHazard>(true);
        f.Im.GetComponent<Autopilot>().enabled = true;
        f.Game.Until(() =>
        {
            // Only frames with the run clock going and the finish not yet reached count, so each
            // stored time belongs to the driven part and not to the countdown or the tail.
            if (f.Im.countTimePlay && !f.Im.finish)
                frames.Add(new Frame(f.Im.timeRun, f.Car.transform.position,
                    movers.Select(m => m.transform.localPosition).ToArray(), movers.Select(m => m.transform.localRotation).ToArray()));
            return stop();
        }, limit, "the end of the run");
        return frames;
    }

    /// <summary>
    /// Steps the game 0.2 s past the recorded tail, so that the save has been started, then blocks
    /// until it is done. Reading the last run before this could find no file or an older one. When
    /// saving is null there is nothing to wait for.
    /// </summary>
    static void WaitForLast(PlayFixture f)
    {
        f.Game.For(GhostRace.TailSeconds + 0.2);
        GhostRace.ins.saving?.Wait();
    }

    [Fact]
    public void SeekAnywhere_ShowsTheCarWhereTheRunHadIt_AndTheHazardsInStep()
    {
        // Template 12 has crushers, hammers and sliding blocks on the autopilot's line.
        using var f = new PlayFixture();
        // Play takes a level index counted from zero, so 11 is template 12, and the same index as
        // text, "11", is the key its runs are stored under.
        f.Play(11);
        Assert.NotEmpty(f.Im.currentLevel.GetComponentsInChildren<MovingHazard>(true));
        var frames = DriveRecording(f, () => f.Im.finish, 240);
        Assert.False(f.Car._isDestroyed, "the autopilot should finish template 12");
        WaitForLast(f);

        // The stored last run, read back as a replay opened from the file would be.
        var p = ReplayPlayback.Open("11", ReplaySource.Last);
        Assert.NotNull(p);
        Assert.Equal(RunEnd.Finish, p.ending);
        Assert.Equal(f.Im.timeRun, p.finishTime, 3);
        Assert.True(p.Length >= p.finishTime + GhostRace.TailSeconds - 0.1f, "the recording goes on past the finish");

        ReplayStart.Open(p);
        var d = ReplayDirector.ins;
        Assert.True(ReplayDirector.Active && d.inPlace);
        // The replay shows a car of its own, d.car, in the loaded level, so the player's car has
        // to be hidden while it is open.
        Assert.False(f.Im.currentCar.activeSelf);
        var movers = f.Im.currentLevel.GetComponentsInChildren<MovingHazard>(true);

        // Any order: back and forth over the run, its first and last frames among them.
        var picks = new[] { 0.5, 0.1, 0.93, 0.0, 0.37, 1.0, 0.66, 0.02 }.Select(x => frames[(int)Math.Round(x * (frames.Count - 1))]);
        // Each pick is a recorded frame, so its time and poses are known exactly and no
        // interpolated value has to be guessed. Jumping backwards as well as forwards shows that
        // car and hazards depend on the time asked for, not on the frames played before.
        foreach (var fr in picks)
        {
            d.Seek(fr.t);
            float off = Vector3.Distance(d.car.position, fr.car);
            Assert.True(off < 0.05f, $"at {fr.t:F3} s the replay car is {off:F3} m from the run's");
            for (int i = 0; i < movers.Count; i++)
            {
                Assert.True(Vector3.Distance(movers[i].transform.localPosition, fr.hazards[i]) < 0.02f, $"hazard {movers[i].transform.parent.name} out of step at {fr.t:F3} s");
                // A quaternion and its negative are the same turn, hence the absolute value. A dot
                // product of 0.9999 allows about 1.6 degrees between the two.
                Assert.True(MathF.Abs(Quaternion.Dot(movers[i].transform.localRotation, fr.hazardTurns[i])) > 0.9999f, $"hazard {movers[i].transform.parent.name} turned out of step at {fr.t:F3} s");
            }
        }
        // Every frame of the run, through the playback alone.
        float worst = frames.Max(fr => Vector3.Distance(p.PoseAt(fr.t).position, fr.car));
        // PoseAt works from a time alone and moves nothing in the scene, so the whole run can be
        // checked here, where the loop above seeks the level for eight frames.
        Assert.True(worst < 0.05f, $"worst frame off by {worst:F3} m");

        // Playing: coins come back and vanish at their moments; the fireworks fire at the finish.
        d.Seek(0);
        var info = f.Track;
        Assert.All(info.coins, c => Assert.True(c.gameObject.activeSelf));
        d.Seek(p.finishTime - 0.5f);
        // A collected coin counts as gone either when its object is off or when just its first
        // child is, so both are tested. The number gone must match the takes recorded up to the
        // replay's clock.
        Assert.Equal(p.run.coins.Count(c => c.time <= p.time), info.coins.Count(c => !c.gameObject.activeSelf || !c.transform.GetChild(0).gameObject.activeSelf));
        Assert.False(LevelEnd.ins.objFxFirework.activeSelf);
        // The clock stands half a second before the finish, so one second of play carries it
        // across, and the fireworks have to start from playing over that moment.
        d.Paused = false;
        f.Game.For(1);
        Assert.True(LevelEnd.ins.objFxFirework.activeSelf);

        // Closed, the level is as the run left it.
        ReplayStart.Close();
        Assert.False(ReplayDirector.Active);
        Assert.True(f.Im.currentCar.activeSelf);
        // A take's index is the coin's place in info.coins. Coins the run collected must be off
        // again, although the seek to 0 had switched all of them on.
        Assert.All(info.coins.Where((c, i) => p.run.coins.Any(t => t.index == i)), c => Assert.False(c.gameObject.activeSelf));
        // The hazards must be running by themselves again once the replay no longer sets their
        // time.
        Assert.All(movers, m => Assert.True(m.enabled));
    }

    [Fact]
    public void DeathReplay_EndsInTheExplosion_AndQuittingMidRunKeepsTheLastOne()
    {
        using var f = new PlayFixture();
        f.Im.GetComponent<Autopilot>().enabled = true;
        f.Game.Until(() => f.Im.timeRun > 4, 20, "four seconds of driving");
        // Calling the trigger directly kills the car at a chosen moment, so place and time can be
        // read straight after it and compared with the recording.
        f.Car.OnTriggerEnter(f.Track.deathVolume);
        var deathAt = f.Car.transform.position;
        float deathTime = f.Im.timeRun;
        WaitForLast(f);

        var p = ReplayPlayback.Open("0", ReplaySource.Last);
        Assert.NotNull(p);
        Assert.Equal(RunEnd.Death, p.ending);
        // The recording may note the death a frame or so later than the trigger; 0.04 s is a
        // little more than two steps of 1/60 s.
        Assert.InRange(p.deathTime, deathTime, deathTime + 0.04f); // the frame that showed it
        ReplayStart.Open(p);
        var d = ReplayDirector.ins;
        // Starting 0.3 s before the death and playing 0.5 s ends about 0.2 s after it, so both
        // sides of the moment are seen, and the explosion is set off by playing and not by the
        // seek.
        d.Seek(p.deathTime - 0.3f);
        Assert.False(p.wrecked);
        Assert.False(f.Im.fx_explosion.isPlaying);
        d.Paused = false;
        f.Game.For(0.5);
        Assert.True(p.wrecked);
        Assert.True(f.Im.fx_explosion.isPlaying, "the explosion plays at the death");
        Assert.True(Vector3.Distance(f.Im.obj_explosion.transform.position, deathAt) < 0.3f);
        // Passing false leaves out inactive objects, so a smaller count than with true means that
        // some of the car's renderers have been switched off.
        Assert.True(d.car.GetComponentsInChildren<Kestrune.Engine.Rendering.MeshRenderer>(false).Count < d.car.GetComponentsInChildren<Kestrune.Engine.Rendering.MeshRenderer>(true).Count, "the wreck has lost its wheels");
        // Played to its end, it stops on the wreck.
        f.Game.For(p.Length - p.time + 0.2);
        Assert.True(p.paused && p.atEnd && p.wrecked);
        ReplayStart.Close();

        // A run left mid-way keeps the run before as the last.
        var before = File.ReadAllBytes(GhostStore.PathOf("0", GhostKind.Last));
        f.Play(0);
        f.Im.GetComponent<Autopilot>().enabled = true;
        f.Game.Until(() => f.Im.timeRun > 2, 20, "two seconds of driving");
        // Loading the level again at about two seconds drops a run that has neither finished nor
        // crashed. Comparing the file's bytes shows that such a run does not overwrite the last
        // one.
        f.Play(0);
        Assert.Equal(before, File.ReadAllBytes(GhostStore.PathOf("0", GhostKind.Last)));
    }

    [Fact]
    public void RevivedRun_ReplaysFromItsRevive_AndIsNoBest()
    {
        using var f = new PlayFixture();
        f.Im.GetComponent<Autopilot>().enabled = true;
        // Past the first checkpoint ahead of the start, then a death.
        f.Game.Until(() => GameManager.ins.posRevive.Z > 50, 60, "a checkpoint");
        f.Car.OnTriggerEnter(f.Track.deathVolume);
        // Read before the level is loaded again, so it is the revive point this death left behind
        // and the one the revived run should start from.
        var checkpoint = GameManager.ins.posRevive;
        f.Game.For(1);
        f.Play(0, revive: true);
        f.Im.GetComponent<Autopilot>().enabled = true;
        f.Game.Until(() => f.Im.finish, 120, "the finish");
        WaitForLast(f);

        var last = GhostStore.Load("0", GhostKind.Last);
        Assert.True(last.revived);
        Assert.Equal(RunEnd.Finish, last.ending);
        Assert.True(Vector3.Distance(last[0].position, checkpoint) < 3f, $"the replay starts at {last[0].position}, the revive was at {checkpoint}");
        // The revived run is the only one to reach the finish in this fixture, so a stored best
        // could only have come from it.
        Assert.Null(GhostStore.Load("0", GhostKind.Best));

        // The viewer offers no EXPORT for it: only a run from the start line can be shared.
        var open = ScenarioSteps.Create(new StepArgs("replay", new[] { "0", "last" }, "0 last"));
        var ctx = new ScenarioContext(f.Game.Session);
        // Begin returns true when the step is already done. Otherwise AfterFrame is asked after
        // each host frame until it says so, for at most 30 seconds.
        if (!open.Begin(ctx)) f.Game.Until(() => { f.Game.Session.Host.Frame(); return open.AfterFrame(ctx); }, 30, "the replay");
        f.Game.For(0.1);
        Assert.True(UIManager.ins.uiReplay.IsOpen, "the viewer opened");
        Assert.False(UIManager.ins.uiReplay.btnExport.gameObject.activeSelf, "a revived run offers no EXPORT");
    }

    [Fact]
    public void GhostOfTheFirstFileFormat_IsKeptAndRaced()
    {
        using var f = new PlayFixture();
        // Written as the first version of the game did: no run clock, no key, the level file's bytes hashed.
        var poses = new[] { (new Vector3(0, 0.5f, 1), false), (new Vector3(0.25f, 0.5f, 3), true), (new Vector3(0.75f, 0.5f, 6), true) };
        using var body = new MemoryStream();
        // The deflate stream is closed at the end of this block, which writes out its last bytes,
        // while the true argument keeps body open to be read afterwards.
        using (var z = new System.IO.Compression.DeflateStream(body, System.IO.Compression.CompressionLevel.Optimal, true))
        {
            var w = new BinaryWriter(z);
            // The packed part starts with the number of poses, then the number of checkpoints and
            // their times: here one, at 0.5 s, as the loaded track must show.
            w.Write(poses.Length); w.Write(1); w.Write(0.5f);
            // Both arrays carry over from pose to pose and start at zero, so the first pose is
            // stored as its difference from zero.
            var prev = new int[16]; var prevDelta = new int[16];
            foreach (var (p, nitro) in poses)
            {
                var q = new int[16];
                // Positions are stored as whole millimetres. Of the other channels, q[6] must come
                // back as the rotation's W, q[11] = 900 as a spin of 90, and q[15] as the nitro
                // flag; the rest stay zero.
                q[0] = (int)MathF.Round(p.X * 1000); q[1] = (int)MathF.Round(p.Y * 1000); q[2] = (int)MathF.Round(p.Z * 1000);
                q[6] = 16384; q[11] = 900; q[15] = nitro ? 1 : 0;
                for (int c = 0; c < 16; c++)
                {
                    // Stores the change of the change, which is small for steady motion. Z runs
                    // 1000, 3000, 6000, so its deltas are 1000, 2000, 3000 and dd is 1000 each
                    // time.
                    int delta = q[c] - prev[c], dd = delta - prevDelta[c];
                    // Folds the sign into the lowest bit so that small negative values stay short:
                    // 0, -1, 1 become 0, 1, 2, and 1000 becomes 2000.
                    uint x = (uint)((dd << 1) ^ (dd >> 31));
                    // Writes seven bits at a time, lowest first, with the top bit set while more
                    // follow: 2000 goes out as 0xD0, 0x0F.
                    while (x >= 0x80) { w.Write((byte)(x | 0x80)); x >>= 7; }
                    w.Write((byte)x);
                    prevDelta[c] = delta; prev[c] = q[c];
                }
            }
        }
        using var file = new MemoryStream();
        var fw = new BinaryWriter(file);
        fw.Write(0x3148474Bu); fw.Write((byte)1); fw.Write(1);
        var oldHash = System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(Kestrune.Game.Progression.Catalogue.ContentRoot(), "levels", "level1.json")));
        // The hash is preceded by its length, then come the seconds between poses and the finish
        // time of 1.5 s. The poses carry no times, so the loader has to work them out from that
        // step.
        fw.Write((byte)32); fw.Write(oldHash); fw.Write(1f / 60); fw.Write(1.5f);
        var b = body.ToArray();
        fw.Write(b.Length); fw.Write(b);
        // The argument is evaluated before the write, so the checksum covers all that comes before
        // it: header, body length and packed body.
        fw.Write(System.Security.Cryptography.SHA256.HashData(file.ToArray()));
        Directory.CreateDirectory(GhostStore.Folder);
        // This path is built from the level number, counted from one, while the load below asks by
        // the key "0", counted from zero. Both must lead to the same file.
        File.WriteAllBytes(GhostStore.PathOf(1), file.ToArray());

        var g = GhostStore.Load("0", GhostKind.Best);
        Assert.NotNull(g);
        Assert.Equal(("0", RunEnd.Finish, 1.5f, 3), (g.key, g.ending, g.finishTime, g.Count));
        Assert.Equal(new[] { 0.5f }, g.checkpointTimes);
        for (int i = 0; i < poses.Length; i++)
        {
            // Times are rebuilt as index times step: 0, 0.0167 and 0.0333 s.
            Assert.Equal(i / 60f, g[i].time, 5);
            Assert.True(Vector3.Distance(poses[i].Item1, g[i].position) < 0.001f);
            Assert.Equal(poses[i].Item2, g[i].nitro);
            Assert.Equal(90f, g[i].spin.X, 1);
            Assert.True(MathF.Abs(g[i].rotation.W) > 0.999f);
        }
        f.Play(0);
        f.Game.Until(() => GhostRace.ins.best is not null, 5, "the old ghost raced");
    }

    [Fact]
    public void Recording_ReadsBackAsWritten_AndPlaybackAllocatesNothing()
    {
        // No key is given here, yet the copy read back must have "2", the zero-based key of
        // template 3.
        var run = new GhostTrack { template = 3, templateHash = GhostStore.TemplateHash(3), ending = RunEnd.Finish, endTime = 9f, finishTime = 9f, hazardOffset = 1.25f, carId = 2, colorId = 1, trailId = 3 };
        for (int i = 0; i < 600; i++)
            run.Add(new GhostSample { time = i / 60f, position = new Vector3(i * 0.4f, 0.5f, MathF.Sin(i * 0.01f) * 20), rotation = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0), nitro = i % 90 < 30 });
        run.checkpointTimes.Add(4f);
        run.coins.Add(new CoinTake { time = 2.5f, index = 7 });
        var back = run.RoundTrip();
        Assert.Equal(("2", 3, 2, 1, 3, RunEnd.Finish, 9f, 1.25f), (back.key, back.template, back.carId, back.colorId, back.trailId, back.ending, back.endTime, back.hazardOffset));
        Assert.Equal(new[] { 4f }, back.checkpointTimes);
        Assert.Equal(7, back.coins.Single().index);
        for (int i = 0; i < run.Count; i += 37)
        {
            // Positions are rounded when stored, so they come back close and not equal; 2 mm is
            // the allowance.
            Assert.True(Vector3.Distance(run[i].position, back[i].position) < 0.002f);
            Assert.Equal(run[i].time, back[i].time, 4);
            Assert.Equal(run[i].nitro, back[i].nitro);
        }

        var p = new ReplayPlayback(back, back.key, ReplaySource.Best);
        Assert.Equal(1, p.CoinTakenBy(7, 3f) ? 1 : 0);
        // The hazards' clock is the run's time plus the offset they had at its start: 1.25 + 4 =
        // 5.25 s.
        Assert.Equal(1.25f + 4f, p.HazardTime(4f));
        // Advance scales real time by the speed, so one second at 4x puts the clock at 4 s.
        p.speed = 4; p.Advance(1f);
        Assert.Equal(4f, p.time, 3);
        // The rules at the limits: a speed above 4 is held at 4, a seek below zero stops at 0, one
        // past the length stops at the end, and Play at the end starts again from 0.
        p.speed = 9; Assert.Equal(4f, p.speed);
        p.Seek(-5); Assert.Equal(0f, p.time);
        p.Seek(100); Assert.True(p.atEnd);
        p.Play(); Assert.Equal(0f, p.time);
        // Stepping a frame also pauses the replay: from 1 s, which is 60/60, it lands on 61/60.
        p.Seek(1f); p.StepFrames(1);
        Assert.True(p.paused);
        Assert.Equal(61 / 60f, p.time, 4);
        // Between two steps the pose lies between them.
        Assert.Equal((back[60].position.X + back[61].position.X) / 2, p.PoseAt(60.5f / 60f).position.X, 2);

        p.Seek(0); p.Play(); p.speed = 1;
        float sum = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each 50th pass jumps back by about a third of a second (at i = 50 from 0.83 s to 0.5 s),
        // so seeking is measured as well as steady playing. Adding to sum makes the loop read the
        // pose and coin count on each pass.
        for (int i = 0; i < 500; i++) { p.Advance(1 / 60f); sum += p.Pose.position.X + p.coinsTaken; if (i % 50 == 0) p.Seek(i / 100f); }
        // The difference is taken before Assert.Equal is entered, so what the assertion itself
        // allocates is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }
}

/// <summary>Sharing a run: export, import on another machine, race it; bad files say so in one line and change nothing.</summary>
public class GhostShareTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder, removed
    /// in Dispose.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-gs-" + Guid.NewGuid().ToString("N"));
    public GhostShareTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that cannot be deleted is left behind without failing the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    [Fact]
    public void ExportImportRace_OnAFreshDataFolder()
    {
        string file = Path.Combine(_dir, "ada.kghost");
        float time;
        // The sender's game. It is disposed before the receiver's starts, so just the exported
        // file and the noted time pass from one to the other.
        using (var f = new PlayFixture(g => g.Store.SetString(GhostShare.PlayerNamePref, "Ada")))
        {
            f.Im.GetComponent<Autopilot>().enabled = true;
            f.Game.Until(() => f.Im.finish, 120, "the finish");
            f.Game.For(GhostRace.TailSeconds + 0.2);
            GhostRace.ins.saving?.Wait();
            var best = GhostStore.Load("0", GhostKind.Best);
            time = best.finishTime;
            // Given a path, Export writes there and returns it; without one it picks a name in the
            // exports folder that is not yet taken.
            Assert.Equal(file, GhostShare.Export(best, "best", file));
            // Exported from the viewer: into the exports folder, a second one beside the first.
            var a = GhostShare.Export(best, "best");
            var b = GhostShare.Export(best, "best");
            Assert.Equal(GhostShare.ExportsFolder, Path.GetDirectoryName(a));
            Assert.NotEqual(a, b);
            Assert.EndsWith(".kghost", b);
        }

        using var g = new PlayFixture();
        var r = GhostShare.Import(file);
        Assert.True(r.ok, r.message);
        Assert.Equal("Imported Ada's ghost of level 1 (" + Kestrune.Game.Core.GameHelper.FormatTimeMMSSMS(time) + ").", r.message);
        var listed = GhostStore.Imported("0").Single();
        Assert.Equal(("Ada", time), (listed.name, listed.time));
        // Importing it again replaces it instead of listing it twice.
        Assert.True(GhostShare.Import(file).ok);
        Assert.Single(GhostStore.Imported("0"));

        // An imported ghost is chosen by its player's name after the "imported:" prefix.
        GhostStore.SetRaceChoice("0", "imported:Ada");
        g.Play(0);
        g.Game.Until(() => GhostRace.ins.best is not null && GhostRace.ins.car is not null, 5, "the imported ghost");
        Assert.Equal("Ada", GhostRace.ins.best.playerName);
        // Compared without a tolerance: the finish time has to survive export and import exactly.
        Assert.Equal(time, GhostRace.ins.best.finishTime);
    }

    [Fact]
    public void DamagedOrMismatchedFiles_GiveOneLine_AndNothingIsImported()
    {
        using var f = new PlayFixture();
        var good = new GhostTrack { template = 1, templateHash = GhostStore.TemplateHash(1), ending = RunEnd.Finish, endTime = 5, finishTime = 5, playerName = "Bo" };
        for (int i = 0; i < 300; i++) good.Add(new GhostSample { time = i / 60f, position = new Vector3(0, 0, i * 0.3f), rotation = Quaternion.Identity });
        var bytes = good.Encode();
        var other = new GhostTrack { template = 1, templateHash = new byte[32], ending = RunEnd.Finish, endTime = 5, finishTime = 5, playerName = "Cy" };
        other.Add(new GhostSample { rotation = Quaternion.Identity });
        var died = new GhostTrack { template = 1, templateHash = GhostStore.TemplateHash(1), ending = RunEnd.Death, endTime = 1 };
        died.Add(new GhostSample { rotation = Quaternion.Identity });
        var revived = new GhostTrack { template = 1, templateHash = GhostStore.TemplateHash(1), ending = RunEnd.Finish, endTime = 2, finishTime = 2, revived = true };
        revived.Add(new GhostSample { rotation = Quaternion.Identity });
        // Export turns a revived run down by returning null. The revived.kghost case below encodes
        // the same run directly, so the import has to refuse it as well.
        Assert.Null(GhostShare.Export(revived, "last", Path.Combine(_dir, "revived-export.kghost")));
        var far = new GhostTrack { template = 1, templateHash = GhostStore.TemplateHash(1), ending = RunEnd.Finish, endTime = 1, finishTime = 1 };
        far.Add(new GhostSample { position = new Vector3(0, 0, 1e6f), rotation = Quaternion.Identity });

        // Each case holds a file name, its content and words the message must contain; null
        // content means the file is never written. The flipped file keeps its old checksum, and
        // the huge one is a single byte over the limit.
        var cases = new (string name, byte[] data, string says)[]
        {
            ("cut.kghost", bytes[..(bytes.Length / 2)], "is damaged"),
            ("flipped.kghost", Flip(bytes, 30), "is damaged"),
            ("empty.kghost", Array.Empty<byte>(), "is damaged"),
            ("text.kghost", "{\"not\": \"a ghost\"}"u8.ToArray(), "is damaged"),
            ("huge.kghost", new byte[GhostStore.MaxFileBytes + 1], "was refused"),
            ("other.kghost", other.Encode(), "was driven on another version of level 1"),
            ("died.kghost", died.Encode(), "did not finish"),
            ("revived.kghost", revived.Encode(), "revived at a checkpoint"),
            ("far.kghost", far.Encode(), "is damaged"),
            ("missing.kghost", null, "was not found"),
        };
        foreach (var (name, data, says) in cases)
        {
            var path = Path.Combine(_dir, name);
            if (data is not null) File.WriteAllBytes(path, data);
            // Counted before both imports. The direct call and the one through CustomTracks may
            // together add just one line to the log, the message itself.
            int lines = f.Game.Session.Logger.Recent().Count();
            var r = GhostShare.Import(path);
            Assert.False(r.ok, name);
            Assert.Contains(says, r.message);
            Assert.Contains(name, r.message);
            Assert.DoesNotContain('\n', r.message);
            // Dropped onto the window: that one line and nothing else.
            Assert.Equal(r.message, Kestrune.Game.Tracks.CustomTracks.Current.Shared.Import(path));
            var added = f.Game.Session.Logger.Recent().Skip(lines).ToList();
            Assert.Equal(r.message, Assert.Single(added).Text);
        }
        Assert.Empty(GhostStore.Imported("0"));
        // Passes when the folder was never made and also when it exists but is empty.
        Assert.False(Directory.Exists(GhostStore.ImportedFolder) && Directory.GetFiles(GhostStore.ImportedFolder).Length > 0);

        // A forged file that passes the checksum is still held to every range.
        Assert.Throws<InvalidDataException>(() => GhostTrack.Decode(Resum(Flip(bytes, 6))));
        // The good one goes in.
        File.WriteAllBytes(Path.Combine(_dir, "good.kghost"), bytes);
        // The same bytes that were cut and flipped above are accepted whole, so the refusals came
        // from the changes and not from the track they started with.
        Assert.True(GhostShare.Import(Path.Combine(_dir, "good.kghost")).ok);
    }

    [Fact]
    public void ForgedFiles_WithTheirChecksumMadeAgain_AreRefusedCleanly()
    {
        var run = new GhostTrack { template = 4, templateHash = new byte[32], ending = RunEnd.Finish, endTime = 3, finishTime = 3, playerName = "Dee" };
        for (int i = 0; i < 200; i++) run.Add(new GhostSample { time = i / 60f, position = new Vector3(i, 1, -i), rotation = Quaternion.Identity, spin = new Vector4(i % 360) });
        run.coins.Add(new CoinTake { time = 1, index = 3 });
        run.checkpointTimes.Add(2);
        var bytes = run.Encode();
        // The fixed seed repeats the same sequence of forgeries, so a failure can be run again.
        var rng = new Random(11);
        int refused = 0;
        for (int n = 0; n < 3000; n++)
        {
            var c = (byte[])bytes.Clone();
            switch (n % 3)
            {
                // Overwrites one to three bytes, leaving out the last 32, which hold the checksum.
                case 0: for (int k = rng.Next(1, 4); k > 0; k--) c[rng.Next(c.Length - 32)] = (byte)rng.Next(256); break;
                // Cuts the file to between 40 bytes and one short of its length, then adds 32
                // bytes of room for Resum to put the new checksum in.
                case 1: c = c[..rng.Next(40, c.Length)].Concat(new byte[32]).ToArray(); break;
                // Writes FF FF FF 7F, which is the largest int in little-endian order and not a
                // number when read as a float, to hit counts, lengths and times near the front of
                // the file.
                default: { int at = rng.Next(5, 60); c[at] = 0xFF; c[at + 1] = 0xFF; c[at + 2] = 0xFF; c[at + 3] = 0x7F; break; }
            }
            // With a matching checksum the damage gets past that first test, and the decoder has
            // to catch it by its own range checks.
            c = Resum(c);
            // Anything but a clean refusal (another exception, a run out of range) would take the game down or show nonsense.
            try
            {
                var g = GhostTrack.Decode(c);
                // A forgery may still decode, as some changes give another valid run, but then the
                // result must keep to the limits.
                Assert.True(g.Count <= GhostTrack.MaxSteps && g.playerName.Length <= GhostTrack.MaxNameLength);
                for (int i = 0; i < g.Count; i++) Assert.True(g[i].position.Length() < 1e6f && float.IsFinite(g[i].time));
            }
            catch (InvalidDataException) { refused++; }
        }
        // Of 3000 forgeries more than a third must be refused; without this the test would also
        // pass if the decoder accepted nearly everything.
        Assert.True(refused > 1000, $"only {refused} of the forged files were refused");
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays whole for other cases. XOR with a value other
    /// than zero is sure to change the byte.
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x5A; return c; }

    // The checksum made again over a changed body, as a forger would.
    static byte[] Resum(byte[] b)
    {
        // The last 32 bytes are the SHA-256 of all those before them, so the array must be at
        // least 32 bytes long.
        var c = (byte[])b.Clone();
        System.Security.Cryptography.SHA256.HashData(c.AsSpan(0, c.Length - 32)).CopyTo(c.AsSpan(c.Length - 32));
        return c;
    }

    [Fact]
    public void ReplayOfTheLastRun_AskedForAtTheFinish_WaitsForTheRunToBeKept()
    {
        // The recording runs on a few seconds past the finish; the step must not report "no last run" meanwhile.
        string dump = Path.Combine(_dir, "d.json"), script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[]
        {
            "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1",
            "until-scene Home 60", "play 0", "until-scene GamePlay 30", "wait 1", "drive 120",
            "replay 0 last", $"dump {dump}",
        });
        // Runs the whole program in this process, with its data in the test's own folder; an exit
        // code of 0 means the script ran through.
        Assert.Equal(0, GameProgram.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", script }));
        var r = JsonNode.Parse(File.ReadAllText(dump))!["replay"]!;
        Assert.Equal((0, "last"), ((int)r["level"]!, (string)r["source"]!));
        Assert.True((double)r["length"]! > GhostRace.TailSeconds, "the replay holds the whole run");
    }

    [Fact]
    public void Scenario_ReplayAndGhostSteps_AndTheDump()
    {
        // Dumps are numbered in the order the scripts write them, 1 to 4 in the first and 5 and 6
        // in the second, and Read parses one afresh from disk.
        string D(int i) => Path.Combine(_dir, $"d{i}.json");
        JsonNode Read(int i) => JsonNode.Parse(File.ReadAllText(D(i)))!;
        string file = Path.Combine(_dir, "run.kghost"), script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[]
        {
            "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1",
            "until-scene Home 60", "play 0", "until-scene GamePlay 30", "wait 1", "drive 120", "wait 3",
            "replay 0 last", "replay pause", "replay seek 5.5", "replay speed 0.5", "replay camera orbit", $"dump {D(1)}",
            "replay play", "wait 2", $"dump {D(2)}", "replay close",
            $"ghost export 0 best {file}",
            // Opened mid-run, a replay loads its level; closing it goes to Home.
            "play 0", "wait 6", "replay 0 best", "replay seek 3", $"dump {D(3)}", "replay close", "until-scene Home 30", $"dump {D(4)}",
        });
        Assert.Equal(0, GameProgram.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", script }));
        var r = Read(1)["replay"]!;
        Assert.Equal((0, "last", 5.5, 0.5, true, "orbit"), ((int)r["level"]!, (string)r["source"]!, (double)r["time"]!, (double)r["speed"]!, (bool)r["paused"]!, (string)r["camera"]!));
        // Two seconds of play at half speed from 5.5 s gives 6.5 s.
        Assert.Equal(6.5, (double)Read(2)["replay"]!["time"]!, 1);
        var ghosts = Read(2)["ghosts"]!["0"]!;
        Assert.Equal("best", (string)ghosts["racing"]!);
        // With one finished run in this data folder, that run is both the best and the last.
        Assert.Equal((double)ghosts["best"]!, (double)ghosts["last"]!);
        var fromMenu = Read(3);
        Assert.Equal(("best", 3.0), ((string)fromMenu["replay"]!["source"]!, (double)fromMenu["replay"]!["time"]!));
        Assert.Null(fromMenu["run"]!["car"]);
        Assert.Null(Read(4)["replay"]);
        Assert.Equal("Home", (string)Read(4)["scene"]!);

        // Another player's folder: import, choose it, race it.
        File.WriteAllLines(script, new[]
        {
            "pref RemoveAds int 1", "pref first-open int 2", "pref TutUI int 1",
            "until-scene Home 60", $"ghost import {file}", $"ghost import {Path.Combine(_dir, "nothing here.kghost")}",
            "ghost race 0 imported:Player", $"dump {D(5)}", "play 0", "until-scene GamePlay 30", "wait 2", $"dump {D(6)}",
        });
        // A second, empty data folder stands for the other player: it has no best of its own, and
        // the exported file is all it shares with the first.
        Assert.Equal(0, GameProgram.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data2"), "--script", script }));
        var g = Read(5)["ghosts"]!["0"]!;
        Assert.Null(g["best"]);
        Assert.Equal("Player", (string)g["imported"]![0]!["name"]!);
        Assert.Equal("imported:Player", (string)g["racing"]!);
        // The failed import leaves its line in the log and the script goes on, as the exit code of
        // 0 above shows.
        Assert.Contains(Read(5)["log"]!.AsArray(), l => ((string)l!["text"]!).Contains("nothing here.kghost was not found"));
        Assert.Equal((double)ghosts["best"]!, (double)Read(6)["run"]!["ghost"]!["bestTime"]!, 3);
    }
}
