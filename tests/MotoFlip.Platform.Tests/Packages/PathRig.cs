/*
 * Builds a running scene for the PathMover tests and keeps a log of the mover's events. The
 * constructor creates path and rider inside the runner's start callback, then subscribes to the
 * mover. It starts no ride: a test calls StartMoving or sets PlayOnStart, advances time with
 * Seconds or Runner.Frames, and reads the lists.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Packages;

namespace MotoFlip.Platform.Tests.Packages;

/// <summary>A scene with one path (children as waypoints) and one object with a mover, recording what the mover reports.</summary>
internal sealed class PathRig : IDisposable
{
    public readonly GameRunner Runner = new();
    /// <summary>
    /// Path and Mover are filled in by the start callback, which has to run before Runner.Start
    /// returns, since the constructor uses Mover straight afterwards.
    /// </summary>
    public WaypointPath Path = null!;
    public PathMover Mover = null!;
    public readonly List<string> Events = [];
    public readonly List<(int Waypoint, double Time, Vector3 Position)> Reached = [];
    public readonly List<double> EndTimes = [];

    public PathRig(Vector3[] points, Action<PathMover>? setUp = null, bool closed = false, PathShape shape = PathShape.Linear)
    {
        Runner.Start(_ =>
        {
            Path = MakePath("Path", points, closed, shape);
            var rider = new GameObject("Rider");
            Mover = rider.AddComponent<PathMover>();
            Mover.Path = Path;
            // Runs after the path is assigned, so a test may change any setting, and before the
            // handlers below are attached.
            setUp?.Invoke(Mover);
        });
        Mover.WaypointReached += (m, i) =>
        {
            Events.Add($"w{i}");
            // The position is read inside the handler, so it is where the rider stood at the event
            // and not at the end of the frame.
            Reached.Add((i, Now, m.Transform.Position));
        };
        Mover.LoopCompleted += _ => Events.Add("loop");
        Mover.Released += _ => Events.Add("released");
        Mover.PathEnded += (_, p) =>
        {
            Events.Add("end:" + p.Name);
            EndTimes.Add(Now);
        };
    }

    public static WaypointPath MakePath(string name, Vector3[] points, bool closed = false, PathShape shape = PathShape.Linear)
    {
        var obj = new GameObject(name);
        var path = obj.AddComponent<WaypointPath>();
        path.Closed = closed;
        path.Shape = shape;
        for (var i = 0; i < points.Length; i++)
        {
            var marker = new GameObject($"{name}{i}");
            // Parenting without keeping the world pose and then setting the local position puts
            // the points in the path object's own space, in the order of the array.
            marker.Transform.SetParent(obj.Transform, false);
            marker.Transform.LocalPosition = points[i];
        }
        return path;
    }

    public Game Game => Runner.Game;
    public double Now => Game.Time.TimeD;
    public Vector3 Position => Mover.Transform.Position;

    public IEnumerable<string> Waypoints => Events.Where(e => e[0] == 'w');

    public void Seconds(double s, double dt = 0.02) => Runner.Seconds(s, dt);

    public void Dispose() => Runner.Dispose();
}
