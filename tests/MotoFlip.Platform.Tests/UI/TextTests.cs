/*
 * Checks how text is broken into lines, how a label shrinks to its box, how closely the built-in
 * metrics follow the system font, and how a bad font file is refused. Line widths are held for a
 * font size of 1, so the tests multiply them by the size before comparing them with a box. The
 * small tolerances absorb float rounding.
 */
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.UI;

public sealed class TextTests
{
    [Theory]
    [InlineData("Distance To Finish: 128m", 1000f, 1)]
    [InlineData("Watch a video to get your bike back at the last checkpoint", 300f, 3)]
    [InlineData("first line\nsecond line", 1000f, 2)]
    [InlineData("Supercalifragilisticexpialidocious", 120f, 4)]   // one word longer than the box: broken inside
    public void Wrapped_text_breaks_at_spaces_and_no_line_is_wider_than_the_box(string text, float width, int lines)
    {
        var face = FontSet.System.Regular;
        var result = new List<TextLine>();
        TextLayout.Break(text, face, 24, width, result);
        Assert.Equal(lines, result.Count);
        Assert.All(result, l => Assert.True(l.Width * 24 <= width + 0.01f, $"'{text.Substring(l.Start, l.Length)}' is {l.Width * 24} wide"));
        // Wrapping may drop the space at a break, so spaces and line breaks are removed from both
        // sides; a lost or repeated letter still shows.
        Assert.Equal(text.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal),
            string.Concat(result.Select(l => text.Substring(l.Start, l.Length))).Replace(" ", "", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("2147483647", 131f, 24f, false)]     // a coin figure in its chip: shrinks to fit
    [InlineData("-2147483648", 131f, 24f, false)]
    [InlineData("1000", 131f, 24f, true)]            // fits: keeps its size
    [InlineData("Reset all the controls to their defaults", 60f, 24f, false)] // too long even at half size: stops at half
    public void A_shrinking_label_fits_its_box_down_to_half_its_size(string text, float width, float fontSize, bool keepsSize)
    {
        var label = new Label { Text = text, FontSize = fontSize, Bold = true, ShrinkToFit = true };
        // Returns the lines and, through the out parameter, the size they were fitted at.
        var lines = label.Lines(width, out var size);
        // The label shrinks instead of wrapping, even in the 60-wide box.
        Assert.Single(lines);
        if (keepsSize) Assert.Equal(fontSize, size);
        else Assert.True(size < fontSize, $"'{text}' kept {size} in a {width} box");
        Assert.True(size >= fontSize * 0.5f - 1e-4f);
        // A line may be wider than its box only once the size has reached the floor, 12 for a 24
        // label.
        Assert.True(lines[0].Width * size <= width + 0.01f || size <= fontSize * 0.5f + 1e-4f,
            $"'{text}' is {lines[0].Width * size:0.#} wide at {size:0.#} in a {width} box");
    }

    [Fact]
    public void The_built_in_metrics_measure_like_the_system_font_so_headless_layout_matches_the_window()
    {
        var system = FontSet.System;
        Assert.NotNull(system.Regular.Path); // CI and developers install fonts-dejavu-core
        foreach (var bold in new[] { false, true })
        {
            var real = system.Face(bold);
            var builtin = FontFace.Builtin(bold);
            foreach (var s in new[] { "MotoFlip", "Distance To Finish: 128m", "12,480", "Level Complete!" })
            {
                var a = real.Measure(s, 24);
                var b = builtin.Measure(s, 24);
                // The tolerance is relative: a text 200 wide in the real font may differ by 12.
                Assert.True(MathF.Abs(a - b) <= a * 0.06f, $"'{s}' bold={bold}: font {a}, built-in {b}");
            }
            // Both figures are fractions of the font size, so at 24 a line is between 24 and 32.4
            // high.
            Assert.InRange(real.Ascent + real.Descent, 1.0f, 1.35f);
        }
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_with_a_reason()
    {
        var path = Path.Combine(Path.GetTempPath(), "motoflip-notafont-" + Guid.NewGuid().ToString("N") + ".ttf");
        // The file exists and holds 16 bytes, so the refusal has to come from its content.
        File.WriteAllBytes(path, [0, 1, 0, 0, 0, 9, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        try
        {
            Assert.Null(FontFace.FromFile(path, false, out var why));
            Assert.False(string.IsNullOrEmpty(why));
            // A missing file is refused the same way, with null and no exception.
            Assert.Null(FontFace.FromFile(path + ".missing", false, out why));
        }
        finally
        {
            // Runs even when an assertion above throws, so no file stays in the temp folder.
            File.Delete(path);
        }
    }
}
