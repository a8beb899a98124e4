/*
 * Checks how scenario scripts and command-line options treat odd input, and that error messages
 * stay short however long that input is. Most tests pass a single line to Scenario.Parse through
 * Parses or Refusal. The last two run GameProgram headless and examine its exit code and error
 * output, because a step can also fail after it has parsed.
 */
using Kestrune.Automation;

namespace Kestrune.Game.Tests;

/// <summary>What the scenario parser accepts: every argument read, every number finite, errors a readable length.</summary>
public class ScenarioArgumentsTests
{
    /// <summary>
    /// Passing means only that no UsageException is thrown; the parsed steps are dropped.
    /// </summary>
    static void Parses(string line) => Scenario.Parse(new[] { line });

    static string Refusal(string line) => Assert.Throws<UsageException>(() => Parses(line)).Message;

    /// <summary>
    /// An empty expected text is contained in any message, so those rows check the refusal alone
    /// and not its wording. 1e309 lies past the range of a double, whose largest value is about
    /// 1.8e308.
    /// </summary>
    [Theory]
    [InlineData("pref KEY delete extra", "one too many")]
    [InlineData("pref k int 5 6", "one too many")]
    [InlineData("quit now", "at most 0")]
    [InlineData("wheel NaN", "finite")]
    [InlineData("wheel -Infinity", "")]
    [InlineData("pref k float 1e309", "finite")]
    [InlineData("pref k float 1e39", "finite")] // a double, but past a float
    [InlineData("pref k float NaN", "finite")]
    [InlineData("ads fill NaN", "")]
    [InlineData("slide uiSetting.sldMusic NaN", "")]
    [InlineData("until uiHome 1e309", "")]
    [InlineData("wait 1e309", "")]
    public void ExtraArgumentsAndNumbersThatAreNotFinite_AreRefused(string line, string says)
    {
        Assert.Contains(says, Refusal(line));
    }

    /// <summary>
    /// After "string" the rest of the line is plain text, so words such as NaN or 1e309 in it must
    /// not be checked as numbers or counted as extra arguments.
    /// </summary>
    [Theory]
    [InlineData("pref k string two words, NaN and 1e309")]
    [InlineData("pref k string")]
    [InlineData("pref k int -5")]
    [InlineData("pref k float 0.25")]
    [InlineData("pref k delete")]
    [InlineData("dump out dir/d.json")]
    [InlineData("wheel -1")]
    [InlineData("until uiHome")]
    [InlineData("until uiHome 5")]
    public void RestOfLineTextsAndWholeSteps_Pass(string line) => Parses(line);

    /// <summary>
    /// Extra spaces before the value are dropped, while the double space inside it is kept, so the
    /// value cannot be rebuilt by joining split words.
    /// </summary>
    [Fact]
    public void AStringValue_IsTheRestOfTheLineAsWritten()
    {
        using var g = new TestGame();
        var sc = Scenario.Parse(new[] { "pref k string  two  words NaN" });
        Assert.True(sc.Steps[0].Begin(new ScenarioContext(g.Session)));
        Assert.Equal("two  words NaN", g.Store.GetString("k"));
    }

    /// <summary>
    /// The name is 10,485,760 characters long, and the surplus argument after it makes the line
    /// fail, so the message has to quote a shortened form.
    /// </summary>
    [Fact]
    public void AHugeLine_GivesAReadableError()
    {
        string huge = "until-event " + new string('x', 10 << 20) + " 1 2";
        var message = Refusal(huge);
        Assert.True(message.Length < 1000, $"{message.Length} characters");
        Assert.Contains("characters)", message); // says it was cut
    }

    /// <summary>
    /// This line parses, then fails when its 0.1 wait runs out, so the shortening must also hold
    /// for run-time errors. Such a failure exits with 1, whereas the bad option value in the next
    /// test exits with 2.
    /// </summary>
    [Fact]
    public void AHugeStepThatFailsWhileRunning_GivesAReadableError()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-args-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "s.txt");
            File.WriteAllText(script, "until-event " + new string('y', 10 << 20) + " 0.1\n");
            var (code, _, err) = ConsoleCapture.Run(() => GameProgram.Run(new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--script", script }));
            Assert.Equal(1, code);
            var line = Assert.Single(err.Split('\n'), l => l.StartsWith("kestrune: line 1"));
            Assert.True(line.Length < 1000, $"{line.Length} characters");
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    /// <summary>
    /// The trailing x keeps the million nines from being a number, so the option is refused before
    /// a game runs.
    /// </summary>
    [Fact]
    public void AHugeOptionValue_GivesAReadableError()
    {
        var (code, _, err) = ConsoleCapture.Run(() => GameProgram.Run(new[] { "--headless", "--seconds", new string('9', 1 << 20) + "x" }));
        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n'), l => l.StartsWith("kestrune: "));
        Assert.True(line.Length < 1100, $"{line.Length} characters");
    }
}
