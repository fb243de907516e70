/*
 * Draws a two-button message box and a tip in one captured frame and judges the result by sampling
 * pixels, so it needs a display and is skipped without one. The panels come from the manager that
 * PanelFixture builds after the runtime is reset. Two frames are stepped before the capture, and
 * the picture is also saved to the temp folder for viewing.
 */
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.UI.Framework;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.UI.Framework;

/// <summary>Draws the message panels in a window (Xvfb in CI) and checks their parts are on screen.</summary>
public sealed class MessagePanelDrawingTests : IDisposable
{
    public MessagePanelDrawingTests() => Runtime.Reset();

    public void Dispose()
    {
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    [SkippableFact]
    public void The_message_box_and_a_tip_are_drawn_with_their_texts()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var manager = PanelFixture.Manager();
        var box = manager.GetMessageBoxUI()!;
        box.ShowMessageTwoBtn("观看视频你将获得金币，是否继续？ Watch a video for 3000 gold?", "观看", "取消", null, null);
        var tip = manager.GetPanel<MessageTipUI>("MessageTipUI")!;
        tip.ShowTip("金币不足");
        Runtime.StepFrames(2);

        var picture = UiCapture.Capture(1334, 750, Color.FromBytes(70, 120, 60));
        UiCapture.SavePng(picture, Path.Combine(Path.GetTempPath(), "legions-message-panels.png"));

        // The screen is dimmed around the card, the card is parchment, and the texts put ink on it.
        var dimmed = picture.GetPixel(60, 60);
        // The clear colour has a green of 120/255, about 0.47, so the limit is about 0.28; an
        // undimmed corner would fail.
        Assert.True(dimmed.G < 120 / 255f * 0.6f, $"dimmed background {dimmed}");
        int ink = 0;
        for (int y = 375 - 110; y < 375 + 40; y++)
            for (int x = 667 - 250; x < 667 + 250; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.R < 0.45f && c.G < 0.35f) ink++;
            }
        Assert.True(ink > 800, $"message text pixels: {ink}");
        var okButton = UiSystem.ScreenRect((RectTransform)box.okButton!.Transform);
        // Picture rows count down from the top while the button's rectangle counts up from the
        // bottom, hence 750 minus Y.
        var okColour = picture.GetPixel((int)okButton.Center.X - 70, 750 - (int)okButton.Center.Y);
        Assert.True(okColour.G > okColour.R && okColour.G > okColour.B, $"confirm button is green: {okColour}");
    }
}
