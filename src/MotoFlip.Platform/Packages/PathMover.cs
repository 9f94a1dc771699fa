using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Packages;

/// <summary>How long one pass over the path takes.</summary>
public enum PathTiming
{
    /// <summary><see cref="PathMover.Speed"/> units per second on average (exactly, with linear easing).</summary>
    Speed,
    /// <summary><see cref="PathMover.Duration"/> seconds per pass, whatever the length.</summary>
    Duration,
}

/// <summary>Which way the moved object faces on the path.</summary>
public enum PathOrientation
{
    /// <summary>The rotation is left alone.</summary>
    None,
    /// <summary>Forward (+z) along the direction of travel, up towards <see cref="PathMover.Up"/>.</summary>
    LookAlongPath,
    /// <summary>For side-on motion in the x–y plane: +x along the direction of travel, turned about z only.</summary>
    Orient2D,
}

/// <summary>What happens at the end of a pass.</summary>
public enum PathLoop
{
    /// <summary>Stop at the end and report it (<see cref="PathMover.PathEnded"/>).</summary>
    None,
    /// <summary>Start over from the first waypoint (seamlessly on a closed path, with a jump on an open one).</summary>
    Loop,
    /// <summary>Turn round and ride back, for ever.</summary>
    PingPong,
}

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> in scaled frame time. It writes the
/// transform only, so a kinematic body on the object follows it and the mover needs nothing from
/// the physics layer.
///
/// A ride: <see cref="StartMoving()"/> reads the path, puts the object on the first waypoint and
/// reports waypoint 0; from the next frame on each frame step advances the ride by the frame time
/// (so the motion is counted from the moment of the start, whichever hook called it). Each pass
/// takes <see cref="Duration"/> seconds, or the path length over <see cref="Speed"/>, and
/// <see cref="Ease"/> shapes the progress over the whole pass. Waypoints are reported once per
/// pass, in the order they are reached, also when one long frame passes several; while a
/// waypoint is reported the object stands exactly on it.
///
/// At the end of a pass with <see cref="PathLoop.None"/>: the object is placed exactly on the last
/// waypoint; if <see cref="BikeCheck1"/> is set the path is cleared, the mover disables itself and
/// <see cref="Released"/> is raised (whoever made the body kinematic for the ride hands it back to
/// physics there); then <see cref="PathEnded"/> is raised, once.
///
/// The mover is idle while disabled or while its object is inactive, and carries on from where it
/// was when switched on again. Handlers of its events may stop or restart it.
/// </summary>
public sealed class PathMover : Component
{
    // Frame times are floats; fifty of 0.02 s add up to a hair under 1 s. Without this slack a
    // waypoint due on a frame would be reported one frame late.
    private const double TimeSlack = 1e-5;

    private readonly PathGeometry _geometry = new();
    private WaypointPath? _path;
    private WaypointPath? _ridden;
    private double _elapsed;
    private float _passDuration;
    private bool _forwards = true;
    private int _nextBoundary;
    private int _startFrame = -1;
    private int _ride;
    private Vector3 _lastDirection;

    /// <summary>The path to ride. Setting a different path (or none) while riding stops the ride, without an end event.</summary>
    public WaypointPath? Path
    {
        get => _path;
        set
        {
            if (ReferenceEquals(_path, value)) return;
            _path = value;
            if (IsMoving) Stop();
        }
    }

    public PathTiming Timing { get; set; } = PathTiming.Speed;

    /// <summary>Units per second, with <see cref="PathTiming.Speed"/>.</summary>
    public float Speed { get; set; } = 5f;

    /// <summary>Seconds per pass, with <see cref="PathTiming.Duration"/>.</summary>
    public float Duration { get; set; } = 5f;

    public EaseType Ease { get; set; } = EaseType.Linear;
    public PathOrientation Orientation { get; set; } = PathOrientation.None;

    /// <summary>The up direction for <see cref="PathOrientation.LookAlongPath"/>.</summary>
    public Vector3 Up { get; set; } = Vector3.UnitY;

    public PathLoop Loop { get; set; } = PathLoop.None;

    /// <summary>Start riding <see cref="Path"/> on the first frame.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>When a ride without looping ends: clear the path, disable the mover and raise <see cref="Released"/>.</summary>
    public bool BikeCheck1 { get; set; }

