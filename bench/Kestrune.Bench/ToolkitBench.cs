/*
 * Holds two independent modes for the toolkit. KdTreeBench fills a tree with random points, checks
 * its answers against a linear scan, then times 20,000 queries. ToolkitFuzzBench feeds texts made
 * by Next to the number parser and the CSV readers and counts what they throw. Both use fixed
 * seeds, so a result can be repeated, and both exit with 1 on wrong behaviour, while speed is only
 * printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Game.Toolkit;

namespace Kestrune.Bench;

/// <summary>k-d tree nearest-neighbour queries over 100,000 scene objects: time and allocation per query.</summary>
sealed class KdTreeBench : IBenchMode
{
    public string Name => "kdtree";
    public string Description => "k-d tree, 100,000 points: median query time (target < 15 us), bytes per query (target 0)";

    /// <summary>
    /// Empty, because the position lives in the object's transform.
    /// </summary>
    sealed class Point : Component { }

    public int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        var dir = BenchSession.TempDir();
        using var s = BenchSession.Headless(dir, true);
        // A scene whose setup does nothing, so that the objects created below are not mixed with
        // game content.
        s.Runtime.Scenes.Register("Bench", _ => { });
        s.Runtime.Scenes.LoadSceneNow("Bench");
        var r = new Random(1);
        var tree = new KdTree<Point>();
        // The same points in a plain array, for the linear scan that checks the tree.
        var all = new Point[n];
        for (int i = 0; i < n; i++)
        {
            var p = new GameObject("p").AddComponent<Point>();
            p.transform.position = new Vector3(r.NextSingle() * 1000, r.NextSingle() * 100, r.NextSingle() * 1000);
            all[i] = p; tree.Add(p);
        }
        var queries = new Vector3[20_000];
        for (int i = 0; i < queries.Length; i++) queries[i] = new Vector3(r.NextSingle() * 1000, r.NextSingle() * 100, r.NextSingle() * 1000);

        // Compares distances, not objects, so a tie between two equally near points is not counted
        // as wrong. Exact float equality works because both sides run the same DistanceSquared on
        // the same values.
        int wrong = 0;
        for (int i = 0; i < 200; i++)
        {
            float best = float.MaxValue;
            foreach (var p in all) best = MathF.Min(best, Vector3.DistanceSquared(p.transform.position, queries[i]));
            if (Vector3.DistanceSquared(tree.FindClosest(queries[i]).transform.position, queries[i]) != best) wrong++;
        }
        for (int i = 0; i < 2000; i++) tree.FindClosest(queries[i]); // warm-up

        // Sized for all the queries before the allocation counter is read: a list that had to grow
        // inside the loop would be charged to the tree.
        var times = new List<double>(queries.Length);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        foreach (var q in queries)
        {
            long t0 = Stopwatch.GetTimestamp();
            tree.FindClosest(q);
            // Ticks to microseconds: at a frequency of 10,000,000 a second, 50 ticks are 5 us.
            times.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var (p50, p99) = Program.Percentiles(times);
        Console.WriteLine($"kdtree: {n} points, {queries.Length} queries: median {p50:F2} us, p99 {p99:F2} us, " +
                          $"{(double)alloc / queries.Length:F1} B/query, nodes examined {tree.AverageSearchLength:F0}, wrong {wrong}/200");
        // The median is not judged here; a single mismatch in the 200 checked queries is enough to
        // fail.
        return wrong == 0 ? 0 : 1;
    }
}

/// <summary>Long fuzz pass of the toolkit's text readers: random and mutated input, only documented errors.</summary>
sealed class ToolkitFuzzBench : IBenchMode
{
    public string Name => "fuzz-toolkit";
    public string Description => "fuzz BigNumber.ParseFromCharacterFormat and CSVReader (default 1,000,000 cases each)";

    /// <summary>
    /// Mixes digits, signs, suffix letters, CSV delimiters, quotes, line breaks, a no-break space
    /// and a NUL, so that random draws often come close to valid input.
    /// </summary>
    const string Alphabet = "0123456789.,-+eE KMBTabcdzz;\"|\r\n\tInfityNa\u00a0\u0000";

    public int Run(string[] args)
    {
        int cases = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
        // Pins the culture, so that a given case does not depend on the machine's decimal and
        // group separators.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var r = new Random(5);
        var seeds = new[] { "1.23 K", "12.3 M", "500 ", "7.5 zz", "1.5 e93", "999.99 aa", "name;value\r\na;\"b|c\"\r\n;x\r\n" };
        int parsed = 0, formatErrors = 0, other = 0, csvRecords = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            var s = Next(r, seeds);
            // Formats the parsed value both ways too, so a number that parses but cannot be
            // printed is caught as well. parsed goes up only when all three calls succeed.
            try { var b = BigNumber.ParseFromCharacterFormat(s); _ = b.ToCharacterFormat(); _ = b.ToString2(); parsed++; }
            catch (FormatException) { formatErrors++; }
            catch (Exception e) { other++; if (other < 5) Console.WriteLine($"unexpected {e.GetType().Name} for {s.Length} chars"); }
            // For the CSV readers no exception is expected, FormatException included. The counter
            // is shared with the number parser and rises before the test, so at most four messages
            // are printed in all.
            try
            {
                csvRecords += CSVReader.ReadStringDataType(s).Count + CSVReader.ReadKeyValue(s).Count + CSVReader.ReadStringData(s).Count;
            }
            catch (Exception e) { other++; if (other < 5) Console.WriteLine($"csv: unexpected {e.GetType().Name}"); }
        }
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Console.WriteLine($"fuzz-toolkit: {cases} cases in {sw.Elapsed.TotalSeconds:F1} s: parsed {parsed}, format errors {formatErrors}, " +
                          $"csv records {csvRecords}, other exceptions {other}");
        return other == 0 ? 0 : 1;
    }

    /// <summary>
    /// Half the cases are random strings of 0 to 31 characters, the other half a seed text with one
    /// to five random edits.
    /// </summary>
    static string Next(Random r, string[] seeds)
    {
        if (r.Next(2) == 0)
        {
            var c = new char[r.Next(0, 32)];
            // About one character in eight comes from nearly the whole 16-bit range, which
            // includes unpaired surrogates.
            for (int i = 0; i < c.Length; i++) c[i] = r.Next(8) == 0 ? (char)r.Next(0, 0xFFFF) : Alphabet[r.Next(Alphabet.Length)];
            return new string(c);
        }
        var l = seeds[r.Next(seeds.Length)].ToList();
        for (int e = r.Next(1, 6); e > 0; e--)
        {
            int at = l.Count == 0 ? 0 : r.Next(l.Count);
            char ch = Alphabet[r.Next(Alphabet.Length)];
            // Inserts, removes or overwrites one character. Earlier removals can empty the list:
            // insertion then works at 0, and a removal falls through to default, whose own check
            // leaves the list alone.
            switch (r.Next(3)) { case 0: l.Insert(at, ch); break; case 1 when l.Count > 0: l.RemoveAt(at); break; default: if (l.Count > 0) l[at] = ch; break; }
        }
        return new string(l.ToArray());
    }
}
