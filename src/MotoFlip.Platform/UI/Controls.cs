using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;

namespace MotoFlip.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls a finger can work. A control takes touches while its object is active,
/// the component is enabled, it is <see cref="Interactable"/> and its target image (the image on
/// its own object unless set) takes touches. A control that is not interactable still covers what
/// lies beneath it. Its look follows its state: hover lightens, pressed is 15 % darker and sinks by
/// <see cref="PressDepth"/>, disabled is grey.
/// </summary>
public abstract class Selectable : Component
{
    private Image? _target;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;

    /// <summary>The image tinted by the state and whose touch switch counts; by default the image on this object.</summary>
    public Image? TargetGraphic
    {
        get
        {
            if (!_targetSet && _target is null && GameObject is not null) _target = GetComponent<Image>();
            return _target;
        }
        set { _target = value; _targetSet = true; }
    }

    /// <summary>Whether "not interactable" shows as the grey disabled look (display-only sliders keep their colours).</summary>
    public bool ShowDisabledLook { get; set; } = true;

    /// <summary>How far the control's contents sink while pressed, in canvas units.</summary>
    public float PressDepth { get; set; } = 2f;

    internal bool PressedNow;
    internal bool HoveredNow;

    public SelectionState State =>
        !Interactable ? SelectionState.Disabled :
        PressedNow ? SelectionState.Pressed :
        HoveredNow ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Whether a touch landing on it would work it right now.</summary>
    public bool ReceivesPointer => IsActiveAndEnabled && Interactable && (TargetGraphic?.RaycastTarget ?? true);

    internal void Report(Exception ex, string what)
    {
        var game = GameObject.Game;
        if (game.Strict) throw new InvalidOperationException($"{what} of '{Name}' threw: {ex.Message}", ex);
        game.Log.Error($"{ex.GetType().Name} in {what} of '{Name}': {ex.Message}");
    }

    internal void Invoke(List<Action> handlers, string what)
    {
        var n = handlers.Count;
        for (var i = 0; i < n && i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception ex) { Report(ex, what); }
        }
    }

    internal void Invoke<T>(List<Action<T>> handlers, T value, string what)
    {
        var n = handlers.Count;
        for (var i = 0; i < n && i < handlers.Count; i++)
        {
            try { handlers[i](value); }
            catch (Exception ex) { Report(ex, what); }
        }
    }
}

public enum ButtonStyle { Primary, Secondary, Danger, Success, Dark, Ghost }

/// <summary>
/// A button: a finger that goes down on it and lifts while still over it clicks it, and every
/// handler in <see cref="OnClick"/> runs in order (one that throws is logged and the rest still
/// run). A finger that slides off and lifts elsewhere, a cancelled touch, or a drag that turns
/// into a scroll does not click.
/// </summary>
public sealed class Button : Selectable
{
    public List<Action> OnClick { get; } = [];
    public ButtonStyle Style { get; set; } = ButtonStyle.Primary;

    /// <summary>Clicks from code, as a finger would (nothing happens when it could not be pressed).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        Invoke(OnClick, "a click handler");
    }
}

/// <summary>
/// An on-screen riding control: held while any finger that is down is over it (each finger on
/// its own, so throttle and lean work together), or while its key or gamepad button is held.
/// A finger that slides onto it holds it, one that slides off lets go. Held controls feed the
/// touch-controls axes through their binding: their own <see cref="Axis"/> if set, else the one
/// registered for the object's name (<see cref="ControlAxes.Bind"/>). Keys count only while the
/// control takes touches (a locked boost button is locked for the keyboard too).
/// </summary>
public sealed class HoldButton : Selectable
{
    public string? Axis { get; set; }
    public int AxisSign { get; set; }
    public int JoystickButton { get; set; } = -1;
    public Key Key { get; set; }
    public Key AltKey { get; set; }
    public GamepadButton GamepadButton { get; set; }
    /// <summary>When set, the player's keys and buttons of this action hold the control (in place of the three above).</summary>
    public string? Action { get; set; }

