using System.Numerics;

namespace MotoFlip.Platform.Rendering;

/// <summary>An axis-aligned box, kept as its two corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public static readonly Bounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;
    public Vector3 Extents => Size * 0.5f;
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public Bounds Encapsulate(Bounds b) => b.IsEmpty ? this : IsEmpty ? b : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box around this box after a transform (row-vector matrix, as System.Numerics composes them).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        if (IsEmpty) return this;
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // The extents of a transformed box are the absolute matrix times the extents.
        var ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        var ext = new Vector3(ex, ey, ez);
        return new Bounds(c - ext, c + ext);
    }
}

/// <summary>
/// Triangles on the CPU: positions, normals, texture coordinates, vertex colours and indices.
/// Front faces wind counter-clockwise seen from outside. Meshes are built once (by
/// <see cref="MeshBuilder"/> or <see cref="Primitives"/>) and shared by any number of renderers;
/// the windowed host uploads them to the GPU the first time they are drawn, the headless host
/// never does. One mesh holds at most <see cref="MaxVertices"/> vertices (16-bit indices on the GPU).
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    private static int _nextId;

    private Vector3[] _positions;
    private Vector3[] _normals;
    private Vector2[] _uvs;
    private Color32[] _colors;
    private int[] _indices;
    // Kept apart from the arrays, which a mesh lets go of while another copy holds its data.
    private int _vertexCount, _indexCount;
    private bool _hasColors;
    private IMeshSource? _source;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color32[]? colors, int[] indices)
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        _positions = positions;
        _normals = normals;
        _uvs = uvs;
        _colors = colors ?? [];
        _indices = indices;
        Validate();
        Bounds = ComputeBounds(positions);
    }

    public string Name { get; set; }
    internal int Id { get; }
    public ReadOnlySpan<Vector3> Positions { get { EnsureCpuCopy(); return _positions; } }
    public ReadOnlySpan<Vector3> Normals { get { EnsureCpuCopy(); return _normals; } }
    public ReadOnlySpan<Vector2> Uvs { get { EnsureCpuCopy(); return _uvs; } }
    /// <summary>Per-vertex colours, multiplied with the material colour; white when the mesh has none.</summary>
    public ReadOnlySpan<Color32> Colors { get { EnsureCpuCopy(); return _colors; } }
    public bool HasColors => _hasColors;
    public ReadOnlySpan<int> Indices { get { EnsureCpuCopy(); return _indices; } }
    public int VertexCount => _vertexCount;
    public int TriangleCount => _indexCount / 3;
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change of the data, so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>The GPU copy, owned by the windowed draw layer; always null in headless runs.</summary>
    internal object? Gpu;

    /// <summary>
    /// Nothing on the processor reads this mesh once the GPU holds it (a merged batch, which is
    /// rebuilt from its members): the upload lets go of the arrays, so the world's geometry is not
    /// kept twice over in memory. Counts and bounds stay.
    /// </summary>
    internal bool GpuOnly { get; set; }

    /// <summary>The arrays are let go of: another copy (<see cref="IMeshSource"/>) gives them back when read.</summary>
    internal bool CpuCopyReleased { get; private set; }

    /// <summary>Lets go of the arrays while <paramref name="source"/> holds the same data; any later read takes them back from it.</summary>
    internal void ReleaseCpuCopy(IMeshSource source)
    {
        Interlocked.Add(ref _bytesLetGo, (long)_positions.Length * 12 + _normals.Length * 12 + _uvs.Length * 8 + _colors.Length * 4 + _indices.Length * 4);
        _source = source;
        (_positions, _normals, _uvs, _colors, _indices) = ([], [], [], [], []);
        CpuCopyReleased = true;
    }

    private static long _bytesLetGo;

    /// <summary>
    /// Bytes of arrays let go of by all meshes since the process started: garbage the collector
    /// keeps resident until its next full collection, which a ride (allocating next to nothing)
    /// may never bring on by itself.
    /// </summary>
    internal static long BytesLetGo => Interlocked.Read(ref _bytesLetGo);

    /// <summary>Where the arrays are read back from while they are let go of (null: nowhere else).</summary>
    internal IMeshSource? Source => _source;

    /// <summary>Takes the arrays back now (a batch that holds them is about to go).</summary>
    internal void TakeBackCpuCopy() => EnsureCpuCopy();

    /// <summary>
    /// A block of this mesh's vertices and indices, from its own arrays or, when they are let go
    /// of, straight from the copy that holds them (a batch's member reads its part of the batch
    /// without the whole batch coming back into memory).
    /// </summary>
    internal void Read(int firstVertex, Span<Vector3> positions, Span<Vector3> normals, Span<Vector2> uvs, Span<Color32> colors, int firstIndex, Span<int> indices)
    {
        if (CpuCopyReleased)
        {
            _source!.Read(this, firstVertex, positions, normals, uvs, colors, firstIndex, indices);
            return;
        }
        _positions.AsSpan(firstVertex, positions.Length).CopyTo(positions);
        _normals.AsSpan(firstVertex, normals.Length).CopyTo(normals);
        _uvs.AsSpan(firstVertex, uvs.Length).CopyTo(uvs);
        if (_hasColors) _colors.AsSpan(firstVertex, colors.Length).CopyTo(colors);
        else colors.Fill(Color32.White);
        _indices.AsSpan(firstIndex, indices.Length).CopyTo(indices);
    }

    private void EnsureCpuCopy()
    {
        if (!CpuCopyReleased) return;
        var n = _vertexCount;
        var (positions, normals, uvs, indices) = (new Vector3[n], new Vector3[n], new Vector2[n], new int[_indexCount]);
        Color32[] colors = _hasColors ? new Color32[n] : [];
        _source!.Read(this, 0, positions, normals, uvs, _hasColors ? colors : new Color32[n], 0, indices);
        (_positions, _normals, _uvs, _colors, _indices) = (positions, normals, uvs, colors, indices);
        CpuCopyReleased = false;
    }

    /// <summary>Replaces the whole data (a procedural mesh that changes, such as a water surface).</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color32[]? colors, int[] indices)
    {
        _positions = positions;
        _normals = normals;
        _uvs = uvs;
        _colors = colors ?? [];
        _indices = indices;
        Validate();
        Bounds = ComputeBounds(positions);
        CpuCopyReleased = false;
        _source = null;
        Version++;
    }

    private void Validate()
    {
        var n = _positions.Length;
        (_vertexCount, _indexCount, _hasColors) = (n, _indices.Length, _colors.Length > 0);
        if (n > MaxVertices)
            throw new ArgumentException($"Mesh '{Name}' has {n} vertices; a mesh holds at most {MaxVertices}. Split it into parts.");
        if (_normals.Length != n || _uvs.Length != n || (_colors.Length != 0 && _colors.Length != n))
            throw new ArgumentException($"Mesh '{Name}': normals, texture coordinates and colours must have one entry per vertex ({n}).");
        if (_indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {_indices.Length} indices is not a whole number of triangles.");
        foreach (var i in _indices)
            if ((uint)i >= (uint)n)
                throw new ArgumentException($"Mesh '{Name}': index {i} points past the {n} vertices.");
    }

    private static Bounds ComputeBounds(Vector3[] positions)
    {
        var b = Bounds.Empty;
        foreach (var p in positions) b = b.Encapsulate(p);
        return b;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>Another copy of a mesh's data (on the GPU, or in a batch it was merged into), read back when the mesh's own arrays were let go of.</summary>
internal interface IMeshSource
{
    /// <summary>Fills the spans with the mesh's vertices from <paramref name="firstVertex"/> and its indices from <paramref name="firstIndex"/>; colours white where the mesh has none.</summary>
    void Read(Mesh mesh, int firstVertex, Span<Vector3> positions, Span<Vector3> normals, Span<Vector2> uvs, Span<Color32> colors, int firstIndex, Span<int> indices);
}
