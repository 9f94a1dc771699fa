using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;

namespace MotoFlip.Ads;

/// <summary>
/// How the interstitial countdown panel looks while it counts: the screen covered in the loading
/// colours, a rounded dark panel in the middle with "Advertisement" over the label's figure in a
/// ring. It is painted on the ad screen beneath the ads (see <see cref="AdScreen.PanelPainters"/>)
/// and goes once the ad has been asked for.
/// </summary>
internal static class CountdownPanelView
{
    /// <summary>Starts painting the panel; the returned painter is taken off again with <see cref="Detach"/>.</summary>
    public static Action<AdDrawList, float, float> Attach(AdScreen screen, interstialads countdown)
    {
        void Painter(AdDrawList list, float w, float h)
        {
            if (countdown.IsDestroyed || !countdown.Counting || countdown.adspanel is not { } panel || !panel.ActiveInHierarchy) return;
            Paint(list, w, h, countdown.tex?.Text ?? "");
        }
        screen.PanelPainters.Add(Painter);
        return Painter;
    }

    public static void Detach(AdScreen screen, Action<AdDrawList, float, float>? painter)
    {
        if (painter is not null) screen.PanelPainters.Remove(painter);
    }

    internal static void Paint(AdDrawList list, float width, float height, string figure)
    {
        var u = MathF.Min(width / 1280f, height / 720f);
        // Opaque, in the run's loading colours: whatever panel lies beneath (the loading spinner,
        // a pause or failure panel on its way) must not read through the count.
        list.Gradient(new AdRect(0, 0, width, height), 0, AdColor.Hex(0x15163A), AdColor.Hex(0x2E1F4F));
        var panel = new AdRect(width / 2 - 230 * u, height / 2 - 170 * u, 460 * u, 340 * u);
        list.Box(new AdRect(panel.X + 4 * u, panel.Y + 8 * u, panel.Width, panel.Height), 16 * u, AdColor.Black.WithAlpha(70));
        list.Box(panel, 16 * u, AdColor.Hex(0x1B1B2F, 225));
        list.Outline(panel, 16 * u, 2 * u, AdColor.White.WithAlpha(38));
        list.Text("Advertisement", new Vector2(panel.Center.X, panel.Y + 28 * u), 40 * u, AdColor.White, AdTextAlign.Center, bold: true);
        var centre = new Vector2(panel.Center.X, panel.Y + 196 * u);
        var share = figure switch { "2" => 2f / 3, "1" => 1f / 3, "0" => 0f, _ => 1f };
        list.Ring(centre, 70 * u, 80 * u, 0, 360, AdColor.White.WithAlpha(45));
        if (share > 0) list.Ring(centre, 70 * u, 80 * u, 0, 360 * share, AdColor.Hex(0xFF9E2C));
        list.Text(figure, centre - new Vector2(0, 48 * u), 96 * u, AdColor.White, AdTextAlign.Center, bold: true);
        list.Text("The game goes on right after", new Vector2(panel.Center.X, panel.Bottom - 44 * u), 18 * u, AdColor.White.WithAlpha(170), AdTextAlign.Center);
    }
}
