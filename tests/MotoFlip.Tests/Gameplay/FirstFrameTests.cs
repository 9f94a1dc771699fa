using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;

namespace MotoFlip.Tests.Gameplay;

/// <summary>The first picture of a run, reached the way a player reaches it: from the menu.</summary>
public sealed class FirstFrameTests
{
    [Theory]
    [InlineData("IslandButton", "GamePlay1")]
    [InlineData("DesertButton", "GamePlay2")]
    public void No_frame_of_the_run_is_drawn_before_the_camera_and_distance_bar_have_had_their_first_update(string button, string scene)
    {
        using var run = new GameRunner();
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        run.Start("MainMenu");
        // Play, the world, the garage's select button (the bike for it), then its first level.
        run.Game.InputSources.Add(InputScript.Parse(["0.1 tap PlayButton", $"0.4 tap {button}", "0.8 tap Sel_BikeButton", "1.2 tap LevelsButton", "1.6 tap Level1"]));
        Assert.True(run.Until(() => run.Game.Scenes.Active.Name == scene, 15), $"{scene} became active");

        // The frame that switched over built and woke the run, nothing more: it is not drawn.
        Assert.False(run.Game.ReadyToDraw);
        var camera = GamePlay.instance!.Cam!.Transform;
        var built = camera.Position;

        run.Frames(1);
        Assert.True(run.Game.ReadyToDraw);
        var follow = camera.GameObject.GetComponent<SmoothFollow>()!;
        Assert.NotEqual(built, camera.Position);
        var target = BikeController.Instance!.CamPoint!.Position;
        var toTarget = Vector3.Normalize(target - follow.Transform.Position);
        Assert.True(Vector3.Dot(follow.Transform.Forward, toTarget) > 0.999f, "the camera looks at the bike");
        Assert.InRange(Vector3.Distance(follow.Transform.Position, target), follow.distance * 0.9f, follow.distance * 1.6f);
        var bar = GamePlay.instance!.SliderDistance!;
        Assert.True(bar.MaxValue > 100, "the route is measured");
        Assert.InRange(bar.Value, bar.MaxValue - 1, bar.MaxValue);
    }
}
