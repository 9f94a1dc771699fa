using System.Numerics;

namespace MotoFlip.Platform.Core;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent, plus the
/// hierarchy itself (children are kept in order, so "child 0" means the first one added).
/// World values are cached and recomputed lazily when something above changes.
/// Conventions: right-handed, metres, y up; forward is local +z; Euler angles are degrees,
/// applied z, then x, then y, and read back in [0, 360).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Bumped on every change of this transform or one above it; lets caches notice moves.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// When set, drawing uses this world pose instead of the simulated one (physics bodies are drawn
    /// between their last two steps). Children are drawn relative to it.
    /// </summary>
    public bool HasRenderPose { get; private set; }
    internal Vector3 RenderPosition;
    internal Quaternion RenderRotation;

    public Transform GetChild(int index) => _children[index];

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public int SiblingIndex => Parent is null ? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0 : Parent._children.IndexOf(this);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant '{parent.GameObject.Name}'.");
        var pos = Position;
        var rot = Rotation;
        var oldActive = GameObject.ActiveInHierarchy;
        if (Parent is not null) Parent._children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (parent.GameObject.Scene != GameObject.Scene) GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else GameObject.Scene?.AddRoot(GameObject);
        MarkDirty();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
        }
        GameObject.OnHierarchyActiveMaybeChanged(oldActive);
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerFromQuaternion(_localRotation);
        set => LocalRotation = QuaternionFromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (Parent is null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerFromQuaternion(Rotation);
        set => Rotation = QuaternionFromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets position and rotation together (one dirty pass instead of two).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
            MarkDirty();
        }
        else
        {
            Rotation = rotation;
            Position = position;
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Physics writes the pose it wants drawn; cleared with <see cref="ClearRenderPose"/>.</summary>
    public void SetRenderPose(Vector3 position, Quaternion rotation)
    {
        HasRenderPose = true;
        RenderPosition = position;
        RenderRotation = rotation;
    }

    public void ClearRenderPose() => HasRenderPose = false;

    /// <summary>The world matrix used for drawing: the render pose of the nearest posed ancestor
    /// (or this transform) with the local offsets below it.</summary>
    public Matrix4x4 RenderMatrix
    {
        get
        {
            if (HasRenderPose)
                return Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(RenderRotation) * Matrix4x4.CreateTranslation(RenderPosition);
            if (Parent is null) return LocalToWorld;
            return LocalMatrix * Parent.RenderMatrix;
        }
    }

    private Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    private void MarkDirty()
    {
        Version++;
        if (_dirty && _children.Count == 0) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (Parent is null)
        {
            _world = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = LocalMatrix * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    // ---- rotation helpers -------------------------------------------------------------------

    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// <summary>Degrees applied z, then x, then y.</summary>
    public static Quaternion QuaternionFromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion QuaternionFromEuler(float x, float y, float z) => QuaternionFromEuler(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="QuaternionFromEuler(Vector3)"/>, each angle in [0, 360).</summary>
    public static Vector3 EulerFromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var r12 = 2f * (y * z - w * x);
        var sx = Math.Clamp(-r12, -1f, 1f);
        float ex, ey, ez;
        if (MathF.Abs(sx) > 0.99999f)
        {
            ex = MathF.Asin(sx);
            var r20 = 2f * (x * z - w * y);
            var r00 = 1f - 2f * (y * y + z * z);
            ey = MathF.Atan2(-r20, r00);
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(sx);
            var r02 = 2f * (x * z + w * y);
            var r22 = 1f - 2f * (x * x + y * y);
            var r10 = 2f * (x * y + w * z);
            var r11 = 1f - 2f * (x * x + z * z);
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        return new Vector3(Wrap360(ex * Deg), Wrap360(ey * Deg), Wrap360(ez * Deg));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>A rotation whose forward (+z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rotation matrix with columns r, u, f; System.Numerics stores rows, so place them as rows.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
