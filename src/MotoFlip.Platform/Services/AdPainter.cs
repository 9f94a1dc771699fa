namespace MotoFlip.Platform.Services;

/// <summary>Paints house ads (filled in below).</summary>
internal static class AdPainter
{
    public static void Banner(AdDrawList list, IScreenBanner banner, AdRect rect) { }
    public static void FullScreen(AdDrawList list, FullScreenAd ad, float width, float height) { }
}
