using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Packages;

/// <summary>What a tween animates.</summary>
public enum TweenKind { Move, Rotate, Scale }

/// <summary>Whether a tween works on the local values (relative to the parent) or on the world ones. Scale is always local.</summary>
public enum TweenSpace { Local, World }

/// <summary>How a tween with several loops repeats.</summary>
public enum TweenLoopType
{
    /// <summary>Each loop starts over from the start value.</summary>
    Restart,
    /// <summary>Every second loop plays backwards, so the motion goes there and back.</summary>
    Yoyo,
}

/// <summary>
/// One prepared animation of a transform (its own, or <see cref="Target"/>): a move, a rotation or
/// a scale over <see cref="Duration"/> seconds of scaled frame time, after <see cref="Delay"/>,
/// shaped by <see cref="Ease"/>, repeated <see cref="Loops"/> times.
///
/// Values: the start is <see cref="From"/> when <see cref="UseFrom"/> is set, otherwise the value
/// the target has when the animation is first played; the end is <see cref="To"/>, or start +
/// <see cref="To"/> when <see cref="Relative"/> is set. Rotations are Euler angles in degrees,
/// interpolated as numbers, so (0, 0, 0) to (0, 720, 0) turns twice. A relative rotation turns by
/// <see cref="To"/> about the target's own axes (local) or the world's axes (world).
///
/// Time: the animation is counted from the moment of <see cref="Play"/>: the target takes the start
/// value at once, and from the next frame on each frame step adds the frame time. The value at a
/// moment depends only on the time since the play, not on how that time was cut into frames. The
/// delay comes once, before the first loop. After the last loop the target holds the exact end
/// value (the start value after an even number of yoyo loops) and <see cref="OnComplete"/> is
/// raised, once. Replaying starts over from the same start value.
///
/// While disabled or inactive the animation is held where it is and carries on when switched on.
/// </summary>
public sealed class TweenAnimation : Component
{
    private const double TimeSlack = 1e-5;

    private bool _captured;
    private Vector3 _start;
    private Vector3 _end;
    private Quaternion _startRotation;
    private double _elapsed;
    private int _playFrame = -1;
    internal TweenPlayer? Player;
    internal int PlayerToken;

    /// <summary>The name a <see cref="TweenPlayer"/> plays it by.</summary>
    public string Id { get; set; } = "";

    /// <summary>The transform animated; this object's own when not set.</summary>
    public Transform? Target { get; set; }

    public TweenKind Kind { get; set; } = TweenKind.Move;
    public TweenSpace Space { get; set; } = TweenSpace.Local;
    public bool UseFrom { get; set; }
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public bool Relative { get; set; }

    /// <summary>Seconds per loop; 0 jumps to the end when the delay is over.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds between the play and the first loop.</summary>
    public float Delay { get; set; }

    public EaseType Ease { get; set; } = EaseType.Linear;

    /// <summary>How many times it plays; −1 (any negative number) for ever, 0 counts as 1.</summary>
    public int Loops { get; set; } = 1;

    public TweenLoopType LoopType { get; set; } = TweenLoopType.Restart;

    /// <summary>Play on the first frame.</summary>
    public bool AutoPlay { get; set; }

    /// <summary>Run on real time rather than scaled time (animations on a paused screen).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>
    /// Counted in physics steps, not frames: for a moving body others stand on (a lift, a rising
    /// platform), so physics meets it at the same place in every step whatever the frame rate.
    /// </summary>
    public bool OnPhysicsSteps { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds since the last play, the delay included.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Loops played to their end since the last play.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>The animation played its last loop to the end (not raised on <see cref="Stop"/>).</summary>
    public event Action<TweenAnimation>? OnComplete;

    private Transform TargetTransform => Target ?? Transform;

    /// <summary>Plays from the start (again, if it was playing).</summary>
    public void Play() => PlayCore(null, 0);

    /// <summary>Stops where it is; no completion.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = false;
        DetachPlayer();
    }

