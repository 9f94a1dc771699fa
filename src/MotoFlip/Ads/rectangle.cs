using MotoFlip.Platform.Core;

namespace MotoFlip.Ads;

/// <summary>Brings the bottom-left rectangle banner with its panel; hiding the panel takes down whatever banner is at bottom-left.</summary>
#pragma warning disable CS8981 // the panels name this component as the designers wrote it
public sealed class rectangle : Component
{
    protected override void OnEnable() => AdsManager.Live?.showAdMobRectangleBannerBottomLeft();

    protected override void OnDisable() => AdsManager.Live?.hideAdmobBottomLeftBanner();
}
#pragma warning restore CS8981
