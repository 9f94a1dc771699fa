/*
 * Runs the ad service in AdRig's headless game against simulated networks, whose AdBehaviour sets
 * load delay, failures, fill rate and ad length. A test calls the service, runs frames or seconds
 * so that loads, shows and closes can happen, then checks the ad on screen, the list of loads, the
 * log or the offer's counts. Started runs two frames, enough for start-up loads that have no
 * delay. Rewards reach a FakeOffer, which registers itself when it is added, so it has to exist
 * before the ad pays. The first class covers the main network's full-screen ads, the second the
 * partner's placements.
 */
using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;

namespace MotoFlip.Tests.Ads;

public sealed class AdsManagerFullScreenTests
{
    /// <summary>
    /// Lists the interstitial units in the order they were requested; failed loads are in the list
    /// too.
    /// </summary>
    private static string[] InterstitialUnits(AdRig rig) =>
        rig.Net.Loads.Where(l => l.Format == "interstitial").Select(l => l.AdUnit).ToArray();

    [Fact]
    public void Interstitial_loads_that_each_need_a_new_ad_rotate_A_B_C_A()
    {
        // Nothing ever loads, so every load needs a new ad.
        using var rig = new AdRig(a => a.admobInterstitialIds = ["A", "B", "C"], new AdBehaviour { FailLoads = true }).Started();
        // Start-up has already requested A, so these three calls request B, C and, after wrapping
        // round, A.
        rig.Ads.loadAdMobInterstital0();
        rig.Ads.loadAdMobInterstital0();
        rig.Ads.loadAdMobInterstital0();
        Assert.Equal(["A", "B", "C", "A"], InterstitialUnits(rig));
        // The index names the next entry to use: four loads over three entries leave it at 1.
        Assert.Equal(1, rig.Ads.currentIndex);
    }

    [Fact]
    public void A_load_while_the_interstitial_is_still_loaded_creates_nothing_but_moves_the_rotation_on()
    {
        using var rig = new AdRig(a => a.admobInterstitialIds = ["A", "B", "C"]).Started();
        Assert.True(rig.Ads.interstitialAd0!.IsLoaded());
        var held = rig.Ads.interstitialAd0;
        rig.Ads.loadAdMobInterstital0();
        Assert.Same(held, rig.Ads.interstitialAd0);
        // B's turn is spent without a request: the index goes from 1 to 2, which is why C follows
        // A below.
        Assert.Equal(2, rig.Ads.currentIndex);
        rig.Ads.showAdmobInterstitial(); // show clears the flag: the next load makes C at once
        Assert.Equal(["A", "C"], InterstitialUnits(rig));
    }

    [Fact]
    public void An_empty_rotation_entry_creates_nothing_and_a_rotation_index_out_of_range_is_brought_back()
    {
        using var rig = new AdRig(a =>
        {
            a.admobInterstitialIds = ["A", "B"];
            a.currentIndex = 7;
        }, new AdBehaviour { FailLoads = true }).Started();
        // Index 7 is outside a list of two and is brought back to the entry B; the load then moves
        // the index on to 0.
        Assert.Equal(["B"], InterstitialUnits(rig));
        rig.Ads.admobInterstitialIds![0] = "";
        rig.Ads.loadAdMobInterstital0();
        Assert.Equal(["B"], InterstitialUnits(rig));
        // The blank entry at 0 requests nothing but still uses its turn, so the rotation cannot
        // get stuck on it.
        Assert.Equal(1, rig.Ads.currentIndex);
    }

    [Fact]
    public void The_interstitial_sets_the_full_screen_flag_while_it_is_up_and_the_next_one_is_requested()
    {
        using var rig = new AdRig(behaviour: new AdBehaviour { FullScreenSeconds = 2, AutoClose = true }).Started();
        rig.Ads.showAdmobInterstitial();
        rig.Runner.Frames(1);
        Assert.True(rig.Ads.isAdAlreadyShowing);
        Assert.Equal(FullScreenKind.Interstitial, rig.Screen.Current?.Kind);
        // Just past the ad's 2 seconds, so it has closed itself and its replacement has loaded.
        rig.Runner.Seconds(2.1);
        Assert.False(rig.Ads.isAdAlreadyShowing);
        Assert.True(rig.Ads.interstitialAd0!.IsLoaded());
    }

