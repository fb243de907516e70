/*
 * Holds the look of each kind of land as init-only colours, tree kinds and fog distances, with
 * eleven ready-made palettes. Five are written out in full; the others copy Grassland or Desert
 * and replace some values. Apply pushes the sky, ambient and fog values into the global
 * RenderSettings, while the ground, rock and foliage colours are read by the code that builds
 * scenery meshes. Static initialisers run from top to bottom, so a base palette must stand above
 * its copies, and All below every palette it lists.
 */
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Content.Scenery;

/// <summary>
/// The numeric value feeds the random seed in Scenery.TreeMesh, so reordering the members reshapes
/// the trees. Round has no case of its own there: it takes the default branch, as would a new kind
/// added without one.
/// </summary>
public enum TreeKind { Round, Pine, Palm, Bare, Cactus, Birch }

/// <summary>
/// The colours and air of one kind of land: ground, road, rock, foliage, water, sky, fog and sun.
/// <see cref="Apply"/> sets the scene's sky, ambient light and fog from it.
/// </summary>
public sealed record Biome
{
    /// <summary>
    /// Serves as more than a label: Find looks palettes up by it and Scenery puts it in its mesh
    /// cache keys, so two biomes with the same name would share whichever meshes were built first.
    /// </summary>
    public required string Name { get; init; }
    public required Color GrassLight { get; init; }
    public required Color GrassDark { get; init; }
    public required Color Road { get; init; }
    public required Color RoadEdge { get; init; }
    public required Color Rock { get; init; }
    public required Color RockDark { get; init; }
    /// <summary>
    /// Needs at least one colour, since the mesh builders index it by a random number or by a
    /// remainder of its length. A copy made with "with" that doesn't replace the array shares it
    /// with its base, as Beach does with Grassland.
    /// </summary>
    public required Color[] Leaves { get; init; }
    public Color Trunk { get; init; } = Color.FromHex("7a5234");
    public required Color Water { get; init; }
    public required Color Shore { get; init; }
    public Color Peak { get; init; } = Color.FromHex("f4f7fb");
    public Color Flower { get; init; } = Color.FromHex("f7d154");
    /// <summary>
    /// Repeats act as weights, because Scenery.Scatter picks an index at random: Round, Round, Pine
    /// gives two round trees for each pine on average. It must not be empty.
    /// </summary>
    public required TreeKind[] Trees { get; init; }
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    /// <summary>
    /// Left at its default, it means "use SkyHorizon"; Apply makes that choice. None of the
    /// palettes below sets it, so a copy that changes only its horizon gets matching fog as well.
    /// </summary>
    public Color FogColor { get; init; }
    public required Color AmbientSky { get; init; }
    public required Color AmbientGround { get; init; }
    public Color Sun { get; init; } = Color.FromHex("fff1d6");
    /// <summary>
    /// Apply doesn't pass on Sun or SunIntensity; the code that sets up the scene's sun has to read
    /// them itself.
    /// </summary>
    public float SunIntensity { get; init; } = 0.78f;
    public float FogStart { get; init; } = 80f;
    public float FogEnd { get; init; } = 300f;

    /// <summary>Sets the scene's sky, ambient light and fog to this biome's.</summary>
    public void Apply()
    {
        RenderSettings.SkyTop = SkyTop;
        RenderSettings.SkyHorizon = SkyHorizon;
        // Halfway between the horizon and the dark grass, so the sky below the horizon takes on
        // the tone of the land.
        RenderSettings.SkyBottom = Color.Lerp(SkyHorizon, GrassDark, 0.5f);
        RenderSettings.FogColor = FogColor == default ? SkyHorizon : FogColor;
        RenderSettings.FogStart = FogStart;
        RenderSettings.FogEnd = FogEnd;
        RenderSettings.AmbientSky = AmbientSky;
        RenderSettings.AmbientGround = AmbientGround;
    }

    private static Color H(string hex) => Color.FromHex(hex);

    /// <summary>
    /// The base of Forest, Autumn, Beach, Highland and Blossom: a value changed here also changes
    /// in each of them that doesn't replace it.
    /// </summary>
    public static Biome Grassland { get; } = new()
    {
        Name = "grassland", GrassLight = H("a3cc5e"), GrassDark = H("7fb04a"), Road = H("d8b57a"), RoadEdge = H("b8955e"),
        Rock = H("a9a49a"), RockDark = H("86817a"), Leaves = [H("5fae3c"), H("79c043"), H("4f9a35")], Water = H("3a9fcf"), Shore = H("e3d39a"),
        Trees = [TreeKind.Round, TreeKind.Round, TreeKind.Pine], SkyTop = H("4f9be8"), SkyHorizon = H("cfe9f7"),
        AmbientSky = H("7189a1"), AmbientGround = H("64573d"),
    };

    public static Biome Forest { get; } = Grassland with
    {
        Name = "forest", GrassLight = H("5a9a3c"), GrassDark = H("3f7a2e"), Leaves = [H("3f8a34"), H("2f7a35"), H("5a9e3a")],
        Trees = [TreeKind.Pine, TreeKind.Pine, TreeKind.Round, TreeKind.Birch], SkyHorizon = H("d4ecdf"), FogStart = 60f, FogEnd = 240f,
    };

    public static Biome Autumn { get; } = Grassland with
    {
        Name = "autumn", GrassLight = H("b7c25a"), GrassDark = H("98a445"), Leaves = [H("e88a2e"), H("d95f2b"), H("f2b43c")],
        Trees = [TreeKind.Round, TreeKind.Birch, TreeKind.Round], SkyHorizon = H("f4e2c4"), Sun = H("ffe2b8"),
    };

