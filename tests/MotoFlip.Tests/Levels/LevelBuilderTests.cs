/*
 * Builds small levels from JSON pieces and inspects the objects that come out: tags, colliders,
 * behaviours, meshes and light. Most tests go through LevelRig, which builds the level in a
 * headless game and finds a piece's object by its id; the level's root is switched on unless the
 * test asks for it asleep. Behaviour is set off by calling the component's method in place of a
 * bike, then stepping frames. The strip and sea tests at the end call the mesh makers directly and
 * check the geometry itself, because a gap there would not show in any component.
 */
using System.Numerics;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Scenery;
using MotoFlip.Track;

namespace MotoFlip.Tests.Levels;

public sealed class LevelBuilderTests
{
    /// <summary>
    /// One piece each, the tag its volume must carry, and what a wheel sensor or the run will
    /// look up on that volume.
    /// </summary>
    public static TheoryData<string, string, string> Volumes => new()
    {
        { """{ "id": "v", "type": "checkpoint", "x": 50, "marker": 0 }""", "CP", "box M_Change CheckPoint" },
        { """{ "id": "v", "type": "water", "x": 60, "y": -2, "width": 8, "height": 2 }""", "water", "trigger" },
        { """{ "id": "v", "type": "trigger", "tag": "round", "x": 70, "y": 4, "width": 2, "height": 6 }""", "round", "trigger" },
        { """{ "id": "v", "type": "trigger", "tag": "water", "x": 70, "y": -30, "width": 200, "height": 4 }""", "water", "trigger" },
        { """{ "id": "v", "type": "trigger", "tag": "container", "x": 70, "y": 0.5, "width": 6, "height": 1 }""", "container", "trigger M_Change" },
        { """{ "id": "v", "type": "trigger", "tag": "anim", "x": 70, "y": 1, "width": 1, "height": 4 }""", "anim", "trigger AnimateObj" },
        { """
          { "id": "v", "type": "trigger", "tag": "bomb", "target": "crate", "x": 70, "y": 1, "width": 1, "height": 4 },
          { "id": "crate", "type": "box", "x": 72, "y": 1, "width": 2, "height": 2, "explodes": true }
          """, "bomb", "trigger TrackExplosion body" },
        { """
          { "id": "v", "type": "trigger", "tag": "BikePath", "path": "ride", "x": 70, "y": 1, "width": 1, "height": 4 },
          { "id": "ride", "type": "path", "points": [[70, 1], [80, 6], [90, 1]] }
          """, "BikePath", "box AnimateObj path" },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Each_volume_carries_its_tag_and_what_the_tag_calls_for(string piece, string tag, string needs)
    {
        using var rig = new LevelRig(LevelRig.With(piece));
        var v = rig.Piece("v");
        Assert.Equal(tag, v.Tag);
        // Exactly the volumes the pieces promise: the rig's level has no other volume of this tag.
        Assert.Single(rig.Tagged(tag));
        // The volume has to report the bike passing through it; a solid box would stop the bike
        // instead.
        var collider = v.GetComponent<BoxCollider>();
        Assert.NotNull(collider);
        Assert.True(collider.IsTrigger);
        foreach (var need in needs.Split(' '))
        {
            switch (need)
            {
                // Both words describe the collider already checked above, so they need nothing
                // more.
                case "box" or "trigger": break;
                // The component alone is not enough: obj is the object whose material it changes
                // when the checkpoint is passed.
                case "M_Change": Assert.NotNull(v.GetComponent<M_Change>()?.obj); break;
                case "CheckPoint": Assert.NotNull(v.GetComponent<CheckPoint>()); break;
                case "AnimateObj": Assert.NotNull(v.GetComponent<AnimateObj>()); break;
                case "TrackExplosion": Assert.NotNull(v.GetComponent<TrackExplosion>()); break;
                case "body":
                    Assert.True(v.GetComponent<Rigidbody>()!.IsKinematic);
                    // The order of the children matters: the target crate has been moved under the
                    // volume as child 0, and child 1 starts switched off.
                    Assert.Same(rig.Piece("crate").Transform, v.Transform.GetChild(0));
                    Assert.False(v.Transform.GetChild(1).GameObject.ActiveSelf);
                    break;
                case "path":
                    var path = v.GetComponent<AnimateObj>()!.pathContainer!;
                    Assert.Equal(3, path.WaypointCount);
                    // Points in a level file have only x and y; the builder puts them on the
                    // riding line at z = 0.
                    Assert.Equal(new Vector3(80, 6, 0), path.GetWaypoint(1));
                    break;
                // A misspelt word in the table fails here instead of passing unchecked.
                default: throw new InvalidOperationException(need);
            }
        }
        Assert.Empty(LevelCheck.Problems(rig.Root));
    }

    public static TheoryData<PropKind, PropLook> PropKindsAndLooks()
    {
        var data = new TheoryData<PropKind, PropLook>();
        // The pairs come from the enums, so a kind or look added later is tested without a change
        // here.
        foreach (var kind in Enum.GetValues<PropKind>())
            foreach (var look in Enum.GetValues<PropLook>()) data.Add(kind, look);
        return data;
    }

    [Theory]
    [MemberData(nameof(PropKindsAndLooks))]
    public void Every_prop_kind_builds_in_every_look_with_its_behaviour_and_a_model(PropKind kind, PropLook look)
    {
        // Fields that only some kinds take. Each fragment starts with a comma because it is pasted
        // straight after the height inside the JSON object, so a kind without extras must give an
        // empty string.
        var extra = kind switch
        {
            PropKind.Tween => """, "offset": [0, 3], "time": 1""",
            PropKind.OnOff => """, "target": "crate", "time": 2""",
            PropKind.Disable => """, "time": 2""",
            PropKind.Sweep => """, "time": 6""",
            _ => "",
        };
        var height = kind == PropKind.Sweep ? 5 : 2;
        // The crate is there for every kind, but only the on-off prop names it as its target.
        using var rig = new LevelRig(LevelRig.With($$"""
            { "id": "crate", "type": "box", "x": 60, "y": 1, "width": 2, "height": 2 },
            { "id": "p", "type": "prop", "kind": "{{LevelFile.InFile(kind)}}", "look": "{{LevelFile.InFile(look)}}", "x": 50, "y": 2, "width": 3, "height": {{height}}{{extra}} }
            """));
        var prop = rig.Piece("p");
        // The object's name is the piece's id, a space and the kind as spelt in the file.
        Assert.Equal("p " + LevelFile.InFile(kind), prop.Name);
        // The model may sit on the prop or below it, but a mesh without vertices does not count.
        Assert.Contains(LevelRig.All(prop), o => o.GetComponent<MeshRenderer>()?.Mesh is { VertexCount: > 0 });
        // A sweep's behaviour sits below the prop, the others on the prop itself. The last arm
        // also takes a kind missing from this list, which then fails unless it carries an OnOff.
        Component? behaviour = kind switch
        {
            PropKind.Rotate => prop.GetComponent<Rotate>(),
            PropKind.Tween => prop.GetComponent<TweenAnimation>(),
            PropKind.Disable => prop.GetComponent<Disable>(),
            PropKind.Sweep => prop.GetComponentInChildren<Sweep>(),
            _ => prop.GetComponent<OnOff>(),
        };
        Assert.NotNull(behaviour);
        if (kind == PropKind.OnOff) Assert.Same(rig.Piece("crate"), prop.GetComponent<OnOff>()!.obj);
        // This works in both directions: a tween prop must have a kinematic body to carry what
        // rides on it, and no other kind may have one on the prop itself. The sweep's body is on
        // its hub.
        Assert.Equal(kind == PropKind.Tween, prop.GetComponent<Rigidbody>() is { IsKinematic: true });
        if (kind == PropKind.Sweep)
        {
            // The sails turn on a kinematic hub at the prop's height, and each is track the rider crashes into.
            var hub = behaviour!.GameObject;
            Assert.True(hub.GetComponent<Rigidbody>() is { IsKinematic: true });
            // The hub is the piece's y plus its height, 2 + 5 = 7.
            Assert.Equal(new Vector3(50, 2 + height, 0), hub.Transform.Position);
            // The two sails are told from the rest of the model by having both the ground tag and
            // a box collider.
            Assert.Equal(2, LevelRig.All(hub).Count(o => o.Tag == Tags.Ground && o.GetComponent<BoxCollider>() is not null));
        }
        Assert.Empty(LevelCheck.Problems(rig.Root));
    }

    [Fact]
    public void Every_decoration_kind_builds_a_model_in_both_themes()
    {
        var kinds = Enum.GetValues<DecorationKind>();
        // The index makes the ids unique and spaces the pieces 5 m apart: d0 at x = 10, d1 at 15.
        var pieces = string.Join(", ", kinds.Select((k, i) => $$"""{ "id": "d{{i}}", "type": "decoration", "kind": "{{LevelFile.InFile(k)}}", "x": {{10 + i * 5}} }"""));
        foreach (var theme in new[] { "island", "desert" })
        {
            using var rig = new LevelRig(LevelRig.With(pieces, theme));
            for (var i = 0; i < kinds.Length; i++)
            {
                // Looked up by full name, so a kind that builds nothing, or builds twice, fails
                // here.
                var o = Assert.Single(LevelRig.All(rig.Root), x => x.Name == $"d{i} {LevelFile.InFile(kinds[i])}");
                Assert.True(LevelRig.All(o).Any(x => x.GetComponent<MeshRenderer>()?.Mesh is { VertexCount: > 0 }), $"{kinds[i]} in the {theme} has no model");
            }
        }
    }

    [Fact]
    public void The_root_is_built_asleep_and_its_finish_and_celebration_are_where_the_run_looks()
    {
        using var rig = new LevelRig(LevelRig.With("""{ "id": "cp", "type": "checkpoint", "x": 50, "y": 0 }"""), activate: false);
        Assert.False(rig.Root.ActiveSelf);
        Assert.Null(GameObject.FindWithTag("Finish")); // inactive levels hide their finish from the run
        // The sleeping root must take its track out of the physics too, or the levels not being
        // ridden would still be solid.
        Assert.False(rig.Piece("ground").GetComponent<MeshCollider>()!.IsActiveAndEnabled);

        rig.Root.SetActive(true);
        var finish = GameObject.FindWithTag("Finish")!;
        Assert.Equal(new Vector3(190, 0, 0), finish.Transform.Position);
        var party = GameObject.FindWithTag("partical")!;
        // The tagged object has to be active for the tag search to find it, so it is its child
        // that is kept off.
        Assert.False(party.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(Tags.Ground, rig.Piece("ground").Tag);
    }

    [Fact]
    public void A_checkpoint_stands_on_the_track_so_a_revived_bike_is_put_on_the_ground()
    {
        // The checkpoint gives no y, so the builder has to find its height from the track beneath
        // it.
        using var rig = new LevelRig(LevelRig.With("""
            { "type": "ramp", "x": 40, "y": 0, "length": 10, "height": 2 },
            { "id": "cp", "type": "checkpoint", "x": 45 }
            """));
        var cp = rig.Piece("cp").Transform.Position;
        // Halfway up a 10 m ramp that rises 2 m, the track is 1 m high.
        Assert.Equal(new Vector3(45, 1, 0), cp);
        // Beside the riding line: a ray straight down the line here would graze an edge of the ramp's mesh.
        Assert.True(Physics.Raycast(cp + new Vector3(0, 0.5f, 0.3f), -Vector3.UnitY, out var hit, 2f));
        Assert.Equal(1f, hit.Point.Y, 2);
        // A piece without an id goes by its index in the level's list; the ramp is at index 2
        // because two pieces of the rig's own level stand before it.
        Assert.Same(rig.Piece("pieces[2]"), hit.Collider.GameObject);
    }

    [Fact]
    public void A_tween_prop_moves_when_its_anim_volume_fires_and_carries_what_rides_on_it()
    {
        using var rig = new LevelRig(LevelRig.With("""
            { "id": "lift", "type": "prop", "kind": "tween", "x": 100, "y": 0.25, "width": 4, "height": 0.5, "offset": [0, 3], "time": 1 },
            { "id": "v", "type": "trigger", "tag": "anim", "target": "lift", "x": 90, "y": 1, "width": 1, "height": 4 }
            """));
        // The lift stands on the ground, its centre at 0.25 and its top at 0.5.
        var lift = rig.Piece("lift");
        Assert.Equal(Tags.Ground, lift.Tag);
        Assert.True(lift.GetComponent<Rigidbody>()!.IsKinematic);
        Rigidbody crate = null!;
        rig.Runner.Frames(1);
        {
            var o = new GameObject("Passenger");
            // A 1 m box centred at 1.1 has its bottom at 0.6, so it drops 0.1 m onto the lift and
            // settles before the lift moves.
            o.Transform.Position = new Vector3(100, 1.1f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            crate = o.AddComponent<Rigidbody>();
        }
        rig.Runner.Seconds(0.5);
        // Called in place of a wheel entering the volume; the volume's target is what links it to
        // the lift.
        rig.Piece("v").GetComponent<AnimateObj>()!.OnAnimation();
        // The move takes 1 s, and the rest lets the passenger come to rest.
        rig.Runner.Seconds(2.5);
        // Start height 0.25 plus the offset of 3.
        Assert.Equal(3.25f, lift.Transform.Position.Y, 3);
        // The lift's top is now at 3.5 and half the box adds 0.5, so the passenger rests at 4.0.
        // Left behind, it would be near the ground.
        Assert.InRange(crate.Transform.Position.Y, 3.95f, 4.05f);
    }

    /// <summary>
    /// One cosine wave over 40 m, 0 at both ends and 1 m high at x = 20. Its steepest slope is
    /// about 0.08.
    /// </summary>
    private static readonly string Hill = string.Join(", ", Enumerable.Range(0, 41).Select(i => $"[{i}, {(1f - MathF.Cos(i / 40f * 2f * MathF.PI)) * 0.5f:0.####}]"));

    /// <summary>
    /// Joints a wheel rolls over: a gentle hill sampled every metre (each sample a seam and a
    /// small kink), one strip ending where the next begins, and the foot of a kicker set on a
    /// strip. None of them is steep enough to throw a wheel rolling at 14 m/s, so any hop comes
    /// from the joints.
    /// </summary>
    [Theory]
    [InlineData("hill", 60f)]
    [InlineData("strips", 40f)]
    [InlineData("kicker", 24f)]
    public void A_wheel_rolls_over_the_joints_of_the_track_without_being_kicked_up(string track, float until)
    {
        // Each run ends past the joints it is about: the hill ends at x = 40 and is watched to 60,
        // and the strips meet at 20. The kicker spans 20 to 28 and is watched only to 24, because
        // past its lip the wheel would rightly leave the track.
        var pieces = track switch
        {
            "hill" => $$"""{ "type": "ground", "profile": [[-10, 0], {{Hill}}, [120, 0]] }""",
            "strips" => """{ "type": "ground", "profile": [[-10, 0], [20, 0]], "surface": "wood", "bottom": -1 }, { "type": "ground", "profile": [[20, 0], [120, 0]] }""",
            _ => """{ "type": "ground", "profile": [[-10, 0], [120, 0]] }, { "type": "ramp", "x": 20, "y": 0, "length": 8, "height": 2.4, "curve": 0.8 }""",
        };
        var level = LevelFile.Parse($$"""
            { "name": "Joints", "theme": "island", "start": [-5, 0], "pieces": [ {{pieces}}, { "type": "finish", "x": 110 } ] }
            """, "joints.json");
        // Heights come from the level's pieces, not from the colliders, so the wheel is measured
        // against the intended track.
        var surface = new TrackSurface(level.Pieces);
        using var rig = new LevelRig(level);
        const float Radius = 0.4f, Speed = 14f;
        var o = new GameObject("Wheel");
        // One radius above the flat start of the track, so the wheel begins in contact and does
        // not drop.
        o.Transform.Position = new Vector3(-8, Radius, 0);
        o.AddComponent<SphereCollider>().Radius = Radius;
        var wheel = o.AddComponent<Rigidbody>();
        // Keeps the wheel on the riding line, where it cannot drift off sideways.
        wheel.Constraints = RigidbodyConstraints.FreezePositionZ;
        // Rolling at 14 m/s on a radius of 0.4 m is 35 rad/s, so the limit has to lie well above
        // that.
        wheel.MaxAngularVelocity = 100f;
        rig.Runner.Frames(1);
        // Already rolling, as a wheel at speed is.
        wheel.Velocity = new Vector3(Speed, 0, 0);
        // Negative about z is the turn that rolls towards +x. Without it the wheel would start by
        // skidding and lose speed to friction, not to the joints.
        wheel.AngularVelocity = new Vector3(0, 0, -Speed / Radius);
        var gap = 0f;
        while (wheel.Transform.Position.X < until)
        {
            rig.Runner.Frames(1);
            var p = wheel.Transform.Position;
            // Height of the wheel's bottom over the surface beneath its centre (slopes are gentle).
            gap = MathF.Max(gap, p.Y - Radius - surface.HeightAt(p.X)!.Value);
        }
        // The largest gap of the whole run counts, so a single hop at one joint is enough to fail.
        Assert.True(gap < 0.05f, $"the wheel hopped {gap} m off the {track}");
        Assert.True(wheel.Velocity.Length() > Speed - 3f, $"the joints took the wheel down to {wheel.Velocity.Length()} m/s");
    }

    [Fact]
    public void Paths_are_curved_through_their_points_unless_asked_for_straight_lines()
    {
        // The two paths differ only in the flag, and leaving it out must mean curved.
        using var rig = new LevelRig(LevelRig.With("""
            { "id": "a", "type": "path", "points": [[0, 1], [5, 3]] },
            { "id": "b", "type": "path", "points": [[0, 1], [5, 3]], "curved": false }
            """));
        Assert.Equal(PathShape.Curved, rig.Piece("a").GetComponent<WaypointPath>()!.Shape);
        Assert.Equal(PathShape.Linear, rig.Piece("b").GetComponent<WaypointPath>()!.Shape);
    }

    [Fact]
    public void A_passed_checkpoint_lights_up_green_and_cheers()
    {
        using var rig = new LevelRig(LevelRig.With("""{ "id": "cp", "type": "checkpoint", "x": 50, "marker": 0 }"""));
        var cp = rig.Piece("cp");
        var lights = cp.GetComponent<CheckpointLights>()!;
        rig.Runner.Frames(2);
        // Compared by reference: passing swaps in the one Passed material and does not recolour
        // the old one.
        Assert.All(lights.Arch, r => Assert.NotSame(lights.Passed, r.Material));
        Assert.False(lights.Burst!.ActiveSelf);

        // Stands in for the bike passing through; the frame after it gives the lights time to
        // follow.
        cp.GetComponent<M_Change>()!.CheckpointAnim();
        rig.Runner.Frames(1);
        Assert.All(lights.Arch, r => Assert.Same(lights.Passed, r.Material));
        var change = cp.GetComponent<M_Change>()!;
        // The marker changes along with the arch, to the material held by the component itself.
        Assert.Same(change.ChangeM, change.obj!.GetComponent<MeshRenderer>()!.Material);
        Assert.True(lights.Burst.ActiveSelf);
    }

    [Theory]
    [InlineData("island")]
    [InlineData("desert")]
    public void Switching_a_level_on_gives_the_scene_its_themes_light(string theme)
    {
        using var rig = new LevelRig(LevelRig.With(theme: theme), activate: false);
        var env = rig.Runner.Game.Scenes.Active.GetOrAddSystem<SceneEnvironment>();
        // Overwritten while the level is still asleep, so a match afterwards must come from
        // switching it on and not from building it.
        env.SunColor = Color.Black;
        rig.Root.SetActive(true);
        // The theme is applied to a bare environment for comparison, so a retuned theme needs no
        // new numbers here.
        var expected = new SceneEnvironment();
        LevelTheme.ApplyLight(expected, theme);
        Assert.Equal(expected.SunColor, env.SunColor);
        Assert.Equal(expected.FogDensity, env.FogDensity);
        Assert.NotEqual(LevelTheme.Sky("island"), LevelTheme.Sky("desert"));
    }

    [Fact]
    public void A_long_strip_is_drawn_in_chunks_that_run_forward_and_meet_end_to_end()
    {
        // Points a little past each chunk limit are where a cut once ran backwards.
        var profile = new List<Vector2> { new(-40, 0) };
        // Points every 0.5 m from -40 to 200 make 481 in all, and the sine keeps them from lying
        // on one straight line.
        for (var x = -39.5f; x <= 200f; x += 0.5f) profile.Add(new Vector2(x, MathF.Sin(x * 0.3f)));
        var chunks = TrackMeshes.Chunks(profile);
        // Without several chunks the checks on their joints would pass with nothing to compare.
        Assert.True(chunks.Count > 5);
        for (var i = 0; i < chunks.Count; i++)
        {
            // Strictly greater, so a repeated point inside a chunk fails as well as a backward
            // one.
            for (var k = 1; k < chunks[i].Length; k++) Assert.True(chunks[i][k].X > chunks[i][k - 1].X, $"chunk {i} runs back at point {k}");
            // The joint belongs to both chunks, and must be exactly the same point or a crack
            // would show between them.
            if (i > 0) Assert.Equal(chunks[i - 1][^1], chunks[i][0]);
        }
        // With the joints closed, matching first and last points mean that neither end of the
        // strip was cut off.
        Assert.Equal(profile[0], chunks[0][0]);
        Assert.Equal(profile[^1], chunks[^1][^1]);
    }

    [Theory]
    [InlineData("island")]
    [InlineData("desert")]
    public void A_five_kilometre_level_builds_and_its_sea_reaches_both_ends(string theme)
    {
        // Bumps every 25 m so the ground is a long profile, not one straight line.
        var points = string.Join(", ", Enumerable.Range(0, 201).Select(i => $"[{i * 25}, {(i % 2) * 0.5f}]"));
        var level = LevelFile.Parse($$"""
            { "name": "Long", "theme": "{{theme}}", "start": [0, 0], "pieces": [
                { "id": "ground", "type": "ground", "profile": [{{points}}] },
                { "id": "finish", "type": "finish", "x": 4990 } ] }
            """, "long.json");
        using var rig = new LevelRig(level);
        var renderers = LevelRig.All(rig.Root).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        // The lower bound catches an empty mesh, the upper one a long piece that was not split.
        Assert.All(renderers, r => Assert.InRange(r.Mesh!.VertexCount, 1, Mesh.MaxVertices));
        // Mesh bounds are local to their object, so they are moved to world space before they are
        // compared along the level.
        var water = renderers.Where(r => r.Material!.Shader == Shader.Water).Select(r => r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorld)).ToList();
        // Only the island must have a sea; the desert is here for the size and drawing checks.
        if (theme == "island")
        {
            Assert.True(water.Count > 1, "the sea comes in strips");
            // The ground runs from 0 to 5000, so the water has to reach more than 100 m beyond
            // each end.
            Assert.True(water.Min(b => b.Min.X) < -100 && water.Max(b => b.Max.X) > 5100, "the sea runs past both ends of the level");
        }
        // It draws, too: the static batches of the whole level are merged without a mesh outgrowing its limit.
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        Assert.NotNull(RenderWorld.Of(rig.Runner.Game).Prepare(1280, 720));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sea_covers_its_whole_strip_without_a_gap_however_its_far_columns_thin_out(bool thin)
    {
        // The waves move each vertex, so a vertex in the middle of another triangle's edge (or a
        // sliver left out) would open a crack the seabed shows through.
        using var run = new GameRunner();
        var strips = new List<Mesh>();
        run.Start(_ =>
        {
            var group = new GameObject("Sea");
            // 700 m: the last strip is narrower than the rest.
            IslandScenery.Sea(group, Material.CreateLit("Sea", Color.Blue), 0f, 700f, thin);
            strips.AddRange(LevelRig.All(group).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().Select(r => r.Mesh!));
        });
        // The loop below also relies on these coming in order of x, since it compares each strip
        // with the one before.
        Assert.Equal(4, strips.Count);
        var total = 0;
        for (var s = 0; s < strips.Count; s++)
        {
            var m = strips[s];
            var p = m.Positions;
            var ix = m.Indices;
            var box = m.Bounds;
            var area = 0.0;
            // Keyed by position and not by index, so two triangles with their own copies of a
            // corner still pair up.
            var edges = new Dictionary<(Vector3, Vector3), int>();
            for (var t = 0; t < ix.Length; t += 3)
            {
                Vector3 a = p[ix[t]], b = p[ix[t + 1]], c = p[ix[t + 2]];
                // The y of the cross product is twice the triangle's area seen from above:
                // positive when it faces up, zero when its corners lie on one line.
                var up = Vector3.Cross(b - a, c - a).Y;
                Assert.True(up > 0f, $"strip {s}, triangle {t / 3} faces down or is empty");
                area += up * 0.5;
                foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
                {
                    // Each inner edge is walked once each way, by the two triangles beside it.
                    var back = (v, u);
                    // The neighbour has already walked this edge the other way, so the two cancel
                    // out. What is left at the end has a triangle on one side only.
                    if (edges.Remove(back)) continue;
                    edges[(u, v)] = 1;
                }
            }
            var size = box.Size;
            // With no triangle facing down, the areas add up to the box only if nothing is missing
            // or laid double. The tolerance is relative, for rounding in the vertices.
            Assert.Equal(size.X * (double)size.Z, area, size.X * size.Z * 1e-5);
            foreach (var (u, v) in edges.Keys)
            {
                // Exact comparison works because the bounds come from these same vertices. A
                // vertex in the middle of a neighbour's edge leaves three unpaired edges, one long
                // and two short, and they fail here when they lie inside the strip.
                var onBorder = (u.X == v.X && (u.X == box.Min.X || u.X == box.Max.X)) || (u.Z == v.Z && (u.Z == box.Min.Z || u.Z == box.Max.Z));
                Assert.True(onBorder, $"strip {s}: edge {u} to {v} has a triangle on one side only");
            }
            if (s > 0)
            {
                // Neighbouring strips meet on the same vertices.
                var left = strips[s - 1].Positions.ToArray().Where(q => q.X == strips[s - 1].Bounds.Max.X).Select(q => q.Z).Order();
                var right = p.ToArray().Where(q => q.X == box.Min.X).Select(q => q.Z).Order();
                // As sorted lists of z, these differ as soon as one strip has a vertex on the seam
                // that the other lacks.
                Assert.Equal(left, right);
            }
            // Three indices make a triangle. Over the four strips the full grid comes to 77 × 2 ×
            // 40 = 6160, and the thinned one may keep at most 3696.
            total += ix.Length / 3;
        }
        // 77 columns; the full grid is two triangles a cell over 40 bands of rows (they thin out
        // already), and thinning the far columns too leaves little more than half of it.
        if (thin) Assert.InRange(total, 1, 77 * 2 * 40 * 6 / 10);
        else Assert.Equal(77 * 2 * 40, total);
    }
}
