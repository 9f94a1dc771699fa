using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.UI;

/// <summary>Hit tests, pointer-over by finger, and how buttons take presses and clicks.</summary>
public sealed class PointerTests
{
    /// <summary>A back panel, a button half over it, a label on the button, a see-through overlay, and a
    /// second canvas above everything with a small badge.</summary>
    private sealed class Stack : IDisposable
    {
        public readonly UiFixture Ui;
        public GameObject Panel = null!;
        public Button Button = null!;
        public Image Overlay = null!;
        public GameObject Badge = null!;
        public readonly List<string> Clicks = [];

        public Stack(bool strict = true)
        {
            Ui = new UiFixture(canvas =>
            {
                Panel = MotoFlip.Platform.UI.Ui.Panel(canvas, "Panel", Place.At(Anchor.TopLeft, 100, 100, 400, 300));
                Button = MotoFlip.Platform.UI.Ui.Button(canvas, "Go", "Go", ButtonStyle.Primary, () => Clicks.Add("first"), Place.At(Anchor.TopLeft, 400, 200, 200, 80));
                Button.OnClick.Add(() => Clicks.Add("second"));
                Overlay = MotoFlip.Platform.UI.Ui.Image(canvas, "Overlay", Place.At(Anchor.TopLeft, 0, 0, 1280, 720), Vector4.Zero);
                Overlay.RaycastTarget = false;
                var top = MotoFlip.Platform.UI.Ui.Canvas("Top", sortOrder: 10);
                Badge = MotoFlip.Platform.UI.Ui.Image(top, "Badge", Place.At(Anchor.TopLeft, 550, 210, 40, 40), UiTheme.Gold).GameObject;
            }, strict: strict);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(150, 150, "Panel")]     // the panel alone
    [InlineData(450, 240, "Go")]        // where the later button covers the panel
    [InlineData(500, 240, "Go")]        // on the button's text: labels take no touches, the button's image is hit
    [InlineData(570, 230, "Badge")]     // the canvas sorted higher is on top of everything
    [InlineData(700, 500, null)]        // nothing but the see-through overlay, which takes no touches
    public void The_topmost_graphic_that_takes_touches_is_hit(float x, float y, string? expected)
    {
        using var s = new Stack();
        Assert.Equal(expected, s.Ui.Ui.HitTest(s.Ui.Screen(x, y))?.Name);
    }

    [Fact]
    public void A_graphic_added_to_or_destroyed_on_an_object_already_laid_out_counts_at_the_next_layout()
    {
        using var s = new Stack();
        var at = s.Ui.Screen(700, 500);
        var overlay = s.Overlay.GameObject;
        Assert.Null(s.Ui.Ui.HitTest(at));
        // The overlay's own graphic goes, and a touchable one takes its place.
        GameObject.Destroy(s.Overlay);
        s.Ui.Frame();
        var solid = overlay.AddComponent<Image>();
        s.Ui.Ui.Layout();
        Assert.Equal("Overlay", s.Ui.Ui.HitTest(at)?.Name);
        GameObject.Destroy(solid);
        s.Ui.Frame();
        s.Ui.Ui.Layout();
        Assert.Null(s.Ui.Ui.HitTest(at));
    }

