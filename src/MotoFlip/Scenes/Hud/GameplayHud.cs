using System.Globalization;
using System.Numerics;
using MotoFlip.Ads;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Records;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;
using MotoFlip.Track;

namespace MotoFlip.Scenes.Hud;

/// <summary>
/// The run's screen: the heads-up display with the riding controls (<c>PlayPannel</c>), the flip
/// banners, and the revive, failure, pause, completion and loading panels, all on one canvas and
/// wired to the run's fields the way a designer would drag them in. Every control has a name, so
/// an input script can <c>tap</c> it.
/// </summary>
public static class GameplayHud
{
    /// <summary>The multiplier the nitro control hands to the bike.</summary>
    public const float BoostAmount = 1.5f;

    /// <summary>How long a flip banner stays up.</summary>
    public const float FlipBannerSeconds = 1.4f;

    /// <summary>Panels sit right of centre, clear of the rectangle banner the panels bring at bottom-left.</summary>
    public const float PanelShift = 110f;

    private static readonly Vector4 ProgressDark = UiColor.Hex("#1B1B2F", 0.85f);

    /// <summary>A chip dark enough for small text over the bright sky.</summary>
    private static readonly Vector4 ChipDark = new(0.05f, 0.04f, 0.12f, 0.72f);

    public static GameObject Build(GamePlay run, RewardedAdsButton offers)
    {
        var canvas = Ui.Canvas("GameplayCanvas", sortOrder: 10);
        BuildPlayPanel(canvas, run);
        run.B_flip = FlipBanner(canvas, "B_flip", "BACK FLIP!");
        run.F_flip = FlipBanner(canvas, "F_flip", "FRONT FLIP!");
        GameplayPanels.Build(canvas, run, offers);
        return canvas;
    }

    // ---- the heads-up display ------------------------------------------------------------------

    private static void BuildPlayPanel(GameObject canvas, GamePlay run)
    {
        var play = Ui.Node(canvas, "PlayPannel", Place.Fill());
        run.PlayPannel = play;

        var pause = Ui.IconButton(play, "PauseButton", UiIcon.Pause, ButtonStyle.Dark, run.Pause, Place.At(Anchor.TopLeft, UiTheme.Margin, 20, 60, 60));
        State.GameControls.Of(play.Game);
        KeyShortcut.Add(pause, Actions.Pause);
        // On a desktop Escape pauses too, whatever the bindings (a press that closes an ad stays the ad's).
        KeyShortcut.Add(pause, Key.Escape, GamepadButton.None);
        KeyBadge(pause.GameObject, Actions.Pause, Key.Escape);
        play.AddComponent<RestartKey>().Run = run;
        // Wide enough for "10" beside the caption: the tenth level of a mode is the finale.
        var level = Ui.Chip(play, "LevelChip", Place.At(Anchor.TopLeft, UiTheme.Margin + 60 + 14, 26, 144, UiTheme.ChipHeight)).GameObject;
        // The arena has one track and no number: its chip says where you are instead of "LEVEL 1".
        var arena = run.SceneMode == 3;
        Ui.Label(level, "Caption", arena ? "ARENA" : "LEVEL", arena ? Place.Fill() : Place.Fill(18, 0, 70, 0), UiTheme.SmallSize, arena ? Anchor.Center : Anchor.Left, bold: true, UiTheme.TextMuted);
        var no = Ui.Label(level, "LevelNo", arena ? "" : "1", Place.Fill(76, 0, 16, 0), 28, Anchor.Right, bold: true);
        no.ShadowColor = UiTheme.TextShadow;
        run.LevelNo = no;

        DistanceBar(play, run);
        SplitChip(play, run);
        ReplayChip(play);

        var controls = Ui.RidingControls(play);
        FollowBindings(controls.Throttle, Actions.Throttle);
        FollowBindings(controls.Brake, Actions.Brake);
        FollowBindings(controls.LeanBack, Actions.LeanBack);
        FollowBindings(controls.LeanForward, Actions.LeanForward);
        FollowBindings(controls.Boost, Actions.Boost);
        FollowBindings(controls.Jump, Actions.Jump);
        controls.Boost.OnPressed.Add(() => run.Boost(BoostAmount));
        controls.Jump.OnPressed.Add(run.Jump);
        run.NitroButton = controls.Boost.GameObject;
        run.BoostFillSlider = BoostGauge(controls.Boost);
    }

