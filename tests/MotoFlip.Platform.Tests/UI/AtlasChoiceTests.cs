using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.UI;

/// <summary>
/// Which text sizes get an atlas of their own: one a frame (a space between frames, "-" a frame
/// asking for nothing), "b" a bold size; the renderer loads every size the choice names no
/// stand-in for.
/// </summary>
public sealed class AtlasChoiceTests
{
    [Theory]
    // Text that stays put gets its atlas at once where nothing can stand in, and is never reloaded.
    [InlineData("", "30 30 30 30", "30")]
    // A title growing into place is drawn from what is there meanwhile: only its final size is rasterised.
    [InlineData("20", "22 24 26 28 30 32 34 36 38 40 40 40 40 40", "40")]
    [InlineData("20 48", "24,30 26,31 28,32 30,33 30,33 30,33 30,33", "30 33")]
    // A size that flickers (a pulsing counter) never settles, so it never costs an atlas.
    [InlineData("20", "30 31 30 31 30 31 30 31", "")]
    // Only frames running count: a size seen now and then is drawn scaled.
    [InlineData("20", "30 30 - 30 30 - 30 30", "")]
    // The other weight does not stand in: its letters are another shape.
    [InlineData("20", "b30", "b30")]
    public void Only_sizes_asked_for_frames_running_are_loaded(string loaded, string frames, string expected)
    {
        var atlases = Parse(loaded).ToHashSet();
        var choice = new AtlasChoice();
        var loads = new List<(bool, int)>();
        long frame = 0;
        foreach (var asks in frames.Split(' '))
        {
            frame++;
            choice.Forget(frame);
            if (asks == "-") continue;
            foreach (var ask in Parse(asks.Replace(',', ' ')))
            {
                if (atlases.Contains(ask)) continue;
                if (choice.StandIn(ask.Bold, ask.Px, frame, atlases) is null)
                {
                    atlases.Add(ask);
                    loads.Add(ask);
                }
            }
        }
        Assert.Equal(Parse(expected), loads);
    }

    [Theory]
    [InlineData("20 36 48", 30, 36)] // the smallest larger atlas: scaled down it stays sharp
    [InlineData("20 24", 30, 24)] // else the largest smaller one
    [InlineData("b36 20", 30, 20)]
    public void The_stand_in_is_the_nearest_atlas_of_the_weight(string loaded, int px, int standIn) =>
        Assert.Equal(standIn, new AtlasChoice().StandIn(false, px, 1, Parse(loaded).ToList()));

    private static List<(bool Bold, int Px)> Parse(string sizes) =>
        [.. sizes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => (s[0] == 'b', int.Parse(s.TrimStart('b'), System.Globalization.CultureInfo.InvariantCulture)))];
}
