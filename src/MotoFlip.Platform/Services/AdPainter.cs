/*
 * Turns the state of banners and full-screen ads into shapes on an AdDrawList, back to front, so a
 * later call covers an earlier one. AdScreen.Paint calls Banner for each visible banner and then
 * FullScreen for the ad on top, handing over ads it only reads. Banner picks one of two card
 * layouts, while FullScreen composes the creative, the tags, the reward chip and the countdown,
 * and both build on the small helpers at the end. The full-screen close cross, button and continue
 * bar take their rectangles from AdScreen, whose Poll tests taps against the same ones, so painted
 * controls and tap areas move together. Nothing is kept between frames but fixed colours and
 * ready-made countdown texts.
 */
using System.Globalization;
using System.Numerics;

namespace MotoFlip.Platform.Services;

/// <summary>
/// Paints house ads as a player sees real ones: banners as clean white cards with an "Ad" badge,
/// an icon, a headline and a call-to-action button; full-screen ads over the whole window, edge to edge,
/// with a countdown ring that turns into a close cross. The pictures are the house ads' art
/// (<see cref="IAdArt"/>). Everything is in window pixels; sizes follow the window uniformly.
/// </summary>
internal static class AdPainter
{
    /// <summary>
    /// Serves both as the text colour on white cards and, through WithAlpha, as the dark backing of
    /// chips, the creative's band and the close disc, so a change shows in both roles.
    /// </summary>
    private static readonly AdColor Ink = AdColor.Hex(0x1B1B2F);
    private static readonly AdColor Grey = AdColor.Hex(0x5B5F6A);
    private static readonly AdColor CardLine = AdColor.Hex(0xDDE1EA);
    private static readonly AdColor Badge = AdColor.Hex(0xFFD23F);
    private static readonly AdColor Orange = AdColor.Hex(0xFF7A00);
    private static readonly AdColor OrangeLight = AdColor.Hex(0xFF9E2C);
    private static readonly AdColor Green = AdColor.Hex(0x2ECC71);

    // ---- banners ----------------------------------------------------------------------------

    public static void Banner(AdDrawList list, HouseAds ads, IScreenBanner banner, AdRect r)
    {
        // A banner without a creative borrows the first house ad, so All must hold at least one
        // entry.
        var creative = banner.Creative ?? ads.All[0];
        // The picture card needs a fixed size at least 150 high, in the banner's own units rather
        // than window pixels: 300 by 250 gets it, 320 by 50 gets the strip. An adaptive banner
        // stays a strip however tall it is.
        if (banner.Size.Height >= 150 && banner.Size.Kind == AdSizeKind.Fixed) Rectangle(list, ads.Art, banner, creative, r);
        else Strip(list, ads.Art, banner, creative, r);
    }

    /// <summary>A banner one line high: icon, badge and headline over a line of copy, button on the right.</summary>
    private static void Strip(AdDrawList list, IAdArt art, IScreenBanner banner, AdCreative c, AdRect r)
    {
        // Nearly all strip measures are shares of this height. At 62.5 pixels the padding is 7.5;
        // the floor of 3 takes over below 25.
        var h = r.Height;
        var pad = MathF.Max(3, h * 0.12f);
        var radius = h * 0.16f;
        list.Box(new AdRect(r.X + 1, r.Y + 2, r.Width, r.Height), radius, AdColor.Black.WithAlpha(40));
        list.Box(r, radius, AdColor.White);
        list.Outline(r, radius, MathF.Max(1, h * 0.02f), CardLine);

        var icon = new AdRect(r.X + pad, r.Y + pad, h - 2 * pad, h - 2 * pad);
        art.Icon(list, icon, c);

        // The width cap keeps the button from crowding out the copy on a narrow banner: at 400 by
        // 62.5 it is 108 pixels, where 2.3 heights would be about 144.
        var buttonW = MathF.Min(r.Width * 0.27f, h * 2.3f);
        var button = new AdRect(r.Right - pad - buttonW, r.Y + h * 0.2f, buttonW, h * 0.6f);
        Button(list, button, c.CallToAction, h * 0.26f);

        var textX = icon.Right + pad;
        var textW = button.X - pad - textX;
        // Judged by shape, not by pixels: 1280 by 62.5 is about 20 to 1 and gets the picture, 400
        // by 62.5 is 6.4 to 1 and does not.
        var wide = r.Width / h > 11;
        if (wide)
        {
            // A full-width banner has room for a strip of the picture between the copy and the button.
            var picW = MathF.Min(textW * 0.38f, h * 4f);
            var pic = new AdRect(button.X - pad - picW, r.Y + pad, picW, h - 2 * pad);
            Picture(list, art, pic, c, 0.5f);
            // Must shrink before the headline and copy are fitted below, or they would run over
            // the picture.
            textW = pic.X - pad - textX;
        }
        var badgeH = h * 0.26f;
        // Draws the badge and returns its width, which decides where the headline starts and how
        // much room is left for it.
        var badgeW = BadgeBox(list, new Vector2(textX, r.Y + pad + 1), badgeH, banner.Badge);
        var titleSize = list.Fit(c.Title, h * 0.3f, textW - badgeW - pad * 0.6f, true);
        list.Text(c.Title, new Vector2(textX + badgeW + pad * 0.6f, r.Y + pad), titleSize, Ink, AdTextAlign.Left, true);
        var lineSize = list.Fit(c.Line, h * 0.22f, textW, false);
        list.Text(c.Line, new Vector2(textX, r.Y + h * 0.56f), lineSize, Grey);
        if (banner.IsTest) TestChip(list, new Vector2(r.X + r.Width / 2, r.Y - 1), h * 0.2f);
    }

