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
    private readonly List<TweenAnimation> _scratch = [];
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
        Collect();
        foreach (var a in _animations) a.Stop();
    }

    /// <summary>Stops the animations with this id where they are; the others play on.</summary>
    public void Stop(string id)
    {
        Collect();
        foreach (var a in _animations)
            if (a.Id == id) a.Stop();
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    private int PlayMatching(string? id)
    {
        Collect();
        _scratch.Clear();
        foreach (var a in _animations)
            if (id is null || a.Id == id) _scratch.Add(a);
        if (_scratch.Count == 0)
        {
            GameObject.Game.Log.Warn(id is null
                ? $"Tween player on '{Name}': no tween animations to play."
                : $"Tween player on '{Name}': no tween animation with id '{id}'.");
            return 0;
        }
        var token = ++_token;
        _pending = _scratch.Count;
        var started = 0;
        foreach (var a in _scratch)
        {
            a.PlayCore(this, token);
            if (a.IsPlaying && a.Player == this) started++;
        }
        // Animations that could not start do not hold the completion back.
        var refused = _scratch.Count - started;
        for (var i = 0; i < refused; i++) AnimationFinished(token);
        _scratch.Clear();
        return started;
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
