/*
 * Feeds 20,000 strings to the big-number parser and 5,000 to the CSV readers, half of them edited
 * from valid samples and half built character by character. Each test draws from a fixed seed, so
 * a failing input comes back on the next run. The parser may refuse text only with
 * FormatException, and what it accepts must be finite and printable; the CSV readers may not throw
 * at all.
 */
using System.Globalization;
using Kestrune.Game.Toolkit;

namespace Kestrune.Game.Tests;

/// <summary>Random and mutated input to the text readers: only their documented errors, no hang.</summary>
public class ToolkitFuzzTests
{
    const string Alphabet = "0123456789.,-+eE KMBTabcdzz;\"|\r\n\tInfityNa\u00a0\u0000";

    static string Mutate(Random r, string seed)
    {
        var c = seed.ToCharArray().ToList();
        int edits = r.Next(1, 5);
        for (int i = 0; i < edits; i++)
        {
            int op = r.Next(3), at = c.Count == 0 ? 0 : r.Next(c.Count);
            char ch = Alphabet[r.Next(Alphabet.Length)];
            // Four edits can empty a short seed such as "-4"; then only an insert is possible, as
            // RemoveAt(0) and the indexer would throw.
            if (op == 0 || c.Count == 0) c.Insert(at, ch);
            else if (op == 1) c.RemoveAt(at);
            else c[at] = ch;
        }
        return new string(c.ToArray());
    }

    static string Random(Random r)
    {
        var chars = new char[r.Next(0, 24)];
        // One character in eight comes from the range 0 to 0x2FFF, which stays below the
        // surrogates.
        for (int i = 0; i < chars.Length; i++) chars[i] = r.Next(8) == 0 ? (char)r.Next(0, 0x3000) : Alphabet[r.Next(Alphabet.Length)];
        return new string(chars);
    }

    [Fact]
    public void ParseFromCharacterFormat_RandomAndMutated_OnlyFormatErrors()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var r = new Random(7);
        var seeds = new[] { "1.23 K", "12.3 M", "500 ", "7.5 zz", "1.5 e93", "999.99 aa", "-4", "0.001 T" };
        int parsed = 0;
        for (int i = 0; i < 20_000; i++)
        {
            var s = i % 2 == 0 ? Mutate(r, seeds[r.Next(seeds.Length)]) : Random(r);
            try
            {
                var b = BigNumber.ParseFromCharacterFormat(s);
                Assert.True(double.IsFinite(b.v));
                _ = b.ToCharacterFormat(); _ = b.ToString(); _ = b.ToString2();
                parsed++;
            }
            catch (FormatException) { }
        }
        // Fewer than 1000 accepted texts would leave the printing calls hardly tested; 20,000
        // would mean nothing was ever refused.
        Assert.InRange(parsed, 1000, 19_999);
    }

    [Fact]
    public void CsvReader_RandomAndMutated_NeverThrows()
    {
        var r = new Random(11);
        var seed = "name;value\r\na;\"b|c\"\r\n;skipped\r\nx;y;z\r\n";
        int records = 0;
        for (int i = 0; i < 5_000; i++)
        {
            var s = i % 2 == 0 ? Mutate(r, seed) : Random(r);
            records += CSVReader.ReadStringDataType(s).Count + CSVReader.ReadStringData(s).Count;
            records += CSVReader.Read(new Kestrune.Engine.Core.TextAsset("t", s)).Count;
            records += CSVReader.ReadKeyValue(s).Count + CSVReader.ReadKeyValueType(s).Count;
        }
        // Fails if every reader gave back empty lists, in which case the loop would have proved
        // nothing.
        Assert.True(records > 0);
    }
}
