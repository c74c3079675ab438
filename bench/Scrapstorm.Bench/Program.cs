/*
 * Runs the benchmark named by the first argument, ignoring case, and returns its result as the
 * exit code.
 */
using Scrapstorm.Bench;

// Each benchmark is a small program of its own: `dotnet run -c Release --project bench/Scrapstorm.Bench -- NAME`.
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["loop"] = LoopBench.Run,
    ["churn"] = ChurnBench.Run,
    ["gamescene"] = GameSceneBench.Run,
    ["levelwatch"] = LevelWatchBench.Run,
    ["levels"] = LevelsBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["shooting"] = ShootingBench.Run,
    ["firing"] = FiringBench.Run,
    ["draw"] = DrawBench.Run,
    ["results"] = ResultBench.Run,
    ["fuzz"] = FaultFuzz.Run,
    ["ship"] = ShipBench.Run,
    ["reload"] = ShipBench.RunReload,
    ["startup"] = StartupBench.Run,
    ["alloc"] = AllocBench.Run,
    ["menus"] = MenuScreensBench.Run,
    ["memory"] = MemoryBench.Run,
};

// The length test comes first so that args[0] is not read from an empty array; an unknown name
// also ends in the usage text and exit code 2.
if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine($"usage: Scrapstorm.Bench <{string.Join('|', benches.Keys)}> [options]");
    return 2;
}
// The benchmark gets the arguments without its own name, so its options start at index 0.
return bench(args[1..]);
