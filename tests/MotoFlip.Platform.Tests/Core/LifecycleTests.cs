/*
 * Runs small scenes through a GameRunner and checks which hooks components receive, in what order
 * and how often. Recorder components write "id.hook" entries into a journal list that the test
 * creates and hands over through Add; clearing it between phases leaves just the entries made
 * since. Most tests build their objects inside the callback given to Start, then advance with
 * Frames, whose second argument is the frame length in seconds. UpdateOnly, Disabler and Thrower
 * override Update alone, for the tests about hook lists, switching off in mid-step and failing
 * hooks.
 */
using System.Collections;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Platform.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>Writes every hook it receives into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Null until Add fills it in, so a hook that ran before then would throw instead of being
        /// missed silently.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        private void Note(string what) => Journal.Add($"{Id}.{what}");
        protected internal override void Awake() => Note("awake");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void Start() => Note("start");
        protected internal override void FixedUpdate() => Note("fixed");
        protected internal override void Update() => Note("update");
        protected internal override void LateUpdate() => Note("late");
        protected internal override void OnDisable() => Note("disable");
        protected internal override void OnDestroy() => Note("destroy");
    }

    /// <summary>
    /// Overrides a single hook, so it should be listed for the frame step and for no other.
    /// </summary>
    private sealed class UpdateOnly : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Id and Journal are set after AddComponent returns, so call this where Awake is still held
    /// back: in a scene's build callback or in a prefab's builder. On an object that is already
    /// live, Awake would find no journal.
    /// </summary>
    private static Recorder Add(GameObject obj, string id, List<string> journal)
    {
        var r = obj.AddComponent<Recorder>();
        r.Id = id;
        r.Journal = journal;
        return r;
    }

    [Fact]
    public void Scene_start_awakens_everything_before_switching_anything_on_then_steps_in_frame_order()
    {
        var journal = new List<string>();
        using var run = new GameRunner();
        GameObject a = null!;
        run.Start(_ =>
        {
            a = new GameObject("A");
            var b = new GameObject("B");
            // Parenting b under a fixes the expected order: the parent's hooks come before the
            // child's in each phase.
            b.Transform.SetParent(a.Transform);
            Add(a, "a", journal);
            Add(b, "b", journal);
        });
        Assert.Equal(["a.awake", "b.awake", "a.enable", "b.enable"], journal);

        journal.Clear();
        run.Frames(1, 0.02); // exactly one physics step
        // Start is held until the first frame and comes before that frame's physics step, so a
        // fixed update can rely on it.
        Assert.Equal(["a.start", "b.start", "a.fixed", "b.fixed", "a.update", "b.update", "a.late", "b.late"], journal);

        journal.Clear();
        GameObject.Destroy(a);
        Assert.Empty(journal); // destruction waits for the end of the frame
        run.Frames(1, 0.01);   // no physics step this frame
        // The object still gets its full last frame. Then the whole subtree is disabled before any
        // of it is destroyed, and b goes too although only a was named.
        Assert.Equal(["a.update", "b.update", "a.late", "b.late", "a.disable", "b.disable", "a.destroy", "b.destroy"], journal);
        Assert.True(a.IsDestroyed);
    }

    /// <summary>
    /// Frame length in seconds, then the steps expected of 0.02 s each: 0.05 holds two with 0.01
    /// left, and 0.5 is cut to 0.1, which holds five.
    /// </summary>
    public static TheoryData<double, int> StepsPerFrame => new()
    {
        { 0.01, 0 },   // less than a step: none yet
        { 0.02, 1 },
        { 0.05, 2 },   // the remainder carries over
        { 0.5, 5 },    // a long frame: capped at 0.1 s, at most five steps
    };

    [Theory]
    [MemberData(nameof(StepsPerFrame))]
    public void Physics_steps_follow_scaled_time_with_a_cap(double frame, int steps)
    {
        var journal = new List<string>();
        using var run = new GameRunner();
        run.Start(_ => Add(new GameObject("A"), "a", journal));
        // A frame of no length gets the first-frame work done without adding time, so the measured
        // frame begins with no remainder.
        run.Frames(1, 0.0);
        journal.Clear();
        run.Frames(1, frame);
        Assert.Equal(steps, journal.Count(j => j == "a.fixed"));
    }

    [Fact]
    public void Time_scale_zero_stops_physics_steps_but_not_frames()
    {
        var journal = new List<string>();
        using var run = new GameRunner();
        run.Start(_ => Add(new GameObject("A"), "a", journal));
        // Set after Start, so the scene comes up normally and the ten frames alone run with game
        // time standing still.
        run.Game.Time.TimeScale = 0;
        journal.Clear();
        run.Frames(10);
        Assert.DoesNotContain("a.fixed", journal);
        Assert.Equal(10, journal.Count(j => j == "a.update"));
    }

    [Fact]
    public void Deactivation_switches_off_the_subtree_and_reactivation_does_not_awaken_or_start_again()
    {
        var journal = new List<string>();
        using var run = new GameRunner();
        GameObject parent = null!;
        run.Start(_ =>
        {
            parent = new GameObject("P");
            var child = new GameObject("C");
            child.Transform.SetParent(parent.Transform);
            Add(child, "c", journal);
        });
        // Lets c start now; a second "c.start" after reactivation would then show up in the
        // journal.
        run.Frames(1);
        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["c.disable"], journal);
        // The child's own active flag was not touched, yet it gets no updates: an inactive parent
        // is enough to silence it.
        run.Frames(2);
        Assert.Equal(["c.disable"], journal);
        parent.SetActive(true);
        // With zero length no physics step is due, which keeps "c.fixed" out of the exact list
        // below.
        run.Frames(1, 0.0);
        Assert.Equal(["c.disable", "c.enable", "c.update", "c.late"], journal);
    }

    [Fact]
    public void An_object_built_inactive_is_awoken_only_when_first_activated()
    {
        var journal = new List<string>();
        using var run = new GameRunner();
        GameObject hidden = null!;
        run.Start(_ =>
        {
            hidden = new GameObject("Hidden");
            Add(hidden, "h", journal);
            // Switched off while the scene is still being built, before the pass that awakens
            // objects, so that pass skips it.
            hidden.SetActive(false);
        });
        run.Frames(3);
        Assert.Empty(journal);
        hidden.SetActive(true);
        // Checked before any frame runs: Awake and OnEnable happen inside the SetActive call,
        // while Start waits for the next frame.
        Assert.Equal(["h.awake", "h.enable"], journal);
        run.Frames(1, 0.0);
        Assert.Equal(["h.awake", "h.enable", "h.start", "h.update", "h.late"], journal);
    }

    [Fact]
    public void Template_copies_come_to_life_whole_and_start_next_frame()
    {
        var journal = new List<string>();
        using var run = new GameRunner();
        // The scene starts empty, so the copy below is made in a running scene and not during a
        // build.
        run.Start(_ => { });
        var prefab = new Prefab("Bike", () =>
        {
            var root = new GameObject("Bike");
            var wheel = new GameObject("Wheel");
            wheel.Transform.SetParent(root.Transform);
            Add(root, "bike", journal);
            Add(wheel, "wheel", journal);
            return root;
        });
        var copy = GameObject.Instantiate(prefab, new System.Numerics.Vector3(3, 1, 0), System.Numerics.Quaternion.Identity);
        // No hook ran while the builder was still adding parts; otherwise the root would awaken
        // before its wheel existed, or without a journal.
        Assert.Equal(["bike.awake", "wheel.awake", "bike.enable", "wheel.enable"], journal);
        // The wheel has no offset of its own, so its world position equals the root's. This shows
        // that the position given reaches the children.
        Assert.Equal(new System.Numerics.Vector3(3, 1, 0), copy.Transform.GetChild(0).Position);
        run.Frames(1, 0.0);
        Assert.Contains("bike.start", journal);
    }

    [Fact]
    public void Hooks_that_are_not_overridden_are_never_listed()
    {
        using var run = new GameRunner();
        run.Start(_ =>
        {
            for (var i = 0; i < 5; i++) new GameObject("U" + i).AddComponent<UpdateOnly>();
        });
        var lifecycle = run.Game.Lifecycle;
        // Five components overriding Update give five entries here and none in the other two
        // lists, so unused hooks cost no calls.
        Assert.Equal(5, lifecycle.Frame.Count);
        Assert.Equal(0, lifecycle.Fixed.Count);
        Assert.Equal(0, lifecycle.Late.Count);
    }

    [Fact]
    public void A_component_disabled_during_the_frame_step_is_not_called_later_in_that_step()
    {
        using var run = new GameRunner();
        UpdateOnly second = null!;
        run.Start(_ =>
        {
            // Created first, so its Update runs before that of B, and the switch-off lands in the
            // middle of the step. B was enabled when the step began, but must still be skipped.
            var a = new GameObject("A").AddComponent<Disabler>();
            second = new GameObject("B").AddComponent<UpdateOnly>();
            a.Target = second;
        });
        run.Frames(1);
        Assert.Equal(0, second.Updates);
    }

    private sealed class Disabler : Component
    {
        public Component? Target;
        protected internal override void Update()
        {
            if (Target is not null) Target.Enabled = false;
        }
    }

    [Fact]
    public void Find_with_tag_returns_the_first_active_object_in_hierarchy_order()
    {
        using var run = new GameRunner();
        GameObject first = null!, second = null!;
        run.Start(_ =>
        {
            var inactive = new GameObject("Off") { Tag = "Finish" };
            inactive.SetActive(false);
            var holder = new GameObject("Holder");
            // Sits below Holder, an earlier root than Second, so a walk that finishes each branch
            // first meets it before Second. A search through the roots alone, or level by level,
            // would return Second.
            first = new GameObject("First") { Tag = "Finish" };
            first.Transform.SetParent(holder.Transform);
            second = new GameObject("Second") { Tag = "Finish" };
        });
        Assert.Same(first, GameObject.FindWithTag("Finish"));
        // With First off, the search must pass over it and go on, not stop at the first match of
        // the tag.
        first.SetActive(false);
        Assert.Same(second, GameObject.FindWithTag("Finish"));
        Assert.Null(GameObject.FindWithTag("nothing"));
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_with_the_object_and_the_frame_goes_on()
    {
        // The log is kept in memory because the last assertion reads its lines.
        using var run = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true });
        UpdateOnly after = null!;
        run.Start(_ =>
        {
            new GameObject("Faulty").AddComponent<Thrower>();
            after = new GameObject("After").AddComponent<UpdateOnly>();
        });
        run.Frames(2);
        // Faulty was created first and throws in both frames, so two updates here mean that
        // neither the step nor the next frame was cut short.
        Assert.Equal(2, after.Updates);
        Assert.Contains(run.Game.Log.Lines, l => l.Contains("Thrower.Update on 'Faulty'", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
