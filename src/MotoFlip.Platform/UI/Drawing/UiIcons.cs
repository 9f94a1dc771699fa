/*
 * Draws the built-in icons as a few lines, rings, boxes and convex polygons, so no bitmap is
 * involved. An icon value becomes a sprite through a lookup in a shared cache, either by the
 * explicit call or by the implicit conversion, and that sprite passes its own icon with the
 * caller's box and tint to the static painting code. There the box is narrowed to its centred
 * square, and one switch case places the shapes in fractions of the square's side. Shapes go to
 * the painter in canvas units, and later ones cover earlier ones. The cache is the only state kept
 * between paints.
 */
using System.Numerics;

namespace MotoFlip.Platform.UI;

/// <summary>The built-in icons, drawn from primitives so they are sharp at every size.</summary>
public enum UiIcon
{
    /// <summary>
    /// The numeric values index the sprite cache, so they must run from 0 without gaps or repeats;
    /// Check is 1 and is found at Cache[1].
    /// </summary>
    Padlock, Check, Star, Pause, Play, Home, Restart,
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Gear, Close, Glow,
    Bolt, Jump, LeanBack, LeanForward, Throttle, Brake, Sound, Video,
}

/// <summary>
/// Something an <see cref="Image"/> can show instead of a plain shape: a procedural picture that
/// paints itself into the image's box with the painter. Subclass it for the game's own art.
/// </summary>
public abstract class UiSprite
{
    /// <summary>Paints into <paramref name="box"/> (canvas units); <paramref name="tint"/> is the image's colour.</summary>
    public abstract void Paint(UiPainter painter, UiBox box, Vector4 tint);

    /// <summary>One of the built-in icons (cached, so making one costs nothing).</summary>
    public static UiSprite Icon(UiIcon icon) => IconSprite.Cache[(int)icon];

    /// <summary>
    /// Gives the same shared sprite on every conversion of an icon; a number cast from outside the
    /// enum fails on the array index.
    /// </summary>
    public static implicit operator UiSprite(UiIcon icon) => Icon(icon);
}

/// <summary>
/// Holds nothing but its icon, while box and tint arrive with each paint, so one instance can serve
/// many images at once.
/// </summary>
internal sealed class IconSprite(UiIcon icon) : UiSprite
{
    /// <summary>
    /// Enum.GetValues returns the values in ascending order, which makes each array position equal
    /// to the icon's number.
    /// </summary>
    internal static readonly IconSprite[] Cache = Enum.GetValues<UiIcon>().Select(i => new IconSprite(i)).ToArray();

    public UiIcon Which => icon;

    public override void Paint(UiPainter painter, UiBox box, Vector4 tint) => UiIcons.Paint(painter, icon, box, tint);
}

/// <summary>The largest centred square of a box, addressed in units of its side (0 to 1): where icons are drawn.</summary>
public readonly struct IconSquare(UiBox box)
{
    /// <summary>
    /// Half the surplus width goes on the left: a 100 by 60 box at X 10 has side 60, so the square
    /// starts at 10 + 20 = 30.
    /// </summary>
    private readonly float _x = box.X + (box.W - MathF.Min(box.W, box.H)) * 0.5f;
    private readonly float _y = box.Y + (box.H - MathF.Min(box.W, box.H)) * 0.5f;
    private readonly float _s = MathF.Min(box.W, box.H);

    /// <summary>The point at (<paramref name="u"/>, <paramref name="v"/>) of the square.</summary>
    public Vector2 P(float u, float v) => new(_x + u * _s, _y + v * _s);
    /// <summary>A length of <paramref name="d"/> sides.</summary>
    public float L(float d) => d * _s;
    /// <summary>The box from (<paramref name="u0"/>, <paramref name="v0"/>) to (<paramref name="u1"/>, <paramref name="v1"/>).</summary>
    public UiBox B(float u0, float v0, float u1, float v1) => new(_x + u0 * _s, _y + v0 * _s, (u1 - u0) * _s, (v1 - v0) * _s);
}

/// <summary>Painting of the built-in icons in a square (the box's largest centred square).</summary>
public static class UiIcons
{
    /// <summary>
    /// Scales the colour but leaves alpha alone, so darker details fade together with the rest of
    /// the icon.
    /// </summary>
    private static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

