using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Records;
using MotoFlip.Tests.Gameplay;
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

    /// <summary>
    /// A run whose rider pressed F11 two seconds in, watched in a small window: the recording
    /// rides the run, but the window is the watcher's and stays as they opened it.
    /// </summary>
    [Fact]
    public void A_replay_does_not_play_the_full_screen_key_its_rider_pressed()
    {
        WindowedGame.AssertDisplay();
        using (var ride = new ShippedRide(1, 0, 0, dataDir: _game.Dir))
        {
            // First, so the recording's snapshot of each frame holds the key.
            ride.Game.InputSources.Insert(0, InputScript.Parse(["2.0 key down F11", "2.1 key up F11"]));
            for (var i = 0; i < 60 * 90 && !ride.Run.Completed; i++) ride.Game.Step(HeadlessHost.FrameTime);
            Assert.True(ride.Run.Completed, "the recorded ride did not finish");
        }
        var shot = Path.Combine(_game.Dir, "replay.png");
        Assert.Equal(0, _game.Run("--replay", RunReplays.BestPath(_game.Dir, "1-1"), "--quality", "low", "--size", "640x360", "--seconds", "5", "--screenshot", shot));

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
