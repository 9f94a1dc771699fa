using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Packages;

/// <summary>How the path runs between its waypoints.</summary>
public enum PathShape
{
    /// <summary>Straight lines; the direction changes at each waypoint.</summary>
    Linear,
    /// <summary>A smooth curve through every waypoint (Catmull-Rom).</summary>
    Curved,
}

/// <summary>
/// A path laid out in a scene: an ordered list of waypoints that a <see cref="PathMover"/> follows.
/// The waypoints are the entries of <see cref="Points"/> (in this object's local space) or, when
/// that list is empty, the positions of this object's children in order (active or not, so a
/// designer can hide the markers). The mover reads them when a ride starts; moving a marker
/// during a ride does not bend the ride.
/// </summary>
public sealed class WaypointPath : Component
{
    /// <summary>Waypoints in this object's local space; empty means "use the children".</summary>
    public List<Vector3> Points { get; } = [];

    /// <summary>The path runs on from the last waypoint back to the first.</summary>
    public bool Closed { get; set; }

    public PathShape Shape { get; set; } = PathShape.Linear;

    public int WaypointCount => Points.Count > 0 ? Points.Count : Transform.ChildCount;

    /// <summary>World position of waypoint <paramref name="index"/>.</summary>
    public Vector3 GetWaypoint(int index) =>
        Points.Count > 0 ? Transform.TransformPoint(Points[index]) : Transform.GetChild(index).Position;

    /// <summary>Adds a waypoint given in world space (kept in local space).</summary>
    public void AddWorldPoint(Vector3 world) => Points.Add(Transform.InverseTransformPoint(world));
}

/// <summary>
/// A snapshot of a <see cref="WaypointPath"/> measured for travel by distance. Each segment is cut
/// into a fixed number of samples whose running lengths make a table; a distance is found in the
/// table by binary search. Waypoints fall exactly on sample boundaries, so the distance of each
/// waypoint is exact for straight paths and as exact as the sampling for curves. Buffers grow to
/// the largest path seen and are then reused: rebuilding for the next ride allocates nothing.
/// </summary>
internal sealed class PathGeometry
{
    private const int CurveSamples = 24;

    private Vector3[] _points = new Vector3[8];
    private float[] _cumulative = new float[9];
    private int _waypoints;
    private int _sub = 1;

    public int SegmentCount { get; private set; }
    public int WaypointCount => _waypoints;
    public bool Closed { get; private set; }
    public PathShape Shape { get; private set; }
    public float Length { get; private set; }

    /// <summary>Boundaries are the segment ends 0..SegmentCount; on a closed path the last is waypoint 0 again.</summary>
    public int BoundaryCount => SegmentCount + 1;

    public int WaypointOfBoundary(int boundary) => Closed && boundary == SegmentCount ? 0 : boundary;

    public float DistanceOfBoundary(int boundary) => _cumulative[boundary * _sub];

    /// <summary>Reads the path; returns an error text, or null when the path can be ridden.</summary>
    public string? Build(WaypointPath path)
    {
        var n = path.WaypointCount;
        if (n < 2) return $"path '{path.Name}' has {n} waypoint(s); it needs at least 2";
        if (_points.Length < n) _points = new Vector3[Math.Max(n, _points.Length * 2)];
        for (var i = 0; i < n; i++)
        {
            var p = path.GetWaypoint(i);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                return $"waypoint {i} of path '{path.Name}' is not a finite position";
            _points[i] = p;
        }
        _waypoints = n;
        Closed = path.Closed;
        Shape = path.Shape;
        SegmentCount = Closed ? n : n - 1;
        _sub = Shape == PathShape.Curved ? CurveSamples : 1;
        var samples = SegmentCount * _sub + 1;
        if (_cumulative.Length < samples) _cumulative = new float[Math.Max(samples, _cumulative.Length * 2)];

        _cumulative[0] = 0f;
        var prev = _points[0];
        var total = 0f;
        for (var j = 1; j < samples; j++)
        {
            var p = Sample(j);
            total += Vector3.Distance(prev, p);
            _cumulative[j] = total;
            prev = p;
        }
        Length = total;
        if (!(total > 1e-5f) || !float.IsFinite(total)) return $"path '{path.Name}' has no length";
        return null;
    }

    /// <summary>
    /// Position and direction (not normalised; zero on a degenerate stretch) at a distance along
    /// the path. At a waypoint the direction is that of the segment about to be travelled:
    /// the next one when going forwards, the previous one when going backwards.
    /// </summary>
    public void Evaluate(float distance, bool forwards, out Vector3 position, out Vector3 direction)
    {
        var last = SegmentCount * _sub;
        distance = Math.Clamp(distance, 0f, Length);
        // Sample interval j spans _cumulative[j].._cumulative[j + 1].
        int j;
        if (forwards)
        {
            // The last j with cumulative[j] <= distance, at most last - 1.
            int lo = 0, hi = last - 1;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) >> 1;
                if (_cumulative[mid] <= distance) lo = mid; else hi = mid - 1;
            }
            j = lo;
        }
        else
        {
            // The first j with cumulative[j + 1] >= distance.
            int lo = 0, hi = last - 1;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (_cumulative[mid + 1] >= distance) hi = mid; else lo = mid + 1;
            }
            j = lo;
        }
        var span = _cumulative[j + 1] - _cumulative[j];
        var frac = span > 0f ? Math.Clamp((distance - _cumulative[j]) / span, 0f, 1f) : 0f;
        var segment = j / _sub;
        var t = ((j % _sub) + frac) / _sub;
        Curve(segment, t, out position, out direction);
    }

    private Vector3 Sample(int j)
    {
        var segment = j / _sub;
        var t = (float)(j % _sub) / _sub;
        if (segment == SegmentCount) { segment--; t = 1f; }
        Curve(segment, t, out var p, out _);
        return p;
    }

    private Vector3 Point(int i)
    {
        if (Closed) return _points[((i % _waypoints) + _waypoints) % _waypoints];
        return _points[Math.Clamp(i, 0, _waypoints - 1)];
    }

    private void Curve(int segment, float t, out Vector3 position, out Vector3 direction)
    {
        var p1 = Point(segment);
        var p2 = Point(segment + 1);
        if (Shape == PathShape.Linear)
        {
            position = t >= 1f ? p2 : t <= 0f ? p1 : Vector3.Lerp(p1, p2, t);
            direction = p2 - p1;
            return;
        }
        // Open ends mirror their neighbour, so the curve leaves the first point (and reaches the
        // last) heading along the first (last) segment.
        var p0 = !Closed && segment == 0 ? 2f * p1 - p2 : Point(segment - 1);
        var p3 = !Closed && segment + 1 == _waypoints - 1 ? 2f * p2 - p1 : Point(segment + 2);
        if (t <= 0f) { position = p1; }
        else if (t >= 1f) { position = p2; }
        else
        {
            var t2 = t * t;
            var t3 = t2 * t;
            position = 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
        }
        direction = 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (3f * p1 - p0 - 3f * p2 + p3) * t * t);
    }
}
