using MotoFlip.Platform.Core;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace MotoFlip.Platform.Rendering.Gpu;

/// <summary>A picture the screen is made from: what it shows (a number that changes with it) and the GL texture holding it.</summary>
internal readonly record struct LayerPicture(int Stamp, uint Texture, int Width, int Height);

/// <summary>
/// The window's whole picture, kept while a slow backdrop is shown at a quality that keeps
/// pictures (<see cref="QualityProfile.SlowBackdrops"/>): the world's kept picture scaled up and
/// the UI's cached picture laid over it, put together once, in one pass, and then copied onto the
/// window each frame until either changes. A software renderer pays for every pixel of every pass,
/// and the two full-window passes this replaces cost it more than the rest of a menu frame.
///
/// The world layer offers its pictures first (<see cref="Offer"/>), the UI layer lays its own over
/// them (<see cref="Lay"/>), an overlay still since the last frame paints itself over both
/// (<see cref="Over"/>), and the frame is put on the window (<see cref="Present"/>) by the first
/// layer that must draw straight onto the window, or once all layers have drawn. A world picture
/// still being made ready (<c>next</c>) is put together a band a frame into a second screen
/// picture, which takes over once whole, so no frame pays for a whole pass.
///
/// The screen pictures are held top row first (as the window's own buffer is) and copied with a
/// vertical mirror: a software renderer then copies rows as they are instead of drawing the copy.
/// </summary>
internal sealed unsafe class ComposedScreen
{
    /// <summary>Frames a waiting world picture takes to be put together with the UI.</summary>
    public const int ComposeBands = 5;

    private const int GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000, Nearest = 0x2600;

    private readonly Game _game;
    private Target _front, _back;
    private RlShader _shader;
    private int _locUi, _locWorld, _locUiTex;
    private bool _failed, _loaded;
    private ScreenPlan _plan;
    private LayerPicture _world;
    private LayerPicture? _next;
    private LayerPicture? _ui;
    private Action? _over;
    private int _overStamp;
    private uint _triangle;
    private void* _blit;
    private int _width, _height;
    private int _idleFrames;
    // The scene whose slow backdrop the screen last showed (null: the world was drawn live since).
    private Scene? _backdropOf;
    // The scene the screen pictures were last used in: another scene's go at its first live frame.
    private Scene? _offeredIn;

    private ComposedScreen(Game game) => _game = game;

    public static ComposedScreen Of(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Services.GetOrAdd(game, static g => new ComposedScreen(g));
    }

    /// <summary>No screen picture can be made on this GPU.</summary>
    public bool Failed => _failed;

    /// <summary>The world offered pictures this frame that nobody has put on the window yet.</summary>
    public bool Pending { get; private set; }

    /// <summary>
    /// The window shows the active scene's slow backdrop (a menu, a showroom): what covers it may
    /// stand in for it whole, and the world under it need not be drawn meanwhile. Not a ride, nor a
    /// scene loaded since, whose first frames upload what it shows.
    /// </summary>
    public bool ShowsBackdrop => _front.Fbo != 0 && _backdropOf is { } s && s == _game.Scenes.Active;

    /// <summary>The world picture the window shows (0: none; the world layer then keeps its pictures where they are).</summary>
    public int ShownWorld => _plan.FrontWorld;

    /// <summary>
    /// This frame's world: the picture to show and, when one is ready, the next to show once it has
    /// been put together. False when no screen picture can be made here: the caller draws the
    /// usual way.
    /// </summary>
    public bool Offer(LayerPicture world, LayerPicture? next, int width, int height, uint screenTriangle)
    {
        if (_failed || !Ensure(width, height)) return false;
        (_world, _next, _triangle) = (world, next, screenTriangle);
        Pending = true;
        _idleFrames = 0;
        _backdropOf = _game.Scenes.Active;
        _offeredIn = _backdropOf;
        return true;
    }

    /// <summary>
    /// A frame with no world to show (an overlay covers the whole window over a backdrop, see
    /// <see cref="ShowsBackdrop"/>): what is laid over it is put together over black. False
    /// otherwise: the caller draws straight onto the window.
    /// </summary>
    public bool OfferBlank(int width, int height)
    {
        if (_failed || !ShowsBackdrop || !Ensure(width, height)) return false;
        (_world, _next) = (new LayerPicture(BlankStamp, 0, width, height), null);
        Pending = true;
        _idleFrames = 0;
        _offeredIn = _game.Scenes.Active;
        return true;
    }

    // The stamp of "no world": world pictures count up from 1.
    private const int BlankStamp = -1;

    /// <summary>The UI's picture, laid over the world this frame.</summary>
    public void Lay(LayerPicture ui) => _ui = ui;

