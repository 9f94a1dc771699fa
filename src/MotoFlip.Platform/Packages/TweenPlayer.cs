using System.Buffers;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Packages;

/// <summary>
/// Plays the prepared <see cref="TweenAnimation"/>s of its object (and, with
/// <see cref="IncludeChildren"/>, of every object below it, active or not) on request: all of
/// them, or those with a given id. <see cref="OnComplete"/> is raised once when every animation
/// started by the last play has finished (completed, or been stopped or replayed on its own); a
/// play that includes an animation looping for ever never completes. Stopping through the player
/// cancels that completion.
/// </summary>
public sealed class TweenPlayer : Component
{
    private readonly List<TweenAnimation> _animations = [];
    private int _token;
    private int _pending;

    public bool IncludeChildren { get; set; }

    /// <summary>Play every animation on the first frame.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The animations this player plays, found afresh at each play.</summary>
    public IReadOnlyList<TweenAnimation> Animations
    {
        get { Collect(); return _animations; }
    }

    /// <summary>Any of them is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            Collect();
            foreach (var a in _animations)
                if (a.IsPlaying) return true;
            return false;
        }
    }

    public event Action<TweenPlayer>? OnComplete;

    /// <summary>Plays every animation from its start; returns how many were started.</summary>
    public int Play() => PlayMatching(null);

    /// <summary>Plays the animations whose id is <paramref name="id"/>; an unknown id is logged.</summary>
    public int Play(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return PlayMatching(id);
    }

    public bool IsPlayingId(string id)
    {
        Collect();
        foreach (var a in _animations)
            if (a.Id == id && a.IsPlaying) return true;
        return false;
    }

    /// <summary>Stops every animation where it is; no completion.</summary>
    public void Stop()
    {
        _token++;
        _pending = 0;
        StopMatching(null);
    }

    /// <summary>Stops the animations with this id where they are; the others play on.</summary>
    public void Stop(string id) => StopMatching(id);

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    private int PlayMatching(string? id)
    {
        var token = ++_token;
        _pending = 0;
        var snapshot = Snapshot(id, out var count);
        if (count == 0)
        {
            GameObject.Game.Log.Warn(id is null
                ? $"Tween player on '{Name}': no tween animations to play."
                : $"Tween player on '{Name}': no tween animation with id '{id}'.");
            return 0;
        }
        var started = 0;
        try
        {
            _pending = count;
            for (var i = 0; i < count && token == _token; i++)
            {
                var a = snapshot[i];
                a.PlayCore(this, token);
                if (a.IsPlaying && a.Player == this) started++;
            }
        }
        finally
        {
            Release(snapshot, count);
        }
        if (token != _token) return started;   // a handler replayed or stopped the player meanwhile
        if (started == 0)
        {
            _token++;
            _pending = 0;
            return 0;
        }
        // Animations that could not start (their target is gone) do not hold the completion back.
        while (_pending > started) AnimationFinished(token);
        return started;
    }

    private void StopMatching(string? id)
    {
        var snapshot = Snapshot(id, out var count);
        try
        {
            for (var i = 0; i < count; i++) snapshot[i].Stop();
        }
        finally
        {
            Release(snapshot, count);
        }
    }

    /// <summary>
    /// The matching animations in a pooled array, so that the handlers a walk sets off may play,
    /// stop or query this player without upsetting it.
    /// </summary>
    private TweenAnimation[] Snapshot(string? id, out int count)
    {
        Collect();
        count = 0;
        foreach (var a in _animations)
            if (id is null || a.Id == id) count++;
        if (count == 0) return [];
        var snapshot = ArrayPool<TweenAnimation>.Shared.Rent(count);
        var k = 0;
        foreach (var a in _animations)
            if (id is null || a.Id == id) snapshot[k++] = a;
        return snapshot;
    }

    private static void Release(TweenAnimation[] snapshot, int count)
    {
        if (snapshot.Length == 0) return;
        Array.Clear(snapshot, 0, count);
        ArrayPool<TweenAnimation>.Shared.Return(snapshot);
    }

    internal void AnimationFinished(int token)
    {
        if (token != _token || _pending <= 0) return;
        if (--_pending == 0) OnComplete?.Invoke(this);
    }

    private void Collect()
    {
        _animations.Clear();
        if (IncludeChildren) CollectFrom(GameObject);
        else GameObject.GetComponents(_animations);
    }

    private void CollectFrom(GameObject obj)
    {
        obj.GetComponents(_animations);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectFrom(t.GetChild(i).GameObject);
    }
}
