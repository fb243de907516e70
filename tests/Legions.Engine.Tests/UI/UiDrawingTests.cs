using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Raylib_cs;
using Color = Legions.Engine.Core.Color;
using Image = Legions.Engine.UI.Image;

namespace Legions.Engine.Tests.UI;

/// <summary>Draws real UI into a window's render target and reads the pixels back. Needs a display (Xvfb in CI).</summary>
public sealed class UiDrawingTests : IDisposable
{
    private const int W = 640, H = 360;

    public UiDrawingTests() => Runtime.Reset();

    public void Dispose()
    {
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Opens a hidden window, draws the UI once into a texture and returns its pixels (top row first).</summary>
    private static unsafe Raylib_cs.Color[] Render(string? savePng = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "ui test");
        try
        {
            var target = Raylib.LoadRenderTexture(W, H);
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
            UiRenderer.DrawFrame();
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            if (savePng is not null)
            {
                // Blending leaves alpha below 1 in the target; the saved picture shows what a window shows.
                var opaque = Raylib.ImageCopy(img);
                Raylib.ImageFormat(ref opaque, PixelFormat.UncompressedR8G8B8);
                Raylib.ExportImage(opaque, savePng);
                Raylib.UnloadImage(opaque);
            }
            var px = new Raylib_cs.Color[W * H];
            var src = Raylib.LoadImageColors(img);
            for (int i = 0; i < px.Length; i++) px[i] = src[i];
            Raylib.UnloadImageColors(src);
            Raylib.UnloadImage(img);
            Raylib.UnloadRenderTexture(target);
            UiRenderer.UnloadTextures();
            return px;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [SkippableFact]
    public void A_panel_with_chinese_and_latin_text_is_drawn_in_its_box()
    {
        Skip.If(!HasDisplay, "needs a display (run under xvfb-run)");
        Screen.Width = W;
        Screen.Height = H;
        var go = new GameObject("Canvas", rect: true);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(W, H);

        var panel = UiFixture.ImageAt(go.Transform, "panel", new Vector2(420, 220));
        panel.Color = Color.FromHex("#f6e7c8");
        panel.CornerRadius = 24;
        panel.OutlineWidth = 4;
        panel.OutlineColor = Color.FromHex("#8a5a2b");
        panel.ShadowColor = new Color(0, 0, 0, 0.45f);

        var textRt = UiFixture.Element(panel.Transform, "text", new Vector2(380, 120), new Vector2(0, 20));
        var text = textRt.GameObject.AddComponent<Text>();
        text.Value = "金币不足 Gold 1234\n请上阵三个兵种";
        text.FontSize = 32;
        text.Color = Color.FromHex("#4a2a10");
        text.Alignment = TextAnchor.MiddleCenter;

        var bar = UiFixture.ImageAt(panel.Transform, "bar", new Vector2(300, 24), new Vector2(0, -70));
        bar.Color = Color.FromHex("#d04a2a");
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.5f;

        var px = Render(Path.Combine(Path.GetTempPath(), "legions-ui-panel.png"));
        Raylib_cs.Color At(int x, int y) => px[y * W + x];

        // Text box on screen (top-left pixels): x 130..510, y 100..220 on the 640×360 screen.
        int dark = 0;
        for (int y = 100; y < 220; y++)
            for (int x = 130; x < 510; x++)
            {
                var c = At(x, y);
                if (c.R < 150 && c.G < 110) dark++;
            }
        Assert.True(dark > 1500, $"expected glyph pixels in the text box, found {dark}");

        // Panel colour right of the text, background outside the panel, the bar only on its left half.
        var panelPx = At(320, 250);
        Assert.True(panelPx.R > 230 && panelPx.G > 210, $"panel colour {panelPx}");
        var bg = At(20, 20);
        Assert.Equal((40, 60, 90), (bg.R, bg.G, bg.B));
        var barLeft = At(320 - 100, 180 + 70);
        var barRight = At(320 + 100, 180 + 70);
        Assert.True(barLeft.R > 180 && barLeft.G < 110, $"filled half {barLeft}");
        Assert.True(barRight.R > 230 && barRight.G > 210, $"empty half shows the panel {barRight}");
    }
}
