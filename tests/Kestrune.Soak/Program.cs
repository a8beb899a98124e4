/*
 * Maps the first argument to a soak mode, parses the rest into options and returns the mode's
 * result as the exit code, or 2 with a usage text when the mode is missing or unknown.
 */
using Kestrune.Soak;

// dotnet run -c Release --project tests/Kestrune.Soak -- MODE [options]
var modes = new Dictionary<string, Func<SoakOptions, int>>
{
    ["kill9"] = KillSoak.Run,
    ["fuzz-record"] = RecordFuzz.RunMode,
    ["fuzz-load"] = ChildFuzz.Load,
    ["fuzz-store"] = ChildFuzz.Store,
    ["fuzz-cli"] = ChildFuzz.CommandLine,
    ["fuzz-script"] = ChildFuzz.Script,
    ["fuzz-files"] = FaultSoak.Files,
    ["fuzz-numbers"] = FaultSoak.Numbers,
    ["fuzz-json"] = FaultSoak.Json,
    ["disk"] = FaultSoak.Disk,
};
if (args.Length == 0 || !modes.ContainsKey(args[0]) && args[0] != "all")
{
    Console.Error.WriteLine("usage: Kestrune.Soak kill9|fuzz-record|fuzz-load|fuzz-store|fuzz-cli|fuzz-script|fuzz-files|fuzz-numbers|fuzz-json|disk|all [--cases N] [--jobs J] [--seed S] [--work DIR] [--case I]");
    return 2;
}
var o = SoakOptions.Parse(args[1..]);
// The codes are OR-ed, so a failing mode does not stop the later ones yet still makes the total
// nonzero.
if (args[0] == "all") { int rc = 0; foreach (var m in modes.Values) rc |= m(o); return rc; }
return modes[args[0]](o);
