/*
 * Saves textures as PNG files and loads them again, checking that pixels survive, that an existing
 * file is replaced cleanly, and that missing arguments and non-PNG data are turned down. Each test
 * works in its own folder, created by the constructor and deleted by Dispose.
 */
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Rendering;

public sealed class TextureIoTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run at the same time out of each other's folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "legions-png-" + Guid.NewGuid().ToString("N"));

    public TextureIoTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static Texture Pattern(int w, int h)
    {
        var t = new Texture(w, h);
        // Each channel follows its own formula, so swapped channels, flipped rows or lost alpha
        // change the result. Products above 255 wrap in the byte cast: x = 7 gives 259, stored as
        // 3.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 37), (byte)(y * 53), (byte)((x ^ y) * 11), (byte)(255 - x * 3)));
        return t;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(17, 9)]
    [InlineData(64, 40)]
    public void A_saved_picture_reads_back_pixel_for_pixel(int w, int h)
    {
        var original = Pattern(w, h);
        // The folder "sub" does not exist yet, so saving has to create it.
        var path = Path.Combine(folder, "sub", "pic.png");
        Assert.True(TextureIo.SavePng(original, path));
        var back = TextureIo.LoadPng(path);
        Assert.Equal(w, back.Width);
        Assert.Equal(h, back.Height);
        Assert.Equal(original.Pixels, back.Pixels);
    }

    [Fact]
    public void Saving_replaces_the_file_and_leaves_no_temporary_behind()
    {
        var path = Path.Combine(folder, "shot.png");
        // The old file is far longer than a 4 by 4 picture and is not an image, so loading
        // succeeds only if it was really replaced.
        File.WriteAllText(path, new string('x', 100_000));
        TextureIo.SavePng(Pattern(4, 4), path);
        Assert.Equal(Pattern(4, 4).Pixels, TextureIo.LoadPng(path).Pixels);
        Assert.Equal(["shot.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void No_texture_or_no_path_writes_nothing()
    {
        // These cases report false and do not throw, so a caller has to check the result.
        Assert.False(TextureIo.SavePng(null, Path.Combine(folder, "a.png")));
        Assert.False(TextureIo.SavePng(Pattern(2, 2), ""));
        Assert.False(TextureIo.SavePng(Pattern(2, 2), null));
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused_with_its_name()
    {
        var path = Path.Combine(folder, "fake.png");
        // Ten bytes that do not begin with the PNG signature.
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        var e = Assert.Throws<InvalidDataException>(() => TextureIo.LoadPng(path));
        Assert.Contains("fake.png", e.Message);
    }
}
