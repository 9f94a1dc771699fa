/*
 * Checks controls that are held rather than clicked, and input that comes from a script instead of
 * a test's own calls. The first tests move fingers and keys over the riding controls and read
 * their held state and press events. The script tests add a parsed InputScript to the game's input
 * sources and let time run, so that its timed lines reach the widgets. The last one goes through
 * GameHost with a script file and the small QuitMenu game.
 */
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.UI;

public sealed class HoldAndScriptTests
{
    [Fact]
    public void Each_finger_holds_its_own_control_and_sliding_off_lets_go()
    {
        RidingControls c = null!;
        using var ui = new UiFixture(canvas => c = Ui.RidingControls(canvas));
        var presses = new List<string>();
        c.Boost.OnPressed.Add(() => presses.Add("boost down"));
        c.Boost.OnReleased.Add(() => presses.Add("boost up"));
        // Throttle centre (1190, 630), lean back centre (90, 630), boost centre (1190, 492).
        ui.Down(1190, 630, finger: 1).Down(90, 630, finger: 2).Frame();
        Assert.True(c.Throttle.IsHeld && c.Throttle.WentDown);
        Assert.True(c.LeanBack.IsHeld);
        Assert.False(c.Brake.IsHeld || c.LeanForward.IsHeld || c.Boost.IsHeld);
        // Unlike a button's click, a hold needs no fresh touch on the control: sliding on presses
        // it and sliding off releases it. That is why boost reports one "down" here though no
        // finger came down on it.
        ui.Move(1190, 492, finger: 1).Frame();     // the throttle finger slides up onto boost
        Assert.True(c.Throttle.WentUp && !c.Throttle.IsHeld);
        Assert.True(c.Boost.IsHeld);
        Assert.True(c.LeanBack.IsHeld, "the other finger is untouched");
        ui.Up(1).Up(2).Frame();
        Assert.False(c.Boost.IsHeld || c.LeanBack.IsHeld);
        Assert.Equal(["boost down", "boost up"], presses);
    }

    [Fact]
    public void A_control_whose_image_takes_no_touches_is_not_held_by_finger_or_key()
    {
        RidingControls c = null!;
        using var ui = new UiFixture(canvas => c = Ui.RidingControls(canvas));
        c.Boost.TargetGraphic!.RaycastTarget = false; // the boost recharging
        ui.Down(1190, 492).Key(Key.LeftShift, true).Frame();
        Assert.False(c.Boost.IsHeld);
        // Finger and key are both let go before touches are switched back on, so the hold that
        // follows can come only from the new key press.
        ui.Up().Key(Key.LeftShift, false).Frame();
        c.Boost.TargetGraphic!.RaycastTarget = true;
        ui.Key(Key.LeftShift, true).Frame();
        Assert.True(c.Boost.IsHeld);
        Assert.Equal(SelectionState.Pressed, c.Boost.State);
    }

    [Fact]
    public void Every_press_counts_even_when_it_is_lifted_within_the_frame_it_came_down()
    {
        var clicks = 0;
        RidingControls c = null!;
        using var ui = new UiFixture(canvas =>
        {
            Ui.Button(canvas, "PauseButton", "Pause", ButtonStyle.Primary, () => clicks++, Place.Center(200, 80));
            c = Ui.RidingControls(canvas);
        });
        var boostPresses = 0;
        // Counted through the event, because a tap that starts and ends inside one frame may never
        // be seen by polling IsHeld between frames.
        c.Boost.OnPressed.Add(() => boostPresses++);
        // At 60 frames a second each group below falls inside one frame: a quick click, then a
        // double click, then a tap on a hold control (boost centre 1190, 492).
        ui.Game.InputSources.Add(InputScript.Parse([
            "1.005 touch down 640 360", "1.009 touch up",
            "2.002 touch down 640 360", "2.005 touch up", "2.008 touch down 640 360", "2.011 touch up",
            "3.002 touch down 1190 492", "3.008 touch up",
        ]));
        ui.Run.Seconds(1.5);
        Assert.Equal(1, clicks);
        ui.Run.Seconds(1);
        // The count runs on: one from the quick click and two from the double click.
        Assert.Equal(3, clicks);
        ui.Run.Seconds(1);
        Assert.Equal(1, boostPresses);
        Assert.False(c.Boost.IsHeld);
        Assert.Equal(0, ui.Input.TouchCount);
    }

    [Fact]
    public void Tap_NAME_in_an_input_script_clicks_the_active_button_of_that_name()
    {
        var clicks = 0;
        // At 1920×1080 one UI unit is 1.5 pixels, so the tap must also turn the button's place
        // into the right screen position.
        using var ui = new UiFixture(canvas =>
        {
            var dialog = Ui.Panel(canvas, "PausePannel", Place.Center(400, 300));
            // The two handlers add different amounts, so the total tells which button ran: 1 is
            // the visible one, and 100 or more means the hidden one was clicked.
            Ui.Button(dialog, "ResumeButton", "Resume", ButtonStyle.Primary, () => clicks++, Place.At(Anchor.Bottom, 0, 24, 200, 60));
            // A hidden button of the same name must not be the one tapped.
            var hidden = Ui.Button(canvas, "ResumeButton", "Hidden", ButtonStyle.Danger, () => clicks += 100, Place.At(Anchor.TopLeft, 0, 0, 100, 50));
            hidden.GameObject.SetActive(false);
        }, width: 1920, height: 1080);
        var script = InputScript.Parse(["0.1 tap ResumeButton", "0.3 tap NoSuchButton"]);
        var warnings = new List<string>();
        // Set before the script joins the game, so the warning about the unknown name at 0.3 s is
        // caught. That line must click nothing and leave the script running.
        script.Warn = warnings.Add;
        ui.Game.InputSources.Add(script);
        ui.Run.Seconds(0.5);
        Assert.Equal(1, clicks);
        Assert.Single(warnings, w => w.Contains("no active widget named 'NoSuchButton'", StringComparison.Ordinal));
    }

    [Fact]
    public void Tap_works_in_a_game_run_by_the_host_from_the_command_line()
    {
        // The folder gets a unique name, so runs side by side do not mix. It holds both the script
        // and the game's log, and the finally block removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "motoflip-tap-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "input.txt");
            File.WriteAllLines(script, ["0.2 tap QuitButton"]);
            var code = MotoFlip.Platform.Hosting.GameHost.Run(["--headless", "--seconds", "2", "--input", script, "--data-dir", dir], new QuitMenu());
            Assert.Equal(0, code);
            // The exit code does not say why the run ended; the log line shows that the tap
            // reached the button and its handler, App.Quit.
            Assert.Contains(File.ReadAllLines(Path.Combine(dir, "log.txt")), l => l.Contains("Quit requested.", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class QuitMenu : MotoFlip.Platform.Hosting.IGameDefinition
    {
        public string Title => "Menu";
        public void Setup(Game game, MotoFlip.Platform.Hosting.HostOptions options) => game.Scenes.Register("Menu", 0, _ =>
        {
            var canvas = Ui.Canvas();
            Ui.Button(canvas, "QuitButton", "Quit", ButtonStyle.Danger, App.Quit, Place.Center(200, 60));
        });
    }
}
