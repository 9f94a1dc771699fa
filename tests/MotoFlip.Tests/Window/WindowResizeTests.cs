using Raylib_cs;

namespace MotoFlip.Tests.Window;

/// <summary>
/// The real window under the virtual display (CI runs the tests in a 1280×720 Xvfb screen): the
/// game opens small, the player presses F11, and the world and HUD must fill the whole window
/// rather than stay in the box the window opened with; in the menu at low quality, rather than
/// its kept picture of the small window.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class WindowResizeTests : IDisposable
{
    private readonly WindowedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("GamePlay1", "auto")]
    [InlineData("MainMenu", "low")]
    public void After_F11_every_corner_of_the_window_is_drawn(string scene, string quality)
    {
        WindowedGame.AssertDisplay();
        var script = Path.Combine(_game.Dir, "f11.txt");
        File.WriteAllLines(script, ["0.5 key down F11", "0.6 key up F11"]);
        var shot = Path.Combine(_game.Dir, "shot.png");
        var exit = _game.Run("--data-dir", _game.Dir, "--scene", scene, "--quality", quality, "--size", "640x360", "--seconds", "2",
            "--input", script, "--screenshot", shot);
        Assert.Equal(0, exit);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 640 && image.Height > 360, $"the window grew to the screen ({image.Width}x{image.Height})");
            // The part outside a stale viewport is one flat clear colour; the HUD's buttons, the
            // progress bar and the track put many colours in every corner of a full frame.
            const int patch = 120;
            foreach (var (name, x0, y0) in new[]
                     {
                         ("top left", 0, 0), ("top right", image.Width - patch, 0),
                         ("bottom left", 0, image.Height - patch), ("bottom right", image.Width - patch, image.Height - patch),
                     })
            {
                var colours = new HashSet<uint>();
                for (var y = y0; y < y0 + patch; y += 2)
                for (var x = x0; x < x0 + patch; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
                Assert.True(colours.Count >= 16, $"the {name} corner holds {colours.Count} colours: it is not drawn");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
