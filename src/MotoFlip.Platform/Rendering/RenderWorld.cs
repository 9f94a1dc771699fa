using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Rendering;

/// <summary>One thing to draw: a mesh with a material at a world matrix, or a particle system's quads.</summary>
internal struct DrawItem
{
    public Mesh? Mesh;
    public Material Material;
    public Matrix4x4 World;
    public float Depth;
    public ParticleSystem? Particles;
}

/// <summary>A growable list of draw items that keeps its storage between frames.</summary>
internal sealed class DrawList
{
    public DrawItem[] Items = new DrawItem[256];
    public int Count;

    public void Clear()
    {
        // Drop references so meshes and materials of unloaded scenes can be collected.
        Array.Clear(Items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawItem item)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = item;
    }

    public void CopyFrom(DrawList other)
    {
        Clear();
        if (Items.Length < other.Count) Items = new DrawItem[other.Items.Length];
        Array.Copy(other.Items, Items, other.Count);
        Count = other.Count;
    }

    // A cached comparison delegate keeps the sort free of allocations.
    public void Sort(Comparison<DrawItem> comparison) => Items.AsSpan(0, Count).Sort(comparison);
}

/// <summary>
/// Everything the draw layer needs for one frame, computed on the CPU: the camera's matrices, the
/// environment, the visible items sorted (solids by material (nearest first at low), see-through ones back to front),
/// the shadow casters and the sun's shadow projection. Built by <see cref="RenderWorld.Prepare"/>
/// in both hosts (the headless benchmark measures it); only the windowed host sends it to the GPU.
/// </summary>
public sealed class RenderFrame
{
    internal readonly DrawList Opaque = new();
    internal readonly DrawList Transparent = new();
    internal readonly DrawList ShadowCasters = new();
    /// <summary>With steady shadows: the static casters of the larger map (the frame's own list then holds only what moves).</summary>
    internal readonly DrawList StaticShadowCasters = new();

    public Camera? Camera { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Matrix4x4 ViewProjection { get; internal set; }
    public Vector3 CameraPosition { get; internal set; }
    public Vector3 CameraRight { get; internal set; }
    public Vector3 CameraUp { get; internal set; }
    public Vector3 CameraForward { get; internal set; }
    public float FieldOfView { get; internal set; }
    public CameraClearFlags ClearFlags { get; internal set; }
    public Color ClearColor { get; internal set; }
    public Material? Sky { get; internal set; }
    public Vector3 SunDirection { get; internal set; }
    public Color SunColor { get; internal set; }
    public Color AmbientSky { get; internal set; }
    public Color AmbientGround { get; internal set; }
    public bool Fog { get; internal set; }
    public Color FogColor { get; internal set; }
    public float FogDensity { get; internal set; }
    public float FogStart { get; internal set; }
    public bool Shadows { get; internal set; }
    public float ShadowStrength { get; internal set; }
    public Matrix4x4 LightViewProjection { get; internal set; }
    /// <summary>The static casters are kept in a larger map (<see cref="SteadyShadows"/>); the fields below describe it.</summary>
    public bool SteadyShadows { get; internal set; }
    public Matrix4x4 StaticLightViewProjection { get; internal set; }
    public int StaticShadowSize { get; internal set; }
    public int StaticShadowOffsetX { get; internal set; }
    public int StaticShadowOffsetY { get; internal set; }
    /// <summary>Changes when the larger map must be drawn again: it moved, or its casters changed.</summary>
    public int StaticShadowKey { get; internal set; }
    /// <summary>The larger map's texels that this frame's casters (all of them things that move) can fall on.</summary>
    internal TexelRect MovingShadowTexels { get; set; }
    /// <summary>Scaled game time, for waves and drifting clouds.</summary>
    public float Time { get; internal set; }

    public int OpaqueCount => Opaque.Count;
    public int TransparentCount => Transparent.Count;
    public int ShadowCasterCount => ShadowCasters.Count + StaticShadowCasters.Count;
    public int CulledCount { get; internal set; }
    public int TriangleCount { get; internal set; }

    /// <summary>Draw calls of the world pass (the sky and the shadow pass not counted).</summary>
    public int DrawCalls => Opaque.Count + Transparent.Count;

    /// <summary>Makes this frame a copy of <paramref name="o"/>: a picture drawn over several frames is drawn from the frame it began with.</summary>
    internal void CopyFrom(RenderFrame o)
    {
        Opaque.CopyFrom(o.Opaque);
        Transparent.CopyFrom(o.Transparent);
        ShadowCasters.CopyFrom(o.ShadowCasters);
        StaticShadowCasters.CopyFrom(o.StaticShadowCasters);
        (SteadyShadows, StaticLightViewProjection, StaticShadowSize, StaticShadowOffsetX, StaticShadowOffsetY, StaticShadowKey, MovingShadowTexels) = (o.SteadyShadows, o.StaticLightViewProjection, o.StaticShadowSize, o.StaticShadowOffsetX, o.StaticShadowOffsetY, o.StaticShadowKey, o.MovingShadowTexels);
        (Camera, Width, Height, View, Projection, ViewProjection) = (o.Camera, o.Width, o.Height, o.View, o.Projection, o.ViewProjection);
        (CameraPosition, CameraRight, CameraUp, CameraForward, FieldOfView) = (o.CameraPosition, o.CameraRight, o.CameraUp, o.CameraForward, o.FieldOfView);
        (ClearFlags, ClearColor, Sky, SunDirection, SunColor, AmbientSky, AmbientGround) = (o.ClearFlags, o.ClearColor, o.Sky, o.SunDirection, o.SunColor, o.AmbientSky, o.AmbientGround);
        (Fog, FogColor, FogDensity, FogStart, Shadows, ShadowStrength, LightViewProjection, Time) = (o.Fog, o.FogColor, o.FogDensity, o.FogStart, o.Shadows, o.ShadowStrength, o.LightViewProjection, o.Time);
        (CulledCount, TriangleCount) = (o.CulledCount, o.TriangleCount);
    }

    /// <summary>Lets go of what the copy refers to.</summary>
    internal void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
        ShadowCasters.Clear();
        StaticShadowCasters.Clear();
        (Camera, Sky) = (null, null);
    }
}

