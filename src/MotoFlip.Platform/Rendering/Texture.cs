namespace MotoFlip.Platform.Rendering;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An image on the CPU (RGBA bytes, row 0 at the top). The windowed host uploads it the first
/// time a material that uses it is drawn, and again after <see cref="Apply"/>; headless runs never
/// touch the GPU. Textures are made by <see cref="ProceduralTextures"/> or pixel by pixel.
/// </summary>
public sealed class Texture
{
    private readonly Color32[] _pixels;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to 8192 pixels a side, not {width}x{height}.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    public Texture(int width, int height, Color32[] pixels, string name = "Texture")
        : this(width, height, name)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height) throw new ArgumentException($"Texture '{name}' needs {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(_pixels, 0);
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

    public Span<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _pixels[y * Width + x] = c;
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
        var t = new Texture(4, 4, "White") { Filter = TextureFilter.Point, Mipmaps = false };
        t.Pixels.Fill(Color32.White);
        return t;
    });

    /// <summary>The plain white texture a material without one samples.</summary>
    public static Texture White => WhiteTexture.Value;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
