namespace MotoFlip.Platform.Rendering;

/// <summary>
/// Textures painted in code (the game ships no image files): stripes, checks, noise, gradients,
/// wooden planks, flames, camouflage and the soft dot particles are drawn with. Every pattern
/// tiles seamlessly and is the same for the same arguments on every machine. Each is painted
/// when first wanted (<see cref="TexturePainter"/>), so it can be let go once the GPU has it.
/// </summary>
public static class ProceduralTextures
{
    public static Texture Solid(Color color, int size = 4)
    {
        var c = (Color32)color;
        return new Texture(size, size, "Solid", p => p.Fill(c)) { Filter = TextureFilter.Point, Mipmaps = false };
    }

    /// <summary>Top to bottom, <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Texture Gradient(Color top, Color bottom, int height = 64, int width = 4)
    {
        return new Texture(width, height, "Gradient", p =>
        {
            for (var y = 0; y < height; y++)
            {
                var c = (Color32)Color.Lerp(top, bottom, height == 1 ? 0 : y / (float)(height - 1));
                for (var x = 0; x < width; x++) p[y * width + x] = c;
            }
        }) { Wrap = TextureWrap.Clamp };
    }

    /// <summary>
    /// <paramref name="count"/> pairs of stripes across the texture; <paramref name="angleDegrees"/>
    /// 0 gives vertical stripes, 90 horizontal, 45 diagonal (all three tile).
    /// <paramref name="share"/> is the part of each pair painted in <paramref name="b"/>.
    /// </summary>
    public static Texture Stripes(Color a, Color b, int count = 4, float angleDegrees = 0f, float share = 0.5f, int size = 128)
    {
        return new Texture(size, size, "Stripes", p => PaintStripes(p, a, b, count, angleDegrees, share, size));
    }

