/*
 * Judges the game's sounds by their sample data, without playing them. One pass over each clip
 * gathers its peak, its sum of squares and its largest step between neighbouring samples, and the
 * limits are applied afterwards.
 */
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Tests.Scenes;

public sealed class SoundTests
{
    /// <summary>
    /// Each row gives a name, the shortest and longest length allowed, and whether the clip loops,
    /// which picks the check on its ends. A new clip needs a row here and a higher count in the
    /// test of names below.
    /// </summary>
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
        // Peak alone would let a lone spike through: one sample of 0.5 among 10,000 of zero has a
        // good peak but an rms of only 0.005.
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:F4})");
        if (loops)
        {
            // The jump from the last sample back to the first is no bigger than any step inside.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep, $"{name} clicks at its loop point");
        }
        else
        {
            // A one-shot has silence on either side, so both end samples must be near zero.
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

}
