/*
 * Runs the showcase scene without a window to see that it moves, then in a window to judge the
 * picture it draws, and renders two figures as icons. ShowcaseDemo.Run returns with the scene
 * still held in static engine state, so the tests look up objects and the camera afterwards. That
 * state outlives a test, which is why the constructor and Dispose both reset it. Pictures are
 * judged by broad colour bounds on sampled pixels, not against a stored image.
 */
using System.Numerics;
using Legions.Content.Showcase;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;

namespace Legions.Tests.Content;

public sealed class ShowcaseTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "legions-showcase-" + Guid.NewGuid().ToString("N"));

    public ShowcaseTests()
    {
        Runtime.Reset();
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        Runtime.Reset();
        // The screen size is static too, so it is set to a fixed value for whichever test runs
        // next.
        Screen.Width = 1334;
        Screen.Height = 750;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_showcase_comes_alive_without_a_window()
    {
        Assert.Equal(0, ShowcaseDemo.Run(new HostOptions { Mode = HostMode.Headless, QuitAfterSeconds = 0.1f }));
        // The handles and starting poses are taken before the clock is stepped, so there is
        // something to compare with afterwards.
        var sails = GameObject.Find("Sails")!;
        var torches = GameObject.FindObjectsOfType<Legions.Battle.Support.FireLightControl>();
        var walker = GameObject.FindObjectOfType<FigureWalk>()!;
        var start = walker.Transform.Position;
        var sailTurn = sails.Transform.LocalRotation;

        Runtime.StepSeconds(2f);

        Assert.Single(GameObject.FindGameObjectsWithTag("Player Castle"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Enemy Castle"));
        Assert.NotEmpty(torches);
        Assert.True(Vector3.Distance(start, walker.Transform.Position) > 2f, "the figures march");
        Assert.NotEqual(sailTurn, sails.Transform.LocalRotation);
        Assert.True(MeshRenderer.All.Count > 50);
    }

    [SkippableFact]
    public void The_showcase_draws_sky_ground_and_castles()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        var path = Path.Combine(folder, "showcase.png");
        int code = ShowcaseDemo.Run(new HostOptions { Mode = HostMode.Windowed, QuitAfterSeconds = 1f, ScreenshotPath = path, FixedFrameTime = 1f / 30f });
        Assert.Equal(0, code);
        var shot = TextureIo.LoadPng(path);
        // Dispose deletes the test's folder, so a copy is left outside it for a person to look at.
        File.Copy(path, Path.Combine(Path.GetTempPath(), "legions-showcase.png"), overwrite: true);
        Assert.Equal((Screen.Width, Screen.Height), (shot.Width, shot.Height));

        var colours = new HashSet<int>();
        // Each channel is cut to its top five bits and packed into one number, so tiny differences
        // in shade don't count as new colours. Pixel (255, 128, 7) becomes 31, 16, 0, which packs
        // to 32256. The step of four passes over alpha.
        for (int i = 0; i < shot.Pixels.Length; i += 4)
            colours.Add((shot.Pixels[i] >> 3) << 10 | (shot.Pixels[i + 1] >> 3) << 5 | shot.Pixels[i + 2] >> 3);
        Assert.True(colours.Count > 400, $"a finished picture has many colours, found {colours.Count}");

        Color Mean(int x0, int y0, int w, int h)
        {
            float r = 0, g = 0, b = 0;
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++) { var c = shot.GetPixel(x, y); r += c.R; g += c.G; b += c.B; }
            int n = w * h;
            return new Color(r / n, g / n, b / n);
        }
        var sky = Mean(0, 0, shot.Width, 40);
        Assert.True(sky.B > sky.R && sky.B > 0.6f, $"sky at the top, mean {sky}");
        var ground = Mean(0, shot.Height - 60, shot.Width, 60);
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"grass at the bottom, mean {ground}");

        var cam = Camera.Main!;
        foreach (var tag in new[] { "Player Castle", "Enemy Castle" })
        {
            var castle = GameObject.FindWithTag(tag)!;
            var s = cam.WorldToScreenPoint(castle.Transform.Position + new Vector3(0, 5f, 0));
            // Screen points count up from the bottom while picture rows count down from the top,
            // so y is turned over: in a picture 750 high, point 749 is row 0.
            int px = (int)s.X, py = shot.Height - 1 - (int)s.Y;
            // The margin of 10 keeps the window of 6 pixels to each side, read below, inside the
            // picture.
            Assert.InRange(px, 10, shot.Width - 10);
            Assert.InRange(py, 10, shot.Height - 10);
            int notGrass = 0;
            for (int y = py - 6; y <= py + 6; y++)
                for (int x = px - 6; x <= px + 6; x++)
                {
                    var c = shot.GetPixel(x, y);
                    // A pixel is grass only if green leads both red and blue by more than 0.05;
                    // grey stone, with its channels close together, counts as not grass.
                    if (!(c.G > c.R + 0.05f && c.G > c.B + 0.05f)) notGrass++;
                }
            Assert.True(notGrass > 100, $"{tag}: expected stone and roofs around ({px}, {py}), {notGrass} of 169 pixels were not grass");
        }
    }

    [Fact]
    public void Figure_icons_show_the_sides_colour_on_a_clear_background()
    {
        // The knight stands away from the origin and is turned, the archer stands at the origin,
        // so the icon must frame a figure wherever it is.
        var knight = SampleFigures.Knight(Legions.Content.Scenery.Scenery.PlayerBlue, new Vector3(5, 0, 5), 90f);
        var archer = SampleFigures.Archer(Legions.Content.Scenery.Scenery.EnemyRed, Vector3.Zero);
        var blue = IconRenderer.Render(knight, 96);
        var red = IconRenderer.Render(archer, 96);
        TextureIo.SavePng(blue, Path.Combine(Path.GetTempPath(), "legions-icon-knight.png"));
        TextureIo.SavePng(red, Path.Combine(Path.GetTempPath(), "legions-icon-archer.png"));
        int Count(Texture t, Func<Color, bool> f)
        {
            int n = 0;
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++) if (f(t.GetPixel(x, y))) n++;
            return n;
        }
        Assert.Equal(0f, blue.GetPixel(0, 0).A);
        Assert.True(Count(blue, c => c.A > 0.9f && c.B > c.R + 0.2f) > 300, "blue tabard");
        Assert.True(Count(red, c => c.A > 0.9f && c.R > c.B + 0.3f) > 300, "red tunic");
        // An upper bound is needed as well, since a square filled with the side's colour would
        // pass the counts above: at most 6451 of the 9216 pixels may be solid.
        Assert.True(Count(blue, c => c.A > 0.5f) < 96 * 96 * 0.7f, "a figure, not a filled square");
    }
}
