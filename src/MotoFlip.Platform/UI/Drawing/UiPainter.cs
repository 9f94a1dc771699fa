using System.Numerics;

namespace MotoFlip.Platform.UI;

/// <summary>
/// What widgets and sprites draw with. Coordinates are the element's canvas units; the painter
/// maps them to window pixels (scale, then offset), applies the group opacity and the clip, skips
/// what is fully clipped or transparent, and appends commands to a <see cref="UiDrawList"/>.
/// Lengths (radius, widths, blur) are in canvas units too.
/// </summary>
public sealed class UiPainter
{
    public const float Tau = MathF.PI * 2f;

    private UiDrawList _list = new();
    private Vector2 _scale = Vector2.One;
    private Vector2 _offset;
    private UiBox _screen;
    private UiBox? _clip;
    private UiBox? _emittedClip;
    private bool _clipEmitted;

    /// <summary>Opacity multiplied into every colour drawn.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Window pixels per canvas unit of the element being drawn.</summary>
    public float Scale => (_scale.X + _scale.Y) * 0.5f;

    public UiDrawList List => _list;

    internal void Begin(UiDrawList list, int screenWidth, int screenHeight)
    {
        _list = list;
        _list.Clear();
        _screen = new UiBox(0, 0, screenWidth, screenHeight);
        _clip = null;
        _emittedClip = null;
        _clipEmitted = false;
        Alpha = 1f;
    }

    internal void End()
    {
        if (_emittedClip is not null) EmitClip(null);
    }

    internal void SetTransform(Vector2 scale, Vector2 offset)
    {
        _scale = scale;
        _offset = offset;
    }

    /// <summary>Sets the clip (window pixels); null draws everywhere.</summary>
    internal void SetClip(UiBox? clip) => _clip = clip;

    public Vector2 ToScreen(Vector2 p) => p * _scale + _offset;
    public UiBox ToScreen(UiBox b) => new(b.X * _scale.X + _offset.X, b.Y * _scale.Y + _offset.Y, b.W * _scale.X, b.H * _scale.Y);

    private bool Visible(UiBox screenBox, ref Vector4 color, ref Vector4 color2)
    {
        color.W *= Alpha;
        color2.W *= Alpha;
        if (color.W <= 0.002f && color2.W <= 0.002f) return false;
        var area = _clip is { } c ? c.Intersect(_screen) : _screen;
        if (!screenBox.Overlaps(area)) return false;
        if (_clipEmitted ? _emittedClip != _clip : _clip is not null) EmitClip(_clip);
        return true;
    }

    private void EmitClip(UiBox? clip)
    {
        ref var cmd = ref _list.Add(UiCommandKind.Clip);
        cmd.Box = clip ?? default;
        _emittedClip = clip;
        _clipEmitted = true;
    }

    public void FillRect(UiBox box, Vector4 color, float radius = 0) => FillRect(box, color, color, radius);

    public void FillRect(UiBox box, Vector4 from, Vector4 to, float radius, GradientDirection direction = GradientDirection.Vertical)
    {
        if (box.IsEmpty) return;
        var s = ToScreen(box);
        if (!Visible(s, ref from, ref to)) return;
        ref var c = ref _list.Add(UiCommandKind.FillRect);
        c.Box = s;
        c.Color = from;
        c.Color2 = to;
        c.Gradient = direction;
        c.Radius = ClampRadius(radius * Scale, s);
    }

    public void StrokeRect(UiBox box, Vector4 color, float thickness, float radius = 0)
    {
        if (box.IsEmpty || !(thickness > 0)) return;
        var s = ToScreen(box);
        var c2 = color;
        if (!Visible(s, ref color, ref c2)) return;
        ref var c = ref _list.Add(UiCommandKind.StrokeRect);
        c.Box = s;
        c.Color = color;
        c.Thickness = MathF.Max(1f, thickness * Scale);
        c.Radius = ClampRadius(radius * Scale, s);
    }

    /// <summary>A soft shadow under a rounded box: solid at the box's edge, fading out over <paramref name="blur"/>.</summary>
    public void Shadow(UiBox box, Vector4 color, float radius, float blur)
    {
        if (box.IsEmpty) return;
        var s = ToScreen(box);
        var grown = s.Inset(-blur * Scale);
        var c2 = color;
        if (!Visible(grown, ref color, ref c2)) return;
        ref var c = ref _list.Add(UiCommandKind.Shadow);
        c.Box = s;
        c.Color = color;
        c.Radius = ClampRadius(radius * Scale, s);
        c.Thickness = MathF.Max(1f, blur * Scale);
    }

