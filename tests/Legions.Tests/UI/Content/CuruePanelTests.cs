/*
 * Checks a bar chart of 100 values built from its layout template under a canvas. One step lets
 * the panel fill its lists; the test then compares bars with values, redraws through a scripted U
 * key and finally calls UpdateItems directly. The input script must be installed before the key is
 * queued and frames are stepped.
 */
using Legions.App;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.UI;

namespace Legions.Tests.UI.Content;

public sealed class CuruePanelTests : IDisposable
{
    public CuruePanelTests()
    {
        Runtime.Reset();
        GameRandom.SetSeed(7);
    }

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void The_chart_makes_a_bar_per_value_and_redraws_them_on_u()
    {
        var script = new ScriptedInput();
        InputSystem.Install(script);
        var canvas = Ui.Canvas("Canvas");
        var chart = GameObject.FromTemplate(CuruePanelLayout.Build);
        chart.Transform.SetParent(canvas.Transform, false);
        Runtime.Step(1f / 30f);
        var panel = chart.GetComponent<CuruePanel>()!;
        Assert.Equal(100, panel.itemList.Count);
        Assert.False(panel.itemObj!.ActiveSelf);
        // Each value is its index plus 1 to 9, so bar 42 holds 43 to 51. Its label reads 43
        // because labels count from one.
        Assert.All(panel.valueList.Select((v, i) => v - i), r => Assert.InRange(r, 1, 9));
        var bar = panel.itemList[42];
        Assert.Equal("43", bar.indexText!.Value);
        Assert.Equal(panel.valueList[42] * panel.times, bar.barImage!.RectTransform.Size.Y, 3);
        Assert.Equal(9f, bar.barImage.RectTransform.Size.X, 3);

        script.TapKey(KeyCode.U);
        Runtime.StepFrames(2);
        // Refilled with i + 0 or 1: every bar now stands within one unit of its index.
        Assert.All(panel.itemList.Select((b, i) => b.barImage!.RectTransform.Size.Y / panel.times - i), r => Assert.InRange(r, 0f, 1f));
        Assert.InRange(panel.itemList[42].barImage!.RectTransform.Size.Y / panel.times - 42, 0f, 1f);
        Assert.Equal(100, panel.itemList.Count);

        float before = panel.itemList[0].barImage!.RectTransform.Size.Y;
        // Three values against 100 bars: the first bar would change to a height of 50 times the
        // scale if the list were applied.
        panel.UpdateItems([50, 60, 70]); // a list of another length leaves the bars alone
        Assert.Equal(before, panel.itemList[0].barImage!.RectTransform.Size.Y);
    }
}
