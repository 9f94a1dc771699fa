using MotoFlip.Platform.Core;

namespace MotoFlip.Ads;

/// <summary>Brings the two bottom corner banners with its panel and takes them away with it.</summary>
#pragma warning disable CS8981 // the panels name this component as the designers wrote it
public sealed class bottomad : Component
{
    protected override void OnEnable()
    {
        var ads = AdsManager.Live;
        if (ads is null) return;
        ads.showAdMobBannerBottomLeft();
        ads.showAdMobBannerBottomRight();
    }

    protected override void OnDisable()
    {
        var ads = AdsManager.Live;
        if (ads is null) return;
        ads.hideAdmobBottomLeftBanner();
        ads.hideAdmobBottomRightBanner();
    }
}
#pragma warning restore CS8981
