/*
 * Holds collider settings in local units and turns them into Jitter shapes on demand. A setter
 * checks the new value, keeps the old one if it is refused, and otherwise stores it and calls
 * ShapeChanged. BuildShapes reads the stored fields, applies the scale, offset and rotation of the
 * given placement and appends the result to the caller's list. Primitives and hulls go through
 * ShapeFactory.Place, while a mesh bakes its placement into the vertices and adds one shape per
 * triangle. The shapes added all carry their collider through IOwnedShape. Hulls and meshes start
 * empty, so their BuildShapes throws until usable data has been set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MotoFlip.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full lengths, in local units) around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // NaN compares false with 0, so the finiteness test has to catch it. A side of exactly
            // 0 is accepted here and only thickened when the shape is built.
            if (!PhysicsMath.IsFinite(value) || value.X < 0 || value.Y < 0 || value.Z < 0)
            {
                PhysicsErrors.Refuse(this, $"box size must be finite and not negative, got {value}; kept {_size}");
                return;
            }
            _size = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!PhysicsErrors.CheckFinite(this, value, "box centre")) return;
            _center = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement place, List<RigidBodyShape> into)
    {
        // Scale applies per axis: size (2, 1, 0) at scale (1, 3, 1) gives (2, 3, 0). AtLeast comes
        // after the scaling, so a side flattened by either the size or the scale does not reach
        // Jitter as an empty extent.
        var size = PhysicsMath.AtLeast(_size * place.Scale);
        into.Add(ShapeFactory.Place(this, new OwnedBox(this, size.ToJ()), place.Point(_center), place.Rotation));
    }
}

/// <summary>A sphere; a scaled object scales the radius by its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "sphere radius", _radius)) return;
            _radius = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!PhysicsErrors.CheckFinite(this, value, "sphere centre")) return;
            _center = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement place, List<RigidBodyShape> into)
    {
        var s = place.Scale;
        // A sphere cannot be stretched, so one factor must serve all three axes: radius 0.5 at
        // scale (1, 2, 3) becomes 1.5.
        var r = PhysicsMath.AtLeast(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        into.Add(ShapeFactory.Place(this, new OwnedSphere(this, r), place.Point(_center), place.Rotation));
    }
}

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> with round ends, <see cref="Height"/> long in
/// total (ends included), along local x, y or z (<see cref="Direction"/> 0, 1 or 2).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "capsule radius", _radius)) return;
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            // Height is checked on its own, not against the radius, so the two can be set in
            // either order. A height shorter than the two round ends is dealt with in BuildShapes.
            if (!PhysicsErrors.CheckSize(this, value, "capsule height", _height)) return;
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The capsule's axis: 0 = local x, 1 = local y, 2 = local z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            // BuildShapes and AxisFromY both treat anything other than 0 and 2 as y, so a bad
            // value let through here would silently give an upright capsule.
            if (value is < 0 or > 2)
            {
                PhysicsErrors.Refuse(this, $"capsule direction must be 0 (x), 1 (y) or 2 (z), got {value}; kept {_direction}");
                return;
            }
            _direction = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!PhysicsErrors.CheckFinite(this, value, "capsule centre")) return;
            _center = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement place, List<RigidBodyShape> into)
    {
        var s = place.Scale;
        // The scale on the capsule's own axis stretches its height; the larger of the other two
        // widens it, since the cross-section must stay round. Direction 0 at scale (2, 1, 3) gives
        // along 2 and across 3.
        var (along, across) = _direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = PhysicsMath.AtLeast(_radius * across);
        // Height includes both round ends, but Jitter wants only the straight part between them:
        // height 2 with radius 0.5 leaves 1. Height 0.8 with the same radius would give -0.2, so
        // it is held at 0 and the shape becomes a sphere of diameter 1, taller than the height
        // asked for. The radius used is the scaled, floored one, so r must be computed first.
        var length = MathF.Max(0f, _height * along - 2f * r);
        // The right-hand quaternion acts first: the y-aligned primitive is turned onto its axis,
        // then the placement turns the result. Swapping the factors would tilt a capsule along x
        // or z wrongly whenever the placement is rotated.
        var rotation = place.Rotation * ShapeFactory.AxisFromY(_direction);
        into.Add(ShapeFactory.Place(this, new OwnedCapsule(this, r, length), place.Point(_center), rotation));
    }
}

/// <summary>A cylinder along local y, <see cref="Height"/> long. Wheels should be spheres: cylinders bounce on boxes.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "cylinder radius", _radius)) return;
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "cylinder height", _height)) return;
            _height = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!PhysicsErrors.CheckFinite(this, value, "cylinder centre")) return;
            _center = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement place, List<RigidBodyShape> into)
    {
        var s = place.Scale;
        var r = PhysicsMath.AtLeast(_radius * MathF.Max(s.X, s.Z));
        var h = PhysicsMath.AtLeast(_height * s.Y);
        // Height comes before radius here, whereas the capsule takes its radius first. Both are
        // floats, so the compiler would not notice a swap.
        into.Add(ShapeFactory.Place(this, new OwnedCylinder(this, h, r), place.Point(_center), place.Rotation));
    }
}

/// <summary>The convex hull of <see cref="Points"/> (local space; interior points are allowed).</summary>
public sealed class ConvexHullCollider : Collider
{
    /// <summary>
    /// Either empty or at least four finite points, because the setter replaces the array only
    /// after every check has passed.
    /// </summary>
    private Vector3[] _points = [];

    /// <summary>At least four points that span a volume. The array is copied.</summary>
    public IReadOnlyList<Vector3> Points
    {
        get => _points;
        set
        {
            if (value is null || value.Count < 4)
            {
                PhysicsErrors.Refuse(this, $"a convex hull needs at least 4 points, got {value?.Count ?? 0}; kept {_points.Length}");
                return;
            }
            foreach (var p in value)
            {
                if (!PhysicsMath.IsFinite(p))
                {
                    PhysicsErrors.Refuse(this, $"convex hull point {p} is not a finite number; points kept");
                    return;
                }
            }
            _points = [.. value];
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement place, List<RigidBodyShape> into)
    {
        // Reached when Points was never successfully set, as the setter accepts no shorter list.
        if (_points.Length < 4) throw new InvalidOperationException("it has no points (set Points to at least 4)");
        var scaled = new JVector[_points.Length];
        // Only the scale is baked into the points; offset and rotation are left to Place. There is
        // no centre to add, so the placement's own offset is used.
        for (var i = 0; i < _points.Length; i++) scaled[i] = (_points[i] * place.Scale).ToJ();
        into.Add(ShapeFactory.Place(this, new OwnedPointCloud(this, scaled), place.Offset, place.Rotation));
    }
}

/// <summary>
/// A static triangle mesh (ground, ramps): <see cref="Vertices"/> in local space and
/// <see cref="Indices"/>, three per triangle. A mesh collider under a <see cref="Rigidbody"/> is
/// refused: only convex shapes can move.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>
    /// Vertices and indices can be set one after the other, so they may disagree for a while.
    /// BuildShapes checks them against each other before use.
    /// </summary>
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public MeshCollider() => StaticOnly = true;

    /// <summary>Vertices in local space (copied). Set <see cref="Indices"/> too, or use <see cref="SetMesh"/>.</summary>
    public IReadOnlyList<Vector3> Vertices
    {
        get => _vertices;
        set
        {
            if (!ValidVertices(value)) return;
            _vertices = [.. value];
            ShapeChanged();
        }
    }

    /// <summary>Three vertex indices per triangle (copied).</summary>
    public IReadOnlyList<int> Indices
    {
        get => _indices;
        set
        {
            // The vertices may not be set yet, so no real upper bound is known. Passing
            // int.MaxValue leaves the negative check in force and postpones the range check to
            // BuildShapes.
            if (!ValidIndices(value, int.MaxValue)) return;
            _indices = [.. value];
            ShapeChanged();
        }
    }

    /// <summary>Sets vertices and indices together; indices must name existing vertices.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        // The order matters: ValidVertices rejects null before vertices.Count is read. Both lists
        // pass before either is stored, so a refusal leaves the old mesh whole, and a success
        // signals one change rather than two.
        if (!ValidVertices(vertices) || !ValidIndices(indices, vertices.Count)) return;
        _vertices = [.. vertices];
        _indices = [.. indices];
        ShapeChanged();
    }

    private bool ValidVertices(IReadOnlyList<Vector3>? vertices)
    {
        if (vertices is null)
        {
            PhysicsErrors.Refuse(this, "mesh vertices are missing; mesh kept");
            return false;
        }
        foreach (var v in vertices)
        {
            if (PhysicsMath.IsFinite(v)) continue;
            PhysicsErrors.Refuse(this, $"mesh vertex {v} is not a finite number; mesh kept");
            return false;
        }
        return true;
    }

    private bool ValidIndices(IReadOnlyList<int>? indices, int vertexCount)
    {
        // The zero test is needed because 0 % 3 is 0 and an empty list would otherwise pass. Seven
        // indices leave a remainder of 1 and are refused.
        if (indices is null || indices.Count == 0 || indices.Count % 3 != 0)
        {
            PhysicsErrors.Refuse(this, $"a mesh needs indices in threes, got {indices?.Count ?? 0}; mesh kept");
            return false;
        }
        foreach (var i in indices)
        {
            if (i >= 0 && i < vertexCount) continue;
            PhysicsErrors.Refuse(this, $"mesh index {i} does not name one of the vertices; mesh kept");
            return false;
        }
        return true;
    }

    internal override void BuildShapes(in ShapePlacement place, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) throw new InvalidOperationException("it has no triangles (set Vertices and Indices)");
        // Needed because the separate setters never compare the two arrays; replacing the vertices
        // with a shorter list can strand old indices. Negative ones were already refused when set.
        foreach (var i in _indices)
            if (i >= _vertices.Length) throw new InvalidOperationException($"index {i} is outside its {_vertices.Length} vertices");
        var placed = new JVector[_vertices.Length];
        // The whole placement goes into the vertices, as the triangles are added without passing
        // through Place.
        for (var i = 0; i < _vertices.Length; i++) placed[i] = place.Point(_vertices[i]).ToJ();
        var mesh = new TriangleMesh(placed, _indices, ignoreDegenerated: true);
        // Count the triangles the mesh kept, not _indices.Length / 3, because degenerate ones are
        // dropped: 12 indices with one flat triangle yield 3 shapes, not 4.
        var count = mesh.Indices.Length;
        if (count == 0) throw new InvalidOperationException("every triangle of its mesh is degenerate");
        for (var i = 0; i < count; i++) into.Add(new OwnedTriangle(this, mesh, i));
    }
}

/// <summary>Builds Jitter shapes that remember their collider.</summary>
internal static class ShapeFactory
{
    /// <summary>Jitter refuses empty shapes; anything thinner than this is made this thick.</summary>
    public const float MinSize = 1e-3f;

    /// <summary>
    /// A turn of -90 degrees about z carries +y to +x; below, +90 degrees about x carries +y to +z.
    /// </summary>
    private static readonly Quaternion XFromY = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion ZFromY = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>The rotation that turns a y-aligned primitive to local x (0), y (1) or z (2).</summary>
    public static Quaternion AxisFromY(int direction) => direction switch
    {
        0 => XFromY,
        2 => ZFromY,
        _ => Quaternion.Identity,
    };

    /// <summary>The primitive as it is when it sits at the body's origin, else wrapped with its offset and rotation.</summary>
    public static RigidBodyShape Place(Collider owner, RigidBodyShape primitive, Vector3 offset, Quaternion rotation)
    {
        // The limit is on the squared length, so offsets shorter than 1e-6 count as zero. The bare
        // primitive already knows its collider, so skipping the wrapper loses nothing.
        if (offset.LengthSquared() < 1e-12f && PhysicsMath.IsIdentity(rotation)) return primitive;
        var translation = offset.ToJ();
        // Normalised first because a quaternion that is not of unit length would give a matrix
        // that is not a pure rotation.
        var linear = JMatrix.CreateFromQuaternion(Quaternion.Normalize(rotation).ToJ());
        // The wrapper is what ends up in the list, so it needs the owner itself; the collider held
        // by the inner primitive is not visible through it.
        return new OwnedTransformed(owner, primitive, translation, linear);
    }
}

/// <summary>A Jitter shape that knows the collider it was made for (filters and events need it).</summary>
internal interface IOwnedShape
{
    Collider Collider { get; }
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Collider { get; } = owner;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Collider { get; } = owner;
}

/// <summary>
/// The length is the straight part only, without the round ends.
/// </summary>
internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Collider { get; } = owner;
}

internal sealed class OwnedCylinder(Collider owner, float height, float radius) : CylinderShape(height, radius), IOwnedShape
{
    public Collider Collider { get; } = owner;
}

internal sealed class OwnedPointCloud(Collider owner, JVector[] points) : PointCloudShape(points), IOwnedShape
{
    public Collider Collider { get; } = owner;
}

/// <summary>
/// All triangles of a collider share one TriangleMesh; index picks the triangle and must be below
/// mesh.Indices.Length.
/// </summary>
internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Collider { get; } = owner;
}

internal sealed class OwnedTransformed(Collider owner, RigidBodyShape shape, JVector translation, JMatrix linear)
    : TransformedShape(shape, translation, linear), IOwnedShape
{
    public Collider Collider { get; } = owner;
}
