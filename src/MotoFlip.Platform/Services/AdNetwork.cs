using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Services;

/// <summary>
/// The main ad network, simulated: banner views, interstitials, rewarded ads, rewarded
/// interstitials and app-open ads, each loaded for an ad unit and answered later on the main thread
/// (see <see cref="AdEventQueue"/>). Every ad it serves is a house ad painted from primitives; it
/// never goes on the internet. How it behaves (load delay, fill rate, failures, how long a
/// full-screen ad plays) is in <see cref="Behaviour"/>.
///
/// What callers may rely on: a load answers exactly once (loaded, or an error); a banner shows at
/// its position only once its ad has loaded and while it is not hidden; a destroyed banner is gone
/// for good and every later call on it does nothing; a full-screen ad object shows at most once
/// (show clears its loaded flag, a second show of a used rewarded interstitial or app-open ad
/// fails to present); a rewarded format reports its reward at most once, and only when the player
/// has watched to the end of its countdown.
/// </summary>
public sealed class AdNetwork
{
    /// <summary>The network's published test ad units: they always fill and their ads say "Test Ad".</summary>
    public static class TestAdUnits
    {
        public const string Banner = "test-ad-unit/banner";
        public const string Interstitial = "test-ad-unit/interstitial";
        public const string Rewarded = "test-ad-unit/rewarded";
        public const string RewardedInterstitial = "test-ad-unit/rewarded-interstitial";
        public const string AppOpen = "test-ad-unit/app-open";

        public static bool IsTest(string? adUnit) => adUnit is not null && adUnit.StartsWith("test-ad-unit/", StringComparison.Ordinal);
    }

    /// <summary>One request the network was asked for (tests read which ad unit each format used).</summary>
    public sealed record LoadRecord(string Format, string AdUnit);

    private const int KeptRecords = 512;

    private readonly Game _game;
    private Random _random;
    private readonly List<LoadRecord> _loads = [];
    private readonly List<Action<AdNetworkStatus>> _initWaiters = [];
    private int _creativeTurn;
    private bool _initStarted;

    public AdNetwork(Game game, AdEventQueue queue, AdScreen screen, AdBehaviour behaviour)
    {
        _game = game;
        Queue = queue;
        Screen = screen;
        Behaviour = behaviour;
        _random = new Random(unchecked(game.Settings.Seed * 7919 + 17));
        AppState = new AppStateNotifier(queue);
    }

    public AdBehaviour Behaviour { get; set; }

    /// <summary>A recorded run starts the network's draws afresh from its own seed (and so does its playback).</summary>
    public void Reseed(int seed) => _random = new Random(unchecked(seed * 7919 + 17));
    public AdEventQueue Queue { get; }
    public AdScreen Screen { get; }
    public AppStateNotifier AppState { get; }
    public bool IsInitialized { get; private set; }

    /// <summary>The last requests, oldest first (at most 512 are kept).</summary>
    public IReadOnlyList<LoadRecord> Loads => _loads;

    /// <summary>Starts the network; <paramref name="onComplete"/> runs once it has started (later calls answer at once, still queued).</summary>
    public void Initialize(Action<AdNetworkStatus>? onComplete)
    {
        if (IsInitialized)
        {
            if (onComplete is not null) Queue.Post("initialised", () => onComplete(AdNetworkStatus.Ready));
            return;
        }
        if (onComplete is not null) _initWaiters.Add(onComplete);
        if (_initStarted) return;
        _initStarted = true;
        Queue.Post("initialise", () =>
        {
            IsInitialized = true;
            _game.Log.Info("Ad network started (house ads, simulated).");
            var waiters = _initWaiters.ToArray();
            _initWaiters.Clear();
            foreach (var w in waiters) w(AdNetworkStatus.Ready);
        }, Behaviour.LoadDelaySeconds);
    }

    /// <summary>The anchored adaptive banner size for the current orientation at a width in dp.</summary>
    public AdSize AdaptiveBannerSize(int widthDp)
    {
        var o = _game.App.Device.Orientation;
        return AdSize.AnchoredAdaptive(widthDp, o is not (ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown));
    }

    /// <summary>The full screen width in dp, for adaptive banners.</summary>
    public static int FullWidthDp => AdSize.ScreenWidthDp;

    public BannerView CreateBanner(string? adUnitId, AdSize size, AdPosition position) => new(this, adUnitId ?? "", size, position);
    public InterstitialAd CreateInterstitial(string? adUnitId) => new(this, adUnitId ?? "");
    public RewardedAd CreateRewarded(string? adUnitId) => new(this, adUnitId ?? "");

