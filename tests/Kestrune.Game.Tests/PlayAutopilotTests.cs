/*
 * Writes small scripts, plays them with GameProgram.Run and judges the result from the exit code
 * and the JSON that the script's dump step leaves behind. In these tests 0 means the script ran
 * through, 1 that a step failed while running and 2 that the script was refused. Game data goes
 * into a folder of its own beside the scripts. PlayDeterminismTests plays one seeded script twice
 * and compares the two dumps.
 */
using System.Text.Json.Nodes;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Run;

namespace Kestrune.Game.Tests;

public class PlayAutopilotTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-drive-" + Guid.NewGuid().ToString("N"));

    public PlayAutopilotTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>
    /// A fresh name for each script, so a test can write several without overwriting one.
    /// </summary>
    string Script(IEnumerable<string> lines)
    {
        var p = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(p, lines);
        return p;
    }

    [Fact]
    public void Autopilot_FinishesTemplatesOneToFive_OnTheDefaultCar()
    {
        var lines = new List<string> { "pref RemoveAds int 1", "until-scene GamePlay 60" };
        // The play step counts from zero and the dump's template from one: "play 0" is reported as
        // template 1. Each round writes its own dump before the next level replaces the run.
        for (int n = 0; n < 5; n++)
            lines.AddRange(new[] { $"play {n}", "wait 5", "until-scene GamePlay", "wait 0.5", "drive 120", $"dump {_dir}/run{n}.json", "wait 2.5" });
        Assert.Equal(0, GameProgram.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--seed", "4", "--script", Script(lines) }));
        for (int n = 0; n < 5; n++)
        {
            var run = JsonNode.Parse(File.ReadAllText($"{_dir}/run{n}.json"))!["run"]!;
            Assert.Equal(n + 1, (int)run["template"]);
            Assert.True((bool)run["finish"], $"template {n + 1} ended");
            Assert.False((bool)run["car"]!["isDestroyed"], $"template {n + 1} finished without crashing");
            Assert.False((bool)run["countTimePlay"]);
            // The upper bound is below the 120 given to the drive step, so the run must have ended
            // by itself.
            Assert.InRange((double)run["timeRun"], 10, 90);
            // The autopilot keeps to the road, where the coins lie: a run that counts none has lost its coins.
            Assert.True((int)run["coinCount"] >= 5, $"template {n + 1} collected {(int)run["coinCount"]} coins");
        }
        // play N starts the level as the start card does, with its events
        var events = JsonNode.Parse(File.ReadAllText($"{_dir}/run4.json"))!["events"]!.AsArray().Select(e => (string)e!["name"]).ToList();
        // The event list covers the whole session, so the last of the five dumps is enough to
        // check every play.
        Assert.Contains("Level_Play_01_04", events);
        Assert.Equal(6, events.Count(e => e == "level_user_start")); // the first launch's, then one per play
    }

    [Fact]
    public void DriveSteps_PressHoldKeyWheelAndEvents_ActOnTheRun()
    {
        string dump = Path.Combine(_dir, "d.json");
        // The waits are part of the test: a coin counts only a second after its event, hence 1.1,
        // and the victory screen needs the 2.1 after the finish event before the dump can show it.
        var lines = new[]
        {
            "pref RemoveAds int 1", "until-scene GamePlay 60", "wait 0.5",
            "hold throttle 2", "key W 1", "wheel 0.5", "press left", "release left",
            "event start", "event coin", "event checkpoint", "wait 1.1", "event finish", "wait 2.1", $"dump {dump}",
        };
        Assert.Equal(0, GameProgram.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", Script(lines) }));
        var d = JsonNode.Parse(File.ReadAllText(dump))!;
        var run = d["run"]!;
        Assert.True((int)run["coinCount"] >= 1, "the coin event counted a second later");
        Assert.True((bool)run["finish"]);
        // Index 2 is the Z coordinate, which grows along the road.
        Assert.True((double)run["car"]!["position"]![2]! > 5, "the car drove forward");
        Assert.True((bool)d["screens"]!["uiVictory"]!);
        Assert.True((double)d["game"]!["posRevive"]![2]! > 50, "the next checkpoint ahead was recorded");

        // No run: drive and event fail the script with exit 1.
        Assert.Equal(1, GameProgram.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data2"), "--script", Script(new[] { "drive 1" }) }));
        // "brake" is not a control that press accepts, so the script is refused with 2, unlike the
        // step above, which fails with 1.
        Assert.Equal(2, GameProgram.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data3"), "--script", Script(new[] { "press brake" }) }));
    }

    [WindowFact]
    public void Windowed_DrivesAndSavesAScreenshot()
    {
        Assert.True(WindowFactAttribute.Xvfb is not null, "Xvfb is missing: CI must install xvfb (.ci/run does)");
        string shot = Path.Combine(_dir, "drive.png");
        var script = Script(new[] { "pref RemoveAds int 1", "until-scene GamePlay 60", "wait 0.5", "drive 4", $"screenshot {shot}", "quit" });
        WindowRun.Game(120, "--fast-loading", "--data-dir", Path.Combine(_dir, "wdata"), "--script", script);
        var bytes = File.ReadAllBytes(shot);
        // An evenly blank picture would compress to far less than this.
        Assert.True(bytes.Length > 10_000, "a real picture");
        // Every PNG file begins with the byte 0x89.
        Assert.Equal(0x89, bytes[0]);
    }
}

public class PlayDeterminismTests
{
    [Fact]
    public void SameSeedAndScript_GiveTheSameDrive()
    {
        // Each run gets a new folder, so saved data from the first cannot influence the second.
        // Only the "run" part is returned, as text, so the smallest difference in a number fails
        // the comparison.
        string Once()
        {
            var dir = Path.Combine(Path.GetTempPath(), "kestrune-det-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                var script = Path.Combine(dir, "s.txt");
                // Mixes held and pressed controls with a stretch of autopilot, so both ways of
                // steering the car have to repeat exactly. "press right" stays down through the
                // nitro until its release.
                File.WriteAllLines(script, new[] { "pref RemoveAds int 1", "until-scene GamePlay 60", "wait 0.5", "hold throttle 3", "press right", "hold nitro 1.5", "release right", "drive 6", $"dump {dir}/d.json" });
                Assert.Equal(0, GameProgram.Run(new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--seed", "9", "--script", script }));
                return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "d.json")))!["run"]!.ToJsonString();
            }
            finally { Directory.Delete(dir, true); }
        }
        Assert.Equal(Once(), Once());
    }
}
