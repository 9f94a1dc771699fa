using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;

namespace MotoFlip.Platform.UI;

/// <summary>
/// The UI of one game: lays out every live canvas, routes the frame's touches to the controls,
/// answers hit tests, and builds the frame's draw list. Works without a window.
/// <para>Each frame, right after input is polled (before any component hook): lay out, let scroll
/// views glide, route every finger (press, drag, click, cancel), work out the hold controls and feed
/// the touch-controls axes. Click handlers therefore run before the frame's <c>Update</c>s.
/// Drawing lays out again so that what components changed during the frame is what is drawn.</para>
/// </summary>
public sealed partial class UiSystem : IWidgetLocator
{
    /// <summary>Most fingers tracked at once.</summary>
    public const int MaxPointers = 10;

    private readonly Game _game;
    private readonly List<Canvas> _canvases = [];
    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private readonly List<Selectable> _flagged = [];
    private readonly UiPainter _painter = new();
    private readonly int[] _touchHandler = new int[MaxPointers];
    private Node[] _nodes = new Node[256];
    private int _count;
    private int _enableCounter;

    private UiSystem(Game game)
    {
        _game = game;
        for (var i = 0; i < MaxPointers; i++) _pointers[i] = new Pointer();
        game.InputPolled += OnInputPolled;
    }

    /// <summary>The UI of a game, made the first time it is asked for.</summary>
    public static UiSystem For(Game game)
    {
        var ui = game.Services.Get<UiSystem>();
        if (ui is not null) return ui;
        ui = new UiSystem(game);
        game.Services.Add(ui);
        game.Services.Add<IWidgetLocator>(ui);
        return ui;
    }

    /// <summary>The faces text is measured and drawn with.</summary>
    public FontSet Fonts { get; set; } = FontSet.System;

    /// <summary>How far (canvas units) a finger moves before a press inside a scroll view becomes a scroll.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// How soon (unscaled seconds) after a click a press on the same spot may work another button:
    /// a click that puts a new button where the pointer is (Buy making way for Select) must not
    /// have the double-click's second half land on it. The same button takes it (a stepper
    /// clicked twice), and a press elsewhere is never held back.
    /// </summary>
    public float ArmSeconds { get; set; } = 0.25f;

    private Button? _lastClicked;
    private Vector2 _lastClickAt;
    private double _lastClickTime = double.NegativeInfinity;

    /// <summary>The last draw list built (see <see cref="BuildDrawList"/>).</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Number of UI objects in the last layout.</summary>
    public int NodeCount => _count;

    internal List<HoldButton> HoldButtons { get; } = [];
    internal List<ScrollView> ScrollViews { get; } = [];
    internal IReadOnlyList<Canvas> Canvases => _canvases;

    private int ScreenW => Math.Max(1, _game.Input.ScreenWidth);
    private int ScreenH => Math.Max(1, _game.Input.ScreenHeight);

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.EnableOrder = _enableCounter++;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    // ---- layout --------------------------------------------------------------------------

    private struct Node
    {
        public GameObject Obj;
        public int Parent;
        public UiBox Box;          // canvas units, in the node's own layout space
        public Vector2 HitScale, HitOffset;   // layout space → window pixels, for touches
        public Vector2 DrawScale, DrawOffset; // the same plus the sink of pressed controls
        public UiBox HitBox;       // window pixels
        public UiBox? Clip;        // window pixels; null = none
        public float Alpha;
        public Graphic? Graphic;
        public Component? Handler; // a Selectable or a ScrollView on this object
    }

