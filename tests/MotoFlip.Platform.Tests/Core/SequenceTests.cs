/*
 * Checks coroutines and delayed calls against the game clock. Timeline supplies both the iterators
 * and the methods that Invoke calls by name, and each notes a label and the time in Marks. Make
 * starts a scene with one Timeline; a test then starts a sequence or books a call, moves the clock
 * with Frames, Seconds or Until, and compares the marks. Calls counts Ping alone.
 */
using System.Collections;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Platform.Tests.Core;

public sealed class SequenceTests
{
    private sealed class Timeline : Component
    {
        /// <summary>
        /// Times are unscaled, so they go on advancing while the time scale is zero.
        /// </summary>
        public readonly List<(string What, double At)> Marks = [];
        public int Calls;
        private void Mark(string what) => Marks.Add((what, GameObject.Game.Time.UnscaledTimeD));

        /// <summary>
        /// Covers each kind of wait in one run: scaled seconds, a bare null for the next frame, and
        /// a nested iterator that must finish before this one resumes.
        /// </summary>
        public IEnumerator Steps()
        {
            Mark("start");
            yield return Wait.Seconds(0.5f);
            Mark("0.5");
            yield return Wait.Seconds(1f);
            Mark("1.5");
            yield return null;
            Mark("next frame");
            yield return Inner();
            Mark("after inner");
        }

        private IEnumerator Inner()
        {
            yield return Wait.RealSeconds(0.25f);
            Mark("inner");
        }

        public IEnumerator Real()
        {
            yield return Wait.RealSeconds(1f);
            Mark("real 1");
        }

        public void Ping()
        {
            Calls++;
            Mark("ping");
        }

        /// <summary>Due in the same frame as <see cref="Ping"/>, and first: calls it off and books a new one.</summary>
        public void Rebook()
        {
            Mark("rebook");
            CancelInvoke(nameof(Ping));
            Invoke(nameof(Pong), 0f);
        }

        public void Pong() => Mark("pong");

        /// <summary>
        /// Books itself again from within its own call. This ends only because a call booked during
        /// a frame's pass waits for the next frame; otherwise the pass would never finish.
        /// </summary>
        public void Rearm() => Invoke(nameof(Rearm), 0f);
    }

    /// <summary>
    /// The caller takes over the runner and must dispose it, hence the "using var _ = run" in the
    /// tests.
    /// </summary>
    private static (GameRunner Run, Timeline T) Make()
    {
        var run = new GameRunner();
        Timeline t = null!;
        run.Start(_ => t = new GameObject("T").AddComponent<Timeline>());
        return (run, t);
    }

    /// <summary>
    /// Single throws when the label is missing or appears twice, so each lookup also checks that
    /// the step ran exactly once.
    /// </summary>
    private static double At(Timeline t, string what) => t.Marks.Single(m => m.What == what).At;