    /// <summary>Loads a rewarded interstitial; the completion gets the ad or an error, never both.</summary>
    public void LoadRewardedInterstitial(string? adUnitId, AdRequest? request, Action<RewardedInterstitialAd?, AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var unit = adUnitId ?? "";
        RequestFill("rewarded interstitial", unit, request, (creative, error) =>
        {
            if (error is not null) completion(null, error);
            else completion(new RewardedInterstitialAd(this, unit, creative!), null);
        });
    }

    /// <summary>Loads an app-open ad for an orientation; the completion gets the ad or an error, never both.</summary>
    public void LoadAppOpen(string? adUnitId, ScreenOrientation orientation, AdRequest? request, Action<AppOpenAd?, AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        var unit = adUnitId ?? "";
        RequestFill("app open", unit, request, (creative, error) =>
        {
            if (error is not null) completion(null, error);
            else completion(new AppOpenAd(this, unit, orientation, creative!), null);
        });
    }

    /// <summary>
    /// The one place every load goes through: checks the request, then answers after the load delay
    /// with a creative or an error, as the behaviour says.
    /// </summary>
    internal void RequestFill(string format, string adUnit, AdRequest? request, Action<AdCreative?, AdError?> answer)
    {
        _loads.Add(new LoadRecord(format, adUnit));
        if (_loads.Count > KeptRecords) _loads.RemoveRange(0, _loads.Count - KeptRecords);
        AdError? error = null;
        if (request is null) error = new AdError(AdErrorCode.InvalidRequest, "No ad request was given.");
        else if (string.IsNullOrWhiteSpace(adUnit)) error = new AdError(AdErrorCode.InvalidRequest, "The ad unit id is empty.");
        else if (Behaviour.FailLoads) error = new AdError(AdErrorCode.NetworkError, "The network could not be reached.");
        else if (!(Queue.Script?.Filled(format + " load") ?? TestAdUnits.IsTest(adUnit) || _random.NextDouble() < Behaviour.FillRate))
            error = new AdError(AdErrorCode.NoFill, "No ad to show.");
        var creative = error is null ? NextCreative() : null;
        // The answer's name says how the load went, so a recorded run keeps (and its playback gives) the same.
        Queue.Post(error is null ? format + " load" : $"{format} load failed ({error.Code})", () =>
        {
            if (error is not null) _game.Log.Info($"Ad network: {format} load failed ({error.Code}).");
            answer(creative, error);
        }, Behaviour.LoadDelaySeconds);
    }

    private AdCreative NextCreative() => Screen.HouseAds.Next(ref _creativeTurn);

    /// <summary>Puts a full-screen ad up unless the behaviour fails shows or another ad is on screen.</summary>
    internal AdError? Present(FullScreenAd ad)
    {
        if (Behaviour.FailShows) return new AdError(AdErrorCode.InternalError, "The ad could not be presented.");
        if (!Screen.TryPresent(ad)) return new AdError(AdErrorCode.AnotherAdShowing, "Another ad is already on screen.");
        _game.Log.Info($"Ad network: showing {Describe(ad.Kind)}.");
        return null;
    }

    internal FullScreenAd MakeFullScreen(FullScreenKind kind, AdCreative creative, string adUnit, bool rewarded,
        Action presented, Action finished, Action<bool> closed, Action clicked) => new()
        {
            Kind = kind,
            Creative = creative,
            IsTest = TestAdUnits.IsTest(adUnit),
            Duration = Behaviour.DurationFor(rewarded),
            AutoClose = Behaviour.AutoClose,
            Rewarded = rewarded,
            Presented = presented,
            Finished = finished,
            ClosedBy = closed,
            Clicked = clicked,
        };

    internal void Info(string message) => _game.Log.Info(message);

    private static string Describe(FullScreenKind kind) => kind switch
    {
        FullScreenKind.Interstitial => "an interstitial",
        FullScreenKind.Rewarded => "a rewarded ad",
        FullScreenKind.RewardedInterstitial => "a rewarded interstitial",
        FullScreenKind.AppOpen => "an app-open ad",
        _ => "an ad",
    };

    /// <summary>Tells the app-state notifier where the app is (the window's focus, or a test).</summary>
    public void ReportAppState(AppState state) => AppState.Report(state);
}

/// <summary>How the network's start went. The house network always starts.</summary>
public enum AdNetworkStatus { Ready }

/// <summary>Tells its handlers when the app goes to the background (0) or comes back to the foreground (1), on the main thread.</summary>
public sealed class AppStateNotifier(AdEventQueue queue)
{
    public AppState Current { get; private set; } = AppState.Foreground;

    public event Action<AppState>? StateChanged;

    /// <summary>The host (or a test) says where the app is now; only a change is passed on.</summary>
    public void Report(AppState state)
    {
        if (state == Current) return;
        Current = state;
        queue.Post("app state " + state, () => StateChanged?.Invoke(state));
    }
}
