using System.Globalization;
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;

namespace MotoFlip.Platform.Services;

/// <summary>What an ad shows: a headline, a line of copy, a call to action and the picture the house ads' art knows by <see cref="Picture"/>.</summary>
public sealed record AdCreative(string Advertiser, string Title, string Line, string CallToAction, int Picture)
{
    /// <summary>The copy followed by the advertiser, as the full-screen frame shows it.</summary>
    public string Byline { get; } = Line + "  -  " + Advertiser;
}

/// <summary>A banner as the screen sees it: something with a size and a place that may be visible.</summary>
public interface IScreenBanner
{
    AdSize Size { get; }
    AdPosition Position { get; }
    bool IsOnScreen { get; }
    AdCreative? Creative { get; }
    bool IsTest { get; }
    /// <summary>The small mark in the card's corner ("Ad").</summary>
    string Badge { get; }
}

/// <summary>
/// One full-screen ad on the screen: it plays for <see cref="Duration"/> real seconds behind a
/// countdown ring. A rewarded kind pays once, when the countdown reaches its end, and can be closed
/// at any time (closing early earns nothing); the other kinds can be closed once the countdown is
/// over. The screen reports what happens through the callbacks, always from the event queue.
/// </summary>
public sealed class FullScreenAd
{
    public required FullScreenKind Kind { get; init; }
    public required AdCreative Creative { get; init; }
    public bool IsTest { get; init; }
    public double Duration { get; init; }
    public bool AutoClose { get; init; }
    public bool Rewarded { get; init; }

    public double StartedAt { get; internal set; } = double.NaN;
    public double Elapsed { get; internal set; }
    public bool ReachedEnd { get; internal set; }
    public bool Closed { get; internal set; }

    /// <summary>The ad is on screen (queued after the show call).</summary>
    public Action? Presented { get; init; }
    /// <summary>The countdown reached its end: the moment a rewarded ad pays.</summary>
    public Action? Finished { get; init; }
    /// <summary>The ad left the screen; true when it had played to its end.</summary>
    public Action<bool>? ClosedBy { get; init; }
    public Action? Clicked { get; init; }

    public double Remaining => Math.Max(0, Duration - Elapsed);
    public bool CanClose => Rewarded || ReachedEnd;
}

/// <summary>
/// The phone's screen as the ad networks use it: the banners of both networks and at most one
/// full-screen ad over everything. It lays ads out for a window size, paints them into an
/// <see cref="AdDrawList"/>, and takes the player's taps on a full-screen ad (the close cross, the
/// call to action, Escape to close). While a full-screen ad is up it swallows touches and the
/// Escape key so the game beneath sees none. It knows nothing of the game.
/// </summary>
public sealed class AdScreen : IInputSource
{
    private readonly AdEventQueue _queue;
    private readonly List<IScreenBanner> _banners = [];
    private double _lastClickAt = double.NaN;
    private int _pressedOn; // a finger that was down over a full-screen ad is still down

    public AdScreen(AdEventQueue queue)
    {
        _queue = queue;
        queue.AddTicker(Tick);
    }

    /// <summary>What the networks serve and how their pictures are painted (the game hands in its own).</summary>
    public HouseAds HouseAds { get; } = new();

    public IReadOnlyList<IScreenBanner> Banners => _banners;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Current { get; private set; }

    public bool IsShowingFullScreen => Current is not null;

    /// <summary>What an app-open ad says to a player coming back to the app.</summary>
    public const string ReturnGreeting = "Welcome back";

    /// <summary>
    /// The heading of the next app-open ad (the game sets its own for a first start); once an
    /// app-open ad has closed it is <see cref="ReturnGreeting"/> again.
    /// </summary>
    public string AppOpenGreeting { get; set; } = ReturnGreeting;

    /// <summary>How many full-screen ads have been put up so far (a panel can tell whether one came since it opened).</summary>
    public int Presentations { get; private set; }

    internal void AddBanner(IScreenBanner banner)
    {
        if (!_banners.Contains(banner)) _banners.Add(banner);
    }

    internal void RemoveBanner(IScreenBanner banner) => _banners.Remove(banner);

    /// <summary>Puts a full-screen ad up. Fails when another one is on screen.</summary>
    internal bool TryPresent(FullScreenAd ad)
    {
        if (Current is not null) return false;
        Current = ad;
        Presentations++;
        ad.StartedAt = _queue.Now;
        ad.Elapsed = 0;
        if (ad.Presented is { } presented) _queue.Post(ad.Kind + " presented", presented);
        return true;
    }

    /// <summary>The full-screen ad up now, as a recorded run notes it at its start: kind, seconds played, length, whether it pays, closes itself and has reached its end; "" for none.</summary>
    public string Describe()
    {
        if (Current is not { } ad) return "";
        var c = CultureInfo.InvariantCulture;
        return string.Join(' ', ad.Kind, ad.Elapsed.ToString("R", c), ad.Duration.ToString("R", c), ad.Rewarded ? 1 : 0, ad.AutoClose ? 1 : 0, ad.ReachedEnd ? 1 : 0);
    }

