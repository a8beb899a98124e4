/*
 * Feeds a stream of damaged, altered and random texts to PlayerDataJson and sorts the results into
 * read, refused and crashed. Run builds one good record, derives most texts from it through Mutate
 * and SwapValue, and gets the others from RandomJson. A single generator drives all the choices in
 * order, so the same seed and case count give the same texts. RunMode prints the totals and fails
 * if anything landed in Crashes, which also holds round-trip mismatches and slow cases.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrune.Game.Progression;

namespace Kestrune.Soak;

/// <summary>
/// Random and mutated save records through the reader. Each must read or be refused with a
/// FormatException; whatever reads must write, and the written text must read back cleanly.
/// </summary>
public static class RecordFuzz
{
    public sealed record Outcome(int Cases, int Read, int Refused, int Unclean, List<string> Crashes, TimeSpan Slowest);

    public static int RunMode(SoakOptions o)
    {
        var r = Run(o.CasesOr(200_000), o.Seed);
        Console.WriteLine($"fuzz-record: {r.Cases} records: {r.Read} read ({r.Unclean} with fall-backs), {r.Refused} refused, {r.Crashes.Count} crashes, slowest {r.Slowest.TotalMilliseconds:0.0} ms");
        foreach (var c in r.Crashes.Take(10)) Console.WriteLine("  " + c);
        return r.Crashes.Count == 0 ? 0 : 1;
    }

    public static Outcome Run(int cases, int seed)
    {
        var rng = new Random(seed);
        var good = GoodRecord(rng);
        int read = 0, refused = 0, unclean = 0;
        var crashes = new List<string>();
        var slowest = TimeSpan.Zero;
        for (int i = 0; i < cases; i++)
        {
            // The four kinds take turns, so 200,000 cases give 50,000 of each.
            string text = (i % 4) switch
            {
                0 => Mutate(good, rng),
                1 => Mutate(Mutate(good, rng), rng),
                2 => RandomJson(rng, 0),
                _ => SwapValue(good, rng),
            };
            var sw = Stopwatch.StartNew();
            try
            {
                var fellBack = new List<string>();
                var d = PlayerDataJson.Read(text, fellBack);
                read++;
                // Fall-backs are allowed on this first read, as the input may be damaged; only the
                // text written from it must read back without them.
                if (fellBack.Count > 0) unclean++;
                var again = new List<string>();
                var back = PlayerDataJson.Read(PlayerDataJson.Write(d), again);
                if (again.Count > 0) crashes.Add($"written record does not read cleanly ({string.Join("; ", again)}): {Clip(text)}");
                else if (PlayerDataJson.Write(back) != PlayerDataJson.Write(d)) crashes.Add($"written record does not read back the same: {Clip(text)}");
            }
            catch (FormatException) { refused++; }
            catch (Exception e) { crashes.Add($"{e.GetType().Name}: {e.Message}: {Clip(text)}"); }
            // The time covers the whole round trip, and refused texts are timed too.
            if (sw.Elapsed > slowest) slowest = sw.Elapsed;
            if (sw.Elapsed > TimeSpan.FromSeconds(2)) crashes.Add($"hang ({sw.Elapsed.TotalSeconds:0.0} s): {Clip(text)}");
        }
        return new Outcome(cases, read, refused, unclean, crashes, slowest);
    }

    static string Clip(string s) => s.Length > 160 ? s[..160] + "..." : s;

    static string GoodRecord(Random rng)
    {
        var d = new PlayerData { gold = 1234, volume_Music = 0.3f };
        for (int i = 0; i < 30; i++) d.AddLevel_Mode_1();
        d.PassLevel_Mode_1(0, 3);
        d.carInfos.Add(new CarInfo { idCar = 1, idColor = 1, isUnlock = true, isUsed = true });
        d.carInfos.Add(new CarInfo { idCar = 2, idColor = 3, value = 500 });
        d.trailInfos.Add(new TrailInfo { idTrail = 0, isUnlock = true, isUsed = true });
        d.trailInfos.Add(new TrailInfo { idTrail = 1, value = 3 });
        return PlayerDataJson.Write(d);
    }

    /// <summary>
    /// Raw JSON fragments at the edges of the number types: 1e39 is too large for a float, 1e400
    /// for a double, and 2147483648 is one past the int maximum. NaN is not valid JSON, and the
    /// last entry escapes a lone surrogate.
    /// </summary>
    static readonly string[] s_values =
    {
        "1e39", "-1e39", "1e400", "-1e400", "1e30", "2147483648", "-2147483649", "0.5", "-0", "1.5e-400", "NaN", "\"100\"", "\"\"",
        "[]", "{}", "null", "true", "false", "[1,2]", "{\"instanceID\":1}", "9999999999999999999999999999", "\"\\u0000\"", "\"\\ud800\"",
    };

    /// <summary>Replaces one member's value with an odd one, keeping the text valid JSON where the value is.</summary>
    static string SwapValue(string good, Random rng)
    {
        var colons = new List<int>();
        for (int i = 0; i < good.Length; i++) if (good[i] == ':') colons.Add(i);
        // Points just past a randomly chosen colon, where the value starts.
        int at = colons[rng.Next(colons.Count)] + 1;
        int end = at, depth = 0;
        bool inString = false;
        // Finds the end of the value. In {"a":[1,2],"b":3} with the first colon, the comma inside
        // the brackets is passed at depth 1 and the one after them ends the value, so [1,2] is
        // replaced. For the last member, the closing brace at depth 0 ends it.
        for (; end < good.Length; end++)
        {
            char ch = good[end];
            // Skipping the character after a backslash keeps an escaped quote from ending the
            // string early.
            if (inString) { if (ch == '\\') end++; else if (ch == '"') inString = false; continue; }
            if (ch == '"') inString = true;
            else if (ch is '[' or '{') depth++;
            else if (ch is ']' or '}') { if (depth == 0) break; depth--; }
            else if (ch == ',' && depth == 0) break;
        }
        return good[..at] + s_values[rng.Next(s_values.Length)] + good[end..];
    }

    /// <summary>
    /// Applies one to four random edits, without regard to JSON syntax.
    /// </summary>
    static string Mutate(string s, Random rng)
    {
        var sb = new StringBuilder(s);
        int n = 1 + rng.Next(4);
        // A removal or truncation can empty the text, and the next edit would then have no
        // position to work on.
        for (int k = 0; k < n && sb.Length > 0; k++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(6))
            {
                case 0: sb[at] = (char)rng.Next(1, 128); break;
                case 1: sb.Remove(at, Math.Min(sb.Length - at, 1 + rng.Next(20))); break;
                case 2: sb.Insert(at, "{}[],:\"0-e."[rng.Next(11)]); break;
                // Cuts the text off at this point, like a partly written record.
                case 3: sb.Length = at; break;
                case 4: sb.Insert(at, s_values[rng.Next(s_values.Length)]); break;
                // Up to 199 opening brackets test how the reader copes with deep nesting.
                default: sb.Insert(at, new string('[', rng.Next(1, 200))); break;
            }
        }
        return sb.ToString();
    }

    static string RandomJson(Random rng, int depth)
    {
        // Beyond depth 6 only the four scalar cases can be drawn, which bounds the recursion.
        switch (depth > 6 ? rng.Next(4) : rng.Next(7))
        {
            case 0: return rng.Next(3) == 0 ? s_values[rng.Next(s_values.Length)] : rng.Next(-5, 100).ToString(CultureInfo.InvariantCulture);
            // Drawing the backslash or the quote gives a malformed string, so this generator also
            // yields invalid JSON.
            case 1: return "\"" + "abc\\\"\u00e9\u4e2d"[rng.Next(7)] + "\"";
            case 2: return rng.Next(2) == 0 ? "true" : "null";
            case 3: return (rng.NextDouble() * 1e6 - 5e5).ToString("R", CultureInfo.InvariantCulture);
            case 4:
            case 5:
            {
                // Mostly member names are drawn, with repeats possible, so values of the wrong
                // type and duplicate keys reach the reader.
                var names = new[] { "gold", "volume_Sound", "volume_Music", "level_Mode_1", "carInfos", "trailInfos", "isNew", "idCar", "isUsed", "star", "lastest_levelMode_1", "nameTrail", "x" };
                var parts = Enumerable.Range(0, rng.Next(6)).Select(_ => $"\"{names[rng.Next(names.Length)]}\":{RandomJson(rng, depth + 1)}");
                return "{" + string.Join(",", parts) + "}";
            }
            default: return "[" + string.Join(",", Enumerable.Range(0, rng.Next(5)).Select(_ => RandomJson(rng, depth + 1))) + "]";
        }
    }
}