    /// <summary>A glow around a rounded box: only the part outside the box, fading out over <paramref name="blur"/>.</summary>
    public void Glow(UiBox box, Vector4 color, float radius, float blur)
    {
        if (box.IsEmpty || !(blur > 0)) return;
        var s = ToScreen(box);
        var c2 = color;
        if (!Visible(s.Inset(-blur * Scale), ref color, ref c2)) return;
        ref var c = ref _list.Add(UiCommandKind.Shadow);
        c.Box = s;
        c.Color = color;
        c.Radius = ClampRadius(radius * Scale, s);
        c.Thickness = MathF.Max(1f, blur * Scale);
        c.Round = true;
    }

    public void FillCircle(Vector2 center, float radius, Vector4 color) => Ring(center, 0, radius, color);

    /// <summary>A ring (or, with an inner radius of 0, a pie) from angle a0 to a1: radians, 0 straight up, clockwise.</summary>
    public void Ring(Vector2 center, float inner, float outer, Vector4 color, float a0 = 0, float a1 = Tau)
    {
        if (!(outer > 0) || !(a1 > a0)) return;
        var sc = ToScreen(center);
        var r = outer * Scale;
        var c2 = color;
        if (!Visible(new UiBox(sc.X - r, sc.Y - r, 2 * r, 2 * r), ref color, ref c2)) return;
        ref var c = ref _list.Add(UiCommandKind.Arc);
        c.P0 = sc;
        c.Radius = MathF.Max(0, inner * Scale);
        c.Radius2 = r;
        c.Color = color;
        c.A0 = a0;
        c.A1 = MathF.Min(a1, a0 + Tau);
    }

    public void Line(Vector2 a, Vector2 b, float width, Vector4 color, bool round = true)
    {
        if (!(width > 0)) return;
        var sa = ToScreen(a);
        var sb = ToScreen(b);
        var w = width * Scale;
        var c2 = color;
        if (!Visible(UiBox.FromMinMax(Vector2.Min(sa, sb) - new Vector2(w), Vector2.Max(sa, sb) + new Vector2(w)), ref color, ref c2)) return;
        ref var c = ref _list.Add(UiCommandKind.Line);
        c.P0 = sa;
        c.P1 = sb;
        c.Thickness = w;
        c.Color = color;
        c.Round = round;
    }

    /// <summary>A convex polygon (points in order, either winding).</summary>
    public void Convex(ReadOnlySpan<Vector2> points, Vector4 color)
    {
        if (points.Length < 3) return;
        Span<Vector2> screen = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < points.Length; i++)
        {
            screen[i] = ToScreen(points[i]);
            min = Vector2.Min(min, screen[i]);
            max = Vector2.Max(max, screen[i]);
        }
        var c2 = color;
        if (!Visible(UiBox.FromMinMax(min, max), ref color, ref c2)) return;
        ref var c = ref _list.Add(UiCommandKind.Convex);
        c.PointStart = _list.AddPoints(screen);
        c.PointCount = points.Length;
        c.Color = color;
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 color)
    {
        ReadOnlySpan<Vector2> p = [a, b, c];
        Convex(p, color);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector4 color)
    {
        ReadOnlySpan<Vector2> p = [a, b, c, d];
        Convex(p, color);
    }

    /// <summary>One line of text with its top-left at <paramref name="topLeft"/>; <paramref name="size"/> is the em size.</summary>
    public void Text(string text, int start, int length, Vector2 topLeft, float size, Vector4 color, bool bold, float outline = 0, Vector4 outlineColor = default)
    {
        if (length <= 0) return;
        var px = size * Scale;
        if (px < 1.5f) return; // too small to read: a window squeezed to almost nothing
        var p = ToScreen(topLeft);
        var oc = outlineColor;
        // Text boxes are rough here (the painter does not measure); a generous box avoids wrong culling.
        if (!Visible(new UiBox(p.X - px, p.Y - px, px * (length + 2), px * 3), ref color, ref oc)) return;
        ref var c = ref _list.Add(UiCommandKind.Text);
        c.Text = text;
        c.Start = start;
        c.Length = length;
        c.P0 = p;
        c.Size = px;
        c.Color = color;
        c.Bold = bold;
        c.Outline = outline > 0 ? MathF.Max(1f, outline * Scale) : 0f;
        c.Color2 = oc;
    }

    private static float ClampRadius(float r, UiBox s) => Math.Clamp(r, 0, MathF.Min(s.W, s.H) * 0.5f);
}
