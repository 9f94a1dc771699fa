/*
 * Paints the house ads from flat shapes: boxes, circles, lines, triangles and a little text, with
 * no image files loaded here. Register passes the ad screen the texts, a painter instance and the
 * reward. Icon and Picture both resolve the creative to a theme and a bike through the same table,
 * lay down sky and ground, and finish with the shared bike drawing. Order matters throughout,
 * because a later shape covers an earlier one. Sizes derive from the given rectangle, and y grows
 * downwards, so subtracting from y moves a shape up.
 */
using System.Globalization;
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.Services;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Ads;

/// <summary>The scenery of a house ad's picture.</summary>
public enum AdTheme { Island, Desert, Arena, Coins, Garage }

/// <summary>
/// The game's house ads, handed to the ad screen at start-up: what they say, and their pictures
/// painted from the game's own palettes, bikes and helmet colours.
/// </summary>
public sealed class HouseAdArt : IAdArt
{
    /// <summary>The pictures, by <see cref="AdCreative.Picture"/>: a theme and the bike it shows.</summary>
    private static readonly (AdTheme Theme, int Bike)[] Pictures =
        [(AdTheme.Island, 0), (AdTheme.Desert, 1), (AdTheme.Arena, 2), (AdTheme.Coins, 0), (AdTheme.Garage, 1)];

    /// <summary>
    /// The last argument is the index into Pictures, so the two tables must be changed together:
    /// index 2 pairs the gold-bike text with the Arena theme and bike 2. The coin figure is read
    /// from the game's own bonus, so the ad's promise follows it when it changes.
    /// </summary>
    public static readonly IReadOnlyList<AdCreative> Creatives =
    [
        new("MotoFlip", "Island Rush", "Flip over palms and wooden ramps", "PLAY NOW", 0),
        new("MotoFlip", "Desert Canyons", "Ten sunset tracks over the dunes", "RIDE NOW", 1),
        new("MotoFlip", "Arena Nights", "Neon, floodlights and the gold bike", "GET IT", 2),
        new("MotoFlip", "Flip for Coins", string.Create(CultureInfo.InvariantCulture, $"Every flip pays {BikeController.FlipBonus} coins"), "PLAY", 3),
        new("MotoFlip Garage", "New Helmets", "Five colours, five rider suits", "OPEN", 4),
    ];

    /// <summary>A rewarded ad pays "coins" (the run pays whatever its offer promised).</summary>
    public static readonly AdReward Reward = new("coins", 1);

    private static readonly string FlipBonusText = "+" + BikeController.FlipBonus.ToString(CultureInfo.InvariantCulture);
    private static readonly AdColor Ink = AdColor.Hex(0x1B1B2F);
    /// <summary>
    /// Converted once, when the class is initialised. The garage shelf takes its helmet count from
    /// this array's length.
    /// </summary>
    private static readonly AdColor[] HelmetPaints = RiderMaterials.HelmetColors.Select(Paint).ToArray();
    /// <summary>
    /// Frond tips relative to the palm's crown, as fractions of the palm's height. Positive y hangs
    /// below the crown, negative y stands above it.
    /// </summary>
    private static readonly (float X, float Y)[] Fronds = [(-0.45f, 0.18f), (0.45f, 0.16f), (-0.3f, -0.12f), (0.32f, -0.1f), (0f, -0.22f)];

    /// <summary>Hands the game's house ads to the ad screen.</summary>
    public static void Register(AdScreen screen) => screen.HouseAds.Use(Creatives, new HouseAdArt(), Reward);

    /// <summary>
    /// The unsigned remainder keeps the index inside the table for whatever number a creative
    /// carries. With five pictures, 7 gives 2, and -1 becomes 4294967295, which gives 0, where a
    /// signed remainder would stay negative and throw.
    /// </summary>
    private static (AdTheme Theme, int Bike) Of(AdCreative c) => Pictures[(int)((uint)c.Picture % (uint)Pictures.Length)];

    private static AdColor Paint(Color c)
    {
        var c32 = c.ToColor32();
        return new AdColor(c32.R, c32.G, c32.B, c32.A);
    }

