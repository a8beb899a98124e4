/*
 * Finds every concrete IBenchMode in this assembly by reflection, so a new mode needs only a
 * parameterless constructor to be listed, and runs the one named by the first argument with the
 * rest passed on. Percentiles is shared by several modes.
 */
using System.Reflection;

namespace Kestrune.Bench;

/// <summary>One benchmark mode, run by name: dotnet run -c Release --project bench/Kestrune.Bench -- NAME</summary>
public interface IBenchMode
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var modes = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchMode).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
            .Select(t => (IBenchMode)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Name).ToList();
        if (args.Length == 0 || modes.All(m => m.Name != args[0]))
        {
            Console.WriteLine("usage: Kestrune.Bench MODE [args]  (all: every mode)");
            foreach (var m in modes) Console.WriteLine($"  {m.Name,-10} {m.Description}");
            if (args.Length > 0 && args[0] == "all") { int rc = 0; foreach (var m in modes) rc |= m.Run(args[1..]); return rc; }
            return args.Length == 0 ? 0 : 2;
        }
        return modes.First(m => m.Name == args[0]).Run(args[1..]);
    }

    /// <summary>Median and 99th percentile of a sample.</summary>
    public static (double p50, double p99) Percentiles(List<double> xs)
    {
        // Sorts a copy, leaving the caller's order alone; the sample must not be empty. For 100
        // values it returns items 50 and 98, counted from zero.
        var s = xs.OrderBy(x => x).ToList();
        return (s[s.Count / 2], s[Math.Min(s.Count - 1, (int)Math.Ceiling(s.Count * 0.99) - 1)]);
    }
}
