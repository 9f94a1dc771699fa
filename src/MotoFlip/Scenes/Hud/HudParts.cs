using System.Numerics;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.UI;

namespace MotoFlip.Scenes.Hud;

/// <summary>
/// The nitro button's look: while it takes no touches (boosting or recharging) its icon and hint
/// dim and its rim is plain; once it is ready again the rim lights up gold.
/// </summary>
public sealed class NitroLook : Component
{
    public Image? Button;
    public Image? Icon;
    public Image? ReadyRing;

    protected override void LateUpdate()
    {
        if (Button is null) return;
        var ready = Button.RaycastTarget;
        if (Icon is not null) Icon.Color = Icon.Color with { W = ready ? 1f : 0.45f };
        ReadyRing?.GameObject.SetActive(ready);
    }
}

/// <summary>A loading spinner: an arc that runs round in real time (it turns while an ad has stopped the game's clock too).</summary>
public sealed class Spinner : Component
{
    public float TurnsPerSecond = 0.9f;
    private readonly SpinnerSprite _sprite = new();

    /// <summary>Gives <paramref name="image"/> this spinner's arc to draw.</summary>
    public void DrawOn(Image image) => image.Sprite = _sprite;

    protected override void Update()
    {
        var t = Time.UnscaledTime;
        _sprite.Start = t * TurnsPerSecond * UiPainter.Tau;
        // The arc breathes as it turns, the way a phone's spinner does.
        _sprite.Span = UiPainter.Tau * (0.22f + 0.18f * (1f + MathF.Sin(t * 2.6f)));
    }

    private sealed class SpinnerSprite : UiSprite
    {
        public float Start;
        public float Span = 1.5f;

        public override void Paint(UiPainter p, UiBox box, Vector4 tint)
        {
            var r = MathF.Min(box.W, box.H) * 0.5f;
            p.Ring(box.Center, r * 0.78f, r, tint with { W = tint.W * 0.18f });
            var a0 = Start % UiPainter.Tau;
            p.Ring(box.Center, r * 0.78f, r, tint, a0, a0 + Span);
        }
    }
}

/// <summary>Pops a banner in: from a little small to full size in a fifth of a second each time it is shown.</summary>
public sealed class PopIn : Component
{
    public float Seconds = 0.2f;
    public float From = 0.6f;
    private float _shownAt;

    protected override void OnEnable()
    {
        _shownAt = Time.UnscaledTime;
        Apply(From);
    }

    protected override void Update()
    {
        var t = Math.Clamp((Time.UnscaledTime - _shownAt) / Seconds, 0f, 1f);
        // Overshoot a touch, then settle: reads as a pop rather than a slide.
        var eased = 1f + 2.2f * MathF.Pow(t - 1f, 3) + 1.2f * MathF.Pow(t - 1f, 2);
        Apply(From + (1f - From) * eased);
    }

    private void Apply(float s) => Transform.LocalScale = new Vector3(s, s, 1f);
}

/// <summary>
/// The failure panel's revive offer: shown when there is a place to revive at (a checkpoint
/// passed, or one the scene sets), otherwise replaced by a line saying why there is none.
/// </summary>
public sealed class ReviveOfferView : Component
{
    public GameObject? Offer;
    public GameObject? NoCheckpoint;

    protected override void OnEnable()
    {
        var can = GamePlay.Live?.RetrivePoint.IsAlive() ?? false;
        Offer?.SetActive(can);
        NoCheckpoint?.SetActive(!can);
    }
}

/// <summary>A chequered finish flag on a pole, for the end of the distance bar.</summary>
public sealed class FinishFlagSprite : UiSprite
{
    public static readonly FinishFlagSprite Shared = new();

    public override void Paint(UiPainter p, UiBox box, Vector4 tint)
    {
        var s = MathF.Min(box.W, box.H);
        var x = box.X + (box.W - s) * 0.5f;
        var y = box.Y + (box.H - s) * 0.5f;
        p.Line(new Vector2(x + s * 0.2f, y + s * 0.08f), new Vector2(x + s * 0.2f, y + s * 0.95f), s * 0.09f, tint);
        const int cols = 4, rows = 3;
        var fw = s * 0.68f / cols;
        var fh = s * 0.5f / rows;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var dark = (r + c) % 2 == 1;
                var colour = dark ? new Vector4(0.1f, 0.1f, 0.14f, tint.W) : tint;
                p.FillRect(new UiBox(x + s * 0.24f + c * fw, y + s * 0.1f + r * fh, fw + 0.5f, fh + 0.5f), colour);
            }
        }
    }
}

/// <summary>
/// A key (and a gamepad button) that presses a button while the button could be pressed by a
/// finger: the pause action pauses the ride and resumes it from the pause panel.
/// </summary>
public sealed class KeyShortcut : Component
{
    /// <summary>Gives <paramref name="button"/> a key and a pad button.</summary>
    public static void Add(Button button, Key key, GamepadButton pad)
    {
        var k = button.GameObject.AddComponent<KeyShortcut>();
        k.Target = button;
        k.Key = key;
        k.Pad = pad;
    }

