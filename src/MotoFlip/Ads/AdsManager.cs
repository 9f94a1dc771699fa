using System.Globalization;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;

namespace MotoFlip.Ads;

/// <summary>
/// The ad service: one per run of the game, made by the splash scene and kept across every scene
/// load. It owns every ad the game shows, over the main network (banners at six positions in four
/// kinds, a rotating interstitial, a rewarded video, a rewarded interstitial, an app-open ad) and
/// the partner network (an interstitial placement shown while a run is paused). Other components
/// call its operations through <see cref="instance"/> and show <see cref="interstialcanvas"/> for
/// the interstitial countdown. Every network event reaches it on the main thread.
///
/// The network handlers below run from the ad event queue at the end of a frame's hooks; they must
/// not wait or load scenes. A second copy (the splash scene loaded again) destroys itself in its
/// creation hook and requests nothing.
/// </summary>
public sealed class AdsManager : Component, IPartnerAdsInitializationListener, IPartnerAdsLoadListener, IPartnerAdsShowListener
{
    /// <summary>The game id the partner network is started with in test mode.</summary>
    public const string TestGameId = "1000001";

    [ThreadStatic] private static AdsManager? _instance;

    /// <summary>The registered ad service (per thread, like the running game).</summary>
    public static AdsManager? instance { get => _instance; set => _instance = value; }

    public BannerView? bannerViewTop;
    public BannerView? bannerViewBottom;
    public BannerView? bannerViewTopLeft;
    public BannerView? bannerViewTopRight;
    public BannerView? bannerViewBottomLeft;
    public BannerView? bannerViewBottomRight;
    public InterstitialAd? interstitialAd0;
    public RewardedInterstitialAd? rewardedInterstitialAD;
    public RewardedAd? videoAD;
    public AppOpenAd? thisAppOpenAd;
    public ScreenOrientation screenOrientationForAppOpenAd = ScreenOrientation.LandscapeLeft;
    public bool showAppOpenAd;
    public GameObject? interstialcanvas;
    public string? admobBannerIds;
    public string? admobAdaptiveBannerIds;
    public string? admobBannerLargeId;
    public string?[]? admobInterstitialIds;
    public string? admobRewardedInterstitialID;
    public string? admobRewardedVideoID;
    public string? appOpenAdID;
    public bool ShowTestAds;
    public bool isAdAlreadyShowing;
    public int currentIndex;
    public string? _androidGameId;
    public string? _iOSGameId;
    public string? InterestialPlacement;
    public string? RewardedPlacement;
    public string? Bannerplacement;
    public string? _gameId;
    public bool isShowingAppOpenAd;

    private AdNetwork? _admob;
    private PartnerAdNetwork? _partner;
    private bool _registered;
    private AppOpenAd? _wiredAppOpenAd;
    private bool _listeningToAppState;
    private Action<AdDrawList, float, float>? _countdownPainter;
    // Views made for a position that has no slot (only the centre can be); hiding all takes them down too.
    private readonly List<BannerView> _unslotted = [];

    /// <summary>The registered ad service if it is alive in the running game, else null (a scene started without the splash has none).</summary>
    public static AdsManager? Live =>
        instance is { } s && !s.IsDestroyed && s.GameObject.Game == Game.CurrentOrNull ? s : null;

    // ---- start-up ----------------------------------------------------------------------------

    protected override void Awake()
    {
        if (instance is { } other && other != this && !other.IsDestroyed && other.GameObject.Game == GameObject.Game)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        _registered = true;

        if (ShowTestAds)
        {
            _gameId = TestGameId;
            if (string.IsNullOrEmpty(InterestialPlacement)) InterestialPlacement = "Interstitial_Android";
            if (string.IsNullOrEmpty(RewardedPlacement)) RewardedPlacement = "Rewarded_Android";
            if (string.IsNullOrEmpty(Bannerplacement)) Bannerplacement = "Banner_Android";
        }
        else
        {
            _gameId = OperatingSystem.IsIOS() ? _iOSGameId : _androidGameId;
            InterestialPlacement ??= "";
            RewardedPlacement ??= "";
            Bannerplacement ??= "";
        }
        checkForAdIds();
        SceneFlow.KeepAcrossLoads(GameObject);

        _admob = GameObject.Game.Services.Get<AdNetwork>();
        _partner = GameObject.Game.Services.Get<PartnerAdNetwork>();
        if (_admob is null || _partner is null)
        {
            GameObject.Game.Log.Error("The ad networks are not installed; the ad service shows no ads.");
            return;
        }
        _admob.Initialize(onInitializationComp);
        _partner.Initialize(_gameId, ShowTestAds, this);
        if (interstialcanvas?.GetComponentInChildren<interstialads>(includeInactive: true) is { } countdown)
            _countdownPainter = CountdownPanelView.Attach(_admob.Screen, countdown);
    }

