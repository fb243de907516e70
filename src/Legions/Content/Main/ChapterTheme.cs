/*
 * Holds the data that makes one chapter's island differ from another's. ChapterMap.Build picks an
 * entry of All by chapter index, wrapping round if there are more chapters than themes, so the
 * order of the list decides which island a chapter gets. ChapterMap.Island then passes the theme
 * to the ground builder and to an IslandKit, and calls Dress with that kit to add the props. The
 * static biomes must stay above All, because static initializers run in textual order and All
 * copies their values.
 */
using Legions.Content.Scenery;
using Legions.Engine.Core;

namespace Legions.Content.MainMenu;

/// <summary>The look of one chapter island: its ground, shore and rock colours and what stands on it.</summary>
public sealed record ChapterTheme
{
    public required string Name { get; init; }
    public required Color GroundLight { get; init; }
    /// <summary>
    /// IslandKit.Pond darkens this further for the bank around its water.
    /// </summary>
    public required Color GroundDark { get; init; }
    public required Color Shore { get; init; }
    /// <summary>
    /// Separate from the biome's own Rock: IslandKit.Rock takes its mesh from the biome, so
    /// recolouring loose stones means changing that one.
    /// </summary>
    public required Color Rock { get; init; }
    /// <summary>
    /// Also the crust around the pools made by IslandKit.Lava.
    /// </summary>
    public required Color RockDark { get; init; }

    /// <summary>Palette of the trees, bushes and rocks of the shared scenery.</summary>
    public required Biome Biome { get; init; }

    /// <summary>Builds the island's landmarks and vegetation.</summary>
    public required Action<IslandKit> Dress { get; init; }

    /// <summary>
    /// Called only from the static initializers, so an exception here would surface as a
    /// TypeInitializationException at the first use of the type, not at the entry that caused it.
    /// </summary>
    private static Color H(string hex) => Color.FromHex(hex);

    /// <summary>
    /// The with expression copies Forest and replaces only what is listed, so the rock colours
    /// remain Forest's and follow any change made there.
    /// </summary>
    private static readonly Biome ShadowWood = Biome.Forest with
    {
        Name = "shadow wood", Leaves = [H("2e4a3c"), H("3a3f5c"), H("463a5e")], Trunk = H("3b3346"), Flower = H("b48cff"),
    };

    /// <summary>
    /// Flower is not replaced and stays as in Swamp.
    /// </summary>
    private static readonly Biome Graveyard = Biome.Swamp with
    {
        Name = "graveyard", Leaves = [H("4a5a34"), H("3e4a30"), H("55603a")], Trunk = H("3e3a33"), Rock = H("7a7f76"), RockDark = H("5a5f56"),
    };

    /// <summary>
    /// Leaves and Flower stay as in Volcano. Both rock colours equal those of the inferno entry in
    /// All, so change them in both places to keep loose stones matching the island.
    /// </summary>
    private static readonly Biome Ashes = Biome.Volcano with { Name = "ashes", Trunk = H("2a2220"), Rock = H("3a3230"), RockDark = H("272120") };

    /// <summary>The twelve chapters in map order.</summary>
    public static IReadOnlyList<ChapterTheme> All { get; } =
    [
        new() { Name = "grassland", Biome = Biome.Grassland, GroundLight = H("a8d162"), GroundDark = H("84b74c"), Shore = H("ecd9a0"), Rock = H("a9a49a"), RockDark = H("86817a"), Dress = Landmarks.Grassland },
        new() { Name = "forest", Biome = Biome.Forest, GroundLight = H("78b84c"), GroundDark = H("57993a"), Shore = H("e3d39a"), Rock = H("9b978c"), RockDark = H("77736b"), Dress = Landmarks.Forest },
        new() { Name = "desert", Biome = Biome.Desert, GroundLight = H("f0cf8e"), GroundDark = H("e2b878"), Shore = H("f5e2b0"), Rock = H("d19a62"), RockDark = H("b27a48"), Dress = Landmarks.Desert },
        new() { Name = "swamp", Biome = Biome.Swamp, GroundLight = H("86a150"), GroundDark = H("66823f"), Shore = H("9a8c5c"), Rock = H("7f8576"), RockDark = H("646a5d"), Dress = Landmarks.Swamp },
        new() { Name = "snow", Biome = Biome.Snow, GroundLight = H("eef4fa"), GroundDark = H("c8d8ea"), Shore = H("a9bfd4"), Rock = H("8e97a3"), RockDark = H("707a87"), Dress = Landmarks.Snow },
        new() { Name = "highland", Biome = Biome.Highland, GroundLight = H("a3c86e"), GroundDark = H("84ad5a"), Shore = H("d9cfa2"), Rock = H("9a9ea3"), RockDark = H("787c82"), Dress = Landmarks.Highland },
        new() { Name = "volcano", Biome = Biome.Volcano, GroundLight = H("967563"), GroundDark = H("7a5e4f"), Shore = H("5a4a42"), Rock = H("5e4d46"), RockDark = H("433834"), Dress = Landmarks.Volcano },
        new() { Name = "shadow forest", Biome = ShadowWood, GroundLight = H("5f7d55"), GroundDark = H("47613f"), Shore = H("8c8466"), Rock = H("6d6a78"), RockDark = H("514e5c"), Dress = Landmarks.ShadowForest },
        new() { Name = "sun city", Biome = Biome.Desert, GroundLight = H("e8c283"), GroundDark = H("d8ab6b"), Shore = H("f1dca5"), Rock = H("c98f5a"), RockDark = H("a87142"), Dress = Landmarks.SunCity },
        new() { Name = "undead swamp", Biome = Graveyard, GroundLight = H("6f7f55"), GroundDark = H("566442"), Shore = H("7a7356"), Rock = H("6f7568"), RockDark = H("555a50"), Dress = Landmarks.UndeadSwamp },
        new() { Name = "glacier", Biome = Biome.Snow, GroundLight = H("dcecf8"), GroundDark = H("aecde6"), Shore = H("8fb3d2"), Rock = H("8fb6d6"), RockDark = H("6d94b6"), Dress = Landmarks.Glacier },
        new() { Name = "inferno", Biome = Ashes, GroundLight = H("5a4a46"), GroundDark = H("433633"), Shore = H("2f2826"), Rock = H("3a3230"), RockDark = H("272120"), Dress = Landmarks.Inferno },
    ];
}