    /// <summary>Gives <paramref name="button"/> the player's keys and pad buttons of <paramref name="action"/>.</summary>
    public static void Add(Button button, string action)
    {
        var k = button.GameObject.AddComponent<KeyShortcut>();
        k.Target = button;
        k.Action = action;
    }

    public Key Key;
    public GamepadButton Pad;
    /// <summary>When set, the player's bindings of this action press the button (in place of <see cref="Key"/> and <see cref="Pad"/>).</summary>
    public string? Action;
    public Button? Target;

    protected override void Update()
    {
        if (Target is null || !Target.ReceivesPointer) return;
        var pressed = Action is { } action
            ? ActionBindings.For(GameObject.Game).Pressed(action)
            : (Key != Key.None && Input.GetKeyDown(Key)) || (Pad != GamepadButton.None && Game.Current.Input.GetGamepadButtonDown(Pad));
        if (pressed) Target.Click();
    }
}

/// <summary>
/// The completion panel's three stars, earned when the panel opens: one for reaching the finish,
/// one for getting there without a revive, one for landing at least one flip on the way. Earned
/// stars are gold, the others dim, and the line beneath says what the missing ones ask for.
/// </summary>
public sealed class StarRating : Component
{
    public GamePlay? Run;
    public Image?[] Stars = [];
    public Label? Hint;

    /// <summary>Stars of a finished run: 1 to 3.</summary>
    public static int Earned(int revives, int flipPoints) => 1 + (revives == 0 ? 1 : 0) + (flipPoints > 0 ? 1 : 0);

    /// <summary>What the line beneath the stars says for a finished run.</summary>
    public static string Says(int revives, int flipPoints) => (revives == 0, flipPoints > 0) switch
    {
        (true, true) => "Three stars: no revive, and a flip landed",
        (true, false) => "Land a flip on the way for the third star",
        (false, true) => "Finish without a revive for the third star",
        _ => "Finish without a revive and land a flip for more stars",
    };

    protected override void OnEnable()
    {
        if (Run is null) return;
        var flips = Run.FrontFlip + Run.BackFlip;
        var earned = Earned(Run.Revives, flips);
        for (var i = 0; i < Stars.Length; i++)
            if (Stars[i] is { } star) star.Color = i < earned ? UiTheme.Gold : Dim;
        if (Hint is not null) Hint.Text = Says(Run.Revives, flips);
    }

    private static readonly Vector4 Dim = UiColor.Hex("#5B5F6A") with { W = 0.85f };
}

/// <summary>
/// The restart action during a run: what the restart buttons of the run's panels do, from the
/// ride itself or from the pause panel (one on each, so it works while either is up).
/// </summary>
public sealed class RestartKey : Component
{
    public GamePlay? Run;

    protected override void Update()
    {
        if (Run is not null && ActionBindings.For(GameObject.Game).Pressed(Actions.Restart)) Run.Restart();
    }
}

/// <summary>A key cap as wide as the key's name needs ("P", or "Start" once a pad is in use), never narrower than square.</summary>
public sealed class KeyCapFit : Component
{
    public Label? Label;
    public float MinWidth = 24, Padding = 10;
    private string? _fitted;

    protected override void LateUpdate()
    {
        if (Label is null || ReferenceEquals(Label.Text, _fitted)) return;
        _fitted = Label.Text;
        if (GetComponent<UiRect>() is { } rect)
            rect.SizeDelta = rect.SizeDelta with { X = MathF.Max(MinWidth, MathF.Ceiling(Label.PreferredWidth) + Padding) };
    }
}

/// <summary>
/// Esc (or the pad's B) on one of the run's panels. It never leaves a panel by itself: on the
/// revive count it turns the revive down (the failure panel follows, with its own revive offer),
/// elsewhere it puts the keyboard focus on the way out, which Enter then presses. A stray Esc,
/// such as a second one after closing an ad, thus costs no offer and no revive.
/// </summary>
public sealed class PanelEscape : Component
{
    /// <summary>The control the focus goes to.</summary>
    public Button? WayOut;
    /// <summary>What Esc does where there is no way out to focus.</summary>
    public Action? Decline;

    protected override void Update()
    {
        var game = GameObject.Game;
        if (!Input.GetKeyDown(Key.Escape) && !game.Input.GetGamepadButtonDown(GamepadButton.East)) return;
        // An Esc that closed an ad was spent there; a pad's B under one is the ad's too.
        if (game.Services.Get<AdScreen>() is { IsShowingFullScreen: true }) return;
        if (WayOut is not null)
        {
            var ui = UiSystem.For(game);
            if (ui.CanFocus(WayOut)) ui.SetFocus(WayOut);
            return;
        }
        Decline?.Invoke();
    }
}