    protected override void OnDestroy()
    {
        if (!_registered) return;
        foreach (var view in Slots()) view?.Destroy();
        foreach (var view in _unslotted) view.Destroy();
        _unslotted.Clear();
        if (_listeningToAppState && _admob is not null) _admob.AppState.StateChanged -= OnAppStateChanged;
        _listeningToAppState = false;
        if (_admob is not null) CountdownPanelView.Detach(_admob.Screen, _countdownPainter);
        if (instance == this) instance = null;
    }

    /// <summary>The main network has started: every full-screen format is requested at once.</summary>
    public void onInitializationComp(AdNetworkStatus status)
    {
        if (IsDestroyed) return;
        LoadVideoAD();
        loadAdmobRewardedInterstitial();
        loadAdMobInterstital0();
        LoadAppOpenAd();
        if (showAppOpenAd)
        {
            LoadAppOpenAd();
            if (_admob is not null && !_listeningToAppState)
            {
                _admob.AppState.StateChanged += OnAppStateChanged;
                _listeningToAppState = true;
            }
        }
    }

    /// <summary>Empty interstitial, rewarded and app-open ad units fall back to the test units; banners fall back when built.</summary>
    public void checkForAdIds()
    {
        admobInterstitialIds ??= [];
        for (var i = 0; i < admobInterstitialIds.Length; i++)
            if (string.IsNullOrEmpty(admobInterstitialIds[i])) admobInterstitialIds[i] = AdNetwork.TestAdUnits.Interstitial;
        if (string.IsNullOrEmpty(admobRewardedInterstitialID)) admobRewardedInterstitialID = AdNetwork.TestAdUnits.RewardedInterstitial;
        if (string.IsNullOrEmpty(admobRewardedVideoID)) admobRewardedVideoID = AdNetwork.TestAdUnits.Rewarded;
        if (string.IsNullOrEmpty(appOpenAdID)) appOpenAdID = AdNetwork.TestAdUnits.AppOpen;
    }

    public void OnInitializationComplete() => Say("Partner ads initialization complete.");

    public void OnInitializationFailed(PartnerInitializationError error, string message) =>
        Say($"Partner ads initialization failed: {error} - {message}");

    // ---- banners -----------------------------------------------------------------------------

    public void showAdMobBannerTop() => ShowAt(AdPosition.Top, BannerKind.Standard);
    public void showAdMobBannerBottom() => ShowAt(AdPosition.Bottom, BannerKind.Standard);
    public void showAdMobBannerTopLeft() => ShowAt(AdPosition.TopLeft, BannerKind.Standard);
    public void showAdMobBannerTopRight() => ShowAt(AdPosition.TopRight, BannerKind.Standard);
    public void showAdMobBannerBottomLeft() => ShowAt(AdPosition.BottomLeft, BannerKind.Standard);
    public void showAdMobBannerBottomRight() => ShowAt(AdPosition.BottomRight, BannerKind.Standard);

    public void showAdMobRectangleBannerTop() => ShowAt(AdPosition.Top, BannerKind.Rectangle);
    public void showAdMobRectangleBannerBottom() => ShowAt(AdPosition.Bottom, BannerKind.Rectangle);
    public void showAdMobRectangleBannerTopLeft() => ShowAt(AdPosition.TopLeft, BannerKind.Rectangle);
    public void showAdMobRectangleBannerTopRight() => ShowAt(AdPosition.TopRight, BannerKind.Rectangle);
    public void showAdMobRectangleBannerBottomLeft() => ShowAt(AdPosition.BottomLeft, BannerKind.Rectangle);
    public void showAdMobRectangleBannerBottomRight() => ShowAt(AdPosition.BottomRight, BannerKind.Rectangle);

