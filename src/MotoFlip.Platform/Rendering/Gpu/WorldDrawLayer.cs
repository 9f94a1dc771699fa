using System.Numerics;
using System.Runtime.CompilerServices;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace MotoFlip.Platform.Rendering.Gpu;

/// <summary>
/// Draws the 3D world of the windowed host, first of the draw layers: the sun's shadow map, the
/// sky, the solids sorted by material, then the see-through things and particles from back to
/// front, all from the <see cref="RenderFrame"/> the world prepared on the CPU. Uploads what it
/// needs lazily and leaves raylib's 2D state as it found it for the UI drawn after it.
/// </summary>
internal sealed unsafe partial class WorldDrawLayer : IDrawLayer
{
    private sealed class Program
    {
        public RlShader Shader;
        public bool Ok;
        public int Mvp, Model, Normal, ViewProj, LightVp, UvTransform, ColDiffuse, Emission, Gloss;
        public int HighlightMix, HighlightMix128;
        public int SunDir, SunColor, SkyAmbient, GroundAmbient, FogColor, FogParams, CameraPos, ShadowParams;
        public int Tex0, Tex1, Waves, Foam, Additive;
        public int InvViewProj, Horizon, Zenith, Ground, Cloud, SkyParams, SunDisc, Texel, ShadowWindow;
        public int FrameStamp = -1;

        public int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    private readonly Game _game;
    private readonly GpuResources _gpu = new();
    private bool _initialised;
    private bool _failed;
    private Program _lit = null!, _unlit = null!, _water = null!, _sky = null!, _depth = null!, _smooth = null!;
    // The world is drawn here first when its edges are smoothed by a screen pass.
    private RenderTexture2D _target;
    private bool _noTarget;
    private GlInfo.MultisampleTarget? _msaa;
    private bool _noMsaa;
    private RlMesh _skyTriangle;
    private uint _shadowFbo;
    private uint _shadowTex;
    private bool _shadowsOk;
    private int _shadowMapSize;
    private bool _shadowCompare;
    // What stands still of the shadow map (steady shadows): drawn when its key changes.
    private uint _staticFbo;
    private uint _staticTex;
    private int _staticSize;
    private int _staticKey;
    private bool _staticDrawn;
    private bool _noStaticMap;
    // The frame's map as its texture stands: its size (the static map's, with steady shadows),
    // whether it holds the static map as last drawn, and the texels the movers were drawn over.
    private int _shadowTexSize;
    private bool _frameHoldsStatic;
    private TexelRect _movedOver;
    private Matrix4x4 _shadowVp;
    private Vector3 _shadowWindow;
    // The clouds' noise lattice, baked once when the sky reads it from a texture.
    private uint _noiseTex;
    private QualityProfile? _profile;
    private int _frameNo;
    private Scene? _reportedScene;
    private int _reportFrames;

    // Render state as last set, to skip repeated calls.
    private BlendMode _blend;
    private bool _cull;
    private bool _depthWrite;
    private Program? _bound;
    private Material? _boundMaterial;

    public WorldDrawLayer(Game game) => _game = game;

    public int Order => 0;

    // Every way through Draw sets the whole window: the world's own clear, the smoothing pass, the
    // resolve or the composed screen's copy; where none is drawn, the clear below.
    public bool ClearsWindow => true;

    public void Draw(Game game)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        // A window shrunk to nothing (or minimised) has nothing to draw into.
        if (w < 2 || h < 2) return;
        var world = RenderWorld.Of(game);
        var frame = world.Prepare(w, h);
        var profile = GraphicsSettings.Of(game).Profile;
        if (!_initialised) Initialise(profile);
        else if (profile != _profile && !_failed) Requalify(profile);
        if (_failed)
        {
            Raylib.ClearBackground(frame is null ? WindowModules.Background : ToRl(frame.ClearColor));
            return;
        }
        _gpu.Collect(world.ReleasedMeshes);
        if (frame is null)
        {
            Raylib.ClearBackground(WindowModules.Background);
            return;
        }
        _frameNo++;

