using System.Numerics;

namespace MotoFlip.Platform.Rendering;

/// <summary>
/// Whether the world's last offscreen picture may stand in for this frame (see
/// <see cref="Camera.RedrawInterval"/>): its camera allows it, the picture is younger than the
/// camera's interval, the view has turned and moved no faster than a slow drift or a showroom's
/// turntable would over that interval (12° and 1.5 m a second: not a drag or a cut), it has the
/// frame's size, and the
/// same things are in view (no renderer shown, hidden or given another mesh or material, and
/// no particles, which move every frame).
/// </summary>
internal sealed class KeptPicture
{
    private const float MaxTurnDegreesPerSecond = 12f, MaxMovePerSecond = 1.5f;

    private bool _kept;
    private float _at;
    private int _width, _height;
    private long _content;
    private Vector3 _position, _forward;

    public bool CanShow(RenderFrame frame, int width, int height, float now)
    {
        if (!_kept || frame.Camera is not { RedrawInterval: > 0f } cam) return false;
        if (width != _width || height != _height) return false;
        if (now - _at >= cam.RedrawInterval || now < _at) return false;
        var turn = MaxTurnDegreesPerSecond * cam.RedrawInterval * MathF.PI / 180f;
        if (Vector3.Dot(frame.CameraForward, _forward) < MathF.Cos(turn)) return false;
        var move = MaxMovePerSecond * cam.RedrawInterval;
        if (Vector3.DistanceSquared(frame.CameraPosition, _position) > move * move) return false;
        return Content(frame) == _content;
    }

    /// <summary>The world was just drawn (offscreen or not) for <paramref name="frame"/>.</summary>
    public void Drawn(RenderFrame frame, bool offscreen, int width, int height, float now)
    {
        _kept = offscreen && frame.Camera is { RedrawInterval: > 0f };
        if (!_kept) return;
        (_at, _width, _height) = (now, width, height);
        _forward = frame.CameraForward;
        _position = frame.CameraPosition;
        _content = Content(frame);
    }

    /// <summary>A fingerprint of what is drawn: every item's mesh and material, in order.</summary>
    private static long Content(RenderFrame frame)
    {
        var h = new HashCode();
        h.Add(frame.Opaque.Count);
        h.Add(frame.Transparent.Count);
        h.Add(frame.Sky?.Id ?? 0);
        Add(ref h, frame.Opaque, frame.Time);
        Add(ref h, frame.Transparent, frame.Time);
        return h.ToHashCode();
    }

    private static void Add(ref HashCode h, DrawList list, float time)
    {
        var items = list.Items;
        for (var i = 0; i < list.Count; i++)
        {
            h.Add(items[i].Mesh?.Id ?? 0);
            h.Add(items[i].Material.Id);
            if (items[i].Particles is not null) h.Add(time);
        }
    }
}