    private static void PaintStripes(Span<Color32> pixels, Color a, Color b, int count, float angleDegrees, float share, int size)
    {
        var rad = angleDegrees * MathF.PI / 180f;
        var ca = MathF.Cos(rad);
        var sa = MathF.Sin(rad);
        // Round the direction so the pattern repeats across the edges.
        var kx = MathF.Round(ca * count);
        var ky = MathF.Round(sa * count);
        if (kx == 0 && ky == 0) kx = 1;
        var edge = 1.5f * MathF.Sqrt(kx * kx + ky * ky) / size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size;
                var phase = Frac(u * kx + v * ky);
                // Distance to the nearest stripe border, for a one-pixel soft edge.
                var inB = phase < share;
                var d = MathF.Min(MathF.Abs(phase), MathF.Min(MathF.Abs(phase - share), MathF.Abs(1 - phase)));
                var w = Math.Clamp(d / edge, 0f, 1f) * 0.5f + 0.5f;
                var c = inB ? Color.Lerp(a, b, w) : Color.Lerp(b, a, w);
                pixels[y * size + x] = c;
            }
        }
    }

    public static Texture Checks(Color a, Color b, int cells = 8, int size = 128)
    {
        cells = Math.Max(1, cells);
        return new Texture(size, size, "Checks", p =>
        {
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    p[y * size + x] = (((x * cells / size) + (y * cells / size)) & 1) == 0 ? a : b;
        });
    }

    /// <summary>Soft clouds of <paramref name="b"/> over <paramref name="a"/> (sand, rock, concrete, dirt).</summary>
    public static Texture Noise(Color a, Color b, int cells = 8, int octaves = 4, int seed = 1, int size = 128, float contrast = 1f)
    {
        return new Texture(size, size, "Noise", p => PaintNoise(p, a, b, cells, octaves, seed, size, contrast));
    }

    private static void PaintNoise(Span<Color32> pixels, Color a, Color b, int cells, int octaves, int seed, int size, float contrast)
    {
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = Fbm(x / (float)size, y / (float)size, cells, octaves, seed);
                n = Math.Clamp(0.5f + (n - 0.5f) * contrast, 0f, 1f);
                pixels[y * size + x] = Color.Lerp(a, b, n);
            }
        }
    }

    /// <summary>Where a slope of nothing sits in <see cref="WithSlopes"/>' green and blue (of 255).</summary>
    public const int LevelSlope = 128;

    /// <summary>
    /// A height texture (its red) with, beside each height, how far the heights fall over
    /// <paramref name="step"/> (in texture units, read between texels, wrapping) across in green
    /// and along in blue, both raised by <see cref="LevelSlope"/>. Water bent by its ripples then
    /// needs one read a pixel instead of three: filtering a difference gives the difference of filtered reads.
    /// </summary>
    public static Texture WithSlopes(Texture heights, float step)
    {
        ArgumentNullException.ThrowIfNull(heights);
        return new Texture(heights.Width, heights.Height, heights.Name + " slopes", p => PaintSlopes(p, heights.Texels, heights.Width, heights.Height, step))
        {
            Filter = heights.Filter, Wrap = heights.Wrap, Mipmaps = heights.Mipmaps,
        };
    }

    private static void PaintSlopes(Span<Color32> pixels, Color32[] src, int w, int h, float step)
    {
        float At(float x, float y)
        {
            var x0 = (int)MathF.Floor(x);
            var y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            int X(int i) => ((i % w) + w) % w;
            int Y(int i) => ((i % h) + h) % h;
            float a = src[Y(y0) * w + X(x0)].R, b = src[Y(y0) * w + X(x0 + 1)].R;
            float c = src[Y(y0 + 1) * w + X(x0)].R, d = src[Y(y0 + 1) * w + X(x0 + 1)].R;
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var here = src[y * w + x].R;
                var across = here - At(x + step * w, y);
                var along = here - At(x, y + step * h);
                pixels[y * w + x] = new Color32(here, Slope(across), Slope(along));
            }
        }
    }

    private static byte Slope(float fall) => (byte)Math.Clamp(MathF.Round(LevelSlope + fall), 0f, 255f);

    /// <summary>Boards running along u with dark seams, each a little different, with grain.</summary>
    public static Texture Planks(Color wood, Color seam, int planks = 4, int seed = 3, int size = 128)
    {
        planks = Math.Max(1, planks);
        return new Texture(size, size, "Planks", p => PaintPlanks(p, wood, seam, planks, seed, size));
    }

    private static void PaintPlanks(Span<Color32> pixels, Color wood, Color seam, int planks, int seed, int size)
    {
        for (var y = 0; y < size; y++)
        {
            var fy = y / (float)size * planks;
            var plank = (int)fy;
            var inPlank = fy - plank;
            var tint = 0.9f + 0.2f * Hash(plank, 7, seed);
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size;
                var grain = Fbm(u, (plank + inPlank * 0.15f) / planks, 2, 3, seed + plank) ;
                var streak = 0.5f + 0.5f * MathF.Sin((inPlank * 9f + grain * 6f) * MathF.PI);
                var c = wood.Scaled(tint * (0.88f + 0.12f * streak));
                var seamD = MathF.Min(inPlank, 1f - inPlank) * size / planks;
                if (seamD < 1.5f) c = Color.Lerp(seam, c, seamD / 1.5f * 0.6f);
                // A nail near each end of every board.
                var nailU = Frac(u * 2f + Hash(plank, 3, seed) * 0.1f);
                if (MathF.Abs(nailU - 0.05f) < 0.012f && MathF.Abs(inPlank - 0.5f) < 0.07f) c = seam.Scaled(0.8f);
                pixels[y * size + x] = c;
            }
        }
    }

    /// <summary>A racing suit of <paramref name="suit"/> with flames licking up from the bottom edge.</summary>
    public static Texture Flames(Color suit, Color inner, Color outer, int seed = 5, int size = 128)
    {
        return new Texture(size, size, "Flames", p => PaintFlames(p, suit, inner, outer, seed, size));
    }

    private static void PaintFlames(Span<Color32> pixels, Color suit, Color inner, Color outer, int seed, int size)
    {
        for (var y = 0; y < size; y++)
        {
            var up = 1f - (y + 0.5f) / size;
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                // Tongues: whole cycles across the width, so the edge tiles.
                var tongue = 0.5f + 0.5f * MathF.Sin(u * 2f * MathF.PI * 5f + 2f * Fbm(u, up * 0.5f, 4, 2, seed));
                var height = 0.3f + 0.35f * MathF.Pow(tongue, 2.5f) + 0.08f * Fbm(u, 0.3f, 8, 2, seed + 1);
                var f = up / height;
                Color c;
                if (f < 0.92f) c = Color.Lerp(inner, outer, MathF.Pow(f / 0.92f, 1.4f));
                else if (f < 1f) c = outer.Scaled(0.55f);
                else c = suit;
                pixels[y * size + x] = c;
            }
        }
    }

    /// <summary>Blotches of each colour over the first, as a camouflage suit.</summary>
    public static Texture Camouflage(IReadOnlyList<Color> colors, int seed = 9, int size = 128, int cells = 5)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Count == 0) throw new ArgumentException("Camouflage needs at least one colour.", nameof(colors));
        var palette = colors.ToArray();
        return new Texture(size, size, "Camouflage", p =>
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var c = palette[0];
                    for (var k = 1; k < palette.Length; k++)
                    {
                        var n = Fbm(x / (float)size, y / (float)size, cells + k, 3, seed + 31 * k);
                        if (n > 0.56f) c = palette[k];
                    }
                    p[y * size + x] = c;
                }
            }
        });
    }

    /// <summary>A speckled surface: <paramref name="dots"/> of a second colour sprinkled on a first (sand, gravel, tarmac).</summary>
    public static Texture Speckle(Color baseColor, Color dots, float density = 0.08f, int seed = 11, int size = 128)
    {
        return new Texture(size, size, "Noise", p =>
        {
            PaintNoise(p, baseColor, Color.Lerp(baseColor, dots, 0.35f), 6, 3, seed, size, 0.8f);
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    if (Hash(x, y, seed) < density) p[y * size + x] = Color.Lerp(baseColor, dots, 0.5f + 0.5f * Hash(y, x, seed + 1));
        });
    }

    /// <summary>A white dot whose alpha falls off to the rim: the shape of dust, smoke and flame particles.</summary>
    public static Texture SoftDot(int size = 64, float hardness = 0.2f)
    {
        return new Texture(size, size, "SoftDot", p =>
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var dx = (x + 0.5f) / size * 2f - 1f;
                    var dy = (y + 0.5f) / size * 2f - 1f;
                    var r = MathF.Sqrt(dx * dx + dy * dy);
                    var a = Math.Clamp((1f - r) / Math.Max(0.01f, 1f - hardness), 0f, 1f);
                    a = a * a * (3f - 2f * a);
                    p[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f));
                }
            }
        }) { Wrap = TextureWrap.Clamp };
    }

    // ---- noise -----------------------------------------------------------------------------

    /// <summary>A hash of two integers and a seed to [0, 1).</summary>
    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 13;
            h *= 0x5BD1E995u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Value noise on a lattice of <paramref name="cells"/> that repeats over [0, 1).</summary>
    internal static float TileNoise(float u, float v, int cells, int seed)
    {
        cells = Math.Max(1, cells);
        var x = u * cells;
        var y = v * cells;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int Wrap(int i) => ((i % cells) + cells) % cells;
        var a = Hash(Wrap(x0), Wrap(y0), seed);
        var b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        var c = Hash(Wrap(x0), Wrap(y0 + 1), seed);
        var d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    internal static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        var sum = 0f;
        var amp = 0.5f;
        var norm = 0f;
        for (var o = 0; o < Math.Max(1, octaves); o++)
        {
            sum += amp * TileNoise(u, v, cells << o, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
