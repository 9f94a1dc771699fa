using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;

namespace MotoFlip.Platform.UI;

/// <summary>
/// Keyboard and gamepad focus, for screens that switch it on with a <see cref="FocusNavigation"/>
/// (the menus; never a ride, where the arrows and Space are riding controls). Arrows, the d-pad and the
/// left stick move the focus to the nearest control that way, Tab and Shift+Tab step through the
/// controls in screen order, Enter, Space and the pad's A press a focused button; on a focused
/// slider left and right move its value a tenth. Only a control that a tap at its centre would
/// reach can hold the focus, so controls under a dialog, a dim layer or the ad countdown are
/// skipped, and a focus whose control went away or got covered drops. The focus shows as a gold
/// ring from the first navigation key until the next touch. While a full-screen ad is up the keys
/// do nothing here.
/// </summary>
public sealed partial class UiSystem
{
    private const float StickThreshold = 0.55f;

    private int _navigationUsers;
    private Vector2 _lastStick;

    /// <summary>The control the keys act on, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Whether the focus ring is shown (keys were used since the last touch).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Whether some live screen wants keyboard navigation.</summary>
    public bool NavigationEnabled => _navigationUsers > 0;

    internal void AddNavigationUser() => _navigationUsers++;

    internal void RemoveNavigationUser()
    {
        _navigationUsers = Math.Max(0, _navigationUsers - 1);
        if (_navigationUsers == 0) { Focused = null; FocusVisible = false; }
    }

    /// <summary>Moves the focus to a control (tests, screens that open with a default).</summary>
    public void SetFocus(Selectable? control)
    {
        Focused = control;
        FocusVisible = control is not null;
    }

