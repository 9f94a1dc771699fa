/*
 * Paints the menu's pictures from plain shapes and gradients, with no image files. ModeArt chooses
 * a scene by its mode number, for the mode cards and the loading screen; PromoArt draws a game's
 * sky, ground and emblem from a PromoEntry, for the promotion tiles. Both Paint methods turn
 * fractions of the box into positions through a local At and lay shapes from back to front, so the
 * order of the calls is the depth. Neither keeps anything between paints, so a picture depends
 * only on its constructor argument and the box.
 */
using System.Numerics;
using MotoFlip.Platform.UI;

namespace MotoFlip.Scenes.Menu;

/// <summary>The painted scene on each mode card: the lagoon, the dunes, the floodlit arena, the trophy of the records.</summary>
internal sealed class ModeArt(int mode) : UiSprite
{
    public override void Paint(UiPainter p, UiBox box, Vector4 tint)
    {
        // The scene's colours are fixed, so tinting the image that shows this sprite changes
        // nothing in the picture.
        _ = tint;
        var r = 14f;
        // Turns fractions of the box into positions, with y growing downwards: in a 200 by 100 box
        // at (10, 20), At(0.5, 0.25) is (110, 45).
        Vector2 At(float x, float y) => new(box.X + x * box.W, box.Y + y * box.H);
        switch (mode)
        {
            case 1:
                p.FillRect(box, UiColor.Hex("#1E6FD9"), UiColor.Hex("#5BC0F8"), r);
                p.FillCircle(At(0.78f, 0.28f), box.H * 0.1f, UiColor.Hex("#FFE9A8"));
                // The sea covers the lower 0.4 of the sky, so it has to come before the light
                // streak, the sand and the palm, which all reach below 0.6.
                p.FillRect(new UiBox(box.X, box.Y + box.H * 0.6f, box.W, box.H * 0.4f), UiColor.Hex("#1AA3C8"), UiColor.Hex("#0E7FA0"), 0);
                p.FillRect(new UiBox(box.X, box.Y + box.H * 0.66f, box.W, box.H * 0.03f), UiColor.Hex("#7FDBEA"), 0);
                p.Convex([At(0.05f, 1f), At(0.2f, 0.7f), At(0.55f, 0.66f), At(0.8f, 0.78f), At(0.95f, 1f)], UiColor.Hex("#F2D49B"));
                p.Line(At(0.3f, 0.7f), At(0.34f, 0.38f), box.W * 0.025f, UiColor.Hex("#8B5A2B"));
                for (var k = 0; k < 5; k++)
                {
                    // The five angles run from -18° to -162° in steps of 36°. Negating the sine
                    // makes y positive, which is down the card, so the fronds hang in a fan from
                    // the trunk's top; the 0.6 flattens it.
                    var a = -MathF.PI * (0.1f + 0.2f * k);
                    p.Line(At(0.34f, 0.38f), At(0.34f, 0.38f) + new Vector2(MathF.Cos(a), -MathF.Sin(a) * 0.6f) * box.W * 0.14f, box.W * 0.03f, UiColor.Hex("#2E9E4F"));
                }
                break;
            case 2:
                p.FillRect(box, UiColor.Hex("#6A4C93"), UiColor.Hex("#FFB46B"), r);
                p.FillCircle(At(0.3f, 0.55f), box.H * 0.13f, UiColor.Hex("#FFD9A0"));
                p.Quad(At(0.55f, 0.62f), At(0.62f, 0.34f), At(0.82f, 0.34f), At(0.9f, 0.62f), UiColor.Hex("#B5522E"));
                p.Convex([At(0f, 1f), At(0f, 0.7f), At(0.3f, 0.6f), At(0.6f, 0.72f), At(1f, 0.62f), At(1f, 1f)], UiColor.Hex("#E8A95B"));
                p.Convex([At(0f, 1f), At(0.35f, 0.82f), At(0.7f, 0.9f), At(1f, 0.8f), At(1f, 1f)], UiColor.Hex("#C7823F"));
                // The cactus spans 0.6 to 0.82 of the height, while the far ridge is at about 0.64
                // here, so painting it before that ridge would hide most of it.
                p.Line(At(0.18f, 0.82f), At(0.18f, 0.6f), box.W * 0.035f, UiColor.Hex("#5E8C31"));
                p.Line(At(0.18f, 0.7f), At(0.12f, 0.66f), box.W * 0.025f, UiColor.Hex("#5E8C31"));
                break;
            case 3:
                p.FillRect(box, UiColor.Hex("#2B2D42"), UiColor.Hex("#8D99AE"), r);
                foreach (var x in new[] { 0.15f, 0.85f })
                {
                    p.Line(At(x, 0.75f), At(x, 0.2f), box.W * 0.02f, UiColor.Hex("#BFC4CC"));
                    // The glow is centred on the mast's top by taking off half its 28 by 16 size.
                    // That size is fixed, while the masts scale with the card.
                    p.Glow(new UiBox(At(x, 0.2f).X - 14, At(x, 0.2f).Y - 8, 28, 16), UiColor.Hex("#FFFFFF", 0.7f), 8, 18);
                }
                p.FillRect(new UiBox(box.X, box.Y + box.H * 0.72f, box.W, box.H * 0.28f), UiColor.Hex("#BFC4CC"), UiColor.Hex("#8D99AE"), 0);
                // The ramp climbs from the left to a short flat lip between 0.55 and 0.6, then
                // drops straight down to the floor at 0.72.
                p.Quad(At(0.3f, 0.72f), At(0.55f, 0.52f), At(0.6f, 0.52f), At(0.6f, 0.72f), UiColor.Hex("#9AA5B1"));
                p.Line(At(0f, 0.74f), At(1f, 0.74f), 3, UiColor.Hex("#00E5FF"));
                p.Line(At(0f, 0.9f), At(1f, 0.9f), 3, UiColor.Hex("#FF3D7F"));
                break;
            // Takes mode 4, the records, and also 0, which the loading screen's picture list
            // starts with.
            default:
                p.FillRect(box, UiColor.Hex("#33335A"), UiColor.Hex("#1B1B2F"), r);
                p.Glow(new UiBox(At(0.5f, 0.45f).X - 40, At(0.5f, 0.45f).Y - 40, 80, 80), UiColor.Hex("#FFD23F", 0.35f), 40, 40);
                p.Convex([At(0.32f, 0.22f), At(0.68f, 0.22f), At(0.62f, 0.5f), At(0.5f, 0.58f), At(0.38f, 0.5f)], UiColor.Hex("#FFD23F"));
                p.Ring(At(0.32f, 0.32f), box.W * 0.05f, box.W * 0.075f, UiColor.Hex("#E0B422"));
                p.Ring(At(0.68f, 0.32f), box.W * 0.05f, box.W * 0.075f, UiColor.Hex("#E0B422"));
                // The stem bridges the cup's lowest point at 0.58 and the top of the base at 0.7;
                // moving either one means moving this line's ends.
                p.Line(At(0.5f, 0.58f), At(0.5f, 0.7f), box.W * 0.04f, UiColor.Hex("#E0B422"));
                p.FillRect(new UiBox(At(0.36f, 0.7f).X, At(0.36f, 0.7f).Y, box.W * 0.28f, box.H * 0.08f), UiColor.Hex("#E0B422"), 4);
                break;
        }
    }
}

