using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;

namespace MotoFlip.Platform.UI;

/// <summary>The six on-screen riding controls made by <see cref="Ui.RidingControls"/>.</summary>
public sealed record RidingControls(HoldButton Throttle, HoldButton Brake, HoldButton LeanBack, HoldButton LeanForward, HoldButton Boost, HoldButton Jump);

/// <summary>
/// One-line builders of themed widgets for scene builders. Each makes a named object under a
/// parent with a <see cref="UiRect"/> placed by a <see cref="Place"/>, and returns the object
/// (containers) or the widget (controls and labels, whose <c>GameObject</c> is one step away).
/// <code>
/// var canvas = Ui.Canvas();
/// var panel = Ui.Panel(canvas, "DonePanel", Place.Center(560, 440), "Well Done");
/// Ui.Button(panel, "NextButton", "Next", ButtonStyle.Primary, screen.Next, Place.At(Anchor.Bottom, 0, 32, 240, 64));
/// var score = Ui.Label(Ui.Chip(canvas, "ScoreChip", Place.At(Anchor.TopRight, 24, 24, 180, 48)).GameObject, "Score", "0", Place.Fill(12, 0, 12, 0));
/// </code>
/// </summary>
public static class Ui
{
    /// <summary>A canvas: the root of a screen's UI, filling the window.</summary>
    public static GameObject Canvas(string name = "Canvas", int sortOrder = 0, CanvasScaleMode mode = CanvasScaleMode.Fit)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.ScaleMode = mode;
        return go;
    }

    /// <summary>An empty container (groups, rows, panels' insides).</summary>
    public static GameObject Node(GameObject parent, string name, Place place)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<UiRect>().Set(place);
        return go;
    }

    /// <summary>The object's rect, added when missing.</summary>
    public static UiRect Rect(GameObject obj) => obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();

    /// <summary>A plain image: a box, rounded when <paramref name="radius"/> is above 0.</summary>
    public static Image Image(GameObject parent, string name, Place place, Vector4 color, float radius = 0)
    {
        var img = Node(parent, name, place).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A full-window dim layer that also stops touches reaching what is behind a dialog.</summary>
    public static Image Backdrop(GameObject parent, string name = "Backdrop") => Image(parent, name, Place.Fill(), UiTheme.Backdrop);

    /// <summary>
    /// A panel: rounded, dark, with a light border and a soft drop shadow; with a title (40 px
    /// bold) at its top when given. Panels are shown and hidden by activating their object.
    /// </summary>
    public static GameObject Panel(GameObject parent, string name, Place place, string? title = null)
    {
        var img = Image(parent, name, place, UiTheme.PanelFill, UiTheme.PanelRadius);
        img.BorderWidth = 2;
        img.BorderColor = UiTheme.PanelBorder;
        img.ShadowBlur = 28;
        img.ShadowOffset = new Vector2(0, 10);
        img.ShadowColor = UiTheme.PanelShadow;
        if (title is not null)
        {
            var t = Label(img.GameObject, "Title", title, Place.TopStrip(56, 0) with { Position = new Vector2(0, 18) }, UiTheme.TitleSize, Anchor.Center, bold: true);
            t.ShadowColor = UiTheme.TextShadow;
        }
        return img.GameObject;
    }

    /// <summary>A text label; body size (24) unless told.</summary>
    public static Label Label(GameObject parent, string name, string text, Place place, float size = UiTheme.BodySize,
        Anchor align = Anchor.Center, bool bold = false, Vector4? color = null)
    {
        var l = Node(parent, name, place).AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = align;
        l.Bold = bold;
        l.Color = color ?? UiTheme.Text;
        return l;
    }

    /// <summary>An icon drawn from primitives (a built-in <see cref="UiIcon"/> or the game's own sprite); it takes no touches.</summary>
    public static Image Icon(GameObject parent, string name, UiSprite icon, Place place, Vector4? color = null)
    {
        var img = Image(parent, name, place, color ?? UiTheme.Text);
        img.Sprite = icon;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A themed button with a bold label (and an icon left of it when given); <paramref name="onClick"/>
    /// is its first click handler (more go into <see cref="Button.OnClick"/>).
    /// </summary>
    public static Button Button(GameObject parent, string name, string text, ButtonStyle style, Action? onClick, Place place, UiSprite? icon = null)
    {
        var go = Node(parent, name, place);
        var img = go.AddComponent<Image>();
        var (top, bottom) = UiTheme.ButtonColors(style);
        img.Color = top;
        img.GradientColor = bottom;
        img.CornerRadius = UiTheme.ButtonRadius;
        if (style == ButtonStyle.Ghost)
        {
            img.BorderWidth = 2;
            img.BorderColor = new Vector4(1, 1, 1, 0.4f);
        }
        else
        {
            img.Lip = UiTheme.ButtonLip;
            img.ShadowBlur = 10;
            img.ShadowOffset = new Vector2(0, 3);
            img.ShadowColor = new Vector4(0, 0, 0, 0.3f);
        }
        var b = go.AddComponent<Button>();
        b.Style = style;
        b.TargetGraphic = img;
        if (onClick is not null) b.OnClick.Add(onClick);
        var h = place.Size.Y > 0 ? place.Size.Y : UiTheme.ButtonHeight;
        var size = Math.Clamp(h * 0.42f, 16f, 30f);
        if (icon is not null)
        {
            var iconSize = h * 0.52f;
            if (string.IsNullOrEmpty(text))
                Icon(go, "Icon", icon, Place.Center(iconSize, iconSize));
            else
            {
                // Icon and text centred together; the row follows the text's width when it changes.
                var row = Node(go, "Content", Place.Center(0, h));
                var layout = row.AddComponent<LinearLayout>();
                layout.Spacing = MathF.Round(h * 0.16f);
                layout.FitContent = true;
                layout.SizeLabelsToText = true;
                Icon(row, "Icon", icon, Place.Center(iconSize, iconSize));
                var l = Label(row, "Label", text, Place.Center(0, h), size, Anchor.Center, bold: true);
                l.ShadowColor = UiTheme.TextShadow;
            }
        }
        else if (!string.IsNullOrEmpty(text))
        {
            var l = Label(go, "Label", text, Place.Fill(14, 0, 14, 0), size, Anchor.Center, bold: true);
            l.ShrinkToFit = true;
            l.ShadowColor = UiTheme.TextShadow;
        }
        return b;
    }

    /// <summary>A round button with only an icon (pause, home, settings ...).</summary>
    public static Button IconButton(GameObject parent, string name, UiSprite icon, ButtonStyle style, Action? onClick, Place place)
    {
        var b = Button(parent, name, "", style, onClick, place, icon);
        b.TargetGraphic!.CornerRadius = MathF.Min(place.Size.X, place.Size.Y) * 0.5f;
        return b;
    }

    /// <summary>
    /// A slider: a dark track, a coloured fill up to the value and (when interactable) a round
    /// handle. Not interactable, it is a display-only bar (no handle, not greyed).
    /// </summary>
    public static Slider Slider(GameObject parent, string name, Place place, float min, float max, float value,
        bool interactable = true, Action<float>? onChanged = null, Vector4? fill = null)
    {
        var go = Node(parent, name, place);
        var h = place.Size.Y > 0 ? place.Size.Y : 24;
        var track = interactable ? MathF.Max(8, h * 0.36f) : h;
        var bg = Image(go, "Background", Place.Fill(interactable ? h * 0.5f : 0, (h - track) * 0.5f, interactable ? h * 0.5f : 0, (h - track) * 0.5f), UiTheme.Track, track * 0.5f);
        bg.RaycastTarget = interactable;
        var fillArea = Node(bg.GameObject, "Fill Area", Place.Fill());
        var f = Image(fillArea, "Fill", Place.Fill(), fill ?? UiTheme.PrimaryLight, track * 0.5f);
        f.GradientColor = fill is { } c ? UiColor.Darken(c, 0.12f) : UiTheme.Primary;
        f.RaycastTarget = false;
        var s = go.AddComponent<Slider>();
        s.FillRect = f.GetComponent<UiRect>();
        s.Interactable = interactable;
        if (interactable)
        {
            // The handle sits on a node spanning the fill area so its centre runs the same track.
            var handleArea = Node(go, "Handle Slide Area", Place.Fill(h * 0.5f, 0, h * 0.5f, 0));
            var handle = Image(handleArea, "Handle", Place.Center(h, h), UiTheme.Text);
            handle.Shape = ImageShape.Circle;
            handle.ShadowBlur = 6;
            handle.ShadowOffset = new Vector2(0, 2);
            s.HandleRect = handle.GetComponent<UiRect>();
            var hit = go.AddComponent<Image>();
            hit.Color = Vector4.Zero; // an invisible touch area the height of the handle
            s.TargetGraphic = hit;
        }
        s.MaxValue = max;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        if (onChanged is not null) s.OnValueChanged.Add(onChanged);
        return s;
    }

    /// <summary>A display-only bar (HUD gauges, loading bars).</summary>
    public static Slider Bar(GameObject parent, string name, Place place, float min, float max, float value, Vector4? fill = null) =>
        Slider(parent, name, place, min, max, value, interactable: false, fill: fill);

    /// <summary>A scrollbar with a rounded handle.</summary>
    public static Scrollbar Scrollbar(GameObject parent, string name, Place place, ScrollbarDirection direction = ScrollbarDirection.LeftToRight)
    {
        var go = Node(parent, name, place);
        var thick = direction == ScrollbarDirection.LeftToRight ? place.Size.Y : place.Size.X;
        var track = go.AddComponent<Image>();
        track.Color = UiTheme.Track;
        track.CornerRadius = thick * 0.5f;
        var area = Node(go, "Sliding Area", Place.Fill(2));
        var handle = Image(area, "Handle", Place.Fill(), new Vector4(1, 1, 1, 0.75f), thick * 0.5f);
        handle.RaycastTarget = false;
        var bar = go.AddComponent<Scrollbar>();
        bar.Direction = direction;
        bar.HandleRect = handle.GetComponent<UiRect>();
        bar.TargetGraphic = track;
        return bar;
    }

    /// <summary>
    /// A scroll view: a clipping viewport filling it and a content row (or column) that lays its
    /// children out and grows to hold them. Add items under <c>view.Content.GameObject</c>.
    /// </summary>
    public static ScrollView ScrollView(GameObject parent, string name, Place place, bool horizontal = true, float spacing = 16, float padding = 0)
    {
        var go = Node(parent, name, place);
        var sv = go.AddComponent<ScrollView>();
        var viewport = Image(go, "Viewport", Place.Fill(), Vector4.Zero);
        viewport.GetComponent<UiRect>()!.ClipChildren = true;
        var content = Node(viewport.GameObject, "Content", horizontal
            ? new Place(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(0, 0))
            : new Place(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 0)));
        var layout = content.AddComponent<LinearLayout>();
        layout.Axis = horizontal ? LayoutAxis.Horizontal : LayoutAxis.Vertical;
        layout.Spacing = spacing;
        layout.PaddingStart = padding;
        layout.PaddingEnd = padding;
        layout.FitContent = true;
        sv.Horizontal = horizontal;
        sv.Vertical = !horizontal;
        sv.Viewport = viewport.GetComponent<UiRect>();
        sv.Content = content.GetComponent<UiRect>();
        return sv;
    }

    /// <summary>
    /// A display-only ring gauge: a full ring of <paramref name="trackColor"/> (named NAME Track)
    /// under a radial sweep of <paramref name="color"/> that follows the returned slider from
    /// <paramref name="min"/> to <paramref name="max"/>; with <paramref name="drain"/> a full
    /// slider shows an empty ring. The slider sits on the sweep's object, named
    /// <paramref name="name"/>; neither ring takes touches.
    /// </summary>
    public static Slider RingGauge(GameObject parent, string name, Place place, Vector4 color, Vector4 trackColor, float thickness,
        float min, float max, float value, bool drain = false)
    {
        var track = Image(parent, name + " Track", place, trackColor);
        track.Shape = ImageShape.Ring;
        track.RingThickness = thickness;
        track.RaycastTarget = false;
        var ring = Image(parent, name, place, color);
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = thickness;
        ring.FillMethod = FillMethod.Radial;
        ring.RaycastTarget = false;
        var slider = ring.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        var n = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        ring.FillAmount = drain ? 1f - n : n;
        var sweep = ring.GameObject.AddComponent<SliderRing>();
        sweep.Source = slider;
        sweep.Ring = ring;
        sweep.Drain = drain;
        return slider;
    }

    /// <summary>A HUD chip: a semi-transparent dark pill to put text on.</summary>
    public static Image Chip(GameObject parent, string name, Place place)
    {
        var h = place.Size.Y > 0 ? place.Size.Y : UiTheme.ChipHeight;
        var chip = Image(parent, name, place, UiTheme.Chip, h * 0.5f);
        chip.BorderWidth = 1.5f;
        chip.BorderColor = UiTheme.ChipBorder;
        chip.RaycastTarget = false;
        return chip;
    }

    /// <summary>
    /// An on-screen hold control: a round glass button with an icon and a small key hint under it;
    /// while held it lights in <paramref name="accent"/>. Its binding comes from its name
    /// (ThrottleButton, BrakeButton, LeanBackButton, LeanForwardButton) unless set on it.
    /// </summary>
    public static HoldButton HoldButton(GameObject parent, string name, UiSprite icon, Place place, string? hint = null,
        Key key = Key.None, Key altKey = Key.None, GamepadButton pad = GamepadButton.None, Vector4? accent = null)
    {
        var go = Node(parent, name, place);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = UiTheme.ControlFill;
        img.BorderWidth = 3;
        img.BorderColor = UiTheme.ControlRim;
        img.ShadowBlur = 14;
        img.ShadowOffset = new Vector2(0, 4);
        img.ShadowColor = new Vector4(0, 0, 0, 0.3f);
        img.PressedColor = accent ?? UiTheme.Primary with { W = 0.85f };
        var hb = go.AddComponent<HoldButton>();
        hb.TargetGraphic = img;
        hb.Key = key;
        hb.AltKey = altKey;
        hb.GamepadButton = pad;
        var d = MathF.Min(place.Size.X, place.Size.Y);
        Icon(go, "Icon", icon, Place.Center(d * 0.44f, d * 0.44f, 0, hint is null ? 0 : -d * 0.08f));
        if (hint is not null)
            Label(go, "Hint", hint, Place.Center(d * 0.8f, 20, 0, d * 0.27f), Math.Clamp(d * 0.125f, 13f, 18f), Anchor.Center, bold: true, UiTheme.TextMuted);
        return hb;
    }

    /// <summary>
    /// The riding controls at the bottom corners: lean back and lean forward on the left with jump
    /// above, brake and throttle on the right with boost above, each with its key hint. The boost
    /// object is named <paramref name="boostName"/> (the run's code switches its touches off while it
    /// recharges); handlers for boost and jump go into their <c>OnPressed</c> lists.
    /// </summary>
    public static RidingControls RidingControls(GameObject parent, string boostName = "NitroButton", string jumpName = "JumpButton")
    {
        const float m = UiTheme.Margin, big = UiTheme.HoldControlSize, small = UiTheme.ActionControlSize, gap = 20;
        var lean = UiTheme.Secondary with { W = 0.85f };
        var throttle = Ui.HoldButton(parent, "ThrottleButton", UiIcon.Throttle, Place.At(Anchor.BottomRight, m, m, big, big), "D  →", Key.Right, Key.D, accent: UiTheme.SuccessLight with { W = 0.85f });
        var brake = Ui.HoldButton(parent, "BrakeButton", UiIcon.Brake, Place.At(Anchor.BottomRight, m + big + gap, m, big, big), "A  ←", Key.Left, Key.A, accent: UiTheme.Danger with { W = 0.85f });
        var back = Ui.HoldButton(parent, "LeanBackButton", UiIcon.LeanBack, Place.At(Anchor.BottomLeft, m, m, big, big), "W  ↑", Key.Up, Key.W, accent: lean);
        var forward = Ui.HoldButton(parent, "LeanForwardButton", UiIcon.LeanForward, Place.At(Anchor.BottomLeft, m + big + gap, m, big, big), "S  ↓", Key.Down, Key.S, accent: lean);
        var inset = m + (big - small) * 0.5f;
        var boost = Ui.HoldButton(parent, boostName, UiIcon.Bolt, Place.At(Anchor.BottomRight, inset, m + big + gap, small, small), "Shift", Key.LeftShift, Key.RightShift, GamepadButton.West, UiTheme.Primary with { W = 0.9f });
        var jump = Ui.HoldButton(parent, jumpName, UiIcon.Jump, Place.At(Anchor.BottomLeft, inset, m + big + gap, small, small), "Space", Key.Space, pad: GamepadButton.South, accent: UiTheme.Secondary with { W = 0.9f });
        return new RidingControls(throttle, brake, back, forward, boost, jump);
    }
}
