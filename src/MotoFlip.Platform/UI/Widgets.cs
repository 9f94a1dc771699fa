using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.UI;

/// <summary>A text label of the UI.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Vector4 Color { get; set; } = Vector4.One;
}

/// <summary>An image of the UI; with a fill amount below 1 only part of it is drawn (bars).</summary>
public sealed class Image : Component
{
    private float _fill = 1f;
    public Vector4 Color { get; set; } = Vector4.One;
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill; }
    /// <summary>Whether the image takes touches (a button behind a disabled image stops working).</summary>
    public bool RaycastTarget { get; set; } = true;
}
