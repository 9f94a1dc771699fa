using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Platform.Tests.Audio;

public sealed class SoundTests
{
    public static TheoryData<string, float, float, bool> Clips => new()
    {
        { ClipLibrary.Engine, 1f, 1f, true },
        { ClipLibrary.Nitro, 1f, 1f, true },
        { ClipLibrary.BonesCrack, 0.3f, 0.6f, false },
        { ClipLibrary.Hit, 0.4f, 0.8f, false },
        { ClipLibrary.CrowdOoh, 1.2f, 2.5f, false },
        { ClipLibrary.Checkpoint, 0.6f, 1.5f, false },
        { ClipLibrary.Finish, 1.5f, 2.5f, false },
        { ClipLibrary.Round, 0.5f, 1.2f, false },
        { ClipLibrary.Click, 0.03f, 0.12f, false },
        { ClipLibrary.Coin, 0.3f, 0.8f, false },
        { ClipLibrary.Explosion, 1f, 2f, false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_is_audible_never_clips_and_starts_and_ends_without_a_click(string name, float minLength, float maxLength, bool loops)
    {
        var clip = ClipLibrary.Get(name);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, minLength, maxLength);
        var s = clip.Samples;
        var peak = 0f;
        var rms = 0.0;
        var maxStep = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]), $"{name}: sample {i} is not a number");
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            rms += s[i] * s[i];
            if (i > 0) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        }
        rms = Math.Sqrt(rms / s.Length);
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:F4})");
        if (loops)
        {
            // The jump from the last sample back to the first is no bigger than any step inside.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep, $"{name} clicks at its loop point");
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, $"{name} starts or ends on a jump");
        }
    }

    [Fact]
    public void Names_the_game_does_not_have_give_no_clip()
    {
        Assert.Null(ClipLibrary.Get("bones crack"));
        Assert.Null(ClipLibrary.Get(null!));
        Assert.Equal(11, ClipLibrary.Names.Count);
    }

    [Fact]
    public void Many_loud_sounds_together_stay_inside_full_scale()
    {
        using var run = new GameRunner();
        var sources = new List<AudioSource>();
        run.Start(_ =>
        {
            for (var i = 0; i < 6; i++) sources.Add(new GameObject("Speaker " + i).AddComponent<AudioSource>());
        });
        foreach (var src in sources)
        {
            src.Clip = ClipLibrary.ExplosionBoom;
            src.Play();
            src.PlayOneShot(ClipLibrary.HitClip, 2f);
        }
        run.Frames(1);
        var mixer = new AudioMixer();
        var buffer = new float[4096 * 2];
        var peak = 0f;
        for (var block = 0; block < 8; block++)
        {
            mixer.Mix(AudioSystem.Of(run.Game), buffer);
            foreach (var x in buffer)
            {
                Assert.True(float.IsFinite(x));
                peak = MathF.Max(peak, MathF.Abs(x));
            }
        }
        Assert.True(peak <= 1f);
        Assert.True(peak > 0.8f, "six explosions should be loud");
    }

    [Fact]
    public void A_stopped_sound_fades_out_in_a_few_milliseconds_instead_of_clicking()
    {
        using var run = new GameRunner();
        AudioSource s = null!;
        run.Start(_ =>
        {
            s = new GameObject("Engine").AddComponent<AudioSource>();
            s.Clip = ClipLibrary.EngineLoop;
            s.Loop = true;
        });
        s.Play();
        var mixer = new AudioMixer();
        var system = AudioSystem.Of(run.Game);
        var buffer = new float[1024 * 2];
        mixer.Mix(system, buffer);
        mixer.Mix(system, buffer);
        var lastLeft = buffer[^2];
        s.Stop();
        mixer.Mix(system, buffer);
        Assert.True(MathF.Abs(buffer[0] - lastLeft) < 0.05f, "the first sample after Stop jumps");
        Assert.Equal(0f, buffer[^2]);
        Assert.True(s.Main.MixDone);
    }

    [Fact]
    public void Pitch_two_plays_a_clip_in_half_the_time_and_master_volume_zero_is_silent()
    {
        using var run = new GameRunner();
        AudioSource s = null!;
        run.Start(_ => s = new GameObject("Speaker").AddComponent<AudioSource>());
        s.Clip = AudioSourceTests.Tone(0.1f);
        s.Pitch = 2f;
        s.Play();
        var mixer = new AudioMixer();
        var system = AudioSystem.Of(run.Game);
        var buffer = new float[4410 * 2];
        mixer.Mix(system, buffer.AsSpan(0, 2205 * 2 + 200));
        Assert.True(s.Main.MixDone);

        s.Pitch = 1f;
        s.Play();
        AudioListener.Volume = 0f;
        mixer.Mix(system, buffer);
        Assert.All(buffer, x => Assert.Equal(0f, x));
    }
}