    /// <summary>
    /// Moves in the physics step, by the step's length, instead of each frame: a body carried
    /// along the path (a scripted ride) leaves it at the same step whatever the frame rate.
    /// </summary>
    public bool OnPhysicsSteps { get; set; }

    public bool IsMoving { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Progress through the current pass, 0..1, before easing.</summary>
    public float Progress => IsMoving && _passDuration > 0f ? (float)Math.Clamp(_elapsed / _passDuration, 0.0, 1.0) : 0f;

    /// <summary>Length of the path being ridden (of the last ride once it has ended).</summary>
    public float PathLength => _geometry.Length;

    /// <summary>Seconds one pass takes in the current ride.</summary>
    public float PassDuration => _passDuration;

    /// <summary>True while riding from the first waypoint towards the last.</summary>
    public bool MovingForwards => _forwards;

    /// <summary>The last waypoint reached, or −1 before the first ride.</summary>
    public int LastWaypoint { get; private set; } = -1;

    /// <summary>A waypoint was reached: (mover, waypoint index).</summary>
    public event Action<PathMover, int>? WaypointReached;

    /// <summary>A pass ended and a looping ride goes on (each turn of a ping-pong counts).</summary>
    public event Action<PathMover>? LoopCompleted;

    /// <summary>A ride ended with <see cref="BikeCheck1"/> set: path cleared, mover disabled.</summary>
    public event Action<PathMover>? Released;

    /// <summary>A ride without looping reached its end: (mover, the path that was ridden). Raised once per ride.</summary>
    public event Action<PathMover, WaypointPath>? PathEnded;

    public void SetPath(WaypointPath? path) => Path = path;

    /// <summary>Rides <paramref name="path"/> from its first waypoint.</summary>
    public bool StartMoving(WaypointPath path)
    {
        Path = path;
        return StartMoving();
    }

    /// <summary>
    /// Rides <see cref="Path"/> from its first waypoint, enabling the mover if it was disabled (a
    /// mover released at the end of one ride can start the next). A missing or unusable path,
    /// or a speed or duration that is not positive, is logged, and the mover is left stopped.
    /// </summary>
    public bool StartMoving()
    {
        var game = GameObject.Game;
        Stop();
        if (_path is null || _path.IsDestroyed)
        {
            game.Log.Warn($"Path mover on '{Name}': no path to ride.");
            return false;
        }
        var error = _geometry.Build(_path);
        if (error is not null)
        {
            game.Log.Warn($"Path mover on '{Name}': {error}.");
            return false;
        }
        var pass = Timing == PathTiming.Speed ? _geometry.Length / Speed : Duration;
        if (!(pass > 0f) || !float.IsFinite(pass))
        {
            game.Log.Warn(Timing == PathTiming.Speed
                ? $"Path mover on '{Name}': speed {Speed} is not a positive number."
                : $"Path mover on '{Name}': duration {Duration} is not a positive number.");
            return false;
        }

        _ride++;
        _ridden = _path;
        _passDuration = pass;
        _elapsed = 0;
        _forwards = true;
        _nextBoundary = 1;
        _lastDirection = Vector3.Zero;
        _startFrame = game.Time.FrameCount;
        IsMoving = true;
        IsPaused = false;
        Enabled = true;
        Place(0f);
        Reach(0);
        return true;
    }

    /// <summary>Ends the ride where the object is; no end event.</summary>
    public void Stop()
    {
        if (!IsMoving) return;
        IsMoving = false;
        IsPaused = false;
        _ride++;
    }

    public void Pause()
    {
        if (IsMoving) IsPaused = true;
    }

    public void Resume() => IsPaused = false;

    protected internal override void Start()
    {
        if (PlayOnStart && !IsMoving) StartMoving();
    }

    protected internal override void FixedUpdate()
    {
        if (OnPhysicsSteps && IsMoving && !IsPaused) Advance(Time.FixedDeltaTime);
    }

    protected internal override void Update()
    {
        if (OnPhysicsSteps || !IsMoving || IsPaused) return;
        // The start placed the object for this frame; motion is counted from the next one.
        if (GameObject.Game.Time.FrameCount == _startFrame) return;
        Advance(Time.DeltaTime);
    }

    private void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        var ride = _ride;
        _elapsed += dt;
        var laps = 0;
        while (_elapsed + TimeSlack >= _passDuration)
        {
            ReachUpTo(_forwards ? _geometry.Length : 0f);
            if (ride != _ride) return;
            Place(_forwards ? _geometry.Length : 0f);
            if (Loop == PathLoop.None)
            {
                End();
                return;
            }
            _elapsed = Math.Max(0, _elapsed - _passDuration);
            LoopCompleted?.Invoke(this);
            if (ride != _ride) return;
            if (Loop == PathLoop.PingPong)
            {
                _forwards = !_forwards;
                _nextBoundary = _forwards ? 1 : _geometry.BoundaryCount - 2;
            }
            else
            {
                _nextBoundary = 1;
                // An open path jumps back to its first waypoint; a closed one is already there.
                if (!_geometry.Closed)
                {
                    Place(0f);
                    Reach(0);
                    if (ride != _ride) return;
                }
            }
            // A frame far longer than a pass (a stall, a tiny path) must not spin here: drop whole
            // passes (pairs of them when ping-ponging, so the direction stays what time says it is).
            if (++laps >= 4 && _elapsed + TimeSlack >= _passDuration)
                _elapsed %= Loop == PathLoop.PingPong ? 2.0 * _passDuration : _passDuration;
        }

        var eased = Easing.Evaluate(Ease, (float)((_elapsed + TimeSlack) / _passDuration));
        var along = eased * _geometry.Length;
        var distance = _forwards ? along : _geometry.Length - along;
        ReachUpTo(distance);
        if (ride != _ride) return;
        Place(distance);
    }

