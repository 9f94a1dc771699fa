using Raylib_cs;

namespace MotoFlip.Platform.UI;

/// <summary>Font atlases as the game keeps them: on the GPU only.</summary>
internal static class FontAtlas
{
    /// <summary>
    /// Loads a face rasterised at <paramref name="px"/> pixels into a bilinear-filtered atlas, or
    /// an invalid font where the file cannot be read. raylib also keeps every glyph's own bitmap
    /// beside the atlas; text is only ever drawn from the atlas, so those are let go at once
    /// (a large face's are a third of a megabyte).
    /// </summary>
    public static unsafe Font Load(string path, int px, int[]? codepoints)
    {
        var font = Raylib.LoadFontEx(path, px, codepoints!, codepoints?.Length ?? 0);
        if (!Raylib.IsFontValid(font)) return font;
        OneBytePerTexel(ref font);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return font;
    }

    private const int TextureSwizzleR = 0x8E42, TextureSwizzleG = 0x8E43, TextureSwizzleB = 0x8E44, TextureSwizzleA = 0x8E45, GlOne = 1, GlRed = 0x1903, Texture2D = 0x0DE1;

    /// <summary>
    /// raylib's atlas keeps a grey that is always white beside each texel's coverage: the atlas is
    /// made again with the coverage alone, read as white with that alpha, which draws the same at
    /// half the memory (a menu's titles and panels hold dozens of megabytes of atlases). The
    /// atlas stays as it is where the GL calls cannot be reached.
    /// </summary>
    private static unsafe void OneBytePerTexel(ref Font font)
    {
        var texParameteri = (delegate* unmanaged<uint, uint, int, void>)Rendering.Gpu.GlInfo.Function("glad_glTexParameteri");
        if (texParameteri is null || font.Texture.Format != PixelFormat.UncompressedGrayAlpha) return;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Data is null) return;
        // The coverage is packed into the front of the read-back pixels, in place: a managed copy
        // of a large atlas would be garbage the collector's large-object heap keeps resident
        // through a whole ride (atlases load as panels open, long after a scene's last collection).
        var n = image.Width * image.Height;
        var pairs = (byte*)image.Data;
        for (var i = 0; i < n; i++) pairs[i] = pairs[i * 2 + 1];
        var id = Rlgl.LoadTexture(pairs, font.Texture.Width, font.Texture.Height, PixelFormat.UncompressedGrayscale, 1);
        Raylib.UnloadImage(image);
        if (id == 0) return;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        texParameteri(Texture2D, TextureSwizzleR, GlOne);
        texParameteri(Texture2D, TextureSwizzleG, GlOne);
        texParameteri(Texture2D, TextureSwizzleB, GlOne);
        texParameteri(Texture2D, TextureSwizzleA, GlRed);
        Rlgl.DisableTexture();
        Rlgl.UnloadTexture(font.Texture.Id);
        font.Texture = new Texture2D { Id = id, Width = font.Texture.Width, Height = font.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }
}

/// <summary>
/// Which atlas a text size is drawn from. A size gets an atlas of its own once it has been asked
/// for <see cref="SteadyFrames"/> frames running; until then it is drawn scaled from the nearest
/// atlas already loaded. Text that grows or shrinks in an animation changes size every frame,
/// and an atlas for each step would leave dozens behind (a megabyte apiece at banner sizes) for
/// sizes shown once; text that stays put is sharp again a few frames later.
/// </summary>
internal sealed class AtlasChoice
{
    public const int SteadyFrames = 3;

    private readonly Dictionary<(bool Bold, int Px), (long LastAsked, int Frames)> _asked = [];

    /// <summary>
    /// The loaded size to draw <paramref name="px"/> from this frame, or null where an atlas of
    /// that size should be loaded now (it has been asked for long enough, or nothing of the
    /// weight is loaded to stand in). The smallest larger atlas is preferred: scaled down it
    /// stays sharp.
    /// </summary>
    public int? StandIn(bool bold, int px, long frame, IEnumerable<(bool Bold, int Px)> loaded)
    {
        var key = (bold, px);
        var frames = 1;
        if (_asked.TryGetValue(key, out var asked))
            frames = asked.LastAsked == frame ? asked.Frames : asked.LastAsked == frame - 1 ? asked.Frames + 1 : 1;
        int? above = null, below = null;
        if (frames < SteadyFrames)
        {
            foreach (var k in loaded)
            {
                if (k.Bold != bold) continue;
                if (k.Px > px && (above is null || k.Px < above)) above = k.Px;
                if (k.Px < px && (below is null || k.Px > below)) below = k.Px;
            }
        }
        var near = above ?? below;
        if (near is null) _asked.Remove(key);
        else _asked[key] = (frame, frames);
        return near;
    }

    /// <summary>Forgets sizes not asked for since the frame before <paramref name="frame"/>: a size must be asked for frames running.</summary>
    public void Forget(long frame)
    {
        foreach (var (k, v) in _asked)
            if (v.LastAsked < frame - 1) _asked.Remove(k);
    }
}
