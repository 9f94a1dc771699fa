using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Scenery;

/// <summary>
/// Geometry gathered per material while a piece or a stretch of scenery is made, then handed
/// out as one renderer per material under a parent. Keeps a palm of trunk, fronds and nuts to
/// three meshes however many parts it has.
/// </summary>
internal sealed class MeshSet
{
    private readonly List<(Material Material, MeshBuilder Builder)> _parts = [];

    public MeshBuilder this[Material material]
    {
        get
        {
            foreach (var (m, b) in _parts)
                if (m == material) return b;
            var nb = new MeshBuilder();
            _parts.Add((material, nb));
            return nb;
        }
    }

    public bool IsEmpty => _parts.All(p => p.Builder.VertexCount == 0);

    /// <summary>
    /// One child of <paramref name="parent"/> per material with geometry. Static renderers
    /// (track and scenery that never move) are merged with their neighbours when drawn.
    /// </summary>
    public List<MeshRenderer> Emit(GameObject parent, bool isStatic, bool castShadows = true, string name = "Mesh")
    {
        var made = new List<MeshRenderer>();
        foreach (var (material, builder) in _parts)
        {
            if (builder.VertexCount == 0) continue;
            // Very large sets are split so no mesh outgrows its 16-bit indices.
            foreach (var mesh in builder.ToMeshes($"{name} ({material.Name})"))
            {
                var o = new GameObject($"{name} ({material.Name})");
                o.Transform.SetParent(parent.Transform, false);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = material;
                r.IsStatic = isStatic;
                r.CastShadows = castShadows;
                made.Add(r);
            }
        }
        _parts.Clear();
        return made;
    }

    /// <summary>The first renderer's worth of geometry placed directly on <paramref name="target"/> (for parts that change material as one).</summary>
    public MeshRenderer EmitOn(GameObject target, Material material, bool isStatic, bool castShadows = true)
    {
        var r = target.AddComponent<MeshRenderer>();
        r.Mesh = this[material].ToMesh(target.Name);
        r.Material = material;
        r.IsStatic = isStatic;
        r.CastShadows = castShadows;
        _parts.RemoveAll(p => p.Material == material);
        return r;
    }
}

/// <summary>Small helpers for placing primitives in a <see cref="MeshBuilder"/>.</summary>
internal static class Put
{
    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    public static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    /// <summary>A rotation turning +y onto the direction from <paramref name="from"/> to <paramref name="to"/>, placed at their middle.</summary>
    public static Matrix4x4 Between(Vector3 from, Vector3 to)
    {
        var d = Vector3.Normalize(to - from);
        var axis = Vector3.Cross(Vector3.UnitY, d);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, d), -1f, 1f));
        var rot = axis.LengthSquared() < 1e-8f ? (d.Y < 0 ? Matrix4x4.CreateRotationZ(MathF.PI) : Matrix4x4.Identity) : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        return rot * Matrix4x4.CreateTranslation((from + to) * 0.5f);
    }

    /// <summary>A beam (box) from one point to another, <paramref name="thickness"/> square.</summary>
    public static void Beam(MeshBuilder b, Vector3 from, Vector3 to, float thickness, float depth = -1f, Matrix4x4? at = null)
    {
        var length = Vector3.Distance(from, to);
        b.AddBox(new Vector3(thickness, length, depth < 0 ? thickness : depth), Between(from, to) * (at ?? Matrix4x4.Identity));
    }

    /// <summary>A round rod from one point to another, the points under <paramref name="at"/>.</summary>
    public static void Rod(MeshBuilder b, Vector3 from, Vector3 to, float radius, int sides = 8, Matrix4x4? at = null) =>
        b.AddCylinder(radius, radius, Vector3.Distance(from, to), Between(from, to) * (at ?? Matrix4x4.Identity), sides, true);
}