    /// <summary>
    /// Columns are system memory, graphics memory and the ad expected. Both figures must be above 2
    /// for the rewarded interstitial; a 2 or less in either one gives the rewarded video.
    /// </summary>
    public static TheoryData<int, int, FullScreenKind?> MemoryFigures => new()
    {
        { 4096, 1024, FullScreenKind.RewardedInterstitial },
        { 3, 3, FullScreenKind.RewardedInterstitial },
        { 2, 4096, FullScreenKind.Rewarded },
        { 4096, 2, FullScreenKind.Rewarded },
        { 0, 0, FullScreenKind.Rewarded },
    };

    [Theory]
    [MemberData(nameof(MemoryFigures))]
    public void Rewarded_ads_go_by_the_memory_figures_and_pay_once_through_the_scenes_offer(int systemMb, int graphicsMb, FullScreenKind? shown)
    {
        using var rig = new AdRig(behaviour: new AdBehaviour { FullScreenSeconds = 1, AutoClose = true }).Started();
        var offer = new GameObject("RewardedAdsButton").AddComponent<FakeOffer>();
        // Set after start-up has loaded the ads, so the choice between them is made when
        // rewardshow is called.
        rig.Game.App.Device.SystemMemoryMb = systemMb;
        rig.Game.App.Device.GraphicsMemoryMb = graphicsMb;
        rig.Ads.rewardshow();
        rig.Runner.Frames(1);
        Assert.Equal(shown, rig.Screen.Current?.Kind);
        Assert.True(rig.Ads.isAdAlreadyShowing);
        // Outlasts the 1 second ad, which closes itself and pays.
        rig.Runner.Seconds(1.2);
        Assert.Equal(1, offer.Paid);
        Assert.False(rig.Ads.isAdAlreadyShowing);
    }

    [Fact]
    public void On_a_small_device_without_a_loaded_video_rewardshow_requests_one_and_shows_nothing()
    {
        using var rig = new AdRig(behaviour: new AdBehaviour { FailLoads = true }).Started();
        // Below the limit, so rewardshow takes the rewarded video route, and with failing loads no
        // video is ready.
        rig.Game.App.Device.SystemMemoryMb = 1;
        // Counted first so that the start-up requests are left out of the comparison.
        var videos = rig.Net.Loads.Count(l => l.Format == "rewarded ad");
        rig.Ads.rewardshow();
        rig.Runner.Frames(1);
        Assert.Null(rig.Screen.Current);
        Assert.Equal(videos + 1, rig.Net.Loads.Count(l => l.Format == "rewarded ad"));
        Assert.False(rig.Ads.CheckIfAdmobRewardedVideoIsReady());
    }

    [Theory]
    [InlineData(4096)] // the desktop's figures: the rewarded interstitial
    [InlineData(1)]    // a small device: the rewarded video
    public void One_no_fill_at_start_up_leaves_the_offers_alive_and_the_player_is_told_at_each_press_without_an_ad(int memoryMb)
    {
        // Kept in a variable because the networks hold this same object; changing its fill rate
        // later changes how they answer.
        var behaviour = new AdBehaviour { FillRate = 0, FullScreenSeconds = 0, AutoClose = true };
        using var rig = new AdRig(behaviour: behaviour).Started();
        var offer = new GameObject("RewardedAdsButton").AddComponent<FakeOffer>();
        rig.Game.App.Device.SystemMemoryMb = memoryMb;
        rig.Ads.rewardshow();
        rig.Runner.Frames(1);
        Assert.Equal(1, offer.ToldNoAd);
        Assert.Null(rig.Screen.Current);

        behaviour.FillRate = 1; // the network has ads again: the press asked for one, and the next press shows it
        rig.Ads.rewardshow();
        // Gives the ad requested by the second press time to load before the third.
        rig.Runner.Frames(2);
        rig.Ads.rewardshow();
        rig.Runner.Frames(2);
        // Of three presses, the first two found no ad and told the player, and the third showed
        // one and paid.
        Assert.Equal(1, offer.Paid);
        Assert.Equal(2, offer.ToldNoAd);
    }

