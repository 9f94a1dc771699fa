using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Audio;

/// <summary>Where mixed sound goes: the sound card in the windowed host, nowhere in headless runs.</summary>
internal interface IAudioOutput
{
    /// <summary>Called once a frame after the playing times moved on; feeds the device what it needs.</summary>
    void Update(AudioSystem system);
}

/// <summary>
/// The sound of one game: its live sources and listeners, the master volume and the clock of every
/// playing clip. Each frame (at the end of the frame's hooks) it moves the playing times on by the
/// real frame time, works out each source's loudness from its distance to the listener, and hands
/// the result to the output, if there is one.
/// </summary>
public sealed class AudioSystem
{
    private readonly Game _game;
    private readonly SlotList<AudioSource> _sources = new(static s => s.SystemIndex, static (s, i) => s.SystemIndex = i);
    private readonly List<AudioListener> _listeners = [];
    private float _master = 1f;

    internal AudioSystem(Game game) => _game = game;

    public static AudioSystem Of(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Services.GetOrAdd(game, static g => new AudioSystem(g));
    }

    /// <summary>0 to 1; applied to every source.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _master;
    }

    public const int ChannelCount = 4;
    private readonly float[] _channels = [1f, 1f, 1f, 1f];

    /// <summary>Silences everything without touching the volumes (the mute key).</summary>
    public bool Muted { get; set; }

    /// <summary>The volume of one channel, 0 to 1, on top of the master volume (a game puts, say, its engines on one and its effects on another).</summary>
    public float GetChannelVolume(int channel) => (uint)channel < ChannelCount ? _channels[channel] : 1f;

    public void SetChannelVolume(int channel, float value)
    {
        if ((uint)channel >= ChannelCount || !float.IsFinite(value)) return;
        _channels[channel] = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Master times channel volume; nothing while muted or while the window is in the background.</summary>
    public float GainOf(int channel) => Muted || !_game.App.InForeground ? 0f : _master * GetChannelVolume(channel);

    internal IAudioOutput? Output { get; set; }
    internal IReadOnlyList<AudioSource> Sources => _sources;
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;
    public int SourceCount => _sources.Count;

    internal void Add(AudioSource s) => _sources.Add(s);

    internal void Remove(AudioSource s) => _sources.Remove(s);

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>End of a frame: playing times, distances, then the output.</summary>
    internal void Tick()
    {
        var dt = (double)_game.Time.UnscaledDeltaTime;
        var listener = Listener;
        Vector3 lp = default, right = Vector3.UnitX;
        if (listener is not null)
        {
            var m = listener.Transform.LocalToWorld;
            lp = m.Translation;
            var forward = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
            var up = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
            right = Vector3.Cross(forward, up);
        }
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            s.Advance(dt);
            if (s.Rolloff == AudioRolloff.Linear && listener is not null)
            {
                var d = s.Transform.Position - lp;
                var dist = d.Length();
                s.DistanceGain = LinearRolloff(dist, s.MinDistance, s.MaxDistance);
                s.Pan = dist > 1e-3f ? Math.Clamp(Vector3.Dot(d / dist, right), -1f, 1f) * 0.6f : 0f;
            }
            else
            {
                s.DistanceGain = 1f;
                s.Pan = 0f;
            }
        }
        Output?.Update(this);
    }

    /// <summary>Full loudness up to <paramref name="min"/>, none from <paramref name="max"/>, a straight line between.</summary>
    public static float LinearRolloff(float distance, float min, float max)
    {
        if (!float.IsFinite(distance)) return 0f;
        if (distance <= min) return 1f;
        if (distance >= max || max <= min) return 0f;
        return (max - distance) / (max - min);
    }
}
