/*
 * Pins the mapping from a draw of 1 to 9 to a loading tip and its colour, first with fixed draws
 * at the edges of the ranges, then with many random ones to confirm the resulting shares.
 */
using Legions.App;
using Legions.Engine.Core;

namespace Legions.Tests.App;

public sealed class LoadingTipTests
{
    [Theory]
    [InlineData(1, "尝试一下其他兵种哟")]
    [InlineData(2, "尝试一下其他兵种哟")]
    [InlineData(3, "攒金币给小兵升级哟~")]
    [InlineData(5, "攒金币给小兵升级哟~")]
    [InlineData(6, "注意:卸载游戏进度会丢失")]
    [InlineData(9, "注意:卸载游戏进度会丢失")]
    public void Each_draw_maps_to_its_tip(int r, string text) => Assert.Equal(text, LoadingPanel.PickTip(r).Text);

    [Fact]
    public void Warning_tip_is_light_red_and_hints_are_green()
    {
        Assert.Equal(new Color(1f, 90f / 255f, 90f / 255f), LoadingPanel.PickTip(7).Color);
        Assert.Equal(Color.Green, LoadingPanel.PickTip(1).Color);
    }

    [Fact]
    public void Over_many_seeded_draws_the_tips_appear_two_three_and_four_ninths_of_the_time()
    {
        GameRandom.SetSeed(42);
        var counts = new Dictionary<string, int>();
        const int n = 90_000;
        for (int i = 0; i < n; i++)
        {
            // The upper bound is exclusive, so draws are 1 to 9: two values give the first tip,
            // three the second and four the third.
            var t = LoadingPanel.PickTip(GameRandom.Range(1, 10)).Text;
            counts[t] = counts.GetValueOrDefault(t) + 1;
        }
        // The first tip is expected about 20,000 times in 90,000; the tolerance of 0.01 allows 900
        // either way.
        Assert.InRange(counts["尝试一下其他兵种哟"] / (double)n, 2 / 9.0 - 0.01, 2 / 9.0 + 0.01);
        Assert.InRange(counts["攒金币给小兵升级哟~"] / (double)n, 3 / 9.0 - 0.01, 3 / 9.0 + 0.01);
        Assert.InRange(counts["注意:卸载游戏进度会丢失"] / (double)n, 4 / 9.0 - 0.01, 4 / 9.0 + 0.01);
    }
}
