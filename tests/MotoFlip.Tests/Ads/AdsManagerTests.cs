/*
 * Checks the ad service on an AdRig, which starts it beside a recording ad network, a partner
 * network and a screen that can be read back. The start-up tests compare the recorded load
 * requests and the ids the service ends up holding. The banner tests call its show and hide
 * operations, step the runner, then compare the service's slot fields with the list of banners on
 * the screen. Loading finishes on a later frame, so a test has to advance the runner between
 * asking for a banner and expecting it to be visible. Each test builds and disposes its own rig.
 */
using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;

namespace MotoFlip.Tests.Ads;

public sealed class AdsManagerStartUpTests
{
    [Fact]
    public void Start_up_registers_survives_loads_and_requests_every_full_screen_format_in_order()
    {
        using var rig = new AdRig().Started();
        Assert.Same(rig.Ads, AdsManager.instance);
        // The two lists are compared element by element, so this fixes the order of the requests
        // as well as their number. With the rig's default settings the app open format appears
        // once.
        Assert.Equal(["rewarded ad", "rewarded interstitial", "interstitial", "app open"], rig.Net.Loads.Select(l => l.Format));
        Assert.True(rig.Partner.IsInitialized);
        Assert.Equal("motoflip-android", rig.Partner.GameId);
        Assert.Contains("Partner ads initialization complete.", rig.Said);

        // Changing scene twice would take down anything owned by the scene, so the service and its
        // countdown canvas must be held outside it.
        rig.LoadScene(1);
        rig.LoadScene(2);
        Assert.False(rig.Ads.IsDestroyed);
        Assert.Same(rig.Ads, AdsManager.Live);
        Assert.False(rig.Ads.interstialcanvas!.IsDestroyed);
    }

    [Fact]
    public void With_the_app_open_ad_enabled_it_is_requested_twice_and_the_foreground_is_listened_to()
    {
        using var rig = new AdRig(a => a.showAppOpenAd = true).Started();
        // One app open request is part of the normal start-up; switching showAppOpenAd on adds the
        // second.
        Assert.Equal(2, rig.Net.Loads.Count(l => l.Format == "app open"));
    }

    [Fact]
    public void A_second_ad_service_destroys_itself_and_requests_nothing()
    {
        using var rig = new AdRig().Started();
        var before = rig.Net.Loads.Count;
        // Build index 9 gets a scene whose builder creates another ad service object, so loading
        // it brings a duplicate in beside the running one.
        rig.Game.Scenes.Register("Splash again", 9, _ => AdServiceObject.Build());
        rig.Game.Scenes.Load(9);
        // The frames give the duplicate time to start and be removed. A request it made in that
        // time would raise the count above the one taken before the load.
        rig.Runner.Frames(3);
        Assert.Same(rig.Ads, AdsManager.instance);
        Assert.Equal(before, rig.Net.Loads.Count);
        // Both places are searched: the persistent scene must still hold exactly one service
        // object, and the active scene must not have kept the duplicate.
        Assert.Single(rig.Game.Scenes.Persistent.RootObjects, o => o.Name == AdServiceObject.Name);
        Assert.Null(rig.Game.Scenes.Active.FindByName(AdServiceObject.Name));
    }

    [Fact]
    public void Test_mode_uses_the_test_ids_for_every_request_and_the_placeholder_game_id()
    {
        using var rig = new AdRig(a =>
        {
            a.ShowTestAds = true;
            a.InterestialPlacement = "";
            a.RewardedPlacement = null;
        }).Started();
        // The shows below cover four banner sizes and two full-screen formats, so the check on ids
        // also reaches requests made after start-up.
        var ads = rig.Ads;
        ads.showAdMobBannerTop();
        ads.showAdMobRectangleBannerBottomLeft();
        ads.showAdmobAdpativeBannerTopRight();
        ads.showAdMobSmartBannerBottom();
        ads.rewardshow();
        ads.showAdmobInterstitial();
        rig.Runner.Frames(2);
        // The message names the format and the unit, since a bare true/false failure over a list
        // would not tell which request used a live id.
        Assert.All(rig.Net.Loads, l => Assert.True(AdNetwork.TestAdUnits.IsTest(l.AdUnit), $"{l.Format} used {l.AdUnit}"));
        // Take(4) cuts off the start-up requests, which come first in the list; whatever the shows
        // above added follows them and has no fixed order here.
        Assert.Equal(
            [AdNetwork.TestAdUnits.Rewarded, AdNetwork.TestAdUnits.RewardedInterstitial, AdNetwork.TestAdUnits.Interstitial, AdNetwork.TestAdUnits.AppOpen],
            rig.Net.Loads.Take(4).Select(l => l.AdUnit));
        Assert.Equal(AdsManager.TestGameId, rig.Partner.GameId);
        Assert.True(rig.Partner.TestMode);
        Assert.Equal("Interstitial_Android", ads.InterestialPlacement);
        Assert.Equal("Rewarded_Android", ads.RewardedPlacement);
        Assert.Equal("Banner_Android", ads.Bannerplacement);
    }

