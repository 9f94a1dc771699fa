using Raylib_cs;

namespace MotoFlip.Tests.Window;

/// <summary>
/// At low quality the menu's banner, standing still, is painted into the kept screen picture
/// (upside down, as the picture's rows run) instead of onto the window; medium draws it straight
/// onto the window. Seen by the player, the two must be the same banner: only an edge lying exactly
/// on a row of pixel centres may fall a row over (the rows run the other way), while a banner drawn
/// mirrored, clipped wrongly or with shapes culled differs over thousands of pixels.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class KeptScreenTests : IDisposable
{
    private readonly WindowedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_menus_banner_painted_into_the_kept_screen_looks_as_one_drawn_on_the_window()
    {
        WindowedGame.AssertDisplay();
        var low = Shot("low");
        var medium = Shot("medium");
        try
        {
            // Inside the full-width banner's white card at the top (its soft edges show the world).
            var colours = new HashSet<uint>();
            var (differ, all) = (0, 0);
            for (var y = 6; y < 64; y++)
            for (var x = 6; x < 1274; x++)
            {
                var a = Raylib.GetImageColor(low, x, y);
                var b = Raylib.GetImageColor(medium, x, y);
                colours.Add((uint)(a.R << 16 | a.G << 8 | a.B));
                if (a.R != b.R || a.G != b.G || a.B != b.B) differ++;
                all++;
            }
            Assert.True(colours.Count >= 64, $"the banner's card holds {colours.Count} colours: no banner was drawn");
            Assert.True(differ < all / 200, $"{differ} of the banner's {all} pixels differ from the banner drawn on the window");
        }
        finally
        {
            Raylib.UnloadImage(low);
            Raylib.UnloadImage(medium);
        }
    }

    private Image Shot(string quality)
    {
        var data = Path.Combine(_game.Dir, quality);
        Directory.CreateDirectory(data);
        var shot = Path.Combine(_game.Dir, quality + ".png");
        _game.Run("--data-dir", data, "--scene", "MainMenu", "--quality", quality, "--size", "1280x720", "--seconds", "2.5", "--screenshot", shot);
        return Raylib.LoadImage(shot);
    }
}