    private void Navigate(InputState input)
    {
        if (!NavigationEnabled) return;
        // While the player is choosing a key for an action, the arrows and Enter are that choice.
        if (ActionBindings.For(_game).IsCapturing) return;
        // A full-screen ad takes the player's touches; it takes the keys from the screen beneath too.
        if (_game.Services.Get<Services.AdScreen>() is { IsShowingFullScreen: true }) return;
        if (input.TouchCount > 0) FocusVisible = false;
        if (Focused is { } f && !Focusable(f)) Focused = null;

        var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
        var stickDir = StickEdge(stick);
        _lastStick = stick;

        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        Vector2? dir =
            input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp) ? new Vector2(0, -1) :
            input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown) ? new Vector2(0, 1) :
            input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft) ? new Vector2(-1, 0) :
            input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight) ? new Vector2(1, 0) :
            stickDir;
        var tab = input.GetKeyDown(Key.Tab);
        var press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South);
        if (dir is null && !tab && !press) return;

        FocusVisible = true;
        if (Focused is null)
        {
            Focused = FirstFocusable();
            return; // the first key shows where the focus is; the next one acts
        }
        if (press)
        {
            if (Focused is Button b) b.Click();
            return;
        }
        if (tab)
        {
            Focused = Step(Focused, shift ? -1 : 1) ?? Focused;
            return;
        }
        var d = dir!.Value;
        if (Focused is Slider s && !s.Vertical && d.Y == 0)
        {
            var (lo, hi) = (MathF.Min(s.MinValue, s.MaxValue), MathF.Max(s.MinValue, s.MaxValue));
            s.Value += (s.Reversed ? -d.X : d.X) * (hi - lo) * 0.1f;
            return;
        }
        Focused = Nearest(Focused, d) ?? Focused;
    }

    private Vector2? StickEdge(Vector2 stick)
    {
        static int Side(float v) => v > StickThreshold ? 1 : v < -StickThreshold ? -1 : 0;
        var x = Side(stick.X);
        var y = Side(stick.Y);
        if (x != 0 && x != Side(_lastStick.X)) return new Vector2(x, 0);
        if (y != 0 && y != Side(_lastStick.Y)) return new Vector2(0, y);
        return null;
    }

    /// <summary>Whether <paramref name="control"/> could take the focus now (a tap at its centre would reach it).</summary>
    public bool CanFocus(Selectable control) => Focusable(control);

    /// <summary>A button or slider that takes touches and that a tap at its centre would reach.</summary>
    private bool Focusable(Selectable s)
    {
        if (s is not (Button or Slider) || !s.ReceivesPointer) return false;
        var node = NodeOf(s);
        if (node < 0) return false;
        var c = CentreOf(node);
        return c.X >= 0 && c.Y >= 0 && c.X <= ScreenW && c.Y <= ScreenH && HandlerOf(HitNode(c)) == s;
    }

    private int NodeOf(Component handler)
    {
        for (var i = 0; i < _count; i++)
            if (_nodes[i].Handler == handler) return i;
        return -1;
    }

    private Vector2 CentreOf(int node)
    {
        var box = _nodes[node].HitBox;
        if (_nodes[node].Clip is { } c) box = box.Intersect(c);
        return box.Center;
    }

    /// <summary>
    /// Where the focus starts: of the controls marked <see cref="FocusFirst"/>, the one nearest the
    /// middle of the window (the centred tile of a carousel); else the first control in screen order.
    /// </summary>
    private Selectable? FirstFocusable()
    {
        Selectable? first = null, marked = null;
        var best = float.MaxValue;
        var middle = new Vector2(ScreenW, ScreenH) * 0.5f;
        for (var i = 0; i < _count; i++)
        {
            if (_nodes[i].Handler is not Selectable s || !Focusable(s)) continue;
            first ??= s;
            if (s.GetComponent<FocusFirst>() is null) continue;
            var d = Vector2.DistanceSquared(CentreOf(i), middle);
            if (d < best) { best = d; marked = s; }
        }
        return marked ?? first;
    }

    /// <summary>The next (or previous) focusable control in screen order, wrapping round.</summary>
    private Selectable? Step(Selectable from, int by)
    {
        var start = NodeOf(from);
        if (start < 0) return FirstFocusable();
        for (var k = 1; k <= _count; k++)
        {
            var i = ((start + by * k) % _count + _count) % _count;
            if (_nodes[i].Handler is Selectable s && s != from && Focusable(s)) return s;
        }
        return null;
    }

    /// <summary>
    /// The nearest focusable control whose centre lies the given way of the focused one's (within
    /// about 60° of it): distance along the way plus twice the distance across it, so a control
    /// straight ahead wins over a closer one off to the side.
    /// </summary>
    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var start = NodeOf(from);
        if (start < 0) return FirstFocusable();
        var origin = CentreOf(start);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _count; i++)
        {
            if (_nodes[i].Handler is not Selectable s || s == from || !Focusable(s)) continue;
            var v = CentreOf(i) - origin;
            var along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            if (across > along * 2f) continue; // more than about 60° off the way asked is another way
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>The gold ring round the focused control, over everything else of the UI.</summary>
    private void PaintFocus()
    {
        if (!FocusVisible || Focused is not { } f || !f.IsActiveAndEnabled) return;
        var node = NodeOf(f);
        if (node < 0) return;
        ref var n = ref _nodes[node];
        _painter.SetTransform(n.DrawScale, n.DrawOffset);
        _painter.SetClip(null);
        _painter.Alpha = 1f;
        var g = f.TargetGraphic;
        var box = n.Box;
        var radius = g is { Shape: ImageShape.Circle } ? MathF.Min(box.W, box.H) * 0.5f + 5 : (g?.CornerRadius ?? 0) + 5;
        var ring = box.Inset(-5, -5, -5, -5);
        _painter.Glow(ring, UiTheme.Glow with { W = 0.45f }, radius, 14);
        _painter.StrokeRect(ring, UiTheme.Gold, 3, radius);
    }
}

/// <summary>
/// Switches keyboard and gamepad focus on for as long as it is live (put one in a menu scene). See
/// <see cref="UiSystem.Focused"/> for the keys.
/// </summary>
public sealed class FocusNavigation : Component
{
    protected internal override void OnEnable() => UiSystem.For(GameObject.Game).AddNavigationUser();
    protected internal override void OnDisable() => UiSystem.For(GameObject.Game).RemoveNavigationUser();
}

/// <summary>Marks a control the focus may start on when a screen is first worked by keys.</summary>
public sealed class FocusFirst : Component
{
}
