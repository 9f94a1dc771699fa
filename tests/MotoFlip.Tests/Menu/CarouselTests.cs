/*
 * Runs the level carousel headlessly on a hand-built canvas and checks which item it selects, how
 * it glides there and what it reports. Each test builds a Row, puts the scrollbar somewhere, steps
 * the GameRunner by frames and then reads the carousel, the bar, the buttons and the dots.
 * Positions run from 0 to 1, and item i of n rests at i / (n - 1). Nothing moves between calls to
 * Frames, so a test must step at least one frame before it can see the effect of a release or of
 * input.
 */
using System.Numerics;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Menu;

/// <summary>The level carousel on a small row of buttons: selection windows, snapping, presses, and rows it cannot work with.</summary>
public sealed class CarouselTests
{
    /// <summary>
    /// Owns its GameRunner, so each test holds the row in a using declaration to have the game
    /// disposed even when an assertion fails.
    /// </summary>
    private sealed class Row : IDisposable
    {
        /// <summary>
        /// An indicators value of -1 means one dot per item, and null colors means the default
        /// pair. An empty colors array is kept as it is, which lets a test hand the carousel no
        /// colours at all.
        /// </summary>
        public Row(int items, int indicators = -1, Vector4[]? colors = null)
        {
            Runner = new GameRunner();
            Runner.Start(_ =>
            {
                var canvas = Ui.Canvas();
                Bar = Ui.Scrollbar(canvas, "Bar", Place.Center(300, 10));
                var content = Ui.Node(canvas, "Content", Place.Center(600, 100));
                Carousel = content.AddComponent<AutoScrollToInteractable>();
                Carousel.scrollbar = Bar.GameObject;
                Carousel.colors = colors ?? [new Vector4(1, 1, 1, 0.3f), new Vector4(1, 0, 0, 1)];
                var dots = Ui.Node(canvas, "Dots", Place.Center(100, 10));
                Carousel.imageContent = dots;
                for (var i = 0; i < items; i++)
                    Buttons.Add(Ui.Button(content, "Level" + (i + 1), "", ButtonStyle.Dark, null, Place.Center(50, 50)));
                for (var i = 0; i < (indicators < 0 ? items : indicators); i++)
                    Dots.Add(Ui.Image(dots, "Dot" + i, Place.Center(8, 8), Vector4.One));
            });
            // One frame is run here so that tests start with a carousel that has already been
            // through an update.
            Runner.Frames(1);
        }

        public GameRunner Runner { get; }
        public Scrollbar Bar { get; private set; } = null!;
        public AutoScrollToInteractable Carousel { get; private set; } = null!;
        public List<Button> Buttons { get; } = [];
        public List<Image> Dots { get; } = [];
        /// <summary>
        /// Here k is the zero-based index, not the button's name: selecting Buttons[3], named
        /// Level4, logs "Current Selected Level3". Matching the end of the line keeps a count for 1
        /// from taking in 10.
        /// </summary>
        public int Reports(int k) => Runner.Game.Log.Lines.Count(l => l.EndsWith("Current Selected Level" + k, StringComparison.Ordinal));

        /// <summary>The pointer was let go with the scrollbar here.</summary>
        public void ReleasedAt(float value)
        {
            // Both values are set because they part company afterwards: scroll_pos holds where the
            // pointer let go, while the bar's value glides on to the item's centre.
            Bar.Value = value;
            Carousel.scroll_pos = value;
        }

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// Ten items rest 1/9 apart and each window reaches 1/18 to either side. So 0.30 lies in item
    /// 3's window, about 0.278 to 0.389, while 1/18 is the edge shared by items 0 and 1 and belongs
    /// to neither.
    /// </summary>
    [Theory]
    // items, release value, item selected (-1 none: a value on a boundary)
    [InlineData(10, 0.30f, 3)]
    [InlineData(10, 1f / 18f, -1)]
    [InlineData(10, 0f, 0)]
    [InlineData(10, 1f, 9)]
    [InlineData(2, 0.49f, 0)]
    [InlineData(2, 0.5f, -1)]
    public void Letting_go_selects_the_item_whose_window_holds_the_position_and_glides_a_tenth_of_the_way(int items, float value, int selected)
    {
        using var row = new Row(items);
        row.ReleasedAt(value);
        row.Runner.Frames(1);
        Assert.Equal(selected, row.Carousel.Selected);
        // With no selection the centre is taken as the value itself, so the next assertion expects
        // a bar that has not moved. For 0.30 the centre is 0.3333 and one frame brings the bar to
        // 0.30333.
        var centre = selected < 0 ? value : selected / (float)(items - 1);
        Assert.Equal(value + (centre - value) * 0.1f, row.Bar.Value, 5);
        if (selected < 0) return;
        // At a tenth of the remaining way per frame, 60 frames leave about 0.2 percent of the gap,
        // well inside the two decimals compared below.
        row.Runner.Frames(60);
        Assert.Equal(centre, row.Bar.Value, 2);
        Assert.Equal(new Vector4(1, 0, 0, 1), row.Dots[selected].Color);
        Assert.True(row.Buttons[selected].Transform.LocalScale.X > 0.99f);
        Assert.All(row.Buttons.Where((_, i) => i != selected), b => Assert.True(b.Transform.LocalScale.X < 0.81f));
    }