    [Fact]
    public void Hidden_objects_and_switched_off_graphics_are_not_hit_and_let_touches_through()
    {
        using var s = new Stack();
        var at = s.Ui.Screen(450, 240);
        s.Button.GameObject.SetActive(false);
        s.Ui.Ui.Layout();
        Assert.Equal("Panel", s.Ui.Ui.HitTest(at)?.Name);
        s.Button.GameObject.SetActive(true);
        s.Button.TargetGraphic!.RaycastTarget = false;
        s.Ui.Ui.Layout();
        Assert.Equal("Panel", s.Ui.Ui.HitTest(at)?.Name);
        s.Ui.Tap(450, 240);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void Pointer_over_a_widget_is_answered_for_each_finger_and_for_the_mouse()
    {
        using var s = new Stack();
        s.Ui.Down(150, 150, finger: 0).Down(900, 600, finger: 3).Frame();
        Assert.True(s.Ui.Ui.IsPointerOverWidget(0));
        Assert.False(s.Ui.Ui.IsPointerOverWidget(3));
        Assert.False(s.Ui.Ui.IsPointerOverWidget(7)); // no such finger
        s.Ui.Up(0).Move(120, 120, finger: 3).Frame();
        Assert.True(s.Ui.Ui.IsPointerOverWidget(0), "a finger lifted this frame is still where it was");
        Assert.True(s.Ui.Ui.IsPointerOverWidget(3));
        s.Ui.Up(3).Frame(2);
        s.Ui.With(st => st.PointerPosition = s.Ui.Screen(1000, 650)).Frame();
        Assert.False(s.Ui.Ui.IsPointerOverWidget(-1));
        s.Ui.With(st => st.PointerPosition = s.Ui.Screen(450, 240)).Frame();
        Assert.True(s.Ui.Ui.IsPointerOverWidget(-1));
        Assert.True(s.Ui.Ui.IsPointerOverWidget(0), "finger 0 without a finger down is the mouse");
    }

    [Fact]
    public void A_click_runs_every_handler_in_order_once_press_and_release_are_over_the_button()
    {
        using var s = new Stack();
        s.Ui.Down(450, 240).Frame();
        Assert.Empty(s.Clicks);
        Assert.Equal(SelectionState.Pressed, s.Button.State);
        s.Ui.Up().Frame();
        Assert.Equal(["first", "second"], s.Clicks);
        Assert.NotEqual(SelectionState.Pressed, s.Button.State); // the mouse may still hover it
    }

    public static TheoryData<string, Action<UiFixture>> NoClick => new()
    {
        { "slides off and lifts elsewhere", u => u.Down(450, 240).Frame().Move(900, 600).Frame().Up().Frame() },
        { "the touch is cancelled", u => u.Down(450, 240).Frame().Cancel().Frame() },
        { "pressed elsewhere and lifted on it", u => u.Down(150, 150).Frame().Move(450, 240).Frame().Up().Frame() },
        { "the press lands on the higher canvas's badge", u => u.Down(570, 230).Frame().Up().Frame() },
    };

    [Theory]
    [MemberData(nameof(NoClick))]
    public void No_click_when(string why, Action<UiFixture> play)
    {
        using var s = new Stack();
        play(s.Ui);
        Assert.True(s.Clicks.Count == 0, why);
    }

    [Fact]
    public void Sliding_off_a_pressed_button_shows_it_released_and_back_on_pressed_again()
    {
        using var s = new Stack();
        s.Ui.Down(450, 240).Frame();
        s.Ui.Move(900, 600).Frame();
        Assert.NotEqual(SelectionState.Pressed, s.Button.State);
        s.Ui.Move(460, 250).Frame();
        Assert.Equal(SelectionState.Pressed, s.Button.State);
        s.Ui.Up().Frame();
        Assert.Equal(2, s.Clicks.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_nothing_but_still_covers_what_is_beneath()
    {
        using var s = new Stack();
        s.Button.Interactable = false;
        s.Ui.Tap(450, 240);
        Assert.Empty(s.Clicks);
        Assert.Equal(SelectionState.Disabled, s.Button.State);
        Assert.Equal("Go", s.Ui.Ui.HitTest(s.Ui.Screen(450, 240))?.Name);
        var face = s.Ui.Ui.BuildDrawList().Commands.ToArray().Where(c => c.Kind == UiCommandKind.FillRect).Select(c => c.Color).ToList();
        Assert.Contains(UiTheme.Disabled, face);
    }

    [Fact]
    public void A_pressed_button_is_drawn_darker_and_two_units_lower()
    {
        using var s = new Stack();
        UiCommand Face() => s.Ui.Ui.BuildDrawList().Commands.ToArray().Where(c => c.Kind == UiCommandKind.FillRect && c.Box.W == 200 && c.Box.H == 80).Last();
        var idle = Face();
        s.Ui.Down(450, 240).Frame();
        var pressed = Face();
        Assert.Equal(idle.Box.Y + 2, pressed.Box.Y, 3);
        Assert.Equal(idle.Color.X * 0.85f, pressed.Color.X, 3);
    }

    [Fact]
    public void A_click_handler_that_throws_is_logged_and_the_next_handler_still_runs()
    {
        using var s = new Stack(strict: false);
        s.Button.OnClick.Insert(0, () => throw new InvalidOperationException("boom"));
        s.Ui.Tap(450, 240);
        Assert.Equal(["first", "second"], s.Clicks);
        Assert.Contains(s.Ui.Log, l => l.Contains("boom", StringComparison.Ordinal) && l.Contains("'Go'", StringComparison.Ordinal));
    }

    [Fact]
    public void Hovering_the_mouse_lightens_a_button_only_while_no_finger_is_down()
    {
        using var s = new Stack();
        s.Ui.With(st => { st.PointerPosition = s.Ui.Screen(450, 240); st.HasPointer = true; }).Frame();
        Assert.Equal(SelectionState.Highlighted, s.Button.State);
        s.Ui.Down(150, 150, finger: 3).With(st => st.PointerPosition = s.Ui.Screen(450, 240)).Frame();
        Assert.Equal(SelectionState.Normal, s.Button.State);
    }
}

/// <summary>A double click on a button that makes way for another in its place (Buy, then Select).</summary>
public sealed class DoubleClickTests
{
    [Theory]
    // frames between the first click's lift and the second press (1/60 s each), the second press's spot, which button it works
    [InlineData(1, 640, 360, "")]        // a double click: the button that appeared under it is not pressed
    [InlineData(10, 640, 360, "")]       // 0.17 s: still the same double click
    [InlineData(20, 640, 360, "Select")] // a third of a second later: a press of its own
    [InlineData(1, 660, 380, "Select")]  // the pointer moved on: a press of its own
    [InlineData(1, 640, 500, "Other")]   // another button altogether, pressed at once
    public void A_click_that_brings_a_button_under_the_pointer_does_not_hand_it_the_second_click(int frames, float x, float y, string pressed)
    {
        var clicks = new List<string>();
        GameObject select = null!;
        using var ui = new UiFixture(canvas =>
        {
            select = Ui.Button(canvas, "Select", "Select", ButtonStyle.Primary, () => clicks.Add("Select"), Place.Center(240, 64)).GameObject;
            select.SetActive(false);
            Button buy = null!;
            buy = Ui.Button(canvas, "Buy", "Buy", ButtonStyle.Success, () =>
            {
                clicks.Add("Buy");
                buy.GameObject.SetActive(false);
                select.SetActive(true);
            }, Place.Center(240, 64));
            Ui.Button(canvas, "Other", "Other", ButtonStyle.Dark, () => clicks.Add("Other"), Place.Center(240, 64, 0, 140));
        });
        ui.Tap(640, 360).Frame(frames - 1).Tap(x, y);
        Assert.Equal(pressed == "" ? ["Buy"] : ["Buy", pressed], clicks);
        // A button clicked twice keeps both clicks (the second half of a double click on itself).
        ui.Frame(30).Tap(640, 360).Frame().Tap(640, 360);
        Assert.Equal(pressed == "" ? 3 : 4, clicks.Count);
    }
}