/// <summary>A promoted game: its title, page and the colours and shape its tile is painted in.</summary>
public sealed record PromoEntry(string Title, string Link, string Sky, string Ground, string Accent, int Shape);

/// <summary>The picture of a cross-promoted game, painted from primitives: its sky, ground and emblem.</summary>
public sealed class PromoArt(PromoEntry entry) : UiSprite
{
    /// <summary>The games the menu promotes, in the order the menu's shuffle indexes.</summary>
    public static readonly IReadOnlyList<PromoEntry> Entries =
    [
        new("Hill Rush", "https://motoflip.example.com/games/hill-rush", "#5BC0F8", "#58B947", "#D7263D", 0),
        new("Kart Blitz", "https://motoflip.example.com/games/kart-blitz", "#FFB46B", "#9AA5B1", "#FFD23F", 1),
        new("Sky Glider", "https://motoflip.example.com/games/sky-glider", "#1E6FD9", "#F2D49B", "#FFFFFF", 2),
        new("Jet Ski Jam", "https://motoflip.example.com/games/jet-ski-jam", "#7FDBEA", "#1AA3C8", "#FF7A00", 3),
        new("Truck Tumble", "https://motoflip.example.com/games/truck-tumble", "#8D99AE", "#B5522E", "#2E86DE", 1),
        new("Neon Drift", "https://motoflip.example.com/games/neon-drift", "#2B2D42", "#33335A", "#00E5FF", 0),
        new("Snow Boarder", "https://motoflip.example.com/games/snow-boarder", "#B9DFFF", "#FFFFFF", "#FF3D7F", 2),
        new("Canyon Jump", "https://motoflip.example.com/games/canyon-jump", "#6A4C93", "#E8A95B", "#2ECC71", 3),
    ];