    [Fact]
    public void Sequence_steps_at_once_then_after_each_wait_in_scaled_time()
    {
        var (run, t) = Make();
        using var _ = run;
        run.Frames(1);
        var start = run.Game.Time.UnscaledTimeD;
        t.StartCoroutine(t.Steps());
        Assert.Equal("start", t.Marks[0].What); // the first step runs in the same frame
        run.Seconds(3);
        const double frame = 1.0 / 60;
        // A wait ends on the first frame at or after its due time, so it may be up to one frame
        // late but never early; 1e-6 allows for rounding.
        Assert.InRange(At(t, "0.5") - start, 0.5 - 1e-6, 0.5 + frame);
        Assert.InRange(At(t, "1.5") - start, 1.5 - 1e-6, 1.5 + frame);
        Assert.Equal(At(t, "1.5") + frame, At(t, "next frame"), 6);
        Assert.InRange(At(t, "inner") - At(t, "next frame"), 0.25 - 1e-6, 0.25 + frame);
        // Exactly equal: the outer sequence resumes in the frame in which the inner one ends, with
        // no frame lost between them.
        Assert.Equal(At(t, "inner"), At(t, "after inner"));
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_and_delayed_calls_but_not_real_time_waits()
    {
        var (run, t) = Make();
        using var _ = run;
        run.Frames(1);
        t.StartCoroutine(t.Steps());
        t.StartCoroutine(t.Real());
        t.Invoke(nameof(Timeline.Ping), 0.3f);
        // Set after everything is booked, so waits already under way are held too.
        run.Game.Time.TimeScale = 0;
        run.Seconds(2);
        // Two real seconds pass: the one-second real wait ends, while the scaled wait of 0.5 s has
        // not moved.
        Assert.Equal(["start", "real 1"], t.Marks.Select(m => m.What));
        Assert.Equal(0, t.Calls);
        run.Game.Time.TimeScale = 1;
        // Covers both the 0.3 s call and the 0.5 s wait, counted from the moment game time runs
        // again.
        run.Seconds(0.6);
        Assert.Contains(t.Marks, m => m.What == "0.5");
        Assert.Equal(1, t.Calls);
    }

    [Fact]
    public void Delayed_calls_fire_once_on_time_survive_deactivation_and_end_with_the_component()
    {
        var (run, t) = Make();
        using var _ = run;
        run.Frames(1);
        var start = run.Game.Time.UnscaledTimeD;
        t.Invoke(nameof(Timeline.Ping), 1f);
        Assert.True(t.IsInvoking(nameof(Timeline.Ping)));
        // Unlike a coroutine, a delayed call goes on counting while its object is inactive.
        t.GameObject.SetActive(false);
        run.Seconds(2);
        Assert.Equal(1, t.Calls);
        Assert.InRange(At(t, "ping") - start, 1 - 1e-6, 1 + 1.0 / 60);

        t.GameObject.SetActive(true);
        t.Invoke(nameof(Timeline.Ping), 0.5f);
        // The second call is due after 0.5 s, within the second that follows, but its component is
        // gone by then.
        GameObject.Destroy(t.GameObject);
        run.Seconds(1);
        Assert.Equal(1, t.Calls);
    }

    [Fact]
    public void Cancelled_calls_and_stopped_sequences_do_nothing_more()
    {
        var (run, t) = Make();
        using var _ = run;
        t.Invoke(nameof(Timeline.Ping), 0.2f);
        t.CancelInvoke(nameof(Timeline.Ping));
        var co = t.StartCoroutine(t.Steps());
        t.StopCoroutine(co);
        run.Seconds(2);
        Assert.Equal(0, t.Calls);
        // The first step ran inside StartCoroutine, before the stop, so its mark remains.
        Assert.Equal(["start"], t.Marks.Select(m => m.What));
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run_and_a_call_booked_then_waits_a_frame()
    {
        var (run, t) = Make();
        using var _ = run;
        t.Invoke(nameof(Timeline.Rebook), 0.1f);
        // The extra 1e-7 s puts Ping just behind Rebook in due order. It is tiny beside a frame of
        // 1/60 s, so both fall due in the same frame.
        t.Invoke(nameof(Timeline.Ping), 0.1f + 1e-7f);
        // Stops at the frame that makes the first mark, so the check below sees the result of that
        // frame alone.
        Assert.True(run.Until(() => t.Marks.Count > 0, 1));
        Assert.Equal(["rebook"], t.Marks.Select(m => m.What));
        run.Frames(1);
        Assert.Equal(["rebook", "pong"], t.Marks.Select(m => m.What));
        Assert.Equal(0, t.Calls);
    }

    [Fact]
    public void A_delayed_call_booked_again_every_frame_allocates_nothing_once_running()
    {
        var (run, t) = Make();
        using var _ = run;
        t.Invoke(nameof(Timeline.Rearm), 0f);
        // Warm-up: buffers and caches filled on first use must not count in the measurement.
        run.Frames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) run.Game.RunFrame(1.0 / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still booked, so the zero above comes from a loop that was really running.
        Assert.True(t.IsInvoking(nameof(Timeline.Rearm)));
    }

    [Fact]
    public void Deactivating_the_object_ends_its_sequences()
    {
        var (run, t) = Make();
        using var _ = run;
        t.StartCoroutine(t.Steps());
        t.GameObject.SetActive(false);
        // Switching the object back on before any frame has run does not revive the sequence.
        t.GameObject.SetActive(true);
        run.Seconds(2);
        Assert.Equal(["start"], t.Marks.Select(m => m.What));
    }

    [Fact]
    public void An_unknown_delayed_call_name_fails_when_scheduled()
    {
        var (run, t) = Make();
        using var _ = run;
        // The name is looked up when the call is booked, so a misspelling fails at its source and
        // not a second later.
        var ex = Assert.Throws<ArgumentException>(() => t.Invoke("NoSuchMethod", 1f));
        Assert.Contains("NoSuchMethod", ex.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Timeline), ex.Message, StringComparison.Ordinal);
    }
}
