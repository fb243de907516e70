using System.Globalization;
using Legions.Bench;

// Each benchmark prints its own figures; name some to run only those.
var benchmarks = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["sounds"] = SoundBench.Run,
    ["ui"] = UiBench.Run,
    ["render"] = RenderBench.Run,
    ["battle"] = BattleBench.Run,
    ["sandbox"] = SandboxBench.Run,
    ["net"] = NetBench.Run,
    ["figures"] = FigureBench.Run,
    ["start"] = StartBench.Run,
    ["soak"] = SoakBench.Run,
};
// Not run unless named: they take minutes or measure other processes.
string[] byName = ["start", "soak"];

// The soak's heap count reads its dump in a process of its own.
if (args is [HeapCount.Command, var dump, var holders, var pathsTo]) return HeapCount.Print(dump, int.Parse(holders, CultureInfo.InvariantCulture), pathsTo);

var chosen = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    switch (a)
    {
        case "--csv": BenchOptions.Csv = true; break;
        case "--case" when Value() is { } c: BenchOptions.Cases.Add(c); break;
        case "--shots" when Value() is { } dir: BenchOptions.ShotsFolder = dir; break;
        case "--game" when Value() is { } file: BenchOptions.Game = file; break;
        // Every part of a figure on its own, as before its parts were merged per joint: to compare the two.
        case "--separate-parts": Legions.Content.Units.UnitMeshes.MergeParts = false; break;
        case "--level" when Value() is { } v && int.TryParse(v, CultureInfo.InvariantCulture, out int level) && level > 0:
            BenchOptions.Level = level;
            break;
        case "--rotation": BenchOptions.Rotation = true; break;
        case "--game-log": BenchOptions.GameLog = true; break;
        // The software rasteriser waits after this many triangles of the solid world: memory against frame rate.
        case "--scene-triangles" when Value() is { } v && int.TryParse(v, CultureInfo.InvariantCulture, out int triangles) && triangles >= 0:
            Legions.Engine.Rendering.Renderer.SceneTriangles = triangles;
            break;
        case "--heap-path" when Value() is { } type: BenchOptions.HeapPath = type; break;
        case "--heap-at" when Value() is { } v && v.Split(',').All(x => int.TryParse(x, CultureInfo.InvariantCulture, out int b) && b >= 0):
            BenchOptions.HeapAt = [.. v.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).Where(b => b > 0)];
            break;
        case "--seconds" or "--minutes" when Value() is { } v && double.TryParse(v, CultureInfo.InvariantCulture, out double n) && n > 0:
            BenchOptions.Seconds = a == "--minutes" ? n * 60 : n;
            break;
        default:
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"bad option '{a}'; options: --csv, --case NAME, --shots DIR, --game FILE, --separate-parts, --game-log, --scene-triangles N, --seconds N, --minutes N, --level N, --rotation, --heap-at B,B, --heap-path TYPE");
                return 2;
            }
            chosen.Add(a);
            break;
    }
}
if (chosen.Count == 0) chosen = [.. benchmarks.Keys.Where(k => !byName.Contains(k))];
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
