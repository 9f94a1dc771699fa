using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> with a shared <see cref="Material"/> at its object's transform
/// (the interpolated pose for physics bodies). Renderers marked <see cref="IsStatic"/> (ground,
/// ramps, scenery) are merged with their neighbours of the same material into a few large meshes,
/// so a scene of hundreds of pieces costs a handful of draw calls; a static renderer that moves
/// anyway is taken out of its batch and drawn on its own from then on.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _material;
    private bool _isStatic;

    internal RenderWorld? World;
    internal int DynamicIndex = -1;
    // Static batching bookkeeping, owned by the batcher.
    internal StaticBatcher.Group? BatchGroup;
    internal int BatchedTransformVersion;
    internal int BatchedMeshVersion;
    internal bool Demoted;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (_mesh == value) return;
            _mesh = value;
            World?.RendererChanged(this);
        }
    }

    /// <summary>The material, shared with every renderer that uses it: changing its colour changes them all.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            World?.RendererChanged(this);
        }
    }

    /// <summary>The same as <see cref="Material"/>: there are no per-renderer copies.</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    /// <summary>Never moves: merged into its neighbourhood's batch. Set while building the scene.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            _isStatic = value;
            Demoted = false;
            World?.RendererChanged(this);
        }
    }

    /// <summary>Throws a shadow on the world (off for glows, water, tiny props).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The box around the drawn mesh in world space (empty without a mesh).</summary>
    public Bounds WorldBounds => _mesh is null ? Bounds.Empty : _mesh.Bounds.Transformed(Transform.RenderMatrix);

    internal bool Batched => _isStatic && !Demoted;

    protected internal override void OnEnable()
    {
        World = RenderWorld.Of(GameObject.Game);
        World.Add(this);
    }

    protected internal override void OnDisable()
    {
        World?.Remove(this);
        World = null;
    }
}

/// <summary>Marks whole hierarchies for static batching.</summary>
public static class StaticBatching
{
    /// <summary>Every renderer under <paramref name="root"/> (itself included) becomes static.</summary>
    public static void MarkStatic(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.IsStatic = true;
    }
}