    [Fact]
    public void Closing_a_rewarded_ad_early_pays_nothing()
    {
        using var rig = new AdRig(behaviour: new AdBehaviour { FullScreenSeconds = 5 }).Started();
        var offer = new GameObject("RewardedAdsButton").AddComponent<FakeOffer>();
        rig.Ads.rewardshow();
        rig.Runner.Seconds(2);
        // True means an ad was up to be closed, here 2 seconds into its 5.
        Assert.True(rig.Screen.CloseCurrent());
        // Runs past the moment the ad would have ended, so a late payment would be caught.
        rig.Runner.Seconds(5);
        Assert.Equal(0, offer.Paid);
        Assert.False(rig.Ads.isAdAlreadyShowing);
    }

    [Fact]
    public void The_used_rewarded_interstitial_fails_to_present_before_its_replacement_loads_and_pays_nothing()
    {
        // Started is not used here: its two frames are too short for loads that take 1 second.
        using var rig = new AdRig(behaviour: new AdBehaviour { FullScreenSeconds = 0, AutoClose = true, LoadDelaySeconds = 1 });
        rig.Runner.Seconds(2.1); // started and everything loaded
        var offer = new GameObject("RewardedAdsButton").AddComponent<FakeOffer>();
        var used = rig.Ads.rewardedInterstitialAD!;
        rig.Ads.rewardshow();
        rig.Runner.Frames(1);
        Assert.Equal(1, offer.Paid);
        // The shown ad stays in the field until its replacement arrives, so the next press meets a
        // used ad.
        Assert.Same(used, rig.Ads.rewardedInterstitialAD); // the replacement is still loading

        var loadsBefore = rig.Net.Loads.Count(l => l.Format == "rewarded interstitial");
        // The used ad cannot be presented again: this press pays nothing and requests one more
        // load.
        rig.Ads.rewardshow();
        rig.Runner.Frames(1);
        Assert.Equal(1, offer.Paid);
        Assert.Equal(loadsBefore + 1, rig.Net.Loads.Count(l => l.Format == "rewarded interstitial"));
        // Passes the 1 second load delay, after which a new ad takes the used one's place.
        rig.Runner.Seconds(1.1);
        Assert.NotSame(used, rig.Ads.rewardedInterstitialAD);
    }

    [Fact]
    public void A_reward_that_arrives_after_its_scene_is_gone_pays_nothing_and_says_so()
    {
        using var rig = new AdRig(behaviour: new AdBehaviour { FullScreenSeconds = 1, AutoClose = true }).Started();
        var offer = new GameObject("RewardedAdsButton").AddComponent<FakeOffer>();
        rig.Ads.rewardshow();
        // Leaves the start scene, and the offer in it, while the 1 second ad is still running; the
        // reward then finds no offer to pay.
        rig.LoadScene(1);
        rig.Runner.Seconds(1.2);
        Assert.Equal(0, offer.Paid);
        Assert.Contains("Reward earned, but no rewarded offer is in this scene; nothing is paid.", rig.Said);
    }

    /// <summary>
    /// Columns are ad enabled, another ad's flag, new app state and whether the ad shows. Each row
    /// after the first breaks just one condition of the first.
    /// </summary>
    public static TheoryData<bool, bool, AppState, bool> ForegroundRule => new()
    {
        { true, false, AppState.Foreground, true },
        { true, true, AppState.Foreground, false },    // a rewarded video is up
        { false, false, AppState.Foreground, false },  // the app-open ad is off
        { true, false, AppState.Background, false },
    };

    [Theory]
    [MemberData(nameof(ForegroundRule))]
    public void The_app_open_ad_comes_back_with_the_foreground_only_when_enabled_and_no_other_ad_is_up(bool enabled, bool fullScreenFlag, AppState state, bool shown)
    {
        using var rig = new AdRig(a => a.showAppOpenAd = enabled, new AdBehaviour { FullScreenSeconds = 10 }).Started();
        // Sets the flag by hand, which stands for another ad being up without having to show one.
        rig.Ads.isAdAlreadyShowing = fullScreenFlag;
        // Calls the handler directly; the route through the network's notifier has its own test
        // below.
        rig.Ads.OnAppStateChanged(state);
        rig.Runner.Frames(1);
        Assert.Equal(shown, rig.Screen.Current?.Kind == FullScreenKind.AppOpen);
        Assert.Equal(shown, rig.Ads.isShowingAppOpenAd);
    }

