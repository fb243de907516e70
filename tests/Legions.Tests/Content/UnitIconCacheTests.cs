/*
 * Asks UnitIcons.FromModel for the same icon while the cache folder is empty, filled, damaged and
 * finally switched off, and expects the same pixels each time. The folder setting is static, so
 * the constructor points it at a new temporary folder, and Dispose clears it before deleting that
 * folder.
 */
using Legions.Content.Icons;
using Legions.Content.Units;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Tests.Content;

/// <summary>Unit icons kept between runs read back exactly as painted, and a damaged file is painted again.</summary>
public sealed class UnitIconCacheTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("legions-icons-");

    public UnitIconCacheTests()
    {
        Runtime.Reset();
        UnitTemplates.Register();
        UnitIcons.CacheFolder = folder.FullName;
    }

    public void Dispose()
    {
        UnitIcons.CacheFolder = null;
        Runtime.Reset();
        folder.Delete(true);
    }

    [Fact]
    public void A_stored_icon_is_the_painted_one_and_a_damaged_file_is_painted_again()
    {
        var unit = new UnitBase { Model = "Archer", Icon = "Archer_icon" };
        var painted = UnitIcons.FromModel(unit)!;
        // A single match shows that the first call stored its icon, and under one file name only.
        var file = Assert.Single(folder.GetFiles("Archer_icon-*.png"));

        var stored = UnitIcons.FromModel(unit)!;
        Assert.Equal("Archer_icon", stored.Name);
        Assert.Equal(painted.Pixels, stored.Pixels);

        // Three bytes are too few even for a PNG signature, so this file cannot be decoded.
        File.WriteAllBytes(file.FullName, [1, 2, 3]);
        var again = UnitIcons.FromModel(unit)!;
        Assert.Equal(painted.Pixels, again.Pixels);
        Assert.Equal(painted.Pixels, TextureIo.LoadPng(file.FullName).Pixels); // and stored whole once more

        UnitIcons.CacheFolder = null;
        Assert.Equal(painted.Pixels, UnitIcons.FromModel(unit)!.Pixels);
    }
}