    /// <summary>The medium rectangle: a picture over the headline, the copy and a wide button.</summary>
    private static void Rectangle(AdDrawList list, IAdArt art, IScreenBanner banner, AdCreative c, AdRect r)
    {
        // One unit is a 300th of the card's width, so a 375 pixel card has units of 1.25 pixels
        // and a padding of 10.
        var u = r.Width / 300f;
        var radius = 10 * u;
        list.Box(new AdRect(r.X + 2, r.Y + 3, r.Width, r.Height), radius, AdColor.Black.WithAlpha(45));
        list.Box(r, radius, AdColor.White);
        list.Outline(r, radius, MathF.Max(1, u), CardLine);
        var pad = 8 * u;
        var pic = new AdRect(r.X + pad, r.Y + pad, r.Width - 2 * pad, r.Height * 0.52f);
        Picture(list, art, pic, c, 1f);
        BadgeBox(list, new Vector2(pic.X + 6 * u, pic.Y + 6 * u), 14 * u, banner.Badge);
        if (banner.IsTest) TestChip(list, new Vector2(pic.X + pic.Width / 2, pic.Y + 6 * u), 12 * u);

        var icon = new AdRect(r.X + pad, pic.Bottom + 8 * u, 40 * u, 40 * u);
        art.Icon(list, icon, c);
        var textX = icon.Right + 8 * u;
        var textW = r.Right - pad - textX;
        list.Text(c.Title, new Vector2(textX, icon.Y), list.Fit(c.Title, 19 * u, textW, true), Ink, AdTextAlign.Left, true);
        list.Text(c.Advertiser, new Vector2(textX, icon.Y + 24 * u), 13 * u, Grey);
        list.Text(c.Line, new Vector2(r.X + pad, icon.Bottom + 6 * u), list.Fit(c.Line, 14 * u, r.Width - 2 * pad, false), Grey);
        // Placed from the bottom edge while everything above flows down from the top. On a 300 by
        // 250 card, in units, the picture ends at 138, the icon spans 146 to 186, the copy starts
        // at 192 and the button at 212, so taller parts above soon meet it.
        var button = new AdRect(r.X + pad, r.Bottom - pad - 30 * u, r.Width - 2 * pad, 30 * u);
        Button(list, button, c.CallToAction, 15 * u);
    }

    // ---- full-screen ------------------------------------------------------------------------

