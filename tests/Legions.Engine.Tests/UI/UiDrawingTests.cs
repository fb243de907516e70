using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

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

    [SkippableFact]
    public void A_panel_with_chinese_and_latin_text_is_drawn_in_its_box()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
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

        var picture = UiCapture.Capture(W, H, Color.FromBytes(40, 60, 90));
        UiCapture.SavePng(picture, Path.Combine(Path.GetTempPath(), "legions-ui-panel.png"));
        Color At(int x, int y) => picture.GetPixel(x, y);

        // Text box on screen (top-left pixels): x 130..510, y 100..220 on the 640×360 screen.
        int dark = 0;
        for (int y = 100; y < 220; y++)
            for (int x = 130; x < 510; x++)
            {
                var c = At(x, y);
                if (c.R < 0.6f && c.G < 0.45f) dark++;
            }
        Assert.True(dark > 1500, $"expected glyph pixels in the text box, found {dark}");

        // Panel colour right of the text, background outside the panel, the bar only on its left half.
        var panelPx = At(320, 250);
        Assert.True(panelPx.R > 0.9f && panelPx.G > 0.82f, $"panel colour {panelPx}");
        Assert.Equal(Color.FromBytes(40, 60, 90), At(20, 20));
        var barLeft = At(320 - 100, 180 + 70);
        var barRight = At(320 + 100, 180 + 70);
        Assert.True(barLeft.R > 0.7f && barLeft.G < 0.43f, $"filled half {barLeft}");
        Assert.True(barRight.R > 0.9f && barRight.G > 0.82f, $"empty half shows the panel {barRight}");
    }

    private static Texture Solid(Color c)
    {
        var t = new Texture(1, 1, "solid");
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    private static void Quad(UiDrawList list, Texture texture, PixelRect? clip, float x0, float y0, float x1, float y1)
    {
        // Screen corners, top left origin: top left, bottom left, bottom right, top right.
        ReadOnlySpan<UiVertex> v =
        [
            new(x0, y0, 0, 0, 255, 255, 255, 255), new(x0, y1, 0, 1, 255, 255, 255, 255),
            new(x1, y1, 1, 1, 255, 255, 255, 255), new(x1, y0, 1, 0, 255, 255, 255, 255),
        ];
        list.Add(texture, false, clip, v);
    }

    // The frame's quads go up in one buffer and are drawn run by run: later quads cover earlier ones, a
    // run keeps to its clip rectangle, and a run longer than one draw's indices reach is drawn whole.
    [SkippableFact]
    public void Quads_keep_their_order_their_clip_and_every_corner_of_a_long_run()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var red = Solid(Color.FromBytes(220, 30, 30));
        var green = Solid(Color.FromBytes(30, 200, 40));
        var blue = Solid(Color.FromBytes(30, 40, 220));
        var white = Solid(Color.White);
        var list = new UiDrawList();
        Quad(list, red, null, 0, 0, W, 100);
        Quad(list, green, null, 100, 20, 200, 80);
        // Clipped to x 300..400 and y 30..70 of a quad that spans 250..450 by 10..90.
        Quad(list, blue, new PixelRect(300, 30, 100, 40), 250, 10, 450, 90);
        // 20,000 one-pixel quads in 100 rows of 200: more than one draw's 16-bit indices reach.
        for (int i = 0; i < 20000; i++)
            Quad(list, white, null, 20 + i % 200, 140 + i / 200, 21 + i % 200, 141 + i / 200);
        var background = Color.FromBytes(40, 60, 90);

        var picture = UiCapture.WithWindow(W, H, () => UiCapture.Draw(W, H, background, () => UiRenderer.Submit(list)));
        Color At(int x, int y) => picture.GetPixel(x, y);

        Assert.Equal(Color.FromBytes(220, 30, 30), At(50, 50));
        Assert.Equal(Color.FromBytes(30, 200, 40), At(150, 50));
        Assert.Equal(Color.FromBytes(30, 40, 220), At(350, 50));
        Assert.Equal(Color.FromBytes(220, 30, 30), At(270, 50));
        Assert.Equal(Color.FromBytes(220, 30, 30), At(350, 20));
        Assert.Equal(Color.FromBytes(220, 30, 30), At(350, 85));
        Assert.Equal(background, At(350, 120));
        foreach (var (x, y) in new[] { (20, 140), (219, 140), (120, 200), (20, 239), (219, 239) })
            Assert.Equal(Color.White, At(x, y));
        Assert.Equal(background, At(120, 241));
        Assert.Equal(background, At(221, 200));
    }
}