    public PromoEntry Entry => entry;

    public override void Paint(UiPainter p, UiBox box, Vector4 tint)
    {
        _ = tint;
        Vector2 At(float x, float y) => new(box.X + x * box.W, box.Y + y * box.H);
        // The entry holds its colours as hex text, which is parsed on each paint.
        var accent = UiColor.Hex(entry.Accent);
        p.FillRect(box, UiColor.Darken(UiColor.Hex(entry.Sky), 0.25f), UiColor.Hex(entry.Sky), 12);
        p.Convex([At(0, 0.72f), At(0.3f, 0.58f), At(0.65f, 0.66f), At(1, 0.52f), At(1, 1), At(0, 1)], UiColor.Hex(entry.Ground));
        var c = At(0.5f, 0.4f);
        // Emblems scale by the shorter side, so they keep their proportions in a wide tile: 72 for
        // a 128 by 72 tile, 200 for a 420 by 200 one.
        var s = MathF.Min(box.W, box.H);
        switch (entry.Shape)
        {
            case 0: // a wheel with spokes
                p.Ring(c, s * 0.14f, s * 0.22f, UiColor.Hex("#1B1B1E"));
                for (var k = 0; k < 3; k++)
                {
                    // Three lines at 0°, 60° and 120° each cross the whole wheel, which gives six
                    // spokes. Their half length, 0.14 of s, equals the ring's first radius, so
                    // they meet the tyre.
                    var a = k * MathF.PI / 3;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.14f;
                    p.Line(c - d, c + d, s * 0.03f, accent);
                }
                break;
            case 1: // a chunky car
                p.FillRect(new UiBox(c.X - s * 0.3f, c.Y - s * 0.08f, s * 0.6f, s * 0.18f), accent, 6);
                // The cabin ends 0.06 of s above the centre and the body starts 0.08 above it, so
                // the two overlap by 0.02 and no sky shows between them.
                p.FillRect(new UiBox(c.X - s * 0.14f, c.Y - s * 0.2f, s * 0.28f, s * 0.14f), UiColor.Darken(accent, 0.2f), 5);
                p.FillCircle(new Vector2(c.X - s * 0.18f, c.Y + s * 0.12f), s * 0.08f, UiColor.Hex("#1B1B1E"));
                p.FillCircle(new Vector2(c.X + s * 0.18f, c.Y + s * 0.12f), s * 0.08f, UiColor.Hex("#1B1B1E"));
                break;
            case 2: // a glider's wing
                p.Triangle(new Vector2(c.X - s * 0.36f, c.Y + s * 0.08f), new Vector2(c.X + s * 0.36f, c.Y + s * 0.08f), new Vector2(c.X, c.Y - s * 0.16f), accent);
                p.Line(new Vector2(c.X, c.Y - s * 0.1f), new Vector2(c.X, c.Y + s * 0.2f), s * 0.03f, UiColor.Hex("#1B1B1E"));
                break;
            default: // a wave with a splash
                // The angles from π to 2π keep only half of the ring, which makes the curl of the
                // wave. Shape 3 lands here, and so does a number without a case of its own.
                p.Ring(c, s * 0.16f, s * 0.24f, accent, MathF.PI, MathF.Tau);
                p.FillCircle(new Vector2(c.X + s * 0.2f, c.Y - s * 0.02f), s * 0.06f, UiColor.White);
                break;
        }
    }
}