        Rlgl.DrawRenderBatchActive();
        // The window's framebuffer as it is now: rlgl's own figure is the size the window opened
        // with and is never updated on a resize or F11, which left the world in that first box.
        var fbW = Raylib.GetRenderWidth();
        var fbH = Raylib.GetRenderHeight();
        var shadows = CastsShadows(frame);
        // Smoothed edges need the world in a texture first; at a render scale under 1 that texture
        // is smaller than the window and the smoothing pass also scales it up.
        var scale = Math.Clamp(_profile!.RenderScale, 0.25f, 1f);
        var tw = Math.Max(2, (int)MathF.Round(fbW * scale));
        var th = Math.Max(2, (int)MathF.Round(fbH * scale));
        if (_profile.SlowBackdrops && frame.Camera is { RedrawInterval: > 0f } && DrawBackdrop(frame, shadows, fbW, fbH, tw, th))
        {
            LeaveState();
            ReportOnce(frame, shadows);
            return;
        }
        LeaveBackdrop();
        if (shadows) DrawShadowMap(frame);
        var msaa = _profile.Multisampling && BindMultisampled(fbW, fbH);
        var smooth = !msaa && (_profile.EdgeSmoothing || scale < 1f || _profile.Multisampling) && !_noTarget && _smooth.Ok && BindTarget(ref _target, tw, th);
        if (smooth) Rlgl.Viewport(0, 0, tw, th);
        else Rlgl.Viewport(0, 0, fbW, fbH);

        DrawScene(frame, shadows);

        if (smooth) Smooth(fbW, fbH, tw, th);
        if (msaa)
        {
            _msaa!.ResolveToWindow();
            Rlgl.Viewport(0, 0, fbW, fbH);
        }
        LeaveState();
        ReportOnce(frame, shadows);
    }

    /// <summary>The sky, the solids and the see-through things into the bound framebuffer (cleared first, within any scissor).</summary>
    private void DrawScene(RenderFrame frame, bool shadows)
    {
        Raylib.ClearBackground(ToRl(frame.ClearColor));

        Rlgl.EnableDepthTest();
        SetDepthWrite(true, force: true);
        SetCull(true, force: true);
        SetBlend(BlendMode.Opaque, force: true);
        _bound = null;
        _boundMaterial = null;

        var items = frame.Opaque.Items;
        for (var i = 0; i < frame.Opaque.Count; i++) DrawItem(frame, items[i], shadows);
        SetDepthWrite(false);
        if (frame.Sky is not null) DrawSky(frame);
        items = frame.Transparent.Items;
        for (var i = 0; i < frame.Transparent.Count; i++) DrawItem(frame, items[i], shadows);
    }

    private bool CastsShadows(RenderFrame frame) => frame.Shadows && _shadowsOk && frame.ShadowStrength > 0f && frame.ShadowCasterCount > 0;

    /// <summary>Leaves the state the 2D layers expect.</summary>
    private void LeaveState()
    {
        Rlgl.DisableVertexArray();
        ComposedScreen.UnbindTextures();
        SetDepthWrite(true);
        SetCull(true);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
    }

    private void ReportOnce(RenderFrame frame, bool shadows)
    {
        // A line per scene once it has settled: what a frame of it costs the GPU.
        if (_reportedScene == _game.Scenes.Active) return;
        if (++_reportFrames < 10) return;
        _reportedScene = _game.Scenes.Active;
        _reportFrames = 0;
        _game.Log.Info($"World of '{_reportedScene.Name}': {frame.DrawCalls} draw calls, {frame.TriangleCount} triangles, {frame.CulledCount} culled, {(shadows ? frame.ShadowCasterCount + " shadow casters" : "no shadows")}; {_gpu.MeshCount} meshes and {_gpu.TextureCount} textures on the GPU.");
    }

    // ---- set-up ----------------------------------------------------------------------------

    private void Initialise(QualityProfile profile)
    {
        _initialised = true;
        _profile = profile;
        // The screen triangle first: a program may draw with it as it loads (the sky's noise bake).
        _skyTriangle = new RlMesh(3, 1);
        _skyTriangle.AllocVertices();
        _skyTriangle.AllocIndices();
        float[] tri = [-1, -1, 0, 3, -1, 0, -1, 3, 0];
        for (var i = 0; i < tri.Length; i++) _skyTriangle.Vertices[i] = tri[i];
        _skyTriangle.Indices[0] = 0; _skyTriangle.Indices[1] = 1; _skyTriangle.Indices[2] = 2;
        Raylib.UploadMesh(ref _skyTriangle, false);
        LoadPrograms(profile);
        if (!_lit.Ok || !_unlit.Ok)
        {
            _failed = true;
            _game.Log.Error("The world's shaders did not compile on this GPU (OpenGL 3.3 is needed): the 3D world is not drawn.");
            return;
        }
        _game.Log.Info($"World shaders compiled (GLSL 330, context {Rlgl.GetVersion()}).");

    }

