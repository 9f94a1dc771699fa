/*
 * Drives audio sources inside a simulated game and checks what they report: when they count as
 * playing, where their time stands and how loud they come out. Tests that need a game create a
 * GameRunner, build the scene in its Start callback, then step frames or seconds and assert
 * between the steps. No mixer is called here, so playback has to advance with the run itself. The
 * helpers supply clips of known length, which is what makes the expected stop times computable.
 */
using System.Numerics;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>A clip of exactly <paramref name="seconds"/> of a quiet tone.</summary>
    internal static AudioClip Tone(float seconds, string name = "tone")
    {
        // One channel at 44100 samples a second, so 0.5 s gives 22050 samples. The step of 0.05
        // radians a sample makes a tone of about 351 Hz.
        var n = (int)(seconds * 44100);
        var data = new float[n];
        for (var i = 0; i < n; i++) data[i] = 0.3f * MathF.Sin(i * 0.05f);
        return new AudioClip(name, 44100, data);
    }

    private static AudioSource AddSource(AudioClip? clip, bool playOnAwake = false, bool loop = false)
    {
        // The clip and flags are set after the component is added, so a play-on-awake source can
        // only start later than AddComponent.
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.PlayOnAwake = playOnAwake;
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// The expected time is the 0.5 s clip divided by the pitch: 0.5 / 0.8 = 0.625. The source is
    /// checked 0.04 s before that end and again 0.02 s after it, which leaves room for whole
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5)]
    [InlineData(2f, 0.25)]
    [InlineData(0.8f, 0.625)]
    public void A_clip_plays_for_its_length_over_the_pitch_then_stops_even_headless(float pitch, double playsFor)
    {
        using var run = new GameRunner();
        AudioSource s = null!;
        run.Start(_ => s = AddSource(Tone(0.5f)));
        s.Pitch = pitch;
        s.Play();
        run.Seconds(playsFor - 0.04);
        Assert.True(s.IsPlaying);
        run.Seconds(0.06);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_wraps_its_time_until_stopped()
    {
        using var run = new GameRunner();
        AudioSource s = null!;
        run.Start(_ => s = AddSource(Tone(0.5f), loop: true));
        s.Play();
        run.Seconds(1.3);
        Assert.True(s.IsPlaying);
        // After 1.3 s the 0.5 s clip has gone round twice, leaving 1.3 - 2 * 0.5 = 0.3 s. The
        // range allows 0.05 s either way for frame steps.
        Assert.InRange(s.Time, 0.25f, 0.35f);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_and_stop_with_it()
    {
        using var run = new GameRunner();
        AudioSource s = null!;
        var shot = Tone(0.3f, "crack");
        run.Start(_ => s = AddSource(Tone(2f), loop: true));
        s.Play();
        run.Frames(2);
        s.PlayOneShot(shot);
        s.PlayOneShot(shot, 0.5f);
        // Both 0.3 s shots are still active at 0.2 s and over at 0.4 s, while the looping main
        // clip carries on. The same clip played twice takes two voices.
        run.Seconds(0.2);
        Assert.Equal(2, s.OneShots.Count(v => v.Active));
        run.Seconds(0.2);
        Assert.Equal(0, s.OneShots.Count(v => v.Active));
        Assert.True(s.IsPlaying);

        // Stop has to end the fresh shot along with the main clip; a shot left running would keep
        // IsPlaying true.
        s.PlayOneShot(shot);
        s.Stop();
        Assert.False(s.IsPlaying);

        // A one-shot on its own counts as playing.
        s.PlayOneShot(shot);
        Assert.True(s.IsPlaying);
        run.Seconds(0.35);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void More_one_shots_than_voices_replace_the_oldest()
    {
        using var run = new GameRunner();
        AudioSource s = null!;
        var shot = Tone(1f);
        run.Start(_ => s = AddSource(null));
        // Shots start one frame apart and last a second, so none ends by itself and the last three
        // starts must each take over a voice. The oldest survivor is the shot started at i = 3,
        // which has then played MaxOneShots frames.
        for (var i = 0; i < AudioSource.MaxOneShots + 3; i++)
        {
            s.PlayOneShot(shot);
            run.Frames(1);
        }
        Assert.Equal(AudioSource.MaxOneShots, s.OneShots.Count(v => v.Active));
        // The voices left are the newest ones: none has played more than the last eight frames.
        Assert.All(s.OneShots, v => Assert.True(v.Position <= AudioSource.MaxOneShots / 60.0 + 1e-6));
    }

    [Fact]
    public void A_switched_off_source_falls_silent_and_plays_on_awake_when_switched_on()
    {
        using var run = new GameRunner();
        AudioSource nitro = null!;
        run.Start(_ => nitro = AddSource(Tone(3f), playOnAwake: true, loop: true));
        run.Frames(1);
        Assert.True(nitro.IsPlaying);
        nitro.GameObject.SetActive(false);
        Assert.False(nitro.IsPlaying);
        // Play on a switched-off source does nothing but log. The sound after switching back on
        // therefore comes from PlayOnAwake, not from a remembered request.
        nitro.Play();
        Assert.False(nitro.IsPlaying);
        nitro.GameObject.SetActive(true);
        Assert.True(nitro.IsPlaying);
        Assert.Single(run.Game.Log.Lines, l => l.Contains("cannot play while it is switched off", StringComparison.Ordinal));
    }

    [Fact]
    public void Playing_without_a_clip_is_reported_once()
    {
        using var run = new GameRunner();
        AudioSource s = null!;
        run.Start(_ => s = AddSource(null));
        // Four rounds of both calls must leave one log line of each kind, so a caller repeating
        // the mistake does not flood the log.
        for (var i = 0; i < 4; i++)
        {
            s.Play();
            s.PlayOneShot(null);
        }
        Assert.False(s.IsPlaying);
        Assert.Single(run.Game.Log.Lines, l => l.Contains("has no clip to play", StringComparison.Ordinal));
        Assert.Single(run.Game.Log.Lines, l => l.Contains("one-shot without a clip", StringComparison.Ordinal));
    }

    [Fact]
    public void Sound_keeps_real_time_while_the_game_is_frozen()
    {
        using var run = new GameRunner();
        AudioSource s = null!;
        run.Start(_ => s = AddSource(Tone(0.5f)));
        // A time scale of zero stops game time, yet the 0.5 s clip must be over after 0.6 s of
        // running.
        run.Game.Time.TimeScale = 0f;
        s.Play();
        run.Seconds(0.6);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Between the limits the gain is (max - distance) / (max - min): (10 - 5.5) / (10 - 1) = 0.5.
    /// With equal limits there is no slope to divide by, so the gain steps from 1 to 0. A NaN
    /// distance gives silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 10f, 1f)]
    [InlineData(1f, 1f, 10f, 1f)]
    [InlineData(5.5f, 1f, 10f, 0.5f)]
    [InlineData(10f, 1f, 10f, 0f)]
    [InlineData(50f, 1f, 10f, 0f)]
    [InlineData(3f, 5f, 5f, 1f)]
    [InlineData(6f, 5f, 5f, 0f)]
    [InlineData(float.NaN, 1f, 10f, 0f)]
    public void Linear_rolloff_is_full_to_the_min_distance_and_silent_from_the_max(float distance, float min, float max, float gain) =>
        Assert.Equal(gain, AudioSystem.LinearRolloff(distance, min, max), 4);

    [Fact]
    public void Loudness_is_volume_times_distance_times_master_volume()
    {
        using var run = new GameRunner();
        AudioSource crowd = null!, engine = null!;
        run.Start(_ =>
        {
            var cam = new GameObject("Camera");
            cam.AddComponent<AudioListener>();
            crowd = AddSource(Tone(1f));
            crowd.Transform.Position = new Vector3(30, 0, 40);   // 50 m away
            crowd.Rolloff = AudioRolloff.Linear;
            crowd.MinDistance = 10f;
            crowd.MaxDistance = 90f;
            crowd.Volume = 0.8f;
            engine = AddSource(Tone(1f));
            engine.Transform.Position = new Vector3(500, 0, 0);   // no roll-off: distance does not matter
        });
        AudioListener.Volume = 0.5f;
        run.Frames(1);
        // The crowd's roll-off is (90 - 50) / (90 - 10) = 0.5, so 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.8f * 0.5f * 0.5f, crowd.EffectiveVolume, 4);
        Assert.Equal(0.5f, engine.EffectiveVolume, 4);
        // The master volume is static, shared by all sources. Values above 1 are held to 1, and
        // NaN must not get through, since it would spread into every product.
        AudioListener.Volume = 7f;
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = float.NaN;
        Assert.Equal(1f, AudioListener.Volume);
        engine.Mute = true;
        Assert.Equal(0f, engine.EffectiveVolume);
    }

    [Fact]
    public void Out_of_range_settings_are_held_to_sane_values()
    {
        using var run = new GameRunner();
        AudioSource s = null!;
        run.Start(_ => s = AddSource(null));
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        s.Pitch = -2f;
        Assert.Equal(0f, s.Pitch);
        s.Pitch = float.PositiveInfinity;
        Assert.Equal(0f, s.Pitch);
        // An ordinary pitch above 1 is kept exactly, so the limit on pitch is not the 0 to 1 range
        // used for volume.
        s.Pitch = 1.97f;
        Assert.Equal(1.97f, s.Pitch);
        s.MaxDistance = -1f;
        Assert.Equal(0f, s.MaxDistance);
    }
}