    public bool IsHeld { get; internal set; }
    /// <summary>Went from free to held this frame / from held to free this frame.</summary>
    public bool WentDown { get; internal set; }
    public bool WentUp { get; internal set; }
    public int FingersHolding { get; internal set; }

    public List<Action> OnPressed { get; } = [];
    public List<Action> OnReleased { get; } = [];

    internal bool Binding(ControlAxes axes, out ControlBinding binding)
    {
        if (Axis is not null)
        {
            binding = new ControlBinding(Axis, AxisSign, JoystickButton);
            return true;
        }
        return axes.TryGetBinding(Name, out binding);
    }

    protected internal override void OnEnable() => UiSystem.For(GameObject.Game).HoldButtons.Add(this);

    protected internal override void OnDisable()
    {
        UiSystem.For(GameObject.Game).HoldButtons.Remove(this);
        var was = IsHeld;
        IsHeld = false;
        FingersHolding = 0;
        PressedNow = false;
        if (was) Invoke(OnReleased, "a release handler");
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill and an
/// optional handle, dragged by a finger when interactable (display-only otherwise: HUD bars). Any
/// value set is kept within the range (whole numbers when asked); a value that is not a number
/// leaves it unchanged and is logged once per slider. <see cref="OnValueChanged"/> runs when the
/// value changes, whoever changed it; <see cref="SetValueWithoutNotify"/> changes it quietly.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;
    private bool _nanLogged;

    public Slider() => ShowDisabledLook = false;

    public List<Action<float>> OnValueChanged { get; } = [];
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>The fill, stretched from the start to the value (its anchors are set by the slider).</summary>
    public UiRect? FillRect { get; set; }
    /// <summary>The handle, placed at the value (its anchors are set by the slider).</summary>
    public UiRect? HandleRect { get; set; }

    public float MinValue
    {
        get => _min;
        set { if (Check(value, "minimum")) { _min = value; Set(_value, notify: true); } }
    }

    public float MaxValue
    {
        get => _max;
        set { if (Check(value, "maximum")) { _max = value; Set(_value, notify: true); } }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, notify: true); }
    }

    private bool _whole;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get
        {
            var (lo, hi) = Range;
            return hi - lo > 1e-12f ? (_value - lo) / (hi - lo) : 0f;
        }
        set
        {
            if (!Check(value, "position")) return;
            var (lo, hi) = Range;
            Set(lo + Math.Clamp(value, 0f, 1f) * (hi - lo), notify: true);
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private (float, float) Range => _min <= _max ? (_min, _max) : (_max, _min);

    private bool Check(float v, string what)
    {
        if (!float.IsNaN(v)) return true;
        if (!_nanLogged)
        {
            _nanLogged = true;
            var log = GameObject?.Game.Log ?? Game.CurrentOrNull?.Log;
            log?.Warn($"Slider '{GameObject?.Name ?? "?"}': a {what} that is not a number was ignored; the value stays {_value}.");
        }
        return false;
    }

    private void Set(float value, bool notify)
    {
        if (!Check(value, "value")) return;
        var (lo, hi) = Range;
        var v = Math.Clamp(value, lo, hi);
        if (_whole) v = Math.Clamp(MathF.Round(v), lo, hi);
        if (v == _value) return;
        _value = v;
        if (notify && GameObject is not null) Invoke(OnValueChanged, _value, "a value handler");
    }

    internal bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    internal bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>Places the fill and the handle for the current value (before the children are laid out).</summary>
    internal void ApplyLayout()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        var a = Reversed ? 1 - n : n;
        if (FillRect is { } f)
        {
            if (!Vertical)
            {
                f.AnchorMin = new Vector2(Reversed ? a : 0, 0);
                f.AnchorMax = new Vector2(Reversed ? 1 : a, 1);
            }
            else
            {
                f.AnchorMin = new Vector2(0, Reversed ? a : 0);
                f.AnchorMax = new Vector2(1, Reversed ? 1 : a);
            }
        }
        if (HandleRect is { } h)
        {
            if (!Vertical) { h.AnchorMin = new Vector2(a, 0); h.AnchorMax = new Vector2(a, 1); }
            else { h.AnchorMin = new Vector2(0, a); h.AnchorMax = new Vector2(1, a); }
        }
    }

    /// <summary>A finger at a window position sets the value (the track is the slider's box).</summary>
    internal void SetFromPointer(Vector2 screen, UiBox track)
    {
        var t = Vertical ? (track.H > 0 ? (screen.Y - track.Y) / track.H : 0) : (track.W > 0 ? (screen.X - track.X) / track.W : 0);
        if (Reversed) t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }
}

