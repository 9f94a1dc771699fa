/*
 * Drives immediate and background scene loads and checks their progress, the moment of the switch,
 * what outlives it and which requests are refused. TwoScenes registers First and Second, both
 * built by the SlowScene iterator, and starts in First. Load and LoadAsync place a request, and
 * the tests then run frames before they look for the new active scene. Marker notes its awakening
 * and destruction, with the scene's name, in a static list.
 */
using System.Collections;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Platform.Tests.Core;

public sealed class SceneLoadTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static because markers are made inside the scene builder, where a test has no reference
        /// to them. It keeps entries from earlier tests, so clear it before use.
        /// </summary>
        public static readonly List<string> Seen = [];
        protected internal override void Awake() => Seen.Add("awake " + GameObject.Scene.Name);
        protected internal override void OnDestroy() => Seen.Add("destroy " + GameObject.Scene.Name);
    }

    private sealed class Survivor : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Each yield ends one slice of the build. The marker is added after the last one, so it exists
    /// only when the builder has been run to its end.
    /// </summary>
    private static IEnumerable SlowScene(Scene scene, int parts)
    {
        for (var i = 0; i < parts; i++)
        {
            new GameObject("Part" + i);
            yield return null;
        }
        new GameObject("Marker").AddComponent<Marker>();
    }

    private static GameRunner TwoScenes(int parts = 4)
    {
        var run = new GameRunner();
        run.Game.Scenes.Register(new SceneDefinition("First", 0, s => SlowScene(s, 1), 1));
        // The last argument equals the number of yields the builder makes; keep the two in step
        // when changing the parts.
        run.Game.Scenes.Register(new SceneDefinition("Second", 1, s => SlowScene(s, parts), parts));
        run.Start("First");
        return run;
    }

    [Fact]
    public void A_held_background_load_reports_exactly_0_9_then_switches_at_the_end_of_the_frame_it_is_allowed()
    {
        using var run = TwoScenes();
        var op = run.Game.Scenes.LoadAsync("Second");
        // Must be set before the next frame runs, or the load could switch scenes as soon as it is
        // built.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        // Ten frames are more than the four parts need, so the last readings show a finished build
        // that is being held.
        for (var i = 0; i < 10; i++)
        {
            run.Frames(1);
            progress.Add(op.Progress);
        }
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second), "progress never goes back");
        Assert.True(progress[0] < 0.9f && progress[0] > 0f, "the first slice reports part of the way");
        Assert.Equal(0.9f, progress[^1]);
        Assert.Equal("First", run.Game.Scenes.Active.Name);
        Assert.False(op.IsDone);

        // Giving permission switches nothing by itself; the frame that follows does.
        op.AllowSceneActivation = true;
        run.Frames(1);
        Assert.Equal("Second", run.Game.Scenes.Active.Name);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void The_old_scene_is_destroyed_objects_kept_across_loads_survive_and_the_new_one_awakens()
    {
        // Comes before TwoScenes, because starting First already writes an entry.
        Marker.Seen.Clear();
        using var run = TwoScenes(parts: 1);
        Survivor survivor = null!;
        var keeper = new GameObject("AdService");
        survivor = keeper.AddComponent<Survivor>();
        // Without this the keeper would belong to First and be destroyed with it.
        run.Game.Scenes.KeepAcrossLoads(keeper);
        run.Game.Scenes.Load("Second");
        run.Frames(1);
        // The old scene is torn down before the new one awakens, so the two are never live side by
        // side.
        Assert.Equal(["awake First", "destroy First", "awake Second"], Marker.Seen);
        Assert.False(keeper.IsDestroyed);
        run.Frames(3);
        // One update in the frame that switched, as the switch comes at its end, plus the three
        // frames after: 1 + 3 = 4.
        Assert.Equal(4, survivor.Updates);
        Assert.Same(keeper, run.Game.Scenes.FindByName("AdService"));
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_with_a_log_line()
    {
        using var run = TwoScenes();
        run.Game.Scenes.Load("Nowhere");
        // A scene can also be asked for by index, and an unknown one is logged as '#42'. The
        // caller still gets an operation, marked as cancelled, not null or an exception.
        var op = run.Game.Scenes.LoadAsync(42);
        run.Frames(2);
        Assert.Equal("First", run.Game.Scenes.Active.Name);
        Assert.True(op.Cancelled);
        Assert.Contains(run.Game.Log.Lines, l => l.Contains("no scene 'Nowhere'", StringComparison.Ordinal));
        Assert.Contains(run.Game.Log.Lines, l => l.Contains("no scene '#42'", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_a_scene_ends_its_sequences()
    {
        using var run = TwoScenes(parts: 1);
        // Not kept across loads, so it goes with First while its sequence is still waiting.
        var owner = new GameObject("Owner").AddComponent<Survivor>();
        var ran = false;
        owner.StartCoroutine(Later());
        IEnumerator Later()
        {
            yield return Wait.Seconds(0.5f);
            ran = true;
        }
        run.Game.Scenes.Load("Second");
        // Twice the wait of 0.5 s, so a sequence that had survived would have set the flag by now.
        run.Seconds(1);
        Assert.False(ran);
        // Shows that the sequence was removed, not just left hanging.
        Assert.Equal(0, run.Game.RunningSequences);
    }

    [Theory]
    [InlineData("sync", "sync")]
    [InlineData("sync", "async")]
    [InlineData("async", "sync")]
    [InlineData("async", "async")]
    [InlineData("held", "sync")]
    [InlineData("held", "async")]
    public void Once_a_load_is_under_way_a_further_request_is_ignored_with_a_log_line(string first, string second)
    {
        using var run = TwoScenes(parts: 3);
        run.Game.Scenes.Register(new SceneDefinition("Third", 2, s => SlowScene(s, 1), 1));
        AsyncOperation? held = null;
        if (first == "sync") run.Game.Scenes.Load("Second");
        else
        {
            held = run.Game.Scenes.LoadAsync("Second");
            held.AllowSceneActivation = first != "held";
            if (first == "held") run.Frames(5); // built and waiting at 0.9
        }
        // Load returns nothing, so its refusal shows only in the log; LoadAsync also returns a
        // cancelled operation.
        if (second == "sync") run.Game.Scenes.Load("Third");
        else Assert.True(run.Game.Scenes.LoadAsync("Third").Cancelled);
        Assert.Contains(run.Game.Log.Lines, l => l.Contains("Scene load of 'Third' ignored: 'Second' is already loading", StringComparison.Ordinal));

        if (held is not null) held.AllowSceneActivation = true;
        // Enough frames for the three parts and the switch, whichever way the first load was
        // begun.
        run.Frames(6);
        Assert.Equal("Second", run.Game.Scenes.Active.Name);
        run.Game.Scenes.Load("Third"); // once the switch is done, the new screen may load again
        run.Frames(1);
        Assert.Equal("Third", run.Game.Scenes.Active.Name);
    }
}
