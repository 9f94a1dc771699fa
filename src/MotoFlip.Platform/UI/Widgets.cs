using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.UI;

/// <summary>Something a UI object draws: a label or an image. Only graphics take touches.</summary>
public abstract class Graphic : Component
{
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Whether it takes touches. A button whose image does not is skipped by touches
    /// (and by its key), and touches go to whatever lies beneath.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The control that tints this graphic with its state (its target graphic).</summary>
    internal Selectable? Owner;

    internal abstract void Paint(UiPainter painter, UiBox box, SelectionState state, float pressDepth);
}

public enum ImageShape { Rectangle, Circle, Ring }

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>Which end a fill grows from: left, top, or twelve o'clock for <see cref="Start"/>; right, bottom for <see cref="End"/>.</summary>
public enum FillOrigin { Start, End }

/// <summary>
/// An image of the UI: a plain or rounded box, a circle or a ring, in one colour or a gradient,
/// with an optional border, soft drop shadow and button lip, or a procedural <see cref="Sprite"/>
/// (an icon). With a fill amount below 1 only part of it is drawn: from the left (bars), from the
/// bottom, or as a clockwise sweep (countdown rings).
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public float CornerRadius { get; set; }
    /// <summary>Width of a <see cref="ImageShape.Ring"/>, in canvas units.</summary>
    public float RingThickness { get; set; } = 8;

    /// <summary>Second colour of a gradient from <see cref="Graphic.Color"/>; null for one colour.</summary>
    public Vector4? GradientColor { get; set; }
    public GradientDirection GradientDirection { get; set; } = GradientDirection.Vertical;

    public float BorderWidth { get; set; }
    public Vector4 BorderColor { get; set; } = new(1, 1, 1, 0.15f);

    /// <summary>Blur of a soft drop shadow (0 for none).</summary>
    public float ShadowBlur { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, 6);
    public Vector4 ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>A glow around the box, outside it only (0 for none): a highlight such as the next thing to play.</summary>
    public float OuterGlow { get; set; }
    public Vector4 GlowColor { get; set; } = new(1f, 0.82f, 0.25f, 0.8f);

    /// <summary>Height of the darker base under a chunky button (0 for none); pressing sinks into it.</summary>
    public float Lip { get; set; }
    public Vector4? LipColor { get; set; }

    /// <summary>The colour while its control is pressed (null: 15 % darker).</summary>
    public Vector4? PressedColor { get; set; }

    /// <summary>A procedural picture drawn instead of the shape (icons: <c>UiSprite.Icon(UiIcon.Star)</c>, or the game's own sprite).</summary>
    public UiSprite? Sprite { get; set; }

    internal override void Paint(UiPainter p, UiBox box, SelectionState state, float pressDepth)
    {
        var top = Color;
        var bottom = GradientColor ?? Color;
        switch (state)
        {
            case SelectionState.Disabled when Owner is { ShowDisabledLook: true }:
                top = bottom = UiTheme.Disabled with { W = UiTheme.Disabled.W * Color.W };
                break;
            case SelectionState.Pressed when PressedColor is { } pc:
                top = bottom = pc;
                break;
            case SelectionState.Pressed:
                top = UiColor.Darken(top, 0.15f);
                bottom = UiColor.Darken(bottom, 0.15f);
                break;
            case SelectionState.Highlighted:
                top = UiColor.Lighten(top, 0.08f);
                bottom = UiColor.Lighten(bottom, 0.08f);
                break;
        }
        var radius = Shape == ImageShape.Rectangle ? CornerRadius : MathF.Min(box.W, box.H) * 0.5f;
        if (OuterGlow > 0) p.Glow(box, GlowColor, radius, OuterGlow);
        if (ShadowBlur > 0) p.Shadow(box.Offset(ShadowOffset + new Vector2(0, Lip - pressDepth)), ShadowColor, radius, ShadowBlur);
        if (Lip > 0)
        {
            var lip = LipColor ?? UiColor.Darken(bottom, 0.35f) with { W = bottom.W };
            if (Shape == ImageShape.Rectangle) p.FillRect(box.Offset(new Vector2(0, MathF.Max(0, Lip - pressDepth))), lip, radius);
            else p.FillCircle(box.Center + new Vector2(0, MathF.Max(0, Lip - pressDepth)), radius, lip);
        }
        if (Sprite is not null)
        {
            Sprite.Paint(p, box, top);
            return;
        }
        if (_fill <= 0f) return;
        switch (Shape)
        {
            case ImageShape.Rectangle:
                if (_fill < 1f && FillMethod == FillMethod.Radial) { RadialRect(p, box, top); break; }
                var fb = FillBox(box);
                p.FillRect(fb, top, bottom, MathF.Min(radius, MathF.Min(fb.W, fb.H) * 0.5f), GradientDirection);
                if (BorderWidth > 0) p.StrokeRect(box, BorderColor, BorderWidth, radius);
                break;
            case ImageShape.Circle:
            case ImageShape.Ring:
                var r = MathF.Min(box.W, box.H) * 0.5f;
                var inner = Shape == ImageShape.Ring ? MathF.Max(0, r - RingThickness) : 0f;
                var (a0, a1) = Sweep();
                p.Ring(box.Center, inner, r, top, a0, a1);
                if (BorderWidth > 0) p.Ring(box.Center, r - BorderWidth, r, BorderColor);
                break;
        }
    }

    private (float, float) Sweep()
    {
        if (_fill >= 1f || FillMethod != FillMethod.Radial) return (0f, UiPainter.Tau);
        var span = UiPainter.Tau * _fill;
        return FillOrigin == FillOrigin.Start ? (0f, span) : (UiPainter.Tau - span, UiPainter.Tau);
    }

    private UiBox FillBox(UiBox box)
    {
        if (_fill >= 1f) return box;
        if (FillMethod == FillMethod.Vertical)
        {
            var h = box.H * _fill;
            return FillOrigin == FillOrigin.Start ? box with { Y = box.Bottom - h, H = h } : box with { H = h };
        }
        var w = box.W * _fill;
        return FillOrigin == FillOrigin.Start ? box with { W = w } : box with { X = box.Right - w, W = w };
    }

    private void RadialRect(UiPainter p, UiBox box, Vector4 color)
    {
        // A sweep over a box: a pie of the circumscribed circle would spill outside, so the box is
        // approximated by the inscribed circle (rings and round badges are what sweep in this game).
        var (a0, a1) = Sweep();
        p.Ring(box.Center, 0, MathF.Min(box.W, box.H) * 0.5f, color, a0, a1);
    }
}

