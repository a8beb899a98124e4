/*
 * Checks both sides of the rule for numbers that are not finite. One test writes an infinity
 * straight into the preferences database, behind the game's back, and expects the state dump to
 * show it as text; the other offers such values to the store and expects a refusal.
 */
using System.Text.Json.Nodes;
using Kestrune.Automation;
using Microsoft.Data.Sqlite;

namespace Kestrune.Game.Tests;

/// <summary>Infinity and NaN: never stored by the game, and one stored by someone else never stops the dump.</summary>
public class NonFiniteNumberTests
{
    [Fact]
    public void ARowHoldingInfinity_IsDumpedAsText_EveryLaterDumpStillWorks()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestrune-inf-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The game is disposed before the database is edited, and a second one then opens the
            // same folder.
            using (var g = new TestGame(dir)) { g.Store.SetFloat("wild", 0.5f); g.Store.SetFloat("tame", 0.25f); }
            using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Pooling=False"))
            {
                c.Open();
                using var q = c.CreateCommand();
                // The product is too large for a double, so SQLite stores infinity.
                q.CommandText = "UPDATE prefs SET fval = 1e308 * 10 WHERE key = 'wild';";
                Assert.Equal(1, q.ExecuteNonQuery());
            }
            using var again = new TestGame(dir);
            again.Begin();
            again.For(1);
            var dump = JsonNode.Parse(StateDump.ToText(again.Session))!;
            Assert.Equal("Infinity", (string)dump["prefs"]!["wild"]!);
            Assert.Equal(0.25f, (float)dump["prefs"]!["tame"]!);
        }
        finally { SqliteConnection.ClearAllPools(); try { Directory.Delete(dir, true); } catch { } }
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void TheStore_RefusesANonFiniteFloat_WithOneLine_TheOldValueStays(float value)
    {
        using var g = new TestGame();
        g.Store.SetFloat("volume", 0.5f);
        g.Store.SetFloat("volume", value);
        Assert.Equal(0.5f, g.Store.GetFloat("volume"));
        // Reads the stored text too, so a value kept only in memory could not pass.
        Assert.Equal("0.5", g.Store.ReadStoredText("volume"));
        Assert.Single(g.Session.Logger.Recent(), l => l.Text.StartsWith("Refused to store") && l.Text.Contains("\"volume\""));
    }
}
