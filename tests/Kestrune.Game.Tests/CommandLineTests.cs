/*
 * Runs GameProgram.Run in process with real argument lists and script files, and judges it by exit
 * code and by what it leaves on disk. A bad option or script gives 2 before the data folder
 * exists, a step that fails while running gives 1, and a finished run gives 0. xUnit builds a new
 * instance for each test case, so each case has its own temporary folder. Within one test,
 * successive runs share the data folder, and later checks count on what earlier runs left there.
 */
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Run;
namespace Kestrune.Game.Tests;

public class CommandLineTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-cli-" + Guid.NewGuid().ToString("N"));
    readonly string _data;

    public CommandLineTests()
    {
        Directory.CreateDirectory(_dir);
        // Only the path is made here. The refusal tests assert that this folder does not exist, so
        // creating it would break them.
        _data = Path.Combine(_dir, "data");
    }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    string Script(params string[] lines)
    {
        var p = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(p, lines);
        return p;
    }

    int Run(params string[] args) => GameProgram.Run(args);

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds", "soon")]
    [InlineData("--network", "maybe")]
    [InlineData("--clock", "yesterday")]
    [InlineData("--script", "/no/such/file.txt")]
    [InlineData("--ads", "/no/such/ads.json")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "fast")]
    [InlineData("--msaa", "4")]
    [InlineData("--vsync", "yes")]
    public void BadOptions_ExitTwo_LeaveDataFolderUntouched(params string[] extra)
    {
        // The valid options come first, so the extra ones are the only cause for the refusal.
        var args = new List<string> { "--headless", "--data-dir", _data };
        args.AddRange(extra);
        Assert.Equal(2, Run(args.ToArray()));
        Assert.False(Directory.Exists(_data));
    }

    [Theory]
    [InlineData("jump 3")]
    [InlineData("wait soon")]
    [InlineData("pref k int many")]
    [InlineData("app sleep")]
    [InlineData("until")]
    public void BadScriptSteps_ExitTwo_BeforeAnythingRuns(string step)
    {
        // The good step before the bad one shows that the whole script is checked first: had "wait
        // 1" run, the data folder would exist.
        Assert.Equal(2, Run("--headless", "--data-dir", _data, "--script", Script("wait 1", step)));
        Assert.False(Directory.Exists(_data));
    }

    [Fact]
    public void FailingStep_ExitsOne_PassingScriptExitsZero_DumpHoldsTheState()
    {
        var dump = Path.Combine(_dir, "d.json");
        // Home is not reached within 3 s, so the step fails while running. This run still leaves
        // its open_app line in the analytics file, which the count further down includes.
        Assert.Equal(1, Run("--headless", "--data-dir", _data, "--script", Script("until-scene Home 3")));
        Assert.Equal(1, Run("--headless", "--data-dir", _data, "--script", Script("screenshot x.png")));
        var noFill = Path.Combine(_dir, "ads.json");
        File.WriteAllText(noFill, TestGame.NoFill);
        Assert.Equal(0, Run("--headless", "--data-dir", _data, "--seed", "5", "--clock", "2026-12-25T13:00:00", "--ads", noFill, "--script",
            Script("# first launch", "pref greeting string hello world", "until-scene GamePlay 40", "until-event level_user_start", "app pause", "dump " + dump)));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        var r = doc.RootElement;
        Assert.Equal("GamePlay", r.GetProperty("scene").GetString());
        Assert.Equal("hello world", r.GetProperty("prefs").GetProperty("greeting").GetString());
        Assert.Equal(0, r.GetProperty("prefs").GetProperty("first-open").GetInt32());
        Assert.StartsWith("{\"isNew\"", r.GetProperty("prefs").GetProperty("PLAYER_DATA").GetString());
        Assert.Equal(2, r.GetProperty("playerData").GetProperty("lastest_levelMode_1").GetInt32());
        Assert.True(r.GetProperty("screens").GetProperty("uiControl").GetBoolean());
        Assert.Equal(0, r.GetProperty("game").GetProperty("levelSelected").GetInt32());
        // The prefix ends in "2", so the game clock must stand between 13:00:20 and 13:00:29, that
        // is 20 to 29 seconds after the time given by --clock.
        Assert.StartsWith("2026-12-25T13:00:2", r.GetProperty("clock").GetString());
        Assert.Equal("Level_Play_01_00", r.GetProperty("events")[3].GetProperty("name").GetString());
        // Frames of a real level take measurable wall time, and the percentiles are ordered.
        var frameMs = r.GetProperty("perf").GetProperty("frameMs");
        double p50 = frameMs.GetProperty("p50").GetDouble(), p99 = frameMs.GetProperty("p99").GetDouble(), max = frameMs.GetProperty("max").GetDouble();
        Assert.True(p50 > 0 && p50 <= p99 && p99 <= max, $"frameMs p50 {p50}, p99 {p99}, max {max}");
        Assert.Contains(r.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString().Contains("GamePlay"));
        var lines = File.ReadAllLines(Path.Combine(_data, "analytics.jsonl"));
        Assert.Equal(7, lines.Length); // open_app of the 3 s run above; then open_app and the first launch's five
        // Runs append to the same file. Index 0 belongs to the 3 s run, which had no --clock, so
        // index 1 is the first line that can carry the fixed date.
        Assert.Contains("\"clock\":\"2026-12-25T13:00:", lines[1]);
    }

    [Fact]
    public void SecondProcessOnTheSameFolder_IsRefusedWithExitTwo()
    {
        // The game held open here is what makes the folder taken, so it has to stay alive until
        // Run has returned.
        using var g = new TestGame(_data);
        Assert.Equal(2, Run("--headless", "--data-dir", _data, "--seconds", "1"));
    }

    [Fact]
    public void Seconds_EndsAHeadlessRunWithTheQuitEvent()
    {
        Assert.Equal(0, Run("--headless", "--data-dir", _data, "--seconds", "3"));
        using var g = new TestGame(_data);
        Assert.True(g.Store.HasKey("PLAYER_DATA")); // the quit saved the loaded record
    }
}