    public static void FullScreen(AdDrawList list, IAdArt art, FullScreenAd ad, float width, float height, string greeting = AdScreen.ReturnGreeting)
    {
        // The tighter side sets the scale: 1920 by 1080 gives 1.5, and a wider window of the same
        // height still gives 1.5.
        var u = MathF.Min(width / 1280f, height / 720f);
        var (frame, close, action) = AdScreen.FullScreenLayout(width, height);
        var c = ad.Creative;
        var appOpen = ad.Kind == FullScreenKind.AppOpen;
        // Opaque: the ad owns the window, and nothing of the game (its banners included) shows through.
        list.Box(new AdRect(0, 0, width, height), 0, appOpen ? Ink : AdColor.Black);

        if (appOpen)
        {
            // The app-open ad: a card over the app's own colours and the way back into the app below it.
            var box = AdScreen.AppOpenBox(width, height);
            // The offset of 70 and the height of 472 are repeated in AdScreen.ContinueBar, which
            // puts the bar 28 units below the card; change them in both places.
            var card = new AdRect(width / 2 - 420 * u, box.Y + 70 * u, 840 * u, 472 * u);
            list.Text(greeting, new Vector2(width / 2, box.Y + 14 * u), 34 * u, AdColor.White, AdTextAlign.Center, true);
            // The null action makes Creative place its own button inside the card and draw an
            // edge. On an app-open ad, Poll acts on the cross and the continue bar only.
            Creative(list, art, card, c, u * 0.72f, null);
            var bar = AdScreen.ContinueBar(width, height);
            list.Box(bar, 32 * u, AdColor.White);
            list.Text("Continue to the app  >", bar.Center - new Vector2(0, 14 * u), 28 * u, Ink, AdTextAlign.Center, true);
        }
        else
        {
            Creative(list, art, frame, c, u, action);
        }

        var badgeAt = new Vector2(frame.X + 20 * u, frame.Y + 20 * u);
        var badgeW = BadgeBox(list, badgeAt, 30 * u, "Ad");
        // A running left edge: each tag moves it on by its width plus a gap, so the test tag
        // follows whichever tags came before.
        var tagX = badgeAt.X + badgeW + 10 * u;
        if (ad.Kind is FullScreenKind.PartnerInterstitial or FullScreenKind.PartnerRewarded)
            tagX += Chip(list, new Vector2(tagX, badgeAt.Y), 30 * u, "Partner Ads", AdColor.Hex(0x2E86DE)) + 10 * u;
        if (ad.IsTest) Chip(list, new Vector2(tagX, badgeAt.Y), 30 * u, "Test Ad", Ink.WithAlpha(220));

        if (ad.Rewarded)
        {
            // Rounded up, so 4.2 seconds left reads 5 and the text does not reach 0 while time
            // remains. The switch to the earned text follows ReachedEnd, not the rounded number.
            var text = ad.ReachedEnd ? "Reward earned" : RewardIn((int)Math.Ceiling(ad.Remaining));
            var chipW = list.Measure(text, 26 * u, true) + 40 * u;
            var chip = new AdRect(width / 2 - chipW / 2, frame.Y + 20 * u, chipW, 44 * u);
            list.Box(chip, 22 * u, ad.ReachedEnd ? Green : Ink.WithAlpha(225));
            list.Text(text, new Vector2(chip.Center.X, chip.Y + 8 * u), 26 * u, AdColor.White, AdTextAlign.Center, true);
        }
        Countdown(list, ad, close, u);
    }

    /// <summary>The creative filling a frame: the picture, a dark band with the icon, headline and copy, and the button.</summary>
    private static void Creative(AdDrawList list, IAdArt art, AdRect frame, AdCreative c, float u, AdRect? action)
    {
        // Picture opens a clip of its own inside this one, so each Clip needs its EndClip in the
        // right order.
        list.Clip(frame);
        Picture(list, art, frame, c, 1f);
        var bandH = 150 * u;
        var band = new AdRect(frame.X, frame.Bottom - bandH, frame.Width, bandH);
        list.Gradient(band, 0, Ink.WithAlpha(0), Ink.WithAlpha(235));
        list.EndClip();
        // A card in a frame has an edge; the window's own edge is the full-screen ad's.
        if (action is null) list.Outline(frame, 0, MathF.Max(1, 2 * u), AdColor.White.WithAlpha(38));

        var icon = new AdRect(frame.X + 28 * u, frame.Bottom - 112 * u, 84 * u, 84 * u);
        art.Icon(list, icon, c);
        var textX = icon.Right + 22 * u;
        // Without a given action, the button ends 40 units from the frame's right edge; at the
        // app-open card's 0.72 scale in a 1280 by 720 window it is about 187 by 49 pixels.
        var buttonRect = action ?? new AdRect(frame.Right - 300 * u, frame.Bottom - 100 * u, 260 * u, 68 * u);
        var textW = buttonRect.X - 24 * u - textX;
        list.Text(c.Title, new Vector2(textX, icon.Y + 2 * u), list.Fit(c.Title, 44 * u, textW, true), AdColor.White, AdTextAlign.Left, true);
        list.Text(c.Byline, new Vector2(textX, icon.Y + 54 * u), list.Fit(c.Byline, 24 * u, textW, false), AdColor.White.WithAlpha(215));
        Button(list, buttonRect, c.CallToAction, buttonRect.Height * 0.38f);
    }

