// Benchmarks: dotnet run -c Release --project bench/Kestrune.Bench -- <mode> [options]
var modes = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["render"] = Kestrune.Bench.RenderBench.Run,
};
if (args.Length == 0 || !modes.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Kestrune.Bench <{string.Join("|", modes.Keys)}> [options]");
    return 2;
}
return run(args[1..]);
