/*
 * Checks how outside input becomes a run: HostOptions reads the command line, InputScript reads
 * timed key, touch and tap lines, GameHost turns the outcome into an exit code, and WindowedHost
 * decides on a window and a frame cap. Parse errors are exceptions meant to be read by a user, so
 * the tests look for a telling piece of the message. A script acts once it is in Game.InputSources
 * and frames run. Host runs that get past parsing are headless and write to a fresh temporary
 * directory, whose log.txt is read back.
 */
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Hosting;

public sealed class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // "-3" is accepted as the value of --seed, so a single leading dash does not make an
        // argument an option.
        var o = HostOptions.Parse(["--data-dir", "D", "--headless", "--frames", "10", "--seconds", "2.5", "--scene", "GamePlay1",
            "--input", "in.txt", "--screenshot", "s.png", "--seed", "-3", "--fullscreen", "--size", "1920x1080", "--uncapped", "--demo", "--replay", "r.replay",
            "--quality", "Medium", "--draw", "world"],
            [new GameSwitch("--demo", "a switch of the game's own")]);
        // Compared separately and emptied below, because record equality does not look inside an
        // ordinary list. SizeGiven and ModeGiven have no option of their own; they follow from
        // others on the line.
        Assert.Equal(["--demo"], o.Switches);
        Assert.Equal(new HostOptions
        {
            DataDir = "D", Headless = true, Frames = 10, Seconds = 2.5, Scene = "GamePlay1", InputFile = "in.txt", ReplayFile = "r.replay",
            ScreenshotPath = "s.png", Seed = -3, Fullscreen = true, Width = 1920, Height = 1080, Uncapped = true, SizeGiven = true, ModeGiven = true,
            Quality = GraphicsQuality.Medium, Draw = DrawLayers.World,
        }, o with { Switches = [] });
        // Parsed by itself because --fps and --uncapped exclude each other.
        Assert.Equal(144, HostOptions.Parse(["--fps", "144"]).Fps);
    }

    /// <summary>
    /// In "--data-dir --headless" the second option must not be swallowed as a directory name. NaN
    /// has its own row because it parses as a double and has to be turned down as a value.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames abc", "whole number of frames")]
    [InlineData("--frames 0", "whole number of frames")]
    [InlineData("--seconds -1", "number of seconds above 0")]
    [InlineData("--seconds NaN", "number of seconds above 0")]
    [InlineData("--size 10x10", "WIDTHxHEIGHT")]
    [InlineData("--size big", "WIDTHxHEIGHT")]
    [InlineData("--seed x", "whole number")]
    [InlineData("--data-dir --headless", "--data-dir needs a value")]
    [InlineData("--quality ultra", "low, medium, high or auto")]
    [InlineData("--draw hud", "all, world or ui")]
    [InlineData("--fps 0", "from 1 to 1000")]
    [InlineData("--fps 30.5", "from 1 to 1000")]
    [InlineData("--fps 30 --uncapped", "give one")]
    [InlineData("--data-dir|", "--data-dir needs a value, not an empty one")]
    [InlineData("--input|", "--input needs a value, not an empty one")]
    [InlineData("--screenshot| ", "--screenshot needs a value, not an empty one")]
    [InlineData("--scene|", "--scene needs a value, not an empty one")]
    public void Bad_options_are_a_clear_error(string args, string message)
    {
        // '|' splits where a value may hold a space or be empty.
        var ex = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args.Split(args.Contains('|') ? '|' : ' ')));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("abc key down Right", "line 1: the time must be a number")]
    [InlineData("1 key sideways Right", "line 1: expected 'key down NAME'")]
    [InlineData("1 key down Blorp", "unknown key 'Blorp'")]
    [InlineData("1 touch down 10", "expected 'touch down X Y'")]
    [InlineData("1 touch up 3 4", "'touch up' takes no position")]
    [InlineData("1 jump", "unknown event 'jump'")]
    [InlineData("# fine\n\n2 tap", "line 3: expected 'tap NAME'")]
    public void A_malformed_input_script_names_the_line(string script, string message)
    {
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(script.Split('\n')));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_script_presses_and_releases_keys_and_touches_at_their_times()
    {
        using var run = new GameRunner();
        run.Start(_ => { });
        var script = InputScript.Parse(["0.1 key down Right", "0.2 key up Right", "0.3 touch down 640 360", "0.4 touch move 700 360", "0.5 touch up"]);
        run.Game.InputSources.Add(script);
        var input = run.Game.Input;
        var downs = 0; var ups = 0; var phases = new List<TouchPhase>();
        // Goes on after the script has finished while a touch is still present, so the frame that
        // reports Ended is recorded too.
        while (!script.Finished || input.TouchCount > 0)
        {
            run.Frames(1);
            // The key is held from 0.1 to 0.2 s, several frames long, so a total of 1 shows that
            // the press is reported in its first frame only.
            if (input.GetKeyDown(Key.Right)) downs++;
            if (input.GetKeyUp(Key.Right)) ups++;
            if (input.TouchCount > 0) phases.Add(input.GetTouch(0).Phase);
        }
        Assert.Equal((1, 1), (downs, ups));
        Assert.Equal(TouchPhase.Began, phases[0]);
        // Frames between the events report phases as well, so the middle is checked by content and
        // only the two ends by position.
        Assert.Contains(TouchPhase.Moved, phases);
        Assert.Equal(TouchPhase.Ended, phases[^1]);
    }

    [Fact]
    public void The_host_refuses_bad_command_lines_and_unknown_scenes_with_exit_code_2()
    {
        var def = new EmptyGame();
        // Refused while the command line is being read, so it needs no data directory.
        Assert.Equal(2, GameHost.Run(["--nope"], def));
        // A new name for each run keeps log lines of other runs out of the checks below.
        var dir = Path.Combine(Path.GetTempPath(), "motoflip-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The line itself parses; the name can be rejected only once Setup has registered the
            // scenes, and the message then goes to the log.
            Assert.Equal(2, GameHost.Run(["--headless", "--frames", "2", "--scene", "Moon", "--data-dir", dir], def));
            Assert.Contains(File.ReadAllLines(Path.Combine(dir, "log.txt")), l => l.Contains("Unknown scene 'Moon'", StringComparison.Ordinal));
            // "0" picks the scene by its index, since it is registered under the name "Only".
            Assert.Equal(0, GameHost.Run(["--headless", "--frames", "2", "--scene", "0", "--data-dir", dir], def));
            // --fps sets the headless frame step: a second of game time is 30 frames of 1/30 s.
            Assert.Equal(0, GameHost.Run(["--headless", "--fps", "30", "--seconds", "1", "--scene", "0", "--data-dir", dir], def));
            Assert.Contains(File.ReadAllLines(Path.Combine(dir, "log.txt")), l => l.Contains("Headless run ended after 30 frames", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class EmptyGame : IGameDefinition
    {
        public string Title => "Empty";
        /// <summary>
        /// A scene with an empty builder is enough for the host to start and count frames.
        /// </summary>
        public void Setup(MotoFlip.Platform.Core.Game game, HostOptions options) => game.Scenes.Register("Only", 0, _ => { });
    }
}

/// <summary>
/// Covers start-up choices and script warnings with delegates in place of the surroundings: a
/// widget locator, an environment lookup and a display probe. No window or display server is
/// needed.
/// </summary>
public sealed class HostStartTests
{
    [Fact]
    public void Taps_on_a_missing_widget_are_warned_once_per_name()
    {
        using var run = new GameRunner();
        run.Start(_ => { });
        // Taps run from 0.00 to 3.98 s, 100 for each of two names. The invariant culture keeps the
        // decimal point a dot, whatever the machine's language.
        var lines = Enumerable.Range(0, 200).Select(i => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i * 0.02:F2} tap {(i % 2 == 0 ? "Nowhere" : "Gone")}"));
        var script = InputScript.Parse(lines);
        var warnings = new List<string>();
        script.Warn = warnings.Add;
        // Null means that no widget has that name, so each tap misses.
        script.WidgetLocator = _ => null;
        run.Game.InputSources.Add(script);
        run.Until(() => script.Finished, 10);
        // One warning for each name, not one for each of the 200 taps.
        Assert.Equal(2, warnings.Count);
    }

    /// <summary>
    /// Where no server is needed the answer is yes at once. An empty or blank variable counts as
    /// unset. DISPLAY must also be answered by the probe, while a named Wayland display is enough
    /// without it.
    /// </summary>
    [Theory]
    [InlineData(true, null, null, true, false)]
    [InlineData(true, "", " ", true, false)]
    [InlineData(true, ":0", null, true, true)]
    [InlineData(true, ":97", null, false, false)] // named, but nothing answers there
    [InlineData(true, null, "wayland-0", false, true)]
    [InlineData(false, null, null, false, true)]
    public void A_window_is_tried_only_where_a_display_answers(bool needsServer, string? display, string? wayland, bool answers, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, WindowedHost.HasDisplay(needsServer, name => env.GetValueOrDefault(name), () => answers));
    }

    /// <summary>
    /// Zero and negative rates count as unknown and give 60, a real but low rate such as 24 is
    /// raised to 30, and 60 and 144 pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 60)]   // a virtual display reports no refresh rate
    [InlineData(-1, 60)]
    [InlineData(24, 30)]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    public void The_frame_cap_follows_the_display_and_a_display_without_a_rate_gets_60(int refresh, int cap) =>
        Assert.Equal(cap, WindowedHost.FrameCap(refresh));
}
