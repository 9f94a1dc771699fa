using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Services;

/// <summary>
/// A banner view: made for an ad unit, size and position, it shows itself at its position once
/// its ad has loaded. Hide and show toggle visibility; destroy takes it off the screen for good,
/// and every call after that does nothing.
/// </summary>
public sealed class BannerView : IScreenBanner
{
    private readonly AdNetwork _network;
    private int _loadTurn;

    internal BannerView(AdNetwork network, string adUnit, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnit = adUnit;
        Size = size;
        Position = position;
    }

    public string AdUnit { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsDestroyed { get; private set; }
    public AdCreative? Creative { get; private set; }
    public bool IsTest => AdNetwork.TestAdUnits.IsTest(AdUnit);
    public string Badge => "Ad";
    public bool IsOnScreen => IsLoaded && !IsHidden && !IsDestroyed;

    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;

    /// <summary>Requests the view's ad. A later load replaces the ad it shows.</summary>
    public void LoadAd(AdRequest? request)
    {
        if (IsDestroyed) return;
        var turn = ++_loadTurn;
        if ((int)Position is < 0 or > (int)AdPosition.Center)
        {
            _network.Queue.Post("banner load", () =>
            {
                if (IsDestroyed || turn != _loadTurn) return;
                LoadFailed?.Invoke(new AdError(AdErrorCode.InvalidRequest, $"{(int)Position} is not a banner position."));
            });
            return;
        }
        _network.RequestFill("banner", AdUnit, request, (creative, error) =>
        {
            if (IsDestroyed || turn != _loadTurn) return;
            if (error is not null)
            {
                LoadFailed?.Invoke(error);
                return;
            }
            Creative = creative;
            IsLoaded = true;
            _network.Screen.AddBanner(this);
            Loaded?.Invoke();
        });
    }

    public void Hide()
    {
        if (!IsDestroyed) IsHidden = true;
    }

    public void Show()
    {
        if (!IsDestroyed) IsHidden = false;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _network.Screen.RemoveBanner(this);
    }
}

/// <summary>
/// What the full-screen formats share: one creative, shown at most once. Events are raised on the
/// main thread through the network's queue.
/// </summary>
public abstract class FullScreenFormat
{
    private protected readonly AdNetwork Network;

    private protected FullScreenFormat(AdNetwork network, string adUnit)
    {
        Network = network;
        AdUnit = adUnit;
    }

    public string AdUnit { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The ad has been put on screen (this object is used up).</summary>
    public bool WasShown { get; private protected set; }

    public event Action? Clicked;

    /// <summary>Drops the ad; its events are no longer raised.</summary>
    public void Destroy() => IsDestroyed = true;

    private protected void RaiseClicked()
    {
        if (!IsDestroyed) Clicked?.Invoke();
    }

    private protected void Raise(Action? handlers)
    {
        if (!IsDestroyed) handlers?.Invoke();
    }
}

/// <summary>The interstitial and the rewarded ad: made first, then loaded; a loaded flag that show clears.</summary>
public abstract class LoadableFullScreenAd : FullScreenFormat
{
    private readonly string _format;
    private readonly FullScreenKind _kind;
    private AdCreative? _creative;
    private bool _loading;

    private protected LoadableFullScreenAd(AdNetwork network, string adUnit, string format, FullScreenKind kind) : base(network, adUnit)
    {
        _format = format;
        _kind = kind;
    }

    public event Action? AdLoaded;
    public event Action<AdError>? AdFailedToLoad;
    public event Action? ImpressionRecorded;
    public event Action? Closed;
    public event Action<AdError>? FailedToShow;

    private bool _loaded;

    /// <summary>True once the ad has loaded, false again as soon as show is called.</summary>
    public bool IsLoaded() => _loaded && !IsDestroyed;

    /// <summary>Requests the ad. Ignored while a load is under way, once loaded, or after the ad was shown.</summary>
    public void LoadAd(AdRequest? request)
    {
        if (IsDestroyed || _loading || _loaded || WasShown) return;
        _loading = true;
        Network.RequestFill(_format, AdUnit, request, (creative, error) =>
        {
            _loading = false;
            if (IsDestroyed) return;
            if (error is not null)
            {
                AdFailedToLoad?.Invoke(error);
                return;
            }
            _creative = creative;
            _loaded = true;
            AdLoaded?.Invoke();
        });
    }

