/*
 * Checks the five weights that stand in for a highlight's true power x^(8 + 88 * gloss) by
 * blending x^8, x^16, x^32, x^64 and x^128. The test rebuilds the blended curve from the weights
 * and compares both its height and the width of its spot with the exact power.
 */
using MotoFlip.Platform.Rendering.Gpu;

namespace MotoFlip.Platform.Tests.Rendering;

public sealed class HighlightMixTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.04f)]
    [InlineData(0.09f)]
    [InlineData(0.18f)]
    [InlineData(0.45f)]
    [InlineData(0.6f)]
    [InlineData(0.95f)]
    [InlineData(1f)]
    public void The_blended_highlight_keeps_to_the_true_power_for_every_glossiness(float gloss)
    {
        var (mix, mix128) = ShaderSources.HighlightMix(gloss);
        float[] shares = [mix.X, mix.Y, mix.Z, mix.W, mix128];
        // Shares that add up to 1 keep the peak at full height, since every power of 1 is 1.
        Assert.Equal(1f, shares.Sum(), 4);
        Assert.All(shares, s => Assert.InRange(s, 0f, 1f));
        // Only the two powers of two round the exponent take part.
        var used = shares.Select((s, i) => (s, i)).Where(p => p.s > 0f).Select(p => p.i).ToList();
        // A gloss of 0.18 gives exponent 23.84, so only the shares of 16 and 32 may be above zero.
        Assert.True(used.Count <= 2 && used.Max() - used.Min() <= 1, string.Join(",", shares));

        var exponent = 8f + 88f * gloss;
        float Lobe(float x)
        {
            // Squaring repeatedly gets each power from the one before.
            float x8 = MathF.Pow(x, 8), x16 = x8 * x8, x32 = x16 * x16, x64 = x32 * x32;
            return mix.X * x8 + mix.Y * x16 + mix.Z * x32 + mix.W * x64 + mix128 * x64 * x64;
        }
        var worst = 0f;
        for (var x = 0f; x <= 1f; x += 0.0005f) worst = Math.Max(worst, MathF.Abs(Lobe(x) - MathF.Pow(x, exponent)));
        Assert.True(worst < 0.035f, $"gloss {gloss}: lobe off by {worst}");
        // The spot the same size: where it falls to half, the angle from its middle within 5 %.
        var trueHalf = MathF.Acos(MathF.Pow(0.5f, 1f / exponent));
        // No share is negative, so the curve only rises with x and the first x to reach one half
        // is the edge of the spot. As x is a cosine, Acos turns it into an angle: at gloss 0 the
        // true edge is 0.5^(1/8), about 0.917, or some 23.5 degrees.
        var x0 = 0f;
        while (Lobe(x0) < 0.5f) x0 += 0.00001f;
        Assert.InRange(MathF.Acos(x0) / trueHalf, 0.95f, 1.05f);
    }
}
