using System.Globalization;
using System.Numerics;

namespace MotoFlip.Platform.Services;

/// <summary>
/// Paints house ads as a player sees real ones: banners as clean white cards with an "Ad" badge,
/// an icon, a headline and a call-to-action button; full-screen ads framed over a dimmed screen
/// with a countdown ring that turns into a close cross. Pictures are built from the game's own
/// palettes and bikes. Everything is in window pixels; sizes follow the window uniformly.
/// </summary>
internal static class AdPainter
{
    private static readonly AdColor Ink = AdColor.Hex(0x1B1B2F);
    private static readonly AdColor Grey = AdColor.Hex(0x5B5F6A);
    private static readonly AdColor CardLine = AdColor.Hex(0xDDE1EA);
    private static readonly AdColor Badge = AdColor.Hex(0xFFD23F);
    private static readonly AdColor Orange = AdColor.Hex(0xFF7A00);
    private static readonly AdColor OrangeLight = AdColor.Hex(0xFF9E2C);
    private static readonly AdColor Green = AdColor.Hex(0x2ECC71);
    private static readonly AdColor[] Helmets = [AdColor.Hex(0xD7263D), AdColor.Hex(0xFFD23F), AdColor.Hex(0x1E6FD9), AdColor.Hex(0x2ECC71), AdColor.White];
    private static readonly (float X, float Y)[] Fronds = [(-0.45f, 0.18f), (0.45f, 0.16f), (-0.3f, -0.12f), (0.32f, -0.1f), (0f, -0.22f)];

    // ---- banners ----------------------------------------------------------------------------

    public static void Banner(AdDrawList list, IScreenBanner banner, AdRect r)
    {
        var creative = banner.Creative ?? HouseAds.All[0];
        if (banner.Size.Height >= 150 && banner.Size.Kind == AdSizeKind.Fixed) Rectangle(list, banner, creative, r);
        else Strip(list, banner, creative, r);
    }

    /// <summary>A banner one line high: icon, badge and headline over a line of copy, button on the right.</summary>
    private static void Strip(AdDrawList list, IScreenBanner banner, AdCreative c, AdRect r)
    {
        var h = r.Height;
        var pad = MathF.Max(3, h * 0.12f);
        var radius = h * 0.16f;
        list.Box(new AdRect(r.X + 1, r.Y + 2, r.Width, r.Height), radius, AdColor.Black.WithAlpha(40));
        list.Box(r, radius, AdColor.White);
        list.Outline(r, radius, MathF.Max(1, h * 0.02f), CardLine);

        var icon = new AdRect(r.X + pad, r.Y + pad, h - 2 * pad, h - 2 * pad);
        Icon(list, icon, c);

        var buttonW = MathF.Min(r.Width * 0.27f, h * 2.3f);
        var button = new AdRect(r.Right - pad - buttonW, r.Y + h * 0.2f, buttonW, h * 0.6f);
        Button(list, button, c.CallToAction, h * 0.26f);

        var textX = icon.Right + pad;
        var textW = button.X - pad - textX;
        var wide = r.Width / h > 11;
        if (wide)
        {
            // A full-width banner has room for a strip of the picture between the copy and the button.
            var picW = MathF.Min(textW * 0.38f, h * 4f);
            var pic = new AdRect(button.X - pad - picW, r.Y + pad, picW, h - 2 * pad);
            Scene(list, pic, c, 0.5f);
            textW = pic.X - pad - textX;
        }
        var badgeH = h * 0.26f;
        var badgeW = BadgeBox(list, new Vector2(textX, r.Y + pad + 1), badgeH, banner.Badge);
        var titleSize = list.Fit(c.Title, h * 0.3f, textW - badgeW - pad * 0.6f, true);
        list.Text(c.Title, new Vector2(textX + badgeW + pad * 0.6f, r.Y + pad), titleSize, Ink, AdTextAlign.Left, true);
        var lineSize = list.Fit(c.Line, h * 0.22f, textW, false);
        list.Text(c.Line, new Vector2(textX, r.Y + h * 0.56f), lineSize, Grey);
        if (banner.IsTest) TestChip(list, new Vector2(r.X + r.Width / 2, r.Y - 1), h * 0.2f);
    }