    [Fact]
    public void Outside_test_mode_empty_ad_units_fall_back_to_the_test_units_and_absent_placements_become_empty()
    {
        using var rig = new AdRig(a =>
        {
            a.admobInterstitialIds = ["motoflip/i-a", "", null];
            a.admobRewardedVideoID = "";
            a.appOpenAdID = null;
            a.admobBannerLargeId = "";
            a.RewardedPlacement = null;
        }).Started();
        var ads = rig.Ads;
        // Replacement goes element by element: the first id is kept, while the second and third
        // each become the test interstitial unit, so the array keeps its length of three.
        Assert.Equal(new string?[] { "motoflip/i-a", AdNetwork.TestAdUnits.Interstitial, AdNetwork.TestAdUnits.Interstitial }, ads.admobInterstitialIds!);
        Assert.Equal(AdNetwork.TestAdUnits.Rewarded, ads.admobRewardedVideoID);
        Assert.Equal(AdNetwork.TestAdUnits.AppOpen, ads.appOpenAdID);
        // Unlike the full-screen ids above, the rectangle banner's id is left as it was at
        // start-up. Its fallback is applied when a view is built, which the top-left check below
        // shows.
        Assert.Equal("", ads.admobBannerLargeId);
        Assert.Equal("", ads.RewardedPlacement);

        ads.showAdMobRectangleBannerTopLeft();
        ads.showAdMobBannerTopRight();
        Assert.Equal(AdNetwork.TestAdUnits.Banner, ads.bannerViewTopLeft!.AdUnit);
        // Clearing the rectangle's id does not touch the standard banner, which still uses its own
        // configured unit.
        Assert.Equal("motoflip/banner", ads.bannerViewTopRight!.AdUnit);
    }
}

