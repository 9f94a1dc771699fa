using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;

namespace MotoFlip.Platform.UI;

/// <summary>An axis-aligned box, y down.</summary>
public readonly record struct UiBox(float X, float Y, float W, float H)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + W, Y + H);
    public Vector2 Size => new(W, H);
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
    public bool IsEmpty => !(W > 0) || !(H > 0);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public UiBox Inset(float d) => new(X + d, Y + d, MathF.Max(0, W - 2 * d), MathF.Max(0, H - 2 * d));
    public UiBox Inset(float l, float t, float r, float b) => new(X + l, Y + t, MathF.Max(0, W - l - r), MathF.Max(0, H - t - b));
    public UiBox Offset(Vector2 d) => new(X + d.X, Y + d.Y, W, H);
    public bool Overlaps(UiBox o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public UiBox Intersect(UiBox o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(Right, o.Right);
        var y1 = MathF.Min(Bottom, o.Bottom);
        return new UiBox(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static UiBox FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    public static UiBox FromCenter(Vector2 c, Vector2 size) => new(c.X - size.X * 0.5f, c.Y - size.Y * 0.5f, size.X, size.Y);
}

/// <summary>The nine points of a box an element can hang from.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Where an element sits in its parent, in one value, for scene builders:
/// <c>Place.At(Anchor.TopRight, 24, 24, 96, 96)</c> is a 96 px square 24 px in from the top-right
/// corner; <c>Place.Center(560, 420)</c> a centred box; <c>Place.Fill(24)</c> the parent less a
/// 24 px margin. Offsets of <see cref="At"/> run inwards from the anchor (towards the middle).
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static Vector2 PointOf(Anchor a) => a switch
    {
        Anchor.TopLeft => new(0, 0), Anchor.Top => new(0.5f, 0), Anchor.TopRight => new(1, 0),
        Anchor.Left => new(0, 0.5f), Anchor.Center => new(0.5f, 0.5f), Anchor.Right => new(1, 0.5f),
        Anchor.BottomLeft => new(0, 1), Anchor.Bottom => new(0.5f, 1), _ => new(1, 1),
    };

    /// <summary>A box of size (w, h) hanging from an anchor of the parent, moved (x, y) inwards.</summary>
    public static Place At(Anchor anchor, float x, float y, float w, float h)
    {
        var p = PointOf(anchor);
        var dx = p.X > 0.75f ? -x : x;
        var dy = p.Y > 0.75f ? -y : y;
        return new Place(p, p, p, new Vector2(dx, dy), new Vector2(w, h));
    }

    /// <summary>A box of size (w, h) centred in the parent, moved by (dx, dy) (y down).</summary>
    public static Place Center(float w, float h, float dx = 0, float dy = 0) =>
        new(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(dx, dy), new(w, h));

    /// <summary>The parent's box less an even margin.</summary>
    public static Place Fill(float inset = 0) => Fill(inset, inset, inset, inset);

    /// <summary>The parent's box less margins on each side.</summary>
    public static Place Fill(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new((left - right) * 0.5f, (top - bottom) * 0.5f), new(-(left + right), -(top + bottom)));

    /// <summary>A strip across the top of the parent, <paramref name="height"/> tall.</summary>
    public static Place TopStrip(float height, float inset = 0) =>
        new(new(0, 0), new(1, 0), new(0.5f, 0), new(0, inset), new(-2 * inset, height));

    /// <summary>A strip across the bottom of the parent, <paramref name="height"/> tall.</summary>
    public static Place BottomStrip(float height, float inset = 0) =>
        new(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -inset), new(-2 * inset, height));

    /// <summary>Fractions of the parent (0..1 each, y down) with no offsets.</summary>
    public static Place Fraction(float x0, float y0, float x1, float y1) =>
        new(new(x0, y0), new(x1, y1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
}

/// <summary>
/// The box of a UI object inside its parent's box, in canvas units (the 1280×720 reference space
/// for a 16:9 window; y down). The anchors are fractions of the parent's box; when both anchors
/// coincide the element has a fixed <see cref="SizeDelta"/>, when they differ it stretches with the
/// parent and <see cref="SizeDelta"/> is what it adds to the stretch. The pivot is the point of the
/// element's own box (fractions) that <see cref="AnchoredPosition"/> places, relative to the anchor
/// point. The object's <see cref="Transform.LocalScale"/> (x, y) scales the element and its
/// children about the pivot. Hierarchy order is draw order; later siblings are on top.
/// An object without a <see cref="UiRect"/> fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Opacity of the element and everything under it (fades, dimmed groups).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Children are drawn and hit only inside this box (a scroll view's viewport).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The box from the last layout, in canvas units, before scale (what a layout sees).</summary>
    public UiBox Rect { get; internal set; }

    /// <summary>The box from the last layout, in window pixels (what the player sees and touches).</summary>
    public UiBox ScreenRect { get; internal set; }

    internal Vector2 LastParentSize;
    internal ScrollView? DrivenBy;

    /// <summary>The element's own size; for fixed anchors this is <see cref="SizeDelta"/>. Setting it
    /// on stretched anchors keeps the anchors and uses the parent size of the last layout.</summary>
    public Vector2 Size
    {
        get => (AnchorMax - AnchorMin) * LastParentSize + SizeDelta;
        set => SizeDelta = value - (AnchorMax - AnchorMin) * LastParentSize;
    }

    public void Set(Place place)
    {
        AnchorMin = place.AnchorMin;
        AnchorMax = place.AnchorMax;
        Pivot = place.Pivot;
        AnchoredPosition = place.Position;
        SizeDelta = place.Size;
    }

    /// <summary>The element's box for a parent box (pure; the layout calls it for every element).</summary>
    public UiBox Resolve(UiBox parent)
    {
        var pmin = parent.Min;
        var psize = parent.Size;
        var amin = pmin + AnchorMin * psize;
        var amax = pmin + AnchorMax * psize;
        var size = amax - amin + SizeDelta;
        var pivotAt = amin + Pivot * (amax - amin) + AnchoredPosition;
        var min = pivotAt - Pivot * size;
        return new UiBox(Fin(min.X), Fin(min.Y), MathF.Max(0, Fin(size.X)), MathF.Max(0, Fin(size.Y)));
    }

    private static float Fin(float v) => float.IsFinite(v) ? v : 0f;
}

/// <summary>How a canvas fits the 1280×720 reference space into the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale by min(w/1280, h/720): the whole reference space always fits; a wider or taller
    /// window adds room at the sides or top and bottom (the default).</summary>
    Fit,
    /// <summary>Scale by h/720: text keeps its size relative to the height; width varies.</summary>
    MatchHeight,
    /// <summary>Scale by w/1280.</summary>
    MatchWidth,
}

