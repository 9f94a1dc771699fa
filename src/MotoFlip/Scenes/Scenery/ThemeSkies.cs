/*
 * Passes each theme's own name, three hex colours, number and tint to Skies.Make; no material is
 * kept here, so a repeated call runs Skies.Make again.
 */
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Scenery;

/// <summary>The skies of the three modes' themes.</summary>
public static class ThemeSkies
{
    public static Material Island() => Skies.Make("Island sky", "#5BC0F8", "#1E6FD9", "#A8E3F7", 0.35f, new Color(1f, 0.97f, 0.88f));
    public static Material Desert() => Skies.Make("Desert sky", "#FFB46B", "#6A4C93", "#F2C38B", 0.2f, new Color(1f, 0.78f, 0.5f));
    public static Material Arena() => Skies.Make("Arena sky", "#8D99AE", "#2B2D42", "#5C6478", 0.1f, new Color(0.9f, 0.9f, 1f));
}