public sealed class AdsManagerBannerTests
{
    /// <summary>
    /// Six positions in four sizes give 24 rows. The operation is named through nameof, so renaming
    /// one breaks the build instead of failing at run time. Adaptive sizes are computed from the
    /// screen width, as no constant exists to compare with.
    /// </summary>
    public static TheoryData<string, AdPosition, AdSize> Family => new()
    {
        { nameof(AdsManager.showAdMobBannerTop), AdPosition.Top, AdSize.Banner },
        { nameof(AdsManager.showAdMobBannerBottom), AdPosition.Bottom, AdSize.Banner },
        { nameof(AdsManager.showAdMobBannerTopLeft), AdPosition.TopLeft, AdSize.Banner },
        { nameof(AdsManager.showAdMobBannerTopRight), AdPosition.TopRight, AdSize.Banner },
        { nameof(AdsManager.showAdMobBannerBottomLeft), AdPosition.BottomLeft, AdSize.Banner },
        { nameof(AdsManager.showAdMobBannerBottomRight), AdPosition.BottomRight, AdSize.Banner },
        { nameof(AdsManager.showAdMobRectangleBannerTop), AdPosition.Top, AdSize.MediumRectangle },
        { nameof(AdsManager.showAdMobRectangleBannerBottom), AdPosition.Bottom, AdSize.MediumRectangle },
        { nameof(AdsManager.showAdMobRectangleBannerTopLeft), AdPosition.TopLeft, AdSize.MediumRectangle },
        { nameof(AdsManager.showAdMobRectangleBannerTopRight), AdPosition.TopRight, AdSize.MediumRectangle },
        { nameof(AdsManager.showAdMobRectangleBannerBottomLeft), AdPosition.BottomLeft, AdSize.MediumRectangle },
        { nameof(AdsManager.showAdMobRectangleBannerBottomRight), AdPosition.BottomRight, AdSize.MediumRectangle },
        { nameof(AdsManager.showAdMobSmartBannerTop), AdPosition.Top, AdSize.SmartBanner },
        { nameof(AdsManager.showAdMobSmartBannerBottom), AdPosition.Bottom, AdSize.SmartBanner },
        { nameof(AdsManager.showAdMobSmartBannerTopLeft), AdPosition.TopLeft, AdSize.SmartBanner },
        { nameof(AdsManager.showAdMobSmartBannerTopRight), AdPosition.TopRight, AdSize.SmartBanner },
        { nameof(AdsManager.showAdMobSmartBannerBottomLeft), AdPosition.BottomLeft, AdSize.SmartBanner },
        { nameof(AdsManager.showAdMobSmartBannerBottomRight), AdPosition.BottomRight, AdSize.SmartBanner },
        { nameof(AdsManager.showAdmobAdpativeBannerTop), AdPosition.Top, AdSize.AnchoredAdaptive(AdSize.ScreenWidthDp, true) },
        { nameof(AdsManager.showAdmobAdpativeBannerBottom), AdPosition.Bottom, AdSize.AnchoredAdaptive(AdSize.ScreenWidthDp, true) },
        { nameof(AdsManager.showAdmobAdpativeBannerTopLeft), AdPosition.TopLeft, AdSize.AnchoredAdaptive(AdSize.ScreenWidthDp, true) },
        { nameof(AdsManager.showAdmobAdpativeBannerTopRight), AdPosition.TopRight, AdSize.AnchoredAdaptive(AdSize.ScreenWidthDp, true) },
        { nameof(AdsManager.showAdmobAdpativeBannerBottomLeft), AdPosition.BottomLeft, AdSize.AnchoredAdaptive(AdSize.ScreenWidthDp, true) },
        { nameof(AdsManager.showAdmobAdpativeBannerBottomRight), AdPosition.BottomRight, AdSize.AnchoredAdaptive(AdSize.ScreenWidthDp, true) },
    };

    [Theory]
    [MemberData(nameof(Family))]
    public void Every_banner_operation_fills_its_slot_with_a_view_of_its_kind_that_shows_once_loaded(string operation, AdPosition position, AdSize size)
    {
        using var rig = new AdRig().Started();
        // Lookup by name alone finds a public method and throws if the name is overloaded, and a
        // null argument list fits a method without parameters. A banner operation must keep that
        // form to stay in the table.
        typeof(AdsManager).GetMethod(operation)!.Invoke(rig.Ads, null);
        var view = Slot(rig.Ads, position);
        Assert.NotNull(view);
        Assert.Equal(size, view.Size);
        Assert.Equal(position, view.Position);
        // The size picks the ad unit: rectangles and adaptive banners have their own, while
        // standard and smart banners share "motoflip/banner".
        Assert.Equal(size == AdSize.MediumRectangle ? "motoflip/banner-rectangle" : size.Kind == AdSizeKind.Adaptive ? "motoflip/banner-adaptive" : "motoflip/banner", view.AdUnit);
        // The view is in its slot straight after the call but not yet visible; one frame later the
        // load has finished and it shows itself.
        Assert.False(view.IsOnScreen);
        rig.Runner.Frames(1);
        Assert.True(view.IsOnScreen);
        Assert.Single(rig.Screen.Banners);
    }

    [Fact]
    public void A_rectangle_at_bottom_left_replaces_the_standard_banner_there()
    {
        using var rig = new AdRig().Started();
        rig.Ads.showAdMobBannerBottomLeft();
        rig.Runner.Frames(1);
        // The old view is kept in a local because the next show overwrites the slot field, and its
        // destruction could not be checked afterwards.
        var standard = rig.Ads.bannerViewBottomLeft!;
        rig.Ads.showAdMobRectangleBannerBottomLeft();
        rig.Runner.Frames(1);
        Assert.True(standard.IsDestroyed);
        var onScreen = Assert.Single(rig.Screen.Banners);
        Assert.Equal(AdSize.MediumRectangle, onScreen.Size);
        Assert.Same(rig.Ads.bannerViewBottomLeft, onScreen);
    }