/// <summary>
/// The root of a tree of UI objects. Its box is the whole window; its children are laid out in
/// canvas units (1280×720 for a 16:9 window, more along one side for other shapes) and scaled to
/// the window. Canvases are drawn after the 3D world, lowest <see cref="SortOrder"/> first; among
/// equals in the order they were switched on.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;

    /// <summary>Window pixels per canvas unit, from the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The canvas in canvas units, from the last layout.</summary>
    public Vector2 Size { get; internal set; } = new(ReferenceSpace.Width, ReferenceSpace.Height);

    internal int EnableOrder;

    public float ScaleFor(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var s = ScaleMode switch
        {
            CanvasScaleMode.MatchHeight => height / ReferenceSpace.Height,
            CanvasScaleMode.MatchWidth => width / ReferenceSpace.Width,
            _ => MathF.Min(width / ReferenceSpace.Width, height / ReferenceSpace.Height),
        };
        return float.IsFinite(s) ? MathF.Max(1e-3f, s) : 1f;
    }

    protected internal override void OnEnable() => UiSystem.For(GameObject.Game).AddCanvas(this);
    protected internal override void OnDisable() => UiSystem.For(GameObject.Game).RemoveCanvas(this);
}

public enum LayoutAxis { Horizontal, Vertical }

/// <summary>
/// Lines its active children up along an axis with a spacing and padding, centred across, keeping
/// each child's own size; with <see cref="FitContent"/> it also sizes itself along the axis to hold
/// them (a scroll view's content). Children are placed by their centres, so scaling a child
/// (a carousel's selected item) grows it about its middle.
/// </summary>
public sealed class LinearLayout : Component
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Horizontal;
    public float Spacing { get; set; } = 16;
    public float PaddingStart { get; set; }
    public float PaddingEnd { get; set; }
    public bool FitContent { get; set; }
    /// <summary>Children with a label take their text's width along a horizontal axis (an icon and a
    /// label centred together in a button, even when the text changes).</summary>
    public bool SizeLabelsToText { get; set; }

    private Vector2 ChildSize(GameObject c, UiRect? r)
    {
        var size = r?.SizeDelta ?? Vector2.Zero;
        if (SizeLabelsToText && Axis == LayoutAxis.Horizontal && r is not null && c.GetComponent<Label>() is { } l)
        {
            size.X = MathF.Ceiling(l.PreferredWidth);
            r.SizeDelta = size;
        }
        return size;
    }

    internal float ContentLength(GameObject obj)
    {
        var t = obj.Transform;
        var total = PaddingStart + PaddingEnd;
        var n = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).GameObject;
            if (!c.ActiveSelf) continue;
            var size = ChildSize(c, c.GetComponent<UiRect>());
            total += Axis == LayoutAxis.Horizontal ? size.X : size.Y;
            n++;
        }
        if (n > 1) total += Spacing * (n - 1);
        return total;
    }

    internal void PlaceChildren(GameObject obj, UiBox own)
    {
        var t = obj.Transform;
        var at = PaddingStart;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).GameObject;
            if (!c.ActiveSelf) continue;
            var r = c.GetComponent<UiRect>();
            if (r is null) continue;
            var size = ChildSize(c, r);
            r.Pivot = new Vector2(0.5f, 0.5f);
            if (Axis == LayoutAxis.Horizontal)
            {
                r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
                r.AnchoredPosition = new Vector2(at + size.X * 0.5f, 0);
                at += size.X + Spacing;
            }
            else
            {
                r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
                r.AnchoredPosition = new Vector2(0, at + size.Y * 0.5f);
                at += size.Y + Spacing;
            }
        }
        _ = own;
    }
}