    /// <summary>
    /// Playback of a run that began under a full-screen ad: one like it goes up, as far through as
    /// that one was, so the run's taps on it (and its close) are taken as they were. Nothing of the
    /// game hears of it but its close. False when the description is not one.
    /// </summary>
    internal bool PresentStandIn(string description)
    {
        var c = CultureInfo.InvariantCulture;
        if (description.Split(' ') is not [var kind, var elapsed, var duration, var rewarded, var autoClose, var reached]
            || !Enum.TryParse<FullScreenKind>(kind, out var k) || !double.TryParse(elapsed, c, out var e) || !double.TryParse(duration, c, out var d)
            || !double.IsFinite(e) || !double.IsFinite(d) || Current is not null)
            return false;
        var turn = 0;
        var ad = new FullScreenAd
        {
            Kind = k, Creative = HouseAds.Next(ref turn), Duration = Math.Max(0, d), Rewarded = rewarded == "1", AutoClose = autoClose == "1",
            Finished = () => { }, ClosedBy = _ => { },
        };
        if (!TryPresent(ad)) return false;
        ad.StartedAt = _queue.Now - Math.Max(0, e);
        ad.Elapsed = Math.Max(0, e);
        ad.ReachedEnd = reached == "1";
        return true;
    }

    /// <summary>
    /// Playback: the recording's ad reached its end, or left the screen, on this frame, whatever
    /// this one's countdown says; the answer is posted as the countdown or the close would have.
    /// False when the ad up is not of that kind or has nothing to tell.
    /// </summary>
    internal bool Force(string what)
    {
        if (Current is not { } ad || !what.StartsWith(ad.Kind.ToString(), StringComparison.Ordinal)) return false;
        var rest = what.AsSpan(ad.Kind.ToString().Length);
        if (rest.SequenceEqual(" finished") && !ad.ReachedEnd && ad.Finished is { } finished)
        {
            ad.ReachedEnd = true;
            _queue.Post(what, finished);
            return true;
        }
        if (!rest.SequenceEqual(" closed") || ad.ClosedBy is null) return false;
        Close(ad);
        return true;
    }

    /// <summary>The player closes the ad (the cross or Escape). Refused while a non-rewarded ad still counts down.</summary>
    public bool CloseCurrent()
    {
        var ad = Current;
        if (ad is null || !ad.CanClose) return false;
        Close(ad);
        return true;
    }

    /// <summary>
    /// How long after an ad goes up its call to action stays deaf. The ad lands under a finger that
    /// was riding: the throttle sits where the button does, and a press that came for the throttle
    /// is not a player choosing the ad.
    /// </summary>
    public const double ActionArmSeconds = 0.6;

    /// <summary>The player presses the call to action (one press a frame counts, whichever device reported it); a press in the ad's first moment is a stray one.</summary>
    public void ClickCurrent()
    {
        if (Current is null || _queue.Now == _lastClickAt || _queue.Now - Current.StartedAt < ActionArmSeconds) return;
        _lastClickAt = _queue.Now;
        if (Current.Clicked is { } clicked) _queue.Post(Current.Kind + " clicked", clicked);
    }

    private void Close(FullScreenAd ad)
    {
        ad.Closed = true;
        Current = null;
        if (ad.Kind == FullScreenKind.AppOpen) AppOpenGreeting = ReturnGreeting;
        if (ad.ClosedBy is { } closed)
        {
            var watched = ad.ReachedEnd;
            _queue.Post(ad.Kind + " closed", () => closed(watched));
        }
    }

    private void Tick(double now)
    {
        var ad = Current;
        if (ad is null) return;
        ad.Elapsed = Math.Max(0, now - ad.StartedAt);
        if (!ad.ReachedEnd && ad.Elapsed + 1e-9 >= ad.Duration)
        {
            ad.ReachedEnd = true;
            if (ad.Finished is { } finished) _queue.Post(ad.Kind + " finished", finished);
        }
        if (ad.ReachedEnd && ad.AutoClose) Close(ad);
    }

    // ---- layout -----------------------------------------------------------------------------

    /// <summary>Pixels per dp for a window: the reference 1280×720 at 1.25 px per dp, scaled uniformly to fit.</summary>
    public static float Scale(float width, float height) => 1.25f * Math.Min(width / 1280f, height / 720f);