    /// <summary>The medium rectangle: a picture over the headline, the copy and a wide button.</summary>
    private static void Rectangle(AdDrawList list, IScreenBanner banner, AdCreative c, AdRect r)
    {
        var u = r.Width / 300f;
        var radius = 10 * u;
        list.Box(new AdRect(r.X + 2, r.Y + 3, r.Width, r.Height), radius, AdColor.Black.WithAlpha(45));
        list.Box(r, radius, AdColor.White);
        list.Outline(r, radius, MathF.Max(1, u), CardLine);
        var pad = 8 * u;
        var pic = new AdRect(r.X + pad, r.Y + pad, r.Width - 2 * pad, r.Height * 0.52f);
        Scene(list, pic, c, 1f);
        BadgeBox(list, new Vector2(pic.X + 6 * u, pic.Y + 6 * u), 14 * u, banner.Badge);
        if (banner.IsTest) TestChip(list, new Vector2(pic.X + pic.Width / 2, pic.Y + 6 * u), 12 * u);

        var icon = new AdRect(r.X + pad, pic.Bottom + 8 * u, 40 * u, 40 * u);
        Icon(list, icon, c);
        var textX = icon.Right + 8 * u;
        var textW = r.Right - pad - textX;
        list.Text(c.Title, new Vector2(textX, icon.Y), list.Fit(c.Title, 19 * u, textW, true), Ink, AdTextAlign.Left, true);
        list.Text(c.Advertiser, new Vector2(textX, icon.Y + 24 * u), 13 * u, Grey);
        list.Text(c.Line, new Vector2(r.X + pad, icon.Bottom + 6 * u), list.Fit(c.Line, 14 * u, r.Width - 2 * pad, false), Grey);
        var button = new AdRect(r.X + pad, r.Bottom - pad - 30 * u, r.Width - 2 * pad, 30 * u);
        Button(list, button, c.CallToAction, 15 * u);
    }

    // ---- full-screen ------------------------------------------------------------------------

    public static void FullScreen(AdDrawList list, FullScreenAd ad, float width, float height)
    {
        var u = MathF.Min(width / 1280f, height / 720f);
        var (frame, close, action) = AdScreen.FullScreenLayout(width, height);
        var c = ad.Creative;
        var appOpen = ad.Kind == FullScreenKind.AppOpen;
        list.Box(new AdRect(0, 0, width, height), 0, (appOpen ? Ink : AdColor.Black).WithAlpha(appOpen ? (byte)255 : (byte)215));

        if (appOpen)
        {
            // The app-open ad: a card over the app's own colours and the way back into the app below it.
            var card = new AdRect(width / 2 - 420 * u, frame.Y + 70 * u, 840 * u, 472 * u);
            list.Text("Welcome back", new Vector2(width / 2, frame.Y + 14 * u), 34 * u, AdColor.White, AdTextAlign.Center, true);
            Creative(list, card, c, u * 0.72f, null);
            var bar = AdScreen.ContinueBar(width, height);
            list.Box(bar, 32 * u, AdColor.White);
            list.Text("Continue to the app  >", bar.Center - new Vector2(0, 14 * u), 28 * u, Ink, AdTextAlign.Center, true);
        }
        else
        {
            Creative(list, frame, c, u, action);
        }

        var badgeAt = new Vector2(frame.X + 20 * u, frame.Y + 20 * u);
        var badgeW = BadgeBox(list, badgeAt, 30 * u, "Ad");
        var tagX = badgeAt.X + badgeW + 10 * u;
        if (ad.Kind is FullScreenKind.PartnerInterstitial or FullScreenKind.PartnerRewarded)
            tagX += Chip(list, new Vector2(tagX, badgeAt.Y), 30 * u, "Partner Ads", AdColor.Hex(0x2E86DE)) + 10 * u;
        if (ad.IsTest) Chip(list, new Vector2(tagX, badgeAt.Y), 30 * u, "Test Ad", Ink.WithAlpha(220));

        if (ad.Rewarded)
        {
            var text = ad.ReachedEnd ? "Reward earned" : RewardIn((int)Math.Ceiling(ad.Remaining));
            var chipW = list.Measure(text, 26 * u, true) + 40 * u;
            var chip = new AdRect(width / 2 - chipW / 2, frame.Y + 20 * u, chipW, 44 * u);
            list.Box(chip, 22 * u, ad.ReachedEnd ? Green : Ink.WithAlpha(225));
            list.Text(text, new Vector2(chip.Center.X, chip.Y + 8 * u), 26 * u, AdColor.White, AdTextAlign.Center, true);
        }
        Countdown(list, ad, close, u);
    }