    public static void Paint(UiPainter p, UiIcon icon, UiBox box, Vector4 tint)
    {
        // An empty box has no side to scale by, so nothing is drawn.
        if (box.IsEmpty) return;
        var q = new IconSquare(box);
        switch (icon)
        {
            case UiIcon.Padlock: Padlock(p, q, tint); break;
            case UiIcon.Check:
                // Both strokes share the corner (0.41, 0.74), where the round line ends close the
                // joint.
                p.Line(q.P(0.2f, 0.53f), q.P(0.41f, 0.74f), q.L(0.14f), tint);
                p.Line(q.P(0.41f, 0.74f), q.P(0.8f, 0.3f), q.L(0.14f), tint);
                break;
            // The centre sits below the middle because the lower tips reach down less than the top
            // one reaches up: the star spans about 0.07 to 0.92.
            case UiIcon.Star: Star(p, q.P(0.5f, 0.54f), q.L(0.47f), q.L(0.2f), tint); break;
            case UiIcon.Pause:
                p.FillRect(q.B(0.24f, 0.18f, 0.42f, 0.82f), tint, q.L(0.05f));
                p.FillRect(q.B(0.58f, 0.18f, 0.76f, 0.82f), tint, q.L(0.05f));
                break;
            case UiIcon.Play: p.Triangle(q.P(0.3f, 0.17f), q.P(0.84f, 0.5f), q.P(0.3f, 0.83f), tint); break;
            case UiIcon.Home:
                p.Triangle(q.P(0.08f, 0.5f), q.P(0.5f, 0.12f), q.P(0.92f, 0.5f), tint);
                p.FillRect(q.B(0.64f, 0.16f, 0.76f, 0.4f), tint);
                p.FillRect(q.B(0.2f, 0.44f, 0.8f, 0.86f), tint, q.L(0.03f));
                // The door must follow the wall, which would otherwise cover it.
                p.FillRect(q.B(0.42f, 0.6f, 0.58f, 0.86f), Shade(tint, 0.55f), q.L(0.03f));
                break;
            case UiIcon.Restart:
                // Leaves a gap of 0.8 radians, from 0.25 before straight up to 0.55 after it.
                p.Ring(q.P(0.5f, 0.53f), q.L(0.23f), q.L(0.35f), tint, 0.55f, UiPainter.Tau - 0.25f);
                // The head sits at the arc's start, halfway between the radii 0.23 and 0.35, and
                // points anticlockwise into the gap.
                ArcHead(p, q.P(0.5f, 0.53f), q.L(0.29f), 0.55f, -1, q.L(0.2f), tint);
                break;
            case UiIcon.ArrowRight: Arrow(p, q, tint, 0); break;
            case UiIcon.ArrowDown: Arrow(p, q, tint, 1); break;
            case UiIcon.ArrowLeft: Arrow(p, q, tint, 2); break;
            case UiIcon.ArrowUp: Arrow(p, q, tint, 3); break;
            case UiIcon.Gear: Gear(p, q, tint); break;
            case UiIcon.Close:
                p.Line(q.P(0.24f, 0.24f), q.P(0.76f, 0.76f), q.L(0.14f), tint);
                p.Line(q.P(0.76f, 0.24f), q.P(0.24f, 0.76f), q.L(0.14f), tint);
                break;
            case UiIcon.Glow:
                // Corner radius 0.2 is half the box's side, so the glow's inner edge is a circle.
                // The glow paints only outside it, and the disc of the same radius fills the
                // middle.
                p.Glow(q.B(0.3f, 0.3f, 0.7f, 0.7f), tint with { W = tint.W * 0.55f }, q.L(0.2f), q.L(0.28f));
                p.FillCircle(q.P(0.5f, 0.5f), q.L(0.2f), tint);
                p.FillCircle(q.P(0.45f, 0.45f), q.L(0.08f), new Vector4(1, 1, 1, 0.6f * tint.W));
                break;
            case UiIcon.Bolt:
                // The bolt's outline is concave and the painter takes only convex polygons, hence
                // two overlapping quads.
                p.Quad(q.P(0.58f, 0.04f), q.P(0.2f, 0.58f), q.P(0.46f, 0.58f), q.P(0.66f, 0.3f), tint);
                p.Quad(q.P(0.54f, 0.42f), q.P(0.34f, 0.7f), q.P(0.42f, 0.96f), q.P(0.8f, 0.42f), tint);
                break;
            case UiIcon.Jump:
                p.Line(q.P(0.22f, 0.5f), q.P(0.5f, 0.22f), q.L(0.13f), tint);
                p.Line(q.P(0.5f, 0.22f), q.P(0.78f, 0.5f), q.L(0.13f), tint);
                p.Line(q.P(0.22f, 0.78f), q.P(0.5f, 0.5f), q.L(0.13f), tint);
                p.Line(q.P(0.5f, 0.5f), q.P(0.78f, 0.78f), q.L(0.13f), tint);
                break;
            case UiIcon.LeanBack:
                p.Ring(q.P(0.5f, 0.54f), q.L(0.24f), q.L(0.35f), tint, -2.3f, 1.35f);
                ArcHead(p, q.P(0.5f, 0.54f), q.L(0.295f), -2.3f, -1, q.L(0.21f), tint);
                break;
            case UiIcon.LeanForward:
                // LeanBack's arc mirrored: the angles are negated and swapped, since a ring needs
                // its end above its start, and the head moves to the end.
                p.Ring(q.P(0.5f, 0.54f), q.L(0.24f), q.L(0.35f), tint, -1.35f, 2.3f);
                ArcHead(p, q.P(0.5f, 0.54f), q.L(0.295f), 2.3f, +1, q.L(0.21f), tint);
                break;
            case UiIcon.Throttle:
                Chevron(p, q, 0.4f, tint, +1);
                Chevron(p, q, 0.68f, tint, +1);
                break;
            case UiIcon.Brake:
                Chevron(p, q, 0.6f, tint, -1);
                Chevron(p, q, 0.32f, tint, -1);
                break;
            case UiIcon.Sound:
                p.FillRect(q.B(0.12f, 0.38f, 0.3f, 0.62f), tint, q.L(0.03f));
                p.Quad(q.P(0.26f, 0.38f), q.P(0.5f, 0.18f), q.P(0.5f, 0.82f), q.P(0.26f, 0.62f), tint);
                // The waves run from about 40 to 140 degrees clockwise from up, centred on the
                // right.
                p.Ring(q.P(0.5f, 0.5f), q.L(0.14f), q.L(0.2f), tint, 0.7f, 2.45f);
                p.Ring(q.P(0.5f, 0.5f), q.L(0.27f), q.L(0.33f), tint, 0.7f, 2.45f);
                break;
            case UiIcon.Video:
                p.FillRect(q.B(0.1f, 0.28f, 0.66f, 0.72f), tint, q.L(0.08f));
                p.Triangle(q.P(0.62f, 0.5f), q.P(0.9f, 0.28f), q.P(0.9f, 0.72f), tint);
                break;
        }
    }

