using System.Numerics;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.UI;

namespace MotoFlip.Scenes.Menu;

/// <summary>
/// A rider skin's thumbnail for the customisation panel: the suit texture itself, sampled once
/// into a grid of cells and painted as small squares (the UI draws no textures), framed.
/// </summary>
public sealed class SkinSwatch : UiSprite
{
    public const int Cells = 12;

    private readonly Vector4[] _cells = new Vector4[Cells * Cells];

    public SkinSwatch(Texture skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        for (var y = 0; y < Cells; y++)
            for (var x = 0; x < Cells; x++)
            {
                // The middle of each cell, so a stripe or a check of the suit lands on whole cells.
                var c = skin.Sample((x + 0.5f) / Cells, (y + 0.5f) / Cells).ToColor();
                _cells[y * Cells + x] = new Vector4(c.R, c.G, c.B, 1f);
            }
    }

    public override void Paint(UiPainter painter, UiBox box, Vector4 tint)
    {
        var s = MathF.Min(box.W, box.H);
        var x0 = box.X + (box.W - s) * 0.5f;
        var y0 = box.Y + (box.H - s) * 0.5f;
        var cell = s / Cells;
        for (var y = 0; y < Cells; y++)
            for (var x = 0; x < Cells; x++)
                // A hair of overlap so no seam shows between cells at any scale.
                painter.FillRect(new UiBox(x0 + x * cell, y0 + y * cell, cell + 0.5f, cell + 0.5f), _cells[y * Cells + x] * tint);
        painter.StrokeRect(new UiBox(x0, y0, s, s), new Vector4(1f, 1f, 1f, 0.35f * tint.W), 2f, 6f);
    }
}
