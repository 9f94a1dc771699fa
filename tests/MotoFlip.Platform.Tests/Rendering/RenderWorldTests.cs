/*
 * Checks how a game's scene becomes a prepared frame: choice of camera, projection, culling, draw
 * order, static batching, sky and fog, and clean-up when scenes change. The usual path is to fill
 * the scene in the runner's start callback with AddCamera and AddBox, fetch RenderWorld.Of for
 * that game, call Prepare with a window size and read the counts and item lists of the frame.
 * Batches and their counters are brought up to date by Prepare, so tests that move or hide a piece
 * call it again before looking. Prepare gives null when there is no active camera.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Rendering;

public sealed class RenderWorldTests
{
    /// <summary>
    /// Shared by the boxes that bring no mesh of their own, so expected triangle totals are plain
    /// multiples of its TriangleCount.
    /// </summary>
    private static readonly Mesh Cube = Primitives.Box(Vector3.One);

    private static Camera AddCamera(string name, Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        // Comes after the position, because the direction to the target depends on where the
        // camera stands.
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Called while a scene is being filled. A null mesh means the shared cube; tests that watch a
    /// mesh's own arrays pass one in, so that pieces do not share it.
    /// </summary>
    private static MeshRenderer AddBox(string name, Vector3 at, Material material, bool isStatic = false, Mesh? mesh = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Cube;
        r.Material = material;
        r.IsStatic = isStatic;
        return r;
    }

    [Fact]
    public void The_world_is_drawn_from_the_first_enabled_camera_and_none_means_no_world()
    {
        using var run = new GameRunner();
        Camera first = null!, second = null!;
        run.Start(_ =>
        {
            first = AddCamera("First", new Vector3(0, 0, 10), Vector3.Zero);
            second = AddCamera("Second", new Vector3(0, 0, -10), Vector3.Zero);
        });
        var world = RenderWorld.Of(run.Game);
        Assert.Same(first, world.ActiveCamera);
        Assert.Same(first, Camera.Main);
        // A camera can drop out in two ways, by its own Enabled flag or by its object being
        // inactive, and both are tried. The change shows at once, without a frame or a Prepare.
        first.Enabled = false;
        Assert.Same(second, world.ActiveCamera);
        second.GameObject.SetActive(false);
        Assert.Null(world.ActiveCamera);
        Assert.Null(world.Prepare(1280, 720));
    }

    [Fact]
    public void A_camera_looking_along_its_forward_sees_right_as_right_and_depth_as_gl_does()
    {
        using var run = new GameRunner();
        Camera cam = null!;
        // The gameplay view: from +z towards the bike riding to +x.
        run.Start(_ => cam = AddCamera("Chase", new Vector3(0, 0, 10), Vector3.Zero));
        // Viewport points run from 0 to 1 with the middle at 0.5, and Z is the distance in front
        // of the camera, here 10.
        var centre = cam.WorldToViewportPoint(Vector3.Zero);
        Assert.Equal(0.5f, centre.X, 3);
        Assert.Equal(0.5f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        var ahead = cam.WorldToViewportPoint(new Vector3(2, 1, 0));
        Assert.True(ahead.X > 0.5f, "+x (the way the bike rides) must be on the right of the screen");
        Assert.True(ahead.Y > 0.5f, "+y must be up");

        var proj = cam.ProjectionMatrix(16f / 9f);
        // View space looks down -Z, so the clip planes lie at minus their distances. After
        // dividing by W, near must land on -1 and far on 1. The perspective helpers in
        // System.Numerics map near to 0, so their matrix would fail here.
        var near = Vector4.Transform(new Vector4(0, 0, -cam.NearClipPlane, 1), proj);
        var far = Vector4.Transform(new Vector4(0, 0, -cam.FarClipPlane, 1), proj);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);

        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, ray.Direction) < 1e-4f);
    }

    /// <summary>
    /// Covers a zero size, a single pixel, a negative width and an extreme aspect ratio. A raw
    /// division by a height of 0 would put infinity or NaN into the projection, which the finite
    /// checks would catch.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(-5, 3)]
    [InlineData(100000, 1)]
    public void A_window_shrunk_to_almost_nothing_still_gives_a_sane_frame(int w, int h)
    {
        using var run = new GameRunner();
        var mat = Material.CreateLit("Grey", Color.Gray);
        run.Start(_ =>
        {
            AddCamera("Cam", new Vector3(0, 0, 10), Vector3.Zero);
            AddBox("Box", Vector3.Zero, mat);
        });
        var f = RenderWorld.Of(run.Game).Prepare(w, h)!;
        Assert.True(float.IsFinite(f.Projection.M11) && float.IsFinite(f.Projection.M22));
        Assert.True(f.Width >= 1 && f.Height >= 1);
    }

    [Fact]
    public void What_the_camera_cannot_see_is_not_drawn_but_may_still_cast_a_shadow()
    {
        using var run = new GameRunner();
        var mat = Material.CreateLit("Grey", Color.Gray);
        run.Start(_ =>
        {
            AddCamera("Cam", new Vector3(0, 2, 10), new Vector3(0, 0, 0));
            AddBox("In view", Vector3.Zero, mat);
            AddBox("Behind the camera", new Vector3(0, 2, 14), mat);
            AddBox("Far off to the side", new Vector3(400, 0, 0), mat);
        });
        var f = RenderWorld.Of(run.Game).Prepare(1280, 720)!;
        Assert.Equal(1, f.OpaqueCount);
        // The box at z = 14 is behind the camera at z = 10, and the one at x = 400 is far outside
        // the view.
        Assert.Equal(2, f.CulledCount);
        // The box just behind the camera is still inside the sun's shadow box.
        Assert.Equal(2, f.ShadowCasterCount);
    }

    [Theory]
    [InlineData(GraphicsQuality.High)]
    [InlineData(GraphicsQuality.Low)]
    public void Solids_are_grouped_by_material_or_at_low_drawn_nearest_first_and_see_through_things_back_to_front(GraphicsQuality quality)
    {
        using var run = new GameRunner();
        // Set before Prepare, which picks its sorting by quality.
        GraphicsSettings.Of(run.Game).RunOverride = quality;
        var red = Material.CreateLit("Red", Color.Red);
        var blue = Material.CreateLit("Blue", Color.Blue);
        var glass = Material.CreateLit("Glass", Color.White.WithAlpha(0.5f));
        glass.Blend = BlendMode.Transparent;
        run.Start(_ =>
        {
            AddCamera("Cam", new Vector3(0, 0, 20), Vector3.Zero);
            // X runs from -3 to 2, with red at -3, -1 and 1 and blue at -2, 0 and 2. From (0, 0,
            // 20) the nearest is x = 0, then the pairs at 1 and 2, and last -3, which gives the
            // order expected at low quality. These boxes share z = 0, so they differ in depth only
            // because it grows with sideways distance too.
            for (var i = 0; i < 6; i++) AddBox("Solid", new Vector3(i - 3, 0, 0), i % 2 == 0 ? red : blue);
            // Z goes 8, 3, -2, -7, so the panes are added nearest first and drawing back to front
            // has to reverse that order.
            for (var i = 0; i < 4; i++) AddBox("Glass", new Vector3(0, 1, 8 - 5 * i), glass);
        });
        var f = RenderWorld.Of(run.Game).Prepare(1280, 720)!;
        var opaque = f.Opaque.Items.Take(f.OpaqueCount).ToList();
        if (quality == GraphicsQuality.Low)
        {
            // The middle box first, then outwards in pairs as near as each other, each pair by material.
            Assert.Equal(opaque.Select(i => i.Depth).Order(), opaque.Select(i => i.Depth));
            Assert.Equal(["Blue", "Red", "Red", "Blue", "Blue", "Red"], opaque.Select(i => i.Material.Name));
        }
        else Assert.Equal(["Red", "Red", "Red", "Blue", "Blue", "Blue"], opaque.Select(i => i.Material.Name));
        // Only the first TransparentCount entries belong to this frame, so the array is cut to
        // that length before it is compared.
        var depths = f.Transparent.Items.Take(f.TransparentCount).Select(i => i.Depth).ToList();
        Assert.Equal(4, depths.Count);
        Assert.Equal(depths.OrderByDescending(d => d), depths);
    }

    [Fact]
    public void Static_pieces_merge_per_material_and_one_that_moves_is_drawn_on_its_own()
    {
        using var run = new GameRunner();
        var sand = Material.CreateLit("Sand", Color.FromHex("#F2D49B"));
        var wood = Material.CreateLit("Wood", Color.FromHex("#C98B4B"));
        var pieces = new List<MeshRenderer>();
        run.Start(_ =>
        {
            AddCamera("Cam", new Vector3(10, 5, 30), new Vector3(10, 0, 0));
            // Thirty sand and ten wood pieces make two batches, one per material, while the
            // triangle total stays that of forty cubes.
            for (var i = 0; i < 40; i++) pieces.Add(AddBox($"Strip {i}", new Vector3(i * 0.5f, 0, 0), i < 30 ? sand : wood, isStatic: true));
        });
        var world = RenderWorld.Of(run.Game);
        var f = world.Prepare(1280, 720)!;
        Assert.Equal(2, f.OpaqueCount);
        Assert.Equal(2, world.StaticBatchCount);
        Assert.Equal(40 * Cube.TriangleCount, f.TriangleCount);

        // Strip 3 moves and is drawn alone from then on; strip 5 is hidden and drops out. That
        // leaves 38 static and 1 dynamic, three draws (two batches and the mover) and 39 cubes'
        // worth of triangles.
        pieces[3].Transform.Position += Vector3.UnitY;
        pieces[5].GameObject.SetActive(false);
        f = world.Prepare(1280, 720)!;
        Assert.Equal(3, f.OpaqueCount);
        Assert.Equal(1, world.DynamicRendererCount);
        Assert.Equal(38, world.StaticRendererCount);
        Assert.Equal(39 * Cube.TriangleCount, f.TriangleCount);
        Assert.Single(run.Game.Log.Lines, l => l.Contains("'Strip 3' is marked static but moved", StringComparison.Ordinal));
        // A further Prepare must not repeat the warning, or a moved piece would fill the log frame
        // after frame.
        world.Prepare(1280, 720);
        Assert.Single(run.Game.Log.Lines, l => l.Contains("marked static", StringComparison.Ordinal));
    }

    /// <summary>A painted, textured piece: every attribute differs from vertex to vertex.</summary>
    internal static Mesh PaintedPiece(string name)
    {
        var b = new MeshBuilder();
        b.CurrentColor = new Color32(200, 120, 40, 255);
        b.AddBox(new Vector3(1f, 2f, 0.5f), Matrix4x4.CreateTranslation(0.3f, 1f, 0f), 0.5f);
        // The colour is state of the builder and applies to what is added next, so it has to
        // change before the sphere goes in.
        b.CurrentColor = new Color32(30, 160, 220, 255);
        b.AddSphere(0.4f, Matrix4x4.CreateTranslation(0f, 2.5f, 0f), 8, 6);
        return b.ToMesh(name);
    }

    /// <summary>
    /// Indices, uvs and colours must match exactly. Positions and normals get a small tolerance,
    /// because a piece read back from a batch has been through its world transform and the inverse;
    /// a dot product above 0.9999 allows less than one degree of turn.
    /// </summary>
    internal static void AssertSameGeometry(Mesh expected, Mesh actual, string what)
    {
        Assert.Equal(expected.Indices.ToArray(), actual.Indices.ToArray());
        Assert.Equal(expected.Uvs.ToArray(), actual.Uvs.ToArray());
        Assert.Equal(expected.Colors.ToArray(), actual.Colors.ToArray());
        for (var i = 0; i < expected.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(expected.Positions[i], actual.Positions[i]) < 1e-4f, $"{what}: vertex {i} at {actual.Positions[i]}, was {expected.Positions[i]}");
            Assert.True(Vector3.Dot(expected.Normals[i], actual.Normals[i]) > 0.9999f, $"{what}: normal {i} is {actual.Normals[i]}, was {expected.Normals[i]}");
        }
    }

    /// <summary>
    /// Pairs how a piece is placed with how it leaves its batch. Uneven scale and mirroring are the
    /// hard cases: normals do not transform like positions under the first, and the second reverses
    /// winding.
    /// </summary>
    public static TheoryData<string, string> Placements => new()
    {
        { "moved along", "switched off" },
        { "turned and scaled unevenly", "switched off" },
        { "mirrored", "switched off" },
        { "turned and scaled unevenly", "moved" },
        { "mirrored", "moved" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_merged_piece_lets_go_of_its_arrays_and_has_them_back_as_they_were_when_it_leaves_its_batch(string placement, string leaves)
    {
        using var run = new GameRunner();
        var world = RenderWorld.Of(run.Game);
        // Must be on before the first Prepare, since merging is the moment when the pieces give up
        // their arrays.
        world.MembersLetGo = true;
        var paint = Material.CreateLit("Paint", Color.White);
        var meshes = Enumerable.Range(0, 4).Select(i => PaintedPiece($"Piece {i}")).ToList();
        // Deep copies made before anything is merged, as the pieces' own arrays will be released
        // and rebuilt and could not serve as a reference.
        var copies = meshes.Select(m => new Mesh(m.Name, m.Positions.ToArray(), m.Normals.ToArray(), m.Uvs.ToArray(), m.Colors.ToArray(), m.Indices.ToArray())).ToList();
        var pieces = new List<MeshRenderer>();
        run.Start(_ =>
        {
            AddCamera("Cam", new Vector3(3, 2, 30), new Vector3(3, 0, 0));
            for (var i = 0; i < meshes.Count; i++)
            {
                var r = AddBox($"Piece {i}", new Vector3(i * 2f, 0, 0), paint, isStatic: true, mesh: meshes[i]);
                r.Transform.Rotation = placement == "moved along" ? Quaternion.Identity : Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f);
                // The negative X scale turns triangles inside out in the batch. Indices are later
                // compared exactly, so reading a piece back must also restore their original
                // order.
                r.Transform.LocalScale = placement switch { "mirrored" => new Vector3(-1f, 1.5f, 1f), "moved along" => Vector3.One, _ => new Vector3(2f, 0.5f, 1.25f) };
                pieces.Add(r);
            }
        });
        var triangles = meshes.Sum(m => m.TriangleCount);
        // This first Prepare builds the batch, and the pieces have released their arrays by the
        // time it returns.
        Assert.Equal(triangles, world.Prepare(1280, 720)!.TriangleCount);
        Assert.All(meshes, m => Assert.True(m.CpuCopyReleased, $"{m.Name} still holds its arrays"));

        // One piece leaves: the batch is made again from the others (read back out of the old
        // one), and the one that left holds its own geometry again.
        if (leaves == "moved") pieces[1].Transform.Position += Vector3.UnitY;
        else pieces[1].GameObject.SetActive(false);
        var f = world.Prepare(1280, 720)!;
        Assert.False(meshes[1].CpuCopyReleased);
        AssertSameGeometry(copies[1], meshes[1], $"{placement}, {leaves}");
        // A moved piece is still drawn, on its own, so the total holds. A hidden one takes its
        // triangles out of the frame.
        Assert.Equal(leaves == "moved" ? triangles : triangles - meshes[1].TriangleCount, f.TriangleCount);
        Assert.True(meshes[2].CpuCopyReleased, "a member of the batch made again lets go again");

        // Back again (switched on), or the others after the batch was made again: still as they were.
        if (leaves != "moved")
        {
            // Switching it on puts the piece back into a batch, so its arrays are released a
            // second time.
            pieces[1].GameObject.SetActive(true);
            Assert.Equal(triangles, world.Prepare(1280, 720)!.TriangleCount);
            Assert.True(meshes[1].CpuCopyReleased);
        }
        // Covers the pieces still in the batch as well: reading a released mesh has to yield its
        // geometry, even after the batch was rebuilt from data read out of an older one.
        for (var i = 0; i < meshes.Count; i++) AssertSameGeometry(copies[i], meshes[i], $"{placement}, {leaves}: piece {i} read after");
    }

    [Fact]
    public void The_pieces_of_a_scene_that_went_do_not_read_their_arrays_back()
    {
        using var run = new GameRunner();
        var world = RenderWorld.Of(run.Game);
        world.MembersLetGo = true;
        var paint = Material.CreateLit("Paint", Color.White);
        var piece = PaintedPiece("Piece");
        run.Game.Scenes.Register("Next", 50, _ => AddCamera("Cam 2", Vector3.UnitZ, Vector3.Zero));
        run.Start(_ =>
        {
            AddCamera("Cam", new Vector3(0, 0, 10), Vector3.Zero);
            AddBox("Piece", Vector3.Zero, paint, isStatic: true, mesh: piece);
        });
        world.Prepare(1280, 720);
        Assert.True(piece.CpuCopyReleased);
        run.Game.Scenes.Load("Next");
        // The new scene is in place after this frame, and the Prepare after it brings the batch
        // count to zero.
        run.Frames(1);
        world.Prepare(1280, 720);
        Assert.Equal(0, world.StaticBatchCount);
        // Restoring arrays is work for a piece that lives on by itself. When the whole scene goes,
        // the mesh must stay released.
        Assert.True(piece.CpuCopyReleased, "a scene's exit reads nothing back");
    }

    [Fact]
    public void A_batch_too_big_for_one_mesh_is_split()
    {
        using var run = new GameRunner();
        var sand = Material.CreateLit("Sand", Color.White);
        // A fine sphere, so that thirty copies of one material exceed Mesh.MaxVertices and cannot
        // share a single batch.
        var dense = Primitives.Sphere(0.5f, 64, 48);
        run.Start(_ =>
        {
            AddCamera("Cam", new Vector3(0, 5, 30), Vector3.Zero);
            for (var i = 0; i < 30; i++) AddBox("Ball", new Vector3(i * 0.3f, 0, 0), sand, isStatic: true, mesh: dense);
        });
        var world = RenderWorld.Of(run.Game);
        var f = world.Prepare(1280, 720)!;
        Assert.True(world.StaticBatchCount >= 2);
        // The split may neither lose nor repeat a piece, so the total is still that of thirty
        // spheres.
        Assert.Equal(30 * dense.TriangleCount, f.TriangleCount);
        foreach (var item in f.Opaque.Items.Take(f.OpaqueCount)) Assert.True(item.Mesh!.VertexCount <= Mesh.MaxVertices);
    }

    [Fact]
    public void The_sky_can_be_swapped_at_run_time_and_the_fog_follows_its_horizon()
    {
        using var run = new GameRunner();
        run.Start(s =>
        {
            s.GetOrAddSystem<SceneEnvironment>().Skybox = Skies.Make("Blue sky", "#5BC0F8", "#1E6FD9", "#A8E3F7", 0.35f, Color.White);
            AddCamera("Cam", new Vector3(0, 0, 10), Vector3.Zero);
        });
        var world = RenderWorld.Of(run.Game);
        var blue = world.Prepare(1280, 720)!;
        // No fog colour has been set, so it comes from the sky's horizon, the first colour given
        // to Skies.Make.
        Assert.Equal(Color.FromHex("#5BC0F8"), blue.FogColor);

        var desert = Skies.Make("Dusk sky", "#FFB46B", "#6A4C93", "#F2C38B", 0.2f, Color.White);
        // Nothing is reloaded: the next Prepare must pick up both the new sky and the fog colour
        // that goes with it.
        RenderSettings.Skybox = desert;
        var f = world.Prepare(1280, 720)!;
        Assert.Same(desert, f.Sky);
        Assert.Equal(Color.FromHex("#FFB46B"), f.FogColor);

        // A fog colour set by hand wins over the horizon, even though the dusk sky is still in
        // place.
        RenderSettings.FogColor = Color.Black;
        Assert.Equal(Color.Black, world.Prepare(1280, 720)!.FogColor);
        // A material that is not a sky is not drawn as one.
        RenderSettings.Skybox = Material.CreateLit("Paint", Color.Red);
        Assert.Null(world.Prepare(1280, 720)!.Sky);
    }

    [Fact]
    public void Renderers_leave_the_world_with_their_scene()
    {
        using var run = new GameRunner();
        var mat = Material.CreateLit("Grey", Color.Gray);
        run.Game.Scenes.Register("Next", 50, _ => AddCamera("Cam 2", Vector3.UnitZ, Vector3.Zero));
        run.Start(_ =>
        {
            AddCamera("Cam", new Vector3(0, 0, 10), Vector3.Zero);
            // Even numbers are static, which makes three static and two dynamic renderers.
            // Counting both kinds ensures that neither is left behind after the scene change.
            for (var i = 0; i < 5; i++) AddBox("Box", Vector3.Zero, mat, isStatic: i % 2 == 0);
        });
        var world = RenderWorld.Of(run.Game);
        // The renderers are counted before any Prepare, so they join the world when the scene
        // starts.
        Assert.Equal(5, world.DynamicRendererCount + world.StaticRendererCount);
        run.Game.Scenes.Load("Next");
        run.Frames(1);
        // Here too no Prepare runs in between: leaving the scene is itself enough to take the
        // renderers out of the world.
        Assert.Equal(0, world.DynamicRendererCount + world.StaticRendererCount);
        Assert.Equal("Cam 2", world.ActiveCamera!.Name);
    }
}
