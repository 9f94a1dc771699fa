using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Audio;

public enum AudioRolloff
{
    /// <summary>The same loudness wherever the listener is (music, the UI, the player's own engine).</summary>
    None,
    /// <summary>Full up to <see cref="AudioSource.MinDistance"/>, fading in a straight line to silence at <see cref="AudioSource.MaxDistance"/>.</summary>
    Linear,
}

/// <summary>One sound playing on a source: the main clip or a one-shot over it.</summary>
internal sealed class Voice
{
    public AudioClip Clip = null!;
    public bool Active;
    public bool Loop;
    public bool OneShot;
    public float VolumeScale = 1f;
    /// <summary>Seconds into the clip, at the source's pitch, by the game's clock.</summary>
    public double Position;
    /// <summary>Bumped on every (re)start so the mixer starts it from the top.</summary>
    public int Generation;

    // The mixer's own state: where it is in the clip (in samples), and its smoothed gains.
    public int MixGeneration = -1;
    public double MixPosition;
    public float MixLeft;
    public float MixRight;
    public bool MixDone = true;

    public bool Audible => Active || !MixDone;

    public void Start(AudioClip clip, bool loop, float volumeScale, bool oneShot)
    {
        Clip = clip;
        Loop = loop;
        VolumeScale = volumeScale;
        OneShot = oneShot;
        Active = true;
        Position = 0;
        Generation++;
        MixDone = false;
    }
}

/// <summary>
/// Plays clips from its object: the main clip (<see cref="Play"/>, <see cref="Stop"/>, looped or
/// not, pitch and volume live) and one-shots over it (<see cref="PlayOneShot"/>). Playing time is
/// kept by the game's unscaled clock in every host, so <see cref="IsPlaying"/> turns false when
/// a clip has run its length even in headless runs, which make no sound. A source switched off
/// (its object deactivated) falls silent; with <see cref="PlayOnAwake"/> it starts its clip each
/// time it is switched on.
/// </summary>
public sealed class AudioSource : Component
{
    public const int MaxOneShots = 8;

    private float _volume = 1f;
    private float _pitch = 1f;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private HashSet<string>? _reported;

    internal readonly Voice Main = new();
    internal readonly Voice[] OneShots = new Voice[MaxOneShots];
    internal AudioSystem? System;
    internal int SystemIndex = -1;
    /// <summary>Loudness from the listener's distance and the master volume, worked out each frame.</summary>
    internal float DistanceGain = 1f;
    internal float Pan;

    public AudioSource()
    {
        for (var i = 0; i < OneShots.Length; i++) OneShots[i] = new Voice();
    }

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.None;

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Playback speed and pitch together, 0 to 3 (the engine runs 0.8 to 2).</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : _pitch;
    }

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Math.Max(0f, value) : _minDistance;
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Max(0f, value) : _maxDistance;
    }

    /// <summary>The main clip or any one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (Main.Active) return true;
            foreach (var v in OneShots)
                if (v.Active) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public float Time => Main.Active ? (float)Main.Position : 0f;

    /// <summary>How loud this source is heard right now, 0 to 1 (volume, distance and master volume; 0 when muted).</summary>
    public float EffectiveVolume => Mute ? 0f : _volume * DistanceGain * (System?.GainOf(Channel) ?? 1f);

    /// <summary>Which of the mixer's channels (0 to <see cref="AudioSystem.ChannelCount"/> - 1) this source plays on; each has a volume of its own.</summary>
    public int Channel { get; set; }

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it if it is playing).</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Report("noclip", $"Audio source on '{GameObject.Name}' has no clip to play.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Report("inactive", $"Audio source on '{GameObject.Name}' cannot play while it is switched off.");
            return;
        }
        Main.Start(Clip, Loop, 1f, oneShot: false);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        Main.Active = false;
        foreach (var v in OneShots) v.Active = false;
    }

    /// <summary>Plays a clip once over whatever plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Report("nooneshot", $"Audio source on '{GameObject.Name}' was asked to play a one-shot without a clip.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Report("inactive", $"Audio source on '{GameObject.Name}' cannot play while it is switched off.");
            return;
        }
        var scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 4f) : 1f;
        // A free slot, else the one that has played longest.
        Voice? slot = null;
        foreach (var v in OneShots)
        {
            if (!v.Audible) { slot = v; break; }
            if (slot is null || v.Position > slot.Position) slot = v;
        }
        slot!.Start(clip, loop: false, scale, oneShot: true);
    }

    /// <summary>The game clock moved on by <paramref name="dt"/> real seconds.</summary>
    internal void Advance(double dt)
    {
        Advance(Main, dt);
        foreach (var v in OneShots) Advance(v, dt);
    }

    private void Advance(Voice v, double dt)
    {
        if (!v.Active) return;
        v.Position += dt * _pitch;
        var length = v.Clip.Length;
        if (v.Position < length) return;
        if (v.Loop && !v.OneShot && length > 0) v.Position %= length;
        else v.Active = false;
    }

    protected internal override void OnEnable()
    {
        System = AudioSystem.Of(GameObject.Game);
        System.Add(this);
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        System?.Remove(this);
        System = null;
    }

    private void Report(string key, string message)
    {
        _reported ??= [];
        if (_reported.Add(key)) GameObject.Game.Log.Warn(message);
    }
}

/// <summary>
/// Where the game is heard from (put it on the camera). Its <see cref="Volume"/> is the game's
/// master volume, 0 to 1, the value of the menu's volume slider.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The master volume of the current game.</summary>
    public static float Volume
    {
        get => AudioSystem.Of(Game.Current).MasterVolume;
        set => AudioSystem.Of(Game.Current).MasterVolume = value;
    }

    protected internal override void OnEnable() => AudioSystem.Of(GameObject.Game).AddListener(this);

    protected internal override void OnDisable() => AudioSystem.Of(GameObject.Game).RemoveListener(this);
}
