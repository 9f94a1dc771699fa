using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Rendering;

public enum AnimatedProperty
{
    /// <summary>Local position, metres.</summary>
    Position,
    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    Rotation,
    /// <summary>Local scale.</summary>
    Scale,
}

/// <summary>A value at a time of a clip.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>
/// Moves, turns and scales parts of a model over time: tracks of keyframes, each bound to a child
/// by its path below the animated object ("Body/Arm", or a single name found anywhere below; ""
/// is the object itself). Values between keys are eased (smooth in and out).
/// </summary>
public sealed class AnimationClip
{
    internal sealed record Track(string Path, AnimatedProperty Property, Keyframe[] Keys, bool Linear);

    private readonly List<Track> _tracks = [];

    public AnimationClip(string name, float length = 1f, bool loop = true)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 0 ? length : 1f;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    internal IReadOnlyList<Track> Tracks => _tracks;

    /// <summary>Adds a track; keys are sorted by time. Returns the clip, to chain tracks.</summary>
    public AnimationClip Add(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException($"Track '{path}' of clip '{Name}' needs at least one key.", nameof(keys));
        _tracks.Add(new Track(path, property, [.. keys.OrderBy(k => k.Time)], Linear: false));
        return this;
    }

    /// <summary>Adds a track whose values move at a steady rate between keys (a spinning wheel).</summary>
    public AnimationClip AddLinear(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Add(path, property, keys);
        _tracks[^1] = _tracks[^1] with { Linear = true };
        return this;
    }

    /// <summary>A held pose of one part: a track with a single key.</summary>
    public AnimationClip Hold(string path, AnimatedProperty property, Vector3 value) => Add(path, property, new Keyframe(0f, value));

    internal static Vector3 Sample(Track track, float time) => Sample(track.Keys, time, track.Linear);

    internal static Vector3 Sample(Keyframe[] keys, float time, bool linear = false)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                var t = span <= 0 ? 1f : (time - a.Time) / span;
                if (!linear) t = t * t * (3f - 2f * t);
                return Vector3.Lerp(a.Value, b.Value, t);
            }
        }
        return keys[^1].Value;
    }

    internal float Wrap(float time) => Loop ? time % Length : Math.Min(time, Length);
}

/// <summary>
/// States driven by boolean parameters: each layer blends from its "false" clip to its "true"
/// clip as its parameter turns true (and back as it turns false) over its blend time. A clip
/// restarts when its state is entered. Parts a clip does not animate stay in the pose they had
/// when the animator first ran.
/// </summary>
public sealed class AnimatorController
{
    internal sealed record BoolLayer(string Parameter, AnimationClip? WhenFalse, AnimationClip? WhenTrue, float BlendSeconds, bool Default);

    private readonly List<BoolLayer> _layers = [];

    public AnimatorController AddBool(string parameter, AnimationClip? whenFalse, AnimationClip? whenTrue, float blendSeconds = 0.25f, bool defaultValue = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _layers.Add(new BoolLayer(parameter, whenFalse, whenTrue, float.IsFinite(blendSeconds) ? Math.Max(0f, blendSeconds) : 0.25f, defaultValue));
        return this;
    }

    internal IReadOnlyList<BoolLayer> Layers => _layers;

    internal bool Declares(string name)
    {
        foreach (var l in _layers)
            if (l.Parameter == name) return true;
        return false;
    }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's parts, every frame in scaled time.
/// Parameters are set by name (<see cref="SetBool"/>); a name the controller does not declare is
/// kept but reported once in the log. A disabled animator leaves the parts where they are.
/// </summary>
public sealed class Animator : Component
{
    private sealed class Binding
    {
        public required Transform Target;
        public required AnimatedProperty Property;
        public required Vector3 Rest;
        public AnimationClip.Track? FalseTrack;
        public AnimationClip.Track? TrueTrack;
    }

    private sealed class LayerState
    {
        public required AnimatorController.BoolLayer Layer;
        public float Weight;
        public float FalseTime;
        public float TrueTime;
        public bool Last;
        public List<Binding> Bindings = [];
    }