    /// <summary>Shows the ad if it has loaded; otherwise nothing is shown (the log says so).</summary>
    public void Show()
    {
        if (IsDestroyed) return;
        if (!_loaded || _creative is null)
        {
            Network.Info($"Ad network: {_format} is not ready; nothing is shown.");
            return;
        }
        _loaded = false;
        WasShown = true;
        var rewardPaid = false;
        var ad = Network.MakeFullScreen(_kind, _creative, AdUnit, _kind == FullScreenKind.Rewarded,
            presented: () => Raise(ImpressionRecorded),
            finished: () =>
            {
                if (rewardPaid) return;
                rewardPaid = true;
                OnFinished();
            },
            closed: _ => Raise(Closed),
            clicked: RaiseClicked);
        var error = Network.Present(ad);
        if (error is not null) Network.Queue.Post(_format + " show failed", () => { if (!IsDestroyed) FailedToShow?.Invoke(error); });
    }

    private protected virtual void OnFinished() { }
}

/// <summary>An interstitial: events closed and impression recorded (and the usual load events).</summary>
public sealed class InterstitialAd : LoadableFullScreenAd
{
    internal InterstitialAd(AdNetwork network, string adUnit) : base(network, adUnit, "interstitial", FullScreenKind.Interstitial) { }
}

/// <summary>A rewarded ad: pays through <see cref="UserEarnedReward"/> once, when watched to its end.</summary>
public sealed class RewardedAd : LoadableFullScreenAd
{
    internal RewardedAd(AdNetwork network, string adUnit) : base(network, adUnit, "rewarded ad", FullScreenKind.Rewarded) { }

    public event Action<AdReward>? UserEarnedReward;

    private protected override void OnFinished()
    {
        if (!IsDestroyed) UserEarnedReward?.Invoke(Network.Screen.HouseAds.Reward);
    }
}

/// <summary>The formats that arrive loaded through a completion: presented, dismissed, failed to present, impression, paid.</summary>
public abstract class PresentedFullScreenAd : FullScreenFormat
{
    private readonly AdCreative _creative;
    private readonly FullScreenKind _kind;

    private protected PresentedFullScreenAd(AdNetwork network, string adUnit, AdCreative creative, FullScreenKind kind) : base(network, adUnit)
    {
        _creative = creative;
        _kind = kind;
    }

    public event Action? Presented;
    public event Action? Dismissed;
    public event Action<AdError>? FailedToPresent;
    public event Action? ImpressionRecorded;
    public event Action<AdValue>? Paid;

    private protected void ShowCore(Action? onFinished)
    {
        if (IsDestroyed) return;
        if (WasShown)
        {
            FailLater(new AdError(AdErrorCode.AlreadyUsed, "This ad has already been shown."));
            return;
        }
        var finishedOnce = false;
        var ad = Network.MakeFullScreen(_kind, _creative, AdUnit, onFinished is not null,
            presented: () =>
            {
                Raise(Presented);
                Raise(ImpressionRecorded);
                if (!IsDestroyed) Paid?.Invoke(new AdValue("USD", 0));
            },
            finished: () =>
            {
                if (finishedOnce || IsDestroyed) return;
                finishedOnce = true;
                onFinished?.Invoke();
            },
            closed: _ => Raise(Dismissed),
            clicked: RaiseClicked);
        var error = Network.Present(ad);
        if (error is not null)
        {
            FailLater(error);
            return;
        }
        WasShown = true;
    }

    private void FailLater(AdError error) =>
        Network.Queue.Post("failed to present", () => { if (!IsDestroyed) FailedToPresent?.Invoke(error); });
}

/// <summary>A rewarded interstitial: shown with the callback that runs when the player has earned the reward.</summary>
public sealed class RewardedInterstitialAd : PresentedFullScreenAd
{
    internal RewardedInterstitialAd(AdNetwork network, string adUnit, AdCreative creative)
        : base(network, adUnit, creative, FullScreenKind.RewardedInterstitial) { }

    public void Show(Action<AdReward>? userEarnedReward) =>
        ShowCore(() => userEarnedReward?.Invoke(Network.Screen.HouseAds.Reward));
}

/// <summary>An app-open ad, loaded for one screen orientation.</summary>
public sealed class AppOpenAd : PresentedFullScreenAd
{
    internal AppOpenAd(AdNetwork network, string adUnit, ScreenOrientation orientation, AdCreative creative)
        : base(network, adUnit, creative, FullScreenKind.AppOpen) => Orientation = orientation;

    public ScreenOrientation Orientation { get; }

    public void Show() => ShowCore(null);
}