    /// <summary>Lays out every live canvas now (the frame does this itself; tests may call it).</summary>
    public void Layout()
    {
        for (var i = 0; i < _count; i++) _nodes[i] = default;
        _count = 0;
        SortCanvases();
        var w = ScreenW;
        var h = ScreenH;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var s = canvas.ScaleFor(w, h);
            canvas.Scale = s;
            canvas.Size = new Vector2(w / s, h / s);
            var root = new UiBox(0, 0, w / s, h / s);
            Visit(canvas.GameObject, -1, root, new Vector2(s), Vector2.Zero, new Vector2(s), Vector2.Zero, null, 1f, isCanvas: true);
        }
        foreach (var sv in ScrollViews) sv.NotifyIfMoved();
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is tiny and nearly sorted.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && (_canvases[j].SortOrder > c.SortOrder || (_canvases[j].SortOrder == c.SortOrder && _canvases[j].EnableOrder > c.EnableOrder)))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private void Visit(GameObject obj, int parent, UiBox parentBox, Vector2 hs, Vector2 ho, Vector2 ds, Vector2 dO, UiBox? clip, float alpha, bool isCanvas)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var parts = PartsOf(obj);
        if (!isCanvas && parts.Canvas is not null) return; // drawn as a canvas of its own

        var rect = isCanvas ? null : parts.Rect;
        var layout = parts.Layout;
        if (layout is { Enabled: true, FitContent: true } && rect is not null)
        {
            var length = layout.ContentLength(obj);
            var sd = rect.SizeDelta;
            var span = (rect.AnchorMax - rect.AnchorMin) * parentBox.Size;
            rect.SizeDelta = layout.Axis == LayoutAxis.Horizontal ? sd with { X = length - span.X } : sd with { Y = length - span.Y };
        }
        if (rect?.DrivenBy is { } driver && driver.IsActiveAndEnabled) driver.PositionContent(rect, parentBox);

        var box = rect?.Resolve(parentBox) ?? parentBox;
        if (rect is not null)
        {
            rect.Rect = box;
            rect.LastParentSize = parentBox.Size;
        }

        // The object's scale grows it and its children about its pivot.
        var ls = obj.Transform.LocalScale;
        if (!isCanvas && (ls.X != 1f || ls.Y != 1f) && float.IsFinite(ls.X) && float.IsFinite(ls.Y))
        {
            var pivot = box.Min + (rect?.Pivot ?? new Vector2(0.5f)) * box.Size;
            var k = new Vector2(ls.X, ls.Y);
            ho += pivot * (Vector2.One - k) * hs;
            hs *= k;
            dO += pivot * (Vector2.One - k) * ds;
            ds *= k;
        }

        Component? handler = null;
        var selectable = parts.Selectable;
        if (selectable is { Enabled: true })
        {
            handler = selectable;
            if (selectable.TargetGraphic is { } tg) tg.Owner = selectable;
            if (selectable.PressedNow && selectable.PressDepth != 0) dO.Y += selectable.PressDepth * ds.Y;
            if (selectable is Slider slider) slider.ApplyLayout();
            else if (selectable is Scrollbar bar) bar.ApplyLayout();
        }
        var scroll = parts.Scroll;
        if (handler is null && scroll is { Enabled: true }) handler = scroll;
        if (scroll is not null) scroll.PixelScale = hs.Y;
        if (layout is { Enabled: true }) layout.PlaceChildren(obj, box);

        var hit = new UiBox(box.X * hs.X + ho.X, box.Y * hs.Y + ho.Y, box.W * hs.X, box.H * hs.Y);
        if (rect is not null) rect.ScreenRect = hit;
        alpha *= rect is null ? 1f : Math.Clamp(float.IsFinite(rect.Alpha) ? rect.Alpha : 1f, 0f, 1f);

        if (_count == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        var index = _count++;
        var graphic = parts.Graphic;
        _nodes[index] = new Node
        {
            Obj = obj,
            Parent = parent,
            Box = box,
            HitScale = hs,
            HitOffset = ho,
            DrawScale = ds,
            DrawOffset = dO,
            HitBox = hit,
            Clip = clip,
            Alpha = alpha,
            Graphic = graphic is { Enabled: true } ? graphic : null,
            Handler = handler,
        };

        var childClip = clip;
        if (rect is { ClipChildren: true }) childClip = clip is { } c ? c.Intersect(hit) : hit;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).GameObject, index, box, hs, ho, ds, dO, childClip, alpha, isCanvas: false);
    }

    /// <summary>The components layout asks every object for, looked up again only when the object's components change.</summary>
    private sealed class Parts
    {
        public int Version = -1;
        public Canvas? Canvas;
        public UiRect? Rect;
        public LinearLayout? Layout;
        public Selectable? Selectable;
        public ScrollView? Scroll;
        public Graphic? Graphic;
    }

    private static Parts PartsOf(GameObject obj)
    {
        if (obj.UiParts is not Parts parts) obj.UiParts = parts = new Parts();
        if (parts.Version == obj.ComponentVersion) return parts;
        parts.Version = obj.ComponentVersion;
        parts.Canvas = obj.GetComponent<Canvas>();
        parts.Rect = obj.GetComponent<UiRect>();
        parts.Layout = obj.GetComponent<LinearLayout>();
        parts.Selectable = obj.GetComponent<Selectable>();
        parts.Scroll = obj.GetComponent<ScrollView>();
        parts.Graphic = obj.GetComponent<Graphic>();
        return parts;
    }

    // ---- hit tests ---------------------------------------------------------------------

    private int HitNode(Vector2 screen)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var n = ref _nodes[i];
            if (n.Graphic is not { RaycastTarget: true }) continue;
            if (!n.HitBox.Contains(screen)) continue;
            if (n.Clip is { } c && !c.Contains(screen)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>The topmost object under a window position that takes touches (a graphic with its
    /// touch switch on), or null. Uses the last layout.</summary>
    public GameObject? HitTest(Vector2 screen)
    {
        var i = HitNode(screen);
        return i < 0 ? null : _nodes[i].Obj;
    }

    /// <summary>The control a touch at this position would work (a control, a scroll view), or null.</summary>
    public Component? ControlAt(Vector2 screen) => HandlerOf(HitNode(screen));

    private Component? HandlerOf(int node)
    {
        for (var i = node; i >= 0; i = _nodes[i].Parent)
            if (_nodes[i].Handler is { } h) return h;
        return null;
    }

    private ScrollView? ScrollViewOf(int node)
    {
        for (var i = node; i >= 0; i = _nodes[i].Parent)
            if (_nodes[i].Handler is ScrollView sv) return sv;
            else if (_nodes[i].Obj.GetComponent<ScrollView>() is { Enabled: true } s) return s;
        return null;
    }

    /// <summary>
    /// Whether the finger with this id is over a widget (any graphic that takes touches, panels
    /// included). Finger 0, or -1, with no finger down asks about the mouse pointer.
    /// </summary>
    public bool IsPointerOverWidget(int fingerId)
    {
        var input = _game.Input;
        if (input.TryGetFinger(fingerId, out var t)) return HitNode(t.Position) >= 0;
        if (fingerId is 0 or -1 && input.HasPointer) return HitNode(input.PointerPosition) >= 0;
        return false;
    }

    /// <summary>
    /// The centre of the active widget with this name, in the 1280×720 reference space: an
    /// interactable control first, else anything of that name that takes touches, else anything
    /// visible of that name. Null when there is none.
    /// </summary>
    public Vector2? Locate(string name)
    {
        Layout();
        int best = -1, bestRank = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var n = ref _nodes[i];
            if (n.Obj.Name != name) continue;
            var rank = n.Handler switch
            {
                Selectable s when s.ReceivesPointer => 3,
                ScrollView => 3,
                _ when n.Graphic is { RaycastTarget: true } => 2,
                _ => 1,
            };
            if (rank > bestRank) { best = i; bestRank = rank; }
        }
        if (best < 0) return null;
        var box = _nodes[best].HitBox;
        if (_nodes[best].Clip is { } c) box = box.Intersect(c);
        return _game.Input.ToReference(box.Center);
    }

    // ---- routing -----------------------------------------------------------------------

    private sealed class Pointer
    {
        public bool Active;
        public int FingerId;
        public Vector2 PressPosition;
        public Selectable? Pressed;
        public bool Over;
        public Component? Dragging;   // a Slider or Scrollbar being dragged
        public UiBox Track;
        public ScrollView? ScrollCandidate;
        public bool Scrolling;
        public bool Seen;

        public void Reset()
        {
            Active = false;
            Pressed = null;
            Over = false;
            Dragging = null;
            ScrollCandidate = null;
            Scrolling = false;
        }
    }

    private Pointer? PointerFor(int fingerId, bool create)
    {
        foreach (var p in _pointers)
            if (p.Active && p.FingerId == fingerId) return p;
        if (!create) return null;
        foreach (var p in _pointers)
        {
            if (p.Active) continue;
            p.Reset();
            p.Active = true;
            p.FingerId = fingerId;
            return p;
        }
        return null;
    }

    private void OnInputPolled(Game game)
    {
        Layout();
        Route(game.Input, game.Time.UnscaledDeltaTime);
    }

    private void Route(InputState input, float dt)
    {
        // Held no longer than it matters: the button of a scene left behind must not keep that scene alive.
        if (_lastClicked is not null && _game.Time.UnscaledTimeD - _lastClickTime >= ArmSeconds) _lastClicked = null;
        foreach (var sv in ScrollViews) sv.Glide(dt);

        foreach (var p in _pointers) p.Seen = false;
        var touches = input.Touches;
        var anyDown = false;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var node = HitNode(t.Position);
            if (i < MaxPointers) _touchHandler[i] = node;
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) anyDown = true;
            var p = PointerFor(t.FingerId, create: t.Phase == TouchPhase.Began);
            if (p is null) continue;
            p.Seen = true;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Press(p, t.Position, node);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(p, t, node);
                    break;
                case TouchPhase.Ended:
                    Move(p, t, node);
                    Release(p, t.Position, node, click: true);
                    break;
                case TouchPhase.Canceled:
                    Release(p, t.Position, node, click: false);
                    break;
            }
        }
        foreach (var p in _pointers)
            if (p.Active && !p.Seen) Release(p, p.PressPosition, -1, click: false);

        // Looks: pressed while a finger that pressed it is still over it; hover for the mouse.
        foreach (var s in _flagged) { s.PressedNow = false; s.HoveredNow = false; }
        _flagged.Clear();
        foreach (var p in _pointers)
        {
            if (!p.Active) continue;
            if (p.Pressed is { } pressed && p.Over) Flag(pressed, pressed: true);
            if (p.Dragging is Selectable dragged) Flag(dragged, pressed: true);
        }
        if (!anyDown && input.HasPointer && HandlerOf(HitNode(input.PointerPosition)) is Selectable { ReceivesPointer: true } hovered)
            Flag(hovered, pressed: false);

        Wheel(input);
        HoldControls(input, touches);
        Navigate(input);
    }

    private void Flag(Selectable s, bool pressed)
    {
        if (pressed) s.PressedNow = true;
        else s.HoveredNow = true;
        _flagged.Add(s);
    }

    private float CanvasScaleAt(int node) => node >= 0 ? _nodes[node].HitScale.Y : 1f;

    private void Press(Pointer p, Vector2 at, int node)
    {
        p.PressPosition = at;
        var handler = HandlerOf(node);
        p.ScrollCandidate = ScrollViewOf(node);
        switch (handler)
        {
            case Slider s when s.ReceivesPointer:
                p.Dragging = s;
                p.Track = TrackOf(s);
                s.SetFromPointer(at, p.Track);
                p.ScrollCandidate = null;
                break;
            case Scrollbar b when b.ReceivesPointer:
                p.Dragging = b;
                // The handle runs inside its parent (the sliding area), else inside the bar itself.
                p.Track = (b.HandleRect?.Transform.Parent?.GameObject.GetComponent<UiRect>() ?? b.GetComponent<UiRect>())?.ScreenRect ?? default;
                b.BeginDrag(at, p.Track);
                p.ScrollCandidate = null;
                break;
            case HoldButton:
                p.ScrollCandidate = null; // held by position, below
                break;
            case Selectable s when s.ReceivesPointer:
                if (s is Button button && UnderLastClick(button, at, node)) break;
                p.Pressed = s;
                p.Over = true;
                break;
        }
        if (p.ScrollCandidate is { } sv && !sv.IsActiveAndEnabled) p.ScrollCandidate = null;
        if (p.ScrollCandidate is { } view) view.Velocity = Vector2.Zero;
    }

    /// <summary>Whether a press on <paramref name="b"/> is the second half of a double click whose first half put it there.</summary>
    private bool UnderLastClick(Button b, Vector2 at, int node)
    {
        if (_lastClicked is null || b == _lastClicked || _game.Time.UnscaledTimeD - _lastClickTime >= ArmSeconds) return false;
        if (Vector2.Distance(at, _lastClickAt) > DragThreshold * CanvasScaleAt(node)) return false;
        _game.Log.Info($"A press on '{b.Name}' came {_game.Time.UnscaledTimeD - _lastClickTime:0.00} s after a click on '{_lastClicked?.Name}' at the same spot: taken as that click's double, not as a press of what appeared under it.");
        return true;
    }

    private static UiBox TrackOf(Slider s)
    {
        var box = s.GetComponent<UiRect>()?.ScreenRect ?? default;
        var handle = s.HandleRect?.ScreenRect ?? default;
        // The handle's centre runs the track, so a finger on the handle does not make it jump.
        return s.Vertical ? box.Inset(0, handle.H * 0.5f, 0, handle.H * 0.5f) : box.Inset(handle.W * 0.5f, 0, handle.W * 0.5f, 0);
    }

    private void Move(Pointer p, Touch t, int node)
    {
        switch (p.Dragging)
        {
            case Slider s when s.IsActiveAndEnabled:
                if (t.DeltaPosition != Vector2.Zero) s.SetFromPointer(t.Position, p.Track);
                return;
            case Scrollbar b when b.IsActiveAndEnabled:
                if (t.DeltaPosition != Vector2.Zero) b.Drag(t.Position, p.Track);
                return;
        }
        if (p.ScrollCandidate is { } sv)
        {
            if (!sv.IsActiveAndEnabled) { p.ScrollCandidate = null; p.Scrolling = false; }
            else if (p.Scrolling)
            {
                var delta = t.DeltaPosition / MathF.Max(1e-3f, sv.PixelScale);
                sv.DragBy(delta);
                // A finger held still slows the glide; the lift itself says nothing about speed.
                if (t.Phase != TouchPhase.Ended || delta != Vector2.Zero)
                {
                    var dt = MathF.Max(1e-3f, _game.Time.UnscaledDeltaTime);
                    sv.Velocity = Vector2.Lerp(sv.Velocity, delta / dt, 0.6f);
                }
            }
            else if (Vector2.Distance(t.Position, p.PressPosition) > DragThreshold * MathF.Max(1e-3f, sv.PixelScale))
            {
                p.Scrolling = true;
                sv.IsDragging = true;
                p.Pressed = null; // the press turned into a scroll: no click
                sv.DragBy((t.Position - p.PressPosition) / MathF.Max(1e-3f, sv.PixelScale));
            }
        }
        if (p.Pressed is { } pressed) p.Over = HandlerOf(node) == pressed;
    }

    private void Release(Pointer p, Vector2 at, int node, bool click)
    {
        if (click && p.Pressed is Button b && HandlerOf(node) == b && b.ReceivesPointer)
        {
            (_lastClicked, _lastClickAt, _lastClickTime) = (b, at, _game.Time.UnscaledTimeD);
            b.Click();
        }
        if (p.ScrollCandidate is { } sv)
        {
            sv.IsDragging = false;
            if (!click || !p.Scrolling) sv.Velocity = Vector2.Zero;
        }
        _ = at;
        p.Reset();
    }

    private void Wheel(InputState input)
    {
        var wheel = input.WheelDelta;
        if (wheel == Vector2.Zero || !input.HasPointer) return;
        var sv = ScrollViewOf(HitNode(input.PointerPosition));
        if (sv is null) return;
        var d = sv.Horizontal && !sv.Vertical ? new Vector2(wheel.Y + wheel.X, 0) : new Vector2(wheel.X, wheel.Y);
        sv.DragBy(d * sv.ScrollSensitivity);
    }

    private void HoldControls(InputState input, IReadOnlyList<Touch> touches)
    {
        var axes = _game.Services.Get<ControlAxes>();
        for (var h = 0; h < HoldButtons.Count; h++)
        {
            var hb = HoldButtons[h];
            var fingers = 0;
            var receives = hb.ReceivesPointer;
            if (receives)
            {
                for (var i = 0; i < touches.Count && i < MaxPointers; i++)
                {
                    if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                    if (HandlerOf(_touchHandler[i]) == hb) fingers++;
                }
            }
            var keyed = receives && (hb.Action is { } action
                ? ActionBindings.For(_game).Held(action)
                : input.GetKey(hb.Key) || input.GetKey(hb.AltKey) || input.GetGamepadButton(hb.GamepadButton));
            var held = fingers > 0 || keyed;
            var was = hb.IsHeld;
            hb.IsHeld = held;
            hb.FingersHolding = fingers;
            hb.WentDown = held && !was;
            hb.WentUp = !held && was;
            if (held) Flag(hb, pressed: true);
            // Held by a key the axes read themselves (a riding column's action), the control feeds
            // nothing: the axes see that key at once, also when it is let go mid-frame, where a
            // feed would hold the axis until the next frame.
            var feeds = fingers > 0 || keyed && !(hb.Action is { } own && axes is not null && axes.ReadsAction(own));
            if (feeds && axes is not null && hb.Binding(axes, out var binding)) axes.Feed(binding);
            if (hb.WentDown) hb.Invoke(hb.OnPressed, "a press handler");
            if (hb.WentUp) hb.Invoke(hb.OnReleased, "a release handler");
        }
    }

    // ---- drawing -----------------------------------------------------------------------

    /// <summary>Lays out and paints every canvas into <see cref="DrawList"/> (window pixels). The
    /// windowed host draws the result; headless runs can inspect it.</summary>
    public UiDrawList BuildDrawList()
    {
        Layout();
        _painter.Begin(DrawList, ScreenW, ScreenH);
        for (var i = 0; i < _count; i++)
        {
            ref var n = ref _nodes[i];
            if (n.Graphic is not { } g || n.Alpha <= 0.002f) continue;
            _painter.SetTransform(n.DrawScale, n.DrawOffset);
            _painter.SetClip(n.Clip);
            _painter.Alpha = n.Alpha;
            var owner = g.Owner is { } o && o.IsActiveAndEnabled ? o : null;
            var state = owner?.State ?? SelectionState.Normal;
            var depth = owner is { PressedNow: true } ? owner.PressDepth : 0f;
            g.Paint(_painter, n.Box, state, depth);
        }
        PaintFocus();
        _painter.End();
        return DrawList;
    }
}

/// <summary>The current game's UI, for components: pointer tests by finger id.</summary>
public static class EventSystem
{
    public static UiSystem Current => UiSystem.For(Game.Current);

    /// <summary>Whether the finger with this id is over a widget (finger 0 or -1 without a finger: the mouse).</summary>
    public static bool IsPointerOverWidget(int fingerId) => Current.IsPointerOverWidget(fingerId);

    /// <summary>Whether the mouse pointer (or finger 0) is over a widget.</summary>
    public static bool IsPointerOverWidget() => Current.IsPointerOverWidget(-1);

    public static GameObject? HitTest(Vector2 screen) => Current.HitTest(screen);
}