    public void showAdMobSmartBannerTop() => ShowAt(AdPosition.Top, BannerKind.Smart);
    public void showAdMobSmartBannerBottom() => ShowAt(AdPosition.Bottom, BannerKind.Smart);
    public void showAdMobSmartBannerTopLeft() => ShowAt(AdPosition.TopLeft, BannerKind.Smart);
    public void showAdMobSmartBannerTopRight() => ShowAt(AdPosition.TopRight, BannerKind.Smart);
    public void showAdMobSmartBannerBottomLeft() => ShowAt(AdPosition.BottomLeft, BannerKind.Smart);
    public void showAdMobSmartBannerBottomRight() => ShowAt(AdPosition.BottomRight, BannerKind.Smart);

    public void showAdmobAdpativeBannerTop() => ShowAt(AdPosition.Top, BannerKind.Adaptive);
    public void showAdmobAdpativeBannerBottom() => ShowAt(AdPosition.Bottom, BannerKind.Adaptive);
    public void showAdmobAdpativeBannerTopLeft() => ShowAt(AdPosition.TopLeft, BannerKind.Adaptive);
    public void showAdmobAdpativeBannerTopRight() => ShowAt(AdPosition.TopRight, BannerKind.Adaptive);
    public void showAdmobAdpativeBannerBottomLeft() => ShowAt(AdPosition.BottomLeft, BannerKind.Adaptive);
    public void showAdmobAdpativeBannerBottomRight() => ShowAt(AdPosition.BottomRight, BannerKind.Adaptive);

    private enum BannerKind { Standard, Rectangle, Smart, Adaptive }

    /// <summary>A position operation: the slot's old view goes (no hide first), then the kind's builder makes the new one.</summary>
    private void ShowAt(AdPosition position, BannerKind kind)
    {
        var old = GetSlot(position);
        old?.Destroy();
        switch (kind)
        {
            case BannerKind.Standard: showAdmobBanner(old, AdSize.Banner, position); break;
            case BannerKind.Smart: showAdmobBanner(old, AdSize.SmartBanner, position); break;
            case BannerKind.Rectangle: showAdmobBannerRectangle(old, AdSize.MediumRectangle, position); break;
            case BannerKind.Adaptive:
                showAdmobBannerAdaptive(old, _admob?.AdaptiveBannerSize(AdNetwork.FullWidthDp) ?? AdSize.Banner, position);
                break;
        }
    }

    /// <summary>Builds a standard or smart banner at a position (the view passed in is not read).</summary>
    public void showAdmobBanner(BannerView? view, AdSize size, AdPosition position) => BuildBanner(admobBannerIds, size, position);

    public void showAdmobBannerRectangle(BannerView? view, AdSize size, AdPosition position) => BuildBanner(admobBannerLargeId, size, position);

    public void showAdmobBannerAdaptive(BannerView? view, AdSize size, AdPosition position) => BuildBanner(admobAdaptiveBannerIds, size, position);

    private void BuildBanner(string? configured, AdSize size, AdPosition position)
    {
        if (_admob is null || IsDestroyed) return;
        var request = new AdRequest();
        var unit = ShowTestAds || string.IsNullOrEmpty(configured) ? AdNetwork.TestAdUnits.Banner : configured;
        var view = _admob.CreateBanner(unit, size, position);
        view.LoadAd(request);
        if ((int)position is >= 0 and <= 5) SetSlot(position, view);
        else
        {
            _unslotted.RemoveAll(v => v.IsDestroyed);
            _unslotted.Add(view);
        }
    }

    public void hideAdmobTopBanner() => hideAdMobBanner(bannerViewTop);
    public void hideAdmobBottomBanner() => hideAdMobBanner(bannerViewBottom);
    public void hideAdmobTopLeftBanner() => hideAdMobBanner(bannerViewTopLeft);
    public void hideAdmobTopRightBanner() => hideAdMobBanner(bannerViewTopRight);
    public void hideAdmobBottomLeftBanner() => hideAdMobBanner(bannerViewBottomLeft);
    public void hideAdmobBottomRightBanner() => hideAdMobBanner(bannerViewBottomRight);

