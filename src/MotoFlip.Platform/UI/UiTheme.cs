using System.Numerics;

namespace MotoFlip.Platform.UI;

/// <summary>
/// The look every screen of the game shares: the palette, the sizes, and what each kind of button
/// is made of. Sizes are canvas units of the 1280×720 reference space.
/// </summary>
public static class UiTheme
{
    public const float Margin = 24;
    public const float PanelRadius = 16;
    public const float ButtonRadius = 14;
    public const float TitleSize = 40;
    public const float BodySize = 24;
    public const float SmallSize = 18;
    public const float ButtonHeight = 64;
    public const float ButtonLip = 5;
    public const float HoldControlSize = 132;
    public const float ActionControlSize = 104;
    public const float ChipHeight = 48;

    public static readonly Vector4 PanelFill = UiColor.Hex("#1B1B2F", 0.88f);
    public static readonly Vector4 PanelBorder = new(1, 1, 1, 0.15f);
    public static readonly Vector4 PanelShadow = new(0, 0, 0, 0.45f);
    public static readonly Vector4 Backdrop = new(0.02f, 0.02f, 0.06f, 0.6f);

    public static readonly Vector4 Primary = UiColor.Hex("#FF7A00");
    public static readonly Vector4 PrimaryLight = UiColor.Hex("#FF9E2C");
    public static readonly Vector4 Secondary = UiColor.Hex("#2E86DE");
    public static readonly Vector4 SecondaryLight = UiColor.Hex("#5AA5EC");
    public static readonly Vector4 Danger = UiColor.Hex("#D7263D");
    public static readonly Vector4 DangerLight = UiColor.Hex("#EC4A5E");
    public static readonly Vector4 Success = UiColor.Hex("#27AE60");
    public static readonly Vector4 SuccessLight = UiColor.Hex("#2ECC71");
    public static readonly Vector4 Dark = UiColor.Hex("#1B1B2F");
    public static readonly Vector4 DarkLight = UiColor.Hex("#33335A");
    /// <summary>Disabled controls: #5B5F6A at 60 %.</summary>
    public static readonly Vector4 Disabled = UiColor.Hex("#5B5F6A", 0.6f);

    public static readonly Vector4 Text = Vector4.One;
    public static readonly Vector4 TextMuted = UiColor.Hex("#B9BDD3");
    public static readonly Vector4 TextShadow = new(0, 0, 0, 0.35f);
    public static readonly Vector4 Gold = UiColor.Hex("#FFD23F");
    public static readonly Vector4 GoldRim = UiColor.Hex("#E0B422");
    public static readonly Vector4 Marker = UiColor.Hex("#FFD23F");
    public static readonly Vector4 MarkerPassed = UiColor.Hex("#2ECC71");
    public static readonly Vector4 Glow = UiColor.Hex("#FFD23F", 0.75f);

    /// <summary>HUD chips: semi-transparent dark pills behind text.</summary>
    public static readonly Vector4 Chip = new(0.04f, 0.04f, 0.1f, 0.55f);
    public static readonly Vector4 ChipBorder = new(1, 1, 1, 0.12f);
    /// <summary>Tracks of bars and sliders.</summary>
    public static readonly Vector4 Track = new(0, 0, 0, 0.4f);
    /// <summary>Riding controls: dark glass with a light rim; each lights in its own colour while held.</summary>
    public static readonly Vector4 ControlFill = new(0.08f, 0.08f, 0.16f, 0.5f);
    public static readonly Vector4 ControlRim = new(1, 1, 1, 0.38f);

    /// <summary>Top and bottom of a button's gradient.</summary>
    public static (Vector4 Top, Vector4 Bottom) ButtonColors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (PrimaryLight, Primary),
        ButtonStyle.Secondary => (SecondaryLight, Secondary),
        ButtonStyle.Danger => (DangerLight, Danger),
        ButtonStyle.Success => (SuccessLight, Success),
        ButtonStyle.Dark => (DarkLight, Dark),
        _ => (new Vector4(1, 1, 1, 0.08f), new Vector4(1, 1, 1, 0.04f)),
    };
}
