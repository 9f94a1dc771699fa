namespace MotoFlip.Platform.Rendering;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>Fills a texture's pixels (row 0 at the top), the same way every time it is asked.</summary>
public delegate void TexturePainter(Span<Color32> pixels);

/// <summary>
/// An image on the CPU (RGBA bytes, row 0 at the top). The windowed host uploads it the first
/// time a material that uses it is drawn, and again after <see cref="Apply"/>; headless runs never
/// touch the GPU. Textures are made by <see cref="ProceduralTextures"/> or pixel by pixel.
///
/// A texture made with a <see cref="TexturePainter"/> is painted the first time its pixels are
/// wanted, so the textures of a material never drawn are never made, and once the GPU holds
/// it the CPU copy goes (<see cref="LetGoOfPixels"/>): it is painted again if anything reads it.
/// Its pixels handed out to be written (<see cref="Pixels"/>, <see cref="SetPixel"/>) make it an
/// ordinary texture that keeps them.
/// </summary>
public sealed class Texture
{
    private Color32[]? _pixels;
    private TexturePainter? _painter;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to 8192 pixels a side, not {width}x{height}.");
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>A texture painted when its pixels are first wanted (and again after they were let go).</summary>
    public Texture(int width, int height, string name, TexturePainter painter)
        : this(width, height, name)
    {
        ArgumentNullException.ThrowIfNull(painter);
        _painter = painter;
    }

    public Texture(int width, int height, Color32[] pixels, string name = "Texture")
        : this(width, height, name)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height) throw new ArgumentException($"Texture '{name}' needs {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(Texels, 0);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public bool Mipmaps { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>, so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    internal object? Gpu;

    /// <summary>The pixels to read or write; a painted texture keeps them from now on.</summary>
    public Span<Color32> Pixels
    {
        get
        {
            var pixels = Texels;
            _painter = null;
            return pixels;
        }
    }

    /// <summary>The pixels as they are, painted first where they are not held.</summary>
    internal Color32[] Texels => _pixels ??= Paint();

    /// <summary>Whether the CPU copy is held now (a painted texture's is not until it is wanted).</summary>
    internal bool HoldsPixels => _pixels is not null;

    /// <summary>Drops the CPU copy of a painted texture (the GPU has it); an ordinary texture keeps its pixels.</summary>
    internal void LetGoOfPixels()
    {
        if (_painter is not null) _pixels = null;
    }

    private Color32[] Paint()
    {
        var pixels = new Color32[Width * Height];
        _painter?.Invoke(pixels);
        return pixels;
    }

    public Color32 GetPixel(int x, int y) => Texels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Texels[y * Width + x] = c;
        _painter = null;
    }

    /// <summary>Marks the pixels changed (call once after a batch of <see cref="SetPixel"/>).</summary>
    public void Apply() => Version++;

    /// <summary>The colour at texture coordinates (u, v), nearest pixel, wrapping as the GPU would.</summary>
    public Color32 Sample(float u, float v)
    {
        var x = (int)MathF.Floor(u * Width);
        var y = (int)MathF.Floor(v * Height);
        if (Wrap == TextureWrap.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        return GetPixel(x, y);
    }

    private static readonly Lazy<Texture> WhiteTexture = new(() =>
    {
        return new Texture(4, 4, "White", static p => p.Fill(Color32.White)) { Filter = TextureFilter.Point, Mipmaps = false };
    });

    /// <summary>The plain white texture a material without one samples.</summary>
    public static Texture White => WhiteTexture.Value;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
