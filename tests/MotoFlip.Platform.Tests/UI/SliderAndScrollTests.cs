/*
 * Drives sliders, scrollbars and a scroll view through a headless UiFixture and checks the values
 * they settle on. Each test builds its widgets in the fixture's callback, queues touches with
 * Down, Move and Up, and runs Frame, since a queued touch does nothing until a frame polls it.
 * Positions are in the 1280×720 reference space, so the expected values follow from the layout
 * numbers: handle width, padding, item size and spacing. The scroll view tests share the nested
 * Carousel, which ties a view, its buttons and a scrollbar together.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.UI;

public sealed class SliderAndScrollTests
{
    [Theory]
    [InlineData(0f, 10f, false, 4.2f, 4.2f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, float.PositiveInfinity, 10f)]
    [InlineData(0f, 10f, false, float.NegativeInfinity, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 2f, false, 1.25f, 1.25f)]     // the boost bar's range
    [InlineData(5f, 0f, false, 7f, 5f)]           // a range given backwards still clamps
    public void A_slider_keeps_any_value_within_its_range(float min, float max, bool whole, float set, float expected)
    {
        // Assigned by the build callback, which has run by the time the fixture's constructor
        // returns.
        Slider s = null!;
        using var ui = new UiFixture(c => s = Ui.Bar(c, "Bar", Place.Center(200, 20), min, max, min));
        // Set before the value, so that 4.6 is assigned under whole numbers and reads 5.
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
        // Infinite values and the backwards range must also give a usable fraction, not NaN or
        // something outside 0 to 1.
        Assert.InRange(s.NormalizedValue, 0f, 1f);
    }

    [Fact]
    public void A_value_that_is_not_a_number_leaves_the_slider_as_it_was_with_one_log_line()
    {
        Slider s = null!;
        var changes = new List<float>();
        using var ui = new UiFixture(c => s = Ui.Bar(c, "SliderDistance", Place.Center(200, 20), 0, 100, 40));
        s.OnValueChanged.Add(changes.Add);
        s.Value = float.NaN;
        s.Value = float.NaN;
        // With this there are three refused assignments, two to the value and one to the maximum,
        // yet only one log line may come of them.
        s.MaxValue = float.NaN;
        Assert.Equal(40f, s.Value);
        Assert.Equal(100f, s.MaxValue);
        Assert.Empty(changes);
        Assert.Single(ui.Log, l => l.Contains("Slider 'SliderDistance'", StringComparison.Ordinal) && l.Contains("not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void Changes_are_told_once_each_and_a_lower_maximum_pulls_the_value_down()
    {
        Slider s = null!;
        var changes = new List<float>();
        using var ui = new UiFixture(c => s = Ui.Bar(c, "SliderDistance", Place.Center(200, 20), 0, 100, 80));
        s.OnValueChanged.Add(changes.Add);
        s.Value = 80;           // no change, nothing told
        s.Value = 90;
        s.MaxValue = 50;        // the distance display sets its maximum after the value
        s.SetValueWithoutNotify(10);
        // Lowering the maximum to 50 clamps 90 to 50 and tells it; the silent set to 10 changes
        // the value but adds nothing here.
        Assert.Equal([90f, 50f], changes);
        Assert.Equal(10f, s.Value);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_finger_and_a_display_only_bar_ignores_it()
    {
        Slider volume = null!, bar = null!;
        var told = new List<float>();
        using var ui = new UiFixture(c =>
        {
            volume = Ui.Slider(c, "vloume", Place.At(Anchor.TopLeft, 100, 100, 440, 40), 0, 1, 0.5f, onChanged: told.Add);
            bar = Ui.Bar(c, "Bar", Place.At(Anchor.TopLeft, 100, 300, 440, 40), 0, 1, 0.5f);
        });
        // The handle (40 wide) runs from x 120 to x 520: a quarter of the way is x 220.
        ui.Down(220, 120).Frame();
        Assert.Equal(0.25f, volume.Value, 3);
        ui.Move(420, 130).Frame();
        // The handle's middle travels 400 units, so (420 - 120) / 400 = 0.75; the 10 units of
        // vertical drift do not count.
        Assert.Equal(0.75f, volume.Value, 3);
        // The finger is now far beyond the slider's right edge at 540, but the drag still holds it
        // and the value stops at 1.
        ui.Move(900, 130).Frame();
        Assert.Equal(1f, volume.Value, 3);
        ui.Up().Frame();
        Assert.Equal(1f, told[^1]);
        // On a slider that took touches this drag would end at (500 - 120) / 400 = 0.95.
        ui.Down(220, 320).Frame().Move(500, 320).Frame().Up().Frame();
        Assert.Equal(0.5f, bar.Value);
        // The fill follows the value.
        Assert.Equal(volume.FillRect!.ScreenRect.Right, volume.GetComponent<UiRect>()!.ScreenRect.Right - 20, 1);
    }

    [Fact]
    public void Dragging_a_scrollbar_handle_moves_its_value_and_pressing_the_track_jumps_the_handle_there()
    {
        Scrollbar bar = null!;
        using var ui = new UiFixture(c => bar = Ui.Scrollbar(c, "scrollbar", Place.At(Anchor.TopLeft, 100, 100, 404, 20)));
        bar.Size = 0.25f; // handle 100 wide on a 400 track (2 units of padding each side)
        // Lets the new handle size take effect before the press looks for the handle.
        ui.Frame();
        // Grab the handle at its middle (x 152) and drag 150 to the right: 150 of 300 free = 0.5.
        ui.Down(152, 110).Frame();
        // Grabbing the handle must not move it; only the drag that follows counts.
        Assert.Equal(0f, bar.Value, 3);
        ui.Move(302, 110).Frame().Up().Frame();
        Assert.Equal(0.5f, bar.Value, 3);
        // Press the track near the end: the handle's middle lands under the finger.
        ui.Down(452, 110).Frame().Up().Frame();
        // At 0.5 the handle covers 252 to 352, so 452 is bare track. Its middle there puts its
        // left edge at 402, which is 300 of the 300 free units.
        Assert.Equal(1f, bar.Value, 3);
        bar.Value = float.NaN;
        Assert.Equal(1f, bar.Value);
        bar.Value = -2;
        Assert.Equal(0f, bar.Value);
    }

    /// <summary>A carousel: a 600-wide view, ten 120-wide items 20 apart, padded so each can be centred.</summary>
    private sealed class Carousel : IDisposable
    {
        /// <summary>
        /// This field hides the static Ui class inside Carousel, hence the full names used below.
        /// </summary>
        public readonly UiFixture Ui;
        public ScrollView View = null!;
        public Scrollbar Bar = null!;
        public readonly List<Button> Items = [];
        public readonly List<int> Clicked = [];
        public readonly List<Vector2> Moves = [];

        public Carousel()
        {
            Ui = new UiFixture(c =>
            {
                // The content is 10 × 120 + 9 × 20 + 2 × 240 = 1860 wide, which leaves 1260 to
                // scroll in a 600 view. The first item's centre starts at 340 + 240 + 60 = 640,
                // the middle of the view.
                View = MotoFlip.Platform.UI.Ui.ScrollView(c, "View", Place.At(Anchor.TopLeft, 340, 200, 600, 150), spacing: 20, padding: 240);
                for (var i = 0; i < 10; i++)
                {
                    // A for loop's variable is shared by its lambdas; without this copy every
                    // click would record 10.
                    var k = i;
                    Items.Add(MotoFlip.Platform.UI.Ui.Button(View.Content!.GameObject, "Item" + (i + 1), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ButtonStyle.Dark, () => Clicked.Add(k), Place.Center(120, 120)));
                }
                Bar = MotoFlip.Platform.UI.Ui.Scrollbar(c, "scrollbar", Place.At(Anchor.TopLeft, 440, 400, 400, 12));
                // From here setting the bar scrolls the view, and dragging the view moves the bar.
                View.HorizontalScrollbar = Bar;
                View.OnValueChanged.Add(Moves.Add);
            });
        }

        public float CentreOf(int k) => Items[k].GetComponent<UiRect>()!.ScreenRect.Center.X;

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    public void Item_k_is_centred_in_the_view_when_the_scrollbar_reads_k_over_n_minus_1(int k)
    {
        using var c = new Carousel();
        // The range is nine steps of 140, so k = 3 scrolls 420 and brings item 3 from 1060 to 640.
        c.Bar.Value = k / 9f;
        c.Ui.Frame();
        Assert.Equal(640f, c.CentreOf(k), 1);
        Assert.Equal(9 * 140f, c.View.ScrollRange.X, 1);
    }

    [Fact]
    public void The_view_follows_the_finger_keeps_the_scrollbar_in_step_and_never_passes_the_ends()
    {
        using var c = new Carousel();
        c.Bar.Value = 0.5f;
        c.Ui.Frame();
        // Without inertia the position depends on the finger alone, so exact values can be
        // checked.
        c.View.Inertia = false;
        c.Ui.Down(640, 275).Frame().Move(626, 275).Frame();    // 14 past the threshold of 10: scrolling
        c.Ui.Move(500, 275).Frame();                           // 140 to the left in all: one item on
        // The full 140 counts, including the part used to pass the threshold: 0.5 + 0.111 = 0.611.
        Assert.Equal(0.5f + 140f / 1260f, c.Bar.Value, 3);
        Assert.True(c.View.IsDragging);
        c.Ui.Move(-3000, 275).Frame().Up().Frame();
        Assert.Equal(1f, c.Bar.Value, 3);
        Assert.Equal(640f, c.CentreOf(9), 1);
        Assert.Empty(c.Clicked);                               // the press turned into a scroll
        Assert.NotEmpty(c.Moves);
        Assert.Equal(1f, c.Moves[^1].X, 3);
    }

    [Fact]
    public void A_short_press_inside_the_view_clicks_the_item_and_a_flick_glides_on_and_slows_down()
    {
        using var c = new Carousel();
        c.Ui.Down(645, 275).Frame().Move(650, 278).Frame().Up().Frame();   // moved less than the threshold
        Assert.Equal([0], c.Clicked);

        c.Ui.Down(640, 275).Frame();
        // Four steps of 30, one a frame, pass the threshold and give the content speed to glide
        // with.
        for (var i = 1; i <= 4; i++) c.Ui.Move(640 - 30 * i, 275).Frame();
        c.Ui.Up().Frame();
        var released = c.Bar.Value;
        c.Ui.Frame(10);
        var later = c.Bar.Value;
        Assert.True(later > released, "the content glides on after the finger lifts");
        // Long enough for the glide to die out; the 30 frames after it must then change nothing at
        // all.
        c.Ui.Frame(600);
        var still = c.Bar.Value;
        c.Ui.Frame(30);
        Assert.Equal(still, c.Bar.Value);
        Assert.Equal(Vector2.Zero, c.View.Velocity);
    }

    [Fact]
    public void Items_scrolled_out_of_the_view_are_clipped_from_touches()
    {
        using var c = new Carousel();
        c.Ui.Frame();
        // Item 2 sits at x 640 + 2 × 140 = 920, inside the view; item 3 at 1060, outside it.
        Assert.Equal("Item3", c.Ui.Ui.HitTest(c.Ui.Screen(920, 275))?.Name);
        // The view ends at 340 + 600 = 940, so a touch at 1000, where the next item's box begins,
        // finds nothing.
        Assert.Null(c.Ui.Ui.HitTest(c.Ui.Screen(1000, 275)));
    }
}
