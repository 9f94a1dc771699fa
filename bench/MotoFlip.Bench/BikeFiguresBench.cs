/*
 * Prints one Markdown table row per bike, each figure coming from a short scripted ride. Every
 * ride builds its own Track, a headless game with a flat ground and one bike, so no speed or pose
 * carries over from one figure to the next. The rides hold and release keys through Track.Hold,
 * advance simulated time with the runner, and read the bike's body directly.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Physics;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Bench;

/// <summary>
/// The riding figures of each bike, measured with the real physics on a flat track through the
/// keys a player presses: the table in docs/bikes.md comes from here.
/// </summary>
internal sealed class BikeFiguresBench : IBench
{
    public string Name => "bikes";
    public string About => "each bike's riding figures on a flat track: top speed, pull-away, flip, wheelie, air hold, stopping, jump";

    public int Run(string[] args)
    {
        Console.WriteLine("| bike | mass | top speed | pull-away to 90% | a whole turn in the air | lean ↑ held from 8 m/s loops over after | turned on after letting go at full lean | stops from top speed (brake / brake + ↑) | jump |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        for (var i = 0; i < Bikes.Count; i++)
        {
            var make = Bikes.Make(i);
            var (pullAway, top) = PullAway(i);
            var (turn, letGo) = AirTurn(i);
            Console.WriteLine($"| {i} {make.Name} ({make.Style}) | {make.Mass:F1} kg | {top:F1} m/s | {pullAway:F2} s | {turn:F2} s | {LoopOut(i):F2} s | {letGo:F0}° | {Stop(i, false):F0} m / {Stop(i, true):F0} m | {Jump(i):F2} m |");
        }
        return 0;
    }

    /// <summary>
    /// Owns the runner, so each ride must dispose it; Bike is set while the scene is being built,
    /// before the constructor returns.
    /// </summary>
    private sealed class Track : IDisposable
    {
        public Track(int bike, float startHeight = 0f)
        {
            Runner = new GameRunner(new GameSettings { EchoLogToConsole = false, Headless = true });
            Runner.Start(_ =>
            {
                var ground = new GameObject("Ground") { Tag = Tags.Ground, Layer = PhysicsLayers.Ground };
                // Centred at y = -0.5 and 1 m thick, the ground has its top at y = 0; 600 m long
                // round x = 200, it runs from x = -100 to 500.
                ground.Transform.Position = new Vector3(200f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(600f, 1f, 6f);
                new GameObject("GamePlay").AddComponent<GamePlay>();
                var root = Bikes.Build(Bikes.Make(bike));
                root.Transform.Position = new Vector3(0f, startHeight, 0f);
                Bike = root.GetComponent<BikeController>()!;
            });
            Runner.Frames(1);
        }

        public GameRunner Runner { get; }
        public BikeController Bike { get; private set; } = null!;
        public float Time => Runner.Game.Time.Time;
        public float Speed => Bike.body.Velocity.X;
        /// <summary>
        /// Signed pitch: a reading of 350° becomes -10°, so small leans either way stay near zero.
        /// </summary>
        public float Pitch => Bike.Pitch > 180f ? Bike.Pitch - 360f : Bike.Pitch;
        public void Hold(Key key, bool held = true) => Runner.Game.Input.SetKey(key, held);
        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// Seconds is counted from the key press to 90% of the bike's stated top speed, or to the time
    /// limit if that is never reached. Top is the speed measured after three more seconds of
    /// throttle.
    /// </summary>
    private static (float Seconds, float Top) PullAway(int bike)
    {
        using var t = new Track(bike);
        t.Runner.Seconds(0.5);
        t.Hold(Key.Right);
        var from = t.Time;
        var top = Bikes.Make(bike).TopSpeed;
        t.Runner.Until(() => t.Speed >= 0.9f * top, 6);
        var seconds = t.Time - from;
        t.Runner.Seconds(3);
        return (seconds, t.Speed);
    }

    private static (float Turn, float LetGo) AirTurn(int bike)
    {
        float letGo;
        // First drop, from 80 m: spin up, release the key, and see how far the bike still turns in
        // half a second. Wrap keeps the answer within half a turn.
        using (var t = new Track(bike, 80f))
        {
            t.Runner.Seconds(0.2);
            t.Hold(Key.Up);
            t.Runner.Until(() => t.Bike.body.AngularVelocity.Z > 4f, 2);
            t.Hold(Key.Up, false);
            var from = t.Pitch;
            t.Runner.Seconds(0.5);
            letGo = Wrap(t.Pitch - from);
        }
        using (var t = new Track(bike, 80f))
        {
            t.Runner.Seconds(0.2);
            t.Hold(Key.Up);
            var start = t.Time;
            var turned = 0f;
            var last = t.Pitch;
            // Pitch jumps at ±180°, so the turn is summed from wrapped changes between checks:
            // 170° to -170° counts as +20°, not -340°. This holds while the bike turns less than
            // 180° between checks.
            t.Runner.Until(() =>
            {
                turned += Wrap(t.Pitch - last);
                last = t.Pitch;
                return turned >= 360f;
            }, 4);
            return (t.Time - start, letGo);
        }
    }

    private static float LoopOut(int bike)
    {
        using var t = new Track(bike);
        t.Runner.Seconds(0.3);
        t.Hold(Key.Right);
        t.Runner.Until(() => t.Speed >= 8f, 4);
        t.Hold(Key.Up);
        var from = t.Time;
        // NaN means the bike neither tipped past 95° nor crashed within the limit; a time would
        // wrongly suggest that it did.
        return t.Runner.Until(() => t.Pitch > 95f || BikeController.crash, 6) ? t.Time - from : float.NaN;
    }

    private static float Stop(int bike, bool leanBack)
    {
        using var t = new Track(bike);
        t.Hold(Key.Right);
        t.Runner.Seconds(4);
        t.Hold(Key.Right, false);
        t.Hold(Key.Left);
        // With leanBack false this merely releases a key that was not held, so both variants share
        // one path.
        t.Hold(Key.Up, leanBack);
        var from = t.Bike.body.Position.X;
        t.Runner.Until(() => t.Speed < 0.3f, 10);
        return t.Bike.body.Position.X - from;
    }

    private static float Jump(int bike)
    {
        using var t = new Track(bike);
        t.Runner.Seconds(1);
        // The lower wheel decides the height, so lifting one wheel alone does not count as a jump.
        float Lower() => MathF.Min(t.Bike.rearWheel.Position.Y, t.Bike.frontWheel.Position.Y);
        var rest = Lower();
        t.Bike.OnJumpClick();
        var highest = 0f;
        // 90 frames are 1.5 s of game, and the highest point within them is kept.
        for (var i = 0; i < 90; i++)
        {
            t.Runner.Frames(1);
            highest = MathF.Max(highest, Lower() - rest);
        }
        return highest;
    }

    /// <summary>
    /// Brings any angle into -180 up to but not including 180. Adding 540 keeps the value positive
    /// before the second remainder: -340 gives 200, then 20; 180 gives 0, then -180.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