/// <summary>
/// A text label: one line, or several (line breaks, or <see cref="Wrap"/> at the box's width),
/// aligned in its box. <see cref="FontSize"/> is the em size in canvas units (24 is body text).
/// Optional bold, outline and drop shadow. Labels take no touches unless asked.
/// </summary>
public sealed class Label : Graphic
{
    private readonly List<TextLine> _lines = [];
    private string? _laidText;
    private float _laidSize = -1, _laidWidth = -1;
    private bool _laidBold, _laidWrap;
    private FontSet? _laidFonts;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public Anchor Alignment { get; set; } = Anchor.Center;
    public bool Wrap { get; set; }
    /// <summary>Shrinks a single line that would overflow its box (down to half size).</summary>
    public bool ShrinkToFit { get; set; }
    public float LineSpacing { get; set; } = 1f;

    public float OutlineWidth { get; set; }
    public Vector4 OutlineColor { get; set; } = new(0, 0, 0, 0.8f);
    /// <summary>Drop shadow offset; drawn when <see cref="ShadowColor"/> has alpha.</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 2);
    public Vector4 ShadowColor { get; set; } = Vector4.Zero;

    internal FontSet Fonts => GameObject is { } o ? UiSystem.For(o.Game).Fonts : FontSet.System;

    /// <summary>Width of the text on one line at its font size, in canvas units (for sizing chips).</summary>
    public float PreferredWidth => Fonts.Face(Bold).Measure(Text ?? "", FontSize);

