using System.Globalization;
using System.Numerics;

namespace MotoFlip.Platform.UI;

/// <summary>Colours of the UI: sRGB components 0..1 in a <see cref="Vector4"/> (r, g, b, a).</summary>
public static class UiColor
{
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Black = new(0, 0, 0, 1);
    public static readonly Vector4 Clear = Vector4.Zero;

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the # is optional); a malformed value throws, so a typo in a
    /// scene builder shows at once.</summary>
    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour like #FF7A00.");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f * alpha);
    }

    public static Vector4 WithAlpha(Vector4 c, float alpha) => c with { W = alpha };

    /// <summary>Darker by a fraction (0.15 = 15 % darker), alpha kept.</summary>
    public static Vector4 Darken(Vector4 c, float amount) => new(c.X * (1 - amount), c.Y * (1 - amount), c.Z * (1 - amount), c.W);

    /// <summary>Lighter by a fraction towards white, alpha kept.</summary>
    public static Vector4 Lighten(Vector4 c, float amount) => new(c.X + (1 - c.X) * amount, c.Y + (1 - c.Y) * amount, c.Z + (1 - c.Z) * amount, c.W);

    public static Vector4 Multiply(Vector4 a, Vector4 b) => a * b;

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));
}
