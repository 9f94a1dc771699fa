/*
 * Checks how keys, on-screen hold buttons and the gamepad merge into the Horizontal and Vertical
 * axes and the numbered joystick buttons, and how tilt is produced without a sensor. A UiFixture
 * builds a canvas and runs a game; tests set input on it, run a frame, then read ControlAxes for
 * that game. Input has to be set before the frame that should see it. Horizontal is the lean, -1
 * back and +1 forward, and Vertical is throttle at +1 against brake at -1.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Tests.UI;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.Input;

/// <summary>
/// The table's touch points, such as 1190,630 for throttle and 1038,630 for brake, must fall on the
/// buttons laid out by RidingControls, so moving that layout means moving these points. Fingers
/// carry different ids where two buttons are held at once.
/// </summary>
public sealed class ControlAxesTests
{
    /// <summary>One row of the touch-controls table: what is held, and what the bike then reads.</summary>
    public static TheoryData<string, Action<UiFixture>, float, float, bool, bool> Table => new()
    {
        { "nothing", _ => { }, 0, 0, false, false },
        { "Right", u => u.Key(Key.Right, true), 0, 1, false, true },
        { "D", u => u.Key(Key.D, true), 0, 1, false, true },
        { "Left", u => u.Key(Key.Left, true), 0, -1, true, false },
        { "A", u => u.Key(Key.A, true), 0, -1, true, false },
        { "Up", u => u.Key(Key.Up, true), -1, 0, false, false },
        { "W", u => u.Key(Key.W, true), -1, 0, false, false },
        { "Down", u => u.Key(Key.Down, true), 1, 0, false, false },
        { "S", u => u.Key(Key.S, true), 1, 0, false, false },
        { "throttle and brake keys together", u => u.Key(Key.Right, true).Key(Key.Left, true), 0, 0, true, true },
        { "throttle key and lean forward key", u => u.Key(Key.D, true).Key(Key.S, true), 1, 1, false, true },
        { "both lean keys", u => u.Key(Key.Up, true).Key(Key.Down, true), 0, 0, false, false },
        { "Space changes no axis", u => u.Key(Key.Space, true), 0, 0, false, false },
        { "throttle button", u => u.Down(1190, 630), 0, 1, false, true },
        { "brake button", u => u.Down(1038, 630), 0, -1, true, false },
        { "lean back button", u => u.Down(90, 630), -1, 0, false, false },
        { "lean forward button", u => u.Down(242, 630), 1, 0, false, false },
        { "throttle and brake buttons, two fingers", u => u.Down(1190, 630, 1).Down(1038, 630, 2), 0, 0, true, true },
        { "throttle button and lean back button", u => u.Down(1190, 630, 1).Down(90, 630, 2), -1, 1, false, true },
        { "right trigger", u => u.With(s => s.SetGamepadAxis(GamepadAxis.RightTrigger, 1)), 0, 1, false, true },
        { "right trigger barely touched", u => u.With(s => s.SetGamepadAxis(GamepadAxis.RightTrigger, -0.5f)), 0, 0, false, false },
        { "left trigger", u => u.With(s => s.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.9f)), 0, -1, true, false },
        { "stick right", u => u.With(s => s.SetGamepadAxis(GamepadAxis.LeftX, 0.8f)), 0, 1, false, true },
        { "stick a little right", u => u.With(s => s.SetGamepadAxis(GamepadAxis.LeftX, 0.3f)), 0, 0, false, false },
        { "stick left", u => u.With(s => s.SetGamepadAxis(GamepadAxis.LeftX, -0.8f)), 0, -1, true, false },
        { "stick up", u => u.With(s => s.SetGamepadAxis(GamepadAxis.LeftY, -0.9f)), -1, 0, false, false },
        { "stick down", u => u.With(s => s.SetGamepadAxis(GamepadAxis.LeftY, 0.9f)), 1, 0, false, false },
        { "stick up and right", u => u.With(s => { s.SetGamepadAxis(GamepadAxis.LeftY, -0.7f); s.SetGamepadAxis(GamepadAxis.LeftX, 0.7f); }), -1, 1, false, true },
        { "d-pad up", u => u.With(s => s.SetGamepadButton(GamepadButton.DpadUp, true)), -1, 0, false, false },
        { "d-pad down", u => u.With(s => s.SetGamepadButton(GamepadButton.DpadDown, true)), 1, 0, false, false },
        { "d-pad right", u => u.With(s => s.SetGamepadButton(GamepadButton.DpadRight, true)), 0, 1, false, true },
        { "d-pad left", u => u.With(s => s.SetGamepadButton(GamepadButton.DpadLeft, true)), 0, -1, true, false },
        { "stick NaN from a bad driver", u => u.With(s => s.SetGamepadAxis(GamepadAxis.LeftX, float.NaN)), 0, 0, false, false },
        { "key, trigger and button all throttle", u => u.Key(Key.D, true).Down(1190, 630).With(s => s.SetGamepadAxis(GamepadAxis.RightTrigger, 1)), 0, 1, false, true },
    };

    /// <summary>
    /// Axes come out as whole steps: a stick at 0.8 reads 1 and one at 0.3 reads 0. Opposite inputs
    /// cancel to 0, yet joystick buttons 1 and 2 both stay true, so the buttons cannot be derived
    /// from the axis. Key, touch and trigger together still give 1, not 3. A trigger at -0.5 counts
    /// as released, and NaN reads as 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void What_is_held_gives_the_two_axes_and_the_two_joystick_buttons(string held, Action<UiFixture> hold, float horizontal, float vertical, bool brakeButton, bool throttleButton)
    {
        using var ui = new UiFixture(canvas => Ui.RidingControls(canvas));
        hold(ui);
        ui.Frame();
        var axes = ControlAxes.For(ui.Game);
        // Exact comparison works because the raw axes are whole numbers; the message names the
        // row, which a bare Assert.Equal would not.
        Assert.True(horizontal == axes.GetAxisRaw("Horizontal"), $"{held}: Horizontal {axes.GetAxisRaw("Horizontal")}");
        Assert.True(vertical == axes.GetAxisRaw("Vertical"), $"{held}: Vertical {axes.GetAxisRaw("Vertical")}");
        Assert.True(brakeButton == axes.GetJoystickButton(1), $"{held}: joystick button 1");
        Assert.True(throttleButton == axes.GetJoystickButton(2), $"{held}: joystick button 2");
    }

    [Fact]
    public void Lifting_everything_returns_the_axes_to_zero_and_a_pad_unplugged_while_held_lets_go()
    {
        using var ui = new UiFixture(canvas => Ui.RidingControls(canvas));
        // Trigger and stick go down together at 0.1 s and the pad vanishes at 0.3 s without a
        // release event, so letting go has to follow from the unplugging.
        var script = InputScript.Parse(["0.1 pad down RT", "0.1 pad axis LeftY -1", "0.3 pad unplug"]);
        ui.Game.InputSources.Add(script);
        // Stops at 0.2 s, between the press and the unplug, to prove that both inputs were really
        // held.
        ui.Run.Seconds(0.2);
        var axes = ControlAxes.For(ui.Game);
        Assert.Equal((-1f, 1f), (axes.GetAxisRaw("Horizontal"), axes.GetAxisRaw("Vertical")));
        Assert.True(axes.GetJoystickButton(2));
        // An up edge lasts a single frame, so it is looked for after each frame and remembered; a
        // check after the loop would miss it.
        var upSeen = false;
        while (ui.Game.Time.UnscaledTime < 0.4f)
        {
            ui.Frame();
            upSeen |= ui.Input.GetGamepadButtonUp(GamepadButton.RightTrigger);
        }
        Assert.True(upSeen, "the trigger the pad held is released with its up edge");
        Assert.False(ui.Input.GamepadConnected);
        Assert.Equal((0f, 0f), (axes.GetAxisRaw("Horizontal"), axes.GetAxisRaw("Vertical")));
        Assert.False(axes.GetJoystickButton(2));
    }

    [Fact]
    public void A_hold_button_counts_in_the_very_frame_it_is_pressed_and_went_down_is_one_frame_only()
    {
        using var ui = new UiFixture(canvas => Ui.RidingControls(canvas));
        var axes = ControlAxes.For(ui.Game);
        // Just one frame runs after the press, so a control that reported a frame late would fail
        // here.
        ui.Down(1190, 630).Frame();
        Assert.Equal(1f, axes.GetAxisRaw("Vertical"));
        Assert.True(axes.GetJoystickButtonDown(2));
        ui.Frame();
        Assert.True(axes.GetJoystickButton(2));
        Assert.False(axes.GetJoystickButtonDown(2));
    }

    [Fact]
    public void Controls_bound_by_name_and_unknown_axes()
    {
        using var ui = new UiFixture(canvas =>
        {
            // GasPedal gets no axis here and depends on the later Bind by name, while Own carries
            // its axis, sign and button number on the control itself.
            Ui.HoldButton(canvas, "GasPedal", UiIcon.Throttle, Place.At(Anchor.TopLeft, 0, 0, 120, 120));
            var own = Ui.HoldButton(canvas, "Own", UiIcon.Brake, Place.At(Anchor.TopLeft, 200, 0, 120, 120));
            own.Axis = "Vertical";
            own.AxisSign = -1;
            own.JoystickButton = 5;
        });
        // Binding happens after the canvas exists, so a name can be attached to a control that is
        // already built.
        TouchControlsBind(ui.Game);
        ui.Down(60, 60).Frame();
        var axes = ControlAxes.For(ui.Game);
        Assert.Equal(1f, axes.GetAxisRaw("Vertical"));
        // The first finger is lifted and a frame run before the second press; otherwise throttle
        // and brake would cancel to 0. The point 260,60 is the middle of Own, which spans 200 to
        // 320 across.
        ui.Up().Frame().Down(260, 60).Frame();
        Assert.Equal(-1f, axes.GetAxisRaw("Vertical"));
        // Pressing Own reports its custom number 5 as well as the brake's number 1.
        Assert.True(axes.GetJoystickButton(5) && axes.GetJoystickButton(1));
        // Reading an unknown axis gives 0 and is asked twice on purpose: the log must hold just
        // one line about it, so polling in every frame does not flood it. Binding to an unknown
        // axis throws instead.
        Assert.Equal(0f, axes.GetAxisRaw("Sideways"));
        Assert.Equal(0f, axes.GetAxisRaw("Sideways"));
        Assert.Single(ui.Log, l => l.Contains("no axis named \"Sideways\"", StringComparison.Ordinal));
        Assert.Throws<ArgumentException>(() => axes.Bind("X", "Sideways", 1));
    }

    /// <summary>
    /// The name has to match the one given to HoldButton, and +1 makes the press push Vertical up.
    /// </summary>
    private static void TouchControlsBind(Game game) => ControlAxes.For(game).Bind("GasPedal", ControlAxes.Vertical, +1, ControlAxes.ThrottleJoystickButton);

    [Theory]
    [InlineData(Key.Q, 0.5f)]
    [InlineData(Key.E, -0.5f)]
    [InlineData(Key.None, 0f)]
    public void Without_a_tilt_sensor_Q_and_E_tilt_the_desktop(Key key, float ax)
    {
        using var ui = new UiFixture(_ => { });
        if (key != Key.None) ui.Key(key, true);
        ui.Frame();
        Assert.Equal(new Vector3(ax, 0, 0), ui.Input.Acceleration);
        // The right stick is subtracted from the key's tilt and the sum clamped: Q gives 0.5 - 0.6
        // = -0.1, while E gives -0.5 - 0.6 = -1.1, held at -1.
        ui.With(s => s.SetGamepadAxis(GamepadAxis.RightX, 0.6f)).Frame();
        Assert.Equal(Math.Clamp(ax - 0.6f, -1f, 1f), ui.Input.Acceleration.X, 4);
        // A scripted tilt replaces the key and stick value rather than adding to it, so all three
        // rows end at 0.2 even with the key and stick still held.
        var script = InputScript.Parse(["0 tilt 0.2"]);
        ui.Game.InputSources.Add(script);
        ui.Frame(2);
        Assert.Equal(0.2f, ui.Input.Acceleration.X, 4);
        Assert.Equal(ScreenOrientation.LandscapeLeft, ui.Game.App.Device.Orientation);
    }
}
