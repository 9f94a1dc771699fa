using System.Numerics;

namespace MotoFlip.Levels;

/// <summary>
/// The top of everything solid on a level's riding line, seen side on: ground strips, ramps,
/// boxes and solid props where they start. The parser stands checkpoints, the finish and
/// decorations on it when their height is left out; the level checks use it to find the gaps a
/// rider has to jump.
/// </summary>
public sealed class TrackSurface
{
    private readonly List<Vector2[]> _tops = [];

    public TrackSurface(IEnumerable<LevelFile.Piece> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        foreach (var piece in pieces)
        {
            switch (piece)
            {
                case LevelFile.Ground g:
                    _tops.Add([.. g.Profile]);
                    break;
                case LevelFile.Ramp r:
                    _tops.Add(r.Surface2D());
                    break;
                case LevelFile.Box b:
                    _tops.Add(TopOfBox(b.X, b.Y, b.Width, b.Height, b.Angle));
                    break;
                case LevelFile.Prop { Solid: true } p:
                    _tops.Add(TopOfBox(p.X, p.Y, p.Width, p.Height, 0f));
                    break;
            }
        }
        Lowest = _tops.Count == 0 ? 0f : _tops.Min(t => t.Min(p => p.Y));
    }

    /// <summary>The lowest point of any top: where scenery off the track stands.</summary>
    public float Lowest { get; }

    /// <summary>The height of the highest solid top at <paramref name="x"/>, or null over a gap.</summary>
    public float? HeightAt(float x)
    {
        float? best = null;
        foreach (var top in _tops)
        {
            if (x < top[0].X || x > top[^1].X) continue;
            for (var k = 1; k < top.Length; k++)
            {
                var a = top[k - 1];
                var b = top[k];
                if (x < a.X || x > b.X) continue;
                var t = b.X > a.X ? (x - a.X) / (b.X - a.X) : 1f;
                var y = a.Y + (b.Y - a.Y) * t;
                if (best is null || y > best) best = y;
                break;
            }
        }
        return best;
    }

    /// <summary>The stretches between <paramref name="from"/> and <paramref name="to"/> with nothing to ride on, sampled every <paramref name="step"/> metres.</summary>
    public IReadOnlyList<(float From, float To)> Gaps(float from, float to, float step = 0.1f)
    {
        var gaps = new List<(float, float)>();
        float? open = null;
        for (var x = from; x <= to; x += step)
        {
            var solid = HeightAt(x) is not null;
            if (!solid && open is null) open = x;
            else if (solid && open is { } o)
            {
                gaps.Add((o, x));
                open = null;
            }
        }
        if (open is { } last) gaps.Add((last, to));
        return gaps;
    }

    /// <summary>The upper outline of a box turned by <paramref name="angle"/> degrees about z, left to right.</summary>
    private static Vector2[] TopOfBox(float cx, float cy, float width, float height, float angle)
    {
        var rad = angle * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(rad);
        Vector2 Corner(float u, float v) => new(cx + u * c - v * s, cy + u * s + v * c);
        var corners = new[] { Corner(-width / 2, -height / 2), Corner(width / 2, -height / 2), Corner(width / 2, height / 2), Corner(-width / 2, height / 2) };
        // The upper chain runs from the leftmost corner over the top to the rightmost one.
        var left = corners.MinBy(p => (p.X, -p.Y));
        var right = corners.MaxBy(p => (p.X, p.Y));
        var upper = corners.Where(p => p != left && p != right && IsAbove(p, left, right)).OrderBy(p => p.X);
        return [left, .. upper, right];
    }

    private static bool IsAbove(Vector2 p, Vector2 a, Vector2 b)
    {
        var t = b.X > a.X ? (p.X - a.X) / (b.X - a.X) : 0f;
        return p.Y >= a.Y + (b.Y - a.Y) * t - 1e-4f;
    }
}
