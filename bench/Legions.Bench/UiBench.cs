/*
 * Run builds one panel and reuses it for each measurement, printing the results to the console. It
 * resets the runtime and fixes the screen size first, then times a first build, 200 repeated
 * builds and 200 hit tests without opening a window. Only when a display is available does it open
 * one and time the same number of frames through Draw, first with the panel hidden and then shown.
 */
using System.Diagnostics;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Raylib_cs;

namespace Legions.Bench;

/// <summary>
/// The cost of a panel full of Chinese text: laying it out and building its quads on the CPU (always), and
/// drawing it in a window (when a display exists, e.g. under xvfb-run).
/// </summary>
public static class UiBench
{
    /// <summary>
    /// BuildPanel cuts 24-character windows starting at 0 to 19, so the text must keep at least 43
    /// characters; it has 45.
    /// </summary>
    private const string Sample = "观看视频你将获得金币，请上阵三个兵种后开始战斗。金币不足时可以升级兵种，试炼关卡每章五关。";

    public static void Run()
    {
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
        var canvas = BuildPanel(rows: 12, columns: 3);

        var clock = Stopwatch.StartNew();
        // Timed alone, because glyphs rasterised here would otherwise inflate the warm average
        // below.
        var first = UiRenderer.BuildDrawList();
        Console.WriteLine($"first build (glyphs rasterised):       {clock.Elapsed.TotalMilliseconds,8:0.00} ms");
        // Each quad has four vertices, hence the division.
        int quads = first.AllVertices.Count / 4, batches = first.AllCommands.Count;
        Console.WriteLine($"quads {quads}, batches {batches}, atlas glyphs {UiFont.Default.GlyphCount}, pages {UiFont.Default.Pages.Count}");

        const int frames = 200;
        // The counter covers the current thread only, so allocations made on other threads would
        // not show in the figure.
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        for (int i = 0; i < frames; i++) UiRenderer.BuildDrawList();
        double ms = clock.Elapsed.TotalMilliseconds / frames;
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc) / frames;
        Console.WriteLine($"layout + quads per frame (warm):       {ms,8:0.000} ms, {perFrame,8} bytes allocated");

        clock.Restart();
        // The pointer moves one pixel per test, x from 400 to 599; milliseconds per test times
        // 1000 gives microseconds.
        for (int i = 0; i < frames; i++) UiSystem.Raycast(new System.Numerics.Vector2(400 + i, 300));
        Console.WriteLine($"pointer hit test:                      {clock.Elapsed.TotalMilliseconds / frames * 1000,8:0.0} µs");

        if (!UiCapture.DisplayAvailable)
        {
            Console.WriteLine("no display: drawing not measured (run under xvfb-run)");
            return;
        }
        UiCapture.WithWindow(1334, 750, () =>
        {
            // Zero lifts raylib's frame cap; with a cap, EndDrawing would wait and the timings
            // would include that wait.
            Raylib.SetTargetFPS(0);
            var panel = canvas.GameObject;
            // With the panel inactive, Draw still clears and presents, so subtracting this
            // baseline from the later figure leaves roughly the panel's own cost.
            panel.SetActive(false);
            clock.Restart();
            for (int i = 0; i < frames; i++) Draw();
            Console.WriteLine($"empty frame in a window (baseline):    {clock.Elapsed.TotalMilliseconds / frames,8:0.000} ms");
            panel.SetActive(true);
            Draw(); // uploads the atlas and panel textures
            clock.Restart();
            for (int i = 0; i < frames; i++) Draw();
            Console.WriteLine($"drawn frame in a window:               {clock.Elapsed.TotalMilliseconds / frames,8:0.000} ms ({UiRenderer.LastQuadCount} quads, {UiRenderer.LastBatchCount} batches)");
            return 0;
        });
    }

    private static void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(70, 120, 60, 255));
        UiRenderer.DrawFrame();
        Raylib.EndDrawing();
    }

    /// <summary>A framed panel with a title and a grid of text cards, each with two lines of Chinese.</summary>
    private static UiNode BuildPanel(int rows, int columns)
    {
        var canvas = Ui.Canvas("Canvas");
        canvas.Panel("panel", p =>
        {
            p.Anchor(Anchors.Center).Size(1280, 720).Framed();
            p.Text("title", "兵种说明 Unit guide", 40, t => t.Anchor(Anchors.Top).Pos(0, -16).Size(600, 56));
            p.Element("grid", g =>
            {
                g.Margins(24, 84, 24, 24).Grid(new System.Numerics.Vector2(400, 48), new System.Numerics.Vector2(12, 4), columns);
                for (int i = 0; i < rows * columns; i++)
                {
                    // A fresh variable per pass gives each card's lambda its own number, where
                    // capturing i would share one changing variable.
                    int k = i;
                    g.Panel("card" + k, c => c.Rounded(10, Palette.Cream)
                        .Text("Text", Sample.Substring(k % 20, 24), 18, t => t.Margins(8, 2, 8, 2), Palette.Ink, TextAnchor.MiddleLeft));
                }
            });
        });
        return canvas;
    }
}