    public void hideAllAdmobBanners()
    {
        hideAdMobBanner(bannerViewTop);
        hideAdMobBanner(bannerViewBottom);
        hideAdMobBanner(bannerViewBottomLeft);
        hideAdMobBanner(bannerViewBottomRight);
        hideAdMobBanner(bannerViewTopLeft);
        hideAdMobBanner(bannerViewTopRight);
        foreach (var v in _unslotted) hideAdMobBanner(v);
        _unslotted.Clear();
    }

    /// <summary>Hides, then destroys a view. The slot keeps the destroyed view; every later act on it does nothing.</summary>
    public void hideAdMobBanner(BannerView? view)
    {
        if (view is null) return;
        view.Hide();
        view.Destroy();
    }

    private BannerView? GetSlot(AdPosition position) => position switch
    {
        AdPosition.Top => bannerViewTop,
        AdPosition.Bottom => bannerViewBottom,
        AdPosition.TopLeft => bannerViewTopLeft,
        AdPosition.TopRight => bannerViewTopRight,
        AdPosition.BottomLeft => bannerViewBottomLeft,
        AdPosition.BottomRight => bannerViewBottomRight,
        _ => null,
    };

    private void SetSlot(AdPosition position, BannerView view)
    {
        switch (position)
        {
            case AdPosition.Top: bannerViewTop = view; break;
            case AdPosition.Bottom: bannerViewBottom = view; break;
            case AdPosition.TopLeft: bannerViewTopLeft = view; break;
            case AdPosition.TopRight: bannerViewTopRight = view; break;
            case AdPosition.BottomLeft: bannerViewBottomLeft = view; break;
            case AdPosition.BottomRight: bannerViewBottomRight = view; break;
        }
    }

    private BannerView?[] Slots() => [bannerViewTop, bannerViewBottom, bannerViewTopLeft, bannerViewTopRight, bannerViewBottomLeft, bannerViewBottomRight];

    // ---- interstitial ------------------------------------------------------------------------

    /// <summary>
    /// Requests the next interstitial. In test mode always a new one for the test unit. Otherwise a
    /// new one only when the current one is not loaded, for the entry at <see cref="currentIndex"/>
    /// (an empty entry makes none); either way the rotation moves on by one.
    /// </summary>
    public void loadAdMobInterstital0()
    {
        if (_admob is null || IsDestroyed) return;
        if (ShowTestAds)
        {
            interstitialAd0 = NewInterstitial(AdNetwork.TestAdUnits.Interstitial);
            return;
        }
        var ids = admobInterstitialIds;
        if (ids is null || ids.Length == 0)
        {
            Say("No interstitial ad units are configured; no interstitial is requested.");
            return;
        }
        // The rotation index is a scene value; one outside the list is brought back into it.
        currentIndex = ((currentIndex % ids.Length) + ids.Length) % ids.Length;
        if (interstitialAd0 is null || !interstitialAd0.IsLoaded())
        {
            var id = ids[currentIndex];
            if (!string.IsNullOrEmpty(id)) interstitialAd0 = NewInterstitial(id);
        }
        currentIndex++;
        if (currentIndex >= ids.Length) currentIndex = 0;
    }

    private InterstitialAd NewInterstitial(string adUnit)
    {
        var ad = _admob!.CreateInterstitial(adUnit);
        ad.Closed += InterstitialAD_OnAdClosed0;
        ad.ImpressionRecorded += InterstitialAd0_OnAdDidRecordImpression;
        ad.LoadAd(new AdRequest());
        return ad;
    }

    public void InterstitialAD_OnAdClosed0()
    {
        if (IsDestroyed) return;
        loadAdMobInterstital0();
        isAdAlreadyShowing = false;
    }

    public void InterstitialAd0_OnAdDidRecordImpression()
    {
        if (!IsDestroyed) isAdAlreadyShowing = true;
    }

