using System.Numerics;
using MotoFlip.Platform.Core;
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
    private readonly Font _regular;
    private readonly Font _bold;
    private readonly bool _ownRegular;
    private readonly bool _ownBold;
    private bool? _focused;

    public AdOverlayLayer(Game game, AdScreen screen)
    {
        _game = game;
        _screen = screen;
        _network = game.Services.Get<AdNetwork>();
        (_regular, _ownRegular) = LoadFirst(RegularFonts);
        (_bold, _ownBold) = LoadFirst(BoldFonts);
        if (!_ownBold && _ownRegular) _bold = _regular;
        _list.Measure = Measure;
    }

    public int Order => 10_000;

    public void Draw(Game game)
    {
        ReportFocus();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        _list.Clear();
        _screen.Paint(_list, w, h);
        var clipped = false;
        foreach (var shape in _list.Shapes)
        {
            switch (shape)
            {
                case AdDrawList.BoxShape b:
                    if (b.Top == b.Bottom) Rounded(b.Rect, b.Radius, b.Top);
                    else Raylib.DrawRectangleGradientV((int)b.Rect.X, (int)b.Rect.Y, (int)MathF.Ceiling(b.Rect.Width), (int)MathF.Ceiling(b.Rect.Height), C(b.Top), C(b.Bottom));
                    break;
                case AdDrawList.OutlineShape o:
                    if (o.Radius <= 0) Raylib.DrawRectangleLinesEx(R(o.Rect), o.Thickness, C(o.Color));
                    else Raylib.DrawRectangleRoundedLinesEx(R(o.Rect), Roundness(o.Rect, o.Radius), 12, o.Thickness, C(o.Color));
                    break;
                case AdDrawList.CircleShape c:
                    Raylib.DrawCircleV(c.Center, c.Radius, C(c.Color));
                    break;
                case AdDrawList.RingShape r:
                    Raylib.DrawRing(r.Center, r.Inner, r.Outer, r.StartDegrees - 90, r.EndDegrees - 90, 48, C(r.Color));
                    break;
                case AdDrawList.LineShape l:
                    Raylib.DrawLineEx(l.From, l.To, l.Thickness, C(l.Color));
                    Raylib.DrawCircleV(l.From, l.Thickness / 2, C(l.Color));
                    Raylib.DrawCircleV(l.To, l.Thickness / 2, C(l.Color));
                    break;
                case AdDrawList.TriangleShape t:
                    // raylib fills counter-clockwise triangles only (as seen with y down).
                    var cross = (t.B.X - t.A.X) * (t.C.Y - t.A.Y) - (t.B.Y - t.A.Y) * (t.C.X - t.A.X);
                    if (cross < 0) Raylib.DrawTriangle(t.A, t.B, t.C, C(t.Color));
                    else Raylib.DrawTriangle(t.A, t.C, t.B, C(t.Color));
                    break;
                case AdDrawList.TextShape x:
                    var font = x.Bold ? _bold : _regular;
                    var size = MathF.Max(8, x.Size);
                    var width = Raylib.MeasureTextEx(font, x.Value, size, Spacing(size)).X;
                    var left = x.Align switch { AdTextAlign.Center => x.At.X - width / 2, AdTextAlign.Right => x.At.X - width, _ => x.At.X };
                    Raylib.DrawTextEx(font, x.Value, new Vector2(MathF.Round(left), MathF.Round(x.At.Y)), size, Spacing(size), C(x.Color));
                    break;
                case AdDrawList.ClipShape k:
                    if (clipped) Raylib.EndScissorMode();
                    Raylib.BeginScissorMode((int)k.Rect.X, (int)k.Rect.Y, (int)MathF.Ceiling(k.Rect.Width), (int)MathF.Ceiling(k.Rect.Height));
                    clipped = true;
                    break;
                case AdDrawList.EndClipShape:
                    if (clipped) Raylib.EndScissorMode();
                    clipped = false;
                    break;
            }
        }
        if (clipped) Raylib.EndScissorMode();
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

    private static (Font Font, bool Owned) LoadFirst(string[] paths)
    {
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            var font = Raylib.LoadFontEx(p, FontSize, null!, 0);
            if (font.Texture.Id == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return (font, true);
        }
        return (Raylib.GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (_ownRegular) Raylib.UnloadFont(_regular);
        if (_ownBold && !_bold.Equals(_regular)) Raylib.UnloadFont(_bold);
    }
}