    [Fact]
    public void The_foreground_from_the_notifier_reaches_the_service_and_the_splash_shows_the_ad_even_when_disabled()
    {
        using (var rig = new AdRig(a => a.showAppOpenAd = true, new AdBehaviour { FullScreenSeconds = 10 }).Started())
        {
            rig.Net.ReportAppState(AppState.Background);
            rig.Runner.Frames(1);
            rig.Net.ReportAppState(AppState.Foreground);
            rig.Runner.Frames(1);
            Assert.Equal(FullScreenKind.AppOpen, rig.Screen.Current?.Kind);
        }
        // The first rig is disposed before this one is built, since each reads its service from
        // the static AdsManager.instance.
        using (var rig = new AdRig(a => a.showAppOpenAd = false, new AdBehaviour { FullScreenSeconds = 10 }).Started())
        {
            // The splash call does not look at showAppOpenAd; only the return to the foreground
            // does.
            rig.Ads.Showadmobinsplash();
            rig.Runner.Frames(1);
            Assert.Equal(FullScreenKind.AppOpen, rig.Screen.Current?.Kind);
        }
    }

    [Fact]
    public void The_splash_before_any_app_open_ad_has_loaded_requests_one_and_shows_nothing()
    {
        // With a 3 second delay the start-up request is still under way when the splash asks for
        // the ad.
        using var rig = new AdRig(behaviour: new AdBehaviour { LoadDelaySeconds = 3 }).Started();
        var before = rig.Net.Loads.Count(l => l.Format == "app open");
        rig.Ads.Showadmobinsplash();
        // No frame has run since the call, so the request is made within the call itself.
        Assert.Equal(before + 1, rig.Net.Loads.Count(l => l.Format == "app open"));
        rig.Runner.Frames(1);
        Assert.Null(rig.Screen.Current);
        Assert.False(rig.Ads.isShowingAppOpenAd);
        rig.Runner.Seconds(3.1);
        Assert.True(rig.Ads.IsAdAvailable);
        // The ad is available now but does not show itself; the earlier splash call is not
        // remembered.
        Assert.Null(rig.Screen.Current);
    }

    [Fact]
    public void The_app_open_ad_writes_its_log_lines_as_they_stand()
    {
        using var rig = new AdRig().Started();
        rig.Ads.Showadmobinsplash();
        rig.Runner.Frames(1);
        rig.Net.Behaviour = new AdBehaviour { FailLoads = true };
        // Empties the slot so that the load below is a fresh request, which fails and gives the
        // last expected line.
        rig.Ads.thisAppOpenAd = null;
        rig.Ads.LoadAppOpenAd();
        rig.Runner.Frames(1);
        var said = rig.Said.ToList();
        var expected = new[]
        {
            "Displayed app open ad",
            "Recorded ad impression",
            "Received paid event. (currency: USD, value: 0",
            "Closed app open ad",
            "Failed to load the ad. (reason: The network could not be reached.)",
        };
        // Finds each line's first place in the log by its whole text, or -1 if it is missing.
        var positions = expected.Select(e => said.IndexOf(e)).ToArray();
        Assert.All(positions, p => Assert.True(p >= 0, string.Join(" | ", said)));
        // The lines must appear in this order, though others may stand between them.
        Assert.Equal(positions.Order(), positions);
    }

    [Fact]
    public void An_app_open_ad_that_fails_to_present_is_dropped_and_a_new_one_requested()
    {
        using var rig = new AdRig().Started();
        // Changed after start-up, so an ad is already loaded and it is the show that fails, not
        // the load.
        rig.Net.Behaviour = new AdBehaviour { FailShows = true };
        var used = rig.Ads.thisAppOpenAd;
        rig.Ads.Showadmobinsplash();
        rig.Runner.Frames(1);
        Assert.Contains("Failed to present the ad (reason: The ad could not be presented.)", rig.Said);
        Assert.NotNull(rig.Ads.thisAppOpenAd);
        // One frame is enough to drop the failed ad and hold a newly loaded one.
        Assert.NotSame(used, rig.Ads.thisAppOpenAd);
        Assert.False(rig.Ads.isShowingAppOpenAd);
    }
}

