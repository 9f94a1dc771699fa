using System.Numerics;

namespace MotoFlip.Platform.Rendering;

/// <summary>
/// Merges static renderers that share a material and a patch of ground (cells of
/// <see cref="CellSize"/> metres, so batches still fall out of view) into a few large meshes.
/// A group is rebuilt only when one of its members comes, goes or changes mesh or material; a
/// member that moves is taken out and drawn on its own from then on.
/// </summary>
internal sealed class StaticBatcher(RenderWorld world)
{
    public const float CellSize = 48f;

    internal sealed class Group(Material material, int cellX, int cellZ)
    {
        public readonly Material Material = material;
        public readonly int CellX = cellX;
        public readonly int CellZ = cellZ;
        public readonly List<MeshRenderer> Members = [];
        public readonly List<Mesh> Meshes = [];
        // Where each member lies in the meshes above, in the order they were merged.
        public readonly List<Slice> Slices = [];
        public bool Dirty = true;
        public bool CastShadows = true;
    }

    private readonly Dictionary<(int, int, int), Group> _byKey = [];
    private readonly List<Group> _groups = [];
    private readonly List<MeshRenderer> _members = [];
    private readonly List<MeshRenderer> _moved = [];

    // A list, not an interface, so walking it each frame allocates no enumerator.
    public List<Group> Groups => _groups;
    public int MemberCount => _members.Count;
    public int MeshCount
    {
        get
        {
            var n = 0;
            foreach (var g in _groups) n += g.Meshes.Count;
            return n;
        }
    }

    public bool Contains(MeshRenderer r) => r.BatchGroup is not null || _members.Contains(r);

