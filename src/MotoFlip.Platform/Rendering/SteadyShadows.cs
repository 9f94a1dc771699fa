using System.Numerics;

namespace MotoFlip.Platform.Rendering;

/// <summary>
/// The sun's shadow map on a grid of texels fixed in the world, so what stands still can be drawn
/// into it once: a larger map of the static casters (<see cref="Margin"/> texels wider each way)
/// is drawn when the view first needs it, and each frame's map is the part of it around where the
/// camera looks (a copy of whole texels, so the depths are the ones drawing again would give),
/// with only what moves drawn on top. The larger map moves, and is drawn again, only when the
/// frame's map would leave it (it is then put ahead of the way the view went), or the sun turns.
/// The map the frame reads may also be as large as the static one, on its grid
/// (<see cref="StaticViewProjection"/>): only the texels what moves covered last frame then have
/// to be copied back (<see cref="Covering"/>), and the frame's own window of it
/// (<see cref="OffsetX"/>, <see cref="OffsetY"/>, <see cref="MapSize"/>) is where its shadows fade out.
/// </summary>
internal sealed class SteadyShadows
{
    private int _cx, _cy;
    private float _near, _far;
    private Vector3 _sun;
    private bool _placed;

    public int MapSize { get; private set; }
    public int Margin => MapSize / 8;
    public int StaticSize => MapSize + 2 * Margin;
    /// <summary>Changes whenever the static map moves (or the sun or the map size change).</summary>
    public int Placement { get; private set; }
    public Matrix4x4 FrameViewProjection { get; private set; }
    public Matrix4x4 StaticViewProjection { get; private set; }
    /// <summary>The frame map's first texel in the static map.</summary>
    public int OffsetX { get; private set; }
    public int OffsetY { get; private set; }

    public void Update(Vector3 focus, Vector3 sunDirection, int mapSize)
    {
        var texel = 2f * RenderWorld.ShadowRadius / mapSize;
        var up = MathF.Abs(sunDirection.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // Fixed in the world: the grid is the same wherever the camera goes.
        var view = Matrix4x4.CreateLookAt(sunDirection * 150f, Vector3.Zero, up);
        var fl = Vector3.Transform(focus, view);
        var fx = (int)MathF.Round(fl.X / texel);
        var fy = (int)MathF.Round(fl.Y / texel);
        var margin = mapSize / 8;
        var moved = Math.Abs(fx - _cx) > margin || Math.Abs(fy - _cy) > margin;
        if (!_placed || sunDirection != _sun || mapSize != MapSize)
        {
            _cx = fx;
            _cy = fy;
        }
        else if (moved)
        {
            // Ahead of where the view has been going, so the margin lies before it: a camera
            // travelling one way draws the larger map again only every two margins' travel.
            _cx = fx + Math.Clamp(fx - _cx, -margin, margin);
            _cy = fy + Math.Clamp(fy - _cy, -margin, margin);
        }
        if (!_placed || moved || sunDirection != _sun || mapSize != MapSize)
        {
            _placed = true;
            _sun = sunDirection;
            MapSize = mapSize;
            // The depth range of a map centred on the focus 150 m up the sun, as before; both
            // maps share it so their depths compare.
            _near = -fl.Z - 149f;
            _far = -fl.Z + 150f;
            Placement++;
        }
        var half = mapSize / 2;
        FrameViewProjection = view * RenderWorld.Ortho((fx - half) * texel, (fx + half) * texel, (fy - half) * texel, (fy + half) * texel, _near, _far);
        var reach = half + margin;
        StaticViewProjection = view * RenderWorld.Ortho((_cx - reach) * texel, (_cx + reach) * texel, (_cy - reach) * texel, (_cy + reach) * texel, _near, _far);
        OffsetX = fx - _cx + margin;
        OffsetY = fy - _cy + margin;
    }

    /// <summary>
    /// The texels of a <paramref name="size"/>² map seen through <paramref name="viewProjection"/>
    /// (an orthographic sun's view) that anything inside <paramref name="bounds"/> can be drawn into,
    /// with a texel to spare each way; empty when it misses the map.
    /// </summary>
    public static TexelRect Covering(in Bounds bounds, in Matrix4x4 viewProjection, int size)
    {
        if (bounds.IsEmpty) return default;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            var x = (c.X / c.W * 0.5f + 0.5f) * size;
            var y = (c.Y / c.W * 0.5f + 0.5f) * size;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        var r = new TexelRect(
            (int)Math.Clamp(MathF.Floor(x0) - 1f, 0f, size), (int)Math.Clamp(MathF.Floor(y0) - 1f, 0f, size),
            (int)Math.Clamp(MathF.Ceiling(x1) + 1f, 0f, size), (int)Math.Clamp(MathF.Ceiling(y1) + 1f, 0f, size));
        return r.IsEmpty ? default : r;
    }
}

/// <summary>A block of texels, from (<see cref="X0"/>, <see cref="Y0"/>) up to but not including (<see cref="X1"/>, <see cref="Y1"/>).</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;

    public TexelRect Union(TexelRect o) =>
        o.IsEmpty ? this : IsEmpty ? o : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}