    /// <summary>
    /// While a recorded run plays back (Records' Watch): a chip under the pause button and the level
    /// saying so, with the time the run finished in, and the key that closes the window. Without
    /// it a replay looks like a live ride the player's keys do nothing in.
    /// </summary>
    private static void ReplayChip(GameObject play)
    {
        var replays = play.Game.Replays;
        if (!replays.Playing) return;
        var recorded = replays.Played![RunReplays.Finish];
        var time = int.TryParse(recorded, NumberStyles.None, CultureInfo.InvariantCulture, out var centis) ? RecordBook.Format(centis) : "";
        var chip = Ui.Chip(play, "ReplayChip", Place.At(Anchor.TopLeft, UiTheme.Margin, 92, 218, 76));
        var go = chip.GameObject;
        var dot = Ui.Image(go, "Dot", Place.At(Anchor.TopLeft, 16, 17, 14, 14), UiTheme.DangerLight);
        dot.Shape = ImageShape.Circle;
        dot.RaycastTarget = false;
        Ui.Label(go, "Caption", "REPLAY", Place.At(Anchor.TopLeft, 40, 2, 100, 44), UiTheme.SmallSize, Anchor.Left, bold: true);
        var t = Ui.Label(go, "ReplayTime", time, Place.At(Anchor.TopRight, 16, 2, 90, 44), 24, Anchor.Right, bold: true);
        t.ShadowColor = UiTheme.TextShadow;
        // Read at a glance over a bright sky: the chip darker than the HUD's others, the key on a
        // cap as the pause button's, the words in full white. A pad's B closes nothing here, so the cap stays "Esc".
        chip.Color = ChipDark;
        var hint = Ui.Node(go, "ReplayHint", Place.At(Anchor.Bottom, 0, 8, 190, 26));
        var cap = KeyCapImage(hint, Place.At(Anchor.Left, 0, 0, 24, 24));
        cap.Text = ActionBindings.KeyName(Key.Escape);
        var words = Ui.Label(hint, "Text", "closes the replay", Place.At(Anchor.Left, 46, 0, 150, 26), UiTheme.SmallSize - 2, Anchor.Left);
        words.ShadowColor = UiTheme.TextShadow;
        // The player's keys reach nothing in a replay (its own input rides it): no key cap that says otherwise.
        play.Transform.Find("PauseButton")?.Find("KeyHint")?.GameObject.SetActive(false);
    }

    /// <summary>How long a checkpoint's split time stays up.</summary>
    public const float SplitSeconds = 2.5f;

    /// <summary>Under the distance chip: the checkpoint's time and, once a best run exists, how far ahead or behind it.</summary>
    private static void SplitChip(GameObject play, GamePlay run)
    {
        var chip = Ui.Chip(play, "SplitChip", Place.At(Anchor.Top, -99, 112, 300, 40));
        chip.Color = ChipDark;
        var go = chip.GameObject;
        var time = Ui.Label(go, "SplitTime", "", Place.Fill(18, 0, 110, 0), 20, Anchor.Left, bold: true);
        time.ShadowColor = UiTheme.TextShadow;
        var delta = Ui.Label(go, "SplitDelta", "", Place.At(Anchor.Right, 16, 0, 100, 36), 22, Anchor.Right, bold: true);
        delta.ShadowColor = UiTheme.TextShadow;
        go.AddComponent<Disable>().timmer = SplitSeconds;
        go.SetActive(false);
        run.SplitChip = go;
        run.SplitTime = time;
        run.SplitDelta = delta;
    }

    /// <summary>A riding control held by the player's bindings of its action, its hint naming them for the device in use.</summary>
    private static void FollowBindings(HoldButton control, string action)
    {
        control.Action = action;
        if (control.Transform.Find("Hint")?.GameObject.GetComponent<Label>() is { } hint) BindingPrompt.Follow(hint, action);
    }

    /// <summary>A small key cap on a button's lower right corner: the key that presses it.</summary>
    internal static void KeyBadge(GameObject button, string action, Key alsoKey = Key.None, GamepadButton alsoPad = GamepadButton.None) =>
        KeyCap(button, Place.At(Anchor.BottomRight, -6, -6, 24, 24), action, alsoKey, alsoPad);

