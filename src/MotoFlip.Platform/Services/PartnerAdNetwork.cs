using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Services;

/// <summary>Why the partner network did not start.</summary>
public enum PartnerInitializationError { InvalidArgument, InternalError }

/// <summary>Why a placement did not load.</summary>
public enum PartnerLoadError { NotInitialized, InvalidArgument, NoFill, InternalError }

/// <summary>Why a placement did not show.</summary>
public enum PartnerShowError { NotReady, NotInitialized, InvalidArgument, AlreadyShowing, InternalError }

/// <summary>How a shown placement ended.</summary>
public enum PartnerShowCompletionState { Skipped = 0, Completed = 1, Unknown = 2 }

/// <summary>Told how the partner network's start went.</summary>
public interface IPartnerAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(PartnerInitializationError error, string message);
}

/// <summary>Told how a placement's load went.</summary>
public interface IPartnerAdsLoadListener
{
    void OnPartnerAdsAdLoaded(string placementId);
    void OnPartnerAdsFailedToLoad(string placementId, PartnerLoadError error, string message);
}

/// <summary>Told how a placement's show goes.</summary>
public interface IPartnerAdsShowListener
{
    void OnPartnerAdsShowFailure(string placementId, PartnerShowError error, string message);
    void OnPartnerAdsShowStart(string placementId);
    void OnPartnerAdsShowClick(string placementId);
    void OnPartnerAdsShowComplete(string placementId, PartnerShowCompletionState showCompletionState);
}

/// <summary>
/// The second ad network, simulated: it starts with a game id, loads placements by id and shows
/// a loaded placement once, and has one banner. Listeners are told on the main thread through the
/// shared queue. A placement whose id contains "Rewarded" plays as a rewarded video (closing it
/// early ends it as skipped); any other plays as an interstitial.
/// </summary>
public sealed class PartnerAdNetwork
{
    private readonly Game _game;
    private Random _random;
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private int _creativeTurn = 2;

    public PartnerAdNetwork(Game game, AdEventQueue queue, AdScreen screen, AdBehaviour behaviour)
    {
        _game = game;
        Queue = queue;
        Screen = screen;
        Behaviour = behaviour;
        _random = new Random(unchecked(game.Settings.Seed * 104729 + 3));
        Banner = new PartnerBanner(this);
    }

    public AdBehaviour Behaviour { get; set; }

    /// <summary>A recorded run starts the network's draws afresh from its own seed (and so does its playback).</summary>
    public void Reseed(int seed) => _random = new Random(unchecked(seed * 104729 + 3));
    public AdEventQueue Queue { get; }
    public AdScreen Screen { get; }
    public PartnerBanner Banner { get; }
    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>The game id the network was started with (tests check it; it is not logged).</summary>
    public string? GameId { get; private set; }

    /// <summary>Placement ids in the order loads were asked for (tests read them).</summary>
    public List<string> LoadRequests { get; } = [];

    public bool IsReady(string placementId) => _loaded.Contains(placementId);

    /// <summary>A load of the placement is under way that will come (a load bound to fail is not counted).</summary>
    public bool IsLoading(string placementId) => _loading.Contains(placementId);

    public void Initialize(string? gameId, bool testMode, IPartnerAdsInitializationListener? listener)
    {
        GameId = gameId;
        TestMode = testMode;
        Queue.Post("partner initialise", () =>
        {
            if (string.IsNullOrWhiteSpace(gameId))
            {
                listener?.OnInitializationFailed(PartnerInitializationError.InvalidArgument, "The game id is empty.");
                return;
            }
            if (Behaviour.FailLoads)
            {
                listener?.OnInitializationFailed(PartnerInitializationError.InternalError, "The network could not be reached.");
                return;
            }
            IsInitialized = true;
            _game.Log.Info($"Partner ad network started{(testMode ? " in test mode" : "")} (house ads, simulated).");
            listener?.OnInitializationComplete();
        }, Behaviour.LoadDelaySeconds);
    }

    /// <summary>Loads a placement; the listener hears loaded or failed to load, once.</summary>
    public void Load(string? placementId, IPartnerAdsLoadListener? listener)
    {
        var id = placementId ?? "";
        LoadRequests.Add(id);
        if (LoadRequests.Count > 512) LoadRequests.RemoveRange(0, LoadRequests.Count - 512);
        (PartnerLoadError Error, string Message)? failure = null;
        if (string.IsNullOrWhiteSpace(id)) failure = (PartnerLoadError.InvalidArgument, "The placement id is empty.");
        else if (!IsInitialized) failure = (PartnerLoadError.NotInitialized, "The network has not started.");
        else if (Behaviour.FailLoads) failure = (PartnerLoadError.InternalError, "The network could not be reached.");
        else if (!(Queue.Script?.Filled("partner load") ?? TestMode || _random.NextDouble() < Behaviour.FillRate)) failure = (PartnerLoadError.NoFill, "No ad to show.");
        if (failure is null) _loading.Add(id);
        Queue.Post(failure is { } f0 ? $"partner load failed ({f0.Error})" : "partner load", () =>
        {
            if (failure is { } f)
            {
                listener?.OnPartnerAdsFailedToLoad(id, f.Error, f.Message);
                return;
            }
            _loading.Remove(id);
            _loaded.Add(id);
            listener?.OnPartnerAdsAdLoaded(id);
        }, Behaviour.LoadDelaySeconds);
    }

