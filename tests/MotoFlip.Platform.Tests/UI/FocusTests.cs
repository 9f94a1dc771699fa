/*
 * Drives keyboard and gamepad focus through simulated input, one frame at a time. The nested
 * Screen lays out three buttons in a row, one below them and a slider above, and notes the name of
 * each button clicked. Tests send whole presses through Press and Pad, then read which control has
 * the focus and what was clicked.
 */
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.UI;

/// <summary>Keyboard and gamepad focus: where the keys move it, what presses, what it skips.</summary>
public sealed class FocusTests
{
    private sealed class Screen : IDisposable
    {
        public readonly List<string> Clicked = [];
        /// <summary>
        /// The fixture's callback fills these in while the constructor runs, so they are set by the
        /// time a test uses them.
        /// </summary>
        public Button Left = null!, Middle = null!, Right = null!, Below = null!;
        public Slider Volume = null!;
        public UiFixture Ui;

        public Screen(bool navigation = true, bool cover = false)
        {
            Ui = new UiFixture(canvas =>
            {
                if (navigation) canvas.AddComponent<FocusNavigation>();
                // The Ui field hides the Ui class of the same name in here, hence the full name.
                Button Make(string name, Place place) => MotoFlip.Platform.UI.Ui.Button(canvas, name, name, ButtonStyle.Primary, () => Clicked.Add(name), place);
                Left = Make("Left", Place.Center(200, 80, -300, 0));
                Middle = Make("Middle", Place.Center(200, 80, 0, 0));
                Right = Make("Right", Place.Center(200, 80, 300, 0));
                Below = Make("Below", Place.Center(200, 80, 40, 200));
                Volume = MotoFlip.Platform.UI.Ui.Slider(canvas, "Volume", Place.Center(400, 40, 0, -200), 0, 1, 0.5f);
                // Added last, so it lies on top: its 240×120 box has the same centre as Right's
                // 200×80 and covers it whole.
                if (cover) MotoFlip.Platform.UI.Ui.Image(canvas, "Dialog", Place.Center(240, 120, 300, 0), UiTheme.PanelFill);
            });
        }

        public Selectable? Focused => Ui.Ui.Focused;

        /// <summary>
        /// Down and up each get a frame of their own, so the next press of the same key counts as a
        /// new one.
        /// </summary>
        public void Press(Key key) => Ui.Key(key, true).Frame().Key(key, false).Frame();

        public void Pad(GamepadButton b) => Ui.With(s => s.SetGamepadButton(b, true)).Frame().With(s => s.SetGamepadButton(b, false)).Frame();

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void The_first_key_shows_the_focus_then_arrows_move_it_the_nearest_way_and_enter_presses()
    {
        using var s = new Screen();
        Assert.Null(s.Focused);
        // With nothing focused, the direction does not matter yet: this key only brings the focus
        // to the first control.
        s.Press(Key.Down);
        Assert.Same(s.Left, s.Focused);
        Assert.True(s.Ui.Ui.FocusVisible);
        Assert.Empty(s.Clicked);
        s.Press(Key.Right);
        Assert.Same(s.Middle, s.Focused);
        s.Press(Key.Down);
        Assert.Same(s.Below, s.Focused); // straight below wins over the far button to the right
        s.Press(Key.Up);
        Assert.Same(s.Middle, s.Focused);
        s.Press(Key.Up);
        Assert.Same(s.Volume, s.Focused);
        s.Press(Key.Left);
        Assert.Equal(0.4f, s.Volume.Value, 4); // left and right move a slider's value
        // Enter on the slider clicks nothing, so the only click recorded below comes from Space on
        // Middle.
        s.Press(Key.Enter);
        s.Press(Key.Down);
        s.Press(Key.Space);
        Assert.Equal(["Middle"], s.Clicked);
        s.Pad(GamepadButton.DpadRight);
        s.Pad(GamepadButton.South);
        Assert.Equal(["Middle", "Right"], s.Clicked);
    }

    [Fact]
    public void Tab_steps_through_the_controls_in_screen_order_and_shift_tab_back()
    {
        using var s = new Screen();
        s.Press(Key.Tab);
        var order = new List<Selectable?>();
        // The order is the one the controls were created in, not top to bottom: Volume is highest
        // on the screen yet comes last. Each turn notes the focus before moving on, so the fifth
        // Tab wraps back to Left.
        for (var i = 0; i < 5; i++) { order.Add(s.Focused); s.Press(Key.Tab); }
        Assert.Equal(new Selectable?[] { s.Left, s.Middle, s.Right, s.Below, s.Volume }, order);
        Assert.Same(s.Left, s.Focused); // round again
        s.Ui.Key(Key.LeftShift, true).Frame();
        s.Press(Key.Tab);
        Assert.Same(s.Volume, s.Focused);
    }

    [Fact]
    public void A_covered_control_is_skipped_and_a_focus_that_gets_covered_or_hidden_drops()
    {
        using var s = new Screen(cover: true);
        s.Press(Key.Down);
        s.Press(Key.Right);
        s.Press(Key.Right);
        Assert.Same(s.Middle, s.Focused); // Right lies under the dialog
        s.Middle.GameObject.SetActive(false);
        s.Ui.Frame();
        Assert.Null(s.Focused);
        s.Press(Key.Enter);
        Assert.Empty(s.Clicked);
    }

    [Fact]
    public void A_touch_hides_the_ring_and_a_screen_without_navigation_ignores_the_keys()
    {
        using (var s = new Screen())
        {
            s.Press(Key.Down);
            // The spot is empty: Below ends at y 600. The touch hides the ring without landing on
            // a control.
            s.Ui.Tap(640, 650);
            Assert.False(s.Ui.Ui.FocusVisible);
        }
        using var off = new Screen(navigation: false);
        off.Press(Key.Down);
        off.Press(Key.Enter);
        Assert.Null(off.Focused);
        Assert.Empty(off.Clicked);
    }

    [Fact]
    public void The_left_stick_moves_the_focus_once_per_push()
    {
        using var s = new Screen();
        s.Press(Key.Down);
        // Five frames at 0.9 move the focus one step, not five. The stick has to come back to 0
        // for a frame before the next push counts.
        s.Ui.With(i => i.SetGamepadAxis(GamepadAxis.LeftX, 0.9f)).Frame(5);
        Assert.Same(s.Middle, s.Focused);
        s.Ui.With(i => i.SetGamepadAxis(GamepadAxis.LeftX, 0f)).Frame().With(i => i.SetGamepadAxis(GamepadAxis.LeftX, 0.9f)).Frame();
        Assert.Same(s.Right, s.Focused);
    }
}
