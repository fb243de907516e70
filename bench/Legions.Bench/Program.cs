using Legions.Bench;

// Each benchmark prints its own figures; name some to run only those.
var benchmarks = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["sounds"] = SoundBench.Run,
    ["ui"] = UiBench.Run,
    ["render"] = RenderBench.Run,
    ["battle"] = BattleBench.Run,
    ["net"] = NetBench.Run,
};

var chosen = args.Length == 0 ? [.. benchmarks.Keys] : args;
foreach (var name in chosen)
{
    if (!benchmarks.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benchmarks.Keys)}");
        return 2;
    }
    Console.WriteLine($"== {name}");
    run();
}
return 0;
