using System.Numerics;

namespace MotoFlip.Platform.Rendering;

/// <summary>
/// The sun's shadow map on a grid of texels fixed in the world, so what stands still can be drawn
/// into it once: a larger map of the static casters (<see cref="Margin"/> texels wider each way)
/// is drawn when the view first needs it, and each frame's map is the part of it around where the
/// camera looks (a copy of whole texels, so the depths are the ones drawing again would give),
/// with only what moves drawn on top. The larger map moves, and is drawn again, only when the
/// frame's map would leave it (it is then put ahead of the way the view went), or the sun turns.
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
}