    [Fact]
    public void The_selection_is_reported_once_when_it_changes_not_every_frame()
    {
        using var row = new Row(10);
        row.ReleasedAt(0.30f);
        row.Runner.Frames(120);
        Assert.Equal(1, row.Reports(3));
        // 0.52 lies in item 5's window, 0.5 to about 0.611, so the selection goes from 3 straight
        // to 5 and each is logged once.
        row.ReleasedAt(0.52f);
        row.Runner.Frames(120);
        Assert.Equal(1, row.Reports(5));
        Assert.Equal(1, row.Reports(3));
    }

    [Fact]
    public void Pressing_an_item_glides_the_row_to_it_and_leaves_every_name_as_it_was()
    {
        using var row = new Row(10);
        row.ReleasedAt(2f / 9f);
        row.Runner.Frames(30);
        row.Carousel.WhichBtnClicked(row.Buttons[7]);
        // The press changes scroll_pos at once, before any frame has run; the bar only catches up
        // during the frames that follow.
        Assert.Equal(7f / 9f, row.Carousel.scroll_pos, 5);
        row.Runner.Frames(1);
        Assert.Equal(7, row.Carousel.Selected);
        row.Runner.Frames(120);
        Assert.Equal(7f / 9f, row.Bar.Value, 3);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "Level" + i), row.Buttons.Select(b => b.Name));
        Assert.False(row.Carousel.runIt);
    }

    [Fact]
    public void While_the_pointer_is_held_nothing_snaps_and_the_selection_follows_the_bar()
    {
        using var row = new Row(10);
        row.Runner.Game.Input.SetMouseButton(0, true);
        // Only the bar is set, not scroll_pos, so a selection of 6 shows that the position is read
        // from the bar while the button is down (0.62 * 9 = 5.58, nearest to 6).
        row.Bar.Value = 0.62f;
        row.Runner.Frames(10);
        Assert.Equal(0.62f, row.Bar.Value, 5);
        Assert.Equal(6, row.Carousel.Selected);
        row.Runner.Game.Input.SetMouseButton(0, false);
        row.Runner.Frames(60);
        Assert.Equal(6f / 9f, row.Bar.Value, 3);
    }

    [Fact]
    public void A_row_of_one_shows_its_item_as_the_selected_one()
    {
        using var row = new Row(1);
        // Starts the button at the unselected size, so that reaching 1 proves the carousel scaled
        // it up. A single item has no neighbour to measure a spacing from.
        row.Buttons[0].Transform.LocalScale = new Vector3(0.8f, 0.8f, 0);
        row.Runner.Frames(60);
        Assert.Equal(0, row.Carousel.Selected);
        Assert.InRange(row.Buttons[0].Transform.LocalScale.X, 0.99f, 1.01f);
        Assert.Equal(new Vector4(1, 0, 0, 1), row.Dots[0].Color);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(10, 3)]   // fewer indicators than items
    [InlineData(10, 0)]
    public void Rows_it_cannot_fully_work_with_do_not_throw(int items, int indicators)
    {
        using var row = new Row(items, indicators, colors: []);
        row.ReleasedAt(0.95f);
        row.Runner.Frames(30);
        // Indexing the last button of an empty list would itself throw, so the press is left out
        // for a row of none.
        if (items > 0) row.Carousel.WhichBtnClicked(row.Buttons[^1]);
        row.Runner.Frames(30);
        // With ten items both the release at 0.95 (8.55 steps along) and the press on the last
        // button lead to item 9, even where no dot exists for that index.
        Assert.Equal(items == 1 ? 0 : items == 0 ? -1 : 9, row.Carousel.Selected);
    }
}