    /// <summary>Shows the interstitial (the network decides what happens if it has not loaded), then requests the next.</summary>
    public void showAdmobInterstitial()
    {
        if (interstitialAd0 is null || IsDestroyed) return;
        interstitialAd0.Show();
        loadAdMobInterstital0();
    }

    public void showPartnerThenAdmobInterstitial() => showAdmobInterstitial();

    public void showAdmobInterstitialThenPartner()
    {
        if (interstitialAd0 is null || IsDestroyed) return;
        if (interstitialAd0.IsLoaded()) interstitialAd0.Show();
        loadAdMobInterstital0();
    }

    public void showPartner()
    {
    }

    // ---- rewarded ----------------------------------------------------------------------------

    /// <summary>Shows a rewarded ad: the rewarded interstitial on a device above the memory figures, else the video if loaded (else one is requested).</summary>
    public void rewardshow()
    {
        if (IsDestroyed) return;
        var device = GameObject.Game.App.Device;
        if (device.GraphicsMemoryMb > 2 && device.SystemMemoryMb > 2)
        {
            if (rewardedInterstitialAD is null)
            {
                // None held: the start-up load found no fill, or every later one failed. Asking
                // again here is what keeps the offers alive for the rest of the game's run.
                loadAdmobRewardedInterstitial();
                TellNoRewardedAd();
                return;
            }
            ShowAdmobRewardedInterstitial();
            return;
        }
        if (videoAD is not null && videoAD.IsLoaded()) videoAD.Show();
        else
        {
            LoadVideoAD();
            TellNoRewardedAd();
        }
    }

    /// <summary>The scene's offer tells the player that no ad can be had right now (instead of the press doing nothing).</summary>
    private void TellNoRewardedAd()
    {
        Say("Rewarded offer pressed, but no rewarded ad is ready; another is requested.");
        AdSeams.LiveRewardedOffer?.NoAdAvailable();
    }

    public void ShowAdmobRewardedInterstitial() => rewardedInterstitialAD?.Show(userEarnedRewardCallback);

    public void userEarnedRewardCallback(AdReward reward) => RewardDispatch();

    public void VideoAD_OnAdRewarded(AdReward reward) => RewardDispatch();

    /// <summary>
    /// The reward dispatch: the scene's rewarded-offer button pays the reward of its stored code.
    /// Without a live button (none in this scene yet, or its scene is gone) nothing is paid.
    /// </summary>
    private void RewardDispatch()
    {
        if (IsDestroyed) return;
        var offer = AdSeams.LiveRewardedOffer;
        if (offer is null)
        {
            Say("Reward earned, but no rewarded offer is in this scene; nothing is paid.");
            return;
        }
        offer.RunRewardDispatch();
    }

    public void loadAdmobRewardedInterstitial()
    {
        if (_admob is null || IsDestroyed) return;
        var request = new AdRequest();
        _admob.LoadRewardedInterstitial(ShowTestAds ? AdNetwork.TestAdUnits.RewardedInterstitial : admobRewardedInterstitialID, request, adLoadCallback);
    }

    public void adLoadCallback(RewardedInterstitialAd? ad, AdError? error)
    {
        if (error is not null || ad is null || IsDestroyed) return;
        rewardedInterstitialAD = ad;
        ad.Paid += RewardedInterstitialAD_OnPaidEvent;
        ad.Dismissed += RewardedInterstitialAD_OnAdDidDismissFullScreenContent;
        ad.FailedToPresent += RewardedInterstitialAD_OnAdFailedToPresentFullScreenContent;
        ad.Presented += RewardedInterstitialAD_OnAdDidPresentFullScreenContent;
    }

    public void RewardedInterstitialAD_OnPaidEvent(AdValue value)
    {
    }

    public void RewardedInterstitialAD_OnAdDidDismissFullScreenContent()
    {
        if (IsDestroyed) return;
        isAdAlreadyShowing = false;
        loadAdmobRewardedInterstitial();
    }

    public void RewardedInterstitialAD_OnAdFailedToPresentFullScreenContent(AdError error)
    {
        if (IsDestroyed) return;
        loadAdmobRewardedInterstitial();
        TellNoRewardedAd();
    }

    public void RewardedInterstitialAD_OnAdDidPresentFullScreenContent()
    {
        if (!IsDestroyed) isAdAlreadyShowing = true;
    }

