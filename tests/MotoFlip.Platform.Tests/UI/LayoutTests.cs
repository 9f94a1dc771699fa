/*
 * Checks where UI boxes end up, from a single Place up to a whole canvas. The placement cases
 * resolve a rect against a given parent box, with no canvas involved. The others build a
 * UiFixture, let it lay out at some window size and read Rect or ScreenRect. Canvas units are
 * scaled to window pixels, so expected pixel values are units times the canvas scale.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Offsets from an edge or corner count inwards, while offsets from the centre go right and
    /// down. Top-right: the parent's right edge is 1100, less 24 and the width 200 gives x 876.
    /// Centre: 600 + 10 - 200 gives x 410, and 300 - 20 - 100 gives y 180. Uneven margins are left,
    /// top, right, bottom: the width is 1000 - 10 - 30 = 960.
    /// </summary>
    public static TheoryData<string, Place, UiBox> Placements => new()
    {
        // In a 1000×500 parent at (100, 50).
        { "top-left, moved inwards", Place.At(Anchor.TopLeft, 24, 10, 200, 60), new UiBox(124, 60, 200, 60) },
        { "top-right, moved inwards", Place.At(Anchor.TopRight, 24, 10, 200, 60), new UiBox(876, 60, 200, 60) },
        { "bottom-right, moved inwards", Place.At(Anchor.BottomRight, 24, 10, 200, 60), new UiBox(876, 480, 200, 60) },
        { "bottom, centred across", Place.At(Anchor.Bottom, 0, 24, 300, 40), new UiBox(450, 486, 300, 40) },
        { "centre, shifted", Place.Center(400, 200, 10, -20), new UiBox(410, 180, 400, 200) },
        { "fill with a margin", Place.Fill(24), new UiBox(124, 74, 952, 452) },
        { "fill with uneven margins", Place.Fill(10, 20, 30, 40), new UiBox(110, 70, 960, 440) },
        { "strip across the top", Place.TopStrip(56, 8), new UiBox(108, 58, 984, 56) },
        { "strip across the bottom", Place.BottomStrip(56, 8), new UiBox(108, 486, 984, 56) },
        { "fractions", Place.Fraction(0.25f, 0, 0.75f, 0.5f), new UiBox(350, 50, 500, 250) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_place_puts_the_box_where_its_anchors_and_offsets_say(string why, Place place, UiBox expected)
    {
        using var run = new MotoFlip.Platform.Hosting.GameRunner();
        run.Start(_ => { });
        var rect = new GameObject("R").AddComponent<UiRect>();
        rect.Set(place);
        // The parent box is passed in directly, so the result depends on the Place alone and no
        // layout pass is needed.
        var box = rect.Resolve(new UiBox(100, 50, 1000, 500));
        Assert.True(Near(expected, box), $"{why}: expected {expected}, got {box}");
    }

    /// <summary>
    /// Anchors are fractions worked out in floats, so edges are compared within a hundredth of a
    /// unit rather than exactly.
    /// </summary>
    private static bool Near(UiBox a, UiBox b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.W - b.W) < 0.01f && MathF.Abs(a.H - b.H) < 0.01f;

    /// <summary>
    /// The expected scale is the smaller of w / 1280 and h / 720, so the 1280×720 reference space
    /// always fits and the canvas grows along the other side. For 2520×1080 that is the smaller of
    /// 1.97 and 1.5: at 1.5 the canvas is 2520 / 1.5 = 1680 wide and 720 high.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(1280, 800, 1.0f, 1280f, 800f)]     // 16:10: room added above and below
    [InlineData(2520, 1080, 1.5f, 1680f, 720f)]    // 21:9: room added at the sides
    [InlineData(640, 360, 0.5f, 1280f, 720f)]
    public void The_canvas_fits_the_reference_space_and_keeps_corners_and_centre_in_place(int w, int h, float scale, float cw, float ch)
    {
        UiRect corner = null!, centre = null!;
        using var ui = new UiFixture(canvas =>
        {
            corner = Ui.Node(canvas, "Coins", Place.At(Anchor.TopRight, 24, 24, 200, 50)).GetComponent<UiRect>()!;
            centre = Ui.Node(canvas, "Panel", Place.Center(560, 400)).GetComponent<UiRect>()!;
        }, w, h);
        var canvas = ui.Canvas.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.Scale, 3);
        Assert.Equal(cw, canvas.Size.X, 1);
        Assert.Equal(ch, canvas.Size.Y, 1);
        // Margins scale as well: at 2520×1080 the 24 units are 36 pixels, so the right edge is at
        // 2484.
        Assert.Equal(w - 24 * scale, corner.ScreenRect.Right, 1);
        Assert.Equal(24 * scale, corner.ScreenRect.Top, 1);
        Assert.Equal(w / 2f, centre.ScreenRect.Center.X, 1);
        Assert.Equal(h / 2f, centre.ScreenRect.Center.Y, 1);
        Assert.Equal(560 * scale, centre.ScreenRect.W, 1);
        // The reference space maps onto the same spot the centred layout uses.
        Assert.Equal(centre.ScreenRect.Center, ui.Input.FromReference(new Vector2(640, 360)));
    }

    /// <summary>
    /// Both directions are squeezed, alone and together, because the scale comes close to zero and
    /// anything divided by it becomes huge. The widgets cover a titled panel, a slider, a scroll
    /// view and wrapped text.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 900)]
    [InlineData(4000, 2)]
    public void A_window_squeezed_to_almost_nothing_lays_out_and_draws_with_sane_numbers(int w, int h)
    {
        using var ui = new UiFixture(canvas =>
        {
            Ui.Panel(canvas, "Panel", Place.Center(560, 400), "Title");
            Ui.Slider(canvas, "Slider", Place.At(Anchor.Bottom, 0, 24, 300, 30), 0, 1, 0.5f);
            var view = Ui.ScrollView(canvas, "View", Place.Center(300, 100));
            for (var i = 0; i < 4; i++) Ui.Button(view.Content!.GameObject, "B" + i, "Go", ButtonStyle.Primary, null, Place.Center(80, 80));
            Ui.Label(canvas, "Wrapped", "a long line of text that has to wrap", Place.Center(50, 300)).Wrap = true;
        }, w, h);
        // The tap sends a position through the same tiny scale before anything is drawn.
        ui.Tap(640, 360).Frame(2);
        var list = ui.Ui.BuildDrawList();
        foreach (var c in list.Commands)
        {
            Assert.True(float.IsFinite(c.Box.X) && float.IsFinite(c.Box.W) && float.IsFinite(c.P0.X) && float.IsFinite(c.Size), $"{c.Kind} has a bad number");
            // NaN >= 0 is false, so this also catches a NaN height, which the check above does not
            // look at.
            Assert.True(c.Box.W >= 0 && c.Box.H >= 0);
        }
    }

    [Fact]
    public void Scale_grows_an_element_and_its_children_about_its_pivot()
    {
        GameObject item = null!;
        UiRect child = null!;
        using var ui = new UiFixture(canvas =>
        {
            item = Ui.Node(canvas, "Item", Place.Center(100, 100));
            child = Ui.Node(item, "Badge", Place.At(Anchor.TopRight, 0, 0, 20, 20)).GetComponent<UiRect>()!;
        });
        item.Transform.LocalScale = new Vector3(2, 2, 1);
        // The new scale shows in ScreenRect only after a layout pass, and no frame runs here to
        // make one.
        ui.Ui.Layout();
        var box = item.GetComponent<UiRect>()!.ScreenRect;
        // Unscaled, the item is at (590, 310) and 100 wide; doubled about its centre (640, 360) it
        // starts at (540, 260). The badge's left edge at 670 is 30 right of that centre, so it
        // moves to 640 + 60 = 700 and its size doubles to 40.
        Assert.Equal(new UiBox(540, 260, 200, 200), box);
        Assert.Equal(new UiBox(700, 260, 40, 40), child.ScreenRect);
    }

    [Fact]
    public void A_row_lays_its_children_out_by_their_centres_and_grows_to_hold_them()
    {
        UiRect row = null!;
        var items = new List<UiRect>();
        using var ui = new UiFixture(canvas =>
        {
            // The row starts at x 100 with no width of its own, so all its final width comes from
            // FitContent.
            var go = Ui.Node(canvas, "Row", new Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(100, 0), new(0, 50)));
            var layout = go.AddComponent<LinearLayout>();
            layout.Spacing = 10;
            layout.PaddingStart = 5;
            layout.PaddingEnd = 7;
            layout.FitContent = true;
            row = go.GetComponent<UiRect>()!;
            foreach (var w in new[] { 40f, 60f, 20f }) items.Add(Ui.Node(go, "W" + w, Place.Center(w, 30)).GetComponent<UiRect>()!);
            // An inactive child must take neither width nor spacing; counted, it would add 510 to
            // the row.
            Ui.Node(go, "Hidden", Place.Center(500, 30)).SetActive(false);
        });
        Assert.Equal(5 + 40 + 10 + 60 + 10 + 20 + 7, row.Rect.W, 3);
        // The first child starts at 100 + 5 = 105, the next at 105 + 40 + 10 = 155, the last at
        // 155 + 60 + 10 = 225.
        Assert.Equal(new[] { 105f, 155f, 225f }, items.Select(i => i.Rect.X));
        Assert.All(items, i => Assert.Equal(row.Rect.Center.Y, i.Rect.Center.Y, 3));
    }
}
