namespace Legions.Engine.Core;

/// <summary>Where a layer draws within a frame: the 3D world first, then the UI canvas, then immediate-mode boxes.</summary>
public static class DrawOrder
{
    public const int World = 0;
    public const int WorldOverlay = 50;
    public const int Ui = 100;
    public const int Immediate = 200;
    public const int Overlay = 300;
}

/// <summary>
/// The drawing pipeline's layers. The windowed host opens the frame, runs the layers in order and
/// presents; a headless host runs none. Modules register once (renderer, UI, immediate boxes).
/// </summary>
public static class DrawLayers
{
    private static readonly List<(int Order, string Name, Action Draw)> layers = [];
    // What a frame draws: a copy, so a layer may register or leave while the frame draws; made again only after a change.
    private static (int Order, string Name, Action Draw)[]? drawing;

    public static void Register(int order, string name, Action draw)
    {
        layers.RemoveAll(l => l.Name == name);
        layers.Add((order, name, draw));
        layers.Sort((a, b) => a.Order.CompareTo(b.Order));
        drawing = null;
    }

    public static void Unregister(string name)
    {
        if (layers.RemoveAll(l => l.Name == name) > 0) drawing = null;
    }

    public static IReadOnlyList<(int Order, string Name, Action Draw)> All => layers;

    public static void DrawAll()
    {
        foreach (var (_, name, draw) in drawing ??= layers.ToArray())
        {
            try { draw(); }
            catch (Exception e) { Log.Error($"Draw layer '{name}' failed: {e}"); }
        }
    }
}