    /// <summary>The app icon: a rounded square of the theme's sky with the advertised bike.</summary>
    public void Icon(AdDrawList list, AdRect r, AdCreative creative)
    {
        // The detail value is not a parameter here; the bike gets a fixed 0.6, below the 0.8 at
        // which exhaust and spokes appear.
        var c = Of(creative);
        var radius = r.Width * 0.22f;
        var (top, bottom) = Sky(c.Theme);
        list.Box(r, radius, bottom);
        list.Box(new AdRect(r.X, r.Y, r.Width, r.Height * 0.62f), radius, top);
        // This square-cornered band hides the rounded lower corners of the box above it. In a 100
        // by 100 icon that box ends at 62 and starts curving at 40, while the band covers 30 to 62
        // in the halfway colour, which also softens the step between the two sky colours.
        list.Box(new AdRect(r.X, r.Y + r.Height * 0.3f, r.Width, r.Height * 0.32f), 0, Mix(top, bottom, 0.5f));
        // The ground takes two pieces so that the icon's lower corners stay round: a square strip,
        // then a rounded box at the very bottom. At 100 by 100 the strip runs from 74 to 78 and
        // the box from 73.6 to 100. The strip's height stays positive while the width is below
        // about 1.18 times the height.
        list.Box(new AdRect(r.X, r.Bottom - r.Height * 0.26f, r.Width, r.Height * 0.26f - radius), 0, Ground(c.Theme));
        list.Box(new AdRect(r.X, r.Bottom - radius * 1.2f, r.Width, radius * 1.2f), radius, Ground(c.Theme));
        // From tyre edge to tyre edge the bike spans 2.33 units, so at 0.36 of the width per unit
        // it fills about 84% of the icon before tilting.
        Bike(list, new Vector2(r.Center.X, r.Y + r.Height * 0.66f), r.Width * 0.36f, -0.35f, c.Bike, 0.6f);
    }

    /// <summary>
    /// Island and Coins share the fallback colours, here and in Ground, as they share their scenery
    /// in Picture.
    /// </summary>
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

    /// <summary>
    /// Blends each channel linearly, with t from 0 (all a) to 1 (all b). The cast drops the
    /// fraction: 30 and 91 at 0.5 give 60.5, stored as 60.
    /// </summary>
    private static AdColor Mix(AdColor a, AdColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    /// <summary>The theme's scenery with the advertised bike mid-flip over a ramp, or parked in the garage.</summary>
    public void Picture(AdDrawList list, AdRect r, AdCreative creative, float detail)
    {
        var c = Of(creative);
        var (top, bottom) = Sky(c.Theme);
        list.Gradient(r, 0, top, bottom);
        // The ramps' feet are placed at the same 0.68 as a literal, so moving the horizon means
        // moving them too, or they float or sink.
        var horizon = r.Y + r.Height * 0.68f;
        var ground = new AdRect(r.X, horizon, r.Width, r.Bottom - horizon);
        // One hundredth of the height. Thicknesses and radii use it so that circles and strokes
        // keep their proportions in a wide or narrow rectangle, while P spreads positions over
        // both sides.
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
                // Small extras depend on the caller's detail: the cactus and the coin text need 1,
                // the palm 0.5.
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
                for (var i = 0; i < HelmetPaints.Length; i++)
                {
                    // Centres run from 0.18 to 0.82 of the width for five helmets. A sixth would
                    // land at 0.98 and be cut by the right edge or cross it, so more colours need
                    // a smaller step.
                    var hc = P(0.18f + 0.16f * i, 0.24f);
                    var hr = 8 * k;
                    list.Circle(hc, hr, HelmetPaints[i]);
                    // The visor reaches from just left of the helmet's centre to 0.8 of its radius
                    // on the right, so the helmets face right like the bike.
                    list.Box(new AdRect(hc.X - 0.05f * hr, hc.Y - 0.3f * hr, 0.85f * hr, 0.4f * hr), 0.15f * hr, Ink.WithAlpha(230));
                }
                flipAngle = 0;
                break;
            // Island and Coins both land here; the coins are added after the switch, on top of
            // this scenery.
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
            if (detail >= 1) list.Text(FlipBonusText, P(0.6f, 0.27f), 13 * k, AdColor.White, AdTextAlign.Left, true);
        }
        // The bike: mid-flip over the ramp, or parked in the garage.
        var bikeAt = c.Theme == AdTheme.Garage ? P(0.5f, 0.72f) : P(0.42f, 0.4f);
        // The bike is drawn last, over the scenery, and at full detail whatever the caller asked
        // for. Parked, its centre is at 72% of the height and its wheels reach 0.4 × 17 = 6.8%
        // lower, so they stand on the garage floor, which starts at 68%.
        Bike(list, bikeAt, (c.Theme == AdTheme.Garage ? 17 : 19) * k, flipAngle, c.Bike, 1f);
    }