    private readonly Dictionary<string, bool> _bools = [];
    private HashSet<string>? _reported;
    private AnimatorController? _controller;
    private List<LayerState>? _states;
    private float _speed = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _states = null;
        }
    }

    /// <summary>Playback speed (1 = as authored).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Max(0f, value) : _speed;
    }

    public void SetBool(string name, bool value)
    {
        if (string.IsNullOrEmpty(name))
        {
            Report("", $"Animator on '{GameObject.Name}': a parameter without a name was set; ignored.");
            return;
        }
        if (_controller is not null && !_controller.Declares(name))
            Report(name, $"Animator on '{GameObject.Name}' has no parameter '{name}'; the value is kept but drives nothing.");
        _bools[name] = value;
    }

    public bool GetBool(string name)
    {
        if (name is not null && _bools.TryGetValue(name, out var v)) return v;
        if (_controller is not null && name is not null)
        {
            var layers = _controller.Layers;
            for (var i = 0; i < layers.Count; i++)
                if (layers[i].Parameter == name) return layers[i].Default;
        }
        return false;
    }

    protected internal override void Update() => Evaluate(Core.Time.DeltaTime);

    /// <summary>Advances the layers by <paramref name="dt"/> and poses the parts.</summary>
    internal void Evaluate(float dt)
    {
        if (_controller is null) return;
        _states ??= Bind(_controller);
        dt = float.IsFinite(dt) ? Math.Max(0f, dt) * _speed : 0f;
        foreach (var st in _states)
        {
            var on = GetBool(st.Layer.Parameter);
            if (on != st.Last)
            {
                if (on) st.TrueTime = 0f;
                else st.FalseTime = 0f;
                st.Last = on;
            }
            var target = on ? 1f : 0f;
            var blend = st.Layer.BlendSeconds;
            st.Weight = blend <= 0f ? target : MoveTowards(st.Weight, target, dt / blend);
            st.FalseTime += dt;
            st.TrueTime += dt;
            var tf = st.Layer.WhenFalse?.Wrap(st.FalseTime) ?? 0f;
            var tt = st.Layer.WhenTrue?.Wrap(st.TrueTime) ?? 0f;
            var w = st.Weight * st.Weight * (3f - 2f * st.Weight);
            foreach (var b in st.Bindings)
            {
                if (b.Target.GameObject.IsDestroyed) continue;
                var a = b.FalseTrack is null ? b.Rest : AnimationClip.Sample(b.FalseTrack, tf);
                var c = b.TrueTrack is null ? b.Rest : AnimationClip.Sample(b.TrueTrack, tt);
                switch (b.Property)
                {
                    case AnimatedProperty.Position:
                        b.Target.LocalPosition = Vector3.Lerp(a, c, w);
                        break;
                    case AnimatedProperty.Scale:
                        b.Target.LocalScale = Vector3.Lerp(a, c, w);
                        break;
                    default:
                        b.Target.LocalRotation = Quaternion.Slerp(Transform.QuaternionFromEuler(a), Transform.QuaternionFromEuler(c), w);
                        break;
                }
            }
        }
    }

    private List<LayerState> Bind(AnimatorController controller)
    {
        var states = new List<LayerState>();
        foreach (var layer in controller.Layers)
        {
            var on = GetBool(layer.Parameter);
            var st = new LayerState { Layer = layer, Weight = on ? 1f : 0f, Last = on };
            var map = new Dictionary<(Transform, AnimatedProperty), Binding>();
            void Collect(AnimationClip? clip, bool isTrue)
            {
                if (clip is null) return;
                foreach (var track in clip.Tracks)
                {
                    var target = Resolve(track.Path);
                    if (target is null)
                    {
                        Report("path:" + track.Path, $"Animator on '{GameObject.Name}': clip '{clip.Name}' animates '{track.Path}', which is not below it; that track is skipped.");
                        continue;
                    }
                    if (!map.TryGetValue((target, track.Property), out var b))
                    {
                        b = new Binding { Target = target, Property = track.Property, Rest = RestValue(target, track.Property) };
                        map[(target, track.Property)] = b;
                        st.Bindings.Add(b);
                    }
                    if (isTrue) b.TrueTrack = track;
                    else b.FalseTrack = track;
                }
            }
            Collect(layer.WhenFalse, false);
            Collect(layer.WhenTrue, true);
            states.Add(st);
        }
        return states;
    }

    private static Vector3 RestValue(Transform t, AnimatedProperty p) => p switch
    {
        AnimatedProperty.Position => t.LocalPosition,
        AnimatedProperty.Scale => t.LocalScale,
        _ => t.LocalEulerAngles,
    };

    private Transform? Resolve(string path)
    {
        if (path.Length == 0) return Transform;
        if (!path.Contains('/', StringComparison.Ordinal)) return Transform.FindDeep(path);
        var t = Transform;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.Find(part);
            if (t is null) return null;
        }
        return t;
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? Math.Min(to, from + step) : Math.Max(to, from - step);

    private void Report(string key, string message)
    {
        _reported ??= [];
        if (_reported.Add(key)) GameObject.Game.Log.Warn(message);
    }
}
