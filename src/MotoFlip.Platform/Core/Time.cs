namespace MotoFlip.Platform.Core;

/// <summary>The game's clocks. Frame time is real elapsed time capped at 0.1 s, times the time scale.</summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameTime = 0.1f;
    public const int MaxStepsPerFrame = 5;

    private float _timeScale = 1f;

    internal double TimeD;
    internal double UnscaledTimeD;
    internal double FixedTimeD;
    internal double Accumulator;
    /// <summary>The real step this frame was given, after the cap: what a recording keeps.</summary>
    internal double RealDeltaD;

    public float Time => (float)TimeD;
    public float UnscaledTime => (float)UnscaledTimeD;
    public float FixedTime => (float)FixedTimeD;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Between 0 and 1: how far the clock is between the last physics step and the next.</summary>
    public float FixedAlpha => (float)(Accumulator / FixedStep);

    /// <summary>Frame time, or the step length inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDeltaTime;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Where the clocks stand now, between two frames.</summary>
    public ClockStart Capture() => new(TimeD, UnscaledTimeD, FixedTimeD, Accumulator, FrameCount, _timeScale);

    /// <summary>Puts the clocks where a recording began (before the scene it recorded is built).</summary>
    public void Restore(ClockStart c)
    {
        TimeD = c.Time; UnscaledTimeD = c.UnscaledTime; FixedTimeD = c.FixedTime; Accumulator = c.Accumulator;
        FrameCount = c.FrameCount; TimeScale = c.TimeScale;
    }

    internal void BeginFrame(double realDt)
    {
        if (!double.IsFinite(realDt) || realDt < 0) realDt = 0;
        var unscaled = Math.Min(realDt, MaxFrameTime);
        RealDeltaD = unscaled;
        UnscaledDeltaTime = (float)unscaled;
        FrameDeltaTime = (float)(unscaled * _timeScale);
        UnscaledTimeD += unscaled;
        TimeD += unscaled * _timeScale;
        FrameCount++;
    }
}

/// <summary>The current game's clocks, for components.</summary>
public static class Time
{
    private static GameTime T => Game.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.Time;
    public static float UnscaledTime => T.UnscaledTime;
    public static float FixedDeltaTime => GameTime.FixedStep;
    public static int FrameCount => T.FrameCount;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
