using System.Numerics;

namespace MotoFlip.Platform.UI;

/// <summary>
/// Sorts a screen's draw commands, frame by frame, into those that keep painting the same (kept:
/// drawn once into a picture that is laid over the world until they change) and those that change
/// (live: drawn directly over that picture every frame). A HUD changes a few things every frame
/// (a counter, a marker sliding along a bar) over buttons and frames that never do; a
/// software renderer pays for every feathered edge and glyph of the lot, so only the live part
/// should cost a frame.
/// <para>
/// A command is live while it has changed in the last <see cref="SettleFrames"/> frames (a
/// button let go goes back into the picture once it has stood still that long), and so is a kept
/// command after a live one it overlaps (drawing the kept part first and the live part over it
/// must give the picture drawing in order does) and everything under a live clip. A screen that
/// changes shape (other commands or other kinds) starts again, and one that stands entirely still
/// for <see cref="StillFrames"/> frames is kept whole (a menu once its panel has slid in).
/// </para>
/// </summary>
internal sealed class UiListSplit
{
    /// <summary>Frames a command must stand still to go back into the picture.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames a whole screen must stand still to be kept whole (more than the odd still frame or two of a HUD in motion).</summary>
    public const int StillFrames = 8;

    private readonly UiDrawList _last = new();
    private int[] _age = [];
    private bool[] _live = [];
    private UiBox[] _liveBoxes = [];
    private int _shapeFrames;
    private int _sameFrames;

    /// <summary>Changes whenever the kept part does: the picture of it must be drawn again.</summary>
    public int Version { get; private set; }

    public int LiveCount { get; private set; }

    public int KeptCount => _last.Count - LiveCount;

    /// <summary>Whether command <paramref name="index"/> of the list last given is drawn live.</summary>
    public bool IsLive(int index) => _live[index];

    /// <summary>
    /// Takes this frame's list; true when the kept part may be drawn from its picture (the screen
    /// has held its shape for two frames and something in it is kept), false to draw it all directly.
    /// </summary>
    public bool Update(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        if (!SameShape(list))
        {
            _last.CopyFrom(list);
            if (_live.Length < n)
            {
                var size = Math.Max(n, _live.Length * 2);
                _live = new bool[size];
                _age = new int[size];
                _liveBoxes = new UiBox[size];
            }
            // Whatever a new screen shows starts out kept.
            Array.Fill(_age, SettleFrames);
            Array.Clear(_live);
            LiveCount = 0;
            _shapeFrames = 0;
            _sameFrames = 0;
            Version++;
            return false;
        }
        _shapeFrames++;
        var allSame = true;
        for (var i = 0; i < n; i++)
        {
            if (list.SameCommand(i, _last))
            {
                if (_age[i] < SettleFrames) _age[i]++;
                continue;
            }
            allSame = false;
            _age[i] = 0;
        }
        if (!allSame) _last.CopyFrom(list);
        _sameFrames = allSame ? _sameFrames + 1 : 0;
        if (_sameFrames == StillFrames) Array.Fill(_age, SettleFrames, 0, n);

        var cmds = list.Commands;
        var points = list.Points;
        var changed = false;
        var boxes = 0;
        var clipLive = false;
        for (var i = 0; i < n; i++)
        {
            ref readonly var c = ref cmds[i];
            var live = _age[i] < SettleFrames;
            if (c.Kind == UiCommandKind.Clip) clipLive = live;
            else
            {
                var box = Bounds(c, points);
                live |= clipLive || Overlaps(box, boxes);
                if (live) _liveBoxes[boxes++] = box;
            }
            if (live != _live[i])
            {
                _live[i] = live;
                changed = true;
            }
        }
        LiveCount = boxes;
        if (changed) Version++;
        return _shapeFrames >= 2 && boxes < n;
    }

    private bool SameShape(UiDrawList list)
    {
        if (list.Count != _last.Count || _live.Length < list.Count) return false;
        var a = list.Commands;
        var b = _last.Commands;
        for (var i = 0; i < a.Length; i++)
            if (a[i].Kind != b[i].Kind) return false;
        return true;
    }

    private bool Overlaps(UiBox box, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var o = _liveBoxes[i];
            if (box.X < o.X + o.W && o.X < box.X + box.W && box.Y < o.Y + o.H && o.Y < box.Y + box.H) return true;
        }
        return false;
    }

    /// <summary>
    /// Where a command may paint, generously: text as wide as an em a letter, shadows and glows
    /// with their spread, feathered rims a pixel or two past the shape.
    /// </summary>
    public static UiBox Bounds(in UiCommand c, ReadOnlySpan<Vector2> points)
    {
        switch (c.Kind)
        {
            case UiCommandKind.Text:
                return new UiBox(c.P0.X - c.Outline - 2, c.P0.Y - c.Outline - 2, c.Length * c.Size + 2 * c.Outline + 4, c.Size * 1.6f + 2 * c.Outline + 4);
            case UiCommandKind.Arc:
                return new UiBox(c.P0.X - c.Radius2 - 2, c.P0.Y - c.Radius2 - 2, 2 * c.Radius2 + 4, 2 * c.Radius2 + 4);
            case UiCommandKind.Line:
                var lo = Vector2.Min(c.P0, c.P1) - new Vector2(c.Thickness + 2);
                var hi = Vector2.Max(c.P0, c.P1) + new Vector2(c.Thickness + 2);
                return new UiBox(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
            case UiCommandKind.Convex:
                var pmin = new Vector2(float.MaxValue);
                var pmax = new Vector2(float.MinValue);
                foreach (var p in points.Slice(c.PointStart, c.PointCount)) { pmin = Vector2.Min(pmin, p); pmax = Vector2.Max(pmax, p); }
                return new UiBox(pmin.X - 2, pmin.Y - 2, pmax.X - pmin.X + 4, pmax.Y - pmin.Y + 4);
            default:
                return new UiBox(c.Box.X - c.Thickness - 2, c.Box.Y - c.Thickness - 2, c.Box.W + 2 * c.Thickness + 4, c.Box.H + 2 * c.Thickness + 4);
        }
    }
}