    /// <summary>Where a banner of a size sits at a position in a window, in pixels. Smart and adaptive banners span the width.</summary>
    public static AdRect BannerRect(AdSize size, AdPosition position, float width, float height)
    {
        var s = Scale(width, height);
        var w = size.Kind == AdSizeKind.Fixed ? size.Width * s : width * Math.Min(1f, size.Width / (float)AdSize.ScreenWidthDp);
        var h = size.Height * s;
        w = Math.Min(w, width);
        h = Math.Min(h, height);
        var left = 0f;
        var centreX = (width - w) / 2;
        var right = width - w;
        var top = 0f;
        var bottom = height - h;
        return position switch
        {
            AdPosition.Top => new AdRect(centreX, top, w, h),
            AdPosition.Bottom => new AdRect(centreX, bottom, w, h),
            AdPosition.TopLeft => new AdRect(left, top, w, h),
            AdPosition.TopRight => new AdRect(right, top, w, h),
            AdPosition.BottomLeft => new AdRect(left, bottom, w, h),
            AdPosition.BottomRight => new AdRect(right, bottom, w, h),
            _ => new AdRect(centreX, (height - h) / 2, w, h),
        };
    }

    /// <summary>
    /// The frame of a full-screen ad and its two controls, in pixels. The frame is the whole window,
    /// edge to edge, as a real full-screen ad takes it: nothing of the game shows round it.
    /// </summary>
    public static (AdRect Frame, AdRect Close, AdRect Action) FullScreenLayout(float width, float height)
    {
        var u = Math.Min(width / 1280f, height / 720f);
        var frame = new AdRect(0, 0, width, height);
        var close = new AdRect(frame.Right - 76 * u, frame.Y + 16 * u, 60 * u, 60 * u);
        var action = new AdRect(frame.Right - 360 * u, frame.Bottom - 112 * u, 320 * u, 80 * u);
        return (frame, close, action);
    }

    /// <summary>The 16:9 box in the middle of the window that the app-open ad's card and bar are laid out in.</summary>
    public static AdRect AppOpenBox(float width, float height)
    {
        var u = Math.Min(width / 1280f, height / 720f);
        return new AdRect(24 * u + (width - 1280 * u) / 2, 24 * u + (height - 720 * u) / 2, 1232 * u, 672 * u);
    }

    /// <summary>The app-open ad's way back into the app (a tap there closes it once it may be closed).</summary>
    public static AdRect ContinueBar(float width, float height)
    {
        var u = Math.Min(width / 1280f, height / 720f);
        var box = AppOpenBox(width, height);
        return new AdRect(width / 2 - 300 * u, box.Y + 70 * u + 472 * u + 28 * u, 600 * u, 64 * u);
    }

    // ---- drawing ----------------------------------------------------------------------------

    /// <summary>
    /// Painters for game panels that belong with the ads and are drawn just beneath them (the
    /// interstitial countdown panel), given the list and the window size. Until the UI layer draws
    /// such panels itself, this is where they are drawn.
    /// </summary>
    public List<Action<AdDrawList, float, float>> PanelPainters { get; } = [];

    /// <summary>Paints the panels, every visible banner, then the full-screen ad over them.</summary>
    public void Paint(AdDrawList list, float width, float height)
    {
        foreach (var p in PanelPainters) p(list, width, height);
        foreach (var b in _banners)
            if (b.IsOnScreen) AdPainter.Banner(list, HouseAds, b, BannerRect(b.Size, b.Position, width, height));
        if (Current is { } ad) AdPainter.FullScreen(list, HouseAds.Art, ad, width, height, AppOpenGreeting);
    }

    // ---- input ------------------------------------------------------------------------------

    /// <summary>
    /// Takes the player's touches while a full-screen ad is up; the game underneath gets none of
    /// them. A press acts at once (on the cross it closes, on the call to action it clicks), and the
    /// finger that closed an ad is swallowed until it lifts, so it cannot press what was beneath.
    /// </summary>
    public void Poll(InputState state, GameTime time)
    {
        var ad = Current;
        if (ad is null)
        {
            if (_pressedOn != 0)
            {
                if (state.TouchCount == 0) _pressedOn = 0;
                else state.CancelAllTouches();
            }
            return;
        }
        var (_, close, action) = FullScreenLayout(state.ScreenWidth, state.ScreenHeight);
        foreach (var t in state.Touches)
        {
            if (t.Phase != TouchPhase.Began) continue;
            if (close.Inset(-12).Contains(t.Position)) CloseCurrent();
            else if (ad.Kind == FullScreenKind.AppOpen && ContinueBar(state.ScreenWidth, state.ScreenHeight).Contains(t.Position)) CloseCurrent();
            else if (ad.Kind != FullScreenKind.AppOpen && action.Contains(t.Position)) ClickCurrent();
        }
        // Escape (or Backspace) is the ad's while it is up, closing it or not: the game beneath
        // does not see the press too (a ride would pause the moment its ad was closed).
        if (state.GetKeyDown(Key.Escape) || state.GetKeyDown(Key.Backspace))
        {
            CloseCurrent();
            state.ConsumeKeyDown(Key.Escape);
            state.ConsumeKeyDown(Key.Backspace);
        }
        _pressedOn = state.TouchCount > 0 ? 1 : 0;
        state.CancelAllTouches();
    }

    /// <summary>Where on the window the close control is (tests tap it).</summary>
    public static Vector2 CloseButtonCentre(float width, float height) => FullScreenLayout(width, height).Close.Center;
}
