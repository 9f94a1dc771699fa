using System.Diagnostics;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Scenes;

namespace MotoFlip.Bench;

/// <summary>
/// The best run's ghost, riding beside the autopilot on island 1 in the real gameplay scene: the
/// first ride leaves the ghost, then the level is ridden twice more, with the ghost and with it
/// switched off. The two rides are the same run (the ghost changes nothing), so the difference in
/// bytes allocated is the ghost's own, give or take the runtime's own few kilobytes of compiling
/// along the way; then the time and bytes of one ghost pose, measured alone. Exit code 1 if a
/// pose allocates.
/// </summary>
internal sealed class GhostBench : IBench
{
    public string Name => "ghost";
    public string About => "the best run's ghost beside the autopilot on island 1: bytes it allocates per frame (the goal is none) and µs per pose";

    public int Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("motoflip-ghost-bench-");
        try
        {
            Ride(data.FullName, ghostOff: false, out _, out _);
            Ride(data.FullName, ghostOff: true, out var plainBytes, out var frames);
            var ghost = Ride(data.FullName, ghostOff: false, out var ghostBytes, out var ghostFrames)!;
            var (poses, poseBytes) = Time(ghost);
            var extra = ghostBytes - plainBytes;
            Console.WriteLine($"ghost: {ghost.Tape.Parts} bodies over {ghost.Tape.Steps} steps; rides of {frames} and {ghostFrames} frames");
            Console.WriteLine($"  allocated {plainBytes} bytes riding without the ghost, {ghostBytes} with it: {(double)extra / Math.Max(1, ghostFrames):F2} bytes per frame for the ghost");
            Console.WriteLine($"  {poses:F2} µs and {poseBytes} bytes per ghost pose (20,000 poses)");
            return poseBytes > 0 ? 1 : 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Rides island 1 to the finish; the bytes allocated while riding (after the first frame) and the ghost that rode along.</summary>
    private static GhostRider? Ride(string dataDir, bool ghostOff, out long bytes, out int frames)
    {
        using var runner = new GameRunner(new GameSettings { DataDir = dataDir, EchoLogToConsole = false, Headless = true, Switches = [CommandLine.Autopilot] });
        SceneList.RegisterAll(runner.Game);
        runner.Game.Prefs.SetInt(Keys.Mode, 1);
        runner.Game.Prefs.SetInt(Keys.GhostOff, ghostOff ? 1 : 0);
        runner.Start(SceneList.GamePlay1);
        runner.Frames(2);
        var run = GamePlay.instance!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames = 0;
        while (!run.Completed && frames < 60 * 120)
        {
            runner.Game.Step(HeadlessHost.FrameTime);
            frames++;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return run.Ghost;
    }

    private static (double Micros, long Bytes) Time(GhostRider ghost)
    {
        const int n = 20_000;
        for (var i = 0; i < 1000; i++) ghost.Pose();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) ghost.Pose();
        return (watch.Elapsed.TotalMicroseconds / n, (GC.GetAllocatedBytesForCurrentThread() - before) / n);
    }
}
