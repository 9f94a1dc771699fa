/*
 * Pins Easing.Evaluate from two sides. Known points fix the shape of single curves to four
 * decimals, while a sweep over the EaseType values checks what the curves share: exact ends,
 * clamped input, finite output and no jumps. The sweep reads the enum at run time, so a new ease
 * type is tested without an edit here.
 */
using MotoFlip.Platform.Packages;

namespace MotoFlip.Platform.Tests.Packages;

public class EasingTests
{
    /// <summary>
    /// Points on both sides of the middle cover the two halves of an in-out curve: InOutQuad gives
    /// 2 × 0.25² = 0.125 at 0.25 and 1 − 2 × 0.25² = 0.875 at 0.75. InBounce at 0.75 is 1 minus
    /// OutBounce at 0.25: 1 − 0.47266 = 0.52734.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.25f, 0.25f)]
    [InlineData(EaseType.InQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.OutQuad, 0.5f, 0.75f)]
    [InlineData(EaseType.InOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.InOutQuad, 0.75f, 0.875f)]
    [InlineData(EaseType.InCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.OutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(EaseType.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(EaseType.InQuart, 0.5f, 0.0625f)]
    [InlineData(EaseType.OutQuint, 0.5f, 0.96875f)]
    [InlineData(EaseType.InSine, 0.5f, 0.29289f)]        // 1 − cos(π/4)
    [InlineData(EaseType.OutSine, 0.5f, 0.70711f)]       // sin(π/4)
    [InlineData(EaseType.InOutSine, 0.25f, 0.14645f)]    // (1 − cos(π/4)) / 2
    [InlineData(EaseType.InOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.InExpo, 0.5f, 0.03125f)]        // 2^−5
    [InlineData(EaseType.OutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.OutCirc, 0.5f, 0.86603f)]       // √0.75
    [InlineData(EaseType.InBack, 0.5f, -0.08770f)]       // dips below 0 before it goes
    [InlineData(EaseType.OutBack, 0.5f, 1.08770f)]       // overshoots 1 before it settles
    [InlineData(EaseType.OutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.OutBounce, 0.25f, 0.47266f)]
    [InlineData(EaseType.InBounce, 0.75f, 0.52734f)]
    public void Curves_pass_through_their_known_values(EaseType ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    public static TheoryData<EaseType> AllCurves => [.. Enum.GetValues<EaseType>()];

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_0_ends_at_1_and_clamps_its_input(EaseType ease)
    {
        // These comparisons have no tolerance, so a curve must return exactly 0 and 1 at and
        // beyond its ends, and NaN must count as 0.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));

        var previous = 0f;
        for (var i = 1; i <= 1000; i++)
        {
            var v = Easing.Evaluate(ease, i / 1000f);
            Assert.True(float.IsFinite(v));
            // InBack and OutBack leave the 0 to 1 range on purpose, so order and range are checked
            // only where IsMonotonic vouches for the curve.
            if (Easing.IsMonotonic(ease))
            {
                Assert.True(v >= previous - 1e-6f, $"{ease} goes back at {i / 1000f}: {previous} then {v}");
                Assert.InRange(v, 0f, 1f);
            }
            // No curve may jump: the largest step between neighbours stays small.
            Assert.True(MathF.Abs(v - previous) < 0.05f, $"{ease} jumps at {i / 1000f}: {previous} then {v}");
            previous = v;
        }
    }
}