    /// <summary>A key cap naming the player's key of <paramref name="action"/> and a fixed one (the pad's button once a pad is in use), as wide as the name needs.</summary>
    internal static void KeyCap(GameObject parent, Place place, string action, Key alsoKey = Key.None, GamepadButton alsoPad = GamepadButton.None) =>
        BindingPrompt.Follow(KeyCapImage(parent, place), action, alsoKey, alsoPad);

    /// <summary>An empty key cap, as wide as the name later put on its label needs.</summary>
    private static Label KeyCapImage(GameObject parent, Place place)
    {
        var cap = Ui.Image(parent, "KeyHint", place, UiTheme.Dark, 6);
        cap.BorderWidth = 1.5f;
        cap.BorderColor = new Vector4(1, 1, 1, 0.45f);
        cap.RaycastTarget = false;
        var key = Ui.Label(cap.GameObject, "Key", "", Place.Fill(), 14, Anchor.Center, bold: true, UiTheme.TextMuted);
        cap.GameObject.AddComponent<KeyCapFit>().Label = key;
        return key;
    }

    /// <summary>
    /// The route across the top: the ridden share fills in the accent colour from the left, the
    /// rest stays dark; the bike marker sits at the boundary, the two checkpoint pins at their
    /// checkpoints' shares, the finish flag at the right end; the metres on a chip below.
    /// The slider holds the distance still to ride, so it runs right to left.
    /// </summary>
    private static void DistanceBar(GameObject play, GamePlay run)
    {
        const float width = 600, barH = 16, flag = 30;
        var group = Ui.Node(play, "DistanceGroup", Place.At(Anchor.Top, -80, 22, width, 84));

        var sliderGo = Ui.Node(group, "SliderDistance", Place.At(Anchor.TopLeft, 6, 8, width - flag - 14, barH));
        var ridden = Ui.Image(sliderGo, "Background", Place.Fill(), UiTheme.PrimaryLight, barH * 0.5f);
        ridden.GradientColor = UiTheme.Primary;
        ridden.GradientDirection = GradientDirection.Horizontal;
        ridden.BorderWidth = 1.5f;
        ridden.BorderColor = new Vector4(1, 1, 1, 0.2f);
        ridden.ShadowBlur = 8;
        ridden.ShadowOffset = new Vector2(0, 2);
        ridden.RaycastTarget = false;
        var area = Ui.Node(ridden.GameObject, "Fill Area", Place.Fill());
        var rest = Ui.Image(area, "Fill", Place.Fill(), ProgressDark, barH * 0.5f);
        rest.RaycastTarget = false;

        var slider = sliderGo.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Direction = SliderDirection.RightToLeft;
        slider.FillRect = rest.GetComponent<UiRect>();
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.SetValueWithoutNotify(1);
        run.SliderDistance = slider;

        (run.SliderDistance0, run.SlideImage0) = CheckpointMarker(sliderGo, "SliderDistance0");
        (run.SliderDistance1, run.SlideImage1) = CheckpointMarker(sliderGo, "SliderDistance1");

        var handleArea = Ui.Node(sliderGo, "Handle Slide Area", Place.Fill());
        var handle = Ui.Image(handleArea, "Handle", Place.Center(34, 34), UiTheme.Text);
        handle.Shape = ImageShape.Circle;
        handle.BorderWidth = 2.5f;
        handle.BorderColor = UiTheme.Primary;
        handle.ShadowBlur = 8;
        handle.ShadowOffset = new Vector2(0, 2);
        handle.RaycastTarget = false;
        Ui.Icon(handle.GameObject, "Bike", GameIcons.Bike, Place.Fill(5), UiTheme.Dark);
        slider.HandleRect = handle.GetComponent<UiRect>();

        var finish = Ui.Image(group, "FinishFlag", Place.At(Anchor.TopRight, 0, 0, flag, flag), UiTheme.Text);
        finish.Sprite = FinishFlagSprite.Shared;
        finish.RaycastTarget = false;

        var chip = Ui.Chip(group, "DistanceChip", Place.At(Anchor.Top, -(flag + 8) * 0.5f, 38, 330, 40));
        var label = Ui.Label(chip.GameObject, "_DistanceLabel", "Distance To Finish: 0m", Place.Fill(16, 0, 16, 0), 20, Anchor.Center, bold: true);
        label.ShrinkToFit = true;
        label.ShadowColor = UiTheme.TextShadow;
        run._DistanceLabel = label;
    }

