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

public enum AdShapeKind { Box, Outline, Circle, Ring, Line, Triangle, Clip, EndClip, Text }

/// <summary>
/// One shape of an <see cref="AdDrawList"/>, a plain value so a frame's list costs no garbage.
/// What each kind uses: <c>Box</c> Rect, Radius, Color (top) and Color2 (bottom, a vertical
/// gradient when it differs); <c>Outline</c> Rect, Radius, Thickness, Color; <c>Circle</c> A (the
/// centre), Radius, Color; <c>Ring</c> A, Inner, Outer, Start and End (degrees clockwise from 12
/// o'clock), Color; <c>Line</c> A to B, Thickness, Color; <c>Triangle</c> A, B, C, Color;
/// <c>Clip</c> Rect (shapes after it are clipped until <c>EndClip</c>); <c>Text</c> Text, A (the
/// top of the line at its left end, centre or right end by Align), Size, Bold, Color.
/// </summary>
public readonly record struct AdShape(AdShapeKind Kind, AdRect Rect, Vector2 A, Vector2 B, Vector2 C, float F0, float F1, float F2, float F3,
    AdColor Color, AdColor Color2, string? Text, AdTextAlign Align, bool Bold)
{
    public float Radius => F0;
    public float Thickness => Kind == AdShapeKind.Outline ? F1 : F0;
    public float Inner => F0;
    public float Outer => F1;
    public float Start => F2;
    public float End => F3;
    public float Size => F0;
}

/// <summary>
/// What the ads want drawn this frame, as plain shapes in window pixels, back to front. The ad
/// layer fills it without knowing how drawing is done; the window's draw layer turns each shape
/// into a draw call, and tests read it to see where ads are and what they say.
/// </summary>
public sealed class AdDrawList
{
    private readonly List<AdShape> _shapes = [];

    public IReadOnlyList<AdShape> Shapes => _shapes;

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

    private void Add(AdShapeKind kind, AdRect rect = default, Vector2 a = default, Vector2 b = default, Vector2 c = default,
        float f0 = 0, float f1 = 0, float f2 = 0, float f3 = 0, AdColor color = default, AdColor color2 = default,
        string? text = null, AdTextAlign align = AdTextAlign.Left, bool bold = false) =>
        _shapes.Add(new AdShape(kind, rect, a, b, c, f0, f1, f2, f3, color, color2, text, align, bold));

    public void Box(AdRect r, float radius, AdColor c) => Add(AdShapeKind.Box, r, f0: radius, color: c, color2: c);
    public void Gradient(AdRect r, float radius, AdColor top, AdColor bottom) => Add(AdShapeKind.Box, r, f0: radius, color: top, color2: bottom);
    public void Outline(AdRect r, float radius, float thickness, AdColor c) => Add(AdShapeKind.Outline, r, f0: radius, f1: thickness, color: c);
    public void Circle(Vector2 centre, float radius, AdColor c) => Add(AdShapeKind.Circle, a: centre, f0: radius, color: c);
    public void Ring(Vector2 centre, float inner, float outer, float start, float end, AdColor c) =>
        Add(AdShapeKind.Ring, a: centre, f0: inner, f1: outer, f2: start, f3: end, color: c);
    public void Line(Vector2 a, Vector2 b, float thickness, AdColor c) => Add(AdShapeKind.Line, a: a, b: b, f0: thickness, color: c);
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, AdColor color) => Add(AdShapeKind.Triangle, a: a, b: b, c: c, color: color);
    public void Clip(AdRect r) => Add(AdShapeKind.Clip, r);
    public void EndClip() => Add(AdShapeKind.EndClip);
    public void Text(string value, Vector2 at, float size, AdColor c, AdTextAlign align = AdTextAlign.Left, bool bold = false) =>
        Add(AdShapeKind.Text, a: at, f0: size, color: c, text: value, align: align, bold: bold);

    /// <summary>
    /// The pixels the shapes may paint, generously (a line's caps, an outline drawn round its box,
    /// a text's tails below its size), in whole pixels; empty when nothing is painted. Clips only
    /// narrow what is painted, so they are left out.
    /// </summary>
    public AdRect Extent()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Take(float l, float t, float r, float b)
        {
            x0 = MathF.Min(x0, l); y0 = MathF.Min(y0, t);
            x1 = MathF.Max(x1, r); y1 = MathF.Max(y1, b);
        }
        void Round(Vector2 c, float radius) => Take(c.X - radius, c.Y - radius, c.X + radius, c.Y + radius);
        foreach (var s in _shapes)
        {
            switch (s.Kind)
            {
                case AdShapeKind.Box:
                    Take(s.Rect.X, s.Rect.Y, s.Rect.Right, s.Rect.Bottom);
                    break;
                case AdShapeKind.Outline:
                    Take(s.Rect.X - s.Thickness, s.Rect.Y - s.Thickness, s.Rect.Right + s.Thickness, s.Rect.Bottom + s.Thickness);
                    break;
                case AdShapeKind.Circle:
                    Round(s.A, s.Radius);
                    break;
                case AdShapeKind.Ring:
                    Round(s.A, s.Outer);
                    break;
                case AdShapeKind.Line:
                    Round(s.A, s.Thickness);
                    Round(s.B, s.Thickness);
                    break;
                case AdShapeKind.Triangle:
                    Take(MathF.Min(s.A.X, MathF.Min(s.B.X, s.C.X)), MathF.Min(s.A.Y, MathF.Min(s.B.Y, s.C.Y)),
                        MathF.Max(s.A.X, MathF.Max(s.B.X, s.C.X)), MathF.Max(s.A.Y, MathF.Max(s.B.Y, s.C.Y)));
                    break;
                case AdShapeKind.Text:
                    var size = MathF.Max(8, s.Size);
                    var width = Measure(s.Text ?? "", size, s.Bold);
                    var left = s.Align switch { AdTextAlign.Center => s.A.X - width / 2, AdTextAlign.Right => s.A.X - width, _ => s.A.X };
                    Take(left - size * 0.25f, s.A.Y - size * 0.25f, left + width + size * 0.25f, s.A.Y + size * 1.5f);
                    break;
            }
        }
        if (x0 > x1) return default;
        // Feathered and rounded-off edges reach a pixel or two past the shapes.
        var l = MathF.Floor(x0) - 2;
        var t = MathF.Floor(y0) - 2;
        return new AdRect(l, t, MathF.Ceiling(x1) + 2 - l, MathF.Ceiling(y1) + 2 - t);
    }

    /// <summary>Every text on the list, back to front (tests look for what an ad says).</summary>
    public IEnumerable<string> Texts => _shapes.Where(s => s.Kind == AdShapeKind.Text).Select(s => s.Text!);
}
