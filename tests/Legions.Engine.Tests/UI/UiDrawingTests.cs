using System.Numerics;
using Legions.Engine.Core;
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
}
