using System.Numerics;

namespace MotoFlip.Platform.Rendering;

/// <summary>
/// Builds a <see cref="Mesh"/> piece by piece: vertices, triangles (counter-clockwise seen from
/// the front), whole primitives placed with a matrix (see <see cref="Primitives"/>) and other
/// meshes. Vertices take <see cref="CurrentColor"/> as their colour, so one mesh can carry several
/// paints under one material (a frame with its trim, a ground strip with a darker side).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color32> _colors = [];
    private readonly List<int> _indices = [];
    private bool _anyColor;
    private Color32 _color = Color32.White;

    /// <summary>The colour given to the vertices added from now on.</summary>
    public Color32 CurrentColor
    {
        get => _color;
        set
        {
            _color = value;
            if (value != Color32.White) _anyColor = true;
        }
    }

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(_color);
        return _positions.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        if (color != Color32.White) _anyColor = true;
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    /// <summary>A triangle by vertex index, counter-clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A quad of four vertices in counter-clockwise order seen from its front.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A flat-shaded triangle from three points (counter-clockwise from the front).</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = AddVertex(a, n, uvA);
        AddVertex(b, n, uvB);
        AddVertex(c, n, uvC);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat-shaded quad from four points (counter-clockwise from the front).</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(1, 0));
        AddVertex(c, n, new Vector2(1, 1));
        AddVertex(d, n, new Vector2(0, 1));
        AddQuad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>Copies a mesh in, placed by <paramref name="transform"/>; a tint other than white
    /// replaces the mesh's own vertex colours multiplied by it. A mirroring transform keeps the faces
    /// turned outwards.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color32? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var baseIndex = _positions.Count;
        var normalMatrix = NormalMatrix(transform);
        var mirrored = transform.GetDeterminant() < 0;
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var t = tint ?? _color;
        for (var i = 0; i < pos.Length; i++)
        {
            var n = Vector3.TransformNormal(nor[i], normalMatrix);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            var c = col.Length > 0 ? Multiply(col[i], t) : t;
            AddVertex(Vector3.Transform(pos[i], transform), n, uv[i], c);
        }
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            if (mirrored) AddTriangle(baseIndex + idx[i], baseIndex + idx[i + 2], baseIndex + idx[i + 1]);
            else AddTriangle(baseIndex + idx[i], baseIndex + idx[i + 1], baseIndex + idx[i + 2]);
        }
    }

    /// <summary>Recomputes every normal as the average of the faces around the vertex (shared vertices only).</summary>
    public void RecalculateNormals()
    {
        var acc = new Vector3[_positions.Count];
        for (var i = 0; i < _indices.Count; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            acc[a] += n;
            acc[b] += n;
            acc[c] += n;
        }
        for (var i = 0; i < acc.Length; i++)
            _normals[i] = acc[i].LengthSquared() > 1e-20f ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
    }

    /// <summary>Gives every triangle its own three vertices and its face normal: the faceted low-poly look.</summary>
    public void MakeFlatShaded()
    {
        var pos = _positions.ToArray();
        var uv = _uvs.ToArray();
        var col = _colors.ToArray();
        var idx = _indices.ToArray();
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _indices.Clear();
        for (var i = 0; i < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            var j = AddVertex(pos[a], n, uv[a], col[a]);
            AddVertex(pos[b], n, uv[b], col[b]);
            AddVertex(pos[c], n, uv[c], col[c]);
            AddTriangle(j, j + 1, j + 2);
        }
    }

    public Mesh ToMesh(string name = "Mesh") =>
        new(name, [.. _positions], [.. _normals], [.. _uvs], _anyColor ? [.. _colors] : null, [.. _indices]);

    /// <summary>
    /// The geometry as one mesh, or as several of whole triangles when it holds more vertices
    /// than one mesh may (a sea or a beach a few kilometres long), each with the vertices it uses.
    /// </summary>
    public List<Mesh> ToMeshes(string name = "Mesh", int maxVertices = Mesh.MaxVertices)
    {
        if (_positions.Count <= maxVertices) return [ToMesh(name)];
        var parts = new List<Mesh>();
        var part = new MeshBuilder();
        var map = new Dictionary<int, int>();
        for (var i = 0; i < _indices.Count; i += 3)
        {
            if (part.VertexCount > maxVertices - 3)
            {
                parts.Add(part.ToMesh(name));
                part.Clear();
                map.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var v = _indices[i + k];
                if (!map.TryGetValue(v, out var nv))
                {
                    nv = part.AddVertex(_positions[v], _normals[v], _uvs[v], _colors[v]);
                    map[v] = nv;
                }
                part._indices.Add(nv);
            }
        }
        if (part.VertexCount > 0) parts.Add(part.ToMesh(name));
        return parts;
    }

    /// <summary>Room for this many vertices and indices in all, made at once rather than by doubling as they come.</summary>
    public void Reserve(int vertices, int indices)
    {
        _positions.EnsureCapacity(vertices); _normals.EnsureCapacity(vertices); _uvs.EnsureCapacity(vertices); _colors.EnsureCapacity(vertices);
        _indices.EnsureCapacity(indices);
    }

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _indices.Clear();
        _anyColor = false;
        _color = Color32.White;
    }

    internal static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0;
        if (!Matrix4x4.Invert(m, out var inv)) return m;
        return Matrix4x4.Transpose(inv);
    }

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
