using System.Numerics;

namespace MotoFlip.Platform.UI;

public enum UiCommandKind : byte
{
    /// <summary>A box with rounded corners, one colour or a two-colour gradient.</summary>
    FillRect,
    /// <summary>The outline of a rounded box, <see cref="UiCommand.Thickness"/> wide, inside the box.</summary>
    StrokeRect,
    /// <summary>A soft shadow: the rounded box fading out over <see cref="UiCommand.Thickness"/> pixels;
    /// with <see cref="UiCommand.Round"/> only the part outside the box (a glow).</summary>
    Shadow,
    /// <summary>A pie or a ring between two radii, from angle A0 to A1 (radians, 0 up, clockwise).</summary>
    Arc,
    /// <summary>A convex polygon of <see cref="UiCommand.PointCount"/> points from the point buffer.</summary>
    Convex,
    /// <summary>A thick line from P0 to P1, with round ends when <see cref="UiCommand.Round"/>.</summary>
    Line,
    /// <summary>One line of text: <see cref="UiCommand.Text"/>[Start..Start+Length] with its top-left at P0.</summary>
    Text,
    /// <summary>From here on draw only inside <see cref="UiCommand.Box"/> (an empty box clears the clip).</summary>
    Clip,
}

public enum GradientDirection : byte { Vertical, Horizontal }

/// <summary>One drawing step in window pixels. Only the fields its kind names are meaningful.</summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public bool Round;
    public bool Bold;
    public GradientDirection Gradient;
    public UiBox Box;
    public Vector4 Color;
    public Vector4 Color2;
    public float Radius;
    public float Radius2;
    public float Thickness;
    public float A0, A1;
    public Vector2 P0, P1;
    public int PointStart, PointCount;
    public string? Text;
    public int Start, Length;
    /// <summary>Text: em size in pixels. </summary>
    public float Size;
    /// <summary>Text: outline width in pixels (0 for none) in <see cref="Color2"/>.</summary>
    public float Outline;
}

/// <summary>
/// A frame of UI drawing as a flat list of commands in window pixels. Built without any graphics
/// device (so tests and the headless host can see what would be drawn); the windowed host's
/// backend turns it into triangles and glyphs. Reused frame to frame: no allocation once warm.
/// </summary>
public sealed class UiDrawList
{
    private UiCommand[] _commands = new UiCommand[256];
    private Vector2[] _points = new Vector2[1024];

    public int Count { get; private set; }
    public int PointCount { get; private set; }
    public ReadOnlySpan<UiCommand> Commands => _commands.AsSpan(0, Count);
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, PointCount);

    public void Clear()
    {
        // Text references are dropped so labels' old strings can be collected.
        for (var i = 0; i < Count; i++) _commands[i].Text = null;
        Count = 0;
        PointCount = 0;
    }

    public ref UiCommand Add(UiCommandKind kind)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    /// <summary>Whether <paramref name="other"/> would paint exactly the same pixels: the same commands, points and text.</summary>
    public bool DrawsSameAs(UiDrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Count != other.Count || !Points.SequenceEqual(other.Points)) return false;
        var a = Commands;
        var b = other.Commands;
        for (var i = 0; i < a.Length; i++)
            if (!Same(a[i], b[i])) return false;
        return true;
    }

    /// <summary>Makes this list a copy of <paramref name="other"/> (to compare the next frame's with).</summary>
    public void CopyFrom(UiDrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        if (_commands.Length < other.Count) _commands = new UiCommand[other._commands.Length];
        other.Commands.CopyTo(_commands);
        Count = other.Count;
        AddPoints(other.Points);
    }

    /// <summary>Whether command <paramref name="index"/> paints the same in both lists (a polygon's points compared, wherever they are kept).</summary>
    public bool SameCommand(int index, UiDrawList other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if ((uint)index >= (uint)Count || index >= other.Count) return false;
        ref readonly var a = ref _commands[index];
        ref readonly var b = ref other._commands[index];
        if (a.Kind != UiCommandKind.Convex) return Same(a, b);
        return a.PointCount == b.PointCount && a.Color == b.Color
            && Points.Slice(a.PointStart, a.PointCount).SequenceEqual(other.Points.Slice(b.PointStart, b.PointCount));
    }

    private static bool Same(in UiCommand a, in UiCommand b) =>
        a.Kind == b.Kind && a.Round == b.Round && a.Bold == b.Bold && a.Gradient == b.Gradient && a.Box.Equals(b.Box) &&
        a.Color == b.Color && a.Color2 == b.Color2 && a.Radius == b.Radius && a.Radius2 == b.Radius2 && a.Thickness == b.Thickness &&
        a.A0 == b.A0 && a.A1 == b.A1 && a.P0 == b.P0 && a.P1 == b.P1 && a.PointStart == b.PointStart && a.PointCount == b.PointCount &&
        a.Size == b.Size && a.Outline == b.Outline && a.Length == b.Length &&
        (ReferenceEquals(a.Text, b.Text) ? a.Start == b.Start
            : a.Text is not null && b.Text is not null && a.Text.AsSpan(a.Start, a.Length).SequenceEqual(b.Text.AsSpan(b.Start, b.Length)));

    public int AddPoints(ReadOnlySpan<Vector2> points)
    {
        while (PointCount + points.Length > _points.Length) Array.Resize(ref _points, _points.Length * 2);
        var start = PointCount;
        points.CopyTo(_points.AsSpan(start));
        PointCount += points.Length;
        return start;
    }
}