    /// <summary>Jumps to the end of the last loop and completes; for ever-looping animations it just stops at the end of a loop.</summary>
    public void Complete()
    {
        if (!IsPlaying) return;
        if (Loops < 0)
        {
            Apply(1f);
            Stop();
            return;
        }
        Finish();
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void Resume() => IsPaused = false;

    internal void PlayCore(TweenPlayer? player, int token)
    {
        if (TargetTransform.GameObject.IsDestroyed)
        {
            GameObject.Game.Log.Warn($"Tween '{Id}' on '{Name}': its target is gone; not played.");
            return;
        }
        if (!float.IsFinite(Duration) || Duration < 0f || !float.IsFinite(Delay) || Delay < 0f)
        {
            GameObject.Game.Log.Warn($"Tween '{Id}' on '{Name}': duration {Duration} and delay {Delay} must be finite and not negative; they count as 0.");
            if (!float.IsFinite(Duration) || Duration < 0f) Duration = 0f;
            if (!float.IsFinite(Delay) || Delay < 0f) Delay = 0f;
        }
        if (Player is not null && (Player != player || PlayerToken != token)) DetachPlayer();
        Player = player;
        PlayerToken = token;
        Capture();
        _elapsed = 0;
        CompletedLoops = 0;
        _playFrame = GameObject.Game.Time.FrameCount;
        IsPlaying = true;
        IsPaused = false;
        Apply(0f);
    }

    protected internal override void Start()
    {
        if (AutoPlay && !IsPlaying) Play();
    }

    protected internal override void FixedUpdate()
    {
        if (!OnPhysicsSteps || !IsPlaying || IsPaused) return;
        _elapsed += Time.FixedDeltaTime;
        Evaluate();
    }

    protected internal override void Update()
    {
        if (OnPhysicsSteps || !IsPlaying || IsPaused) return;
        // Played this frame: the start value holds for this frame, time counts from the next.
        if (GameObject.Game.Time.FrameCount == _playFrame) return;
        var dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (!(dt > 0f)) return;
        _elapsed += dt;
        Evaluate();
    }

    protected internal override void OnDestroy() => Stop();

    private void Evaluate()
    {
        // Frame times are floats: the slack makes a loop due on a frame end on that frame.
        var t = _elapsed + TimeSlack - Delay;
        if (t < 0) return;
        if (Duration <= 0f)
        {
            Finish();
            return;
        }
        var loops = LoopCount;
        var pass = (long)Math.Floor(t / Duration);
        if (loops > 0 && pass >= loops)
        {
            Finish();
            return;
        }
        CompletedLoops = (int)Math.Min(pass, int.MaxValue);
        var local = (float)Math.Clamp((t - pass * (double)Duration) / Duration, 0.0, 1.0);
        var backwards = LoopType == TweenLoopType.Yoyo && (pass & 1) == 1;
        Apply(Easing.Evaluate(Ease, backwards ? 1f - local : local));
    }

    /// <summary>Negative means for ever.</summary>
    private int LoopCount => Loops < 0 ? -1 : Math.Max(1, Loops);

    private void Finish()
    {
        var loops = LoopCount;
        var lastBackwards = LoopType == TweenLoopType.Yoyo && loops > 0 && ((loops - 1) & 1) == 1;
        Apply(lastBackwards ? 0f : 1f);
        CompletedLoops = Math.Max(loops, 1);
        IsPlaying = false;
        IsPaused = false;
        var player = Player;
        var token = PlayerToken;
        Player = null;
        OnComplete?.Invoke(this);
        player?.AnimationFinished(token);
    }

    private void DetachPlayer()
    {
        var player = Player;
        Player = null;
        player?.AnimationFinished(PlayerToken);
    }

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        var t = TargetTransform;
        var world = Space == TweenSpace.World;
        switch (Kind)
        {
            case TweenKind.Move:
                _start = UseFrom ? From : world ? t.Position : t.LocalPosition;
                _end = Relative ? _start + To : To;
                break;
            case TweenKind.Scale:
                _start = UseFrom ? From : t.LocalScale;
                _end = Relative ? _start + To : To;
                break;
            case TweenKind.Rotate:
                if (Relative)
                    _startRotation = UseFrom ? Transform.QuaternionFromEuler(From) : world ? t.Rotation : t.LocalRotation;
                else
                {
                    _start = UseFrom ? From : world ? t.EulerAngles : t.LocalEulerAngles;
                    _end = To;
                }
                break;
        }
    }

    private void Apply(float e)
    {
        var t = TargetTransform;
        if (t.GameObject.IsDestroyed) return;
        var world = Space == TweenSpace.World;
        switch (Kind)
        {
            case TweenKind.Move:
                var p = Vector3.Lerp(_start, _end, e);
                if (world) t.Position = p; else t.LocalPosition = p;
                break;
            case TweenKind.Scale:
                t.LocalScale = Vector3.Lerp(_start, _end, e);
                break;
            case TweenKind.Rotate:
                Quaternion q;
                if (Relative)
                {
                    var by = Transform.QuaternionFromEuler(To * e);
                    q = world ? by * _startRotation : _startRotation * by;
                }
                else q = Transform.QuaternionFromEuler(Vector3.Lerp(_start, _end, e));
                if (world) t.Rotation = q; else t.LocalRotation = q;
                break;
        }
    }
}