    /// <summary>The creative filling a frame: the picture, a dark band with the icon, headline and copy, and the button.</summary>
    private static void Creative(AdDrawList list, AdRect frame, AdCreative c, float u, AdRect? action)
    {
        list.Clip(frame);
        Scene(list, frame, c, 1f);
        var bandH = 150 * u;
        var band = new AdRect(frame.X, frame.Bottom - bandH, frame.Width, bandH);
        list.Gradient(band, 0, Ink.WithAlpha(0), Ink.WithAlpha(235));
        list.EndClip();
        list.Outline(frame, 0, MathF.Max(1, 2 * u), AdColor.White.WithAlpha(38));

        var icon = new AdRect(frame.X + 28 * u, frame.Bottom - 112 * u, 84 * u, 84 * u);
        Icon(list, icon, c);
        var textX = icon.Right + 22 * u;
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
    private static readonly string[] RewardTexts = Numbers.Select(n => "Reward in " + n + " s").ToArray();

    private static string Number(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);
    private static string RewardIn(int n) => n >= 0 && n < RewardTexts.Length ? RewardTexts[n] : "Reward in " + Number(n) + " s";

    // ---- parts ------------------------------------------------------------------------------

    private static float BadgeBox(AdDrawList list, Vector2 at, float h, string text) => Chip(list, at, h, text, Badge, Ink);

    private static float Chip(AdDrawList list, Vector2 at, float h, string text, AdColor fill, AdColor? ink = null)
    {
        var size = h * 0.7f;
        var w = list.Measure(text, size, true) + h * 0.7f;
        list.Box(new AdRect(at.X, at.Y, w, h), h * 0.3f, fill);
        list.Text(text, new Vector2(at.X + w / 2, at.Y + (h - size) / 2), size, ink ?? AdColor.White, AdTextAlign.Center, true);
        return w;
    }

    private static void TestChip(AdDrawList list, Vector2 topCentre, float h)
    {
        var size = h * 0.8f;
        var w = list.Measure("Test Ad", size, true) + h;
        list.Box(new AdRect(topCentre.X - w / 2, topCentre.Y, w, h), h * 0.35f, Ink.WithAlpha(220));
        list.Text("Test Ad", new Vector2(topCentre.X, topCentre.Y + (h - size) / 2), size, AdColor.White, AdTextAlign.Center, true);
    }

    private static void Button(AdDrawList list, AdRect r, string label, float size)
    {
        list.Box(new AdRect(r.X, r.Y + r.Height * 0.06f, r.Width, r.Height), r.Height * 0.3f, Orange.Darker(0.25f));
        list.Box(r, r.Height * 0.3f, Orange);
        list.Box(new AdRect(r.X + r.Height * 0.15f, r.Y + r.Height * 0.06f, r.Width - r.Height * 0.3f, r.Height * 0.42f), r.Height * 0.2f, OrangeLight);
        list.Text(label, new Vector2(r.Center.X, r.Center.Y - size * 0.55f), list.Fit(label, size, r.Width * 0.86f, true), AdColor.White, AdTextAlign.Center, true);
    }

    /// <summary>The app icon: a rounded square of the theme's sky with the advertised bike.</summary>
    private static void Icon(AdDrawList list, AdRect r, AdCreative c)
    {
        var radius = r.Width * 0.22f;
        var (top, bottom) = Sky(c.Theme);
        list.Box(r, radius, bottom);
        list.Box(new AdRect(r.X, r.Y, r.Width, r.Height * 0.62f), radius, top);
        list.Box(new AdRect(r.X, r.Y + r.Height * 0.3f, r.Width, r.Height * 0.32f), 0, Mix(top, bottom, 0.5f));
        list.Box(new AdRect(r.X, r.Bottom - r.Height * 0.26f, r.Width, r.Height * 0.26f - radius), 0, Ground(c.Theme));
        list.Box(new AdRect(r.X, r.Bottom - radius * 1.2f, r.Width, radius * 1.2f), radius, Ground(c.Theme));
        Bike(list, new Vector2(r.Center.X, r.Y + r.Height * 0.66f), r.Width * 0.36f, -0.35f, c.Bike, 0.6f);
    }

    private static (AdColor Top, AdColor Bottom) Sky(AdTheme t) => t switch
    {
        AdTheme.Desert => (AdColor.Hex(0x6A4C93), AdColor.Hex(0xFFB46B)),
        AdTheme.Arena => (AdColor.Hex(0x2B2D42), AdColor.Hex(0x8D99AE)),
        AdTheme.Garage => (AdColor.Hex(0x1B1B2F), AdColor.Hex(0x3A3D5C)),
        _ => (AdColor.Hex(0x1E6FD9), AdColor.Hex(0x5BC0F8)),
    };

    private static AdColor Ground(AdTheme t) => t switch
    {
        AdTheme.Desert => AdColor.Hex(0xE8A95B),
        AdTheme.Arena => AdColor.Hex(0xBFC4CC),
        AdTheme.Garage => AdColor.Hex(0x2A2C44),
        _ => AdColor.Hex(0xF2D49B),
    };

    private static AdColor Mix(AdColor a, AdColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    /// <summary>The picture of a creative filling a rectangle. <paramref name="detail"/> below 1 leaves out the small things.</summary>
    private static void Scene(AdDrawList list, AdRect r, AdCreative c, float detail)
    {
        var (top, bottom) = Sky(c.Theme);
        list.Clip(r);
        list.Gradient(r, 0, top, bottom);
        var horizon = r.Y + r.Height * 0.68f;
        var ground = new AdRect(r.X, horizon, r.Width, r.Bottom - horizon);
        var k = r.Height / 100f;
        Vector2 P(float fx, float fy) => new(r.X + r.Width * fx, r.Y + r.Height * fy);
        var flipAngle = -0.55f;
        switch (c.Theme)
        {
            case AdTheme.Desert:
                list.Circle(P(0.78f, 0.5f), 14 * k, AdColor.Hex(0xFFE29A));
                list.Box(new AdRect(P(0.06f, 0.42f).X, P(0, 0.42f).Y, r.Width * 0.16f, horizon - P(0, 0.42f).Y), 0, AdColor.Hex(0xB5522E));
                list.Box(new AdRect(P(0.6f, 0.5f).X, P(0, 0.5f).Y, r.Width * 0.1f, horizon - P(0, 0.5f).Y), 0, AdColor.Hex(0x9E4526));
                list.Box(ground, 0, AdColor.Hex(0xE8A95B));
                list.Triangle(P(0.2f, 0.68f), P(0.55f, 1f), P(-0.1f, 1f), AdColor.Hex(0xC7823F));
                if (detail >= 1)
                {
                    var cx = P(0.88f, 0).X;
                    list.Line(new Vector2(cx, horizon + 2 * k), new Vector2(cx, horizon - 22 * k), 5 * k, AdColor.Hex(0x5E8C31));
                    list.Line(new Vector2(cx - 6 * k, horizon - 8 * k), new Vector2(cx - 6 * k, horizon - 15 * k), 3.5f * k, AdColor.Hex(0x5E8C31));
                    list.Line(new Vector2(cx - 6 * k, horizon - 8 * k), new Vector2(cx, horizon - 8 * k), 3.5f * k, AdColor.Hex(0x5E8C31));
                }
                Ramp(list, P(0.18f, 0.68f), 30 * k, 18 * k, AdColor.Hex(0x9AA5B1), AdColor.Hex(0xE0B422));
                break;
            case AdTheme.Arena:
                list.Box(ground, 0, AdColor.Hex(0xBFC4CC));
                list.Line(new Vector2(r.X, horizon), new Vector2(r.Right, horizon), 2.5f * k, AdColor.Hex(0x00E5FF));
                list.Line(new Vector2(r.X, horizon + 10 * k), new Vector2(r.Right, horizon + 10 * k), 1.5f * k, AdColor.Hex(0xFF3D7F));
                for (var i = 0; i < 3; i++)
                {
                    var lx = r.X + r.Width * (0.15f + 0.35f * i);
                    list.Line(new Vector2(lx, horizon), new Vector2(lx, r.Y + 16 * k), 1.5f * k, AdColor.Hex(0x5B5F6A));
                    list.Circle(new Vector2(lx, r.Y + 14 * k), 4 * k, AdColor.Hex(0xFFF6D5));
                    list.Triangle(new Vector2(lx, r.Y + 14 * k), new Vector2(lx - 22 * k, horizon), new Vector2(lx + 22 * k, horizon), AdColor.White.WithAlpha(30));
                }
                Ramp(list, P(0.2f, 0.68f), 30 * k, 18 * k, AdColor.Hex(0x9AA5B1), AdColor.Hex(0x00E5FF));
                break;
            case AdTheme.Garage:
                list.Box(ground, 0, AdColor.Hex(0x2A2C44));
                for (var i = 0; i < Helmets.Length; i++)
                {
                    var hc = P(0.18f + 0.16f * i, 0.24f);
                    var hr = 8 * k;
                    list.Circle(hc, hr, Helmets[i]);
                    list.Box(new AdRect(hc.X - 0.05f * hr, hc.Y - 0.3f * hr, 0.85f * hr, 0.4f * hr), 0.15f * hr, Ink.WithAlpha(230));
                }
                flipAngle = 0;
                break;
            default:
                var seaTop = r.Y + r.Height * 0.58f;
                list.Box(new AdRect(r.X, seaTop, r.Width, horizon - seaTop), 0, AdColor.Hex(0x1AA3C8));
                list.Line(new Vector2(r.X, seaTop + 3 * k), new Vector2(r.Right, seaTop + 3 * k), 1.5f * k, AdColor.Hex(0x7FDBEA));
                list.Box(ground, 0, AdColor.Hex(0xF2D49B));
                list.Box(new AdRect(r.X, horizon, r.Width, 3 * k), 0, AdColor.Hex(0xD9B77A));
                if (detail >= 0.5f) Palm(list, new Vector2(P(0.86f, 0).X, horizon + 2 * k), 36 * k);
                Ramp(list, P(0.16f, 0.68f), 32 * k, 18 * k, AdColor.Hex(0xC98B4B), AdColor.Hex(0x9A6330));
                break;
        }
        if (c.Theme == AdTheme.Coins)
        {
            for (var i = 0; i < 3; i++)
            {
                var cc = P(0.58f + 0.08f * i, 0.16f + 0.05f * (i % 2));
                list.Circle(cc, 8 * k, AdColor.Hex(0xE0B422));
                list.Circle(cc, 6.2f * k, AdColor.Hex(0xFFD23F));
            }
            if (detail >= 1) list.Text("+30", P(0.6f, 0.27f), 13 * k, AdColor.White, AdTextAlign.Left, true);
        }
        // The bike: mid-flip over the ramp, or parked in the garage.
        var bikeAt = c.Theme == AdTheme.Garage ? P(0.5f, 0.72f) : P(0.42f, 0.4f);
        Bike(list, bikeAt, (c.Theme == AdTheme.Garage ? 17 : 19) * k, flipAngle, c.Bike, 1f);
        list.EndClip();
    }

    private static void Ramp(AdDrawList list, Vector2 foot, float length, float height, AdColor fill, AdColor stripe)
    {
        list.Triangle(foot, foot + new Vector2(length, 0), foot + new Vector2(length, -height), fill);
        list.Line(foot, foot + new Vector2(length, -height), MathF.Max(1, height * 0.12f), stripe);
    }

    private static void Palm(AdDrawList list, Vector2 foot, float h)
    {
        var top = foot + new Vector2(-h * 0.12f, -h);
        list.Line(foot, top, h * 0.07f, AdColor.Hex(0x8B5A2B));
        var frond = AdColor.Hex(0x2E9E4F);
        foreach (var (dx, dy) in Fronds)
            list.Triangle(top, top + new Vector2(dx * h, dy * h), top + new Vector2(dx * h * 0.6f, (dy - 0.1f) * h), frond);
        list.Circle(top, h * 0.05f, AdColor.Hex(0x6B4321));
    }

    /// <summary>
    /// One of the game's bikes with its rider, side on, facing right: centred at <paramref name="at"/>,
    /// one unit = <paramref name="scale"/> pixels (the bike is about 2.2 units long), pitched by
    /// <paramref name="angle"/> radians (negative lifts the front).
    /// </summary>
    internal static void Bike(AdDrawList list, Vector2 at, float scale, float angle, int bike, float detail)
    {
        var (cos, sin) = (MathF.Cos(angle), MathF.Sin(angle));
        Vector2 P(float x, float y)
        {
            var lx = x * scale;
            var ly = -y * scale;
            return at + new Vector2(lx * cos - ly * sin, lx * sin + ly * cos);
        }
        var (paint, trim, seat) = bike switch
        {
            1 => (AdColor.Hex(0x1E6FD9), AdColor.White, AdColor.Hex(0x22252B)),
            2 => (AdColor.Hex(0x1B1B1E), AdColor.Hex(0xE0B422), AdColor.Hex(0x111111)),
            _ => (AdColor.Hex(0xD7263D), AdColor.White, AdColor.Hex(0x111111)),
        };
        var helmet = bike switch { 1 => AdColor.White, 2 => AdColor.Hex(0xE0B422), _ => AdColor.Hex(0xFFD23F) };
        var w = scale;
        var dark = AdColor.Hex(0x3A3D46);
        var steel = AdColor.Hex(0xC8CCD4);
        void Quad(Vector2 a, Vector2 b, Vector2 c2, Vector2 d, AdColor col)
        {
            list.Triangle(a, b, c2, col);
            list.Triangle(a, c2, d, col);
        }
        Wheel(list, P(-0.75f, 0), 0.4f * w, detail);
        Wheel(list, P(0.78f, 0), 0.4f * w, detail);
        // Swingarm, exhaust, engine and frame.
        list.Line(P(-0.75f, 0), P(-0.05f, 0.24f), 0.1f * w, dark);
        if (detail >= 0.8f)
        {
            list.Line(P(0.05f, 0.2f), P(-0.45f, 0.36f), 0.07f * w, steel);
            list.Line(P(-0.42f, 0.4f), P(-0.82f, 0.5f), 0.13f * w, AdColor.Hex(0x9AA5B1));
        }
        Quad(P(-0.12f, 0.16f), P(0.3f, 0.14f), P(0.36f, 0.44f), P(-0.06f, 0.48f), AdColor.Hex(0x4A4E57));
        list.Line(P(-0.05f, 0.26f), P(0.48f, 0.74f), 0.11f * w, dark);
        list.Line(P(-0.1f, 0.55f), P(-0.7f, 0.64f), 0.07f * w, dark);
        // Fork and front fender.
        list.Line(P(0.48f, 0.76f), P(0.78f, 0), 0.09f * w, steel);
        list.Triangle(P(0.58f, 0.5f), P(1.02f, 0.44f), P(0.74f, 0.36f), paint);
        // Tank, side panel with the rear fender, seat, front plate and bars.
        Quad(P(-0.06f, 0.6f), P(0.5f, 0.74f), P(0.44f, 0.5f), P(0.02f, 0.44f), paint);
        list.Line(P(0.04f, 0.6f), P(0.44f, 0.68f), 0.05f * w, trim);
        Quad(P(-0.95f, 0.62f), P(-0.1f, 0.6f), P(-0.18f, 0.4f), P(-0.55f, 0.46f), paint);
        list.Line(P(-0.62f, 0.68f), P(0.04f, 0.66f), 0.12f * w, seat);
        Quad(P(0.46f, 0.92f), P(0.62f, 0.86f), P(0.6f, 0.62f), P(0.46f, 0.66f), trim);
        list.Line(P(0.4f, 0.9f), P(0.56f, 0.9f), 0.06f * w, AdColor.Hex(0x22252B));
        // The rider: boots on the pegs, hands on the bars, a helmet a little big for charm.
        var suit = AdColor.Hex(0x2B2D42);
        list.Line(P(-0.22f, 0.78f), P(0.2f, 0.64f), 0.19f * w, suit);
        list.Line(P(0.2f, 0.64f), P(0.04f, 0.32f), 0.15f * w, suit);
        list.Line(P(0.02f, 0.28f), P(0.16f, 0.28f), 0.1f * w, AdColor.Hex(0x111111));
        list.Line(P(-0.2f, 0.8f), P(0.02f, 1.26f), 0.3f * w, paint);
        list.Line(P(-0.14f, 0.84f), P(0.06f, 1.24f), 0.06f * w, trim);
        list.Line(P(0.02f, 1.2f), P(0.28f, 1.02f), 0.11f * w, suit);
        list.Line(P(0.28f, 1.02f), P(0.46f, 0.92f), 0.1f * w, suit);
        list.Circle(P(0.12f, 1.46f), 0.23f * w, helmet);
        Quad(P(0.16f, 1.52f), P(0.35f, 1.5f), P(0.33f, 1.38f), P(0.16f, 1.4f), Ink);
    }

    private static void Wheel(AdDrawList list, Vector2 c, float r, float detail)
    {
        list.Circle(c, r, AdColor.Hex(0x1E1F24));
        list.Ring(c, r * 0.62f, r * 0.74f, 0, 360, AdColor.Hex(0xC8CCD4));
        if (detail >= 0.8f)
        {
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3 + 0.3f;
                list.Line(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.64f, MathF.Max(1, r * 0.06f), AdColor.Hex(0x9AA5B1));
            }
        }
        list.Circle(c, r * 0.16f, AdColor.Hex(0xC8CCD4));
    }
}
