/*
 * Holds a number that each write to Value limits to the bounds set at that moment, then rounds
 * when WholeNumbers is on.
 */
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.UI;

/// <summary>A slider: a value kept within [MinValue, MaxValue].</summary>
public sealed class Slider : Component
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            if (!float.IsFinite(value)) return;
            // Math.Clamp throws when its lower bound exceeds the upper, so the upper one is raised
            // to MinValue.
            var v = Math.Clamp(value, MinValue, Math.Max(MinValue, MaxValue));
            _value = WholeNumbers ? MathF.Round(v) : v;
        }
    }
}