    public bool checkIfAdmobRewardedInterstitialIsLoaded() => rewardedInterstitialAD is not null;

    public void LoadVideoAD()
    {
        if (_admob is null || IsDestroyed) return;
        if (videoAD is not null && videoAD.IsLoaded()) return;
        videoAD = _admob.CreateRewarded(ShowTestAds ? AdNetwork.TestAdUnits.Rewarded : admobRewardedVideoID);
        videoAD.UserEarnedReward += VideoAD_OnAdRewarded;
        videoAD.Closed += VideoAD_OnAdClosed;
        videoAD.ImpressionRecorded += VideoAD_OnAdDidRecordImpression;
        videoAD.LoadAd(new AdRequest());
    }

    public void VideoAD_OnAdClosed()
    {
        if (IsDestroyed) return;
        isAdAlreadyShowing = false;
        LoadVideoAD();
    }

    public void VideoAD_OnAdDidRecordImpression()
    {
        if (!IsDestroyed) isAdAlreadyShowing = true;
    }

    public void ShowAdmobRewardedVideoAd()
    {
        if (videoAD is not null && videoAD.IsLoaded()) videoAD.Show();
        else LoadVideoAD();
    }

    public bool CheckIfAdmobRewardedVideoIsReady()
    {
        if (videoAD is null) return false;
        if (videoAD.IsLoaded()) return true;
        LoadVideoAD();
        return false;
    }

    // ---- app-open ad -------------------------------------------------------------------------

    public bool IsAdAvailable => thisAppOpenAd is not null;

