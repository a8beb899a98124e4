/*
 * Tests the shipped levels and the checks that guard their content. DriveAll writes scripts for
 * the game, runs them in child processes with the autopilot driving, and hands back the JSON dumps
 * for the finish and time checks. The template draw is tested with scripts run inside this
 * process, and the remaining tests load, build or deliberately spoil the content files, or drive
 * the car off the road. Tests that write files do so in a temporary folder with a unique name and
 * delete it afterwards.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrune.Game.Content;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Tests;

public class PlayLevelsTests
{
    static string ContentDir => Catalogue.ContentRoot();

    /// <summary>
    /// Drives templates with the autopilot in child processes, several at once, and returns each run's dump.
    /// </summary>
    static Dictionary<(int car, int template), JsonNode> DriveAll(int[] cars, int[] templates)
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrune-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var dll = typeof(GameProgram).Assembly.Location;
        var jobs = new List<(int car, int[] group, string dir)>();
        // Templates are split into groups of four, one process per group and car. With 30
        // templates that is eight groups, the last of two, so two cars make 16 jobs; the folder is
        // named after the group's first template, as in c6-29.
        foreach (int car in cars)
            foreach (var group in templates.Chunk(4))
                jobs.Add((car, group, Path.Combine(root, $"c{car}-{group[0]}")));
        // The jobs below write from several threads, so both collections are concurrent ones.
        var results = new System.Collections.Concurrent.ConcurrentDictionary<(int, int), JsonNode>();
        var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
        try
        {
            // Leaves one processor free but runs at least two jobs at once: 8 processors give 7, a
            // single one still gives 2.
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount - 1) }, job =>
            {
                Directory.CreateDirectory(job.dir);
                var lines = new List<string> { "pref RemoveAds int 1", "until-scene GamePlay 60", $"car {job.car} 1" };
                // The play command takes a level index from zero, and the first 30 levels use
                // their own template, so template t is reached as index t - 1. All templates of a
                // group run one after another in the same process.
                foreach (int t in job.group)
                    lines.AddRange(new[] { $"play {t - 1}", "wait 5", "until-scene GamePlay", "wait 0.5", "drive 150", $"dump {job.dir}/run{t}.json", "wait 2.5" });
                var script = Path.Combine(job.dir, "s.txt");
                File.WriteAllLines(script, lines);
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in new[] { dll, "--headless", "--data-dir", Path.Combine(job.dir, "data"), "--seed", "4", "--script", script }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                // Standard error is read in the background while standard output is drained.
                // Reading them one after the other could hang: a child that fills the unread pipe
                // blocks and never closes the other one.
                var err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                // Failures are collected, not thrown, so the other jobs still finish and the final
                // assertion lists every failed process at once.
                if (p.ExitCode != 0) errors.Add($"car {job.car}, templates {string.Join(",", job.group)}: exit {p.ExitCode} {err.Result}");
                foreach (int t in job.group)
                {
                    // A run that wrote no dump is left out of the result, and the caller reports
                    // it by car and template.
                    var f = Path.Combine(job.dir, $"run{t}.json");
                    if (File.Exists(f)) results[(job.car, t)] = JsonNode.Parse(File.ReadAllText(f))!["run"]!;
                }
            });
        }
        finally { try { Directory.Delete(root, true); } catch { } }
        Assert.True(errors.IsEmpty, string.Join("\n", errors));
        return new Dictionary<(int, int), JsonNode>(results);
    }

    // Every template, on the default car (1) and the fastest (6).
    static readonly int[] s_driven = Enumerable.Range(1, IngameManager.TemplateCount).ToArray();

    [Fact]
    public void Autopilot_FinishesTheTemplates_OnTheDefaultAndTheFastestCar()
    {
        var runs = DriveAll(new[] { 1, 6 }, s_driven);
        // the process's own catalogue registers the models it names first; run alone, no other test has yet
        var levels = Kestrune.Game.Scenes.GameInstaller.Catalogue.levels;
        foreach (int car in new[] { 1, 6 })
            foreach (int t in s_driven)
            {
                Assert.True(runs.TryGetValue((car, t), out var run), $"car {car} template {t}: no dump");
                Assert.Equal(t, (int)run["template"]);
                // Finish alone proves nothing, since a death sets it too; only together with an
                // intact car does it mean that the line was reached.
                Assert.True((bool)run["finish"] && !(bool)run["car"]!["isDestroyed"], $"car {car} template {t}: {run.ToJsonString()}");
                // the loosest star limit is always within reach of a clean run
                Assert.True((double)run["timeRun"] < levels[t - 1].time3Star, $"car {car} template {t}: {run["timeRun"]} s");
            }
    }

    [Fact]
    public void LevelsFrom30On_DrawTemplatesSevenTo30_AndTheSeedRepeatsTheDraw()
    {
        // Plays eight levels in one process with the given seed and returns the template each one
        // drew. The indices are 30, 37 and so on up to 79, all beyond the levels that have a
        // template of their own.
        List<int> Draws(int seed)
        {
            var dir = Path.Combine(Path.GetTempPath(), "kestrune-draw-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var lines = new List<string> { "pref RemoveAds int 1", "until-scene GamePlay 60" };
                for (int i = 0; i < 8; i++)
                    lines.AddRange(new[] { $"play {30 + i * 7}", "wait 3", "until-scene GamePlay", "wait 0.2", $"dump {dir}/d{i}.json" });
                var script = Path.Combine(dir, "s.txt");
                File.WriteAllLines(script, lines);
                // Runs in this process, unlike DriveAll. An exit code other than 0 fails the test
                // before any dump is read.
                Assert.Equal(0, GameProgram.Run(new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--seed", seed.ToString(), "--script", script }));
                return Enumerable.Range(0, 8).Select(i => (int)JsonNode.Parse(File.ReadAllText($"{dir}/d{i}.json"))!["run"]!["template"]!).ToList();
            }
            finally { Directory.Delete(dir, true); }
        }
        var a = Draws(21);
        Assert.All(a, t => Assert.InRange(t, 7, IngameManager.TemplateCount));
        // The same seed in a fresh data folder must give the same eight templates in the same
        // order.
        Assert.Equal(a, Draws(21));
        Assert.True(a.Distinct().Count() > 1, $"eight draws, one template: {string.Join(",", a)}");
    }

    [Fact]
    public void Content_EveryTemplateAndCatalogueEntryLoads_AndBuilds()
    {
        var templates = TrackInstaller.LoadAll(Path.Combine(ContentDir, "levels"));
        // Comparing the whole sorted sequence catches a missing number, a duplicate and a stray
        // one alike.
        Assert.Equal(Enumerable.Range(1, IngameManager.TemplateCount), templates.Select(t => t.number).OrderBy(n => n));
        using var f = new PlayFixture();
        foreach (var t in templates)
        {
            var go = IngameManager.LoadTemplate(t.number).Instantiate();
            var info = go.GetComponent<TrackInfo>();
            Assert.True(info.finishDistance > 100, $"template {t.number}");
            Assert.NotNull(info.finishTrigger);
            Assert.All(info.checkpoints, c => Assert.True(info.paved[info.IndexAt(info.distances[0])]));
            // Removed at once and not at the end of a frame, so that the tracks do not pile up in
            // the fixture's scene.
            Kestrune.Engine.Core.EngineObject.DestroyImmediate(go);
        }
        var cat = Catalogue.Load(ContentDir);
        Assert.True(cat.levels.Length >= cat.totalLevel_Mode_1);
        // The limits are upper bounds on time and loosen in the order one, two, three; equal
        // neighbours are allowed, zero is not.
        Assert.All(cat.levels, l => Assert.True(l.time3Star >= l.time2Star && l.time2Star >= l.time1Star && l.time1Star > 0));
        // from index 30 on the run is any of templates 7..30: its limits are within reach on each of them
        for (int i = IngameManager.TemplateCount; i < cat.levels.Length; i++)
            for (int t = 7; t <= IngameManager.TemplateCount; t++)
            {
                // Both lookups count from zero: level i is shown as i + 1, and template t has its
                // own limits at t - 1. The level's limits must be no tighter than the template's,
                // because a draw may pair them.
                var l = cat.levels[i]; var own = cat.levels[t - 1];
                Assert.True(l.time3Star >= own.time3Star && l.time2Star >= own.time2Star && l.time1Star >= own.time1Star, $"level {i + 1} against template {t}");
            }
        foreach (var c in cat.cars.carInfos)
        {
            var car = c.obj.Instantiate();
            Assert.True(car.GetComponent<TarvixCarController>(), $"car ({c.idCar}, {c.idColor}) drives");
            Kestrune.Engine.Core.EngineObject.DestroyImmediate(car);
        }
        Assert.All(cat.trails.trailInfo, tr => Assert.NotNull(tr.obj));
    }

    /// <summary>
    /// Each case holds one mistake, and the message has to point at it by its position in its own
    /// list, counted from zero. In the revive case the harmless barrel comes first, so the crusher
    /// must be reported as hazard 1. The checkpoint at 95 m lies on road, but only 5 m before the
    /// gap that starts at 100 m.
    /// </summary>
    [Theory]
    [InlineData("""{ "segments": [ { "type": "trun", "angle": 90 } ] }""", "segment 0: unknown type \"trun\"")]
    [InlineData("""{ "segments": [ { "type": "straight", "length": 200 } ], "hazards": [ { "type": "sawblade", "at": 50 } ] }""", "hazard 0: unknown type \"sawblade\"")]
    [InlineData("""{ "segments": [ { "type": "straight", "length": 200 } ], "hazards": [ { "type": "crusher", "at": 50 } ] }""", "hazard 0 (crusher): a moving hazard needs a \"period\"")]
    [InlineData("""{ "segments": [ { "type": "straight", "length": 200 } ], "colors": { "road": "#12345" } }""", "colors: colour \"road\"")]
    [InlineData("""{ "segments": [ { "type": "straight", "length": 100 }, { "type": "gap", "length": 10 }, { "type": "straight", "length": 100 } ], "checkpoints": [ 95 ] }""", "checkpoint 0 at 95 m")]
    [InlineData("""{ "segments": [ { "type": "straight", "length": 200 } ], "coins": [ { "at": 400 } ] }""", "coin row 0 at 400 m is off the road")]
    [InlineData("""{ "segments": [ { "type": "straight", "length": 200 } ], "checkpoints": [ 90 ], "hazards": [ { "type": "barrel", "at": 40, "offset": 3 }, { "type": "crusher", "at": 100, "period": 4 } ] }""", "checkpoint 0 at 90 m: a revive there starts on hazard 1 (crusher at 100 m)")]
    [InlineData("""{ "segments": [ ] }""", "the level has no road")]
    public void Content_ABadTemplateNamesItsFileAndEntry(string json, string expected)
    {
        // Parsing and checking share one lambda because a fault may surface in either step; both
        // have to raise the same exception type with the file name in front.
        var e = Assert.Throws<ContentException>(() =>
        {
            var t = TrackTemplate.Parse(json, 12, "level12.json");
            TrackBuilder.Check(t, "level12.json");
        });
        Assert.StartsWith("level12.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Content_ACarCatalogueTypoNamesTheEntry_AndAMissingTemplateIsAFault()
    {
        using var f = new PlayFixture();
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "catalogue"));
            // Works on a copy, so the real catalogue stays untouched for the other tests.
            foreach (var file in Directory.GetFiles(Path.Combine(ContentDir, "catalogue")))
                File.Copy(file, Path.Combine(dir, "catalogue", Path.GetFileName(file)));
            var cars = Path.Combine(dir, "catalogue", "cars.json");
            // Only the model path is changed. The entry stays car (1, 2), and the message must
            // name that entry as well as the path that cannot be found.
            File.WriteAllText(cars, File.ReadAllText(cars).Replace("\"cars/car_1_2\"", "\"cars/car_1_9\""));
            var e = Assert.Throws<ContentException>(() => Catalogue.Load(dir));
            Assert.Equal("cars.json: car (1, 2): the model \"cars/car_1_9\" does not exist.", e.Message);

            var levels = Path.Combine(dir, "levels");
            Directory.CreateDirectory(levels);
            // Copies every level but number 17, leaving a gap in the middle of the sequence that a
            // plain folder listing would not reveal.
            foreach (var file in Directory.GetFiles(Path.Combine(ContentDir, "levels"), "level*.json"))
                if (Path.GetFileName(file) != "level17.json") File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
            var m = Assert.Throws<ContentException>(() => TrackInstaller.LoadAll(levels));
            Assert.StartsWith("level17.json: missing", m.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void OffTheRoad_OnTemplateOne_TheCarDrivesOnLevelLandAndComesBack()
    {
        using var f = new PlayFixture();
        var info = f.Track;
        // veer right off the first straight onto the land beside it
        float Lateral() { var p = f.Body.transform.position; info.Project(p, info.Nearest(p), out _, out float lat); return lat; }
        f.Button("throttle").ButtonDown();
        f.Button("right").ButtonDown();
        f.Game.Until(() => Lateral() > 1.5f, 20, "the car turns towards the edge");
        f.Button("right").ButtonUp();
        // Lateral is the signed distance from the track line, positive to the right. The car must
        // be 2.5 m past the edge: on a road 10 m wide that is 7.5 m from the middle.
        f.Game.Until(() => Lateral() > info.roadWidth * 0.5f + 2.5f, 20, "the car leaves the road");
        f.Button("throttle").ButtonUp();
        // Switched on only now, so that the player's buttons alone take the car off the road and
        // the autopilot has to find its way back.
        f.Im.GetComponent<Autopilot>().enabled = true;
        float lowest = float.MaxValue;
        // Watches one second frame by frame and keeps the lowest height, since a short drop could
        // be missed by looking only at the end.
        for (int i = 0; i < 60; i++) { f.Game.Frames(1.0 / 60); lowest = MathF.Min(lowest, f.Body.transform.position.Y); }
        Assert.False(f.Car._isDestroyed);
        Assert.True(lowest > -0.5f, $"on the land at road level, not falling ({lowest:F2})");
        f.Game.Until(() => f.Im.finish, 120, "the autopilot brings it back to the finish");
        // Needed after the wait, because a death also sets finish and would end it just the same.
        Assert.False(f.Car._isDestroyed);
    }
}