    /// <summary>Lays the text out for a box width; cached until something changes (no allocation per frame).</summary>
    internal List<TextLine> Lines(float width, out float size)
    {
        var text = Text ?? "";
        var fonts = Fonts;
        if (!ReferenceEquals(text, _laidText) || _laidSize != FontSize || _laidBold != Bold || _laidWrap != Wrap || _laidFonts != fonts ||
            (Wrap || ShrinkToFit ? MathF.Abs(_laidWidth - width) > 0.01f : false))
        {
            _laidText = text;
            _laidSize = FontSize;
            _laidBold = Bold;
            _laidWrap = Wrap;
            _laidWidth = width;
            _laidFonts = fonts;
            TextLayout.Break(text, fonts.Face(Bold), FontSize, Wrap ? width : float.PositiveInfinity, _lines);
            _fitSize = FontSize;
            // Line widths are in ems: the line overflows when its width at the font size does.
            if (ShrinkToFit && !Wrap && _lines.Count == 1 && _lines[0].Width * FontSize > width && width > 0)
            {
                _fitSize = MathF.Max(FontSize * 0.5f, width / _lines[0].Width);
                TextLayout.Break(text, fonts.Face(Bold), _fitSize, float.PositiveInfinity, _lines);
            }
        }
        size = _fitSize;
        return _lines;
    }

    private float _fitSize;

    internal override void Paint(UiPainter p, UiBox box, SelectionState state, float pressDepth)
    {
        if (string.IsNullOrEmpty(Text) || !(FontSize > 0)) return;
        var lines = Lines(box.W, out var size);
        var face = Fonts.Face(Bold);
        var lineHeight = face.LineHeight * size * LineSpacing;
        var total = lineHeight * (lines.Count - 1) + (face.Ascent + face.Descent) * size;
        var anchor = Place.PointOf(Alignment);
        var y = box.Y + (box.H - total) * anchor.Y;
        var color = Color;
        if (state == SelectionState.Disabled && Owner is { ShowDisabledLook: true }) color = color with { W = color.W * 0.8f };
        foreach (var line in lines)
        {
            var x = box.X + (box.W - line.Width * size) * anchor.X;
            if (ShadowColor.W > 0)
                p.Text(Text, line.Start, line.Length, new Vector2(x, y) + ShadowOffset, size, ShadowColor with { W = ShadowColor.W * color.W }, Bold);
            p.Text(Text, line.Start, line.Length, new Vector2(x, y), size, color, Bold, OutlineWidth, OutlineColor);
            y += lineHeight;
        }
    }
}

/// <summary>One laid-out line: a span of the text and its width in ems.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

internal static class TextLayout
{
    /// <summary>Breaks text into lines at line breaks and, past <paramref name="maxWidth"/>, at spaces
    /// (a word longer than the line is broken where it overflows). Widths are stored in ems.</summary>
    public static void Break(string text, FontFace face, float em, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        var limit = em > 0 ? maxWidth / em : float.PositiveInfinity;
        var start = 0;
        var n = text.Length;
        while (start <= n)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = n;
            BreakParagraph(text, start, end, face, limit, lines);
            start = end + 1;
            if (end == n) break;
        }
    }

    private static void BreakParagraph(string text, int start, int end, FontFace face, float limit, List<TextLine> lines)
    {
        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = start; i < end; i++)
        {
            var ch = text[i];
            var adv = face.Advance(ch);
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            if (width + adv > limit && i > lineStart && ch != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = Measure(text, lineStart, i, face);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        var len = end - lineStart;
        if (len > 0 && text[end - 1] == '\r') { len--; width -= face.Advance('\r'); }
        lines.Add(new TextLine(lineStart, Math.Max(0, len), width));
    }

    private static float Measure(string text, int from, int to, FontFace face)
    {
        var w = 0f;
        for (var i = from; i < to; i++) w += face.Advance(text[i]);
        return w;
    }
}
