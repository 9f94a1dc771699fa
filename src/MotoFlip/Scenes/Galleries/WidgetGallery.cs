/*
 * Builds a single screen that puts the theme's widgets side by side, so their looks can be
 * compared in fixed states. Build is a coroutine: it makes the canvas and header, then hands that
 * canvas to one helper per group, each adding its own panel with hand-placed coordinates. The
 * helpers share nothing but the canvas and keep no fields, so a group can change without touching
 * the others as long as its panel stays in its place. The values shown are constants, and the only
 * callback given is the volume slider's.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Scenes.Galleries;

/// <summary>
/// Check scene: every UI widget of the theme on one screen: buttons of each style (one disabled),
/// icon buttons, text at the three sizes, every icon, an interactive slider, display bars with
/// checkpoint markers, filled images and rings, a level carousel with its scrollbar, a coin label
/// and the riding controls. <c>WidgetGallery.input.txt</c> beside this file holds a finger on a
/// button and on the throttle, and a key on lean back, to show pressed looks.
/// </summary>
public static class WidgetGallery
{
    public const string Name = "WidgetGallery";

    public static IEnumerable Build(Scene scene)
    {
        var canvas = Ui.Canvas("Gallery");
        var bg = canvas.AddComponent<Image>();
        bg.Color = UiColor.Hex("#2A2C5A");
        bg.GradientColor = UiColor.Hex("#111128");
        // The backdrop is only paint, so it is kept out of pointer hits meant for the widgets.
        bg.RaycastTarget = false;

        var heading = Ui.Label(canvas, "Heading", "Widget Gallery", Place.At(Anchor.TopLeft, 24, 20, 520, 56), UiTheme.TitleSize, Anchor.Left, bold: true);
        heading.ShadowColor = UiTheme.TextShadow;
        GameUi.CoinLabel(canvas, "TotalCoins", "12,480", Place.At(Anchor.TopRight, 24, 22, 200, 52));
        // The offset is the coin label's margin, its width and a gap: 24 + 200 + 16 = 240 in from
        // the right edge. Widen the label and this sum must follow, or the two overlap.
        Ui.IconButton(canvas, "PauseButton", UiIcon.Pause, ButtonStyle.Dark, null, Place.At(Anchor.TopRight, 24 + 200 + 16, 20, 56, 56));
        var chip = Ui.Chip(canvas, "DistanceChip", Place.At(Anchor.Top, 0, 26, 300, 44));
        Ui.Label(chip.GameObject, "_DistanceLabel", "Distance To Finish: 128m", Place.Fill(), UiTheme.SmallSize, Anchor.Center, bold: true);
        // Each yield gives control back to the caller between groups, so the screen is built in
        // steps rather than in one go.
        yield return null;

        Buttons(canvas);
        TextAndIcons(canvas);
        yield return null;
        Sliders(canvas);
        Carousel(canvas);
        Ui.RidingControls(canvas);
        yield return null;
    }

    /// <summary>
    /// The three upper panels are 400 wide and centred at -416, 0 and 416, which leaves 16 between
    /// neighbours; a wider panel needs new offsets in all three helpers.
    /// </summary>
    private static void Buttons(GameObject canvas)
    {
        var panel = Ui.Panel(canvas, "ButtonsPanel", Place.At(Anchor.Top, -416, 96, 400, 336), "Buttons");
        // Two columns fill the 400 wide panel evenly: 22 + 170 ends at 192, a gap of 16 leads to
        // 208, and 208 + 170 ends at 378, leaving 22 again on the right. Rows step by 64, the
        // height of 52 plus 12.
        const float x0 = 22, x1 = 208, w = 170, h = 52;
        Ui.Button(panel, "PlayButton", "Play", ButtonStyle.Primary, null, Place.At(Anchor.TopLeft, x0, 84, w, h), UiIcon.Play);
        Ui.Button(panel, "GarageButton", "Garage", ButtonStyle.Secondary, null, Place.At(Anchor.TopLeft, x1, 84, w, h), GameIcons.Bike);
        Ui.Button(panel, "ClaimButton", "Claim", ButtonStyle.Success, null, Place.At(Anchor.TopLeft, x0, 148, w, h), UiIcon.Check);
        Ui.Button(panel, "QuitButton", "Quit", ButtonStyle.Danger, null, Place.At(Anchor.TopLeft, x1, 148, w, h), UiIcon.Close);
        var locked = Ui.Button(panel, "LockedButton", "Locked", ButtonStyle.Primary, null, Place.At(Anchor.TopLeft, x0, 212, w, h), UiIcon.Padlock);
        locked.Interactable = false;
        Ui.Button(panel, "SettingsButton", "Settings", ButtonStyle.Dark, null, Place.At(Anchor.TopLeft, x1, 212, w, h), UiIcon.Gear);
        var icons = new[] { UiIcon.Home, UiIcon.Restart, UiIcon.Play, UiIcon.Sound, UiIcon.Video, UiIcon.Star };
        // Paired with the icons by index, so it needs at least as many entries or the loop below
        // runs off its end.
        var styles = new[] { ButtonStyle.Secondary, ButtonStyle.Primary, ButtonStyle.Success, ButtonStyle.Dark, ButtonStyle.Primary, ButtonStyle.Ghost };
        // The enum value's name becomes part of the object's name, as in "HomeButton". With a step
        // of 61 the sixth icon starts at 327 and ends at 375, just inside the right column's edge.
        for (var i = 0; i < icons.Length; i++)
            Ui.IconButton(panel, icons[i] + "Button", icons[i], styles[i], null, Place.At(Anchor.TopLeft, x0 + i * 61, 276, 48, 48));
    }

    private static void TextAndIcons(GameObject canvas)
    {
        var panel = Ui.Panel(canvas, "TextPanel", Place.At(Anchor.Top, 0, 96, 400, 336), "Text & Icons");
        Ui.Label(panel, "Body", "Body text, 24 px", Place.At(Anchor.TopLeft, 22, 78, 356, 32), UiTheme.BodySize, Anchor.Left);
        Ui.Label(panel, "Small", "Small text, 18 px: hints and captions", Place.At(Anchor.TopLeft, 22, 110, 356, 26), UiTheme.SmallSize, Anchor.Left, color: UiTheme.TextMuted);
        var outlined = Ui.Label(panel, "Outlined", "+30 FRONT FLIP!", Place.At(Anchor.TopLeft, 22, 138, 356, 36), 28, Anchor.Left, bold: true, UiTheme.Gold);
        outlined.OutlineWidth = 2;
        outlined.OutlineColor = UiColor.Hex("#7A3B00");
        // Reads the enum itself, so a new UiIcon value shows up here without an edit, in the plain
        // text colour unless the switch names it. The game's own icons follow; both tuples need
        // the same element types for Concat to join them.
        var all = Enum.GetValues<UiIcon>().Select(icon => (Name: icon.ToString(), Sprite: (UiSprite)icon, Colour: icon switch
            {
                UiIcon.Check => UiTheme.SuccessLight,
                UiIcon.Star or UiIcon.Glow => UiTheme.Gold,
                UiIcon.Bolt => UiTheme.PrimaryLight,
                _ => UiTheme.Text,
            }))
            .Concat(GameIcons.All.Select(g => (g.Name, g.Sprite, Colour: g.Sprite == GameIcons.Helmet ? UiTheme.Danger : UiTheme.Text)))
            .ToArray();
        // Fills rows of nine: index 13 gives column 4, row 1, so x = 22 + 160 = 182 and y = 190 +
        // 44 = 234. Three rows, 27 icons, fit the panel; a fourth would run from 322 to 356, past
        // its height of 336.
        for (var i = 0; i < all.Length; i++)
        {
            var col = i % 9;
            var row = i / 9;
            Ui.Icon(panel, all[i].Name, all[i].Sprite, Place.At(Anchor.TopLeft, 22 + col * 40, 190 + row * 44, 34, 34), all[i].Colour);
        }
    }

    private static void Sliders(GameObject canvas)
    {
        var panel = Ui.Panel(canvas, "SlidersPanel", Place.At(Anchor.Top, 416, 96, 400, 336), "Sliders & Bars");
        Ui.Label(panel, "VolumeTitle", "Volume", Place.At(Anchor.TopLeft, 22, 76, 200, 30), UiTheme.BodySize, Anchor.Left);
        // Created before the slider because the slider's callback writes to it. The text is typed
        // by hand to match the starting value of 0.65.
        var value = Ui.Label(panel, "VolumeValue", "65%", Place.At(Anchor.TopRight, 22, 76, 120, 30), UiTheme.BodySize, Anchor.Right, bold: true);
        // Rounds before the cast, which would otherwise cut the fraction off: 0.657 becomes 65.7
        // and shows as 66%.
        Ui.Slider(panel, "vloume", Place.At(Anchor.TopLeft, 18, 108, 364, 32), 0, 1, 0.65f,
            onChanged: v => value.Text = ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%");

        Ui.Label(panel, "DistanceTitle", "Distance", Place.At(Anchor.TopLeft, 22, 150, 200, 26), UiTheme.SmallSize, Anchor.Left, color: UiTheme.TextMuted);
        // 120 of 200 fills 60% of the bar, between the markers at 0.35 and 0.7, which is why the
        // first has the passed colour and the second does not.
        var distance = Ui.Bar(panel, "SliderDistance", Place.At(Anchor.TopLeft, 22, 178, 356, 14), 0, 200, 120);
        Marker(distance.GameObject, "SliderDistance0", 0.35f, UiTheme.MarkerPassed);
        Marker(distance.GameObject, "SliderDistance1", 0.7f, UiTheme.Marker);

        Ui.Label(panel, "BoostTitle", "Boost", Place.At(Anchor.TopLeft, 22, 204, 200, 26), UiTheme.SmallSize, Anchor.Left, color: UiTheme.TextMuted);
        var boostTrack = Ui.Image(panel, "BoostTrack", Place.At(Anchor.TopLeft, 22, 232, 220, 14), UiTheme.Track, 7);
        var boost = Ui.Image(boostTrack.GameObject, "BoostFill", Place.Fill(), UiColor.Hex("#00E5FF"), 7);
        boost.GradientColor = UiColor.Hex("#2E86DE");
        boost.GradientDirection = GradientDirection.Horizontal;
        boost.FillAmount = 0.45f;

        var ring = Ui.Node(panel, "RetriveRing", Place.At(Anchor.TopLeft, 22, 258, 64, 64));
        Ui.RingGauge(ring, "RetriveFill", Place.Fill(), UiTheme.PrimaryLight, UiTheme.Track, 7, 0, 1, 0.7f);
        Ui.Label(ring, "RetriveTimmer", "3", Place.Fill(), 28, Anchor.Center, bold: true);
        var pie = Ui.Image(panel, "Pie", Place.At(Anchor.TopLeft, 102, 262, 56, 56), UiTheme.Gold);
        // The circle shape and the radial fill together make the pie; the fill amount sets how
        // much of the disc is drawn.
        pie.Shape = ImageShape.Circle;
        pie.FillMethod = FillMethod.Radial;
        pie.FillAmount = 0.62f;
        var vbar = Ui.Image(panel, "LevelTrack", Place.At(Anchor.TopLeft, 174, 258, 16, 64), UiTheme.Track, 8);
        var vfill = Ui.Image(vbar.GameObject, "LevelFill", Place.Fill(), UiTheme.SuccessLight, 8);
        vfill.FillMethod = FillMethod.Vertical;
        vfill.FillAmount = 0.6f;
        Ui.Label(panel, "FillNote", "Fills: ring, pie, bar", Place.At(Anchor.TopLeft, 204, 276, 180, 30), UiTheme.SmallSize, Anchor.Left, color: UiTheme.TextMuted);
    }

    /// <summary>A checkpoint marker: a display-only slider whose handle is a coloured pin on the bar.</summary>
    private static void Marker(GameObject bar, string name, float share, Vector4 colour)
    {
        // The node spans the whole bar, so the pin travels over the bar's own width.
        var go = Ui.Node(bar, name, Place.Fill());
        var pin = Ui.Image(go, "Pin", Place.Center(18, 18), colour);
        pin.Shape = ImageShape.Circle;
        pin.BorderWidth = 3;
        pin.BorderColor = UiTheme.Dark;
        pin.RaycastTarget = false;
        var s = go.AddComponent<Slider>();
        s.Interactable = false;
        s.HandleRect = pin.GetComponent<UiRect>();
        // Written unscaled, as the slider's range is left at its defaults here.
        s.Value = share;
    }

    private static void Carousel(GameObject canvas)
    {
        var panel = Ui.Panel(canvas, "Mode1Pannel", Place.At(Anchor.Bottom, 0, 24, 620, 252));
        Ui.Label(panel, "Caption", "Choose a level", Place.At(Anchor.Top, 0, 12, 400, 28), UiTheme.SmallSize + 2, Anchor.Center, bold: true, UiTheme.TextMuted);
        // The padding of 240 is half of what a 120 wide button leaves of the 600 wide view, so the
        // first and last buttons can also be scrolled to the centre.
        var view = Ui.ScrollView(panel, "LevelScroll", Place.At(Anchor.Top, 0, 44, 600, 150), horizontal: true, spacing: 22, padding: 240);
        for (var i = 0; i < 10; i++)
        {
            var b = GameUi.LevelButton(view.Content!.GameObject, "Level" + (i + 1), i + 1, null, Place.Center(120, 120));
            var t = b.Transform;
            // The state badges are found by child index, so this depends on the order in which
            // GameUi.LevelButton adds them. Levels 1 to 3 get child 2, level 4 child 1, and the
            // rest child 0 and no input.
            if (i < 3) t.GetChild(2).GameObject.SetActive(true);          // done
            else if (i == 3) t.GetChild(1).GameObject.SetActive(true);    // next
            else { t.GetChild(0).GameObject.SetActive(true); b.Interactable = false; } // locked
            // Only the next level keeps its full size; the others shrink from 120 to about 98.
            if (i != 3) b.Transform.LocalScale = new Vector3(0.82f, 0.82f, 1);
        }
        var bar = Ui.Scrollbar(panel, "scrollbar", Place.At(Anchor.Top, 0, 204, 360, 12));
        view.HorizontalScrollbar = bar;
        // Centres level 4. Buttons repeat every 142 (120 + 22), so the content is 1878 wide and
        // scrolls by 1878 - 600 = 1278, or nine steps; three of them bring index 3 to the middle.
        // Change the count and the 9 must become the count less one.
        view.NormalizedPosition = new Vector2(3f / 9f, 0);
        Ui.Label(panel, "Hint", "Drag the row or the bar", Place.At(Anchor.Top, 0, 220, 400, 26), UiTheme.SmallSize, Anchor.Center, color: UiTheme.TextMuted);
    }
}