public enum ScrollbarDirection { LeftToRight, TopToBottom }

/// <summary>
/// A scroll position, <see cref="Value"/> 0..1 (the start of the content to its end), with a handle
/// whose length is <see cref="Size"/> of the track. Dragging the handle moves the value; pressing
/// the track beside it jumps the handle under the finger. A scroll view keeps its bar in step both
/// ways. Values outside 0..1 are clamped; one that is not a number is ignored.
/// </summary>
public sealed class Scrollbar : Selectable
{
    private float _value, _size = 0.2f;

    public Scrollbar() => ShowDisabledLook = false;

    public List<Action<float>> OnValueChanged { get; } = [];
    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.LeftToRight;
    public UiRect? HandleRect { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Handle length as a share of the track, 0..1.</summary>
    public float Size
    {
        get => _size;
        set { if (float.IsFinite(value)) _size = Math.Clamp(value, 0f, 1f); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        var v = Math.Clamp(value, 0f, 1f);
        if (v == _value) return;
        _value = v;
        if (notify && GameObject is not null) Invoke(OnValueChanged, _value, "a scroll handler");
    }

    internal void ApplyLayout()
    {
        if (HandleRect is not { } h) return;
        var start = _value * (1 - _size);
        if (Direction == ScrollbarDirection.LeftToRight)
        {
            h.AnchorMin = new Vector2(start, 0);
            h.AnchorMax = new Vector2(start + _size, 1);
        }
        else
        {
            h.AnchorMin = new Vector2(0, start);
            h.AnchorMax = new Vector2(1, start + _size);
        }
    }

    private float _grab;

    internal void BeginDrag(Vector2 screen, UiBox track)
    {
        var handle = HandleBox(track);
        var along = Along(screen);
        var h0 = Direction == ScrollbarDirection.LeftToRight ? handle.X : handle.Y;
        var hl = Direction == ScrollbarDirection.LeftToRight ? handle.W : handle.H;
        _grab = along >= h0 && along <= h0 + hl ? along - h0 : hl * 0.5f;
        Drag(screen, track);
    }

    internal void Drag(Vector2 screen, UiBox track)
    {
        var len = Direction == ScrollbarDirection.LeftToRight ? track.W : track.H;
        var start = Direction == ScrollbarDirection.LeftToRight ? track.X : track.Y;
        var free = len * (1 - _size);
        if (free <= 0.5f) return;
        Value = (Along(screen) - _grab - start) / free;
    }

    private float Along(Vector2 p) => Direction == ScrollbarDirection.LeftToRight ? p.X : p.Y;

    private UiBox HandleBox(UiBox track)
    {
        var start = _value * (1 - _size);
        return Direction == ScrollbarDirection.LeftToRight
            ? new UiBox(track.X + start * track.W, track.Y, _size * track.W, track.H)
            : new UiBox(track.X, track.Y + start * track.H, track.W, _size * track.H);
    }
}

/// <summary>
/// A view that shows part of a larger <see cref="Content"/> through a <see cref="Viewport"/> (which
/// clips), and that the finger drags. Its position is <see cref="NormalizedPosition"/>: x 0 shows
/// the content's left end and 1 its right end; y 0 the top and 1 the bottom. When a scrollbar is
/// attached, the scrollbar's value is the position (set either one; they agree). After a flick the
/// content glides on and slows down (<see cref="Inertia"/>); it never goes past the ends. A touch
/// that starts on a button inside presses the button until the finger has moved
/// <see cref="UiSystem.DragThreshold"/>, then it scrolls instead. <see cref="OnValueChanged"/>
/// runs in the layout after the position changed, however it changed.
/// </summary>
public sealed class ScrollView : Component
{
    private Vector2 _normalized;
    private Vector2 _notified = new(float.NaN);
    private UiRect? _content;

    public UiRect? Content
    {
        get => _content;
        set
        {
            if (_content is not null && _content.DrivenBy == this) _content.DrivenBy = null;
            _content = value;
            if (value is not null) value.DrivenBy = this;
        }
    }

    /// <summary>The box the content is seen through; its object should clip its children.</summary>
    public UiRect? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; }
    public Scrollbar? HorizontalScrollbar { get; set; }
    public Scrollbar? VerticalScrollbar { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public List<Action<Vector2>> OnValueChanged { get; } = [];

    public bool IsDragging { get; internal set; }
    /// <summary>Glide speed in canvas units per second.</summary>
    public Vector2 Velocity { get; internal set; }

    /// <summary>How far the content can move, in canvas units, from the last layout.</summary>
    public Vector2 ScrollRange { get; private set; }

    internal float PixelScale = 1f;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalScrollbar?.Value ?? _normalized.X, VerticalScrollbar?.Value ?? _normalized.Y);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            var v = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            _normalized = v;
            if (HorizontalScrollbar is { } h) h.Value = v.X;
            if (VerticalScrollbar is { } vb) vb.Value = v.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    /// <summary>Moves the content with the finger by a distance in canvas units.</summary>
    public void DragBy(Vector2 delta)
    {
        var n = NormalizedPosition;
        if (Horizontal && ScrollRange.X > 0) n.X -= delta.X / ScrollRange.X;
        if (Vertical && ScrollRange.Y > 0) n.Y -= delta.Y / ScrollRange.Y;
        NormalizedPosition = n;
    }

    internal void Glide(float dt)
    {
        if (IsDragging || !Inertia || Velocity == Vector2.Zero) return;
        var before = NormalizedPosition;
        DragBy(Velocity * dt);
        Velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        var after = NormalizedPosition;
        var stuck = (!Horizontal || after.X == before.X) && (!Vertical || after.Y == before.Y);
        if (Velocity.LengthSquared() < 1f || stuck) Velocity = Vector2.Zero;
    }

    /// <summary>Layout of the content node: its size is known, the viewport's box is its parent's.</summary>
    internal void PositionContent(UiRect content, UiBox viewport)
    {
        var saved = content.AnchoredPosition;
        content.AnchoredPosition = Vector2.Zero;
        var at0 = content.Resolve(viewport);
        content.AnchoredPosition = saved;
        var range = Vector2.Max(Vector2.Zero, at0.Size - viewport.Size);
        ScrollRange = range;
        var n = NormalizedPosition;
        var pos = saved;
        if (Horizontal) pos.X = viewport.X - n.X * range.X - at0.X;
        if (Vertical) pos.Y = viewport.Y - n.Y * range.Y - at0.Y;
        content.AnchoredPosition = pos;
        if (HorizontalScrollbar is { } h) h.Size = at0.W > 0 ? Math.Min(1f, viewport.W / at0.W) : 1f;
        if (VerticalScrollbar is { } v) v.Size = at0.H > 0 ? Math.Min(1f, viewport.H / at0.H) : 1f;
    }

    internal void NotifyIfMoved()
    {
        var n = NormalizedPosition;
        if (n == _notified) return;
        var first = float.IsNaN(_notified.X);
        _notified = n;
        if (first) return;
        var n2 = OnValueChanged.Count;
        for (var i = 0; i < n2 && i < OnValueChanged.Count; i++)
        {
            try { OnValueChanged[i](n); }
            catch (Exception ex)
            {
                if (GameObject.Game.Strict) throw;
                GameObject.Game.Log.Error($"{ex.GetType().Name} in a scroll handler of '{Name}': {ex.Message}");
            }
        }
    }

    protected internal override void OnEnable() => UiSystem.For(GameObject.Game).ScrollViews.Add(this);
    protected internal override void OnDisable()
    {
        UiSystem.For(GameObject.Game).ScrollViews.Remove(this);
        IsDragging = false;
        Velocity = Vector2.Zero;
    }
}
