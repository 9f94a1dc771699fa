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
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return font;
    }
}
