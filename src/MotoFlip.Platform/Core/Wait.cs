namespace MotoFlip.Platform.Core;

/// <summary>
/// What a timed sequence waits for, as an immutable value: <c>yield return Wait.Seconds(0.7f)</c>.
/// <c>yield return null</c> is the same as <see cref="NextFrame"/>.
/// </summary>
public abstract record Wait
{
    public static readonly Wait NextFrame = new FrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds, Scaled: true);
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, Scaled: false);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed record FrameWait : Wait;
    internal sealed record SecondsWait(float Duration, bool Scaled) : Wait;
    internal sealed record UntilWait(Func<bool> Condition) : Wait;
}

/// <summary>A handle to a running timed sequence; pass it to <see cref="Component.StopCoroutine"/>.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, System.Collections.IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    public bool Finished { get; internal set; }
    internal readonly Stack<System.Collections.IEnumerator> Stack = new();

    // What the sequence waits for now.
    internal int ResumeFrame;
    internal double ResumeTime = double.NegativeInfinity;
    internal bool ResumeScaled = true;
    internal Func<bool>? Until;
    internal AsyncOperation? Operation;
}

/// <summary>An asynchronous scene load: progress 0 to 0.9 while building, exactly 0.9 while the
/// switch-over is held back, 1 once the new scene is active.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool Cancelled { get; internal set; }

    /// <summary>While false the load stops at 0.9 and waits; set true to let it switch.</summary>
    public bool AllowSceneActivation { get; set; } = true;
}
