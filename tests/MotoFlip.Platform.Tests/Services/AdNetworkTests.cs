/*
 * Drives the simulated ad network from load to close inside a headless game and checks which
 * events arrive, how often and in what order. The constructor starts the game and takes the
 * network and the ad screen from its services; the network makes and loads ads, and the screen
 * holds what is showing. Answers wait in a queue until a frame runs, so a test attaches its
 * handlers, calls load or show, advances the runner, and only then looks at the result. Behaviour
 * sets delays, failures and ad length, and tests change it before the step it should affect.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Services;

namespace MotoFlip.Platform.Tests.Services;

/// <summary>The main simulated network, driven through a headless game so its events come from the real frame.</summary>
public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// Owns the game and all its services. xUnit builds a new instance of this class for each test
    /// case, so no ad or setting carries over from one to the next.
    /// </summary>
    private readonly GameRunner _runner = new();
    private readonly AdNetwork _net;
    private readonly AdScreen _screen;

    public AdNetworkTests()
    {
        _runner.Start(_ => { });
        _net = _runner.Game.Services.Get<AdNetwork>()!;
        _screen = _runner.Game.Services.Get<AdScreen>()!;
        _net.Behaviour = AdBehaviour.Instant();
    }

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void A_banner_shows_at_its_position_only_once_loaded_and_hide_and_show_toggle_it()
    {
        // The two waits of 0.3 s fall on either side of this delay: at 0.3 s the ad is still on
        // its way, at 0.6 s it has arrived.
        _net.Behaviour.LoadDelaySeconds = 0.5;
        var view = _net.CreateBanner("unit/banner", AdSize.Banner, AdPosition.BottomLeft);
        var loaded = 0;
        view.Loaded += () => loaded++;
        view.LoadAd(new AdRequest());
        Assert.False(view.IsOnScreen);
        _runner.Seconds(0.3);
        Assert.False(view.IsOnScreen);
        Assert.Equal(0, loaded);
        _runner.Seconds(0.3);
        Assert.True(view.IsOnScreen);
        Assert.Equal(1, loaded);
        Assert.Contains(view, _screen.Banners);

        view.Hide();
        Assert.False(view.IsOnScreen);
        view.Show();
        Assert.True(view.IsOnScreen);
    }

    [Fact]
    public void A_banner_hidden_before_its_ad_arrives_stays_hidden()
    {
        var view = _net.CreateBanner("unit/banner", AdSize.Banner, AdPosition.Top);
        view.LoadAd(new AdRequest());
        view.Hide();
        _runner.Frames(2);
        // The load itself must still finish: hiding affects what is on screen, not the request,
        // and the arriving ad must not undo it.
        Assert.True(view.IsLoaded);
        Assert.False(view.IsOnScreen);
    }

    public static TheoryData<string> ActsAfterDestroy => new() { "hide", "show", "destroy", "load" };

    [Theory]
    [MemberData(nameof(ActsAfterDestroy))]
    public void Every_act_on_a_destroyed_banner_does_nothing(string act)
    {
        var view = _net.CreateBanner("unit/banner", AdSize.Banner, AdPosition.Top);
        view.LoadAd(new AdRequest());
        // Lets the ad arrive first, so the banner destroyed here is a loaded one; the test below
        // covers one that is still loading.
        _runner.Frames(1);
        view.Destroy();
        switch (act)
        {
            case "hide": view.Hide(); break;
            case "show": view.Show(); break;
            case "destroy": view.Destroy(); break;
            case "load": view.LoadAd(new AdRequest()); break;
        }
        // Gives a load wrongly started by the last case time to arrive and put the banner back.
        _runner.Frames(2);
        Assert.False(view.IsOnScreen);
        Assert.DoesNotContain(view, _screen.Banners);
    }

    [Fact]
    public void A_banner_destroyed_while_its_ad_loads_never_appears()
    {
        _net.Behaviour.LoadDelaySeconds = 0.2;
        var view = _net.CreateBanner("unit/banner", AdSize.Banner, AdPosition.Top);
        view.LoadAd(new AdRequest());
        view.Destroy();
        // Runs well past the 0.2 s delay, so an answer still under way at Destroy would have come
        // in by now.
        _runner.Seconds(0.5);
        Assert.False(view.IsLoaded);
        Assert.Empty(_screen.Banners);
    }

    /// <summary>
    /// The position is a plain int so that values such as 9 and -1 can be cast to AdPosition. The
    /// first four rows leave the behaviour alone, so the request itself must be what is refused.
    /// </summary>
    public static TheoryData<string, string, int, AdErrorCode> LoadFailures => new()
    {
        { "empty ad unit", "", 0, AdErrorCode.InvalidRequest },
        { "blank ad unit", "   ", 0, AdErrorCode.InvalidRequest },
        { "position outside the screen", "unit/banner", 9, AdErrorCode.InvalidRequest },
        { "negative position", "unit/banner", -1, AdErrorCode.InvalidRequest },
        { "no fill", "unit/banner", 1, AdErrorCode.NoFill },
        { "network down", "unit/banner", 1, AdErrorCode.NetworkError },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void Banner_loads_that_cannot_fill_report_why_and_show_nothing(string why, string unit, int position, AdErrorCode expected)
    {
        // These labels select the failure as well as naming the row; changing one in the table
        // without changing it here would leave the network working and the row failing.
        if (why == "no fill") _net.Behaviour.FillRate = 0;
        if (why == "network down") _net.Behaviour.FailLoads = true;
        var view = _net.CreateBanner(unit, AdSize.Banner, (AdPosition)position);
        AdError? error = null;
        // A bad unit or position does not throw from CreateBanner or LoadAd; the reason comes
        // through this event, so it has to be attached before the load.
        view.LoadFailed += e => error = e;
        view.LoadAd(new AdRequest());
        _runner.Frames(1);
        Assert.Equal(expected, error?.Code);
        Assert.False(view.IsOnScreen);
    }

    [Fact]
    public void Test_ad_units_always_fill_and_say_so()
    {
        // With a fill rate of 0 an ordinary unit gets NoFill, as in the table above, so an ad here
        // can only come from the unit being a test one.
        _net.Behaviour.FillRate = 0;
        var view = _net.CreateBanner(AdNetwork.TestAdUnits.Banner, AdSize.Banner, AdPosition.Top);
        view.LoadAd(new AdRequest());
        _runner.Frames(1);
        Assert.True(view.IsOnScreen);
        Assert.True(view.IsTest);
        var list = new AdDrawList();
        _screen.Paint(list, 1280, 720);
        // Contains compares whole entries, so "Test Ad" does not satisfy the check for "Ad": both
        // labels must be painted separately.
        Assert.Contains("Test Ad", list.Texts);
        Assert.Contains("Ad", list.Texts);
    }

    [Fact]
    public void A_load_never_answers_inside_the_call_that_asked_for_it()
    {
        RewardedInterstitialAd? got = null;
        _net.LoadRewardedInterstitial("unit/ri", new AdRequest(), (ad, _) => got = ad);
        Assert.Null(got);
        // Draining the queue by hand delivers the answer without running a frame, which shows that
        // the queue is what held it back.
        _runner.Game.Services.Get<AdEventQueue>()!.Drain();
        Assert.NotNull(got);
    }

    [Fact]
    public void An_interstitial_shows_once_its_loaded_flag_drops_at_show_and_a_second_show_does_nothing()
    {
        SlowAds(seconds: 2);
        var ad = _net.CreateInterstitial("unit/i");
        var impressions = 0;
        var closed = 0;
        ad.ImpressionRecorded += () => impressions++;
        ad.Closed += () => closed++;
        ad.Show(); // not loaded yet: nothing
        _runner.Frames(1);
        Assert.Null(_screen.Current);

        ad.LoadAd(new AdRequest());
        _runner.Frames(1);
        Assert.True(ad.IsLoaded());
        ad.Show();
        // No frame has run since Show, so the flag drops inside the call. That is what makes the
        // second Show below harmless: the impression count stays at 1.
        Assert.False(ad.IsLoaded());
        ad.Show();
        _runner.Frames(1);
        Assert.Equal(FullScreenKind.Interstitial, _screen.Current?.Kind);
        Assert.Equal(1, impressions);

        Assert.False(_screen.CloseCurrent()); // the countdown still runs
        _runner.Seconds(2.1);
        Assert.True(_screen.CloseCurrent());
        _runner.Frames(1);
        Assert.Equal(1, closed);
        Assert.Null(_screen.Current);
    }

    /// <summary>
    /// Measured against the 3 s ad the test sets up, with 2.9 and 3.1 close on either side of its
    /// end.
    /// </summary>
    public static TheoryData<double, int> WatchTimes => new()
    {
        { 0.5, 0 },   // closed early: nothing
        { 2.9, 0 },
        { 3.1, 1 },   // watched to the end: paid once
        { 10, 1 },
    };

    [Theory]
    [MemberData(nameof(WatchTimes))]
    public void A_rewarded_ad_pays_once_and_only_when_watched_to_its_end(double watchSeconds, int rewards)
    {
        SlowAds(seconds: 3);
        var ad = _net.CreateRewarded("unit/r");
        var earned = 0;
        var closed = 0;
        ad.UserEarnedReward += _ => earned++;
        ad.Closed += () => closed++;
        ad.LoadAd(new AdRequest());
        _runner.Frames(1);
        ad.Show();
        _runner.Seconds(watchSeconds);
        // Closing also succeeds in the 10 s row because SlowAds turns AutoClose off: the ad is
        // still up long after its time has run out.
        Assert.True(_screen.CloseCurrent(), "a rewarded ad can always be closed");
        // Leaves room for a reward or a second Closed that comes late, after the ad has gone.
        _runner.Seconds(1);
        Assert.Equal(rewards, earned);
        Assert.Equal(1, closed);
        // Shown again without a new load, and for longer than the ad lasts, so a used ad that
        // played again would pay a second time.
        ad.Show();
        _runner.Seconds(4);
        Assert.Equal(rewards, earned);
    }

    [Fact]
    public void A_used_rewarded_interstitial_fails_to_present_and_pays_nothing()
    {
        RewardedInterstitialAd? ad = null;
        _net.LoadRewardedInterstitial("unit/ri", new AdRequest(), (a, _) => ad = a);
        _runner.Frames(1);
        var rewards = 0;
        var failures = new List<AdErrorCode>();
        var events = new List<string>();
        ad!.Presented += () => events.Add("presented");
        ad.Dismissed += () => events.Add("dismissed");
        ad.Paid += _ => events.Add("paid");
        ad.FailedToPresent += e => failures.Add(e.Code);
        ad.Show(_ => rewards++);
        // Under the instant behaviour the ad's whole showing fits into this one frame, so the
        // order of its events can be checked in one go.
        _runner.Frames(1);
        Assert.Equal(["presented", "paid", "dismissed"], events);
        Assert.Equal(1, rewards);

        ad.Show(_ => rewards++);
        _runner.Frames(1);
        // The refusal is reported exactly once through FailedToPresent, and the callback given to
        // the second Show is not called.
        Assert.Equal([AdErrorCode.AlreadyUsed], failures);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Only_one_full_screen_ad_is_up_at_a_time()
    {
        // Long enough that the first ad is still up when the second asks. Both loads use the same
        // unit, yet each gives its own ad object.
        SlowAds(seconds: 5);
        AppOpenAd? first = null, second = null;
        _net.LoadAppOpen("unit/a", ScreenOrientation.LandscapeLeft, new AdRequest(), (a, _) => first = a);
        _net.LoadAppOpen("unit/a", ScreenOrientation.LandscapeLeft, new AdRequest(), (a, _) => second = a);
        _runner.Frames(1);
        AdError? error = null;
        second!.FailedToPresent += e => error = e;
        first!.Show();
        second.Show();
        _runner.Frames(1);
        Assert.Equal(AdErrorCode.AnotherAdShowing, error?.Code);
        // Being refused does not use the ad up.
        Assert.False(second.WasShown);
    }

    [Fact]
    public void Shows_fail_to_present_when_the_behaviour_says_so()
    {
        AppOpenAd? ad = null;
        _net.LoadAppOpen("unit/a", ScreenOrientation.LandscapeLeft, new AdRequest(), (a, _) => ad = a);
        _runner.Frames(1);
        // Set only after the ad has loaded, so the setting has to be read when the ad is shown.
        _net.Behaviour.FailShows = true;
        AdError? error = null;
        ad!.FailedToPresent += e => error = e;
        ad.Show();
        _runner.Frames(1);
        Assert.NotNull(error);
        Assert.Null(_screen.Current);
    }

    [Fact]
    public void A_tap_on_the_close_cross_closes_the_ad_and_the_game_beneath_gets_no_touch()
    {
        // With no countdown the cross works at once, and with AutoClose off only the tap can take
        // the ad down.
        SlowAds(seconds: 0);
        var ad = _net.CreateInterstitial("unit/i");
        ad.LoadAd(new AdRequest());
        _runner.Frames(1);
        ad.Show();
        _runner.Frames(1);
        Assert.NotNull(_screen.Current);

        var input = _runner.Game.Input;
        var press = new TouchAt(AdScreen.CloseButtonCentre(input.ScreenWidth, input.ScreenHeight));
        _runner.Game.InputSources.Add(press); // added last, as an input script is: the screen still reads it in its frame
        var seenByGame = new List<int>();
        // Counts touches not marked Canceled, so the game may be told that a touch was taken away,
        // but must not see one pressed, held or lifted.
        _runner.Game.InputPolled += g => seenByGame.Add(g.Input.Touches.Count(t => t.Phase != global::MotoFlip.Platform.Input.TouchPhase.Canceled));
        // The finger goes down in this frame and lifts in the first of the next three; the game's
        // touches are counted in all four.
        _runner.Frames(1);
        _runner.Frames(3);
        Assert.Null(_screen.Current);
        Assert.All(seenByGame, n => Assert.Equal(0, n));
    }

    [Fact]
    public void The_app_state_notifier_passes_on_changes_only_and_on_the_main_thread()
    {
        var heard = new List<AppState>();
        _net.AppState.StateChanged += heard.Add;
        // The notifier begins in the foreground, so this report is no change and is not passed on.
        // The same goes for the repeated Background below, which leaves two changes out of four
        // reports.
        _net.ReportAppState(AppState.Foreground);
        _net.ReportAppState(AppState.Background);
        // Nothing is heard inside the reporting call; the change waits for the next frame.
        Assert.Empty(heard);
        _runner.Frames(1);
        _net.ReportAppState(AppState.Background);
        _net.ReportAppState(AppState.Foreground);
        _runner.Frames(1);
        Assert.Equal([AppState.Background, AppState.Foreground], heard);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_events_still_arrive()
    {
        // A separate game with its log kept in memory, since the last check reads the logged
        // lines.
        using var lenient = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
        lenient.Start(_ => { });
        var net = lenient.Game.Services.Get<AdNetwork>()!;
        var second = false;
        // This load is asked for first, so its handler throws before the second answer is
        // delivered; the same frame must still reach the other.
        net.LoadAppOpen("unit/a", ScreenOrientation.LandscapeLeft, new AdRequest(), (_, _) => throw new InvalidOperationException("boom"));
        net.LoadAppOpen("unit/a", ScreenOrientation.LandscapeLeft, new AdRequest(), (_, _) => second = true);
        lenient.Frames(1);
        Assert.True(second);
        Assert.Contains(lenient.Game.Log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Replaces the whole behaviour rather than adjusting it, so anything set earlier, including
    /// the instant one from the constructor, is lost. Call it before changing single settings.
    /// </summary>
    private void SlowAds(double seconds) => _net.Behaviour = new AdBehaviour { FullScreenSeconds = seconds, AutoClose = false };

    /// <summary>Presses one finger at a point on the first frame and lifts it on the next.</summary>
    private sealed class TouchAt(Vector2 at) : global::MotoFlip.Platform.Input.IInputSource
    {
        /// <summary>
        /// Counts polls from 1 and is not reset, so one instance makes one tap; a second tap needs
        /// a new instance.
        /// </summary>
        private int _frame;

        public void Poll(global::MotoFlip.Platform.Input.InputState state, GameTime time)
        {
            _frame++;
            if (_frame == 1) state.SetTouch(0, at, true);
            if (_frame == 2) state.SetTouch(0, at, false);
        }
    }
}