    /// <summary>
    /// A checkpoint pin: a display-only slider over the route whose handle is the pin. The
    /// checkpoint sets its range and value once the run has started; until then (and for a level
    /// with fewer checkpoints) the pin stays hidden.
    /// </summary>
    private static (Slider, Image) CheckpointMarker(GameObject bar, string name)
    {
        var go = Ui.Node(bar, name, Place.Fill());
        var area = Ui.Node(go, "Handle Slide Area", Place.Fill());
        var pin = Ui.Image(area, "Pin", Place.Center(20, 20), UiTheme.Marker);
        pin.Shape = ImageShape.Circle;
        pin.BorderWidth = 3;
        pin.BorderColor = UiTheme.Dark;
        pin.ShadowBlur = 6;
        pin.ShadowOffset = new Vector2(0, 2);
        pin.RaycastTarget = false;
        pin.GameObject.SetActive(false);
        var s = go.AddComponent<Slider>();
        s.Interactable = false;
        s.HandleRect = pin.GetComponent<UiRect>();
        s.SetValueWithoutNotify(0);
        s.OnValueChanged.Add(v => pin.GameObject.SetActive(v > 0));
        return (s, pin);
    }

    /// <summary>The boost gauge: a ring round the nitro button (full while boosting or recharging, empty when ready), range 0 to 2.</summary>
    private static Slider BoostGauge(HoldButton nitro)
    {
        var go = nitro.GameObject;
        var slider = Ui.RingGauge(go, "BoostFillSlider", Place.Fill(-9), UiColor.Hex("#00E5FF"), new Vector4(0, 0, 0, 0.35f), 7, 0, 2, 2);
        var ready = Ui.Image(go, "ReadyRing", Place.Fill(-9), UiTheme.Gold);
        ready.Shape = ImageShape.Ring;
        ready.RingThickness = 4;
        ready.OuterGlow = 10;
        ready.GlowColor = UiTheme.Glow with { W = 0.5f };
        ready.RaycastTarget = false;
        ready.GameObject.SetActive(false);

        var look = go.AddComponent<NitroLook>();
        look.Button = go.GetComponent<Image>();
        look.Icon = go.Transform.FindDeep("Icon")?.GameObject.GetComponent<Image>();
        look.ReadyRing = ready;
        return slider;
    }

    /// <summary>A flip banner: a gold title and the +30 it earns, popping in and hiding itself.</summary>
    private static GameObject FlipBanner(GameObject canvas, string name, string title)
    {
        // Below the checkpoint's split time (which ends at 152): a flip landed just after a
        // checkpoint shows both, and the banner over the split hid the time the player rode for.
        var chip = Ui.Chip(canvas, name, Place.At(Anchor.Top, 0, 162, 380, 70));
        chip.Color = ChipDark;
        chip.BorderWidth = 2.5f;
        chip.BorderColor = UiTheme.Gold with { W = 0.8f };
        chip.OuterGlow = 14;
        chip.GlowColor = UiTheme.Glow with { W = 0.35f };
        var go = chip.GameObject;
        var text = Ui.Label(go, "Title", title, Place.Fill(26, 0, 130, 0), 34, Anchor.Center, bold: true, UiTheme.Gold);
        text.OutlineWidth = 2;
        text.OutlineColor = UiColor.Hex("#7A3B00");
        Ui.Icon(go, "Coin", GameIcons.Coin, Place.At(Anchor.Right, 84, 0, 34, 34));
        var bonus = Ui.Label(go, "Bonus", "+" + BikeController.FlipBonus.ToString(CultureInfo.InvariantCulture), Place.At(Anchor.Right, 20, 0, 62, 40), 28, Anchor.Left, bold: true);
        bonus.ShadowColor = UiTheme.TextShadow;
        go.AddComponent<Disable>().timmer = FlipBannerSeconds;
        go.AddComponent<PopIn>();
        go.SetActive(false);
        return go;
    }
}
