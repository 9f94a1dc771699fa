using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Rendering;

/// <summary>When a drifting backdrop's last picture may be shown again instead of drawing the world.</summary>
public sealed class KeptPictureTests
{
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing, 50 ms later", true },
        { "the interval is up", false },
        { "the camera turned 3 degrees", false },
        { "the camera moved 30 cm", false },
        { "the camera drifted a degree and 10 cm", true },
        { "a box was hidden", false },
        { "a box got another material", false },
        { "a box moved", true },
        { "the window's size", false },
        { "the camera draws every frame", false },
    };

    private static void Turn(Camera cam, float degrees) =>
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * cam.Transform.Rotation;

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_picture_is_shown_again_only_while_the_camera_drifts_and_the_same_things_are_in_view(string change, bool shown)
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
            foreach (var x in new[] { -2f, 2f })
            {
                var b = new GameObject("Box");
                b.Transform.Position = new Vector3(x, 0, 0);
                box = b.AddComponent<MeshRenderer>();
                box.Mesh = Primitives.Box(Vector3.One);
                box.Material = grey;
            }
        });
        var world = RenderWorld.Of(run.Game);
        var kept = new KeptPicture();
        kept.Drawn(world.Prepare(960, 540)!, offscreen: true, 960, 540, 10f);
        var (w, now) = (960, 10.05f);
        switch (change)
        {
            case "the interval is up": now = 10.1f; break;
            case "the camera turned 3 degrees": Turn(cam, 3f); break;
            case "the camera moved 30 cm": cam.Transform.Position += new Vector3(0.3f, 0, 0); break;
            case "the camera drifted a degree and 10 cm": Turn(cam, 1f); cam.Transform.Position += new Vector3(0.1f, 0, 0); break;
            case "a box was hidden": box.GameObject.SetActive(false); break;
            case "a box got another material": box.Material = Material.CreateLit("Red", Color.Red); break;
            case "a box moved": box.Transform.Position += Vector3.UnitY * 0.2f; break;
            case "the window's size": w = 1280; break;
            case "the camera draws every frame": cam.RedrawInterval = 0f; break;
        }
        run.Frames(1);
        Assert.Equal(shown, kept.CanShow(world.Prepare(w, w * 9 / 16)!, w, w * 9 / 16, now));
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
        kept.Drawn(world.Prepare(960, 540)!, offscreen: false, 960, 540, 0f);
        Assert.False(kept.CanShow(world.Prepare(960, 540)!, 960, 540, 0.01f));
    }
}
