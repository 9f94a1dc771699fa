using System.Numerics;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering.Gpu;
using Raylib_cs;

namespace MotoFlip.Platform.UI;

/// <summary>
/// Draws a <see cref="UiDrawList"/> with raylib (windowed host only). Shapes become triangles with
/// a one-pixel feathered rim, so edges are smooth without multisampling; a soft shadow is the same
/// rim made wide. Text is drawn glyph by glyph at the positions the layout measured, from font
/// atlases rasterised at the exact pixel size asked for (so text is crisp at every window size);
/// atlases are loaded once a size has been asked for a few frames running (text that grows or
/// shrinks in an animation is drawn scaled from the nearest atlas there is meanwhile), and the
/// least used are let go past a limit.
/// </summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    private const int MaxFonts = 40;
    // An atlas not drawn with for this many frames is let go of (a few seconds: the menu's titles
    // and panels do not stay in memory through a ride); one asked for again is rasterised again.
    private const int IdleFramesBeforeUnload = 300;
    // A new scene shows what it shows at first within this many frames: an atlas it has not drawn
    // with in the last half of them belonged to the scene before or its loading screen (a menu's
    // dozens of titles and panels would otherwise stay through the first 300 frames of a ride,
    // tens of megabytes under a software renderer).
    private const int SceneSettleFrames = 4;
    private const int MaxAtlasSize = 160;
    private const int MinAtlasSize = 12;
    /// <summary>Frames drawn directly before the cache texture is let go.</summary>
    private const int CacheKeptFrames = 120;

    private readonly Dictionary<(bool Bold, int Px), (Font Font, long LastUsed)> _fonts = [];
    private readonly AtlasChoice _choice = new();
    private readonly List<(bool, int)> _idleFonts = [];
    private int _standIns;
    private int _framesSinceCache;
    private readonly Action<string> _log;
    private Vector2[] _pts = new Vector2[512];
    private Vector4[] _cols = new Vector4[512];
    private Vector2[] _in = new Vector2[512];
    private Vector2[] _out = new Vector2[512];
    private long _frame;
    private long _sceneStart = long.MinValue;
    private readonly UiListSplit _split = new();
    private RenderTexture2D _cache;
    private Shader _plain;
    private int _cacheVersion = -1;
    private bool _cacheFailed;
    private int _cacheStamp;
    private readonly ComposedScreen? _screen;
    private bool[] _touched = [];
    private bool _scissor;
    private bool _loggedFontFailure;

    public RaylibUiRenderer(Action<string> log, ComposedScreen? screen = null)
    {
        _log = log;
        _screen = screen;
    }

    /// <summary>
    /// Draws the list. What has stood still for two frames (a whole menu, a pause panel, a shop;
    /// a riding HUD's buttons and frames) is drawn once into a texture and from then on laid over
    /// the world in one pass until it changes, and what changes (a HUD's moving counters) is drawn
    /// directly over it (<see cref="UiListSplit"/>): a software renderer pays for every feathered
    /// edge and glyph, and a busy screen's are most of its frame. Over a kept backdrop the picture
    /// goes to the composed screen instead, which lays it over the world once for many frames.
    /// </summary>
    public void Draw(UiDrawList list, FontSet fonts)
    {
        _frame++;
        EvictFonts();
        var kept = _split.Update(list);
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        // On a high-density display the framebuffer has more pixels than the layout: draw directly.
        var cacheable = kept && !_cacheFailed && w > 1 && h > 1 && Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h;
        var cached = cacheable && ((_cacheVersion == _split.Version && _cache.Texture.Width == w && _cache.Texture.Height == h) || DrawIntoCache(list, fonts, w, h));
        if (cached) _framesSinceCache = 0;
        else if (_cache.Id != 0 && ++_framesSinceCache > CacheKeptFrames)
        {
            // A window-sized picture nobody lays over the world any more (the panel closed, or a
            // screen changing all over) is let go; the next still screen makes it again.
            Raylib.UnloadRenderTexture(_cache);
            _cache = default;
            _cacheVersion = -1;
        }
        if (_screen is { Pending: true } screen)
        {
            // The composed screen holds a picture for many frames: only one with nothing live.
            // The still part joins the screen picture, and what changes is drawn over it.
            if (cached) screen.Lay(new LayerPicture(_cacheStamp, _cache.Texture.Id, w, h));
            if (cached && _split.LiveCount == 0) return;
            screen.Present();
            DrawDirect(list, fonts, cached ? Part.Live : Part.All);
            return;
        }
        if (cached)
        {
            Composite(w, h);
            if (_split.LiveCount > 0) DrawDirect(list, fonts, Part.Live);
            return;
        }
        DrawDirect(list, fonts, Part.All);
    }

    private enum Part { All, Kept, Live }

    // Small tiles follow the HUD's round buttons and short texts closely: fewer pixels laid, for
    // a few more quads (64 px tiles laid 360 thousand pixels of a riding HUD at 1280x720, 16 px 225).
    private const int Tile = 16;

    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    /// <summary>
    /// Lays the cached picture over the world, only over the tiles something was drawn in (a
    /// HUD in the corners leaves most of the screen alone), a run of touched tiles a quad.
    /// </summary>
    private void Composite(int w, int h)
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Only the picture's own texels, not tinted by a colour nobody sets: a software renderer
        // runs this for every pixel laid, and the tints cost it a quarter of the pass.
        if (_plain.Id == 0)
        {
            _plain = Raylib.LoadShaderFromMemory(null, PlainFragment);
            // The compiler a software renderer woke for it would otherwise stay, ~6 MB, for the run.
            GlInfo.ReleaseShaderCompiler();
        }
        Raylib.BeginShaderMode(_plain);
        var cols = (w + Tile - 1) / Tile;
        for (var ty = 0; ty * Tile < h; ty++)
        {
            for (var tx = 0; tx < cols; tx++)
            {
                if (!_touched[ty * cols + tx]) continue;
                var start = tx;
                while (tx + 1 < cols && _touched[ty * cols + tx + 1]) tx++;
                var x = start * Tile;
                var y = ty * Tile;
                var rw = Math.Min(w, (tx + 1) * Tile) - x;
                var rh = Math.Min(h, y + Tile) - y;
                // The texture's rows run bottom up: the source is taken from the far end, flipped.
                Raylib.DrawTextureRec(_cache.Texture, new Rectangle(x, h - y - rh, rw, -rh), new Vector2(x, y), Color.White);
            }
        }
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Marks the tiles each kept command may paint: a round button, its glow and ring only where
    /// the circle reaches, text only as far as its letters run. Every tile laid costs a software
    /// renderer a read and a blend of each of its pixels, every frame.
    /// </summary>
    private void MarkTouched(UiDrawList list, FontSet fonts, int w, int h)
    {
        var cols = (w + Tile - 1) / Tile;
        var rows = (h + Tile - 1) / Tile;
        if (_touched.Length < cols * rows) _touched = new bool[cols * rows];
        Array.Clear(_touched);
        var points = list.Points;
        var cmds = list.Commands;
        for (var i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind == UiCommandKind.Clip || _split.IsLive(i)) continue;
            var b = UiListSplit.Bounds(c, points);
            Vector2 centre = default;
            var radius = -1f;
            if (c.Kind == UiCommandKind.Arc)
            {
                centre = c.P0;
                radius = c.Radius2 + 2;
            }
            else if (c.Kind == UiCommandKind.Shadow && c.Round && c.Radius >= MathF.Min(c.Box.W, c.Box.H) * 0.5f - 0.5f && MathF.Abs(c.Box.W - c.Box.H) < 0.5f)
            {
                centre = c.Box.Center;
                radius = c.Box.W * 0.5f + c.Thickness + 2;
            }
            else if (c.Kind == UiCommandKind.Text && c.Text is { } text)
            {
                var face = fonts.Face(c.Bold);
                var run = 0f;
                var end = Math.Min(text.Length, c.Start + c.Length);
                for (var k = c.Start; k < end; k++) run += face.Advance(FontFace.IsDrawn(text[k]) || text[k] == ' ' ? text[k] : '?');
                // A letter may lean a little past its advance either way; fake bold adds a pixel.
                var left = c.P0.X - c.Outline - 0.25f * c.Size - 2;
                b = b with { X = left, W = run * c.Size + 2 * c.Outline + 0.5f * c.Size + 6 };
            }
            var x0 = Math.Clamp((int)MathF.Floor(b.X / Tile), 0, cols - 1);
            var x1 = Math.Clamp((int)MathF.Floor((b.X + b.W) / Tile), 0, cols - 1);
            var y0 = Math.Clamp((int)MathF.Floor(b.Y / Tile), 0, rows - 1);
            var y1 = Math.Clamp((int)MathF.Floor((b.Y + b.H) / Tile), 0, rows - 1);
            for (var ty = y0; ty <= y1; ty++)
                for (var tx = x0; tx <= x1; tx++)
                {
                    if (radius >= 0)
                    {
                        // The tile's nearest point to the centre.
                        var nx = Math.Clamp(centre.X, tx * Tile, (tx + 1) * Tile) - centre.X;
                        var ny = Math.Clamp(centre.Y, ty * Tile, (ty + 1) * Tile) - centre.Y;
                        if (nx * nx + ny * ny > radius * radius) continue;
                    }
                    _touched[ty * cols + tx] = true;
                }
        }
    }

    /// <summary>The list's kept part into the cache texture, colours premultiplied by their cover so it lays over the world exactly as drawing directly would.</summary>
    private bool DrawIntoCache(UiDrawList list, FontSet fonts, int w, int h)
    {
        if (_cache.Id == 0 || _cache.Texture.Width != w || _cache.Texture.Height != h)
        {
            if (_cache.Id != 0) Raylib.UnloadRenderTexture(_cache);
            _cache = LoadColourTarget(w, h);
            if (_cache.Id == 0)
            {
                _cacheFailed = true;
                return false;
            }
        }
        Raylib.BeginTextureMode(_cache);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        BeginPremultiplying();
        _standIns = 0;
        DrawDirect(list, fonts, Part.Kept);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        MarkTouched(list, fonts, w, h);
        // Text drawn from a stand-in atlas is not kept: the next frame draws it again, sharp.
        _cacheVersion = _standIns == 0 ? _split.Version : -1;
        _cacheStamp++;
        return true;
    }

    /// <summary>
    /// Blending that leaves a picture's colours premultiplied by their cover, so the picture laid
    /// over the frame (<see cref="BlendMode.AlphaPremultiply"/>) gives what drawing directly would.
    /// Ended with <see cref="Raylib.EndBlendMode"/>.
    /// </summary>
    internal static void BeginPremultiplying()
    {
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// A render target with a colour texture and no depth buffer (raylib's own targets carry one):
    /// flat shapes never test depth, and at the window's size a depth buffer would cost as much
    /// memory as the picture. The default target where the GPU will not have it.
    /// </summary>
    internal static unsafe RenderTexture2D LoadColourTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex != 0) Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void DrawDirect(UiDrawList list, FontSet fonts, Part part)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var cmds = list.Commands;
        var points = list.Points;
        for (var i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            // Clips are state both parts are drawn under.
            if (part != Part.All && c.Kind != UiCommandKind.Clip && _split.IsLive(i) != (part == Part.Live)) continue;
            switch (c.Kind)
            {
                case UiCommandKind.FillRect:
                {
                    var n = RoundedOutline(c.Box, c.Radius);
                    for (var k = 0; k < n; k++) _cols[k] = GradientAt(c, _pts[k]);
                    FillConvex(n, 0.5f, 0.5f);
                    break;
                }
                case UiCommandKind.StrokeRect:
                    Stroke(c);
                    break;
                case UiCommandKind.Shadow:
                {
                    var n = RoundedOutline(c.Box, c.Radius);
                    for (var k = 0; k < n; k++) _cols[k] = c.Color;
                    if (c.Round) FillConvex(n, 0f, c.Thickness, fill: false);
                    else FillConvex(n, c.Thickness * 0.35f, c.Thickness * 0.65f);
                    break;
                }
                case UiCommandKind.Arc:
                    Arc(c);
                    break;
                case UiCommandKind.Convex:
                {
                    var src = points.Slice(c.PointStart, c.PointCount);
                    Ensure(src.Length);
                    for (var k = 0; k < src.Length; k++) { _pts[k] = src[k]; _cols[k] = c.Color; }
                    FillConvex(Dedupe(src.Length), 0.5f, 0.5f);
                    break;
                }
                case UiCommandKind.Line:
                    Line(c);
                    break;
                case UiCommandKind.Text:
                    Text(c, fonts);
                    break;
                case UiCommandKind.Clip:
                    if (_scissor) { Raylib.EndScissorMode(); _scissor = false; }
                    if (!c.Box.IsEmpty)
                    {
                        Raylib.BeginScissorMode((int)MathF.Floor(c.Box.X), (int)MathF.Floor(c.Box.Y), (int)MathF.Ceiling(c.Box.W), (int)MathF.Ceiling(c.Box.H));
                        _scissor = true;
                    }
                    break;
            }
        }
        if (_scissor) { Raylib.EndScissorMode(); _scissor = false; }
        // Culling is GL state read when the batch is flushed: flush while it is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- shapes ------------------------------------------------------------------------

    private void Ensure(int n)
    {
        if (_pts.Length >= n) return;
        var size = Math.Max(n, _pts.Length * 2);
        Array.Resize(ref _pts, size);
        Array.Resize(ref _cols, size);
        Array.Resize(ref _in, size);
        Array.Resize(ref _out, size);
    }

    private static Vector4 GradientAt(in UiCommand c, Vector2 p)
    {
        if (c.Color == c.Color2) return c.Color;
        var t = c.Gradient == GradientDirection.Vertical
            ? (c.Box.H > 0 ? (p.Y - c.Box.Y) / c.Box.H : 0)
            : (c.Box.W > 0 ? (p.X - c.Box.X) / c.Box.W : 0);
        return Vector4.Lerp(c.Color, c.Color2, Math.Clamp(t, 0f, 1f));
    }

    private static int Segments(float r) => Math.Clamp((int)(r * 0.45f), 2, 14);

    /// <summary>
    /// Sides enough for a circle of radius <paramref name="r"/> to stray under a third of a pixel
    /// from the true curve (the feathered rim hides the rest): about 40 for a 64 px button. Each
    /// side is two rim triangles and a sliver of fill, and a software rasteriser pays for every
    /// triangle it sets up.
    /// </summary>
    private static int CircleSegments(float r) => r <= 0.34f ? 8 : (int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - 0.33f / r));

    /// <summary>The outline of a rounded box into <see cref="_pts"/>, clockwise on screen; returns the count.</summary>
    private int RoundedOutline(UiBox b, float r)
    {
        r = Math.Clamp(r, 0, MathF.Min(b.W, b.H) * 0.5f);
        if (r < 0.5f)
        {
            Ensure(4);
            _pts[0] = new Vector2(b.X, b.Y);
            _pts[1] = new Vector2(b.Right, b.Y);
            _pts[2] = new Vector2(b.Right, b.Bottom);
            _pts[3] = new Vector2(b.X, b.Bottom);
            return 4;
        }
        var seg = Segments(r);
        Ensure(4 * (seg + 1));
        var n = 0;
        Corner(ref n, new Vector2(b.Right - r, b.Y + r), r, -MathF.PI / 2, seg);
        Corner(ref n, new Vector2(b.Right - r, b.Bottom - r), r, 0, seg);
        Corner(ref n, new Vector2(b.X + r, b.Bottom - r), r, MathF.PI / 2, seg);
        Corner(ref n, new Vector2(b.X + r, b.Y + r), r, MathF.PI, seg);
        return Dedupe(n);
    }

    private void Corner(ref int n, Vector2 c, float r, float start, int seg)
    {
        for (var i = 0; i <= seg; i++)
        {
            var a = start + i * (MathF.PI / 2) / seg;
            _pts[n++] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
    }

    /// <summary>Drops repeated points (a zero-length edge has no normal).</summary>
    private int Dedupe(int n)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            if (m > 0 && Vector2.DistanceSquared(_pts[i], _pts[m - 1]) < 1e-4f) continue;
            _pts[m] = _pts[i];
            _cols[m] = _cols[i];
            m++;
        }
        while (m > 2 && Vector2.DistanceSquared(_pts[0], _pts[m - 1]) < 1e-4f) m--;
        return m;
    }

    /// <summary>
    /// Fills the convex polygon in <see cref="_pts"/> (colours in <see cref="_cols"/>) with a rim
    /// that fades from full colour at <paramref name="inset"/> inside the edge to nothing at
    /// <paramref name="outset"/> outside it.
    /// </summary>
    private void FillConvex(int n, float inset, float outset, bool fill = true)
    {
        if (n < 3) return;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = _pts[i];
            var b = _pts[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var sign = area >= 0 ? 1f : -1f;
        for (var i = 0; i < n; i++)
        {
            var prev = _pts[(i + n - 1) % n];
            var cur = _pts[i];
            var next = _pts[(i + 1) % n];
            var e0 = Vector2.Normalize(cur - prev);
            var e1 = Vector2.Normalize(next - cur);
            var n0 = new Vector2(e0.Y, -e0.X) * sign;
            var n1 = new Vector2(e1.Y, -e1.X) * sign;
            var nv = n0 + n1;
            var len = nv.Length();
            nv = len > 1e-5f ? nv / len : n1;
            var miter = MathF.Min(4f, 1f / MathF.Max(0.25f, Vector2.Dot(nv, n1)));
            _in[i] = cur - nv * inset * miter;
            _out[i] = cur + nv * outset * miter;
        }
        Rlgl.CheckRenderBatchLimit(3 * (n - 2) + 6 * n);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 1; fill && i < n - 1; i++)
        {
            V(_in[0], _cols[0]);
            V(_in[i], _cols[i]);
            V(_in[i + 1], _cols[i + 1]);
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var ci = _cols[i];
            var cj = _cols[j];
            V(_in[i], ci); V(_out[i], ci with { W = 0 }); V(_out[j], cj with { W = 0 });
            V(_in[i], ci); V(_out[j], cj with { W = 0 }); V(_in[j], cj);
        }
        Rlgl.End();
    }

    private static void V(Vector2 p, Vector4 c)
    {
        Rlgl.Color4ub(B(c.X), B(c.Y), B(c.Z), B(c.W));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A band between two closed outlines (outer in <see cref="_in"/>, inner in <see cref="_out"/>), feathered on both edges.</summary>
    private void Band(int n, Vector4 color, bool closed)
    {
        var edges = closed ? n : n - 1;
        Rlgl.CheckRenderBatchLimit(edges * 18);
        Rlgl.Begin((int)DrawMode.Triangles);
        var clear = color with { W = 0 };
        for (var i = 0; i < edges; i++)
        {
            var j = (i + 1) % n;
            // Each band edge: outer feather, solid middle, inner feather, from four rings.
            var o0 = _in[i]; var o1 = _in[j];
            var i0 = _out[i]; var i1 = _out[j];
            var d0 = Vector2.Normalize(o0 - i0); var d1 = Vector2.Normalize(o1 - i1);
            if (!float.IsFinite(d0.X)) d0 = Vector2.Zero;
            if (!float.IsFinite(d1.X)) d1 = Vector2.Zero;
            var oo0 = o0 + d0 * 0.5f; var oo1 = o1 + d1 * 0.5f; var os0 = o0 - d0 * 0.5f; var os1 = o1 - d1 * 0.5f;
            var ii0 = i0 - d0 * 0.5f; var ii1 = i1 - d1 * 0.5f; var is0 = i0 + d0 * 0.5f; var is1 = i1 + d1 * 0.5f;
            Quad(oo0, oo1, os1, os0, clear, clear, color, color);
            Quad(os0, os1, is1, is0, color, color, color, color);
            Quad(is0, is1, ii1, ii0, color, color, clear, clear);
        }
        Rlgl.End();
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector4 ca, Vector4 cb, Vector4 cc, Vector4 cd)
    {
        V(a, ca); V(b, cb); V(c, cc);
        V(a, ca); V(c, cc); V(d, cd);
    }

    private void Stroke(in UiCommand c)
    {
        var t = MathF.Min(c.Thickness, MathF.Min(c.Box.W, c.Box.H) * 0.5f);
        var outer = c.Box.Inset(0.25f);
        var inner = c.Box.Inset(t - 0.25f);
        var n = RoundedOutline(outer, c.Radius);
        Ensure(n * 2);
        var seg = n;
        for (var i = 0; i < seg; i++) _in[i] = _pts[i];
        var m = RoundedOutline(inner, MathF.Max(0, c.Radius - t));
        if (m != seg)
        {
            // Inner corners collapsed to a sharp box: fall back to matching by nearest direction.
            var centre = c.Box.Center;
            for (var i = 0; i < seg; i++)
            {
                var dir = _in[i] - centre;
                var best = 0;
                var bestDot = float.MinValue;
                for (var k = 0; k < m; k++)
                {
                    var d = Vector2.Dot(Vector2.Normalize(_pts[k] - centre), Vector2.Normalize(dir));
                    if (d > bestDot) { bestDot = d; best = k; }
                }
                _out[i] = _pts[best];
            }
        }
        else for (var i = 0; i < seg; i++) _out[i] = _pts[i];
        Band(seg, c.Color, closed: true);
    }

    private void Arc(in UiCommand c)
    {
        var r1 = c.Radius2;
        var r0 = c.Radius;
        var span = c.A1 - c.A0;
        var full = span >= MathF.PI * 2 - 1e-4f;
        var seg = Math.Clamp((int)MathF.Ceiling(CircleSegments(r1) * span / (MathF.PI * 2)), 8, 160);
        Ensure(seg + 2);
        if (r0 <= 0.5f)
        {
            // A disc or a pie: a fan with a feathered rim (a pie's straight edges join at the centre).
            var n = 0;
            if (!full) _pts[n++] = c.P0;
            var count = full ? seg : seg + 1;
            for (var i = 0; i < count; i++)
            {
                var a = c.A0 + span * i / seg;
                _pts[n++] = c.P0 + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r1;
            }
            for (var i = 0; i < n; i++) _cols[i] = c.Color;
            FillConvex(full || span <= MathF.PI ? n : n, 0.5f, 0.5f);
            return;
        }
        var pts = full ? seg : seg + 1;
        for (var i = 0; i < pts; i++)
        {
            var a = c.A0 + span * i / seg;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            _in[i] = c.P0 + d * r1;
            _out[i] = c.P0 + d * r0;
        }
        Band(pts, c.Color, closed: full);
    }

    private void Line(in UiCommand c)
    {
        var d = c.P1 - c.P0;
        var len = d.Length();
        var h = c.Thickness * 0.5f;
        if (len < 1e-3f)
        {
            if (c.Round) Disc(c.P0, h, c.Color);
            return;
        }
        var u = d / len;
        var nrm = new Vector2(-u.Y, u.X) * h;
        Ensure(4);
        _pts[0] = c.P0 + nrm; _pts[1] = c.P1 + nrm; _pts[2] = c.P1 - nrm; _pts[3] = c.P0 - nrm;
        for (var i = 0; i < 4; i++) _cols[i] = c.Color;
        FillConvex(4, 0.5f, 0.5f);
        if (c.Round)
        {
            Disc(c.P0, h, c.Color);
            Disc(c.P1, h, c.Color);
        }
    }

    private void Disc(Vector2 centre, float r, Vector4 color)
    {
        var seg = Math.Clamp(CircleSegments(r), 8, 48);
        Ensure(seg);
        for (var i = 0; i < seg; i++)
        {
            var a = i * MathF.PI * 2 / seg;
            _pts[i] = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
            _cols[i] = color;
        }
        FillConvex(seg, 0.5f, 0.5f);
    }

    // ---- text --------------------------------------------------------------------------

    private void Text(in UiCommand c, FontSet fonts)
    {
        if (c.Text is null) return;
        var face = fonts.Face(c.Bold);
        var em = c.Size;
        var (font, drawSize) = FontFor(face, c.Bold && fonts.BoldIsReal, em);
        var fake = c.Bold && !fonts.BoldIsReal;
        if (c.Outline > 0)
        {
            var o = c.Outline;
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4;
                Glyphs(c, face, font, drawSize, em, new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, c.Color2, fake);
            }
        }
        Glyphs(c, face, font, drawSize, em, Vector2.Zero, c.Color, fake);
    }

    private static void Glyphs(in UiCommand c, FontFace face, Font font, float drawSize, float em, Vector2 shift, Vector4 color, bool fake)
    {
        var tint = new Color(B(color.X), B(color.Y), B(color.Z), B(color.W));
        var x = c.P0.X + shift.X;
        var y = MathF.Round(c.P0.Y + shift.Y);
        var text = c.Text!;
        var end = Math.Min(text.Length, c.Start + c.Length);
        for (var i = c.Start; i < end; i++)
        {
            int cp = text[i];
            if (cp == ' ') { x += face.Advance(' ') * em; continue; }
            if (!FontFace.IsDrawn(cp)) cp = '?';
            var at = new Vector2(MathF.Round(x), y);
            Raylib.DrawTextCodepoint(font, cp, at, drawSize, tint);
            if (fake) Raylib.DrawTextCodepoint(font, cp, at + new Vector2(1, 0), drawSize, tint);
            x += face.Advance(cp) * em;
        }
    }

    /// <summary>An atlas for an em size: rasterised at the pixel height raylib scales by (ascent + descent).</summary>
    private (Font, float) FontFor(FontFace face, bool bold, float em)
    {
        if (face.Path is null) return (Raylib.GetFontDefault(), em * (face.Ascent + face.Descent));
        var px = Math.Max(4, (int)MathF.Round(em * (face.Ascent + face.Descent)));
        // Tiny text is drawn scaled down from a 12 px atlas (smaller atlases cannot hold accented capitals).
        var atlasPx = Math.Clamp(px, MinAtlasSize, MaxAtlasSize);
        var key = (bold, atlasPx);
        if (_fonts.TryGetValue(key, out var entry))
        {
            _fonts[key] = (entry.Font, _frame);
            return (entry.Font, px);
        }
        if (_choice.StandIn(bold, atlasPx, _frame, _fonts.Keys) is { } near)
        {
            _standIns++;
            var standIn = _fonts[(bold, near)];
            _fonts[(bold, near)] = (standIn.Font, _frame);
            return (standIn.Font, px);
        }
        var font = FontAtlas.Load(face.Path, atlasPx, FontFace.Codepoints);
        if (!Raylib.IsFontValid(font))
        {
            if (!_loggedFontFailure) _log($"The UI font '{face.Path}' could not be loaded at {atlasPx} px; raylib's own font stands in.");
            _loggedFontFailure = true;
            return (Raylib.GetFontDefault(), em * (face.Ascent + face.Descent));
        }
        _fonts[key] = (font, _frame);
        return (font, px);
    }

    private void EvictFonts()
    {
        _choice.Forget(_frame);
        while (_fonts.Count > MaxFonts)
        {
            (bool, int) oldest = default;
            var age = long.MaxValue;
            foreach (var (k, v) in _fonts)
                if (v.LastUsed < age) { age = v.LastUsed; oldest = k; }
            if (age >= _frame - 1) return; // everything is in use: keep them
            Raylib.UnloadFont(_fonts[oldest].Font);
            _fonts.Remove(oldest);
        }
        var idleFor = _frame - _sceneStart == SceneSettleFrames ? SceneSettleFrames / 2 : IdleFramesBeforeUnload;
        foreach (var (k, v) in _fonts)
            if (v.LastUsed < _frame - idleFor) _idleFonts.Add(k);
        if (_idleFonts.Count == 0) return;
        foreach (var k in _idleFonts)
        {
            Raylib.UnloadFont(_fonts[k].Font);
            _fonts.Remove(k);
        }
        _idleFonts.Clear();
        // A software renderer's atlas is megabytes of its heap, which keeps the pages unless told.
        NativeHeap.HandBackFreePages();
    }

    /// <summary>A new scene is active: the atlases only the old one drew with go once it has settled.</summary>
    public void SceneChanged() => _sceneStart = _frame;

    public void Dispose()
    {
        if (_cache.Id != 0) Raylib.UnloadRenderTexture(_cache);
        if (_plain.Id != 0 && _plain.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_plain);
        foreach (var (_, v) in _fonts) Raylib.UnloadFont(v.Font);
        _fonts.Clear();
    }
}
