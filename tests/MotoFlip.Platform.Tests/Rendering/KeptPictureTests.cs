/*
 * Records a prepared frame in a KeptPicture with Drawn, changes one thing in the scene or the
 * arguments, prepares the world again and checks which BackdropStep Next returns. Times are passed
 * in by hand as seconds, so the interval rules do not depend on the runner's clock. One test
 * leaves KeptPicture out and compares the light's matrix from RenderWorld before and after a small
 * camera drift, because a picture built slowly needs its shadows to hold still.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Rendering;

/// <summary>When a drifting backdrop's last picture may be shown again instead of drawing the world, and when the next is due.</summary>
public sealed class KeptPictureTests
{
    /// <summary>
    /// The first string is both the test's label and the key of the switch in the test below. A
    /// name without a case there changes nothing, as the first row relies on, so a renamed row must
    /// be renamed in both places. The second string is parsed back into a BackdropStep.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "nothing, 50 ms later", nameof(BackdropStep.Show) },
        { "the interval is up", nameof(BackdropStep.Build) },
        { "the next picture is under way", nameof(BackdropStep.Build) },
        { "the next is still under way at 0.3 s, the camera drifted 2 degrees", nameof(BackdropStep.Build) },
        { "the next is under way but the picture is 8 intervals old", nameof(BackdropStep.Redraw) },
        { "the camera turned 3 degrees", nameof(BackdropStep.Redraw) },
        { "the camera moved 30 cm", nameof(BackdropStep.Redraw) },
        { "the camera drifted a degree and 10 cm", nameof(BackdropStep.Show) },
        { "a box was hidden", nameof(BackdropStep.Redraw) },
        { "a box got another material", nameof(BackdropStep.Redraw) },
        { "a box moved", nameof(BackdropStep.Show) },
        { "a box passed in front of the other, drawn nearest first", nameof(BackdropStep.Show) },
        { "the window's size", nameof(BackdropStep.Redraw) },
        { "the camera draws every frame", nameof(BackdropStep.Redraw) },
    };

    /// <summary>
    /// The new turn is multiplied on the left, so it is applied after the present rotation and goes
    /// round the world's vertical axis, not the camera's tilted one.
    /// </summary>
    private static void Turn(Camera cam, float degrees) =>
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * cam.Transform.Rotation;

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_picture_stands_in_only_while_the_camera_drifts_and_the_same_things_are_in_view(string change, string step)
    {
        using var run = new GameRunner();
        Camera cam = null!;
        MeshRenderer box = null!;
        var grey = Material.CreateLit("Grey", Color.Gray);
        run.Start(_ =>
        {
            var go = new GameObject("Cam");
            go.Transform.Position = new Vector3(0, 1, 10);
            go.Transform.LookAt(Vector3.Zero);
            cam = go.AddComponent<Camera>();
            cam.RedrawInterval = 0.1f;
            // After the loop, box refers to the second one, at x = 2. The changes below act on it
            // alone and the other box stays as it was.
            foreach (var x in new[] { -2f, 2f })
            {
                var b = new GameObject("Box");
                b.Transform.Position = new Vector3(x, 0, 0);
                box = b.AddComponent<MeshRenderer>();
                box.Mesh = Primitives.Box(Vector3.One);
                box.Material = grey;
            }
        });
        // Only this case runs at Low quality. It is set before the first Prepare so that both
        // frames are prepared under the same setting.
        if (change.EndsWith("nearest first", StringComparison.Ordinal)) GraphicsSettings.Of(run.Game).RunOverride = GraphicsQuality.Low;
        var world = RenderWorld.Of(run.Game);
        var kept = new KeptPicture();
        // The picture is drawn at time 10 and offscreen, so it can be shown again. Ages below
        // count from 10, in intervals of 0.1 s.
        kept.Drawn(world.Prepare(960, 540)!, offscreen: true, 960, 540, 10f);
        // Unless a case says otherwise, half an interval has passed and no new picture is being
        // built.
        var (w, now, building) = (960, 10.05f, false);
        switch (change)
        {
            case "the interval is up": now = 10.1f; break;
            case "the next picture is under way": building = true; break;
            // With a build under way, three intervals of age and 2 degrees of drift are still
            // accepted. The 3 degrees tested below are not.
            case "the next is still under way at 0.3 s, the camera drifted 2 degrees": (now, building) = (10.3f, true); Turn(cam, 2f); break;
            // 10.8 - 10 is 0.8 s, or 8 intervals, which is too old to go on showing even though
            // the next picture is being built.
            case "the next is under way but the picture is 8 intervals old": (now, building) = (10.8f, true); break;
            case "the camera turned 3 degrees": Turn(cam, 3f); break;
            case "the camera moved 30 cm": cam.Transform.Position += new Vector3(0.3f, 0, 0); break;
            case "the camera drifted a degree and 10 cm": Turn(cam, 1f); cam.Transform.Position += new Vector3(0.1f, 0, 0); break;
            case "a box was hidden": box.GameObject.SetActive(false); break;
            case "a box got another material": box.Material = Material.CreateLit("Red", Color.Red); break;
            case "a box moved": box.Transform.Position += Vector3.UnitY * 0.2f; break;
            // Moves the box from z = 0 to z = 1, towards the camera at z = 10, so it becomes the
            // nearer of the two. The same things remain in view, and a mere change of order must
            // not force a redraw.
            case "a box passed in front of the other, drawn nearest first": box.Transform.Position += Vector3.UnitZ * 1f; break;
            // 1280 gives a height of 720, against 960 by 540 before. The shape is the same, so the
            // size alone has to trigger the redraw.
            case "the window's size": w = 1280; break;
            case "the camera draws every frame": cam.RedrawInterval = 0f; break;
        }
        run.Frames(1);
        Assert.Equal(Enum.Parse<BackdropStep>(step), kept.Next(world.Prepare(w, w * 9 / 16)!, w, w * 9 / 16, now, building));
    }

    /// <summary>
    /// Only a redraw interval above zero together with Low quality keeps the box still. The other
    /// two rows each take away one of these conditions and expect the matrix to change.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "Low", true)]
    [InlineData(0f, "Low", false)]
    [InlineData(0.1f, "High", false)]
    public void A_slow_backdrops_shadow_box_stands_still_while_its_camera_drifts(float interval, string quality, bool still)
    {
        using var run = new GameRunner();
        Camera cam = null!;
        run.Start(_ =>
        {
            var go = new GameObject("Cam");
            go.Transform.Position = new Vector3(0.3f, 1, 10);
            go.Transform.LookAt(Vector3.Zero);
            cam = go.AddComponent<Camera>();
            cam.RedrawInterval = interval;
            var b = new GameObject("Box");
            var box = b.AddComponent<MeshRenderer>();
            box.Mesh = Primitives.Box(Vector3.One);
            box.Material = Material.CreateLit("Grey", Color.Gray);
        });
        // Set before the first Prepare, so both matrices come from the same quality.
        GraphicsSettings.Of(run.Game).RunOverride = Enum.Parse<GraphicsQuality>(quality);
        var world = RenderWorld.Of(run.Game);
        var before = world.Prepare(960, 540)!.LightViewProjection;
        // A second of the menu's sway: a fraction of a degree and a few centimetres.
        Turn(cam, 0.4f);
        cam.Transform.Position += new Vector3(0.05f, 0.01f, 0);
        run.Frames(1);
        // The matrices are compared exactly: even a tiny shift of the box counts as movement.
        Assert.Equal(still, before == world.Prepare(960, 540)!.LightViewProjection);
    }

    [Fact]
    public void A_picture_drawn_straight_to_the_window_is_never_shown_again()
    {
        using var run = new GameRunner();
        run.Start(_ =>
        {
            var go = new GameObject("Cam");
            go.AddComponent<Camera>().RedrawInterval = 1f;
        });
        var world = RenderWorld.Of(run.Game);
        var kept = new KeptPicture();
        // The second frame comes 0.01 s later, far inside the 1 s interval, with the same view and
        // size. Only offscreen being false can be the reason for the redraw.
        kept.Drawn(world.Prepare(960, 540)!, offscreen: false, 960, 540, 0f);
        Assert.Equal(BackdropStep.Redraw, kept.Next(world.Prepare(960, 540)!, 960, 540, 0.01f, building: false));
    }
}
