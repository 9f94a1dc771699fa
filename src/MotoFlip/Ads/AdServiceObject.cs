using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Ads;

/// <summary>
/// The ad service's object as the splash scene sets it up: the <see cref="AdsManager"/> with its
/// configured ad units and ids, and under it the interstitial countdown panel
/// (<c>interstialcanvas</c>, switched off until someone shows it) whose <see cref="interstialads"/>
/// shows and hides that same object and counts on its label.
/// </summary>
public static class AdServiceObject
{
    public const string Name = "AdsManager";
    public const string CanvasName = "interstialcanvas";
    /// <summary>Above every screen of the game.</summary>
    public const int BlockingSortOrder = 1000;

    /// <summary>Makes the object in the scene being built. <paramref name="configure"/> may change the settings first (tests).</summary>
    public static GameObject Build(Action<AdsManager>? configure = null)
    {
        var root = new GameObject(Name);
        var canvas = new GameObject(CanvasName);
        canvas.Transform.SetParent(root.Transform, false);
        canvas.SetActive(false);
        // The countdown is painted with the ads; on the UI it is an invisible sheet over every
        // screen, so taps while it holds the screen reach nothing beneath (a tap through it would
        // start a second thing while the first one's ad is coming).
        var sheet = canvas.AddComponent<Canvas>();
        sheet.SortOrder = BlockingSortOrder;
        var blocker = new GameObject("TapBlocker");
        blocker.Transform.SetParent(canvas.Transform, false);
        blocker.AddComponent<UiRect>().Set(Place.Fill());
        var sheetImage = blocker.AddComponent<Image>();
        sheetImage.Color = System.Numerics.Vector4.Zero;
        var countdown = canvas.AddComponent<interstialads>();
        countdown.blocker = sheetImage;
        var label = new GameObject("CountdownText");
        label.Transform.SetParent(canvas.Transform, false);
        countdown.tex = label.AddComponent<Label>();
        countdown.tex.Text = "3";
        countdown.tex.FontSize = 96;
        countdown.tex.Enabled = false; // its figure is painted with the ads, not by the UI
        countdown.adspanel = canvas;

        var ads = new AdsManager
        {
            interstialcanvas = canvas,
            admobBannerIds = "motoflip/banner",
            admobAdaptiveBannerIds = "motoflip/banner-adaptive",
            admobBannerLargeId = "motoflip/banner-rectangle",
            admobInterstitialIds = ["motoflip/interstitial-a", "motoflip/interstitial-b", "motoflip/interstitial-c"],
            admobRewardedInterstitialID = "motoflip/rewarded-interstitial",
            admobRewardedVideoID = "motoflip/rewarded-video",
            appOpenAdID = "motoflip/app-open",
            _androidGameId = "motoflip-android",
            _iOSGameId = "motoflip-ios",
            InterestialPlacement = "Interstitial_Android",
            RewardedPlacement = "Rewarded_Android",
            Bannerplacement = "Banner_Android",
        };
        configure?.Invoke(ads);
        root.AddComponent(ads);
        return root;
    }
}
