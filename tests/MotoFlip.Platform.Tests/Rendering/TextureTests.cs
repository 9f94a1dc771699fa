/*
 * Checks the procedural patterns and the Texture type that holds them, comparing pixels exactly
 * rather than by eye. Make turns a pattern's name into a fresh texture, so a theory can paint the
 * same pattern twice and compare the results. The remaining tests cover the slope map built from a
 * height texture, the sizes the constructor refuses, and the life of the pixels: painted on
 * demand, let go and painted again, unless someone has written into them.
 */
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Rendering;

public sealed class TextureTests
{
    public static TheoryData<string> Patterns => ["stripes", "diagonal stripes", "checks", "noise", "planks", "flames", "camouflage", "speckle"];

    /// <summary>
    /// A name without an arm of its own falls through to speckle, so a misspelt pattern would
    /// quietly test speckle. Stripes and checks ignore the seed.
    /// </summary>
    private static Texture Make(string name, int seed = 1) => name switch
    {
        "stripes" => ProceduralTextures.Stripes(Color.Red, Color.White, 4),
        "diagonal stripes" => ProceduralTextures.Stripes(Color.Red, Color.Yellow, 3, 45f, 0.3f),
        "checks" => ProceduralTextures.Checks(Color.Black, Color.White, 8),
        "noise" => ProceduralTextures.Noise(Color.Black, Color.White, 8, 4, seed),
        "planks" => ProceduralTextures.Planks(Color.FromHex("#C98B4B"), Color.FromHex("#9A6330"), 5, seed),
        "flames" => ProceduralTextures.Flames(Color.Black, Color.Yellow, Color.Red, seed),
        "camouflage" => ProceduralTextures.Camouflage([Color.FromHex("#5E8C31"), Color.FromHex("#3B5323"), Color.FromHex("#8B7D5B")], seed),
        _ => ProceduralTextures.Speckle(Color.FromHex("#F2D49B"), Color.Black, 0.05f, seed),
    };

    /// <summary>
    /// Alpha is left out, so two pixels that differ only in opacity count as equal; black against
    /// white gives 765.
    /// </summary>
    private static int Difference(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Patterns_tile_without_a_seam_and_repeat_for_the_same_arguments(string pattern)
    {
        var t = Make(pattern);
        Assert.Equal(t.Pixels.ToArray(), Make(pattern).Pixels.ToArray());
        // Across the wrap the colour changes no more than between the most different neighbours inside.
        var worstInside = 0;
        var worstAcross = 0;
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 1; x < t.Width; x++) worstInside = Math.Max(worstInside, Difference(t.GetPixel(x - 1, y), t.GetPixel(x, y)));
            // The last column meets the first when the texture repeats. Only this left-to-right
            // wrap is measured, row by row; the top-to-bottom one is not.
            worstAcross = Math.Max(worstAcross, Difference(t.GetPixel(t.Width - 1, y), t.GetPixel(0, y)));
        }
        Assert.True(worstAcross <= worstInside, $"{pattern}: seam of {worstAcross} against {worstInside} inside");
        var distinct = t.Pixels.ToArray().Distinct().Count();
        Assert.True(distinct > 1, $"{pattern} is one flat colour");
    }

    [Fact]
    public void Seeds_change_the_random_patterns() =>
        Assert.NotEqual(Make("noise", 1).Pixels.ToArray(), Make("noise", 2).Pixels.ToArray());

    [Fact]
    public void The_particle_dot_is_opaque_in_the_middle_and_clear_at_the_rim()
    {
        var dot = ProceduralTextures.SoftDot(64);
        Assert.Equal(255, dot.GetPixel(32, 32).A);
        Assert.Equal(0, dot.GetPixel(0, 0).A);
        Assert.Equal(0, dot.GetPixel(32, 0).A);
    }

    /// <summary>
    /// One row each for a zero width, a negative height and a width that is too large.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(9000, 4)]
    public void Impossible_sizes_are_refused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(w, h));

    [Fact]
    public void Slopes_beside_the_heights_are_the_fall_over_the_step_wrapping_round_and_the_seas_ripples_fit()
    {
        // A ramp across: two steps of 255 a texel, level along.
        var ramp = new Texture(128, 8);
        // At the last column 2 × 127 = 254 still fits a byte, so the ramp does not overflow within
        // the texture.
        for (var y = 0; y < ramp.Height; y++)
            for (var x = 0; x < ramp.Width; x++) ramp.SetPixel(x, y, new Color32((byte)(2 * x), 0, 0));
        var s = ProceduralTextures.WithSlopes(ramp, 1.5f / 128f);
        // The step of 1.5 / 128 is one and a half texels of this width, over which the ramp climbs
        // 3: green is 128 - 3 = 125. Blue stays at 128, the value for level ground, and red keeps
        // the height, 20.
        Assert.Equal(new Color32(20, 125, 128), s.GetPixel(10, 3));
        // Past the last column the ramp starts again at 0: a long fall, held at the top of the range.
        Assert.Equal(new Color32(254, 255, 128), s.GetPixel(127, 3));
        Assert.Equal(ramp.Filter, s.Filter);
        Assert.Equal(ramp.Wrap, s.Wrap);

        // The sea's own ripples (as the island's water has them) never reach the ends of the range.
        var sea = ProceduralTextures.Noise(Color.Black, Color.White, 5, 4, 33, 128, 1.6f);
        var slopes = ProceduralTextures.WithSlopes(sea, 0.012f).Pixels.ToArray();
        // A slope held at the end of the range would read 0 or 255, so 1 to 254 shows that nothing
        // was cut off.
        Assert.All(slopes, p => Assert.InRange(p.G, 1, 254));
        Assert.All(slopes, p => Assert.InRange(p.B, 1, 254));
        Assert.Equal(sea.Pixels.ToArray().Select(p => p.R), slopes.Select(p => p.R));
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_painted_texture_is_made_when_wanted_and_painted_again_the_same_after_letting_go(string pattern)
    {
        var t = Make(pattern);
        Assert.False(t.HoldsPixels);
        // Copied, so that the first painting can still be compared after the texture has let go of
        // its own.
        var first = t.Texels.ToArray();
        t.LetGoOfPixels();
        Assert.False(t.HoldsPixels);
        Assert.Equal(first, t.Texels);
    }

    [Fact]
    public void Pixels_written_into_a_painted_texture_are_kept_when_it_lets_go()
    {
        var set = ProceduralTextures.Checks(Color.Black, Color.White, 8);
        set.SetPixel(3, 4, new Color32(1, 2, 3));
        var written = ProceduralTextures.Noise(Color.Black, Color.White, 8, 4, 1);
        // Goes through the Pixels view instead of SetPixel: both ways of writing must mark the
        // texture as changed, or letting go would bring back the painted pattern.
        written.Pixels[7] = new Color32(4, 5, 6);
        foreach (var t in new[] { set, written }) t.LetGoOfPixels();
        Assert.Equal(new Color32(1, 2, 3), set.GetPixel(3, 4));
        Assert.Equal(new Color32(4, 5, 6), written.Texels[7]);
    }
}