    /// <summary>The quality changed while running: programs compiled for it, and a shadow map of its size.</summary>
    private void Requalify(QualityProfile profile)
    {
        _game.Log.Info($"Graphics quality now {profile.Quality.ToString().ToLowerInvariant()}.");
        _profile = profile;
        UnloadPrograms();
        FreeShadowMap();
        LoadPrograms(profile);
        _failed = !_lit.Ok || !_unlit.Ok;
        // A quality without multisampling lets its buffers go (made again if it comes back).
        if (!profile.Multisampling)
        {
            _msaa?.Dispose();
            _msaa = null;
        }
        _bound = null;
        _boundMaterial = null;
    }

    /// <summary>The programs for a quality, and its shadow map.</summary>
    private void LoadPrograms(QualityProfile q)
    {
        _depth = Load("depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        // The map before the lit program, which is compiled once, for the kind of sampler the
        // map is read through (a software renderer keeps every program it ever compiled).
        MakeShadowMap(q.ShadowMapSize);
        _lit = Load("lit", ShaderSources.LitVertex, ShaderSources.WithDefines(ShaderSources.LitFragment, q, _shadowCompare));
        _unlit = Load("unlit", ShaderSources.UnlitVertex, ShaderSources.WithDefines(ShaderSources.UnlitFragment, q));
        _water = Load("water", ShaderSources.WaterVertex, ShaderSources.WithDefines(ShaderSources.WaterFragment, q));
        _sky = Load("sky", ShaderSources.SkyRayVertex, ShaderSources.WithDefines(ShaderSources.SkyFragment, q));
        if (q.BakedSkyNoise && _sky.Ok && !BakeNoise())
        {
            // No float target on this GPU: the sky works its noise out itself.
            Raylib.UnloadShader(_sky.Shader);
            _sky = Load("sky", ShaderSources.SkyRayVertex, ShaderSources.WithDefines(ShaderSources.SkyFragment, q with { BakedSkyNoise = false }));
        }
        _smooth = Load("edge smoothing", ShaderSources.SkyVertex, ShaderSources.WithDefines(ShaderSources.SmoothFragment, q));
        if (!_water.Ok) _water = _lit;
        // Nothing else is compiled until the quality changes.
        GlInfo.ReleaseShaderCompiler();
    }

    /// <summary>The clouds' lattice hash into a float texture (made once), by this GPU, so the sky's reads give what its own sines would.</summary>
    private bool BakeNoise()
    {
        if (_noiseTex != 0) return true;
        var bake = Load("noise bake", ShaderSources.SkyVertex, ShaderSources.NoiseBakeFragment);
        if (!bake.Ok) return false;
        const int n = ShaderSources.NoiseLattice;
        var tex = Rlgl.LoadTexture(null, n, n, PixelFormat.UncompressedR32, 1);
        var fbo = Rlgl.LoadFramebuffer();
        var ok = tex != 0 && fbo != 0;
        if (ok)
        {
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            ok = Rlgl.FramebufferComplete(fbo);
        }
        if (ok)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, n, n);
            Rlgl.DisableDepthTest();
            Rlgl.DisableColorBlend();
            Rlgl.EnableShader(bake.Shader.Id);
            DrawScreenTriangle();
            Rlgl.DisableShader();
            Rlgl.EnableColorBlend();
            Rlgl.DisableFramebuffer();
            // Filtered between lattice points, repeating past the edges.
            Rlgl.TextureParameters(tex, 0x2800, 0x2601); // magnification: linear
            Rlgl.TextureParameters(tex, 0x2801, 0x2601); // minification: linear
            Rlgl.TextureParameters(tex, 0x2802, 0x2901); // wrap s: repeat
            Rlgl.TextureParameters(tex, 0x2803, 0x2901); // wrap t: repeat
            _noiseTex = tex;
        }
        else if (tex != 0) Rlgl.UnloadTexture(tex);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        Raylib.UnloadShader(bake.Shader);
        return ok;
    }

    private void UnloadPrograms()
    {
        foreach (var p in new HashSet<Program> { _lit, _unlit, _water, _sky, _depth, _smooth })
            if (p is { Ok: true }) Raylib.UnloadShader(p.Shader);
    }

    private void MakeShadowMap(int size)
    {
        _shadowsOk = false;
        _shadowMapSize = size;
        if (!_depth.Ok) return;
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTex = MakeDepthTexture(size);
        _shadowTexSize = size;
        _frameHoldsStatic = false;
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowsOk = _shadowFbo != 0 && _shadowTex != 0 && Rlgl.FramebufferComplete(_shadowFbo);
        // Below high, the map answers each read with four filtered comparisons: a coarse map with
        // a 2x2 filter then shades as smoothly as a fine one with 3x3 (high keeps its own filter).
        var compare = false;
        if (_shadowsOk && _profile!.ShadowTaps < 9)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_shadowTex);
            compare = GlInfo.MakeBoundTextureCompare();
            if (compare)
            {
                Rlgl.TextureParameters(_shadowTex, 0x2800, 0x2601); // magnification: linear
                Rlgl.TextureParameters(_shadowTex, 0x2801, 0x2601); // minification: linear
            }
            Rlgl.DisableTexture();
        }
        _shadowCompare = compare;
        if (!_shadowsOk) _game.Log.Warn("The shadow map could not be made on this GPU: the world is drawn without sun shadows.");
    }

    /// <summary>
    /// A square depth texture, given 16-bit storage where that can be asked for; every shadow map
    /// is made here, so the frame's and the steady one's formats match for copying texels.
    /// </summary>
    private static uint MakeDepthTexture(int size)
    {
        var tex = Rlgl.LoadTextureDepth(size, size, false);
        if (tex == 0) return 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex);
        GlInfo.MakeBoundTextureDepth16(size, size);
        Rlgl.DisableTexture();
        return tex;
    }

    private void FreeShadowMap()
    {
        _shadowKey = 0;
        FreeStaticMap();
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        _shadowTex = 0;
        _shadowFbo = 0;
        _shadowsOk = false;
    }

    private Program Load(string name, string vs, string fs)
    {
        var p = new Program { Shader = Raylib.LoadShaderFromMemory(vs, fs) };
        p.Ok = p.Shader.Id != 0 && p.Shader.Id != Rlgl.GetShaderIdDefault();
        if (!p.Ok)
        {
            _game.Log.Error($"The {name} shader did not compile or link (see the GL messages above).");
            return p;
        }
        p.Mvp = p.Loc("mvp");
        p.Model = p.Loc("matModel");
        p.Normal = p.Loc("matNormal");
        p.ViewProj = p.Loc("matViewProj");
        p.LightVp = p.Loc("lightVP");
        p.UvTransform = p.Loc("uvTransform");
        p.ColDiffuse = p.Loc("colDiffuse");
        p.Emission = p.Loc("emission");
        p.Gloss = p.Loc("gloss");
        p.SunDir = p.Loc("sunDir");
        p.SunColor = p.Loc("sunColor");
        p.SkyAmbient = p.Loc("skyAmbient");
        p.GroundAmbient = p.Loc("groundAmbient");
        p.FogColor = p.Loc("fogColor");
        p.FogParams = p.Loc("fogParams");
        p.CameraPos = p.Loc("cameraPos");
        p.ShadowParams = p.Loc("shadowParams");
        p.Tex0 = p.Loc("texture0");
        p.Tex1 = p.Loc("texture1");
        p.Waves = p.Loc("waves");
        p.Foam = p.Loc("foamColor");
        p.Additive = p.Loc("additive");
        p.InvViewProj = p.Loc("invViewProj");
        p.Horizon = p.Loc("horizonColor");
        p.Zenith = p.Loc("zenithColor");
        p.Ground = p.Loc("groundColor");
        p.Cloud = p.Loc("cloudColor");
        p.SkyParams = p.Loc("skyParams");
        p.HighlightMix = p.Loc("highlightMix");
        p.HighlightMix128 = p.Loc("highlightMix128");
        p.SunDisc = p.Loc("sunDisc");
        p.Texel = p.Loc("texel");
        p.ShadowWindow = p.Loc("shadowWindow");
        return p;
    }

    // ---- passes ----------------------------------------------------------------------------

    private void DrawShadowMap(RenderFrame frame)
    {
        _shadowKey = 0;
        SetBlend(BlendMode.Opaque, force: true);
        var lvp = frame.LightViewProjection;
        var kept = frame.SteadyShadows && BindStaticMap(frame.StaticShadowSize) && SizeFrameMap(_staticSize);
        if (kept)
        {
            if (!_staticDrawn || _staticKey != frame.StaticShadowKey)
            {
                StartDepthPass(_staticFbo, _staticSize, clear: true);
                DrawCasters(frame.StaticShadowCasters, frame.StaticLightViewProjection);
                _staticKey = frame.StaticShadowKey;
                _staticDrawn = true;
                _frameHoldsStatic = false;
            }
            // The frame reads a map on the static map's grid and of its size: all it needs is the
            // static map again where last frame's movers were drawn (the whole of it after a redraw).
            if (!_frameHoldsStatic) GlInfo.CopyTexels(_staticTex, 0, 0, _shadowTex, _staticSize, _staticSize);
            else if (!_movedOver.IsEmpty) GlInfo.CopyTexels(_staticTex, _movedOver.X0, _movedOver.Y0, _shadowTex, _movedOver.X0, _movedOver.Y0, _movedOver.Width, _movedOver.Height);
            _frameHoldsStatic = true;
            _movedOver = frame.MovingShadowTexels;
            lvp = frame.StaticLightViewProjection;
            var half = _shadowMapSize * 0.5f;
            _shadowWindow = new Vector3((frame.StaticShadowOffsetX + half) / _staticSize, (frame.StaticShadowOffsetY + half) / _staticSize, _staticSize / half);
        }
        else
        {
            SizeFrameMap(_shadowMapSize);
            _frameHoldsStatic = false;
            _shadowWindow = new Vector3(0.5f, 0.5f, 2f);
        }
        _shadowVp = lvp;
        StartDepthPass(_shadowFbo, _shadowTexSize, clear: !kept);
        // Without a kept map the static casters are drawn with the rest, every frame.
        if (!kept) DrawCasters(frame.StaticShadowCasters, lvp);
        DrawCasters(frame.ShadowCasters, lvp);
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>The frame's map given storage of a size (it keeps its sampler); false where that cannot be done.</summary>
    private bool SizeFrameMap(int size)
    {
        if (_shadowTexSize == size) return true;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_shadowTex);
        var ok = GlInfo.MakeBoundTextureDepth16(size, size);
        Rlgl.DisableTexture();
        if (!ok) return false;
        _shadowTexSize = size;
        _frameHoldsStatic = false;
        return true;
    }

    private void StartDepthPass(uint fbo, int size, bool clear)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        // Depth writes on before the clear: a clear leaves the depth alone while they are off.
        SetDepthWrite(true, force: true);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableShader(_depth.Shader.Id);
    }

    private void DrawCasters(DrawList casters, in Matrix4x4 lvp)
    {
        var items = casters.Items;
        for (var i = 0; i < casters.Count; i++)
        {
            ref readonly var it = ref items[i];
            var g = _gpu.Get(it.Mesh!);
            SetCull(!it.Material.DoubleSided);
            Rlgl.SetUniformMatrix(_depth.Mvp, Gl(it.World * lvp));
            DrawMesh(g);
        }
    }

    /// <summary>The larger map of what stands still, made or remade at its size; false where texels cannot be copied.</summary>
    private bool BindStaticMap(int size)
    {
        if (_noStaticMap) return false;
        if (_staticTex != 0 && _staticSize == size) return true;
        FreeStaticMap();
        if (!GlInfo.CanCopyTexels)
        {
            _noStaticMap = true;
            return false;
        }
        _staticFbo = Rlgl.LoadFramebuffer();
        _staticTex = MakeDepthTexture(size);
        Rlgl.FramebufferAttach(_staticFbo, _staticTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (_staticFbo == 0 || _staticTex == 0 || !Rlgl.FramebufferComplete(_staticFbo))
        {
            FreeStaticMap();
            _noStaticMap = true;
            return false;
        }
        _staticSize = size;
        return true;
    }

    private void FreeStaticMap()
    {
        if (_staticTex != 0) Rlgl.UnloadTexture(_staticTex);
        if (_staticFbo != 0) Rlgl.UnloadFramebuffer(_staticFbo);
        _staticTex = 0;
        _staticFbo = 0;
        _staticSize = 0;
        _staticDrawn = false;
    }

    private void DrawSky(RenderFrame frame)
    {
        if (!_sky.Ok) return;
        var sky = frame.Sky!;
        var p = _sky;
        Rlgl.EnableShader(p.Shader.Id);
        Matrix4x4.Invert(frame.ViewProjection, out var inv);
        Rlgl.SetUniformMatrix(p.InvViewProj, Gl(inv));
        SetVec3(p.CameraPos, frame.CameraPosition);
        SetVec3(p.Horizon, Lin(sky.GetColor("_HorizonColor")));
        SetVec3(p.Zenith, Lin(sky.GetColor("_ZenithColor")));
        SetVec3(p.Ground, Lin(sky.GetColor("_GroundColor")));
        var sun = sky.GetColor("_SunColor");
        SetVec3(p.SunColor, Lin(sun) * sun.A);
        SetVec3(p.Cloud, Lin(sky.GetColor("_CloudColor")));
        SetVec3(p.SunDir, frame.SunDirection);
        var sunSize = sky.GetFloat("_SunSize") * MathF.PI / 180f;
        SetVec4(p.SkyParams, new Vector4(sky.GetFloat("_SunSize"), sky.GetFloat("_CloudCover"), sky.GetFloat("_CloudSpeed"), frame.Time));
        SetVec2(p.SunDisc, new Vector2(MathF.Cos(sunSize), MathF.Cos(sunSize * 0.8f)));
        if (p.Tex0 >= 0 && _noiseTex != 0)
        {
            SetInt(p.Tex0, 0);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_noiseTex);
        }
        Rlgl.EnableDepthTest();
        DrawScreenTriangle();
        Rlgl.DisableShader();
    }

    /// <summary>The triangle covering the screen, with the bound program, both faces, no depth writes; the programs' state is then unknown.</summary>
    private void DrawScreenTriangle()
    {
        SetDepthWrite(false, force: true);
        SetCull(false, force: true);
        Rlgl.EnableVertexArray(_skyTriangle.VaoId);
        Rlgl.DrawVertexArrayElements(0, 3, null);
        Rlgl.DisableVertexArray();
        _bound = null;
        _boundMaterial = null;
    }

    /// <summary>Draws into the four-sample framebuffer (made or remade at the window's size); false where there is none, and the edge-smoothing pass stands in.</summary>
    private bool BindMultisampled(int w, int h)
    {
        if (_noMsaa) return false;
        if (_msaa is null || _msaa.Width != w || _msaa.Height != h)
        {
            _msaa?.Dispose();
            _msaa = GlInfo.MultisampleTarget.Make(w, h, 4);
            if (_msaa is null)
            {
                _noMsaa = true;
                _game.Log.Warn("No multisampled framebuffer on this GPU: edges are smoothed by a screen pass instead.");
                return false;
            }
        }
        Rlgl.EnableFramebuffer(_msaa.Framebuffer);
        return true;
    }

    /// <summary>Draws into an offscreen target (made or remade at the given size); false if the GPU will not have one.</summary>
    private bool BindTarget(ref RenderTexture2D target, int w, int h)
    {
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            if (target.Id == 0 || !Raylib.IsRenderTextureValid(target))
            {
                _game.Log.Warn("No offscreen target for edge smoothing on this GPU: the world is drawn without it.");
                target = default;
                _noTarget = true;
                return false;
            }
            Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
            // Scaled up, the edge rows read past the picture: the nearest row, not the far side's.
            Raylib.SetTextureWrap(target.Texture, Raylib_cs.TextureWrap.Clamp);
        }
        Rlgl.EnableFramebuffer(target.Id);
        return true;
    }

    /// <summary>The finished world from the offscreen target to the window, its edges smoothed.</summary>
    private void Smooth(int w, int h, int sourceW, int sourceH)
    {
        if (!_profile!.EdgeSmoothing && GlInfo.ScaleFramebuffer(_target.Id, sourceW, sourceH, w, h))
        {
            Rlgl.Viewport(0, 0, w, h);
            return;
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_smooth.Shader.Id);
        SetVec2(_smooth.Texel, new Vector2(1f / sourceW, 1f / sourceH));
        SetInt(_smooth.Tex0, 0);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_target.Texture.Id);
        DrawScreenTriangle();
        Rlgl.EnableColorBlend();
    }

    private void DrawItem(RenderFrame frame, in DrawItem it, bool shadows)
    {
        var mat = it.Material;
        var program = mat.Shader.Kind switch
        {
            ShaderKind.Lit => _lit,
            ShaderKind.Water => _water,
            ShaderKind.Sky => null,
            _ => _unlit,
        };
        if (program is null) return;
        if (mat != _boundMaterial)
        {
            // Blend changes make raylib flush its own batch, which unbinds the program: state first.
            SetBlend(mat.Blend);
            SetCull(!mat.DoubleSided && it.Particles is null);
        }
        if (program != _bound)
        {
            Rlgl.EnableShader(program.Shader.Id);
            _bound = program;
            _boundMaterial = null;
            if (program.FrameStamp != _frameNo) SetFrameUniforms(program, frame, shadows);
            if (shadows && program.Tex1 >= 0)
            {
                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(_shadowTex);
                Rlgl.ActiveTextureSlot(0);
            }
        }
        if (mat != _boundMaterial)
        {
            SetMaterial(program, mat, frame.Time);
            _boundMaterial = mat;
        }
        if (it.Particles is { } ps)
        {
            if (ps.DrawQuads == 0) return;
            var quads = Math.Min(ps.DrawQuads, Mesh.MaxVertices / 4);
            var g = _gpu.GetQuads(ps, quads);
            quads = Math.Min(quads, g.Capacity);
            fixed (Vector3* pos = ps.DrawPositions)
                Raylib.UpdateMeshBuffer(g.Handle, 0, pos, quads * 4 * sizeof(Vector3), 0);
            fixed (Color32* col = ps.DrawColors)
                Raylib.UpdateMeshBuffer(g.Handle, 3, col, quads * 4 * sizeof(Color32), 0);
            SetPerDraw(program, frame, Matrix4x4.Identity);
            Rlgl.EnableVertexArray(g.Handle.VaoId);
            Rlgl.DrawVertexArrayElements(0, quads * 6, null);
            Rlgl.DisableVertexArray();
            return;
        }
        var gm = _gpu.Get(it.Mesh!);
        SetPerDraw(program, frame, it.World);
        DrawMesh(gm);
    }

    private static void DrawMesh(GpuMesh g)
    {
        if (g.IndexCount == 0) return;
        Rlgl.EnableVertexArray(g.Handle.VaoId);
        Rlgl.DrawVertexArrayElements(0, g.IndexCount, null);
        Rlgl.DisableVertexArray();
    }

    private void SetFrameUniforms(Program p, RenderFrame f, bool shadows)
    {
        p.FrameStamp = _frameNo;
        SetVec3(p.SunDir, f.SunDirection);
        SetVec3(p.SunColor, Lin(f.SunColor));
        SetVec3(p.SkyAmbient, Lin(f.AmbientSky));
        SetVec3(p.GroundAmbient, Lin(f.AmbientGround));
        SetVec3(p.FogColor, Lin(f.FogColor));
        SetVec3(p.FogParams, new Vector3(f.FogDensity, f.FogStart, f.Fog ? 1f : 0f));
        SetVec3(p.CameraPos, f.CameraPosition);
        if (p.ViewProj >= 0) Rlgl.SetUniformMatrix(p.ViewProj, Gl(f.ViewProjection));
        if (p.LightVp >= 0) Rlgl.SetUniformMatrix(p.LightVp, Gl(shadows ? _shadowVp : f.LightViewProjection));
        SetVec3(p.ShadowWindow, _shadowWindow);
        var texel = 1f / _shadowTexSize;
        SetVec4(p.ShadowParams, new Vector4(shadows ? 1f : 0f, f.ShadowStrength, texel, 0.0012f));
        SetInt(p.Tex0, 0);
        SetInt(p.Tex1, 1);
    }

    private void SetMaterial(Program p, Material m, float time)
    {
        var shader = m.Shader;
        SetVec4(p.ColDiffuse, (Vector4)m.GetColorFast(Shader.ColorProperty));
        SetVec4(p.UvTransform, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y));
        if (shader.Kind == ShaderKind.Lit)
        {
            var e = m.GetColorFast("_EmissionColor");
            SetVec3(p.Emission, Lin(e));
            var gloss = m.GetFloatFast("_Glossiness");
            SetFloat(p.Gloss, gloss);
            if (p.HighlightMix >= 0)
            {
                var (mix, mix128) = ShaderSources.HighlightMix(gloss);
                SetVec4(p.HighlightMix, mix);
                SetFloat(p.HighlightMix128, mix128);
            }
        }
        else if (shader.Kind == ShaderKind.Water)
        {
            var foam = m.GetColorFast("_FoamColor");
            SetVec3(p.Foam, Lin(foam));
            SetFloat(p.Gloss, m.GetFloatFast("_Glossiness"));
            SetVec3(p.Waves, new Vector3(m.GetFloatFast("_WaveHeight"), m.GetFloatFast("_WaveSpeed"), time));
        }
        SetFloat(p.Additive, m.Blend == BlendMode.Additive ? 1f : 0f);
        var tex = m.GetTextureFast(Shader.MainTexProperty) ?? Texture.White;
        if (shader.Kind == ShaderKind.Water && !_profile!.WaterRipples) tex = Slopes(tex);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_gpu.Get(tex).Handle.Id);
    }

    private sealed class SlopeTexture
    {
        public int Version = -1;
        public Texture? Texture;
    }

    private readonly ConditionalWeakTable<Texture, SlopeTexture> _slopes = new();

    /// <summary>A water's ripple heights with their slopes beside them (made when first drawn, again if they change).</summary>
    private Texture Slopes(Texture heights)
    {
        var s = _slopes.GetOrCreateValue(heights);
        if (s.Version != heights.Version || s.Texture is null)
        {
            s.Texture = ProceduralTextures.WithSlopes(heights, ShaderSources.RippleStep);
            s.Version = heights.Version;
        }
        return s.Texture;
    }

    private static void SetPerDraw(Program p, RenderFrame f, in Matrix4x4 world)
    {
        if (p.Mvp >= 0) Rlgl.SetUniformMatrix(p.Mvp, Gl(world * f.ViewProjection));
        if (p.Model >= 0) Rlgl.SetUniformMatrix(p.Model, Gl(world));
        if (p.Normal >= 0)
        {
            // GLSL wants the inverse transpose of its (column) model matrix: the plain inverse of ours.
            Matrix4x4.Invert(world, out var inv);
            Rlgl.SetUniformMatrix(p.Normal, inv);
        }
    }

    // ---- state ---------------------------------------------------------------------------

    private void SetBlend(BlendMode mode, bool force = false)
    {
        var additive = mode == BlendMode.Additive;
        if (!force && additive == (_blend == BlendMode.Additive)) return;
        _blend = mode;
        _bound = null;
        Rlgl.SetBlendMode(mode == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    private void SetCull(bool on, bool force = false)
    {
        if (!force && on == _cull) return;
        _cull = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    private void SetDepthWrite(bool on, bool force = false)
    {
        if (!force && on == _depthWrite) return;
        _depthWrite = on;
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    // ---- helpers -------------------------------------------------------------------------

    /// <summary>Our matrices are for row vectors; GLSL multiplies column vectors.</summary>
    private static Matrix4x4 Gl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    private static Vector3 Lin(Color c) => new(Lin(c.R), Lin(c.G), Lin(c.B));
    private static float Lin(float v) => MathF.Pow(Math.Max(0f, v), 2.2f);

    private static RlColor ToRl(Color c)
    {
        var c32 = c.ToColor32();
        return new RlColor(c32.R, c32.G, c32.B, (byte)255);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetVec2(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetInt(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        if (!_initialised) return;
        UnloadPrograms();
        if (_skyTriangle.VaoId != 0) Raylib.UnloadMesh(_skyTriangle);
        if (_noiseTex != 0) Rlgl.UnloadTexture(_noiseTex);
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _msaa?.Dispose();
        FreeBackdrop();
        FreeShadowMap();
    }
}
