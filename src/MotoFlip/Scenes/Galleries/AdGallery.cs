using System.Collections;
using System.Numerics;
using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;

namespace MotoFlip.Scenes.Galleries;

/// <summary>
/// Check scene: the simulated ads as a player sees them, one page every 2.5 seconds (take a
/// screenshot with --seconds at the time given):
/// <list type="bullet">
/// <item>0 to 2.5 s (--seconds 2): banners at all six positions, a rectangle at bottom-left;</item>
/// <item>2.5 to 5 s (--seconds 3.5): an interstitial counting down;</item>
/// <item>5 to 7.5 s (--seconds 7): a rewarded ad mid-countdown;</item>
/// <item>7.5 to 10 s (--seconds 8.2): the interstitial countdown panel at "2";</item>
/// <item>10 to 12.5 s (--seconds 11): full-width adaptive and smart banners; then (--seconds 12.5) the app-open ad, closable.</item>
/// </list>
/// It brings its own ad service, so it runs without the splash.
/// </summary>
public static class AdGallery
{
    public const string Name = "AdGallery";
    public const float PageSeconds = 2.5f;

    public static IEnumerable Build(Scene scene)
    {
        AdServiceObject.Build();
        new GameObject("AdGalleryDirector").AddComponent<AdGalleryDirector>();
        yield break;
    }
}

/// <summary>Turns the gallery's pages over.</summary>
public sealed class AdGalleryDirector : Component
{
    private static readonly AdColor SkyTop = AdColor.Hex(0x1E6FD9);
    private static readonly AdColor SkyBottom = AdColor.Hex(0x5BC0F8);

    private AdScreen? _screen;
    private Action<AdDrawList, float, float>? _backdrop;

    protected override void Start()
    {
        _screen = GameObject.Game.Services.Get<AdScreen>();
        if (_screen is not null)
        {
            // A stand-in for the menu behind the ads, so they are seen where they would be.
            _backdrop = PaintBackdrop;
            _screen.PanelPainters.Insert(0, _backdrop);
        }
        StartCoroutine(Pages());
    }

    protected override void OnDestroy()
    {
        if (_backdrop is not null) _screen?.PanelPainters.Remove(_backdrop);
    }

    private IEnumerator Pages()
    {
        var ads = AdsManager.Live;
        var net = GameObject.Game.Services.Get<AdNetwork>();
        if (ads is null || net is null) yield break;
        net.Behaviour = new AdBehaviour { LoadDelaySeconds = 0.2, FullScreenSeconds = 5 };

        ads.showAdMobBannerTop();
        ads.showAdMobBannerTopLeft();
        ads.showAdMobBannerTopRight();
        ads.showAdMobBannerBottom();
        ads.showAdMobRectangleBannerBottomLeft();
        ads.showAdMobBannerBottomRight();
        yield return Wait.RealSeconds(AdGallery.PageSeconds);

        ads.hideAllAdmobBanners();
        net.Behaviour.FullScreenSeconds = 2.3;
        ads.showAdmobInterstitial();
        yield return Wait.RealSeconds(AdGallery.PageSeconds);
        net.Screen.CloseCurrent();

        net.Behaviour.FullScreenSeconds = 10;
        GameObject.Game.App.Device.GraphicsMemoryMb = Math.Max(3, GameObject.Game.App.Device.GraphicsMemoryMb);
        ads.rewardshow();
        yield return Wait.RealSeconds(AdGallery.PageSeconds);
        net.Screen.CloseCurrent();

        net.Behaviour.FullScreenSeconds = 1;
        ads.interstialcanvas?.SetActive(true);
        yield return Wait.RealSeconds(AdGallery.PageSeconds);
        net.Screen.CloseCurrent();

        ads.showAdmobAdpativeBannerTop();
        ads.showAdMobSmartBannerBottom();
        net.Behaviour.FullScreenSeconds = 1;
        yield return Wait.RealSeconds(1.5f);
        ads.Showadmobinsplash();
    }

    private static void PaintBackdrop(AdDrawList list, float w, float h)
    {
        list.Gradient(new AdRect(0, 0, w, h * 0.7f), 0, SkyTop, SkyBottom);
        list.Box(new AdRect(0, h * 0.62f, w, h * 0.08f), 0, AdColor.Hex(0x1AA3C8));
        list.Box(new AdRect(0, h * 0.7f, w, h * 0.3f), 0, AdColor.Hex(0xF2D49B));
        var u = MathF.Min(w / 1280f, h / 720f);
        list.Text("MOTOFLIP", new Vector2(w / 2, h * 0.3f), 96 * u, AdColor.White, AdTextAlign.Center, bold: true);
        list.Text("Ad gallery", new Vector2(w / 2, h * 0.3f + 110 * u), 28 * u, AdColor.White.WithAlpha(220), AdTextAlign.Center);
    }
}
