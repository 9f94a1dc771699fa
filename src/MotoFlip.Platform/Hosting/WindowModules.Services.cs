using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering.Gpu;
using MotoFlip.Platform.Services;
using Raylib_cs;

namespace MotoFlip.Platform.Hosting;

internal static partial class WindowModules
{
    static partial void AddOverlayLayers(Game game, List<IDrawLayer> layers)
    {
        var screen = game.Services.Get<AdScreen>();
        if (screen is not null) layers.Add(new AdOverlayLayer(game, screen));
    }
}

/// <summary>
/// Draws the ad screen over everything else (banners, then a full-screen ad) by turning its list of
/// shapes into raylib calls, and tells the ad network when the window loses or regains focus (the
/// desktop's background and foreground).
/// </summary>
internal sealed class AdOverlayLayer : IDrawLayer
{
    private const int FontSize = 64;
    private static readonly string[] RegularFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];
    private static readonly string[] BoldFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private readonly Game _game;
    private readonly AdScreen _screen;
    private readonly AdNetwork? _network;
    private readonly AdDrawList _list = new();
    // Last frame's shapes, and a number that changes with them.
    private readonly List<AdShape> _last = [];
    private int _stamp;
    private int _stillFrames;
    private readonly Action _paintOver;
    // Over a ride (no kept screen picture) the still shapes' own picture, of their extent only.
    private RenderTexture2D _picture;
    private (int Stamp, int W, int H) _pictureOf = (-1, 0, 0);
    private AdRect _pictureAt;
    private int _framesSincePicture;
    private long _frame, _tookInput = -1;
    private Font _regular;
    private Font _bold;
    private bool _ownRegular;
    private bool _ownBold;
    private bool _fontsLoaded;
    private bool? _focused;

    public AdOverlayLayer(Game game, AdScreen screen)
    {
        _game = game;
        _screen = screen;
        _network = game.Services.Get<AdNetwork>();
        _list.Measure = Measure;
        _paintOver = PaintOver;
    }

    public int Order => 10_000;

    /// <summary>
    /// A full-screen ad is opaque edge to edge: over a menu's or showroom's kept backdrop the game
    /// under it is not drawn at all (a scene just loaded under it still is: its first frames upload
    /// what it shows, better under the ad than after it). The window's own mouse and Escape are
    /// taken first, so an ad they close is not counted on to cover.
    /// </summary>
    public bool Covers(Game game)
    {
        ReportFocus();
        TakeMouse();
        _tookInput = _frame;
        return _screen.Current is not null && game.Services.Get<ComposedScreen>() is { ShowsBackdrop: true };
    }

    /// <summary>
    /// Paints the ads. Shapes that stand as they were last frame (a banner, an ad waiting to be
    /// closed) are painted into the screen picture over a kept backdrop, and then cost nothing until
    /// they change; a software renderer pays for every one of them, every frame, on the window.
    /// </summary>
    public void Draw(Game game)
    {
        if (_tookInput != _frame) Covers(game);
        _frame++;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        _list.Clear();
        _screen.Paint(_list, w, h);
        if (!Same(_list.Shapes, _last))
        {
            _last.Clear();
            for (var i = 0; i < _list.Shapes.Count; i++) _last.Add(_list.Shapes[i]);
            _stamp++;
            _stillFrames = 0;
        }
        else _stillFrames++;
        var composed = game.Services.Get<ComposedScreen>();
        var keep = _stillFrames > 0 && _last.Count > 0 && Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h;
        if (keep && composed is not null && (composed.Pending || (_screen.Current is not null && composed.OfferBlank(w, h))))
        {
            composed.Over(_stamp, _paintOver);
            return;
        }
        composed?.Present();
        if (keep && LayPicture(w, h)) return;
        if (_picture.Id != 0 && ++_framesSincePicture > PictureKeptFrames) FreePicture();
        Shapes(flipped: false);
    }

    /// <summary>Frames drawn without the picture before it is let go (a banner closed, the ride left).</summary>
    private const int PictureKeptFrames = 120;

    /// <summary>
    /// Lays still shapes over the frame from a picture of them, painted once: a banner over a ride
    /// costs one small textured quad a frame instead of its boxes, pictures and text. Not for shapes
    /// that cover much of the window (a full-screen ad): their picture would cost as much memory as
    /// the window's own.
    /// </summary>
    private bool LayPicture(int w, int h)
    {
        if (_pictureOf != (_stamp, w, h))
        {
            var at = _list.Extent();
            var x0 = Math.Max(0, (int)at.X);
            var y0 = Math.Max(0, (int)at.Y);
            var pw = Math.Min(w, (int)at.Right) - x0;
            var ph = Math.Min(h, (int)at.Bottom) - y0;
            // Refused once for these shapes, not worked out again every frame they stand.
            _pictureOf = (_stamp, w, h);
            _pictureAt = default;
            if (pw <= 0 || ph <= 0 || (long)pw * ph * 4 > (long)w * h) return false;
            if (_picture.Id == 0 || _picture.Texture.Width != pw || _picture.Texture.Height != ph)
            {
                FreePicture();
                _picture = UI.RaylibUiRenderer.LoadColourTarget(pw, ph);
                if (_picture.Id == 0) return false;
                _pictureOf = (_stamp, w, h);
            }
            _pictureAt = new AdRect(x0, y0, pw, ph);
            Raylib.BeginTextureMode(_picture);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            UI.RaylibUiRenderer.BeginPremultiplying();
            Rlgl.PushMatrix();
            Rlgl.Translatef(-x0, -y0, 0);
            Shapes(flipped: false, x0, y0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        if (_pictureAt.Width <= 0) return false;
        _framesSincePicture = 0;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // The picture's rows run bottom up: its source is taken flipped.
        Raylib.DrawTextureRec(_picture.Texture, new Rectangle(0, 0, _pictureAt.Width, -_pictureAt.Height), new Vector2(_pictureAt.X, _pictureAt.Y), Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    private void FreePicture()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _picture = default;
        _pictureOf = (-1, 0, 0);
    }

    private void PaintOver() => Shapes(flipped: true);

    private static bool Same(IReadOnlyList<AdShape> a, List<AdShape> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>
    /// This frame's shapes as raylib calls; <paramref name="flipped"/> into a picture held top row
    /// first, or with the window's pixel (<paramref name="x0"/>, <paramref name="y0"/>) at a picture's corner.
    /// </summary>
    private void Shapes(bool flipped, int x0 = 0, int y0 = 0)
    {
        var clipped = false;
        var shapes = _list.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            switch (s.Kind)
            {
                case AdShapeKind.Box:
                    if (s.Color == s.Color2) Rounded(s.Rect, s.Radius, s.Color);
                    else Raylib.DrawRectangleGradientV((int)s.Rect.X, (int)s.Rect.Y, (int)MathF.Ceiling(s.Rect.Width), (int)MathF.Ceiling(s.Rect.Height), C(s.Color), C(s.Color2));
                    break;
                case AdShapeKind.Outline:
                    if (s.Radius <= 0) Raylib.DrawRectangleLinesEx(R(s.Rect), s.Thickness, C(s.Color));
                    else Raylib.DrawRectangleRoundedLinesEx(R(s.Rect), Roundness(s.Rect, s.Radius), 12, s.Thickness, C(s.Color));
                    break;
                case AdShapeKind.Circle:
                    Raylib.DrawCircleV(s.A, s.Radius, C(s.Color));
                    break;
                case AdShapeKind.Ring:
                    Raylib.DrawRing(s.A, s.Inner, s.Outer, s.Start - 90, s.End - 90, 48, C(s.Color));
                    break;
                case AdShapeKind.Line:
                    Raylib.DrawLineEx(s.A, s.B, s.Thickness, C(s.Color));
                    Raylib.DrawCircleV(s.A, s.Thickness / 2, C(s.Color));
                    Raylib.DrawCircleV(s.B, s.Thickness / 2, C(s.Color));
                    break;
                case AdShapeKind.Triangle:
                    // raylib fills counter-clockwise triangles only (as seen with y down).
                    var cross = (s.B.X - s.A.X) * (s.C.Y - s.A.Y) - (s.B.Y - s.A.Y) * (s.C.X - s.A.X);
                    if (cross < 0) Raylib.DrawTriangle(s.A, s.B, s.C, C(s.Color));
                    else Raylib.DrawTriangle(s.A, s.C, s.B, C(s.Color));
                    break;
                case AdShapeKind.Text:
                    LoadFonts();
                    var font = s.Bold ? _bold : _regular;
                    var size = MathF.Max(8, s.Size);
                    var width = Raylib.MeasureTextEx(font, s.Text ?? "", size, Spacing(size)).X;
                    var left = s.Align switch { AdTextAlign.Center => s.A.X - width / 2, AdTextAlign.Right => s.A.X - width, _ => s.A.X };
                    Raylib.DrawTextEx(font, s.Text ?? "", new Vector2(MathF.Round(left), MathF.Round(s.A.Y)), size, Spacing(size), C(s.Color));
                    break;
                case AdShapeKind.Clip:
                    if (clipped) Raylib.EndScissorMode();
                    int x = (int)s.Rect.X - x0, y = (int)s.Rect.Y - y0, cw = (int)MathF.Ceiling(s.Rect.Width), ch = (int)MathF.Ceiling(s.Rect.Height);
                    if (flipped)
                    {
                        // Rows counted from the top, as the picture holds them.
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor(x, y, cw, ch);
                    }
                    else Raylib.BeginScissorMode(x, y, cw, ch);
                    clipped = true;
                    break;
                case AdShapeKind.EndClip:
                    if (clipped) Raylib.EndScissorMode();
                    clipped = false;
                    break;
            }
        }
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>
    /// The window's own mouse and Escape key reach the full-screen ad even when no input layer turns
    /// them into touches. When one does, the ad screen has already taken the press from the touches
    /// and closed the ad, so this finds nothing left to do.
    /// </summary>
    private void TakeMouse()
    {
        if (_screen.Current is not { } ad) return;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _screen.CloseCurrent();
            return;
        }
        if (!Raylib.IsMouseButtonPressed(MouseButton.Left)) return;
        var at = Raylib.GetMousePosition();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var (_, close, action) = AdScreen.FullScreenLayout(w, h);
        if (close.Inset(-12).Contains(at) || (ad.Kind == FullScreenKind.AppOpen && AdScreen.ContinueBar(w, h).Contains(at))) _screen.CloseCurrent();
        else if (ad.Kind != FullScreenKind.AppOpen && action.Contains(at)) _screen.ClickCurrent();
    }

    /// <summary>The window losing focus is the desktop's "background"; getting it back, the "foreground".</summary>
    private void ReportFocus()
    {
        if (_network is null) return;
        var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (_focused == focused) return;
        var first = _focused is null;
        _focused = focused;
        if (!first || !focused) _network.ReportAppState(focused ? AppState.Foreground : AppState.Background);
    }

    private float Measure(string text, float size, bool bold)
    {
        size = MathF.Max(8, size);
        LoadFonts();
        return Raylib.MeasureTextEx(bold ? _bold : _regular, text, size, Spacing(size)).X;
    }

    private static float Spacing(float size) => size / 40f;

    private static void Rounded(AdRect r, float radius, AdColor c)
    {
        if (radius <= 0.5f) Raylib.DrawRectangleRec(R(r), C(c));
        else Raylib.DrawRectangleRounded(R(r), Roundness(r, radius), 12, C(c));
    }

    private static float Roundness(AdRect r, float radius)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    private static Rectangle R(AdRect r) => new(r.X, r.Y, r.Width, r.Height);
    private static Color C(AdColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The faces are loaded when the first ad with text shows: most sessions see none.</summary>
    private void LoadFonts()
    {
        if (_fontsLoaded) return;
        _fontsLoaded = true;
        (_regular, _ownRegular) = LoadFirst(RegularFonts);
        (_bold, _ownBold) = LoadFirst(BoldFonts);
        if (!_ownBold && _ownRegular) _bold = _regular;
    }

    private static (Font Font, bool Owned) LoadFirst(string[] paths)
    {
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            var font = UI.FontAtlas.Load(p, FontSize, null);
            if (font.Texture.Id == 0) continue;
            return (font, true);
        }
        return (Raylib.GetFontDefault(), false);
    }

    public void Dispose()
    {
        FreePicture();
        if (_ownRegular) Raylib.UnloadFont(_regular);
        if (_ownBold && !_bold.Equals(_regular)) Raylib.UnloadFont(_bold);
    }
}
