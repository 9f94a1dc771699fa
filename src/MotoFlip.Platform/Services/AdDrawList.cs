using System.Numerics;

namespace MotoFlip.Platform.Services;

/// <summary>An sRGB colour with alpha, 0 to 255 per channel.</summary>
public readonly record struct AdColor(byte R, byte G, byte B, byte A = 255)
{
    public static AdColor Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);
    public AdColor WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Darker by a share (0.15 is the pressed-button shade).</summary>
    public AdColor Darker(float share) => new((byte)(R * (1 - share)), (byte)(G * (1 - share)), (byte)(B * (1 - share)), A);

    public static readonly AdColor White = new(255, 255, 255);
    public static readonly AdColor Black = new(0, 0, 0);
}

/// <summary>A rectangle in window pixels, y down.</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
    public AdRect Inset(float d) => new(X + d, Y + d, Math.Max(0, Width - 2 * d), Math.Max(0, Height - 2 * d));
}

public enum AdTextAlign { Left, Center, Right }

/// <summary>
/// What the ads want drawn this frame, as plain shapes in window pixels, back to front. The ad
/// layer fills it without knowing how drawing is done; the window's draw layer turns each shape
/// into a draw call, and tests read it to see where ads are and what they say.
/// </summary>
public sealed class AdDrawList
{
    public abstract record Shape;
    /// <summary>A filled rectangle with rounded corners (radius in pixels), optionally a vertical gradient to <paramref name="Bottom"/>.</summary>
    public sealed record BoxShape(AdRect Rect, float Radius, AdColor Top, AdColor Bottom) : Shape;
    public sealed record OutlineShape(AdRect Rect, float Radius, float Thickness, AdColor Color) : Shape;
    public sealed record CircleShape(Vector2 Center, float Radius, AdColor Color) : Shape;
    /// <summary>A ring between two radii from one angle to another (degrees, clockwise from 12 o'clock).</summary>
    public sealed record RingShape(Vector2 Center, float Inner, float Outer, float StartDegrees, float EndDegrees, AdColor Color) : Shape;
    public sealed record LineShape(Vector2 From, Vector2 To, float Thickness, AdColor Color) : Shape;
    public sealed record TriangleShape(Vector2 A, Vector2 B, Vector2 C, AdColor Color) : Shape;
    /// <summary>Text on one line; <paramref name="At"/> is the left, centre or right end of its baseline box's top.</summary>
    /// <summary>Shapes after this are clipped to the rectangle until <see cref="EndClipShape"/>.</summary>
    public sealed record ClipShape(AdRect Rect) : Shape;
    public sealed record EndClipShape : Shape;
    public sealed record TextShape(string Value, Vector2 At, float Size, AdColor Color, AdTextAlign Align, bool Bold) : Shape;

    private readonly List<Shape> _shapes = [];

    public IReadOnlyList<Shape> Shapes => _shapes;

    /// <summary>Width of a text in pixels at a size; the window sets the real font's measure, headless runs estimate.</summary>
    public Func<string, float, bool, float> Measure { get; set; } = Estimate;

    public static float Estimate(string text, float size, bool bold) => text.Length * size * (bold ? 0.6f : 0.55f);

    /// <summary>The largest size up to <paramref name="size"/> (not below 60 % of it) at which the text fits the width.</summary>
    public float Fit(string text, float size, float width, bool bold)
    {
        var w = Measure(text, size, bold);
        if (w <= width || w <= 0) return size;
        return Math.Max(size * 0.6f, size * width / w);
    }

    public void Clear() => _shapes.Clear();

    public void Box(AdRect r, float radius, AdColor c) => _shapes.Add(new BoxShape(r, radius, c, c));
    public void Gradient(AdRect r, float radius, AdColor top, AdColor bottom) => _shapes.Add(new BoxShape(r, radius, top, bottom));
    public void Outline(AdRect r, float radius, float thickness, AdColor c) => _shapes.Add(new OutlineShape(r, radius, thickness, c));
    public void Circle(Vector2 centre, float radius, AdColor c) => _shapes.Add(new CircleShape(centre, radius, c));
    public void Ring(Vector2 centre, float inner, float outer, float start, float end, AdColor c) => _shapes.Add(new RingShape(centre, inner, outer, start, end, c));
    public void Line(Vector2 a, Vector2 b, float thickness, AdColor c) => _shapes.Add(new LineShape(a, b, thickness, c));
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, AdColor color) => _shapes.Add(new TriangleShape(a, b, c, color));
    public void Clip(AdRect r) => _shapes.Add(new ClipShape(r));
    public void EndClip() => _shapes.Add(new EndClipShape());
    public void Text(string value, Vector2 at, float size, AdColor c, AdTextAlign align = AdTextAlign.Left, bool bold = false) =>
        _shapes.Add(new TextShape(value, at, size, c, align, bold));

    /// <summary>Every text on the list, front to back order kept (tests look for what an ad says).</summary>
    public IEnumerable<string> Texts => _shapes.OfType<TextShape>().Select(t => t.Value);
}
