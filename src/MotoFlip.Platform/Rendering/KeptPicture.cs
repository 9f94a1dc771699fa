using System.Numerics;

namespace MotoFlip.Platform.Rendering;

/// <summary>What the world layer does for a slow backdrop this frame.</summary>
internal enum BackdropStep
{
    /// <summary>Draw the whole world now: there is no picture that may stand in for it.</summary>
    Redraw,
    /// <summary>Show the kept picture again.</summary>
    Show,
    /// <summary>Show the kept picture again and draw a band of the next one.</summary>
    Build,
}

/// <summary>
/// Whether the world's last offscreen picture may stand in for this frame (see
/// <see cref="Camera.RedrawInterval"/>), and when the next is due. It may while its camera allows
/// it, it has the frame's size, the same things are in view (no renderer shown, hidden or given
/// another mesh or material, and no particles, which move every frame), and the view has turned
/// and moved no faster than a slow drift or a showroom's turntable would since it was drawn (12°
/// and 1.5 m a second: not a drag or a cut). Once the picture is as old as the interval the next
/// one is drawn a band a frame while this one still shows; a picture far older than the interval
/// (the next never got finished) is drawn again at once.
/// </summary>
internal sealed class KeptPicture
{
    private const float MaxTurnDegreesPerSecond = 12f, MaxMovePerSecond = 1.5f;

    /// <summary>
    /// Intervals a picture may stand in for at most, the next one still being drawn: a picture
    /// stands while the one after it is drawn and put together, so on a slow machine (a large
    /// window on one software thread) it is two pictures' drawing old before it goes.
    /// </summary>
    public const float MaxAgeInIntervals = 8f;

    private bool _kept;
    private float _at;
    private int _width, _height;
    private long _content;
    private Vector3 _position, _forward;

    /// <summary>The step for <paramref name="frame"/>; <paramref name="building"/> says a next picture is under way.</summary>
    public BackdropStep Next(RenderFrame frame, int width, int height, float now, bool building)
    {
        if (!CanShow(frame, width, height, now, out var interval)) return BackdropStep.Redraw;
        return building || now - _at >= interval ? BackdropStep.Build : BackdropStep.Show;
    }

    private bool CanShow(RenderFrame frame, int width, int height, float now, out float interval)
    {
        interval = 0f;
        if (!_kept || frame.Camera is not { RedrawInterval: > 0f } cam) return false;
        interval = cam.RedrawInterval;
        if (width != _width || height != _height) return false;
        var age = now - _at;
        if (age < 0f || age >= interval * MaxAgeInIntervals) return false;
        // The drift allowed grows with the picture's age (a picture shown while the next is drawn
        // is older than the interval), never below one interval's worth.
        var span = MathF.Max(age, interval);
        var turn = MathF.Min(MaxTurnDegreesPerSecond * span, 90f) * MathF.PI / 180f;
        if (Vector3.Dot(frame.CameraForward, _forward) < MathF.Cos(turn)) return false;
        var move = MaxMovePerSecond * span;
        if (Vector3.DistanceSquared(frame.CameraPosition, _position) > move * move) return false;
        return Content(frame) == _content;
    }

    /// <summary>
    /// The world's picture for <paramref name="frame"/> is the one kept now (drawn offscreen, or
    /// drawn straight onto the window when <paramref name="offscreen"/> is false: then nothing is
    /// kept). <paramref name="at"/> is when the frame was prepared.
    /// </summary>
    public void Drawn(RenderFrame frame, bool offscreen, int width, int height, float at)
    {
        _kept = offscreen && frame.Camera is { RedrawInterval: > 0f };
        if (!_kept) return;
        (_at, _width, _height) = (at, width, height);
        _forward = frame.CameraForward;
        _position = frame.CameraPosition;
        _content = Content(frame);
    }

    /// <summary>Nothing is kept any more (the world was drawn straight onto the window).</summary>
    public void Forget() => _kept = false;

    /// <summary>
    /// A fingerprint of what is drawn: every item's mesh and material, in any order (solids drawn
    /// nearest first change places as the camera drifts, and the picture is the same).
    /// </summary>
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
        long sum = 0;
        var particles = false;
        for (var i = 0; i < list.Count; i++)
        {
            sum += HashCode.Combine(items[i].Mesh?.Id ?? 0, items[i].Material.Id);
            particles |= items[i].Particles is not null;
        }
        h.Add(sum);
        if (particles) h.Add(time);
    }
}
