/*
 * Tests the checkpoints, exploding pieces and animation volumes of a track without a real level or
 * a whole bike. Rig builds the least they look for: a GamePlay with its sliders and images, a
 * current bike with a body, and an object tagged Finish. Each test adds its own pieces through
 * Rig's callback, then advances the runner or calls the component's method directly, as a passing
 * wheel would. The bike and the run are reached through shared state, so a Rig has to be disposed
 * before another is made.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.UI;
using MotoFlip.Track;

namespace MotoFlip.Tests.Track;

public sealed class TrackComponentTests
{
    /// <summary>A run with its two progress markers, a bike body and a finish, as the checkpoints expect to find them.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameRunner Runner = new();
        public GamePlay Run = null!;
        public GameObject Body = null!, Finish = null!;

        /// <summary>
        /// The callback comes last in the scene's setup, so the pieces it adds find the run, the
        /// bike and the finish already made.
        /// </summary>
        public Rig(Action<Scene> more)
        {
            Runner.Start(scene =>
            {
                Run = new GameObject("GamePlay").AddComponent<GamePlay>();
                Run.NitroButton = new GameObject("Nitro");
                Run.BoostFillSlider = new GameObject("Boost").AddComponent<Slider>();
                Run.SliderDistance0 = new GameObject("Marker 0").AddComponent<Slider>();
                Run.SliderDistance1 = new GameObject("Marker 1").AddComponent<Slider>();
                Run.SlideImage0 = new GameObject("Marker 0 image").AddComponent<Image>();
                Run.SlideImage1 = new GameObject("Marker 1 image").AddComponent<Image>();
                // Only the bike's body matters here: the controller stays switched off (a whole bike
                // is not needed to place markers), so it is made the current bike by hand.
                var holder = new GameObject("Bike");
                holder.SetActive(false);
                var bike = holder.AddComponent<BikeController>();
                BikeController.Instance = bike;
                Body = new GameObject("Body");
                bike.body = Body.AddComponent<Rigidbody>();
                // Kinematic, so the body stays where a test puts it and does not fall while the
                // half second passes.
                bike.body.IsKinematic = true;
                Finish = new GameObject("Finish") { Tag = "Finish" };
                more(scene);
            });
        }

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// Makes a checkpoint with a flag as its child. With marker set it drives marker 0, or marker 1
    /// if second is set too; without marker it leaves both alone.
    /// </summary>
    private static M_Change Checkpoint(Vector3 at, bool marker = true, bool second = false)
    {
        var o = new GameObject("CP") { Tag = "CP" };
        o.Transform.Position = at;
        var m = o.AddComponent<M_Change>();
        m.CheckPoint = marker;
        m.CP1 = second;
        m.obj = new GameObject("Flag");
        m.obj.Transform.SetParent(o.Transform, false);
        return m;
    }

    /// <summary>
    /// The bar runs from the bike (its height ignored) to the finish (its height counted), less
    /// three metres; the marker sits at the horizontal distance to the checkpoint. Both round
    /// to the nearest whole number, halves to the even one.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 10.5f, 0f, 2.5f, 7f, 2f)]     // 10.5 → 10, 2.5 → 2
    [InlineData(0f, 5f, 11.5f, 0f, 3.5f, 9f, 4f)]     // 11.5 → 12, 3.5 → 4
    [InlineData(0f, 0f, 6f, 8f, 4f, 7f, 4f)]          // a finish 8 m up: √(36 + 64) = 10
    [InlineData(20f, 3f, 120.4f, 0f, 60f, 97f, 40f)]
    public void Check_places_the_marker_at_the_checkpoints_share_of_the_route(float bikeX, float bikeY, float finishX, float finishY, float cpX, float max, float value)
    {
        M_Change cp = null!;
        using var rig = new Rig(_ => cp = Checkpoint(new Vector3(cpX, 3f, 0f)));
        // The positions are set after the scene has started but before the checkpoint measures at
        // half a second, so it is these that count.
        rig.Body.Transform.Position = new Vector3(bikeX, bikeY, 0f);
        rig.Finish.Transform.Position = new Vector3(finishX, finishY, 0f);
        rig.Runner.Seconds(0.45);
        // 1 is the maximum of a slider nobody has set.
        Assert.Equal(1f, rig.Run.SliderDistance0.MaxValue); // not before half a second
        rig.Runner.Seconds(0.1);
        // Rounding comes before the three metres are taken off: 10.5 gives 10 − 3 = 7, while 7.5
        // rounded afterwards would give 8. Counting the bike's height of 5 in that row would make
        // the distance 11.6 and the bar 9.
        Assert.Equal(max, rig.Run.SliderDistance0.MaxValue);
        Assert.Equal(value, rig.Run.SliderDistance0.Value);
        Assert.Same(rig.Body.Transform, cp._PlayerTransform);
        Assert.Same(rig.Finish.Transform, cp._FinishTransform);
    }

    [Fact]
    public void Each_checkpoint_drives_its_own_marker_and_a_plain_one_drives_none()
    {
        using var rig = new Rig(_ =>
        {
            Checkpoint(new Vector3(30, 0, 0), second: true);
            Checkpoint(new Vector3(20, 0, 0), marker: false);
        });
        rig.Finish.Transform.Position = new Vector3(100, 0, 0);
        rig.Runner.Seconds(0.6);
        // The body was left at the origin, so the bar is 100 − 3 = 97 and the marker sits at the
        // checkpoint's own 30.
        Assert.Equal(97f, rig.Run.SliderDistance1.MaxValue);
        Assert.Equal(30f, rig.Run.SliderDistance1.Value);
        Assert.Equal(1f, rig.Run.SliderDistance0.MaxValue); // untouched by the plain checkpoint
        Assert.Equal(0f, rig.Run.SliderDistance0.Value);
    }

    [Fact]
    public void Passing_a_checkpoint_stands_its_flag_at_90_degrees_and_turns_its_marker_green()
    {
        M_Change marked = null!, plain = null!;
        using var rig = new Rig(_ =>
        {
            marked = Checkpoint(new Vector3(30, 0, 0), second: true);
            plain = Checkpoint(new Vector3(20, 0, 0), marker: false);
            marked.Transform.EulerAngles = new Vector3(0, 40, 0); // the flag's pose does not lean with its parent
        });
        // Neither the images' own white nor the green of a passed checkpoint, so a colour that was
        // changed by mistake shows up.
        var grey = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        rig.Run.SlideImage0.Color = grey;
        rig.Run.SlideImage1.Color = grey;

        // The plain checkpoint goes first, while both images are still grey; after the marked one,
        // a wrong change to marker 1 could no longer be told apart.
        plain.CheckpointAnim();
        Assert.Equal(new Vector3(0, 0, 90), plain.obj!.Transform.EulerAngles, new Vector3Comparer(0.01f));
        Assert.Equal(grey, rig.Run.SlideImage0.Color);
        Assert.Equal(grey, rig.Run.SlideImage1.Color);

        marked.CheckpointAnim();
        // The parent is turned 40 degrees about y, so a rotation set relative to it would fail
        // here: the flag's angles are set in world space.
        Assert.Equal(new Vector3(0, 0, 90), marked.obj!.Transform.EulerAngles, new Vector3Comparer(0.01f));
        Assert.Equal(new Vector4(0, 1, 0, 1), rig.Run.SlideImage1.Color);
        Assert.Equal(grey, rig.Run.SlideImage0.Color);
    }

    [Fact]
    public void A_material_swap_volume_shows_its_change_while_the_wheel_is_inside_and_its_normal_look_after()
    {
        M_Change swap = null!;
        var normal = Material.CreateLit("Normal", Color.White);
        var lit = Material.CreateLit("Lit", Color.Yellow);
        using var rig = new Rig(_ =>
        {
            swap = Checkpoint(new Vector3(10, 0, 0), marker: false);
            swap.MainM = normal;
            swap.ChangeM = lit;
            swap.obj!.AddComponent<MeshRenderer>().Material = normal;
        });
        var renderer = swap.obj!.GetComponent<MeshRenderer>()!;
        swap.ChangBackMaterial(); // left by the rear wheel before the front one ever came: stays normal
        Assert.Same(normal, renderer.Material);
        swap.ApplyNewMaterial();
        Assert.Same(lit, renderer.Material);
        swap.ChangBackMaterial();
        Assert.Same(normal, renderer.Material);
        Assert.Equal(Vector4.One, rig.Run.SlideImage0.Color); // a plain swap volume has no marker to turn
    }

    [Fact]
    public void An_exploding_piece_falls_and_shows_its_explosion_and_a_second_call_changes_nothing()
    {
        TrackExplosion piece = null!;
        GameObject blast = null!;
        using var rig = new Rig(_ =>
        {
            var o = new GameObject("Crate") { Tag = "bomb" };
            o.Transform.Position = new Vector3(0, 5, 0);
            var body = o.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var box = new GameObject("Box");
            box.Transform.SetParent(o.Transform, false);
            box.AddComponent<BoxCollider>();
            blast = new GameObject("Explosion");
            blast.Transform.SetParent(o.Transform, false);
            // Switched off beforehand, so that finding it active later proves ExplodeTrack showed
            // it.
            blast.SetActive(false);
            piece = o.AddComponent<TrackExplosion>();
        });
        rig.Runner.Seconds(0.5);
        Assert.Equal(5f, piece.Transform.Position.Y, 3); // held until the wheel arrives

        piece.ExplodeTrack();
        var rb = piece.GetComponent<Rigidbody>()!;
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        Assert.True(blast.ActiveSelf);
        rig.Runner.Seconds(0.5);
        var fallen = piece.Transform.Position.Y;
        Assert.InRange(fallen, 3.5f, 4f); // about g t² / 2 = 1.2 m in half a second

        piece.ExplodeTrack();
        Assert.False(rb.IsKinematic);
        Assert.True(blast.ActiveSelf);
        rig.Runner.Seconds(0.1);
        // After half a second the piece falls at about 4.9 m/s and covers some 0.5 m in the next
        // 0.1 s. Had the second call started the fall afresh, it would cover only about 0.05 m,
        // well short of the 0.3 asked for.
        Assert.True(piece.Transform.Position.Y < fallen - 0.3f, "still falling, not started again");
    }

    [Fact]
    public void An_anim_volume_plays_the_tween_of_its_object_and_one_without_an_object_does_nothing()
    {
        AnimateObj withTween = null!, empty = null!;
        GameObject door = null!;
        using var rig = new Rig(_ =>
        {
            door = new GameObject("Door");
            door.AddComponent<TweenPlayer>();
            var move = door.AddComponent<TweenAnimation>();
            // Relative makes To an offset from where the door stands; it stands at height 0, so
            // the tween ends at 3.
            move.Relative = true;
            move.To = new Vector3(0, 3, 0);
            move.Duration = 1f;
            withTween = new GameObject("Volume") { Tag = "anim" }.AddComponent<AnimateObj>();
            withTween.AnimObj = door;
            empty = new GameObject("Empty volume") { Tag = "anim" }.AddComponent<AnimateObj>();
        });
        rig.Runner.Frames(2);
        var warnings = rig.Runner.Game.Log.Lines.Count;
        empty.OnAnimation();
        // Compares the count of all log lines, not only warnings, so the empty volume must not log
        // anything at all.
        Assert.Equal(warnings, rig.Runner.Game.Log.Lines.Count);
        rig.Runner.Seconds(1.2);
        // More than the tween's whole second has passed, so the door would have moved if the tween
        // started by itself or if the empty volume had set it off.
        Assert.Equal(0f, door.Transform.Position.Y);

        withTween.OnAnimation();
        rig.Runner.Seconds(1.2);
        Assert.Equal(3f, door.Transform.Position.Y, 3);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Allows for the rounding of angles read back from a rotation; the tolerance is for the
        /// length of the whole difference, not for each component.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal although their own hash codes differ, so
        /// one constant hash keeps the rule that equal values hash alike.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
