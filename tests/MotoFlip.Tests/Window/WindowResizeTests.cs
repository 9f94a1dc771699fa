using System.Diagnostics;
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
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motoflip-window-" + Guid.NewGuid().ToString("N"));

    public WindowResizeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("GamePlay1", "auto")]
    [InlineData("MainMenu", "low")]
    public void After_F11_every_corner_of_the_window_is_drawn(string scene, string quality)
    {
        Assert.False(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test opens a real window: run the tests under a display, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test");
        var script = Path.Combine(_dir, "f11.txt");
        File.WriteAllLines(script, ["0.5 key down F11", "0.6 key up F11"]);
        var shot = Path.Combine(_dir, "shot.png");
        var exit = RunGame("--data-dir", _dir, "--scene", scene, "--quality", quality, "--size", "640x360", "--seconds", "2",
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
        Assert.False(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "this test opens a real window: run the tests under a display, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test");
        using (var ride = new ShippedRide(1, 0, 0, dataDir: _dir))
        {
            // First, so the recording's snapshot of each frame holds the key.
            ride.Game.InputSources.Insert(0, InputScript.Parse(["2.0 key down F11", "2.1 key up F11"]));
            for (var i = 0; i < 60 * 90 && !ride.Run.Completed; i++) ride.Game.Step(HeadlessHost.FrameTime);
            Assert.True(ride.Run.Completed, "the recorded ride did not finish");
        }
        var shot = Path.Combine(_dir, "replay.png");
        Assert.Equal(0, RunGame("--replay", RunReplays.BestPath(_dir, "1-1"), "--quality", "low", "--size", "640x360", "--seconds", "5", "--screenshot", shot));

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

    /// <summary>The game as a player starts it, in its own process (one window per process).</summary>
    private static int RunGame(params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "MotoFlip.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within a minute");
        }
        Assert.True(p.ExitCode == 0, $"the game exited {p.ExitCode}: {output.Result} {errors.Result}");
        return p.ExitCode;
    }
}
