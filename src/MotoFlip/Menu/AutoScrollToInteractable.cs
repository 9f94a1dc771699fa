using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Menu;

/// <summary>
/// Turns a scrolling row of buttons (the children of this object) into a snapping carousel driven
/// by the value of the scroll view's scrollbar: item k of n is centred at k / (n − 1). When the
/// pointer is let go the row glides to the item whose window holds the scroll position; that item
/// grows to full size with its indicator enlarged and lit, the others shrink. Pressing an item
/// glides the row to it, and so does moving the keyboard focus onto it.
///
/// It reports the selected item in the log only when the selection changes (not every frame), finds
/// a pressed item by its place among its siblings (names stay as they are, so scripts can tap them),
/// shows a single item as the selected one without scrolling, and does nothing with no items;
/// indicators it lacks are skipped.
/// </summary>
public sealed class AutoScrollToInteractable : Component
{
    public Vector4[] colors = [];
    public GameObject? scrollbar;
    public GameObject? imageContent;
    public float scroll_pos;
    public float[] pos = [];
    public bool runIt;
    public float time;
    public Button? takeTheBtn;
    public int btnNumber;

    private Scrollbar? _bar;
    private int _reported = -1;
    private Selectable? _lastFocus;
    private string[] _reports = [];

    /// <summary>The item whose window holds the scroll position this frame, or -1.</summary>
    public int Selected { get; private set; } = -1;

    private Scrollbar? Bar => _bar is not null && !_bar.IsDestroyed ? _bar : _bar = scrollbar?.GetComponent<Scrollbar>();

    protected override void Update()
    {
        var n = Transform.ChildCount;
        if (n == 1)
        {
            // A row of one (the arena) has nothing to scroll: its item is the selected one, drawn
            // at full size with its indicator lit, not left small and grey as if passed over.
            Selected = 0;
            Ease(Transform.GetChild(0), 1f);
            if (Indicator(imageContent?.Transform, 0) is { } only && colors.Length > 1) only.Color = colors[1];
            return;
        }
        if (n < 2 || Bar is not { } bar) { Selected = -1; return; }
        if (pos.Length != n)
        {
            // The only allocations, when the number of items changes.
            pos = new float[n];
            _reports = [.. Enumerable.Range(0, n).Select(k => "Current Selected Level" + k.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        }
        var d = 1f / (n - 1);
        for (var k = 0; k < n; k++) pos[k] = d * k;

        FollowFocus(n);
        if (runIt)
        {
            GecisiDuzenle(d, pos, takeTheBtn);
            time += Time.DeltaTime;
            if (time > 1f) { runIt = false; time = 0; }
        }

        var h = d / 2;
        var held = PointerHeld();
        if (held) scroll_pos = bar.Value;
        var selected = -1;
        for (var k = 0; k < n; k++)
            if (scroll_pos < pos[k] + h && scroll_pos > pos[k] - h) { selected = k; break; }
        if (!held && selected >= 0) bar.Value = Lerp(bar.Value, pos[selected], 0.1f);

        Selected = selected;
        if (selected < 0) return;
        if (selected != _reported)
        {
            _reported = selected;
            Log.Warn(_reports[selected]);
        }
        Ease(Transform.GetChild(selected), 1f);
        var indicators = imageContent?.Transform;
        if (Indicator(indicators, selected) is { } on)
        {
            Ease(on.Transform, 1.2f);
            if (colors.Length > 1) on.Color = colors[1];
        }
        for (var j = 0; j < n; j++)
        {
            if (j == selected) continue;
            if (Indicator(indicators, j) is { } off)
            {
                if (colors.Length > 0) off.Color = colors[0];
                Ease(off.Transform, 0.8f);
            }
            Ease(Transform.GetChild(j), 0.8f);
        }
    }

    /// <summary>An item's button calls this with itself when pressed: the row glides to it.</summary>
    public void WhichBtnClicked(Button btn)
    {
        if (btn is null || btn.Transform.Parent != Transform) return;
        var k = btn.Transform.SiblingIndex;
        if (k < 0 || k >= pos.Length) return;
        takeTheBtn = btn;
        btnNumber = k;
        time = 0;
        scroll_pos = pos[k];
        runIt = true;
    }

    /// <summary>Puts item k in the middle at once (the panel opening on the chosen level); k is kept within the row.</summary>
    public void CentreOn(int k)
    {
        var n = Transform.ChildCount;
        if (n < 2 || Bar is not { } bar) return;
        var v = Math.Clamp(k, 0, n - 1) / (float)(n - 1);
        bar.Value = v;
        scroll_pos = v;
        runIt = false;
    }

    private void GecisiDuzenle(float distance, float[] at, Button? btn)
    {
        if (Bar is not { } bar || btnNumber < 0 || btnNumber >= at.Length) return;
        for (var i = 0; i < at.Length; i++)
            if (scroll_pos < at[i] + distance / 2 && scroll_pos > at[i] - distance / 2)
                bar.Value = Lerp(bar.Value, at[btnNumber], Time.DeltaTime);
        _ = btn;
    }

    /// <summary>The keyboard or gamepad focus landing on an item presses it, as far as the row is concerned.</summary>
    private void FollowFocus(int n)
    {
        var focus = UiSystem.For(GameObject.Game).Focused;
        if (focus == _lastFocus) return;
        _lastFocus = focus;
        if (focus is Button b && b.Transform.Parent == Transform && b.Transform.SiblingIndex < n) WhichBtnClicked(b);
    }

    private static bool PointerHeld()
    {
        var input = Game.Current.Input;
        return input.GetMouseButton(0) || input.TouchCount > 0;
    }

    private static Image? Indicator(Transform? parent, int k) =>
        parent is not null && k < parent.ChildCount ? parent.GetChild(k).GameObject.GetComponent<Image>() : null;

    private static void Ease(Transform t, float s)
    {
        var c = t.LocalScale;
        t.LocalScale = new Vector3(c.X + (s - c.X) * 0.1f, c.Y + (s - c.Y) * 0.1f, 0);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