    /// <summary>Reports, in order, every waypoint of this pass not yet reported that lies at or before <paramref name="distance"/>.</summary>
    private void ReachUpTo(float distance)
    {
        var ride = _ride;
        if (_forwards)
        {
            while (_nextBoundary < _geometry.BoundaryCount && _geometry.DistanceOfBoundary(_nextBoundary) <= distance)
            {
                ReachBoundary(_nextBoundary++);
                if (ride != _ride) return;
            }
        }
        else
        {
            while (_nextBoundary >= 0 && _geometry.DistanceOfBoundary(_nextBoundary) >= distance)
            {
                ReachBoundary(_nextBoundary--);
                if (ride != _ride) return;
            }
        }
    }

    /// <summary>The object stands exactly on the waypoint while it is reported, so a handler that stops the ride leaves it there.</summary>
    private void ReachBoundary(int boundary)
    {
        Place(_geometry.DistanceOfBoundary(boundary));
        Reach(_geometry.WaypointOfBoundary(boundary));
    }

    private void Reach(int waypoint)
    {
        LastWaypoint = waypoint;
        WaypointReached?.Invoke(this, waypoint);
    }

    private void End()
    {
        var ridden = _ridden!;
        IsMoving = false;
        _ride++;
        if (BikeCheck1)
        {
            _path = null;
            Enabled = false;
            Released?.Invoke(this);
        }
        // A Released handler may already have started the next ride; the end of this one is still reported.
        PathEnded?.Invoke(this, ridden);
    }

    private void Place(float distance)
    {
        _geometry.Evaluate(distance, _forwards, out var position, out var direction);
        if (!_forwards) direction = -direction;
        var t = Transform;
        switch (Orientation)
        {
            case PathOrientation.LookAlongPath:
                if (direction.LengthSquared() > 1e-10f) _lastDirection = direction;
                if (_lastDirection != Vector3.Zero)
                {
                    t.SetPositionAndRotation(position, Transform.LookRotation(_lastDirection, Up));
                    return;
                }
                break;
            case PathOrientation.Orient2D:
                var flat = new Vector2(direction.X, direction.Y);
                if (flat.LengthSquared() > 1e-10f) _lastDirection = new Vector3(flat, 0f);
                if (_lastDirection != Vector3.Zero)
                {
                    var angle = MathF.Atan2(_lastDirection.Y, _lastDirection.X);
                    t.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
                    return;
                }
                break;
        }
        t.Position = position;
    }
}
