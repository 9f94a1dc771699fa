using System.Globalization;

namespace MotoFlip.Platform.Services;

/// <summary>Where a banner sits on the screen. The numbers are the ones ad code passes around.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>What kind of banner size was asked for; the screen lays each kind out differently.</summary>
public enum AdSizeKind { Fixed, Smart, Adaptive }

/// <summary>
/// A banner size in density-independent units (dp). One dp is 1.25 reference pixels of the
/// 1280×720 UI space, so the standard 320×50 banner is 400×62 there, about what it is on a phone.
/// </summary>
public readonly record struct AdSize(int Width, int Height, AdSizeKind Kind = AdSizeKind.Fixed)
{
    /// <summary>The screen as the network sees it, in dp (1280×720 reference pixels / 1.25).</summary>
    public const int ScreenWidthDp = 1024;
    public const int ScreenHeightDp = 576;

    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>Full screen width; 32, 50 or 90 dp tall by screen height, as smart banners are.</summary>
    public static readonly AdSize SmartBanner = new(ScreenWidthDp, SmartHeight(ScreenHeightDp), AdSizeKind.Smart);

    /// <summary>The anchored adaptive banner for a width: full width, height from the orientation.</summary>
    public static AdSize AnchoredAdaptive(int widthDp, bool landscape)
    {
        widthDp = Math.Clamp(widthDp, 50, ScreenWidthDp);
        var height = landscape
            ? Math.Clamp((int)MathF.Round(ScreenHeightDp * 0.10f), 32, 90)
            : Math.Clamp((int)MathF.Round(ScreenHeightDp * 0.15f), 50, 90);
        return new AdSize(widthDp, height, AdSizeKind.Adaptive);
    }

    private static int SmartHeight(int screenHeightDp) => screenHeightDp <= 400 ? 32 : screenHeightDp <= 720 ? 50 : 90;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}{(Kind == AdSizeKind.Fixed ? "" : " " + Kind.ToString().ToLowerInvariant())}");
}

/// <summary>An ad request. The house network takes no targeting, so a request carries nothing.</summary>
public sealed class AdRequest
{
}

/// <summary>Why a load or a show did not work.</summary>
public enum AdErrorCode
{
    InvalidRequest,
    NoFill,
    NetworkError,
    NotReady,
    AlreadyUsed,
    AnotherAdShowing,
    InternalError,
}

/// <summary>A load or show failure, with a message meant for the log.</summary>
public sealed record AdError(AdErrorCode Code, string Message)
{
    public string GetMessage() => Message;
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>What an impression earned. House ads earn nothing, so the value is 0 micros.</summary>
public sealed record AdValue(string CurrencyCode, long ValueMicros);

/// <summary>The reward a rewarded format grants when watched to its end.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>Whether the app is in front of the player.</summary>
public enum AppState { Background = 0, Foreground = 1 }

/// <summary>The full-screen formats, for the screen's frame and labels.</summary>
public enum FullScreenKind { Interstitial, Rewarded, RewardedInterstitial, AppOpen, PartnerInterstitial, PartnerRewarded }

/// <summary>
/// How the simulated networks behave. Tests set it to make loads slow, fail or run dry; a player
/// may set it in <c>ads.json</c> in the data folder. Durations are real (unscaled) seconds.
/// </summary>
public sealed class AdBehaviour
{
    /// <summary>How long a load takes; 0 answers at the end of the frame it was asked in.</summary>
    public double LoadDelaySeconds { get; set; }

    /// <summary>Share of loads that get an ad (0 to 1); the rest report no fill.</summary>
    public double FillRate
    {
        get => _fillRate;
        set => _fillRate = double.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
    }
    private double _fillRate = 1;

    /// <summary>Every load fails with a network error.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Every full-screen show fails to present.</summary>
    public bool FailShows { get; set; }

    /// <summary>How long a full-screen ad plays before it can be closed (and before a rewarded ad pays).</summary>
    public double FullScreenSeconds { get; set; } = 5;

    /// <summary>
    /// How long an ad that pays nothing (interstitial, app-open, the partner's interstitial) holds
    /// its close cross back; null: as long as <see cref="FullScreenSeconds"/>. Rewarded ads always
    /// run their full countdown.
    /// </summary>
    public double? InterstitialSeconds { get; set; }

    /// <summary>A full-screen ad closes by itself when its time is up (headless runs have no one to close it).</summary>
    public bool AutoClose { get; set; }

    /// <summary>How long a full-screen ad of this kind plays before it may be closed (never negative or NaN).</summary>
    internal double DurationFor(bool rewarded)
    {
        var seconds = rewarded ? FullScreenSeconds : InterstitialSeconds ?? FullScreenSeconds;
        return double.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
    }

    /// <summary>What the headless host and tests start with: answers at once, ads play for no time and close themselves.</summary>
    public static AdBehaviour Instant() => new() { LoadDelaySeconds = 0, FullScreenSeconds = 0, AutoClose = true };

    /// <summary>
    /// What a player sees in the window: loads take a moment, an interstitial can be closed from
    /// the start (its cross shows at once) and a rewarded ad runs a five-second countdown.
    /// </summary>
    public static AdBehaviour Windowed() => new() { LoadDelaySeconds = 0.6, FullScreenSeconds = 5, InterstitialSeconds = 0, AutoClose = false };
}