    public void Add(MeshRenderer r)
    {
        if (_members.Contains(r)) return;
        _members.Add(r);
        r.BatchedTransformVersion = r.Transform.Version;
        r.BatchedMeshVersion = r.Mesh?.Version ?? 0;
        if (r.Mesh is null || r.Material is null) return;
        var center = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorld).Center;
        var key = (r.Material.Id, (int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
        if (!_byKey.TryGetValue(key, out var g))
        {
            g = new Group(r.Material, key.Item2, key.Item3);
            _byKey[key] = g;
            _groups.Add(g);
        }
        g.Members.Add(r);
        g.Dirty = true;
        r.BatchGroup = g;
    }

    public void Remove(MeshRenderer r)
    {
        _members.Remove(r);
        var g = r.BatchGroup;
        r.BatchGroup = null;
        if (g is null) return;
        g.Members.Remove(r);
        g.Dirty = true;
    }

    /// <summary>Before a frame is drawn: notices moved members and rebuilds the groups that changed.</summary>
    public void Update()
    {
        for (var i = 0; i < _members.Count; i++)
        {
            var r = _members[i];
            if (r.Transform.Version != r.BatchedTransformVersion) _moved.Add(r);
            else if (r.Mesh is { } m && m.Version != r.BatchedMeshVersion && r.BatchGroup is { } g)
            {
                r.BatchedMeshVersion = m.Version;
                g.Dirty = true;
            }
        }
        if (_moved.Count > 0)
        {
            var first = _moved[0];
            world.Game.Log.Info(_moved.Count == 1
                ? $"'{first.GameObject.Name}' is marked static but moved: it is drawn on its own from now on."
                : $"'{first.GameObject.Name}' and {_moved.Count - 1} more marked static moved: they are drawn on their own from now on.");
            foreach (var r in _moved)
            {
                Remove(r);
                r.Demoted = true;
                world.AddDynamic(r);
            }
            _moved.Clear();
        }
        // One builder for all the groups rebuilt now (a scene's first frame builds them all), let go after.
        MeshBuilder? builder = null;
        for (var i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            if (!g.Dirty) continue;
            Rebuild(g, builder ??= new MeshBuilder());
            if (g.Members.Count == 0)
            {
                _groups.RemoveAt(i);
                _byKey.Remove((g.Material.Id, g.CellX, g.CellZ));
            }
        }
    }

    private void Rebuild(Group g, MeshBuilder builder)
    {
        var old = g.Slices.Count > 0 ? new List<Slice>(g.Slices) : null;
        world.ReleasedMeshes.AddRange(g.Meshes);
        g.Meshes.Clear();
        g.Slices.Clear();
        g.Dirty = false;
        g.CastShadows = false;
        var members = g.Members;
        var part = 0;
        for (var start = 0; start < members.Count;)
        {
            // As many members as one mesh holds (one at least), counted first so the builder's
            // arrays are made once at their size: a scene's first frame merges all of its ground.
            int end = start, vertices = 0, indices = 0;
            while (end < members.Count && (vertices == 0 || vertices + members[end].Mesh!.VertexCount <= Mesh.MaxVertices))
            {
                vertices += members[end].Mesh!.VertexCount;
                indices += members[end].Mesh!.TriangleCount * 3;
                end++;
            }
            builder.Clear();
            builder.Reserve(vertices, indices);
            var first = g.Slices.Count;
            for (var i = start; i < end; i++)
            {
                var r = members[i];
                if (r.CastShadows) g.CastShadows = true;
                var placed = r.Transform.LocalToWorld;
                g.Slices.Add(new Slice(r, builder.VertexCount, builder.TriangleCount * 3, placed));
                builder.Append(r.Mesh!, placed, Color32.White);
            }
            if (builder.VertexCount > 0)
            {
                var batch = builder.ToMesh($"Static {g.Material.Name} [{g.CellX},{g.CellZ}] #{part++}");
                // A batch is only ever drawn; a change to a member builds it again from the members.
                batch.GpuOnly = true;
                g.Meshes.Add(batch);
                for (var k = first; k < g.Slices.Count; k++) g.Slices[k].Batch = batch;
            }
            else g.Slices.RemoveRange(first, g.Slices.Count - first);
            start = end;
        }

        // Whoever left the group takes its data back before the batch it lies in goes, unless its
        // whole scene went (nothing of it is drawn again).
        if (old is not null)
            foreach (var s in old)
                if (s.Mesh.CpuCopyReleased && s.Mesh.Source == s && !s.Renderer.GameObject.Scene.IsUnloaded) s.Mesh.TakeBackCpuCopy();
        // The members' own arrays are let go of: their batch holds the same geometry.
        if (!world.MembersLetGo) return;
        foreach (var s in g.Slices)
            if (!s.Mesh.CpuCopyReleased && s.CanPutBack) s.Mesh.ReleaseCpuCopy(s);
    }

    /// <summary>
    /// A member's place in its batch: the member's mesh lets go of its arrays and reads them back
    /// from here, moved back out of the world by the inverse of the placement it was merged with.
    /// </summary>
    internal sealed class Slice : IMeshSource
    {
        private readonly Matrix4x4 _toLocal, _normalsToLocal;
        private readonly bool _mirrored;

        public Slice(MeshRenderer renderer, int firstVertex, int firstIndex, Matrix4x4 placed)
        {
            Renderer = renderer;
            Mesh = renderer.Mesh!;
            FirstVertex = firstVertex;
            FirstIndex = firstIndex;
            _mirrored = placed.GetDeterminant() < 0;
            CanPutBack = Matrix4x4.Invert(placed, out _toLocal) && Matrix4x4.Invert(MeshBuilder.NormalMatrix(placed), out _normalsToLocal);
        }

        public MeshRenderer Renderer { get; }
        public Mesh Mesh { get; }
        public Mesh Batch { get; set; } = null!;
        public int FirstVertex { get; }
        public int FirstIndex { get; }
        /// <summary>The placement can be undone (a member squashed flat cannot be: it keeps its arrays).</summary>
        public bool CanPutBack { get; }

        public void Read(Mesh mesh, int firstVertex, Span<Vector3> positions, Span<Vector3> normals, Span<Vector2> uvs, Span<Color32> colors, int firstIndex, Span<int> indices)
        {
            // Whole triangles only: a mirrored member's were turned when merged.
            Batch.Read(FirstVertex + firstVertex, positions, normals, uvs, colors, FirstIndex + firstIndex, indices);
            for (var i = 0; i < positions.Length; i++)
            {
                positions[i] = Vector3.Transform(positions[i], _toLocal);
                var n = Vector3.TransformNormal(normals[i], _normalsToLocal);
                normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
            for (var i = 0; i < indices.Length; i++) indices[i] -= FirstVertex;
            if (_mirrored)
                for (var i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
    }
}