    private static void Ramp(AdDrawList list, Vector2 foot, float length, float height, AdColor fill, AdColor stripe)
    {
        list.Triangle(foot, foot + new Vector2(length, 0), foot + new Vector2(length, -height), fill);
        // The stripe keeps at least one pixel of thickness, which matters for ramps under about 8
        // pixels high.
        list.Line(foot, foot + new Vector2(length, -height), MathF.Max(1, height * 0.12f), stripe);
    }

    private static void Palm(AdDrawList list, Vector2 foot, float h)
    {
        var top = foot + new Vector2(-h * 0.12f, -h);
        list.Line(foot, top, h * 0.07f, AdColor.Hex(0x8B5A2B));
        var frond = AdColor.Hex(0x2E9E4F);
        // Each frond is a thin triangle from the crown to its tip, with the third corner at 60% of
        // the way across and a tenth of the height higher. For a palm 100 high the first tip is at
        // (-45, 18) and that corner at (-27, 8).
        foreach (var (dx, dy) in Fronds)
            list.Triangle(top, top + new Vector2(dx * h, dy * h), top + new Vector2(dx * h * 0.6f, (dy - 0.1f) * h), frond);
        list.Circle(top, h * 0.05f, AdColor.Hex(0x6B4321));
    }

    /// <summary>
    /// One of the game's bikes with its rider, side on, facing right: centred at <paramref name="at"/>,
    /// one unit = <paramref name="scale"/> pixels (the bike is about 2.2 units long), pitched by
    /// <paramref name="angle"/> radians (negative lifts the front).
    /// </summary>
    private static void Bike(AdDrawList list, Vector2 at, float scale, float angle, int bike, float detail)
    {
        var (cos, sin) = (MathF.Cos(angle), MathF.Sin(angle));
        // Maps bike units, with y up from the axle line, to pixels: scale, flip y, rotate, then
        // move to the centre. At angle -0.35 the front axle (0.78, 0) ends about 0.27 units higher
        // on screen, so the front lifts.
        Vector2 P(float x, float y)
        {
            var lx = x * scale;
            var ly = -y * scale;
            return at + new Vector2(lx * cos - ly * sin, lx * sin + ly * cos);
        }
        // Paint and trim come from the game's bike data, but seat and helmet colours are chosen
        // here by index, with bike 0's look for an index not listed. A new bike needs its own
        // cases here to differ.
        var make = Bikes.Make(bike);
        var (paint, trim) = (Paint(make.Paint), Paint(make.Trim));
        var seat = bike == 1 ? AdColor.Hex(0x22252B) : AdColor.Hex(0x111111);
        var helmet = bike switch { 1 => AdColor.White, 2 => AdColor.Hex(0xE0B422), _ => AdColor.Hex(0xFFD23F) };
        var w = scale;
        var dark = AdColor.Hex(0x3A3D46);
        var steel = AdColor.Hex(0xC8CCD4);
        // Splits the shape along the diagonal from a to c2, so the corners must be given in order
        // around a convex outline.
        void Quad(Vector2 a, Vector2 b, Vector2 c2, Vector2 d, AdColor col)
        {
            list.Triangle(a, b, c2, col);
            list.Triangle(a, c2, d, col);
        }
        // Wheels go first so that the swingarm and fork cover the hubs.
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
                // Six spokes, 60 degrees apart, starting at 0.3 radians. The bike's pitch is not
                // passed in, so they keep this position when the bike tilts.
                var a = i * MathF.PI / 3 + 0.3f;
                // Spokes end at 0.64 of the radius, just past the rim's inner edge at 0.62, which
                // leaves no gap between them.
                list.Line(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.64f, MathF.Max(1, r * 0.06f), AdColor.Hex(0x9AA5B1));
            }
        }
        list.Circle(c, r * 0.16f, AdColor.Hex(0xC8CCD4));
    }
}
