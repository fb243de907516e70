/*
 * Pins the easing curves to known values, since tweens take their motion from Ease.Evaluate. One
 * test samples the curves at inner points, with at least one row for each of the 34 types. Another
 * loops over the enum to check both ends, and a third checks Ease.ExpoOut, the curve MoveTo uses.
 */
using Legions.Engine.Tweening;

namespace Legions.Engine.Tests.Tweening;

public sealed class EaseTests
{
    /// <summary>
    /// Values are compared to four decimals. In-out curves are sampled off the middle:
    /// easeInOutQuad gives 2·0.25² = 0.125 at 0.25 and 1 − 2·0.25² = 0.875 at 0.75. Bounce mirrors
    /// itself: 1 − 0.765625 = 0.234375 for the way in, and half of that, 0.1171875, at 0.25 of
    /// in-out.
    /// </summary>
    [Theory]
    [InlineData(EaseType.linear, 0.5f, 0.5f)]
    [InlineData(EaseType.none, 0.3f, 0.3f)]
    [InlineData(EaseType.easeInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.easeOutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.easeInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.easeInOutQuad, 0.75f, 0.875f)]
    [InlineData(EaseType.easeInCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.easeOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.easeInOutCubic, 0.25f, 0.0625f)]
    [InlineData(EaseType.easeInQuart, 0.5f, 0.0625f)]
    [InlineData(EaseType.easeOutQuart, 0.5f, 0.9375f)]
    [InlineData(EaseType.easeInOutQuart, 0.75f, 0.96875f)]
    [InlineData(EaseType.easeInQuint, 0.5f, 0.03125f)]
    [InlineData(EaseType.easeOutQuint, 0.5f, 0.96875f)]
    [InlineData(EaseType.easeInOutQuint, 0.25f, 0.015625f)]
    [InlineData(EaseType.easeInSine, 0.5f, 0.29289f)]
    [InlineData(EaseType.easeOutSine, 0.5f, 0.70711f)]
    [InlineData(EaseType.easeInOutSine, 0.25f, 0.14645f)]
    [InlineData(EaseType.easeInExpo, 0.5f, 0.03125f)]
    [InlineData(EaseType.easeOutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.easeInOutExpo, 0.25f, 0.015625f)]
    [InlineData(EaseType.easeInCirc, 0.5f, 0.13397f)]
    [InlineData(EaseType.easeOutCirc, 0.5f, 0.86603f)]
    [InlineData(EaseType.easeInOutCirc, 0.25f, 0.06699f)]
    [InlineData(EaseType.easeOutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.easeInBounce, 0.5f, 0.234375f)]
    [InlineData(EaseType.easeInOutBounce, 0.25f, 0.1171875f)]
    [InlineData(EaseType.easeInBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.easeOutBack, 0.5f, 1.0876975f)]
    [InlineData(EaseType.easeInOutBack, 0.25f, -0.0996818f)]
    [InlineData(EaseType.easeInElastic, 0.5f, -0.015625f)]
    [InlineData(EaseType.easeOutElastic, 0.5f, 1.015625f)]
    [InlineData(EaseType.easeInOutElastic, 0.25f, -0.0078125f)]
    [InlineData(EaseType.punch, 0.5f, -0.0270633f)]
    [InlineData(EaseType.spring, 0.5f, 1.05102f)]
    public void Curves_pass_through_their_sample_points(EaseType type, float t, float expected) =>
        Assert.Equal(expected, Ease.Evaluate(type, t), 4);

    [Fact]
    public void Every_curve_but_punch_runs_from_0_to_1_and_punch_returns_to_rest()
    {
        // A new enum member fails here until the count is raised, a reminder to give it a sample
        // row above too.
        Assert.Equal(34, Enum.GetValues<EaseType>().Length);
        foreach (var type in Enum.GetValues<EaseType>())
        {
            float end = type == EaseType.punch ? 0f : 1f;
            Assert.True(MathF.Abs(Ease.Evaluate(type, 0f)) < 1e-5f, $"{type} at 0");
            Assert.True(MathF.Abs(Ease.Evaluate(type, 1f) - end) < 1e-5f, $"{type} at 1");
        }
    }

    /// <summary>
    /// For example, t = 0.2 gives 1 − 2⁻² = 0.75, and t = 0.5 gives 1 − 2⁻⁵ = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.5f, 0.96875f)]
    public void The_camera_ease_covers_one_minus_two_to_the_minus_ten_t(float t, float share) =>
        Assert.Equal(share, Ease.ExpoOut(t), 5);
}