    public void LoadAppOpenAd()
    {
        if (_admob is null || IsDestroyed) return;
        var request = new AdRequest();
        _admob.LoadAppOpen(ShowTestAds ? AdNetwork.TestAdUnits.AppOpen : appOpenAdID, screenOrientationForAppOpenAd, request, (ad, error) =>
        {
            if (IsDestroyed) return;
            if (error is not null || ad is null)
            {
                Say(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error?.GetMessage()));
                return;
            }
            thisAppOpenAd = ad;
        });
    }

    /// <summary>The app came back to the foreground: the app-open ad, if it is enabled and no other full-screen ad is up.</summary>
    public void OnAppStateChanged(AppState state)
    {
        if (IsDestroyed) return;
        if (state == AppState.Foreground && showAppOpenAd && !isAdAlreadyShowing) ShowAdmobAppOpenAd();
    }

    /// <summary>The splash's ad, five seconds after the splash started (whatever <see cref="showAppOpenAd"/> holds).</summary>
    public void Showadmobinsplash() => ShowAdmobAppOpenAd();

    public void ShowAdmobAppOpenAd()
    {
        if (IsDestroyed) return;
        if (thisAppOpenAd is null)
        {
            LoadAppOpenAd();
            if (thisAppOpenAd is null) return;
        }
        if (isShowingAppOpenAd) return;
        var ad = thisAppOpenAd;
        // The events are wired once per ad: showing the same ad again must not double every handler.
        if (_wiredAppOpenAd != ad)
        {
            ad.Dismissed += HandleAdDidDismissFullScreenContentForAppOpenAd;
            ad.FailedToPresent += HandleAdFailedToPresentFullScreenContentForAppOpenAd;
            ad.Presented += HandleAdDidPresentFullScreenContentForAppOpenAd;
            ad.ImpressionRecorded += HandleAdDidRecordImpressionForAppOpenAd;
            ad.Paid += HandlePaidEventForAppOpenAd;
            _wiredAppOpenAd = ad;
        }
        ad.Show();
        HideBannersForAppOpenAd();
    }

    public void HideBannersForAppOpenAd()
    {
        bannerViewTop?.Hide();
        bannerViewTopLeft?.Hide();
        bannerViewTopRight?.Hide();
        bannerViewBottom?.Hide();
        bannerViewBottomLeft?.Hide();
        bannerViewBottomRight?.Hide();
    }

    /// <summary>Shows again every slot's view; a destroyed view ignores it and stays gone.</summary>
    public void ShowBannersForAppOpenAd()
    {
        bannerViewTop?.Show();
        bannerViewTopLeft?.Show();
        bannerViewTopRight?.Show();
        bannerViewBottom?.Show();
        bannerViewBottomLeft?.Show();
        bannerViewBottomRight?.Show();
    }

    public void HandleAdDidPresentFullScreenContentForAppOpenAd()
    {
        if (IsDestroyed) return;
        Say("Displayed app open ad");
        isShowingAppOpenAd = true;
    }

    public void HandleAdDidDismissFullScreenContentForAppOpenAd()
    {
        if (IsDestroyed) return;
        Say("Closed app open ad");
        thisAppOpenAd = null;
        isShowingAppOpenAd = false;
        LoadAppOpenAd();
        ShowBannersForAppOpenAd();
    }

    public void HandleAdFailedToPresentFullScreenContentForAppOpenAd(AdError error)
    {
        if (IsDestroyed) return;
        Say(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", error.GetMessage()));
        thisAppOpenAd = null;
        LoadAppOpenAd();
        ShowBannersForAppOpenAd();
    }

    public void HandleAdDidRecordImpressionForAppOpenAd()
    {
        if (!IsDestroyed) Say("Recorded ad impression");
    }

    public void HandlePaidEventForAppOpenAd(AdValue value)
    {
        if (!IsDestroyed) Say(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.ValueMicros));
    }

    // ---- partner network ---------------------------------------------------------------------

    /// <summary>The partner interstitial has been asked for and will come (it shows as soon as it has loaded).</summary>
    public bool PartnerInterstitialOnItsWay => !IsDestroyed && _partner?.IsLoading(InterestialPlacement ?? "") == true;

    /// <summary>The interstitial countdown holds the screen: it counts, or the ad it asked for is still to come. Taps and keys wait.</summary>
    public bool CountdownHolds => interstialcanvas is { ActiveInHierarchy: true } c && c.GetComponent<interstialads>() is { HoldsScreen: true };

    /// <summary>Loads the partner interstitial placement; it is shown as soon as it has loaded.</summary>
    public void LoadInerstitialAd()
    {
        if (!IsDestroyed) _partner?.Load(InterestialPlacement, this);
    }

    public void LoadRewardedAd()
    {
        if (!IsDestroyed) _partner?.Load(RewardedPlacement, this);
    }

    public void OnPartnerAdsAdLoaded(string placementId)
    {
        if (IsDestroyed) return;
        Say("OnPartnerAdsAdLoaded");
        _partner?.Show(placementId, this);
    }

    public void OnPartnerAdsFailedToLoad(string placementId, PartnerLoadError error, string message) =>
        Say("Error showing Ad Unit " + placementId + ": " + error + " - " + message);

    public void OnPartnerAdsShowFailure(string placementId, PartnerShowError error, string message) => Say("OnPartnerAdsShowFailure");

    /// <summary>A partner ad started: game time stops until it completes, and the partner banner steps aside.</summary>
    public void OnPartnerAdsShowStart(string placementId)
    {
        if (IsDestroyed) return;
        Say("OnPartnerAdsShowStart");
        GameObject.Game.Time.TimeScale = 0;
        _partner?.Banner.Hide(destroy: false);
    }

    public void OnPartnerAdsShowClick(string placementId) => Say("OnPartnerAdsShowClick");

    public void OnPartnerAdsShowComplete(string placementId, PartnerShowCompletionState showCompletionState)
    {
        if (IsDestroyed) return;
        Say("OnPartnerAdsShowComplete " + showCompletionState);
        if (placementId == RewardedPlacement && showCompletionState == PartnerShowCompletionState.Completed) Say("rewared Player");
        GameObject.Game.Time.TimeScale = 1;
    }

    public void LoadBannerAd()
    {
        if (_partner is null || IsDestroyed) return;
        _partner.Banner.SetPosition(PartnerBannerPosition.BottomCenter);
        _partner.Banner.Load(Bannerplacement, OnBannerLoaded, OnBannerError);
    }

    public void OnBannerLoaded() => _partner?.Banner.Show(Bannerplacement);

    public void OnBannerError(string message)
    {
    }

    private void Say(string line)
    {
        if (GameObject is not null) GameObject.Game.Log.Info(line);
    }
}
