/*
 * Holds the settings the soak modes share, filled by Parse from name and value pairs, with
 * defaults for whatever is not given.
 */
using System.Globalization;

namespace Kestrune.Soak;

public sealed class SoakOptions
{
    /// <summary>
    /// Null means not given, which lets each mode pass its own default to CasesOr.
    /// </summary>
    public int? Cases;
    public int Jobs = Math.Max(1, Environment.ProcessorCount - 2);
    public int Seed = 1;
    /// <summary>Run only this case (to reproduce one that failed).</summary>
    public int? Only;
    /// <summary>
    /// The process id keeps runs going on at the same time in separate directories.
    /// </summary>
    public string Work = Path.Combine(Path.GetTempPath(), "kestrune-soak-" + Environment.ProcessId);

    public int CasesOr(int def) => Cases ?? def;

    public static SoakOptions Parse(string[] args)
    {
        var o = new SoakOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // The value is fetched before the name is checked, so a lone last argument is reported
            // as lacking a value even if its name is unknown.
            string v = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--cases": o.Cases = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--jobs": o.Jobs = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seed": o.Seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--work": o.Work = v; break;
                case "--case": o.Only = int.Parse(v, CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
            // Steps over the value; the loop then moves on to the next name.
            i++;
        }
        return o;
    }
}
