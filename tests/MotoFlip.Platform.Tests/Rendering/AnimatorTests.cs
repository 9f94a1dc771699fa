/*
 * Poses small object trees through an Animator and checks the Transform values that result after a
 * set number of frames or seconds. A GameRunner supplies the clock: objects are built inside its
 * Start callback, and a changed parameter shows in the parts only once more frames have run. Two
 * tests share the tree and the one-bool controller that Rig builds, while the others make their
 * own. Each test has its own runner, so nothing carries over between them.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Rendering;

public sealed class AnimatorTests
{
    private static (Animator animator, Transform arm) Rig(float blend)
    {
        var root = new GameObject("Rider");
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Idle names the arm by its path from the root and Seated by its bare name, so both forms
        // have to find the same part. Only Seated turns Body, so switching back also shows what
        // becomes of a property that the new pose does not hold.
        var idle = new AnimationClip("Idle").Hold("Body/Arm", AnimatedProperty.Position, new Vector3(0, 1, 0));
        var seated = new AnimationClip("Seated").Hold("Arm", AnimatedProperty.Position, new Vector3(2, 1, 0)).Hold("Body", AnimatedProperty.Rotation, new Vector3(0, 0, 90));
        var animator = root.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddBool("flag", idle, seated, blend);
        return (animator, arm.Transform);
    }

    [Fact]
    public void A_bool_blends_the_parts_from_one_pose_to_the_other_over_the_blend_time()
    {
        using var run = new GameRunner();
        Animator animator = null!;
        Transform arm = null!;
        run.Start(_ => (animator, arm) = Rig(0.5f));
        run.Frames(2);
        Assert.Equal(new Vector3(0, 1, 0), arm.LocalPosition);

        animator.SetBool("flag", true);
        Assert.True(animator.GetBool("flag"));
        // Half of the 0.5 s blend takes X about half way from 0 to 2, so near 1. The wide range
        // leaves room for easing and for a frame more or less. The next 0.3 s brings the total to
        // 0.55 s, past the end of the blend.
        run.Seconds(0.25);
        Assert.InRange(arm.LocalPosition.X, 0.7f, 1.3f);
        run.Seconds(0.3);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        Assert.Equal(90f, arm.Parent!.LocalEulerAngles.Z, 1);

        animator.SetBool("flag", false);
        run.Seconds(0.6);
        Assert.Equal(0f, arm.LocalPosition.X, 3);
        // Idle holds no rotation for Body, so 0 means the part went back to its angle from before
        // Seated turned it.
        Assert.Equal(0f, arm.Parent!.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void A_disabled_animator_keeps_its_parameters_but_leaves_the_parts_alone()
    {
        using var run = new GameRunner();
        Animator animator = null!;
        Transform arm = null!;
        run.Start(_ => (animator, arm) = Rig(0f));
        // Disabled before the flag is set. With a blend time of 0, a single active frame would
        // already move the arm to X = 2.
        animator.Enabled = false;
        animator.SetBool("flag", true);
        run.Seconds(0.5);
        Assert.Equal(0f, arm.LocalPosition.X);
        animator.Enabled = true;
        // The flag is not set again here, so reaching 2 proves that the value stored while
        // disabled was kept.
        run.Frames(2);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Unknown_parameters_and_missing_parts_are_reported_once()
    {
        using var run = new GameRunner();
        Animator animator = null!;
        run.Start(_ =>
        {
            var go = new GameObject("Flag");
            animator = go.AddComponent<Animator>();
            // No child called Cloth exists, and "wave" is never switched on, so the missing part
            // has to be reported even while its clip is off.
            animator.Controller = new AnimatorController().AddBool("wave", null, new AnimationClip("Wave").Hold("Cloth", AnimatedProperty.Scale, Vector3.One));
        });
        // The controller only knows "wave". Setting "Flag" three times must log one line, yet the
        // value is still stored and GetBool returns it.
        for (var i = 0; i < 3; i++) animator.SetBool("Flag", true);
        run.Frames(3);
        Assert.True(animator.GetBool("Flag"));
        Assert.False(animator.GetBool("wave"));
        Assert.Single(run.Game.Log.Lines, l => l.Contains("no parameter 'Flag'", StringComparison.Ordinal));
        Assert.Single(run.Game.Log.Lines, l => l.Contains("'Cloth'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_looping_clip_with_steady_keys_spins_at_a_constant_rate()
    {
        using var run = new GameRunner();
        Transform wheel = null!;
        run.Start(_ =>
        {
            var go = new GameObject("Wheel");
            wheel = go.Transform;
            // The empty path means the object that carries the Animator. The same clip serves both
            // states, so the value of "ride" makes no difference.
            var spin = new AnimationClip("Spin", 1f).AddLinear("", AnimatedProperty.Rotation, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 0, -360)));
            go.AddComponent<Animator>().Controller = new AnimatorController().AddBool("ride", spin, spin, 0f);
        });
        // The clip turns by a negative angle, so readings fall, for example from 342 to 324. That
        // is why the check subtracts the later from the earlier.
        var angles = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            run.Frames(3);
            angles.Add(wheel.LocalEulerAngles.Z);
        }
        // 3 frames at 60 fps is 18 degrees; the turn is the same every time, wrapping through 0.
        for (var i = 1; i < angles.Count; i++)
            Assert.Equal(18f, Transform.Wrap360(angles[i - 1] - angles[i]), 1);
    }
}
