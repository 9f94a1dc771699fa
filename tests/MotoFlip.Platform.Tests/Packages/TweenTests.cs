/*
 * Exercises TweenAnimation, which moves, turns or scales one object over time, and TweenPlayer,
 * which plays several of them as a group. Tests build a Rig, add tweens through it, call Play and
 * step the clock, then compare the prop's transform and the recorded completion times with values
 * worked out by hand. Play writes the start value at once, and frames do the rest. Several tests
 * put more than one tween on the same prop, so they let one finish or give it another property
 * before the next writes.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Packages;

namespace MotoFlip.Platform.Tests.Packages;

public class TweenTests
{
    /// <summary>A scene with one prop under a moved, turned parent (so local and world differ).</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameRunner Runner = new();
        public GameObject Prop = null!;
        public GameObject Parent = null!;
        /// <summary>
        /// Clock times at which tweens made through Add completed. Tweens attached directly with
        /// AddComponent are not recorded here.
        /// </summary>
        public readonly List<double> Completions = [];

        /// <summary>
        /// The callback runs while the scene is being started, for components that must be in place
        /// before the first frame, such as a tween with AutoPlay.
        /// </summary>
        public Rig(Action<GameObject>? build = null)
        {
            Runner.Start(_ =>
            {
                Parent = new GameObject("Stand");
                Parent.Transform.Position = new Vector3(10, 0, 0);
                Parent.Transform.EulerAngles = new Vector3(0, 90, 0);
                Prop = new GameObject("Prop");
                Prop.Transform.SetParent(Parent.Transform, false);
                build?.Invoke(Prop);
            });
        }

        public TweenAnimation Add(Action<TweenAnimation> setUp)
        {
            var tween = Prop.AddComponent<TweenAnimation>();
            setUp(tween);
            tween.OnComplete += _ => Completions.Add(Now);
            return tween;
        }

        public double Now => Runner.Game.Time.TimeD;
        public Transform T => Prop.Transform;
        public void Seconds(double s, double dt = 0.02) => Runner.Seconds(s, dt);
        public void Dispose() => Runner.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, was {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit of
    /// 0.99999 lets the two differ by about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{what}: expected {expected}, was {actual}");

    [Theory]
    [InlineData(EaseType.Linear)]
    [InlineData(EaseType.InOutQuad)]
    [InlineData(EaseType.OutBack)]
    public void A_move_follows_its_curve_in_local_or_world_space(EaseType ease)
    {
        foreach (var space in new[] { TweenSpace.Local, TweenSpace.World })
        {
            using var rig = new Rig();
            var tween = rig.Add(t =>
            {
                t.Kind = TweenKind.Move; t.Space = space; t.UseFrom = true;
                t.From = new Vector3(0, 1, 0); t.To = new Vector3(4, 1, 0); t.Duration = 2f; t.Ease = ease;
            });
            tween.Play();
            // Reads the space that the tween writes. Because the parent is moved and turned, a
            // tween working in the wrong space would give clearly different numbers.
            Vector3 Value() => space == TweenSpace.World ? rig.T.Position : rig.T.LocalPosition;
            Near(new Vector3(0, 1, 0), Value(), $"{space} at the play");
            foreach (var at in new[] { 0.5, 1.0, 1.5 })
            {
                // Runs just the time still missing, so the clock stands at the sample time
                // whatever ran before. For OutBack at 1 s the expected x is 4 × 1.0877 = 4.351,
                // past the target, so overshoot must not be clamped.
                rig.Seconds(at - rig.Now);
                Near(new Vector3(4 * Easing.Evaluate(ease, (float)(at / 2)), 1, 0), Value(), $"{space} {ease} at {at}s");
            }
            rig.Seconds(1);
            Near(new Vector3(4, 1, 0), Value(), $"{space} at the end", 1e-5f);
            Assert.False(tween.IsPlaying);
        }
    }

    [Fact]
    public void Rotations_turn_by_euler_angles_or_about_the_targets_own_or_the_worlds_axes()
    {
        using var rig = new Rig();
        // Absolute: (0,0,0) to (0,270,0) as numbers, so halfway is 135°, the long way round.
        rig.T.LocalRotation = Quaternion.Identity;
        var absolute = rig.Add(t => { t.Kind = TweenKind.Rotate; t.To = new Vector3(0, 270, 0); t.Duration = 1f; });
        absolute.Play();
        rig.Seconds(0.5);
        SameRotation(Transform.QuaternionFromEuler(0, 135, 0), rig.T.LocalRotation, "halfway");
        rig.Seconds(0.6);
        SameRotation(Transform.QuaternionFromEuler(0, 270, 0), rig.T.LocalRotation, "at the end");

        // Relative, local: tilted 90° about x, a turn "by" 90° about y goes about the prop's own y.
        rig.T.LocalRotation = Transform.QuaternionFromEuler(90, 0, 0);
        // A new tween on the same prop. The earlier one has finished by now, so it no longer
        // writes the rotation and the two don't compete.
        var ownAxes = rig.Add(t => { t.Kind = TweenKind.Rotate; t.Relative = true; t.To = new Vector3(0, 90, 0); t.Duration = 1f; });
        ownAxes.Play();
        rig.Seconds(1.1);
        // The order of the product tells the axes apart: start × turn turns about the prop's own
        // axes, while turn × start, as in the world case below, turns about the world's.
        SameRotation(Transform.QuaternionFromEuler(90, 0, 0) * Transform.QuaternionFromEuler(0, 90, 0), rig.T.LocalRotation, "by, own axes");

        // Relative, world: the same turn about the world's y, whatever the parent's turn.
        var startWorld = rig.T.Rotation;
        var worldAxes = rig.Add(t => { t.Kind = TweenKind.Rotate; t.Space = TweenSpace.World; t.Relative = true; t.To = new Vector3(0, 90, 0); t.Duration = 1f; });
        worldAxes.Play();
        rig.Seconds(1.1);
        SameRotation(Transform.QuaternionFromEuler(0, 90, 0) * startWorld, rig.T.Rotation, "by, world axes");
    }

    [Fact]
    public void Values_start_from_the_target_unless_a_from_is_given_and_relative_ones_add_to_it()
    {
        using var rig = new Rig();
        rig.T.LocalScale = new Vector3(2, 2, 2);
        // Without UseFrom the start is the scale the prop has when first played, and Relative adds
        // To to it: (2, 2, 2) + (1, 0, 0) = (3, 2, 2), so halfway x is 2.5.
        var grow = rig.Add(t => { t.Kind = TweenKind.Scale; t.Relative = true; t.To = new Vector3(1, 0, 0); t.Duration = 1f; });
        grow.Play();
        rig.Seconds(0.5);
        Near(new Vector3(2.5f, 2, 2), rig.T.LocalScale, "halfway from the scale it had");
        rig.Seconds(1);
        Assert.Equal(new Vector3(3, 2, 2), rig.T.LocalScale);

        // Replaying starts over from the start it took the first time, not from where it ended.
        grow.Play();
        // No frame has run since Play, so Play itself must put the old start back. Taking a fresh
        // start from the prop would make a second play end at 4 and not 3.
        Assert.Equal(new Vector3(2, 2, 2), rig.T.LocalScale);
        rig.Seconds(1.1);
        Assert.Equal(new Vector3(3, 2, 2), rig.T.LocalScale);
    }

    [Fact]
    public void The_delay_holds_the_start_and_completion_comes_once_at_delay_plus_duration()
    {
        using var rig = new Rig();
        // Puts the prop away from the From value, so the check right after Play can tell whether
        // From was applied.
        rig.T.LocalPosition = new Vector3(5, 5, 5);
        var tween = rig.Add(t =>
        {
            t.Kind = TweenKind.Move; t.UseFrom = true; t.From = Vector3.Zero; t.To = new Vector3(10, 0, 0);
            t.Duration = 1f; t.Delay = 0.5f;
        });
        tween.Play();
        Assert.Equal(Vector3.Zero, rig.T.LocalPosition);   // a "from" shows at once, not after the delay
        rig.Seconds(0.4);
        Assert.Equal(Vector3.Zero, rig.T.LocalPosition);
        Assert.True(tween.IsPlaying);
        // 1 s after the play, 0.5 s has gone on the delay and 0.5 s on the move, which gives half
        // of 10.
        rig.Seconds(0.6);
        Near(new Vector3(5, 0, 0), rig.T.LocalPosition, "halfway, 1 s after the play");
        rig.Seconds(2);

        Assert.Single(rig.Completions);
        Assert.InRange(rig.Completions[0], 1.5 - 1e-6, 1.52 + 1e-6);
        Assert.Equal(new Vector3(10, 0, 0), rig.T.LocalPosition);
    }

    /// <summary>
    /// With Yoyo, odd cycles counted from zero run backwards: at 1.25 s the second cycle is a
    /// quarter done, so x is 10 − 2.5 = 7.5. At 10.25 s cycle 10 runs forwards again and gives 2.5.
    /// Loops of −1 never completes, which the null stands for.
    /// </summary>
    public static TheoryData<int, TweenLoopType, double[], float[], double?> LoopCases => new()
    {
        // loops, type, sample times (s), expected x at each (0..10 over 1 s, linear), completion time
        { 3, TweenLoopType.Restart, [0.25, 1.25, 2.75], [2.5f, 2.5f, 7.5f], 3.0 },
        { 2, TweenLoopType.Yoyo, [0.25, 1.25, 1.75], [2.5f, 7.5f, 2.5f], 2.0 },
        { 3, TweenLoopType.Yoyo, [1.5, 2.5], [5f, 5f], 3.0 },
        { -1, TweenLoopType.Yoyo, [10.25, 11.25], [2.5f, 7.5f], null },
        { 0, TweenLoopType.Restart, [0.5], [5f], 1.0 },   // 0 loops plays once
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_repeat_or_go_there_and_back_and_end_on_the_right_value(int loops, TweenLoopType type, double[] times, float[] xs, double? completesAt)
    {
        using var rig = new Rig();
        var tween = rig.Add(t =>
        {
            t.Kind = TweenKind.Move; t.UseFrom = true; t.From = Vector3.Zero; t.To = new Vector3(10, 0, 0);
            t.Duration = 1f; t.Loops = loops; t.LoopType = type;
        });
        tween.Play();
        const double dt = 0.05;   // every sample time falls on a frame
        for (var i = 0; i < times.Length; i++)
        {
            rig.Seconds(times[i] - rig.Now, dt);
            Assert.Equal(xs[i], rig.T.LocalPosition.X, 3);
        }
        // Runs well past the last finite completion at 3 s, so a second completion or a late write
        // to the position would be seen.
        rig.Seconds(4, dt);

        if (completesAt is { } at)
        {
            Assert.Single(rig.Completions);
            Assert.InRange(rig.Completions[0], at - 1e-6, at + dt + 1e-6);
            // An even number of there-and-back cycles finishes on From, an odd number on To. The
            // final value is compared exactly, so the last frame has to write the end value itself
            // and not a point just short of it.
            var endsBack = type == TweenLoopType.Yoyo && loops % 2 == 0;
            Assert.Equal(endsBack ? 0f : 10f, rig.T.LocalPosition.X);
        }
        else
        {
            Assert.Empty(rig.Completions);
            Assert.True(tween.IsPlaying);
        }
    }

    [Fact]
    public void Stop_ends_without_completion_and_Complete_jumps_to_the_end_and_completes_once()
    {
        using var rig = new Rig();
        var tween = rig.Add(t => { t.Kind = TweenKind.Move; t.UseFrom = true; t.To = new Vector3(10, 0, 0); t.Duration = 1f; t.Loops = 3; t.LoopType = TweenLoopType.Yoyo; });
        tween.Play();
        rig.Seconds(0.3);
        tween.Stop();
        rig.Seconds(3);
        Assert.Empty(rig.Completions);
        // Stop leaves the prop where it was, at 0.3 of the way, and neither returns it to the
        // start nor moves it to the end.
        Assert.Equal(3f, rig.T.LocalPosition.X, 3);

        tween.Play();
        rig.Seconds(0.3);
        tween.Complete();
        // The second call finds nothing playing and must not raise OnComplete again.
        tween.Complete();
        rig.Seconds(3);
        Assert.Single(rig.Completions);
        // Complete goes to the end of the whole run, not of the current cycle. Three Yoyo cycles
        // end on To, which is why this is 10.
        Assert.Equal(10f, rig.T.LocalPosition.X);
    }

    [Fact]
    public void Time_is_scaled_unless_told_otherwise_and_frames_do_not_change_the_result()
    {
        // Plays the same tween in a new scene on each call and returns its x. The seconds passed
        // in are unscaled frame time, so the tween sees them multiplied by the time scale unless
        // it ignores the scale.
        float XAfter(double seconds, double dt, float timeScale, bool ignoreScale)
        {
            using var rig = new Rig();
            var tween = rig.Add(t => { t.Kind = TweenKind.Move; t.UseFrom = true; t.To = new Vector3(10, 0, 0); t.Duration = 2f; t.Ease = EaseType.InOutSine; t.IgnoreTimeScale = ignoreScale; });
            rig.Runner.Game.Time.TimeScale = timeScale;
            tween.Play();
            rig.Seconds(seconds, dt);
            return rig.T.LocalPosition.X;
        }

        // 0.6 s of a 2 s tween is 0.3 of the way. The call with 1.2 s at half speed comes to the
        // same 0.6 s, and the one that ignores the scale needs only 0.6 s.
        var expected = 10f * Easing.Evaluate(EaseType.InOutSine, 0.3f);
        Assert.Equal(expected, XAfter(0.6, 1.0 / 60, 1f, false), 3);
        Assert.Equal(expected, XAfter(0.6, 1.0 / 20, 1f, false), 3);
        Assert.Equal(expected, XAfter(1.2, 1.0 / 60, 0.5f, false), 3);
        Assert.Equal(expected, XAfter(0.6, 1.0 / 60, 0.5f, true), 3);
        // At a time scale of zero the tween stays on its start value exactly, however many frames
        // run.
        Assert.Equal(0f, XAfter(0.6, 1.0 / 60, 0f, false));
    }

    [Fact]
    public void A_tween_played_from_a_hook_counts_from_that_frame()
    {
        using var rig = new Rig(prop =>
        {
            var t = prop.AddComponent<TweenAnimation>();
            t.AutoPlay = true; t.UseFrom = true; t.To = new Vector3(1, 0, 0); t.Duration = 1f;
        });
        rig.Runner.Frames(1, 0.1);   // first frame: played, still at the start
        Assert.Equal(0f, rig.T.LocalPosition.X);
        // The first frame's 0.1 s is not counted, so four more frames give 0.4 and not 0.5.
        rig.Runner.Frames(4, 0.1);
        Assert.Equal(0.4f, rig.T.LocalPosition.X, 4);
    }

    [Fact]
    public void Player_plays_all_or_by_id_and_completes_once_when_the_last_is_done()
    {
        using var rig = new Rig();
        var child = new GameObject("Lamp");
        child.Transform.SetParent(rig.Prop.Transform, false);
        var player = rig.Prop.AddComponent<TweenPlayer>();
        player.IncludeChildren = true;
        var completions = 0;
        player.OnComplete += _ => completions++;

        // Kind is left out here and in some tweens further down, where the default moves the local
        // position. Lift and spin change different properties, so they can share the prop.
        var lift = rig.Add(t => { t.Id = "lift"; t.UseFrom = true; t.To = new Vector3(0, 2, 0); t.Duration = 1f; });
        var spin = rig.Add(t => { t.Id = "spin"; t.Kind = TweenKind.Rotate; t.Relative = true; t.To = new Vector3(0, 360, 0); t.Duration = 0.5f; });
        var glow = child.AddComponent<TweenAnimation>();
        // Shares its id with lift, so playing by that id starts two tweens on two objects. Delay
        // and duration make 2 s, which makes this the last to finish.
        glow.Id = "lift"; glow.Kind = TweenKind.Scale; glow.UseFrom = true; glow.From = Vector3.One; glow.To = new Vector3(2, 2, 2); glow.Duration = 1.5f; glow.Delay = 0.5f;

        // Play returns how many tweens it started. The third one sits on the child and is found
        // only because IncludeChildren is set.
        Assert.Equal(3, player.Play());
        Assert.True(player.IsPlaying);
        // At 1.2 s lift (1 s) and spin (0.5 s) are done while glow still runs, so the player must
        // hold its completion back until 2 s.
        rig.Seconds(1.2);
        Assert.False(lift.IsPlaying);
        Assert.False(spin.IsPlaying);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, completions);
        rig.Seconds(1);
        Assert.False(player.IsPlaying);
        Assert.Equal(1, completions);

        Assert.Equal(2, player.Play("lift"));
        // Playing by id leaves tweens with other ids alone, and completion then waits just for the
        // ones that were started.
        Assert.False(spin.IsPlaying);
        Assert.True(player.IsPlayingId("lift"));
        rig.Seconds(3);
        Assert.Equal(2, completions);

        // Stopping through the player cancels its completion.
        player.Play();
        rig.Seconds(0.2);
        player.Stop();
        rig.Seconds(3);
        Assert.Equal(2, completions);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Player_handlers_may_replay_stop_or_query_it_while_it_is_working()
    {
        using var rig = new Rig();
        var player = rig.Prop.AddComponent<TweenPlayer>();
        var pulse = rig.Add(t => { t.Id = "pulse"; t.Kind = TweenKind.Scale; t.UseFrom = true; t.From = Vector3.One; t.To = new Vector3(2, 2, 2); t.Duration = 0.5f; });
        var drift = rig.Add(t => { t.Id = "drift"; t.UseFrom = true; t.To = new Vector3(5, 0, 0); t.Duration = 10f; });
        var cycles = 0;
        var seenPlaying = new List<bool>();
        player.OnComplete += p =>
        {
            // By the time OnComplete is raised the player must already count as not playing.
            // Otherwise the replay below would start inside a cycle that is still closing.
            seenPlaying.Add(p.IsPlaying);
            if (++cycles < 3) p.Play("pulse");
        };

        // Stopping the long one by id leaves the short one as the last: completion comes from it.
        player.Play();
        // Drift alone would keep the player busy for 10 s. Once it is stopped, the player waits
        // only for pulse, and three pulses of 0.5 s fit into the 2 s run below.
        player.Stop("drift");
        Assert.False(drift.IsPlaying);
        rig.Seconds(2);

        Assert.Equal(3, cycles);   // the handler replayed it twice
        Assert.All(seenPlaying, Assert.False);
        Assert.False(player.IsPlaying);
        Assert.Equal(new Vector3(2, 2, 2), rig.T.LocalScale);
        // The rig hears both tweens, so three completions mean pulse finished three times and
        // drift never did.
        Assert.Equal(3, rig.Completions.Count);   // the stopped one never completed
    }

    [Fact]
    public void Player_with_nothing_to_play_logs_it()
    {
        using var rig = new Rig();
        var player = rig.Prop.AddComponent<TweenPlayer>();
        var warnings = rig.Runner.Game.Log.WarningCount;
        Assert.Equal(0, player.Play());
        // Gives the player a tween whose id does not match the one asked for. That counts as
        // nothing to play, just like having no tween at all, and each of the two calls adds one
        // warning.
        rig.Add(t => t.Id = "open");
        Assert.Equal(0, player.Play("close"));
        Assert.Equal(warnings + 2, rig.Runner.Game.Log.WarningCount);
        Assert.Contains("'close'", rig.Runner.Game.Log.Lines[^1], StringComparison.Ordinal);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Bad_timings_are_logged_and_count_as_zero()
    {
        using var rig = new Rig();
        var tween = rig.Add(t => { t.UseFrom = true; t.To = new Vector3(3, 0, 0); t.Duration = float.NaN; t.Delay = -2f; });
        var warnings = rig.Runner.Game.Log.WarningCount;
        tween.Play();
        // Both the duration and the delay are unusable here, yet one play writes a single warning
        // for the pair.
        Assert.Equal(warnings + 1, rig.Runner.Game.Log.WarningCount);
        // With both times taken as zero, two frames are enough to reach the end value and complete
        // once, and the NaN must not find its way into the position.
        rig.Runner.Frames(2);
        Assert.Equal(new Vector3(3, 0, 0), rig.T.LocalPosition);
        Assert.Single(rig.Completions);
    }
}
