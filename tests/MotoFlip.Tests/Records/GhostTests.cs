/*
 * Checks the ghost of the best run at two levels. The tape tests build a small GhostTape by hand,
 * serialize it and parse it back, whole or damaged, without a game. The ride test lets the
 * autopilot finish the same level in successive games that share one data folder, so the ghost
 * left by the first ride is what the second one loads. That folder is made for each test and
 * deleted after it.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Hosting;
using MotoFlip.Records;
using MotoFlip.Tests.Gameplay;

namespace MotoFlip.Tests.Records;

/// <summary>The best run's ghost: kept as a tape of poses, refused whole when its file is bad, and riding beside the bike without touching the run.</summary>
public sealed class GhostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("motoflip-ghost-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Makes a tape whose poses tell where they belong: X is the step, Y the part, and the turn
    /// grows by 0.1 radian a step. Starting with room for one step makes longer tapes outgrow their
    /// first capacity.
    /// </summary>
    private static GhostTape Tape(int parts, int steps)
    {
        var tape = new GhostTape(parts, capacitySteps: 1);
        for (var s = 0; s < steps; s++)
            for (var p = 0; p < parts; p++) tape.Add(p, new Vector3(s, p, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.1f));
        return tape;
    }

    [Fact]
    public void A_tape_reads_back_pose_for_pose()
    {
        // Part and step both count from 0, so with 3 parts and 40 steps the position read below is
        // the very last pose; a slip in the order of parts and steps would show there.
        var back = GhostTape.Parse(Tape(3, 40).Serialize(), out var problem)!;
        Assert.Null(problem);
        Assert.Equal((3, 40), (back.Parts, back.Steps));
        Assert.Equal(new Vector3(39, 2, 0.5f), back.Position(39, 2));
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 3.9f), back.Rotation(39, 1));
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var good = Tape(2, 5).Serialize();
        // Each row damages its own clone of the good bytes, so one row's change can't leak into
        // another.
        byte[] With(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        return new()
        {
            { "empty", [], "not a ghost file" },
            { "foreign", "{\"version\": 1, \"levels\": {}}"u8.ToArray(), "not a ghost file" },
            { "other version", With(b => b[7] = 9), "a ghost of format 9" },
            { "cut short", good[..^9], "cut short or run on" },
            { "run on", [.. good, 0, 0, 0, 0], "cut short or run on" },
            { "trailer torn", With(b => b[^1] = 0x7F), "cut short or run on" },
            { "no bodies", With(b => b[8] = 0), "0 bodies over 5 steps is not a run" },
            { "not a number", With(b => BitConverter.GetBytes(float.NaN).CopyTo(b, 20)), "a pose that is not a number" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_ghost_file_is_refused_whole_with_a_clear_line(string what, byte[] bytes, string problem)
    {
        // The same bytes go through both entrances: Parse hands the problem back, while Load reads
        // them from disk and passes it to the log with the file's name.
        Assert.Null(GhostTape.Parse(bytes, out var said));
        Assert.StartsWith(problem, said, StringComparison.Ordinal);
        var path = Path.Combine(_dir, what + ".ghost");
        File.WriteAllBytes(path, bytes);
        var log = new List<string>();
        Assert.Null(GhostTape.Load(path, log.Add));
        // For an empty file only the refusal is checked, not what is logged; other bad files must
        // give exactly one line.
        if (bytes.Length > 0) Assert.Equal($"Ghost {what}.ghost is not ridden: {said}.", Assert.Single(log));
    }

    /// <summary>Rides to the finish, noting the bike's body and the ghost's frame as drawn at every frame.</summary>
    private static int ToTheFinish(ShippedRide ride, List<Vector3>? bike = null, List<Vector3>? ghost = null)
    {
        // The loop gives up after 60 * 90 = 5400 frames, so a ride that never finishes fails the
        // assertion below and doesn't hang the suite.
        var run = ride.Run;
        for (var f = 0; f < 60 * 90 && !run.Completed; f++)
        {
            ride.Game.Step(HeadlessHost.FrameTime);
            bike?.Add(BikeController.Instance!.body.Position);
            // Noted after the step, in the same frame as the bike, so equal indexes in the two
            // lists belong to the same moment as long as the ghost is there from the first frame.
            if (run.Ghost is { } g) ghost?.Add(g.Transform.GetChild(0).RenderMatrix.Translation);
        }
        Assert.True(run.Completed, "the autopilot finished");
        return run.RunCentis;
    }

    [Fact]
    public void The_best_run_rides_again_as_a_ghost_that_changes_nothing_and_can_be_switched_off()
    {
        int first;
        using (var ride = new ShippedRide(1, 0, 0, dataDir: _dir))
        {
            Assert.Null(ride.Run.Ghost); // no best run yet
            first = ToTheFinish(ride);
        }
        // Level index 0 of world 1 is named 1-1 in the file, as level numbers there count from 1.
        Assert.True(File.Exists(GhostTape.PathOf(_dir, "1-1")), "the best run left its ghost");

        using (var ride = new ShippedRide(1, 0, 0, dataDir: _dir))
        {
            Assert.NotNull(ride.Run.Ghost);
            List<Vector3> bike = [], ghost = [];
            Assert.Equal(first, ToTheFinish(ride, bike, ghost)); // the same run, ghost or none
            // The same run at the same run time: the ghost's frame is drawn where the bike's body is
            // (less than a step's travel apart, as the ghost is drawn between two steps).
            for (var f = 30; f < ghost.Count; f += 97)
                Assert.True(Vector3.Distance(bike[f], ghost[f]) < 0.5f, $"frame {f}: bike {bike[f]}, ghost {ghost[f]}");
            // Without colliders, inactive ones included, the ghost has nothing the bike could
            // touch.
            Assert.Empty(ride.Run.Ghost!.GameObject.GetComponentsInChildren<MotoFlip.Platform.Physics.Collider>(includeInactive: true));
            // The second ride takes exactly the same time, and a tie is not a new best.
            Assert.False(ride.Run.LastFinish!.NewBest);
        }

        // The ghost's file is still in the folder, so here its absence comes from the switch
        // alone.
        using (var ride = new ShippedRide(1, 0, 0, dataDir: _dir, ghostOff: true))
        {
            Assert.Null(ride.Run.Ghost);
        }
    }
}
