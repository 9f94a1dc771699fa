/*
 * Runs the first level of modes 1 and 2 with the throttle key held and watches the gate frame by
 * frame until it is switched off. The pose of the last frame in which it was active shows how far
 * and which way it fell; afterwards the posts must still stand and the bike must have got past.
 */
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Scenes;

namespace MotoFlip.Tests.Track;

/// <summary>The start gate of the shipped levels, with a player revving against it.</summary>
public sealed class StartGateTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_gate_falls_flat_away_from_the_bike_before_it_goes_and_its_posts_stay(int mode)
    {
        using var runner = new GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
        SceneList.RegisterAll(runner.Game);
        runner.Game.Prefs.SetInt("mode", mode);
        runner.Start(mode == 1 ? SceneList.GamePlay1 : SceneList.GamePlay2);
        runner.Frames(1);
        var levels = mode == 1 ? GamePlay.instance!.Mode1Levels : GamePlay.instance!.Mode2Levels;
        var gate = levels[0]!.GetComponent<LevelInfo>()!.Pieces["gate"];
        // The posts are looked up beside the gate, under the same parent, so they neither turn
        // with it nor vanish when it is switched off.
        var posts = gate.Transform.Parent!.Find(gate.Name + " posts")!.GameObject;
        var standing = gate.Transform.Up;
        runner.Game.Input.SetKey(Key.Right, true);

        var lowest = float.MaxValue;
        var tilt = 0f;
        while (gate.ActiveSelf && runner.Game.Time.Time < 3f)
        {
            runner.Frames(1);
            // Leaves tilt and lowest as measured in the last frame the gate was still there.
            if (!gate.ActiveSelf) break;
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN, hence the clamp.
            tilt = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(standing, gate.Transform.Up), -1f, 1f)) * 180f / MathF.PI;
            lowest = MathF.Min(lowest, gate.Transform.Up.X);
        }
        Assert.False(gate.ActiveSelf, "the gate goes as the level says");
        Assert.InRange(tilt, 80f, 91f); // it lay flat just before
        // Up.X grows as the top tips along +X, the way the bike rides; a fall towards the bike
        // would make it negative.
        Assert.True(lowest >= -0.01f, "it fell forward, away from the bike");
        Assert.True(posts.ActiveInHierarchy, "the posts stay");
        runner.Seconds(1.5);
        Assert.True(BikeController.Instance!.body.Position.X > gate.Transform.Position.X, "the bike rides on past the gate");
    }
}