    public static Biome Desert { get; } = new()
    {
        Name = "desert", GrassLight = H("ecc98a"), GrassDark = H("dfb373"), Road = H("c99a5f"), RoadEdge = H("b3854d"),
        Rock = H("d19a62"), RockDark = H("b27a48"), Leaves = [H("7fa84a"), H("6c9a43")], Water = H("3fb7c9"), Shore = H("f1dca5"),
        Trees = [TreeKind.Cactus, TreeKind.Palm, TreeKind.Cactus], SkyTop = H("3d8ee0"), SkyHorizon = H("f6e3bf"),
        AmbientSky = H("828f9e"), AmbientGround = H("7e6342"), Sun = H("fff0cf"), SunIntensity = 0.85f, Flower = H("e05a6a"),
    };

    /// <summary>
    /// Copied from Desert, not Grassland, so it keeps the desert's leaves, water, sun colour and
    /// 0.85 sun intensity.
    /// </summary>
    public static Biome Canyon { get; } = Desert with
    {
        Name = "canyon", GrassLight = H("d9925a"), GrassDark = H("c47a45"), Rock = H("c0673b"), RockDark = H("9a4f2e"),
        Trees = [TreeKind.Bare, TreeKind.Cactus], SkyHorizon = H("f7d7b0"), Road = H("e3b884"),
    };

    public static Biome Beach { get; } = Grassland with
    {
        Name = "beach", GrassLight = H("9bd160"), GrassDark = H("7dbb4c"), Road = H("f1dfa8"), RoadEdge = H("dcc58a"), Shore = H("f5e6b3"),
        Water = H("36c1d6"), Trees = [TreeKind.Palm, TreeKind.Palm, TreeKind.Round], SkyHorizon = H("d2f1f6"), Flower = H("ff8fa3"),
    };

    public static Biome Swamp { get; } = new()
    {
        Name = "swamp", GrassLight = H("7d9a4a"), GrassDark = H("5e7b3a"), Road = H("9b845a"), RoadEdge = H("7e6946"),
        Rock = H("7f8576"), RockDark = H("646a5d"), Leaves = [H("5a7a35"), H("486a2e"), H("6d8a3c")], Water = H("5f8f6a"), Shore = H("8a7d52"),
        Trees = [TreeKind.Bare, TreeKind.Round, TreeKind.Birch], SkyTop = H("7c9db0"), SkyHorizon = H("cdd8c4"),
        AmbientSky = H("6e7d72"), AmbientGround = H("4f4a33"), Sun = H("f1ead0"), SunIntensity = 0.68f, FogStart = 45f, FogEnd = 200f,
        Flower = H("c7b7e8"),
    };

    public static Biome Snow { get; } = new()
    {
        Name = "snow", GrassLight = H("eef3f8"), GrassDark = H("d9e3ee"), Road = H("b7a895"), RoadEdge = H("9d8f7d"),
        Rock = H("8e97a3"), RockDark = H("707a87"), Leaves = [H("3f7a5a"), H("4d8a66")], Water = H("7cc3e3"), Shore = H("cfd9e3"),
        Trees = [TreeKind.Pine, TreeKind.Pine, TreeKind.Bare], SkyTop = H("6fa6e0"), SkyHorizon = H("e6f0fa"),
        AmbientSky = H("8392a5"), AmbientGround = H("6e7782"), Sun = H("fff6ea"), Flower = H("9fd3f5"),
    };

    public static Biome Volcano { get; } = new()
    {
        Name = "volcano", GrassLight = H("6b5a50"), GrassDark = H("54463f"), Road = H("8c6a55"), RoadEdge = H("6e5142"),
        Rock = H("4a403c"), RockDark = H("35302d"), Leaves = [H("6b7a3a"), H("56602f")], Water = H("ff7a2a"), Shore = H("3d3431"),
        Trees = [TreeKind.Bare, TreeKind.Bare, TreeKind.Pine], SkyTop = H("6b5d73"), SkyHorizon = H("e3b79a"),
        AmbientSky = H("73646e"), AmbientGround = H("573526"), Sun = H("ffd2a8"), SunIntensity = 0.74f, FogStart = 50f, FogEnd = 220f,
        Peak = H("ff9a3c"), Flower = H("ff6a2a"),
    };

    // Highland reads as high, dry upland: yellowed grass, grey stone and a pale sky.
    public static Biome Highland { get; } = Grassland with
    {
        Name = "highland", GrassLight = H("c2c27a"), GrassDark = H("a3a45f"), Leaves = [H("4f8f4a"), H("6aa653")],
        Trees = [TreeKind.Pine, TreeKind.Round], SkyHorizon = H("dcebf4"), Rock = H("9a9ea3"), RockDark = H("787c82"),
    };

    public static Biome Blossom { get; } = Grassland with
    {
        Name = "blossom", GrassLight = H("a6d36a"), GrassDark = H("86bb55"), Leaves = [H("f6b2c8"), H("f08fb0"), H("fbd0dc")],
        Trees = [TreeKind.Round, TreeKind.Round, TreeKind.Birch], SkyHorizon = H("f6e6ee"), Flower = H("ffffff"),
    };

    /// <summary>Every palette, in a fixed order (the main map picks by chapter).</summary>
    public static IReadOnlyList<Biome> All { get; } = [Grassland, Forest, Desert, Beach, Autumn, Swamp, Canyon, Snow, Highland, Blossom, Volcano];

    /// <summary>
    /// Ignores case and gives null for an unknown name, so callers need a fallback of their own.
    /// </summary>
    public static Biome? Find(string name) => All.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));
}