    /// <summary>
    /// An overlay painted over the world and the UI this frame, into the screen picture itself, by
    /// <paramref name="paint"/> (drawing in window pixels, y down, as onto the window); it is called
    /// again only when <paramref name="stamp"/> changes or the world does.
    /// </summary>
    public void Over(int stamp, Action paint) => (_overStamp, _over) = (stamp, paint);

    /// <summary>
    /// Puts the frame on the window, with what was laid over the world; nothing when no picture is
    /// waiting. A layer drawing straight onto the window calls this first, and draws over it.
    /// </summary>
    public void Present()
    {
        if (!Pending) return;
        Pending = false;
        var ui = _ui;
        var over = _over;
        (_ui, _over) = (null, null);
        Rlgl.DrawRenderBatchActive();
        var step = _plan.Next(_world.Stamp, _next?.Stamp ?? 0, ui?.Stamp ?? 0, over is null ? 0 : _overStamp, ComposeBands);
        if (step.ComposeFront) Compose(_front, _world, ui, over, 0, 1);
        if (step.BackBand >= 0) Compose(_back, _next!.Value, ui, step.Swap ? over : null, step.BackBand, ComposeBands);
        if (step.Swap) (_front, _back) = (_back, _front);
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(ReadFramebuffer, _front.Fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Source rows top down against the window's bottom up: mirrored here, a plain copy underneath.
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)_blit)(0, _height, _width, 0, 0, 0, _width, _height, ColorBufferBit, Nearest);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, _width, _height);
    }

    /// <summary>
    /// The world is drawn straight onto the window this frame. Screen pictures unused for a few
    /// seconds' worth of frames are let go (a ride never needs them).
    /// </summary>
    public void Live()
    {
        _plan = default;
        Pending = false;
        _backdropOf = null;
        // Another scene's pictures go at once, before the new scene's hand-back collection.
        if (_front.Fbo == 0 || (++_idleFrames <= 120 && _offeredIn == _game.Scenes.Active)) return;
        Free();
        // Two window-sized pictures in a software renderer's heap: its pages go back at once.
        Hosting.NativeHeap.HandBackFreePages();
    }

    private bool Ensure(int width, int height)
    {
        if (!_loaded) Load();
        if (_failed) return false;
        if (_front.Fbo != 0 && width == _width && height == _height) return true;
        Free();
        (_width, _height) = (width, height);
        _front = Target.Make(width, height);
        _back = Target.Make(width, height);
        if (_front.Fbo != 0 && _back.Fbo != 0) return true;
        _game.Log.Warn("No screen picture could be made on this GPU: slow backdrops are drawn every frame.");
        Free();
        _failed = true;
        return false;
    }

    private void Load()
    {
        _loaded = true;
        _blit = GlInfo.Function("glad_glBlitFramebuffer");
        if (_blit is null || GlInfo.Function("glad_glTexImage2D") is null)
        {
            _failed = true;
            _game.Log.Warn("No framebuffer copies on this GPU: slow backdrops are drawn every frame.");
            return;
        }
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        GlInfo.ReleaseShaderCompiler();
        _failed = _shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault();
        if (_failed)
        {
            _game.Log.Warn("The screen picture's shader did not compile: slow backdrops are drawn every frame.");
            return;
        }
        _locUi = Raylib.GetShaderLocation(_shader, "ui");
        _locWorld = Raylib.GetShaderLocation(_shader, "texture0");
        _locUiTex = Raylib.GetShaderLocation(_shader, "texture1");
    }

    /// <summary>The world (and the UI over it) into a band of rows of <paramref name="into"/>, in one pass.</summary>
    private void Compose(Target into, LayerPicture world, LayerPicture? ui, Action? over, int band, int bands)
    {
        Rlgl.EnableFramebuffer(into.Fbo);
        Rlgl.Viewport(0, 0, _width, _height);
        var y0 = _height * band / bands;
        var y1 = _height * (band + 1) / bands;
        if (bands > 1)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, y0, _width, y1 - y0);
        }
        if (world.Texture == 0)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        else Draw(world, ui);
        Rlgl.DisableScissorTest();
        // An overlay goes over the finished picture whole (a back picture's on its last band).
        if (over is not null) Paint(into, over);
        Rlgl.DisableFramebuffer();
    }

    private void Draw(LayerPicture world, LayerPicture? ui)
    {
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        var useUi = ui is null ? 0f : 1f;
        if (_locUi >= 0) Rlgl.SetUniform(_locUi, &useUi, (int)ShaderUniformDataType.Float, 1);
        int unit0 = 0, unit1 = 1;
        if (_locWorld >= 0) Rlgl.SetUniform(_locWorld, &unit0, (int)ShaderUniformDataType.Int, 1);
        if (_locUiTex >= 0) Rlgl.SetUniform(_locUiTex, &unit1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(ui?.Texture ?? world.Texture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(world.Texture);
        Rlgl.EnableVertexArray(_triangle);
        Rlgl.DrawVertexArrayElements(0, 3, null);
        Rlgl.DisableVertexArray();
        UnbindTextures();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Lets <paramref name="over"/> draw into the picture as onto the window: the picture's rows run
    /// top down, so the projection is turned upside down (and faces seen from behind drawn too).
    /// </summary>
    private void Paint(Target into, Action over)
    {
        Raylib.BeginTextureMode(new RenderTexture2D { Id = into.Fbo, Texture = new Texture2D { Id = into.Texture, Width = _width, Height = _height } });
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _width, 0, _height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        over();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    /// <summary>No texture on the two units the world's passes use, and no program.</summary>
    internal static void UnbindTextures()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void Free()
    {
        _front.Free();
        _back.Free();
        (_front, _back) = (default, default);
        _plan = default;
    }

    /// <summary>Lets go of everything (the window is closing).</summary>
    public void Release()
    {
        Free();
        if (_loaded && !_failed) Raylib.UnloadShader(_shader);
        _loaded = false;
        _failed = false;
    }

    /// <summary>A colour texture in the window's own byte order, with a framebuffer round it.</summary>
    private struct Target
    {
        public uint Texture, Fbo;

        public static Target Make(int w, int h)
        {
            var texImage = GlInfo.Function("glad_glTexImage2D");
            if (texImage is null) return default;
            var t = new Target { Texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1) };
            if (t.Texture == 0) return default;
            // Asked for as BGRA bytes, a software renderer stores it as the window does, and the
            // copy onto the window is a plain copy of rows.
            Rlgl.EnableTexture(t.Texture);
            ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)texImage)(GlTexture2D, 0, GlRgba, w, h, 0, GlBgra, GlUnsignedByte, null);
            Rlgl.DisableTexture();
            t.Fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(t.Fbo, t.Texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            var ok = t.Fbo != 0 && Rlgl.FramebufferComplete(t.Fbo);
            Rlgl.DisableFramebuffer();
            if (ok) return t;
            t.Free();
            return default;
        }

        public readonly void Free()
        {
            if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
            if (Texture != 0) Rlgl.UnloadTexture(Texture);
        }
    }

    // Written upside down (the picture's top row first), as the window's buffer is held.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 uv;
        void main()
        {
            uv = vertexPosition.xy * 0.5 + 0.5;
            gl_Position = vec4(vertexPosition.x, -vertexPosition.y, 0.0, 1.0);
        }
        """;

    // The world scaled up by the same one filtered read as the low quality's own upscale, and the
    // UI's premultiplied picture over it, as its blend would lay it.
    private const string Fragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform float ui;
        out vec4 finalColor;
        void main()
        {
            vec3 world = texture(texture0, uv).rgb;
            vec4 over = ui > 0.5 ? texture(texture1, uv) : vec4(0.0);
            finalColor = vec4(over.rgb + world * (1.0 - over.a), 1.0);
        }
        """;
}

/// <summary>
/// What the screen picture needs this frame, given what it holds: which world, UI and overlay
/// pictures its front was put together from, and how far the next is. Pure bookkeeping, kept apart
/// from GL.
/// </summary>
internal struct ScreenPlan
{
    public int FrontWorld;
    private (int Ui, int Over) _front, _back;
    private int _backWorld, _backBands;

    public readonly record struct Step(bool ComposeFront, int BackBand, bool Swap);

    /// <summary>
    /// The front must show <paramref name="world"/> with <paramref name="ui"/> and
    /// <paramref name="over"/> over it (0: none laid over) now, put together again at once if any
    /// changed; a waiting <paramref name="next"/> world gets one more band of the back picture, made
    /// with the same UI and overlay (begun again when either changes), and the back takes over once
    /// whole.
    /// </summary>
    public Step Next(int world, int next, int ui, int over, int bands)
    {
        var laid = (ui, over);
        var composeFront = FrontWorld != world || _front != laid;
        (FrontWorld, _front) = (world, laid);
        if (next == 0 || next == world)
        {
            (_backWorld, _backBands) = (0, 0);
            return new Step(composeFront, -1, false);
        }
        if (_backWorld != next || _back != laid) (_backWorld, _back, _backBands) = (next, laid, 0);
        var band = _backBands++;
        if (_backBands < bands) return new Step(composeFront, band, false);
        // Whole: the back becomes the front, and what was shown is the back to fill next time.
        (FrontWorld, _backWorld, _backBands) = (next, 0, 0);
        return new Step(composeFront, band, true);
    }
}
