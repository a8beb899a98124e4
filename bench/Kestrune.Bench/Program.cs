using Kestrune.Bench;

// Benchmarks of the game's speed and memory targets: dotnet run -c Release --project bench/Kestrune.Bench -- MODE
var modes = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["audio"] = AudioBench.Run,
};

if (args.Length == 0 || !modes.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Kestrune.Bench MODE [options]   modes: {string.Join(", ", modes.Keys)}");
    return 2;
}
return run(args[1..]);