    /// <summary>Top-right: the seconds left in a ring that empties; a close cross once the ad may be closed.</summary>
    private static void Countdown(AdDrawList list, FullScreenAd ad, AdRect close, float u)
    {
        var centre = close.Center;
        var r = close.Width / 2;
        list.Circle(centre, r, Ink.WithAlpha(210));
        // A zero length would divide by zero, so it counts as an empty ring. With 2 of 5 seconds
        // left the share is 0.4 and the arc covers 144 degrees.
        var share = ad.Duration <= 0 ? 0 : (float)Math.Clamp(ad.Remaining / ad.Duration, 0, 1);
        if (share > 0)
        {
            list.Ring(centre, r - 5 * u, r - 1 * u, 0, 360, AdColor.White.WithAlpha(60));
            list.Ring(centre, r - 5 * u, r - 1 * u, 0, 360 * share, OrangeLight);
        }
        else
        {
            list.Ring(centre, r - 3 * u, r - 1 * u, 0, 360, AdColor.White.WithAlpha(120));
        }
        // A rewarded ad can be closed from the start, so it shows the cross while its ring still
        // empties and leaves the seconds to the reward chip. Other kinds show the number here
        // until they reach their end.
        if (ad.CanClose)
        {
            var d = r * 0.36f;
            list.Line(centre + new Vector2(-d, -d), centre + new Vector2(d, d), 4 * u, AdColor.White);
            list.Line(centre + new Vector2(-d, d), centre + new Vector2(d, -d), 4 * u, AdColor.White);
        }
        else
        {
            var seconds = Number((int)Math.Ceiling(ad.Remaining));
            list.Text(seconds, centre - new Vector2(0, 15 * u), 30 * u, AdColor.White, AdTextAlign.Center, true);
        }
    }

    // The countdown's texts, made once: painting a frame makes no garbage.
    private static readonly string[] Numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below Numbers; above
    /// it, Numbers would still be null and the class would fail to initialise.
    /// </summary>
    private static readonly string[] RewardTexts = Numbers.Select(n => "Reward in " + n + " s").ToArray();

    /// <summary>
    /// Covers 0 to 99 from the table; any other value is formatted on the spot, which allocates a
    /// string.
    /// </summary>
    private static string Number(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);
    private static string RewardIn(int n) => n >= 0 && n < RewardTexts.Length ? RewardTexts[n] : "Reward in " + Number(n) + " s";

    // ---- parts ------------------------------------------------------------------------------

    private static float BadgeBox(AdDrawList list, Vector2 at, float h, string text) => Chip(list, at, h, text, Badge, Ink);

    /// <summary>
    /// Takes the top-left corner and returns the width drawn, so callers can line up what comes
    /// next. The text is 0.7 of the height with half that as margin on each side: a height of 30
    /// gives text of 21 and margins of 10.5.
    /// </summary>
    private static float Chip(AdDrawList list, Vector2 at, float h, string text, AdColor fill, AdColor? ink = null)
    {
        var size = h * 0.7f;
        var w = list.Measure(text, size, true) + h * 0.7f;
        list.Box(new AdRect(at.X, at.Y, w, h), h * 0.3f, fill);
        list.Text(text, new Vector2(at.X + w / 2, at.Y + (h - size) / 2), size, ink ?? AdColor.White, AdTextAlign.Center, true);
        return w;
    }

    /// <summary>
    /// Unlike Chip, this is placed by the middle of its top edge, so the text is measured first to
    /// find the left side.
    /// </summary>
    private static void TestChip(AdDrawList list, Vector2 topCentre, float h)
    {
        var size = h * 0.8f;
        var w = list.Measure("Test Ad", size, true) + h;
        list.Box(new AdRect(topCentre.X - w / 2, topCentre.Y, w, h), h * 0.35f, Ink.WithAlpha(220));
        list.Text("Test Ad", new Vector2(topCentre.X, topCentre.Y + (h - size) / 2), size, AdColor.White, AdTextAlign.Center, true);
    }

    private static void Button(AdDrawList list, AdRect r, string label, float size)
    {
        // Three layers in this order: a darker box slightly lower that shows as a lip, the face,
        // then a lighter patch on its upper part.
        list.Box(new AdRect(r.X, r.Y + r.Height * 0.06f, r.Width, r.Height), r.Height * 0.3f, Orange.Darker(0.25f));
        list.Box(r, r.Height * 0.3f, Orange);
        list.Box(new AdRect(r.X + r.Height * 0.15f, r.Y + r.Height * 0.06f, r.Width - r.Height * 0.3f, r.Height * 0.42f), r.Height * 0.2f, OrangeLight);
        // The height offset uses the requested size, not the fitted one, so a label that Fit
        // shrinks keeps the same top.
        list.Text(label, new Vector2(r.Center.X, r.Center.Y - size * 0.55f), list.Fit(label, size, r.Width * 0.86f, true), AdColor.White, AdTextAlign.Center, true);
    }

    /// <summary>
    /// The clip keeps the art inside its rectangle whatever it paints; detail goes straight to the
    /// art, 0.5 from the strip and 1 from the larger layouts.
    /// </summary>
    private static void Picture(AdDrawList list, IAdArt art, AdRect r, AdCreative c, float detail)
    {
        list.Clip(r);
        art.Picture(list, r, c, detail);
        list.EndClip();
    }
}