/// <summary>
/// The game's drawable world: the live renderers, cameras and particle systems of every loaded
/// scene, registered as they switch on and off, and the static batches. One per game.
/// </summary>
public sealed class RenderWorld
{
    /// <summary>Half the width of the square the sun's shadows are drawn over, around where the camera looks.</summary>
    public const float ShadowRadius = 28f;

    private readonly Game _game;
    private readonly SlotList<MeshRenderer> _dynamic = new(static r => r.DynamicIndex, static (r, i) => r.DynamicIndex = i);
    private readonly List<Camera> _cameras = [];
    private readonly SlotList<ParticleSystem> _particles = new(static p => p.WorldIndex, static (p, i) => p.WorldIndex = i);
    private readonly RenderFrame _frame = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Vector4[] _lightPlanes = new Vector4[6];
    private readonly Vector4[] _staticLightPlanes = new Vector4[6];
    private readonly SteadyShadows _steady = new();
    private int _particleSeed;
    private Scene? _noCameraReported;

    internal RenderWorld(Game game)
    {
        _game = game;
        Batcher = new StaticBatcher(this);
        MembersLetGo = !game.Settings.Headless;
    }

    public static RenderWorld Of(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Services.GetOrAdd(game, static g => new RenderWorld(g));
    }

    internal Game Game => _game;
    internal StaticBatcher Batcher { get; }

    /// <summary>
    /// The meshes of static pieces let go of their arrays once merged (their batch holds the same
    /// geometry and gives it back when it is read): where a GPU keeps the batches, so the world's
    /// geometry is not held twice. A headless run keeps them (its batches never leave the processor).
    /// </summary>
    internal bool MembersLetGo { get; set; }

    /// <summary>Merged meshes that are no longer drawn; the GPU layer frees their buffers.</summary>
    internal List<Mesh> ReleasedMeshes { get; } = [];

    public Camera? ActiveCamera => _cameras.Count > 0 ? _cameras[0] : null;
    public int CameraCount => _cameras.Count;
    public int DynamicRendererCount => _dynamic.Count;
    public int StaticRendererCount => Batcher.MemberCount;
    public int StaticBatchCount => Batcher.MeshCount;
    public int ParticleSystemCount => _particles.Count;

