/*
 * Loads each level scene from the menu and checks that the frame which builds the run is held back
 * from drawing. One more frame lets the camera and the distance bar update, after which drawing is
 * allowed and both must show sensible values.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;

namespace MotoFlip.Tests.Gameplay;

/// <summary>The first picture of a run, loaded from the menu.</summary>
public sealed class FirstFrameTests
{
    [Theory]
    [InlineData("GamePlay1")]
    [InlineData("GamePlay2")]
    public void No_frame_of_the_run_is_drawn_before_the_camera_and_distance_bar_have_had_their_first_update(string scene)
    {
        using var run = new GameRunner();
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        run.Start("MainMenu");
        run.Frames(2);
        run.Game.Scenes.Load(scene);
        Assert.True(run.Until(() => run.Game.Scenes.Active.Name == scene, 10), $"{scene} became active");

        // The frame that switched over built and woke the run, nothing more: it is not drawn.
        Assert.False(run.Game.ReadyToDraw);
        var camera = GamePlay.instance!.Cam!.Transform;
        // The position as built is kept so that the next frame can be shown to have moved the
        // camera.
        var built = camera.Position;

        run.Frames(1);
        Assert.True(run.Game.ReadyToDraw);
        var follow = camera.GameObject.GetComponent<SmoothFollow>()!;
        Assert.NotEqual(built, camera.Position);
        var target = BikeController.Instance!.CamPoint!.Position;
        var toTarget = Vector3.Normalize(target - follow.Transform.Position);
        // A dot product of 0.999 between unit vectors allows about 2.6 degrees off the line to the
        // bike.
        Assert.True(Vector3.Dot(follow.Transform.Forward, toTarget) > 0.999f, "the camera looks at the bike");
        Assert.InRange(Vector3.Distance(follow.Transform.Position, target), follow.distance * 0.9f, follow.distance * 1.6f);
        var bar = GamePlay.instance!.SliderDistance!;
        Assert.True(bar.MaxValue > 100, "the route is measured");
        // The bar starts full: its value lies within one unit of the measured route.
        Assert.InRange(bar.Value, bar.MaxValue - 1, bar.MaxValue);
    }
}