public sealed class AdsManagerPartnerTests
{
    [Fact]
    public void A_partner_interstitial_stops_game_time_from_its_start_to_its_completion()
    {
        using var rig = new AdRig(behaviour: new AdBehaviour { FullScreenSeconds = 2, AutoClose = true }).Started();
        // One call both loads and shows: the show starts as soon as the placement has loaded.
        rig.Ads.LoadInerstitialAd();
        rig.Runner.Frames(1);
        Assert.Equal(0f, rig.Game.Time.TimeScale);
        var gameTime = rig.Game.Time.Time;
        // The ad's own time runs on while game time stands still; otherwise a 2 second ad could
        // never finish.
        rig.Runner.Seconds(1);
        Assert.Equal(gameTime, rig.Game.Time.Time);
        rig.Runner.Seconds(1.1);
        // In all 2.1 seconds have passed, so the ad has completed and the clock runs again.
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        Assert.Equal(["OnPartnerAdsAdLoaded", "OnPartnerAdsShowStart", "OnPartnerAdsShowComplete Completed"],
            rig.Said.Where(s => s.StartsWith("OnPartnerAds", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_partner_show_failure_leaves_the_time_scale_alone()
    {
        using var rig = new AdRig().Started();
        rig.Partner.Behaviour = new AdBehaviour { FailShows = true };
        // A scale of 0.5 shows up both mistakes: stopping time at 0 and resetting it to 1.
        rig.Game.Time.TimeScale = 0.5f;
        rig.Ads.LoadInerstitialAd();
        rig.Runner.Frames(1);
        Assert.Equal(0.5f, rig.Game.Time.TimeScale);
        Assert.Contains("OnPartnerAdsShowFailure", rig.Said);
    }

    [Fact]
    public void A_placement_that_cannot_load_is_logged_with_its_reason()
    {
        // The placement is cleared as the service is built, so the load is refused and the
        // network's error and message are logged.
        using var rig = new AdRig(a => a.InterestialPlacement = null).Started();
        rig.Ads.LoadInerstitialAd();
        rig.Runner.Frames(1);
        Assert.Contains("Error showing Ad Unit : InvalidArgument - The placement id is empty.", rig.Said);
    }

    [Fact]
    public void A_completed_partner_rewarded_placement_is_logged_and_pays_nothing()
    {
        using var rig = new AdRig().Started();
        var offer = new GameObject("RewardedAdsButton").AddComponent<FakeOffer>();
        rig.Ads.LoadRewardedAd();
        rig.Runner.Frames(1);
        Assert.Contains("OnPartnerAdsShowComplete Completed", rig.Said);
        Assert.Contains("rewared Player", rig.Said);
        // An offer is present and the ad was completed, yet this route only logs; payment comes
        // from rewardshow.
        Assert.Equal(0, offer.Paid);
        Assert.Equal(1f, rig.Game.Time.TimeScale);
    }

    [Fact]
    public void The_partner_banner_loads_at_the_bottom_centre_and_steps_aside_for_a_partner_ad()
    {
        using var rig = new AdRig(behaviour: new AdBehaviour { FullScreenSeconds = 1, AutoClose = true }).Started();
        rig.Ads.LoadBannerAd();
        rig.Runner.Frames(1);
        Assert.True(rig.Partner.Banner.IsOnScreen);
        Assert.Equal(AdPosition.Bottom, rig.Partner.Banner.Position);
        // The 1 second ad is still up after the next frame, which is when the banner must be off
        // the screen.
        rig.Ads.LoadInerstitialAd();
        rig.Runner.Frames(1);
        Assert.False(rig.Partner.Banner.IsOnScreen);
        // The banner is hidden and not unloaded: its placement is still held.
        Assert.Equal("Banner_Android", rig.Partner.Banner.LoadedPlacement);
    }
}
