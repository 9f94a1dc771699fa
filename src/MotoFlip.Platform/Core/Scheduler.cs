using System.Collections;
using System.Reflection;

namespace MotoFlip.Platform.Core;

/// <summary>
/// Runs timed sequences and delayed calls. Both are resumed in the frame's sequence step, after
/// the frame hooks; a wait of S seconds started at frame time T resumes in the first frame whose
/// time reaches T + S (never in the frame it was started in). A delayed call on the step clock
/// (<see cref="Component.InvokeOnSteps"/>) runs instead at the start of the first physics step
/// that begins at or after the physics time it was made at plus S, before that step's hooks: what
/// it changes for the ride happens in the same step at any frame rate.
/// </summary>
internal sealed class Scheduler(Game game)
{
    private const double Epsilon = 1e-6;
    private readonly List<Coroutine> _coroutines = [];
    private readonly List<DelayedCall> _calls = [];
    private readonly List<DelayedCall> _dueCalls = [];
    // Records of calls that fired or were cancelled go back to the pool at the end of the tick
    // (one cancelled while the tick runs may still sit in the due list), so delayed calls made
    // while riding allocate nothing once the pool holds a few.
    private readonly List<DelayedCall> _released = [];
    private readonly Stack<DelayedCall> _pool = new();

    private sealed class DelayedCall
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double Due;
        public bool Cancelled;
        public bool OnSteps;
    }

    public int ActiveCoroutines => _coroutines.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        _coroutines.Add(co);
        Advance(co);
        if (co.Finished) _coroutines.Remove(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.Finished) return;
        co.Finished = true;
        _coroutines.Remove(co);
    }

    public void StopAll(Component owner)
    {
        for (var i = _coroutines.Count - 1; i >= 0; i--)
        {
            if (_coroutines[i].Owner != owner) continue;
            _coroutines[i].Finished = true;
            _coroutines.RemoveAt(i);
        }
    }

    public void RemoveAll(Component owner)
    {
        StopAll(owner);
        CancelInvoke(owner, null);
    }

    public void Invoke(Component owner, string name, Action<Component> call, float seconds, bool onSteps = false)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new DelayedCall();
        c.Owner = owner;
        c.Name = name;
        c.Call = call;
        c.OnSteps = onSteps;
        c.Due = (onSteps ? game.Time.FixedTimeD : game.Time.TimeD) + Math.Max(0f, seconds);
        c.Cancelled = false;
        _calls.Add(c);
    }

    public void CancelInvoke(Component owner, string? name)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (c.Owner != owner || (name is not null && c.Name != name)) continue;
            c.Cancelled = true;
            _calls.RemoveAt(i);
            _released.Add(c);
        }
        if (!_ticking)
        {
            Recycle();
            return;
        }
        // A call made now may cancel one due later in this same tick: that one must not run.
        foreach (var c in _dueCalls)
            if (!c.Cancelled && c.Owner == owner && (name is null || c.Name == name)) c.Cancelled = true;
    }

    private bool _ticking;

    private void Recycle()
    {
        foreach (var c in _released)
        {
            c.Owner = null!;
            c.Call = null!;
            _pool.Push(c);
        }
        _released.Clear();
    }

    public bool IsInvoking(Component owner, string name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.Name == name) return true;
        return false;
    }

    /// <summary>Resumes every sequence and call that is due this frame.</summary>
    public void Tick()
    {
        var frame = game.Time.FrameCount;
        var n = _coroutines.Count;
        for (var i = 0; i < n && i < _coroutines.Count; i++)
        {
            var co = _coroutines[i];
            if (co.Finished || !IsDue(co, frame)) continue;
            Advance(co);
        }
        _coroutines.RemoveAll(static c => c.Finished);

        RunDueCalls(onSteps: false, game.Time.TimeD);
    }

    /// <summary>At the start of a physics step: the step-clock calls due by the time the step begins at.</summary>
    public void TickStep() => RunDueCalls(onSteps: true, game.Time.FixedTimeD);

    private void RunDueCalls(bool onSteps, double clock)
    {
        if (_calls.Count == 0 || _ticking) return;
        var now = clock + Epsilon;
        _dueCalls.Clear();
        foreach (var c in _calls)
            if (c.OnSteps == onSteps && c.Due <= now) _dueCalls.Add(c);
        if (_dueCalls.Count == 0) return;
        _dueCalls.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var c in _dueCalls) _calls.Remove(c);
        _ticking = true;
        try
        {
            foreach (var c in _dueCalls)
            {
                if (c.Cancelled || c.Owner.IsDestroyed) continue;
                try
                {
                    c.Call(c.Owner);
                }
                catch (Exception ex) when (!game.Strict)
                {
                    game.ReportException(c.Owner, "delayed call " + c.Name, ex);
                }
            }
        }
        finally
        {
            _ticking = false;
            // Due records left the call list before the tick, so none of them is released yet.
            _released.AddRange(_dueCalls);
            _dueCalls.Clear();
            Recycle();
        }
    }

    private bool IsDue(Coroutine co, int frame)
    {
        if (frame < co.ResumeFrame) return false;
        if (co.Operation is not null) return co.Operation.IsDone || co.Operation.Cancelled;
        if (co.Until is not null) return co.Until();
        var now = co.ResumeScaled ? game.Time.TimeD : game.Time.UnscaledTimeD;
        return now + Epsilon >= co.ResumeTime;
    }

    private void Advance(Coroutine co)
    {
        var frame = game.Time.FrameCount;
        while (!co.Finished)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex) when (!game.Strict)
            {
                game.ReportException(co.Owner, "sequence", ex);
                co.Finished = true;
                return;
            }
            if (co.Finished) return; // the step stopped its own sequence
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.Finished = true; return; }
                continue;
            }
            co.Until = null;
            co.Operation = null;
            co.ResumeTime = double.NegativeInfinity;
            co.ResumeScaled = true;
            co.ResumeFrame = frame + 1;
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    return;
                case Wait.SecondsWait s:
                    co.ResumeScaled = s.Scaled;
                    co.ResumeTime = (s.Scaled ? game.Time.TimeD : game.Time.UnscaledTimeD) + s.Duration;
                    return;
                case Wait.UntilWait u:
                    co.Until = u.Condition;
                    return;
                case AsyncOperation op:
                    co.Operation = op;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    game.Log.Warn($"Sequence of {co.Owner} yielded {top.Current.GetType().Name}; treated as one frame.");
                    return;
            }
        }
    }
}