    /// <summary>Shows a loaded placement (used up by the show); the listener hears start, click and complete, or failure.</summary>
    public void Show(string? placementId, IPartnerAdsShowListener? listener)
    {
        var id = placementId ?? "";
        (PartnerShowError Error, string Message)? failure = null;
        if (string.IsNullOrWhiteSpace(id)) failure = (PartnerShowError.InvalidArgument, "The placement id is empty.");
        else if (!IsInitialized) failure = (PartnerShowError.NotInitialized, "The network has not started.");
        else if (!_loaded.Contains(id)) failure = (PartnerShowError.NotReady, "The placement has not loaded.");
        else if (Behaviour.FailShows) failure = (PartnerShowError.InternalError, "The ad could not be shown.");
        if (failure is null)
        {
            var rewarded = id.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);
            var ad = new FullScreenAd
            {
                Kind = rewarded ? FullScreenKind.PartnerRewarded : FullScreenKind.PartnerInterstitial,
                Creative = Screen.HouseAds.Next(ref _creativeTurn),
                IsTest = TestMode,
                Duration = Behaviour.DurationFor(rewarded),
                AutoClose = Behaviour.AutoClose,
                Rewarded = rewarded,
                Presented = () => listener?.OnPartnerAdsShowStart(id),
                ClosedBy = watched => listener?.OnPartnerAdsShowComplete(id, watched ? PartnerShowCompletionState.Completed : PartnerShowCompletionState.Skipped),
                Clicked = () => listener?.OnPartnerAdsShowClick(id),
            };
            if (Screen.TryPresent(ad))
            {
                _loaded.Remove(id);
                _game.Log.Info("Partner ad network: showing a placement.");
                return;
            }
            failure = (PartnerShowError.AlreadyShowing, "Another ad is already on screen.");
        }
        var (error, message) = failure.Value;
        Queue.Post("partner show failure", () => listener?.OnPartnerAdsShowFailure(id, error, message));
    }

    internal AdCreative NextBannerCreative() => Screen.HouseAds.Next(ref _creativeTurn);
}

/// <summary>Where the partner banner sits.</summary>
public enum PartnerBannerPosition { TopCenter, BottomCenter }

/// <summary>
/// The partner network's one banner: set its position, load a placement, show it, hide it
/// (hiding keeps it loaded). It is visible only after show.
/// </summary>
public sealed class PartnerBanner : IScreenBanner
{
    private readonly PartnerAdNetwork _network;

    internal PartnerBanner(PartnerAdNetwork network) => _network = network;

    public PartnerBannerPosition Where { get; private set; } = PartnerBannerPosition.BottomCenter;
    public string? LoadedPlacement { get; private set; }
    public bool IsShowing { get; private set; }

    public AdSize Size => AdSize.Banner;
    public AdPosition Position => Where == PartnerBannerPosition.TopCenter ? AdPosition.Top : AdPosition.Bottom;
    public bool IsOnScreen => IsShowing && LoadedPlacement is not null;
    public AdCreative? Creative { get; private set; }
    public bool IsTest => _network.TestMode;
    public string Badge => "Ad";

    public void SetPosition(PartnerBannerPosition position) => Where = position;

    /// <summary>Loads a placement; <paramref name="onLoaded"/> or <paramref name="onError"/> (with a message) runs later.</summary>
    public void Load(string? placementId, Action? onLoaded, Action<string>? onError)
    {
        var id = placementId ?? "";
        string? failure = string.IsNullOrWhiteSpace(id) ? "The placement id is empty."
            : !_network.IsInitialized ? "The network has not started."
            : _network.Behaviour.FailLoads ? "The network could not be reached."
            : null;
        _network.Queue.Post("partner banner load", () =>
        {
            if (failure is not null)
            {
                onError?.Invoke(failure);
                return;
            }
            LoadedPlacement = id;
            Creative = _network.NextBannerCreative();
            onLoaded?.Invoke();
        }, _network.Behaviour.LoadDelaySeconds);
    }

    /// <summary>Shows the banner of a loaded placement; anything else is ignored.</summary>
    public void Show(string? placementId)
    {
        if (LoadedPlacement is null || placementId != LoadedPlacement) return;
        IsShowing = true;
        _network.Screen.AddBanner(this);
    }

    /// <summary>Hides the banner; with <paramref name="destroy"/> false it stays loaded for a later show.</summary>
    public void Hide(bool destroy = false)
    {
        IsShowing = false;
        _network.Screen.RemoveBanner(this);
        if (destroy) LoadedPlacement = null;
    }
}
