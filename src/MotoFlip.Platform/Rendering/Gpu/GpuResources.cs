using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace MotoFlip.Platform.Rendering.Gpu;

/// <summary>A mesh's vertex arrays on the GPU; a mesh that let go of its own arrays reads them back from here.</summary>
internal sealed unsafe class GpuMesh : IMeshSource
{
    // raylib's buffer slots: positions, texture coordinates, normals, colours; indices in slot 6.
    private const int Positions = 0, TexCoords = 1, Normals = 2, Colours = 3, Indices = 6;

    public RlMesh Handle;
    public int Version;
    public int Owner;
    public int Capacity;
    public int IndexCount;

    public void Read(Mesh mesh, int firstVertex, Span<Vector3> positions, Span<Vector3> normals, Span<Vector2> uvs, Span<Color32> colors, int firstIndex, Span<int> indices)
    {
        if (Handle.VboId is null)
            throw new InvalidOperationException($"Mesh '{mesh.Name}' let go of its arrays, and its GPU copy is gone too.");
        GlInfo.ReadBuffer(Handle.VboId[Positions], firstVertex * sizeof(Vector3), MemoryMarshal.AsBytes(positions));
        GlInfo.ReadBuffer(Handle.VboId[Normals], firstVertex * sizeof(Vector3), MemoryMarshal.AsBytes(normals));
        GlInfo.ReadBuffer(Handle.VboId[TexCoords], firstVertex * sizeof(Vector2), MemoryMarshal.AsBytes(uvs));
        GlInfo.ReadBuffer(Handle.VboId[Colours], firstVertex * sizeof(Color32), MemoryMarshal.AsBytes(colors));
        // 16-bit on the GPU.
        var narrow = new ushort[indices.Length];
        GlInfo.ReadBuffer(Handle.VboId[Indices], firstIndex * sizeof(ushort), MemoryMarshal.AsBytes(narrow.AsSpan()));
        for (var i = 0; i < narrow.Length; i++) indices[i] = narrow[i];
    }
}

internal sealed class GpuTexture
{
    public RlTexture Handle;
    public int Version;
    public int Owner;
}