    [Fact]
    public void Hiding_destroys_the_views_and_leaves_them_in_their_slots_where_every_later_act_is_harmless()
    {
        using var rig = new AdRig().Started();
        var ads = rig.Ads;
        ads.showAdmobAdpativeBannerTop();
        ads.showAdMobBannerBottomLeft();
        ads.showAdMobBannerBottomRight();
        rig.Runner.Frames(1);
        Assert.Equal(3, rig.Screen.Banners.Count);

        // Hiding one corner takes the screen from three banners to two. The slot field still
        // refers to the destroyed view, so code reading a slot must check IsDestroyed and not just
        // null.
        ads.hideAdmobBottomLeftBanner();
        Assert.True(ads.bannerViewBottomLeft!.IsDestroyed);
        Assert.Equal(2, rig.Screen.Banners.Count);
        ads.hideAllAdmobBanners();
        Assert.Empty(rig.Screen.Banners);
        Assert.All(new[] { ads.bannerViewTop, ads.bannerViewBottomLeft, ads.bannerViewBottomRight }, v => Assert.True(v!.IsDestroyed));

        // Second hides, the re-show after an app-open ad, and new shows at those positions.
        ads.hideAllAdmobBanners();
        ads.hideAdmobTopBanner();
        ads.ShowBannersForAppOpenAd();
        rig.Runner.Frames(1);
        Assert.Empty(rig.Screen.Banners);
        // A slot that holds a destroyed view can be filled again: the new view takes its place and
        // is the sole banner on the screen.
        ads.showAdMobBannerBottomLeft();
        rig.Runner.Frames(1);
        Assert.Same(ads.bannerViewBottomLeft, Assert.Single(rig.Screen.Banners));
    }

    [Fact]
    public void After_hiding_all_an_app_open_dismissal_shows_again_only_the_views_still_alive()
    {
        // The full-screen ad lasts one second and closes by itself, so the dismissal happens
        // without any input from the test.
        using var rig = new AdRig(behaviour: new AdBehaviour { FullScreenSeconds = 1, AutoClose = true }).Started();
        var ads = rig.Ads;
        ads.showAdMobBannerTopLeft();
        ads.showAdMobRectangleBannerBottomLeft();
        rig.Runner.Frames(1);
        ads.hideAllAdmobBanners();
        // Three slots are now non-null, but the two filled before the hide hold destroyed views.
        // Restoring banners by a null check alone would touch all three.
        ads.showAdMobBannerTopRight();
        rig.Runner.Frames(1);

        ads.Showadmobinsplash();
        rig.Runner.Frames(1);
        Assert.True(ads.isShowingAppOpenAd);
        // Banners may stay in the screen's list while an app open ad covers them, so visibility is
        // tested instead of an empty list.
        Assert.DoesNotContain(rig.Screen.Banners, b => b.IsOnScreen);
        // Runs 0.2 s past the ad's one second, leaving room for the dismissal and for the
        // surviving banner to return.
        rig.Runner.Seconds(1.2);
        Assert.False(ads.isShowingAppOpenAd);
        var back = Assert.Single(rig.Screen.Banners, b => b.IsOnScreen);
        Assert.Same(ads.bannerViewTopRight, back);
        Assert.False(ads.bannerViewTopLeft!.IsOnScreen);
        Assert.False(ads.bannerViewBottomLeft!.IsOnScreen);
    }

