/*
 * Pulls sample blocks straight from an AudioMixer and checks the numbers it writes: peaks within
 * full scale, a fade after Stop, and the effect of pitch and master volume. Each test sets up
 * sources in a GameRunner, fetches that game's AudioSystem and calls Mix by hand, so the voices
 * advance by the samples requested. Buffers are interleaved stereo, hence the factor of two in
 * their sizes.
 */
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Platform.Tests.Audio;

public sealed class SoundTests
{
    /// <summary>A steady sine of <paramref name="amplitude"/>, a whole number of cycles long, so it loops without a jump.</summary>
    private static AudioClip Sine(float seconds, float amplitude, string name)
    {
        var n = (int)(seconds * Synth.Rate);
        var data = new float[n];
        // At 220 Hz the cycles are whole only if seconds * 220 is: 1.5 s gives 330, 0.5 s gives
        // 110.
        for (var i = 0; i < n; i++) data[i] = amplitude * MathF.Sin(2f * MathF.PI * 220f * i / Synth.Rate);
        return new AudioClip(name, Synth.Rate, data);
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
            // The six main clips are in phase and alone would add up to 6 * 0.7 = 4.2, far over
            // full scale, before the hits are added. The lower bound on the peak rules out a mixer
            // that passes by turning everything down too far.
            src.Clip = Sine(1.5f, 0.7f, "boom");
            src.Play();
            src.PlayOneShot(Sine(0.5f, 0.6f, "hit"), 2f);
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
        Assert.True(peak > 0.8f, "six loud sounds together should be loud");
    }

    [Fact]
    public void A_stopped_sound_fades_out_in_a_few_milliseconds_instead_of_clicking()
    {
        using var run = new GameRunner();
        AudioSource s = null!;
        run.Start(_ =>
        {
            s = new GameObject("Engine").AddComponent<AudioSource>();
            s.Clip = Sine(1f, 0.6f, "engine");
            s.Loop = true;
        });
        s.Play();
        var mixer = new AudioMixer();
        var system = AudioSystem.Of(run.Game);
        var buffer = new float[1024 * 2];
        // Two blocks are mixed first so that the sound is well under way when it is stopped. The
        // last left sample, at [^2], is then compared with the next block's first left sample, at
        // [0].
        mixer.Mix(system, buffer);
        mixer.Mix(system, buffer);
        var lastLeft = buffer[^2];
        s.Stop();
        mixer.Mix(system, buffer);
        Assert.True(MathF.Abs(buffer[0] - lastLeft) < 0.05f, "the first sample after Stop jumps");
        // The fade must be finished within this one block of 1024 sample pairs, and only then is
        // the voice done.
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
        // The clip has 4410 samples, which pitch 2 uses up in 2205 output pairs. The extra 200
        // floats are 100 more pairs, enough for the mixer to run past the end and mark the voice
        // done.
        mixer.Mix(system, buffer.AsSpan(0, 2205 * 2 + 200));
        Assert.True(s.Main.MixDone);

        s.Pitch = 1f;
        s.Play();
        AudioListener.Volume = 0f;
        // The buffer still holds the tone from the first mix, so exact zeros also show that Mix
        // overwrites its target instead of adding to it.
        mixer.Mix(system, buffer);
        Assert.All(buffer, x => Assert.Equal(0f, x));
    }
}
