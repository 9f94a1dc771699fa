/*
 * Checks where ads are placed, how a player's options file is read, and what the ad screen paints.
 * Placement is tested through static calculations that need no game, and the options through JSON
 * text applied to a behaviour. The paint tests run a headless game: they load and show ads,
 * advance time, then have the screen paint into a draw list and examine its texts, shapes and
 * extent. Painting reflects the state at that moment, so a list has to be painted again after time
 * moves on.
 */
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;

namespace MotoFlip.Platform.Tests.Services;

public sealed class AdScreenTests
{
    public static TheoryData<AdPosition, float, float, int, int> Corners => new()
    {
        // position, window size, which edge the banner touches: -1 left/top, 0 centred, 1 right/bottom
        { AdPosition.Top, 1280, 720, 0, -1 },
        { AdPosition.Bottom, 1280, 720, 0, 1 },
        { AdPosition.TopLeft, 1280, 720, -1, -1 },
        { AdPosition.TopRight, 1280, 720, 1, -1 },
        { AdPosition.BottomLeft, 1920, 1080, -1, 1 },
        { AdPosition.BottomRight, 1000, 900, 1, 1 },
        { AdPosition.Center, 1280, 720, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Banners_sit_against_the_edges_of_their_position_at_any_window_size(AdPosition position, float w, float h, int x, int y)
    {
        foreach (var size in new[] { AdSize.Banner, AdSize.MediumRectangle, AdSize.SmartBanner })
        {
            var r = AdScreen.BannerRect(size, position, w, h);
            // The hundredth of a pixel allows for float rounding when a banner lies exactly on the
            // window's edge.
            Assert.True(r.X >= -0.01f && r.Right <= w + 0.01f && r.Y >= -0.01f && r.Bottom <= h + 0.01f, $"{size} at {position} leaves the window");
            // Works out the expected edge from the banner's own size: one 400 wide in a 1280
            // window starts at 0 on the left, 440 in the middle or 880 on the right.
            Assert.Equal(x switch { -1 => 0, 1 => w - r.Width, _ => (w - r.Width) / 2 }, r.X, 2);
            Assert.Equal(y switch { -1 => 0, 1 => h - r.Height, _ => (h - r.Height) / 2 }, r.Y, 2);
        }
    }

    [Fact]
    public void Sizes_keep_their_proportions_and_smart_banners_span_the_width()
    {
        var banner = AdScreen.BannerRect(AdSize.Banner, AdPosition.Top, 1280, 720);
        Assert.Equal(400, banner.Width, 1);
        Assert.Equal(62.5f, banner.Height, 1);
        var wide = AdScreen.BannerRect(AdSize.Banner, AdPosition.Top, 2560, 720);
        // Doubling only the window's width leaves the banner as it was, so width alone does not
        // scale it; the smart banner below does follow the width.
        Assert.Equal(banner.Width, wide.Width, 1);
        Assert.Equal(2560, AdScreen.BannerRect(AdSize.SmartBanner, AdPosition.Bottom, 2560, 720).Width, 1);
    }

    [Fact]
    public void Adaptive_banners_are_lower_in_landscape_than_in_portrait()
    {
        var landscape = AdSize.AnchoredAdaptive(AdSize.ScreenWidthDp, landscape: true);
        var portrait = AdSize.AnchoredAdaptive(AdSize.ScreenWidthDp, landscape: false);
        // The constant asked for comes back unchanged as the width, so only the height depends on
        // the orientation.
        Assert.Equal(AdSize.ScreenWidthDp, landscape.Width);
        Assert.InRange(landscape.Height, 32, 90);
        Assert.True(portrait.Height > landscape.Height);
    }
}

/// <summary>
/// Options are applied on top of a behaviour that already has values, so a setting that is refused
/// keeps what was there before.
/// </summary>
public sealed class AdBehaviourFileTests
{
    [Fact]
    public void A_players_options_are_read_and_bad_ones_are_reported_and_ignored()
    {
        using var log = new EngineLog(() => 0, null, echoToConsole: false, keepInMemory: true);
        var b = AdBehaviour.Windowed();
        // Three settings are good. The negative duration and the unknown "colour" give one warning
        // each, hence the count of 2, and FullScreenSeconds keeps the 5 it had from Windowed.
        AdBehaviourFile.Apply("""{ "loadDelaySeconds": 1.5, "fillRate": 0.25, "failShows": true, "fullScreenSeconds": -3, "colour": "red" }""", b, log);
        Assert.Equal(1.5, b.LoadDelaySeconds);
        Assert.Equal(0.25, b.FillRate);
        Assert.True(b.FailShows);
        Assert.Equal(5, b.FullScreenSeconds);
        Assert.Equal(2, log.WarningCount);
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ not json")]
    public void A_file_that_is_not_an_object_is_refused(string json)
    {
        using var log = new EngineLog(() => 0, null, echoToConsole: false, keepInMemory: true);
        // The first text is valid JSON but an array, the second is broken. ThrowsAny also accepts
        // types derived from JsonException, which the parser throws for malformed text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => AdBehaviourFile.Apply(json, new AdBehaviour(), log));
    }
}

/// <summary>
/// Each test gets its own headless game with full-screen ads of 5 s; the countdown numbers expected
/// below follow from that length.
/// </summary>
public sealed class AdPaintTests : IDisposable
{
    private readonly MotoFlip.Platform.Hosting.GameRunner _runner = new();
    private readonly AdNetwork _net;
    private readonly AdScreen _screen;

    public AdPaintTests()
    {
        _runner.Start(_ => { });
        _net = _runner.Game.Services.Get<AdNetwork>()!;
        _screen = _runner.Game.Services.Get<AdScreen>()!;
        _net.Behaviour = new AdBehaviour { FullScreenSeconds = 5 };
    }

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Paints afresh at 1280 × 720 on each call, so it shows the countdown as it stands now; call
    /// it again after advancing time.
    /// </summary>
    private List<string> Texts()
    {
        var list = new AdDrawList();
        _screen.Paint(list, 1280, 720);
        return list.Texts.ToList();
    }

    [Fact]
    public void An_interstitial_counts_its_seconds_down_and_then_offers_the_close_cross()
    {
        var ad = _net.CreateInterstitial("unit/i");
        ad.LoadAd(new AdRequest());
        _runner.Frames(1);
        ad.Show();
        _runner.Seconds(1.5);
        var texts = Texts();
        // After 1.5 of 5 seconds 3.5 remain, shown rounded up as 4.
        Assert.Contains("4", texts);
        Assert.Contains("Ad", texts);
        Assert.False(_screen.Current!.CanClose);
        // Brings the total to 5.5 s, past the end: the number is gone, but the ad stays up and
        // waits to be closed.
        _runner.Seconds(4);
        Assert.DoesNotContain("1", Texts());
        Assert.True(_screen.Current!.CanClose);
    }

    [Fact]
    public void A_rewarded_ad_says_how_long_until_the_reward_and_when_it_is_earned()
    {
        var ad = _net.CreateRewarded("unit/r");
        ad.LoadAd(new AdRequest());
        _runner.Frames(1);
        ad.Show();
        _runner.Seconds(2);
        Assert.Contains("Reward in 3 s", Texts());
        // Takes the total to 5.1 s, just past the end, where the text changes from the countdown
        // to the reward.
        _runner.Seconds(3.1);
        Assert.Contains("Reward earned", Texts());
    }

    [Fact]
    public void In_the_window_an_interstitial_can_be_closed_from_the_start_and_a_rewarded_ad_keeps_its_countdown()
    {
        _net.Behaviour = AdBehaviour.Windowed();
        // Removes the load delay, so that a single frame is enough for each ad to arrive.
        _net.Behaviour.LoadDelaySeconds = 0;
        var interstitial = _net.CreateInterstitial("unit/i");
        interstitial.LoadAd(new AdRequest());
        _runner.Frames(1);
        interstitial.Show();
        _runner.Frames(1);
        Assert.True(_screen.Current!.CanClose, "the close cross shows at once");
        Assert.True(_screen.CloseCurrent());

        var rewarded = _net.CreateRewarded("unit/r");
        var paid = 0;
        rewarded.UserEarnedReward += _ => paid++;
        rewarded.LoadAd(new AdRequest());
        _runner.Frames(1);
        rewarded.Show();
        _runner.Seconds(4);
        // Four of the five seconds have passed, so one is left and nothing is paid yet; the
        // further 1.1 s crosses the end.
        Assert.Contains("Reward in 1 s", Texts());
        Assert.Equal(0, paid);
        _runner.Seconds(1.1);
        Assert.Equal(1, paid);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void A_full_screen_ad_takes_the_whole_window_and_nothing_of_the_banner_under_it_shows(float w, float h)
    {
        var banner = _net.CreateBanner("unit/b", AdSize.Banner, AdPosition.Top);
        banner.LoadAd(new AdRequest());
        var ad = _net.CreateInterstitial("unit/i");
        ad.LoadAd(new AdRequest());
        _runner.Frames(1);
        ad.Show();
        _runner.Frames(1);
        var list = new AdDrawList();
        _screen.Paint(list, w, h);
        var shapes = list.Shapes.ToList();
        var window = new AdRect(0, 0, w, h);
        var cover = shapes.FindIndex(s => s.Kind == AdShapeKind.Box && s.Rect == window);
        // FindIndex gives -1 when there is no such box and 0 when nothing was painted before it,
        // so above 0 proves both that the cover exists and that the banner's shapes come first.
        Assert.True(cover > 0, "the banner is painted first, then the ad's cover over the whole window");
        Assert.Equal(255, shapes[cover].Color.A);
        // The picture fills the window too, and the close cross sits in its top-right corner.
        Assert.Contains(shapes.Skip(cover), s => s.Kind == AdShapeKind.Clip && s.Rect == window);
        var close = AdScreen.CloseButtonCentre(w, h);
        // The upper limit grows with the tighter side of the window: 80 px at 1280 × 720, 120 at
        // 2560 × 1080 (height decides) and 64 at 1024 × 768 (width decides).
        Assert.InRange(w - close.X, 20, 80 * MathF.Min(w / 1280f, h / 720f));
        Assert.InRange(close.Y, 20, 80 * MathF.Min(w / 1280f, h / 720f));
    }

    /// <summary>
    /// The boxes are worked out by hand from the shapes drawn in the test. The outline's box starts
    /// at 100, less its 4 px, so 96; the line's 18 px give 9 on each side, so 91 to 209;
    /// right-aligned text 77 wide ending at 200 starts at 123.
    /// </summary>
    public static TheoryData<string, float, float, float, float> PaintedShapes => new()
    {
        // a shape, and a box of pixels it paints (window pixels, y down) that its picture must hold
        { "outline", 96, 46, 212, 114 },      // drawn round its box, 4 px thick
        { "ring", 140, 40, 220, 120 },
        { "line", 91, 91, 209, 109 },         // round caps of 18 px
        { "right text", 123, 50, 200, 76 },   // "Install" at 20 px, 77 px wide as measured headless, ends at x 200
        { "centre text", 162, 50, 238, 76 },
        { "triangle", 300, 10, 340, 70 },
    };

    [Theory]
    [MemberData(nameof(PaintedShapes))]
    public void A_still_ads_picture_holds_every_pixel_its_shapes_paint(string shape, float left, float top, float right, float bottom)
    {
        var list = new AdDrawList();
        // The labels must match the rows above: an unknown one draws nothing, and the empty extent
        // then fails the check.
        switch (shape)
        {
            case "outline": list.Outline(new AdRect(100, 50, 108, 60), 8, 4, AdColor.White); break;
            case "ring": list.Ring(new(180, 80), 30, 40, 0, 90, AdColor.White); break;
            case "line": list.Line(new(100, 100), new(200, 100), 18, AdColor.White); break;
            case "right text": list.Text("Install", new(200, 52), 20, AdColor.White, AdTextAlign.Right); break;
            case "centre text": list.Text("Install", new(200, 52), 20, AdColor.White, AdTextAlign.Center); break;
            case "triangle": list.Triangle(new(300, 70), new(340, 70), new(320, 10), AdColor.White); break;
        }
        var at = list.Extent();
        Assert.True(at.X <= left && at.Y <= top && at.Right >= right && at.Bottom >= bottom, $"{shape}: picture {at} leaves out part of {left},{top}-{right},{bottom}");
        // Keeps Extent from passing by returning something huge. For the line, 118 × 18 painted,
        // the limit is 4 × 126 × 26 = 13104 square pixels.
        Assert.True(at.Width * at.Height < 4 * (right - left + 8) * (bottom - top + 8), $"{shape}: picture {at} is far larger than what is painted");
        Assert.Equal(default, new AdDrawList().Extent());
    }

    [Fact]
    public void The_picture_of_a_still_banner_holds_its_whole_card_at_any_window_size()
    {
        var banner = _net.CreateBanner("unit/b", AdSize.Banner, AdPosition.TopRight);
        banner.LoadAd(new AdRequest());
        _runner.Frames(1);
        foreach (var (w, h) in new[] { (1280f, 720f), (1920f, 1080f), (1000f, 900f) })
        {
            var list = new AdDrawList();
            _screen.Paint(list, w, h);
            var card = AdScreen.BannerRect(AdSize.Banner, AdPosition.TopRight, w, h);
            var at = list.Extent();
            Assert.True(at.X <= card.X && at.Y <= card.Y && at.Right >= card.Right && at.Bottom >= card.Bottom, $"{w}x{h}: {at} against the card {card}");
            // Only this banner is painted, so the extent should be little more than its card; half
            // as much area again is the most allowed.
            Assert.True(at.Width * at.Height < 1.5f * card.Width * card.Height, $"{w}x{h}: {at} is far larger than the card {card}");
        }
    }

    [Fact]
    public void Every_visible_banner_is_painted_inside_its_rectangle()
    {
        // Casts 0 to 5 to positions, giving six banners in different places; the one at 4 is a
        // medium rectangle, so the sizes are mixed too.
        var views = Enumerable.Range(0, 6).Select(p => _net.CreateBanner("unit/b", p == 4 ? AdSize.MediumRectangle : AdSize.Banner, (AdPosition)p)).ToList();
        foreach (var v in views) v.LoadAd(new AdRequest());
        _runner.Frames(1);
        views[1].Hide();
        var list = new AdDrawList();
        _screen.Paint(list, 1280, 720);
        // Each visible banner paints one "Ad" label, so six banners less the hidden one make 5.
        Assert.Equal(5, list.Texts.Count(t => t == "Ad"));
        var rects = views.Where(v => v.IsOnScreen).Select(v => AdScreen.BannerRect(v.Size, v.Position, 1280, 720)).ToList();
        // Checks the point each text is anchored at, not its full width. Inset(-2) grows the
        // rectangle by 2 px on each side, and lying in any visible banner's rectangle is enough.
        foreach (var text in list.Shapes.Where(s => s.Kind == AdShapeKind.Text))
            Assert.Contains(rects, r => r.Inset(-2).Contains(text.A));
    }
}