    private static void Padlock(UiPainter p, IconSquare q, Vector4 tint)
    {
        p.Ring(q.P(0.5f, 0.42f), q.L(0.15f), q.L(0.245f), tint, -MathF.PI / 2, MathF.PI / 2);
        // The legs continue the half ring: 0.5 - 0.245 = 0.255 and 0.5 - 0.15 = 0.35. They start
        // just above its ends and run into the body, leaving no seam.
        p.FillRect(q.B(0.255f, 0.41f, 0.35f, 0.52f), tint);
        p.FillRect(q.B(0.65f, 0.41f, 0.745f, 0.52f), tint);
        p.FillRect(q.B(0.17f, 0.47f, 0.83f, 0.92f), tint, q.L(0.09f));
        var hole = Shade(tint, 0.45f);
        p.FillCircle(q.P(0.5f, 0.64f), q.L(0.065f), hole);
        p.FillRect(q.B(0.47f, 0.65f, 0.53f, 0.79f), hole, q.L(0.02f));
    }

    /// <summary>
    /// Cuts the concave star into five tip triangles and a central pentagon, each convex.
    /// </summary>
    private static void Star(UiPainter p, Vector2 c, float outer, float inner, Vector4 tint)
    {
        Span<Vector2> pent = stackalloc Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            var a = i * UiPainter.Tau / 5;
            var tip = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * outer;
            var a1 = a - MathF.PI / 5;
            var a2 = a + MathF.PI / 5;
            var l = c + new Vector2(MathF.Sin(a1), -MathF.Cos(a1)) * inner;
            var r = c + new Vector2(MathF.Sin(a2), -MathF.Cos(a2)) * inner;
            p.Triangle(l, tip, r, tint);
            // One inner corner per tip is enough, because a tip's right corner is the next one's
            // left: both lie at 36 degrees for the first two tips.
            pent[i] = r;
        }
        p.Convex(pent, tint);
    }

    private static void Arrow(UiPainter p, IconSquare q, Vector4 tint, int quarterTurns)
    {
        Vector2 R(float u, float v)
        {
            var d = new Vector2(u - 0.5f, v - 0.5f);
            // A quarter turn clockwise with y down: the tip's offset (0.38, 0) becomes (0, 0.38),
            // so the right arrow points down.
            for (var i = 0; i < quarterTurns; i++) d = new Vector2(-d.Y, d.X);
            return q.P(0.5f + d.X, 0.5f + d.Y);
        }
        // The shaft runs past the head's base at 0.46, hiding its round end inside the head.
        p.Line(R(0.16f, 0.5f), R(0.56f, 0.5f), q.L(0.17f), tint);
        p.Triangle(R(0.46f, 0.18f), R(0.88f, 0.5f), R(0.46f, 0.82f), tint);
    }

    /// <summary>
    /// With dir +1 the point faces right, with -1 left. For u 0.4 and +1 the arms start at 0.24 and
    /// meet at 0.52, where the arms of the chevron at 0.68 begin.
    /// </summary>
    private static void Chevron(UiPainter p, IconSquare q, float u, Vector4 tint, int dir)
    {
        var back = u - dir * 0.16f;
        var tip = u + dir * 0.12f;
        p.Line(q.P(back, 0.24f), q.P(tip, 0.5f), q.L(0.13f), tint);
        p.Line(q.P(tip, 0.5f), q.P(back, 0.76f), q.L(0.13f), tint);
    }

    /// <summary>An arrowhead on a circle of radius r at angle a, pointing along the circle (dir +1 clockwise).</summary>
    private static void ArcHead(UiPainter p, Vector2 c, float r, float a, int dir, float size, Vector4 tint)
    {
        var radial = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        // Derivative of the radial direction by the angle, so it points clockwise: at angle 0 the
        // radial is up and this is right.
        var tangent = new Vector2(MathF.Cos(a), MathF.Sin(a)) * dir;
        var at = c + radial * r;
        p.Triangle(at + radial * size * 0.75f, at + tangent * size, at - radial * size * 0.75f, tint);
    }

    private static void Gear(UiPainter p, IconSquare q, Vector4 tint)
    {
        var c = q.P(0.5f, 0.5f);
        // One buffer serves all the teeth, as the painter copies the points into its list before
        // returning.
        Span<Vector2> tooth = stackalloc Vector2[4];
        for (var i = 0; i < 8; i++)
        {
            var a = i * UiPainter.Tau / 8;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Half the tooth's width at right angles to its direction; the outer end uses 0.8 of
            // it, so the tooth tapers from 0.15 to 0.12.
            var side = new Vector2(-dir.Y, dir.X) * q.L(0.075f);
            var inner = c + dir * q.L(0.26f);
            var outer = c + dir * q.L(0.45f);
            tooth[0] = inner - side;
            tooth[1] = outer - side * 0.8f;
            tooth[2] = outer + side * 0.8f;
            tooth[3] = inner + side;
            p.Convex(tooth, tint);
        }
        // The ring's outer radius 0.32 covers the tooth roots at 0.26 and joins them, while its
        // inner radius leaves the hub open.
        p.Ring(c, q.L(0.12f), q.L(0.32f), tint);
    }

}