    internal int NextParticleSeed() => ++_particleSeed;

    // ---- registration ----------------------------------------------------------------------

    internal void Add(MeshRenderer r)
    {
        if (r.Batched) Batcher.Add(r);
        else AddDynamic(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.BatchGroup is not null || Batcher.Contains(r)) Batcher.Remove(r);
        RemoveDynamic(r);
    }

    internal void RendererChanged(MeshRenderer r)
    {
        Remove(r);
        Add(r);
    }

    internal void AddDynamic(MeshRenderer r) => _dynamic.Add(r);

    internal void RemoveDynamic(MeshRenderer r) => _dynamic.Remove(r);

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void AddParticles(ParticleSystem p) => _particles.Add(p);

    internal void RemoveParticles(ParticleSystem p) => _particles.Remove(p);

    // ---- the frame -----------------------------------------------------------------------

    private static readonly Comparison<DrawItem> OpaqueComparer = CompareOpaque;
    private static readonly Comparison<DrawItem> NearFirstComparer = CompareNearFirst;
    private static readonly Comparison<DrawItem> TransparentComparer = (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>
    /// Works out what the active camera sees for a screen of <paramref name="width"/> by
    /// <paramref name="height"/> pixels. Returns the same frame object each time; null when no camera is live.
    /// </summary>
    public RenderFrame? Prepare(int width, int height)
    {
        var f = _frame;
        f.Opaque.Clear();
        f.Transparent.Clear();
        f.ShadowCasters.Clear();
        f.StaticShadowCasters.Clear();
        f.CulledCount = 0;
        f.TriangleCount = 0;
        var cam = ActiveCamera;
        f.Camera = cam;
        if (cam is null)
        {
            var scene = _game.Scenes.Active;
            if (_noCameraReported != scene)
            {
                _noCameraReported = scene;
                if (RendererCountForReport > 0) _game.Log.Info($"Scene '{scene.Name}' has no live camera: its world is not drawn.");
            }
            return null;
        }

        Batcher.Update();

        width = Math.Max(1, width);
        height = Math.Max(1, height);
        f.Width = width;
        f.Height = height;
        var camWorld = cam.Transform.RenderMatrix;
        var view = Camera.ViewFrom(camWorld);
        var proj = cam.ProjectionMatrix(Camera.AspectOf(width, height));
        var vp = view * proj;
        f.View = view;
        f.Projection = proj;
        f.ViewProjection = vp;
        f.FieldOfView = cam.FieldOfView;
        Matrix4x4.Invert(view, out var invView);
        f.CameraPosition = invView.Translation;
        f.CameraRight = Vector3.Normalize(new Vector3(invView.M11, invView.M12, invView.M13));
        f.CameraUp = Vector3.Normalize(new Vector3(invView.M21, invView.M22, invView.M23));
        f.CameraForward = -Vector3.Normalize(new Vector3(invView.M31, invView.M32, invView.M33));
        f.Time = _game.Time.Time;

        var env = SceneEnvironment.Of(_game.Scenes.Active) ?? Defaults;
        f.ClearFlags = cam.ClearFlags;
        f.ClearColor = cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : env.EffectiveFogColor;
        f.Sky = cam.ClearFlags == CameraClearFlags.Skybox && env.Skybox is { Shader.Kind: ShaderKind.Sky } sky ? sky : null;
        f.SunDirection = env.SunDirection;
        f.SunColor = env.SunColor.Scaled(Math.Max(0f, env.SunIntensity));
        f.AmbientSky = env.AmbientSky.Scaled(Math.Max(0f, env.AmbientIntensity));
        f.AmbientGround = env.AmbientGround.Scaled(Math.Max(0f, env.AmbientIntensity));
        f.Fog = env.Fog;
        f.FogColor = env.EffectiveFogColor;
        f.FogDensity = env.FogDensity;
        f.FogStart = env.FogStart;
        f.Shadows = env.Shadows;
        f.ShadowStrength = Math.Clamp(env.ShadowStrength, 0f, 1f);

        ExtractPlanes(vp, _planes);
        var profile = GraphicsSettings.Of(_game).Profile;
        // A slow backdrop's shadow box stands still while its camera drifts, so its map can be kept.
        var focusCell = profile.SlowBackdrops && cam.RedrawInterval > 0f ? BackdropShadowCell : 0f;
        // Any other camera keeps what stands still of its map in a larger one (SteadyShadows).
        var steady = f.Shadows && profile.SteadyShadows && focusCell == 0f;
        f.SteadyShadows = steady;
        Matrix4x4 lightVp;
        if (steady)
        {
            _steady.Update(ShadowFocus(f.CameraPosition, f.CameraForward), env.SunDirection, profile.ShadowMapSize);
            lightVp = _steady.FrameViewProjection;
            f.StaticLightViewProjection = _steady.StaticViewProjection;
            f.StaticShadowSize = _steady.StaticSize;
            f.StaticShadowOffsetX = _steady.OffsetX;
            f.StaticShadowOffsetY = _steady.OffsetY;
            ExtractPlanes(_steady.StaticViewProjection, _staticLightPlanes);
        }
        else lightVp = ShadowProjection(f.CameraPosition, f.CameraForward, env.SunDirection, profile.ShadowMapSize, focusCell);
        f.LightViewProjection = lightVp;
        ExtractPlanes(lightVp, _lightPlanes);
        var staticKey = steady ? _steady.Placement : 0;

        // Static batches.
        foreach (var g in Batcher.Groups)
        {
            for (var k = 0; k < g.Meshes.Count; k++)
            {
                var mesh = g.Meshes[k];
                var b = mesh.Bounds;
                var opaque = g.Material.Blend == BlendMode.Opaque;
                if (steady && opaque && g.CastShadows && Intersects(_staticLightPlanes, b))
                {
                    f.StaticShadowCasters.Add(new DrawItem { Mesh = mesh, Material = g.Material, World = Matrix4x4.Identity });
                    staticKey = HashCode.Combine(staticKey, mesh.Id, mesh.Version, g.Material.DoubleSided);
                }
                else if (!steady && f.Shadows && opaque && g.CastShadows && Intersects(_lightPlanes, b))
                    f.ShadowCasters.Add(new DrawItem { Mesh = mesh, Material = g.Material, World = Matrix4x4.Identity });
                if (!Intersects(_planes, b)) { f.CulledCount++; continue; }
                var item = new DrawItem { Mesh = mesh, Material = g.Material, World = Matrix4x4.Identity, Depth = Vector3.DistanceSquared(b.Center, f.CameraPosition) };
                if (opaque) f.Opaque.Add(item);
                else f.Transparent.Add(item);
                f.TriangleCount += mesh.TriangleCount;
            }
        }

        f.StaticShadowKey = staticKey;

        // Renderers drawn on their own.
        var moving = default(TexelRect);
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var r = _dynamic[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh is null || mat is null || mesh.VertexCount == 0) continue;
            var world = r.Transform.RenderMatrix;
            var b = mesh.Bounds.Transformed(world);
            var opaque = mat.Blend == BlendMode.Opaque;
            if (f.Shadows && opaque && r.CastShadows && Intersects(_lightPlanes, b))
            {
                f.ShadowCasters.Add(new DrawItem { Mesh = mesh, Material = mat, World = world });
                if (steady) moving = moving.Union(SteadyShadows.Covering(b, _steady.StaticViewProjection, _steady.StaticSize));
            }
            if (!Intersects(_planes, b)) { f.CulledCount++; continue; }
            var item = new DrawItem { Mesh = mesh, Material = mat, World = world, Depth = Vector3.DistanceSquared(b.Center, f.CameraPosition) };
            if (opaque) f.Opaque.Add(item);
            else f.Transparent.Add(item);
            f.TriangleCount += mesh.TriangleCount;
        }

        f.MovingShadowTexels = moving;

        // Particles.
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (p.ParticleCount == 0) continue;
            var b = p.DrawBounds;
            if (!Intersects(_planes, b)) { f.CulledCount++; continue; }
            p.BuildQuads(f.CameraPosition, f.CameraRight, f.CameraUp);
            f.Transparent.Add(new DrawItem { Material = p.EffectiveMaterial, World = Matrix4x4.Identity, Particles = p, Depth = Vector3.DistanceSquared(b.Center, f.CameraPosition) });
            f.TriangleCount += p.DrawQuads * 2;
        }