/// <summary>
/// Uploads meshes and textures the first time they are drawn (and again when they change) and
/// frees the copies of meshes and textures the game has let go of. Main thread, window open.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private static int _nextOwner;

    private readonly List<(WeakReference<object> Key, GpuMesh Mesh)> _meshes = [];
    private readonly List<(WeakReference<object> Key, GpuTexture Texture)> _textures = [];
    private int _frames;
    private int _sweptAtCollection;

    public int Owner { get; } = Interlocked.Increment(ref _nextOwner);
    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    public long UploadedVertices { get; private set; }

    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.Gpu is GpuMesh g && g.Owner == Owner)
        {
            if (g.Version == mesh.Version) return g;
            Free(g);
            Forget(mesh);
        }
        // A mesh whose arrays were let go of (for another owner's copy) reads them back first.
        var made = Upload(mesh);
        mesh.Gpu = made;
        _meshes.Add((new WeakReference<object>(mesh), made));
        if (mesh.GpuOnly && GlInfo.CanReadBuffers) mesh.ReleaseCpuCopy(made);
        return made;
    }

    /// <summary>A dynamic mesh of <paramref name="quads"/> quads for a particle system (positions and colours change every frame).</summary>
    public GpuMesh GetQuads(ParticleSystem system, int quads)
    {
        if (system.Gpu is GpuMesh g && g.Owner == Owner && g.Capacity >= quads) return g;
        if (system.Gpu is GpuMesh old && old.Owner == Owner)
        {
            Free(old);
            Forget(system);
        }
        var cap = Math.Max(quads, system.DrawPositions.Length / 4);
        cap = Math.Min(cap, Mesh.MaxVertices / 4);
        var rm = new RlMesh(cap * 4, cap * 2);
        rm.AllocVertices();
        rm.AllocTexCoords();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        var uv = system.DrawUvs;
        for (var q = 0; q < cap; q++)
        {
            for (var k = 0; k < 4; k++)
            {
                var i = q * 4 + k;
                var t = i < uv.Length ? uv[i] : Vector2.Zero;
                rm.TexCoords[i * 2] = t.X;
                rm.TexCoords[i * 2 + 1] = t.Y;
                rm.Normals[i * 3 + 1] = 1f;
            }
            var b = (ushort)(q * 4);
            var o = q * 6;
            rm.Indices[o] = b; rm.Indices[o + 1] = (ushort)(b + 1); rm.Indices[o + 2] = (ushort)(b + 2);
            rm.Indices[o + 3] = b; rm.Indices[o + 4] = (ushort)(b + 2); rm.Indices[o + 5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref rm, true);
        DropCpuCopy(ref rm);
        var made = new GpuMesh { Handle = rm, Owner = Owner, Capacity = cap, IndexCount = cap * 6 };
        system.Gpu = made;
        _meshes.Add((new WeakReference<object>(system), made));
        return made;
    }

    public GpuTexture Get(Texture texture)
    {
        if (texture.Gpu is GpuTexture g && g.Owner == Owner)
        {
            if (g.Version == texture.Version) return g;
            Raylib.UnloadTexture(g.Handle);
            ForgetTexture(g);
        }
        var made = Upload(texture);
        texture.Gpu = made;
        _textures.Add((new WeakReference<object>(texture), made));
        return made;
    }

    /// <summary>Frees merged meshes the batcher dropped, and (now and then) copies of anything collected.</summary>
    public void Collect(List<Mesh> released)
    {
        foreach (var m in released)
        {
            if (m.Gpu is GpuMesh g && g.Owner == Owner)
            {
                Free(g);
                Forget(m);
                m.Gpu = null;
            }
        }
        released.Clear();
        // Right after a full collection too: a scene switch's collection has just taken the old
        // scene, and its copies freed at once go back to the system with the heap's free pages
        // (freed later, they would stay resident in the heap's holes through the next ride).
        var fullCollections = GC.CollectionCount(GC.MaxGeneration);
        if (++_frames % 300 != 0 && fullCollections == _sweptAtCollection) return;
        _sweptAtCollection = fullCollections;
        var freed = false;
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Key.TryGetTarget(out _)) continue;
            Free(_meshes[i].Mesh);
            _meshes.RemoveAt(i);
            freed = true;
        }
        for (var i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Key.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_textures[i].Texture.Handle);
            _textures.RemoveAt(i);
            freed = true;
        }
        if (freed) Hosting.NativeHeap.HandBackFreePages();
    }

    // Apart from the lookup above: a lambda there would capture the texture's copy and cost an
    // allocation on every call, and the lookup runs for every textured draw of every frame.
    private void ForgetTexture(GpuTexture g) => _textures.RemoveAll(e => e.Texture == g);

    private void Forget(object key) => _meshes.RemoveAll(e => e.Key.TryGetTarget(out var k) && ReferenceEquals(k, key));

    private GpuMesh Upload(Mesh mesh)
    {
        var n = mesh.VertexCount;
        var rm = new RlMesh(n, mesh.TriangleCount);
        rm.AllocVertices();
        rm.AllocTexCoords();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        MemoryMarshal.Cast<Vector3, float>(mesh.Positions).CopyTo(new Span<float>(rm.Vertices, n * 3));
        MemoryMarshal.Cast<Vector3, float>(mesh.Normals).CopyTo(new Span<float>(rm.Normals, n * 3));
        MemoryMarshal.Cast<Vector2, float>(mesh.Uvs).CopyTo(new Span<float>(rm.TexCoords, n * 2));
        var colors = new Span<byte>(rm.Colors, n * 4);
        if (mesh.HasColors) MemoryMarshal.AsBytes(mesh.Colors).CopyTo(colors);
        else colors.Fill(255);
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i++) rm.Indices[i] = (ushort)idx[i];
        Raylib.UploadMesh(ref rm, false);
        DropCpuCopy(ref rm);
        UploadedVertices += n;
        return new GpuMesh { Handle = rm, Version = mesh.Version, Owner = Owner, Capacity = n, IndexCount = idx.Length };
    }

    /// <summary>The GPU has the data now; raylib's unload frees a null pointer happily.</summary>
    private static void DropCpuCopy(ref RlMesh rm)
    {
        Raylib.MemFree(rm.Vertices); rm.Vertices = null;
        Raylib.MemFree(rm.TexCoords); rm.TexCoords = null;
        Raylib.MemFree(rm.Normals); rm.Normals = null;
        Raylib.MemFree(rm.Colors); rm.Colors = null;
        Raylib.MemFree(rm.Indices); rm.Indices = null;
    }

    private GpuTexture Upload(Texture texture)
    {
        RlTexture tex;
        fixed (Color32* p = texture.Texels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        // A painted texture is painted again should anything read it; the GPU holds it now.
        texture.LetGoOfPixels();
        var mip = texture.Mipmaps && texture.Filter != TextureFilter.Point;
        if (mip) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, texture.Filter switch
        {
            TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
            _ => mip ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(tex, texture.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return new GpuTexture { Handle = tex, Version = texture.Version, Owner = Owner };
    }

    private static void Free(GpuMesh g)
    {
        if (g.Handle.VaoId == 0 && g.Handle.VboId == null) return;
        Raylib.UnloadMesh(g.Handle);
        g.Handle = default;
    }

    public void Dispose()
    {
        foreach (var (_, m) in _meshes) Free(m);
        foreach (var (_, t) in _textures) Raylib.UnloadTexture(t.Handle);
        _meshes.Clear();
        _textures.Clear();
    }
}