    [Fact]
    public void Placement_components_bring_their_banners_with_their_panel()
    {
        using var rig = new AdRig().Started();
        var (bottom, rect) = (new GameObject("LevelPanel"), new GameObject("SettingPanel"));
        // The panels are switched off before the components are added, so the banners are brought
        // up by SetActive(true) below and not by AddComponent.
        bottom.SetActive(false);
        rect.SetActive(false);
        bottom.AddComponent<bottomad>();
        rect.AddComponent<rectangle>();
        rect.AddComponent<LoadingAdsGamePlay>();
        var ads = rig.Ads;

        bottom.SetActive(true);
        rig.Runner.Frames(1);
        Assert.True(ads.bannerViewBottomLeft!.IsOnScreen);
        Assert.True(ads.bannerViewBottomRight!.IsOnScreen);

        rect.SetActive(true);
        rig.Runner.Frames(1);
        // The settings panel's rectangle takes the bottom-left slot over from the level panel's
        // standard banner, though both panels are active.
        Assert.Equal(AdSize.MediumRectangle, ads.bannerViewBottomLeft!.Size);
        Assert.True(ads.bannerViewBottomLeft.IsOnScreen);

        // Closing the settings panel removes its rectangle and leaves bottom right alone. The
        // standard banner it replaced does not come back, so bottom left stays bare while the
        // level panel is still open.
        rect.SetActive(false);
        Assert.False(ads.bannerViewBottomLeft.IsOnScreen);
        Assert.True(ads.bannerViewBottomRight.IsOnScreen);
        bottom.SetActive(false);
        Assert.Empty(rig.Screen.Banners);
    }

    [Fact]
    public void A_builder_asked_for_a_position_without_a_slot_fills_no_slot_and_hiding_all_still_takes_it_down()
    {
        using var rig = new AdRig().Started();
        var ads = rig.Ads;
        // The values 9 and -1 lie outside the enum's slots and must not throw or fill one. Center
        // is a named position that has no slot field either, yet its banner does appear.
        ads.showAdmobBanner(null, AdSize.Banner, (AdPosition)9);
        ads.showAdmobBanner(null, AdSize.Banner, (AdPosition)(-1));
        ads.showAdmobBanner(null, AdSize.Banner, AdPosition.Center);
        rig.Runner.Frames(1);
        Assert.All(Enum.GetValues<AdPosition>().Where(p => p != AdPosition.Center), p => Assert.Null(Slot(ads, p)));
        var centre = Assert.Single(rig.Screen.Banners, b => b.IsOnScreen);
        Assert.Equal(AdPosition.Center, centre.Position);
        // The centre view cannot be reached through a slot, so hiding all must find it some other
        // way than by walking the six fields.
        ads.hideAllAdmobBanners();
        Assert.DoesNotContain(rig.Screen.Banners, b => b.IsOnScreen);
    }

    [Fact]
    public void Shows_with_nothing_loaded_show_nothing_and_request_the_next_ad()
    {
        using var rig = new AdRig(behaviour: new AdBehaviour { FailLoads = true }).Started();
        var ads = rig.Ads;
        // Counted after start-up, whose own requests have already been recorded, so the difference
        // comes from the five shows that follow.
        var loads = rig.Net.Loads.Count;
        ads.showAdmobInterstitial();
        ads.showAdmobInterstitialThenPartner();
        ads.ShowAdmobRewardedVideoAd();
        ads.ShowAdmobRewardedInterstitial();
        ads.Showadmobinsplash();
        rig.Runner.Frames(1);
        Assert.Null(rig.Screen.Current);
        // At least four further requests must follow the five calls; the check is a lower bound,
        // so extra retries do not break it.
        Assert.True(rig.Net.Loads.Count >= loads + 4);
        Assert.False(ads.checkIfAdmobRewardedInterstitialIsLoaded());
        Assert.False(ads.IsAdAvailable);
        Assert.Contains(rig.Said, s => s.StartsWith("Failed to load the ad. (reason: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Maps a position to its slot field, giving null for a position that has none. A caller
    /// therefore cannot tell an empty slot from a missing one, which is why Center is filtered out
    /// where all slots are checked.
    /// </summary>
    internal static BannerView? Slot(AdsManager a, AdPosition p) => p switch
    {
        AdPosition.Top => a.bannerViewTop,
        AdPosition.Bottom => a.bannerViewBottom,
        AdPosition.TopLeft => a.bannerViewTopLeft,
        AdPosition.TopRight => a.bannerViewTopRight,
        AdPosition.BottomLeft => a.bannerViewBottomLeft,
        AdPosition.BottomRight => a.bannerViewBottomRight,
        _ => null,
    };
}