        f.Opaque.Sort(profile.FrontToBack ? NearFirstComparer : OpaqueComparer);
        f.Transparent.Sort(TransparentComparer);
        return f;
    }

    private int RendererCountForReport => _dynamic.Count + Batcher.MemberCount;

    private static readonly SceneEnvironment Defaults = new();

    /// <summary>Metres a slow backdrop's shadow focus is snapped to: the box moves on only when the view has drifted by about that much.</summary>
    public const float BackdropShadowCell = 4f;

    /// <summary>
    /// An orthographic box along the sun around the part of the world in front of the camera,
    /// snapped to shadow-map texels so shadows do not shimmer as the camera moves; with a
    /// <paramref name="focusCell"/> its centre is snapped to a grid of that many metres as well,
    /// so a drifting camera leaves the box (and the map drawn for it) as it was.
    /// </summary>
    internal static Matrix4x4 ShadowProjection(Vector3 cameraPosition, Vector3 cameraForward, Vector3 sunDirection, int mapSize = 2048, float focusCell = 0f)
    {
        var focus = ShadowFocus(cameraPosition, cameraForward);
        if (focusCell > 0f) focus = Vector3.Round(focus / focusCell) * focusCell;
        var up = MathF.Abs(sunDirection.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAt(focus + sunDirection * 150f, focus, up);
        var texel = 2f * ShadowRadius / mapSize;
        var fl = Vector3.Transform(focus, lightView);
        var snapX = MathF.Round(fl.X / texel) * texel - fl.X;
        var snapY = MathF.Round(fl.Y / texel) * texel - fl.Y;
        var ortho = Ortho(-ShadowRadius + fl.X + snapX, ShadowRadius + fl.X + snapX, -ShadowRadius + fl.Y + snapY, ShadowRadius + fl.Y + snapY, 1f, 300f);
        return lightView * ortho;
    }

    /// <summary>The middle of the shadowed square: a little ahead of the camera, where it looks.</summary>
    internal static Vector3 ShadowFocus(Vector3 cameraPosition, Vector3 cameraForward) => cameraPosition + cameraForward * (ShadowRadius * 0.8f);

    /// <summary>An OpenGL-style orthographic projection (depth -1 to 1), for row vectors.</summary>
    internal static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new()
    {
        M11 = 2f / (r - l),
        M22 = 2f / (t - b),
        M33 = -2f / (f - n),
        M41 = -(r + l) / (r - l),
        M42 = -(t + b) / (t - b),
        M43 = -(f + n) / (f - n),
        M44 = 1f,
    };

    /// <summary>The six clip planes (inward normals) of a row-vector view-projection matrix.</summary>
    internal static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    /// <summary>Whether a box is at least partly inside the planes (conservative).</summary>
    internal static bool Intersects(Vector4[] planes, in Bounds b)
    {
        if (b.IsEmpty) return false;
        foreach (var p in planes)
        {
            // The box corner farthest along the plane normal.
            var x = p.X >= 0 ? b.Max.X : b.Min.X;
            var y = p.Y >= 0 ? b.Max.Y : b.Min.Y;
            var z = p.Z >= 0 ? b.Max.Z : b.Min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0) return false;
        }
        return true;
    }

    private static int CompareOpaque(DrawItem a, DrawItem b)
    {
        var c = a.Material.Id.CompareTo(b.Material.Id);
        if (c != 0) return c;
        c = (a.Mesh?.Id ?? 0).CompareTo(b.Mesh?.Id ?? 0);
        // Front to back within a material: the depth test then skips hidden pixels.
        return c != 0 ? c : a.Depth.CompareTo(b.Depth);
    }

    /// <summary>
    /// Nearest first whatever the material: the near ground and what stands on it then hide most of the
    /// wide ground behind them before it is shaded (grouped by material only where as near).
    /// </summary>
    private static int CompareNearFirst(DrawItem a, DrawItem b)
    {
        var c = a.Depth.CompareTo(b.Depth);
        if (c != 0) return c;
        c = a.Material.Id.CompareTo(b.Material.Id);
        return c != 0 ? c : (a.Mesh?.Id ?? 0).CompareTo(b.Mesh?.Id ?? 0);
    }
}
