/*
 * Checks the drawn icon by sampling a few pixels, and the export-icon command by its exit code and
 * the file it writes. Sample points scale with the size, so the same checks hold for each drawn
 * size.
 */
using Legions.Content.Shell;
using Legions.Engine.Rendering;

namespace Legions.Tests.App;

public sealed class GameIconTests : AppFixture
{
    [Theory]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_shield_in_both_sides_colours_on_a_clear_ground(int size)
    {
        var icon = GameIcon.Draw(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0f, icon.GetPixel(0, size - 1).A);
        Assert.Equal(0f, icon.GetPixel(size - 1, size - 1).A);
        // At size 64 the samples are x = 12 and x = 51, mirror images about the middle, on row 32.
        var left = icon.GetPixel(size / 5, size / 2);
        var right = icon.GetPixel(size - 1 - size / 5, size / 2);
        Assert.True(left.B > left.R && left.A == 1f, $"blue half: {left}");
        Assert.True(right.R > right.B && right.A == 1f, $"red half: {right}");
        // Smoothed edges: some pixels are partly covered.
        int partial = 0;
        // At size 64 this scans row 56 and accepts 2 to 8 partly covered pixels; hard edges would
        // give none, a blurred shape too many.
        for (int x = 0; x < size; x++) if (icon.GetPixel(x, size * 7 / 8).A is > 0f and < 1f) partial++;
        Assert.InRange(partial, 2, size / 8);
    }

    [Theory]
    [InlineData("8", 2)]
    [InlineData("2000", 2)]
    [InlineData("48", 0)]
    public void Export_icon_writes_a_png_of_the_asked_size(string size, int exit)
    {
        var file = DataFile("icon.png");
        var (code, _, error) = RunProgram("export-icon", file, "--size", size);
        Assert.Equal(exit, code);
        if (exit != 0)
        {
            Assert.Contains("--size must be from 16 to 1024", error);
            Assert.False(File.Exists(file));
            return;
        }
        var png = TextureIo.LoadPng(file);
        Assert.Equal((48, 48), (png.Width, png.Height));
    }
}
