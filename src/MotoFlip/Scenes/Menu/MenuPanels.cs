/*
 * Builds the menu's panels in code and hands them to MainMenu, whose methods the buttons call.
 * Build makes the main, mode, level and records panels; Finish makes the ones that must cover the
 * garage, so it has to run after the garage's panels exist. Each panel method starts from a hidden
 * root, adds its controls and, where it has buttons, puts the click sound in front of their
 * actions at the end. One list of coin labels passes through the panels of Build, so that the menu
 * can write the same total on each of them.
 */
using System.Globalization;
using System.Numerics;
using MotoFlip.Ads;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Scenes.Menu;

/// <summary>
/// The menu's screen: main, mode, level (one per mode), settings, quit and loading panels, in
/// that draw order, all hidden until the menu shows one. Every control is named for input scripts.
/// </summary>
public static class MenuPanels
{
    /// <summary>
    /// Short name for the theme's margin, the distance that controls at the window's edges keep
    /// from them.
    /// </summary>
    private const float M = UiTheme.Margin;
    /// <summary>Room kept clear at the top for the banner that runs across it.</summary>
    public const float TopBand = 64;
    /// <summary>Settings and quit sit right of centre: the rectangle banner that comes with them takes the bottom-left corner.</summary>
    public const float DialogShift = 170;

    public static void Build(GameObject canvas, MainMenu menu, RewardedAdsButton offers)
    {
        // Collects a coin label from each of the six panels built below; a panel that leaves out
        // CoinChip is missing from the menu's list.
        var coins = new List<Label?>();
        menu.MainPannel = MainPanel(canvas, menu, offers, coins);
        menu.ModePannel = ModePanel(canvas, menu, coins);
        (menu.Mode1Pannel, menu.Carousel1) = LevelPanel(canvas, menu, 1, menu.Button_M1, menu.SelectMode1Level, menu.CloseMode1, coins);
        (menu.Mode2Pannel, menu.Carousel2) = LevelPanel(canvas, menu, 2, menu.Button_M2, menu.SelectMode2Level, menu.CloseMode2, coins);
        (menu.Mode3Pannel, menu.Carousel3) = LevelPanel(canvas, menu, 3, menu.Button_M3, menu.SelectMode3Level, menu.CloseMode3, coins);
        // The records panel adds the last coin label, so it must be built before the list is
        // copied into the menu on the next line.
        menu.Mode4Pannel = RecordsPanel(canvas, menu, coins);
        menu.TotalCoinsText = [.. coins];
    }

    /// <summary>The panels that must lie over the garage's: settings, quit and the loading screen.</summary>
    public static void Finish(GameObject canvas, MainMenu menu)
    {
        // Later children draw over earlier ones, so the loading screen, made last, covers the
        // settings and quit dialogs too.
        menu.SettingPannel = SettingsPanel(canvas, menu);
        menu.QuitPanel = QuitPanel(canvas, menu);
        menu.LoadingPannel = LoadingPanel(canvas, menu);
    }

    // ---- pieces ------------------------------------------------------------------------------------

    /// <summary>A full-window layer (hidden); <paramref name="dim"/> gives it the dim backdrop that also stops touches reaching the backdrop's buttons.</summary>
    private static GameObject Layer(GameObject canvas, string name, bool dim)
    {
        // Only the dim branch makes an Image, which is why the colour is set under the same test;
        // a plain node has no picture to tint.
        var layer = dim ? Ui.Backdrop(canvas, name).GameObject : Ui.Node(canvas, name, Place.Fill());
        if (dim) layer.GetComponent<Image>()!.Color = new Vector4(0.03f, 0.03f, 0.09f, 0.62f);
        // Hidden from its creation, so later searches through the panel's children have to ask for
        // inactive ones as well.
        layer.SetActive(false);
        return layer;
    }

    /// <summary>
    /// Returns the label because the loading screen keeps it to change its text; the other panels
    /// ignore the result.
    /// </summary>
    private static Label Title(GameObject parent, string text, Place place, float size = 48)
    {
        var t = Ui.Label(parent, "Title", text, place, size, Anchor.Center, bold: true);
        t.ShadowColor = new Vector4(0, 0, 0, 0.45f);
        t.ShadowOffset = new Vector2(0, 3);
        return t;
    }

    private static Label Caption(GameObject parent, string name, string text, Place place, Anchor align = Anchor.Center) =>
        Ui.Label(parent, name, text, place, UiTheme.SmallSize, align, color: UiTheme.TextMuted);

    /// <summary>
    /// The label reads "0" until the menu writes the player's total through TotalCoinsText.
    /// </summary>
    private static void CoinChip(GameObject parent, List<Label?> coins) =>
        coins.Add(GameUi.CoinLabel(parent, "TotalCoins", "0", Place.At(Anchor.TopRight, M, TopBand + 8, 200, UiTheme.ChipHeight)));

    private static Button Back(GameObject parent, Action onClick) =>
        Ui.IconButton(parent, "BackButton", UiIcon.ArrowLeft, ButtonStyle.Dark, onClick, Place.At(Anchor.TopLeft, M, TopBand + 4, 60, 60));

    /// <summary>Adds the button sound as the first thing every button of a panel does.</summary>
    private static void WithClicks(GameObject root, MainMenu menu)
    {
        // Inserting at 0 puts the sound ahead of actions already attached, which may hide the
        // panel. Call it once, after the panel's last button: a button added later stays silent,
        // and a second call would play the sound twice.
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true)) b.OnClick.Insert(0, menu.Button_Sound);
    }

    // ---- main panel --------------------------------------------------------------------------------

    private static GameObject MainPanel(GameObject canvas, MainMenu menu, RewardedAdsButton offers, List<Label?> coins)
    {
        // No dim layer here, so the 3D bike and its world stay in view behind the controls.
        var p = Layer(canvas, "MainPannel", dim: false);
        // A soft shade on the left so the wordmark and Play read over the bright beach.
        var shade = Ui.Image(p, "Shade", Place.Fraction(0, 0, 0.55f, 1), new Vector4(0.04f, 0.04f, 0.12f, 0.5f));
        // The same colour at alpha 0, so the shade fades out across its 55% of the width instead
        // of ending in a hard edge.
        shade.GradientColor = new Vector4(0.04f, 0.04f, 0.12f, 0f);
        shade.GradientDirection = GradientDirection.Horizontal;
        shade.RaycastTarget = false;

        // Starts with no width: the row fits itself to the two words, and its zero spacing makes
        // them read as one.
        var word = Ui.Node(p, "Wordmark", Place.At(Anchor.TopLeft, 56, TopBand + 40, 0, 110));
        var row = word.AddComponent<LinearLayout>();
        row.Spacing = 0;
        row.FitContent = true;
        foreach (var (text, colour) in new[] { ("Moto", UiTheme.Text), ("Flip", UiTheme.PrimaryLight) })
        {
            var l = Ui.Label(word, text, text, Place.Center(0, 110), 96, Anchor.Center, bold: true, colour);
            l.ShadowColor = new Vector4(0, 0, 0, 0.5f);
            l.ShadowOffset = new Vector2(0, 5);
            // The width can only be set once the label has its text, size and weight, since
            // PreferredWidth is measured from them. Without it the label would keep its width of 0
            // in the row.
            Ui.Rect(l.GameObject).SizeDelta = new Vector2(l.PreferredWidth + 2, 110);
        }
        // Caption sets the theme's small size, so the larger 22 is put on afterwards.
        Caption(p, "Tagline", "Ride. Flip. Repeat.", Place.At(Anchor.TopLeft, 62, TopBand + 150, 400, 28), Anchor.Left).FontSize = 22;

        // The column is wide enough for the Garage and +100 buttons side by side, each with its icon and label inside it.
        const float column = 380, garageW = 212, gap = 12;
        Ui.Button(p, "PlayButton", "Play", ButtonStyle.Primary, menu.OpenModePannel, Place.At(Anchor.TopLeft, 56, TopBand + 210, column, 104), UiIcon.Play)
            .GameObject.AddComponent<FocusFirst>();
        // Garage runs from 56 to 268 and the coin button from 280 to 436, which is also the right
        // edge of Play: 212 + 12 + 156 = 380.
        Ui.Button(p, "GarageButton", "Garage", ButtonStyle.Secondary, menu.OpenGarage, Place.At(Anchor.TopLeft, 56, TopBand + 334, garageW, 72), GameIcons.Bike);
        // This click goes to the rewarded-ads component and not to the menu, but the button still
        // gets its sound from WithClicks.
        Ui.Button(p, "FreeCoinsButton", "+100", ButtonStyle.Success, offers.Coin100, Place.At(Anchor.TopLeft, 56 + garageW + gap, TopBand + 334, column - garageW - gap, 72), UiIcon.Video);
        var chip = Ui.Chip(p, "BikeChip", Place.At(Anchor.TopLeft, 56, TopBand + 420, column, 40));
        Ui.Icon(chip.GameObject, "Icon", GameIcons.Bike, Place.At(Anchor.Left, 12, 0, 26, 26), UiTheme.Gold);
        // Starts with the text for bike 0; the menu keeps the label so that it can show the bike
        // really selected.
        menu.Bike_SelIn = Ui.Label(chip.GameObject, "Bike_SelIn", MainMenu.SelectedBikeText(0), Place.Fill(48, 0, 12, 0), UiTheme.SmallSize, Anchor.Left, bold: true);

        CoinChip(p, coins);

        // Round actions down the right edge.
        var actions = new (string Name, UiSprite Icon, ButtonStyle Style, Action Click)[]
        {
            ("SettingsButton", UiIcon.Gear, ButtonStyle.Dark, menu.OpenSettingPannel),
            ("RateButton", UiIcon.Star, ButtonStyle.Dark, menu.RateUs),
            ("MoreGamesButton", GameIcons.MoreGames, ButtonStyle.Dark, menu.MoreGames),
            ("QuitButton", UiIcon.Close, ButtonStyle.Danger, menu.OpenQuitPannel),
        };
        for (var i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            // Buttons of 64 at steps of 80 leave gaps of 16. The first starts at 140, under the
            // coin chip, and the fourth ends at 444.
            Ui.IconButton(p, a.Name, a.Icon, a.Style, a.Click, Place.At(Anchor.TopRight, M, TopBand + 76 + i * 80, 64, 64));
        }
        Ui.Button(p, "PrivacyButton", "Privacy", ButtonStyle.Ghost, menu.PrivacyPolicy, Place.At(Anchor.BottomLeft, 56, M, 150, 44));

        // The social links, each with its one-time reward and the marker that shows it was paid.
        var social = Ui.Node(p, "Social", Place.At(Anchor.BottomRight, M, M, 4 * 72 + 3 * 12, 104));
        // The strip of 26 and the buttons of 72 share a node 104 high, which leaves 6 between
        // them.
        var hint = Ui.Chip(social, "HintChip", Place.TopStrip(26));
        Ui.Label(hint.GameObject, "Hint", "Follow us: +100 coins each", Place.Fill(), UiTheme.SmallSize - 2, Anchor.Center, bold: true, UiTheme.Gold);
        var links = new (string Name, string Letter, Vector4 Colour, Action Click)[]
        {
            ("FacebookButton", "f", UiColor.Hex("#1877F2"), menu.FaceBook),
            ("TwitterButton", "t", UiColor.Hex("#1DA1F2"), menu.Twiter),
            ("YouTubeButton", "▶", UiColor.Hex("#FF0000"), menu.YouTube),
            ("ShareButton", "+", UiTheme.Primary, menu.Share),
        };
        // Slot i belongs to links[i], and the assignment after the loop reads the slots by
        // position. Reordering the links without it would give a marker to the wrong network.
        var markers = new GameObject?[4];
        for (var i = 0; i < links.Length; i++)
        {
            var l = links[i];
            // The caption is left empty and the letter added as a label of its own, which allows
            // its larger size and shadow. Steps of 84 are the button's 72 and a gap of 12.
            var b = Ui.Button(social, l.Name, "", ButtonStyle.Dark, l.Click, Place.At(Anchor.BottomLeft, i * 84, 0, 72, 72));
            // Half of the button's 72, which makes it a circle.
            b.TargetGraphic!.CornerRadius = 36;
            b.TargetGraphic.Color = l.Colour;
            b.TargetGraphic.GradientColor = UiColor.Darken(l.Colour, 0.18f);
            var letter = Ui.Label(b.GameObject, "Letter", l.Letter, Place.Fill(), 34, Anchor.Center, bold: true);
            letter.ShadowColor = UiTheme.TextShadow;
            // The negative offsets let the badge hang 6 over the button's corner.
            var marker = Ui.Image(b.GameObject, "Paid", Place.At(Anchor.TopRight, -6, -6, 28, 28), UiTheme.SuccessLight);
            marker.Shape = ImageShape.Circle;
            marker.BorderWidth = 2;
            marker.BorderColor = new Vector4(1, 1, 1, 0.7f);
            // The badge lies over the button, so it must let presses through or that corner would
            // stop working.
            marker.RaycastTarget = false;
            Ui.Icon(marker.GameObject, "Check", UiIcon.Check, Place.Fill(5));
            // Hidden until the menu turns it on for a reward that has been paid.
            marker.GameObject.SetActive(false);
            markers[i] = marker.GameObject;
        }
        (menu.B_Fb, menu.B_twitter, menu.B_Youtube, menu.B_Share) = (markers[0], markers[1], markers[2], markers[3]);
        WithClicks(p, menu);
        return p;
    }

    // ---- mode panel --------------------------------------------------------------------------------

    private static GameObject ModePanel(GameObject canvas, MainMenu menu, List<Label?> coins)
    {
        var p = Layer(canvas, "ModePannel", dim: true);
        Title(p, "Choose your world", Place.At(Anchor.Top, 0, TopBand + 8, 700, 60));
        Back(p, menu.CloseModePannel);
        CoinChip(p, coins);

        // Index i opens mode i + 1, so this order has to match the mode numbers that give each
        // card its name, art and accent.
        var opens = new Action[] { menu.OpenMode1, menu.OpenMode2, menu.OpenMode3, menu.OpenMode4 };
        const float w = 262, h = 300, gap = 22;
        // Centre of the first card: the row is 4 × 262 + 3 × 22 = 1114 wide, so it is -557 + 131 =
        // -426, and the others follow at -142, 142 and 426.
        var x0 = -(4 * w + 3 * gap) / 2 + w / 2;
        for (var i = 0; i < 4; i++)
        {
            var mode = i + 1;
            // The open action is attached first, the hiding of this panel second, and WithClicks
            // later puts the sound before both.
            var card = Ui.Button(p, ModeCardName(mode), "", ButtonStyle.Dark, opens[i], Place.Center(w, h, x0 + i * (w + gap), -38));
            // Choosing a world goes on to the garage to pick the bike for it.
            card.OnClick.Add(() => menu.ModePannel?.SetActive(false));
            card.TargetGraphic!.CornerRadius = 20;
            if (mode == 1) card.GameObject.AddComponent<FocusFirst>();
            // The 92 kept free at the bottom holds the two lines of text: the progress from 14 to
            // 40 and the name from 44 to 84.
            var art = Ui.Image(card.GameObject, "Art", Place.Fill(8, 8, 8, 92), UiColor.White, 14);
            art.Sprite = new ModeArt(mode);
            art.RaycastTarget = false;
            var name = Ui.Label(card.GameObject, "Name", MainMenuScene.ModeName(mode), Place.At(Anchor.Bottom, 0, 44, w - 24, 40), 30, Anchor.Center, bold: true);
            name.ShadowColor = UiTheme.TextShadow;
            var progress = Caption(card.GameObject, "Progress", "", Place.At(Anchor.Bottom, 0, 14, w - 24, 26));
            // An outline with a clear fill, 4 larger than the card on each side. Its radius of 24
            // is the card's 20 plus those 4, which keeps the two curves parallel.
            var chosen = Ui.Image(card.GameObject, "Chosen", Place.Fill(-4), Vector4.Zero, 24);
            chosen.BorderWidth = 3;
            chosen.BorderColor = MainMenuScene.ModeAccent(mode);
            chosen.OuterGlow = 18;
            chosen.GlowColor = MainMenuScene.ModeAccent(mode) with { W = 0.5f };
            // The outline is the card's last child and covers it whole, so as a touch target it
            // would take the card's presses.
            chosen.RaycastTarget = false;
            var view = card.GameObject.AddComponent<ModeCardView>();
            view.Mode = mode;
            view.Progress = progress;
            view.Chosen = chosen.GameObject;
        }

        var go = Ui.Button(p, "LevelsButton", "Pick a world", ButtonStyle.Primary, menu.OPENLEVELPANEL, Place.At(Anchor.Bottom, 0, 150, 360, 72), UiIcon.ArrowRight);
        // The panel is already hidden here, so the search has to include inactive objects to find
        // the button's own label.
        go.GameObject.AddComponent<ModeChoiceLabel>().Label = go.GetComponentInChildren<Label>(includeInactive: true);

        // The theme's margin under the tiles, and room between the go-on button and their caption.
        var promo = Ui.Node(p, "MoreGames", Place.At(Anchor.Bottom, 0, M, 6 * 128 + 5 * 12, 104));
        Caption(promo, "Hint", "More games", Place.TopStrip(22), Anchor.Center);
        // Slots count from 0 while the control names count from 1, so slot 0 is PromoTile1. The
        // step of 140 is a tile of 128 and a gap of 12.
        for (var k = 0; k < 6; k++)
            PromoTile(promo, "PromoTile" + (k + 1).ToString(CultureInfo.InvariantCulture), Place.At(Anchor.BottomLeft, k * 140, 0, 128, 72), small: true, no: k, menu);
        WithClicks(p, menu);
        return p;
    }

    /// <summary>
    /// Input scripts find the cards by these names, so renaming one breaks them. Mode 4 and any
    /// number outside 1 to 3 give the records card.
    /// </summary>
    public static string ModeCardName(int mode) => mode switch { 1 => "IslandButton", 2 => "DesertButton", 3 => "ArenaButton", _ => "RecordsButton" };

    private static readonly Vector4 PromoWaiting = new(0.16f, 0.16f, 0.24f, 0.6f);

    /// <summary>A cross-promotion tile: the painted entry, its title under it, opening its link when pressed.</summary>
    public static RandomAds PromoTile(GameObject parent, string name, Place place, bool small, int no, MainMenu menu)
    {
        // Made without an action, because the click belongs to the RandomAds component, which can
        // only be added once the button exists.
        var b = Ui.Button(parent, name, "", ButtonStyle.Dark, null, place);
        // Until its picture comes (a small tile waits half a second), a tile is a dim card, not a blank white one.
        b.TargetGraphic!.Color = PromoWaiting;
        // Drops the gradient of the Dark style, which would otherwise still mix into the flat
        // waiting colour.
        b.TargetGraphic.GradientColor = null;
        b.TargetGraphic.CornerRadius = 12;
        var tile = b.GameObject.AddComponent<RandomAds>();
        tile.SmallFlag = small;
        tile.no = no;
        // Links, titles and pictures are drawn from the same entries in the same order, so one
        // index gives a matching set. Filtering or sorting one of them alone would open the wrong
        // game.
        tile.links = [.. PromoArt.Entries.Select(e => e.Link)];
        tile.Titles = [.. PromoArt.Entries.Select(e => e.Title)];
        tile.Images = [.. PromoArt.Entries.Select(e => (UiSprite)new PromoArt(e))];
        // The tile's picture is the button's own graphic, so the art takes the place of the dim
        // card and needs no second image.
        tile.Picture = b.TargetGraphic;
        var h = place.Size.Y;
        var strip = Ui.Image(b.GameObject, "TitleStrip", Place.BottomStrip(h * 0.3f), new Vector4(0, 0, 0, 0.55f), 0);
        strip.RaycastTarget = false;
        // The text is 0.17 of the tile's height, held between 13 and 22: a tile of 72 gives 12.2
        // and is raised to 13, one of 200 gives 34 and is cut to 22.
        tile.TitleLabel = Ui.Label(strip.GameObject, "Title", "", Place.Fill(6, 0, 6, 0), Math.Clamp(h * 0.17f, 13, 22), Anchor.Center, bold: true);
        tile.TitleLabel.ShrinkToFit = true;
        b.OnClick.Add(tile.OpenUrl);
        _ = menu;
        return tile;
    }

    // ---- level panels ------------------------------------------------------------------------------

    private static (GameObject, AutoScrollToInteractable?) LevelPanel(GameObject canvas, MainMenu menu, int mode, List<GameObject?> buttons,
        Action<int> select, Action close, List<Label?> coins)
    {
        var p = Layer(canvas, "Mode" + mode.ToString(CultureInfo.InvariantCulture) + "Pannel", dim: true);
        Title(p, MainMenuScene.ModeName(mode), Place.At(Anchor.Top, 0, TopBand + 8, 600, 60));
        var accent = Ui.Image(p, "Accent", Place.At(Anchor.Top, 0, TopBand + 72, 120, 5), MainMenuScene.ModeAccent(mode), 2.5f);
        accent.RaycastTarget = false;
        Back(p, close);
        CoinChip(p, coins);

        // Mode 3 has its own count of levels, read while the panel is built, so the menu must have
        // it set before Build runs.
        var count = mode == 3 ? menu.Mode3Shipped : MainMenuScene.LevelsPerMode;
        const float tile = 200, spacing = 40, viewW = 1232; // margin to margin: the tiles either side of the centre show whole
        // The padding is (1232 - 200) / 2 = 516 at each end, which lets the first and the last
        // tile come to rest in the centre of the view.
        var view = Ui.ScrollView(p, "LevelScroll", Place.Center(viewW, 300, 0, 6), horizontal: true, spacing: spacing, padding: (viewW - tile) / 2);
        view.Inertia = false;
        var bar = Ui.Scrollbar(p, "LevelScrollbar", Place.Center(360, 10, 0, 176));
        view.HorizontalScrollbar = bar;
        var carousel = view.Content!.GameObject.AddComponent<AutoScrollToInteractable>();
        carousel.scrollbar = bar.GameObject;
        // The first colour is also read below to paint the dots, so this must be set before the
        // loop.
        carousel.colors = [new Vector4(1, 1, 1, 0.3f), MainMenuScene.ModeAccent(mode)];
        var dots = Ui.Node(p, "Indicators", Place.Center(count * 26, 16, 0, 206));
        carousel.imageContent = dots;
        for (var i = 0; i < count; i++)
        {
            // The handlers run long after the loop, and a for loop has one shared variable:
            // without this copy each tile would select level number count.
            var index = i;
            var b = GameUi.LevelButton(view.Content.GameObject, "Level" + (i + 1).ToString(CultureInfo.InvariantCulture), i + 1, null, Place.Center(tile, tile));
            // Sound first, then the carousel, then the selection. The sound is attached here
            // because the loop at the end of the method leaves the tiles out.
            b.OnClick.Add(menu.Button_Sound);
            b.OnClick.Add(() => carousel.WhichBtnClicked(b));
            b.OnClick.Add(() => select(index));
            // Tiles start at 0.8 of their size, so 160 of the 200 laid out for them.
            b.GameObject.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0);
            b.GameObject.AddComponent<FocusFirst>(); // the centred one, of those open
            // Adds to the menu's own list for this mode, where position i is level i; building the
            // panel twice would double the entries.
            buttons.Add(b.GameObject);
            // Steps of 26 match the width of count × 26 given to the row, so changing one means
            // changing the other.
            var dot = Ui.Image(dots, "Dot" + (i + 1).ToString(CultureInfo.InvariantCulture), Place.At(Anchor.Left, i * 26 + 2, 0, 12, 12), carousel.colors[0]);
            dot.Shape = ImageShape.Circle;
            dot.RaycastTarget = false;
        }
        // Mode 3 has its state set here, once: each of its buttons is put in the Next state, as
        // its track can be ridden at will.
        if (mode == 3) foreach (var b in buttons) LevelButtons.Apply(b, LevelState.Next);
        // One level has nothing to scroll through: no bar, no row of one dot.
        if (count < 2)
        {
            bar.GameObject.SetActive(false);
            dots.SetActive(false);
        }
        Caption(p, "Hint", mode == 3 ? "The floodlit test track: ride it as often as you like" : "Finish a level to open the next one",
            Place.Center(700, 28, 0, 240));
        // Level tiles are direct children of the scroll content and already have the sound; the
        // parent test skips them so that they don't play it twice. WithClicks would not make that
        // distinction.
        foreach (var b in p.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.Transform.Parent != view.Content.Transform) b.OnClick.Insert(0, menu.Button_Sound);
        return (p, carousel);
    }

    /// <summary>
    /// Mode 4 has no levels of its own: it shows the player's records across the worlds, a row of
    /// figures (progress, coins, bikes) over every level's best time and medal, a column per world.
    /// </summary>
    private static GameObject RecordsPanel(GameObject canvas, MainMenu menu, List<Label?> coins)
    {
        var p = Layer(canvas, "Mode4Pannel", dim: true);
        Back(p, menu.CloseMode4);
        CoinChip(p, coins);
        // Its top clear of the coin chip above its right corner.
        var box = Ui.Panel(p, "Panel", Place.Center(900, 550, 0, 40), "Records");
        // The view holds the labels and badges made below in lists, and their positions in those
        // lists are what tie them to a figure or a level.
        var records = box.AddComponent<RecordsView>();
        const float cellW = 196;
        for (var i = 0; i < 4; i++)
        {
            // Four cells of 196 with gaps of 12 run from 34 to 854, the same span as the two
            // columns under them.
            var cell = Ui.Image(box, "Row" + (i + 1).ToString(CultureInfo.InvariantCulture), Place.At(Anchor.TopLeft, 34 + i * (cellW + 12), 80, cellW, 62), new Vector4(1, 1, 1, 0.06f), 12);
            cell.RaycastTarget = false;
            // The cell is 62 high: the name keeps clear of the lowest 30 and the value starts at
            // 28, so the one sits above the other.
            var name = Ui.Label(cell.GameObject, "Name", "", Place.Fill(12, 4, 12, 30), UiTheme.SmallSize, Anchor.Center, color: UiTheme.TextMuted);
            var value = Ui.Label(cell.GameObject, "Value", "", Place.Fill(12, 28, 12, 4), UiTheme.BodySize, Anchor.Center, bold: true, UiTheme.Gold);
            records.Names.Add(name);
            records.Values.Add(value);
        }
        for (var mode = 1; mode <= 2; mode++)
        {
            // Each column is two cells and their gap wide, 404, so the second starts at 34 + 416 =
            // 450, in line with the third cell.
            var x = mode == 1 ? 34f : 34f + 2 * (cellW + 12);
            var column = Ui.Node(box, MainMenuScene.ModeName(mode) + "Records", Place.At(Anchor.TopLeft, x, 158, 2 * cellW + 12, 370));
            var heading = Ui.Label(column, "Heading", MainMenuScene.ModeName(mode), Place.At(Anchor.Top, 0, 0, 300, 28), UiTheme.BodySize, Anchor.Center, bold: true, MainMenuScene.ModeAccent(mode));
            heading.ShadowColor = UiTheme.TextShadow;
            var rows = mode == 1 ? records.Island : records.Desert;
            for (var i = 0; i < MainMenuScene.LevelsPerMode; i++)
            {
                // Rows of 30 at steps of 33 start under the heading at 34. Ten of them end at 361
                // of the column's 370, so an eleventh would run past it.
                var row = Ui.Image(column, "Level" + (i + 1).ToString(CultureInfo.InvariantCulture), Place.At(Anchor.TopLeft, 0, 34 + i * 33, 2 * cellW + 12, 30), new Vector4(1, 1, 1, i % 2 == 0 ? 0.05f : 0.02f), 8);
                row.RaycastTarget = false;
                Ui.Label(row.GameObject, "Name", "Level " + (i + 1).ToString(CultureInfo.InvariantCulture), Place.Fill(14, 0, 200, 0), UiTheme.SmallSize, Anchor.Left, bold: true);
                // Measured from the right edge, the time takes 14 to 110, the medal 120 to 142 and
                // the Watch button 152 to 236, so none of the three overlap.
                var medal = GameUi.MedalBadge(row.GameObject, "Medal", Place.At(Anchor.Right, 120, 0, 22, 22));
                var best = Ui.Label(row.GameObject, "Best", "", Place.At(Anchor.Right, 14, 0, 96, 28), UiTheme.SmallSize, Anchor.Right, bold: true);
                rows.Add((medal, best));
                // Copies for the click handler, which would otherwise see both loop variables at
                // their final values and ask for a row that doesn't exist.
                var (m, level) = (mode, i);
                // The name counts levels from 1 and the call from 0: Watch1_1 calls Watch(1, 0).
                var watch = Ui.Button(row.GameObject, $"Watch{m}_{level + 1}", "Watch", ButtonStyle.Secondary, () => records.Watch(m, level), Place.At(Anchor.Right, 152, 0, 84, 26));
                (mode == 1 ? records.IslandWatch : records.DesertWatch).Add(watch.GameObject);
            }
        }
        WithClicks(p, menu);
        return p;
    }

    // ---- settings, quit, loading -------------------------------------------------------------------

    private static GameObject SettingsPanel(GameObject canvas, MainMenu menu)
    {
        var p = Layer(canvas, "SettingPannel", dim: true);
        var box = Ui.Panel(p, "Panel", Place.Center(SettingsSections.Width, SettingsSections.Height, DialogShift + 10, 24), "Settings");
        SettingsSections.Build(box, menu);
        Ui.Button(box, "CloseSettingsButton", "Done", ButtonStyle.Primary, menu.CloseSettingPannel, Place.At(Anchor.BottomRight, 40, 24, 240, 56))
            .GameObject.AddComponent<FocusFirst>();
        // Runs after the sections are built, so the buttons they add get the sound as well.
        WithClicks(p, menu);
        return p;
    }

    private static GameObject QuitPanel(GameObject canvas, MainMenu menu)
    {
        var p = Layer(canvas, "QuitPanel", dim: true);
        var box = Ui.Panel(p, "Panel", Place.Center(620, 470, DialogShift, -10), "Leaving already?");
        Caption(box, "Hint", "Before you go, try one of our other games", Place.At(Anchor.Top, 0, 80, 560, 26));
        // The large form of the tile, using slot 0. Its result is not needed, as the component
        // lives on the button.
        PromoTile(box, "PromoTileLarge", Place.At(Anchor.Top, 0, 118, 420, 200), small: false, no: 0, menu);
        Ui.Button(box, "QuitYesButton", "Quit", ButtonStyle.Danger, menu.QuitGame, Place.At(Anchor.BottomLeft, 48, 32, 240, 64));
        // The first focus goes to staying, so a confirm pressed without looking doesn't quit the
        // game.
        Ui.Button(box, "QuitNoButton", "Keep riding", ButtonStyle.Primary, menu.CloseQuitPannel, Place.At(Anchor.BottomRight, 48, 32, 240, 64))
            .GameObject.AddComponent<FocusFirst>();
        WithClicks(p, menu);
        return p;
    }

    private static GameObject LoadingPanel(GameObject canvas, MainMenu menu)
    {
        // Uses an opaque image of its own in place of the dim layer, so the menu doesn't show
        // through while a level loads.
        var p = Ui.Image(canvas, "LoadingPannel", Place.Fill(), UiColor.Hex("#15163A")).GameObject;
        p.GetComponent<Image>()!.GradientColor = UiColor.Hex("#3A2A5E");
        p.SetActive(false);
        var view = p.AddComponent<LoadingScreenView>();
        // Clear of the title under it: the picture sat on the 56 px title's caps.
        var art = Ui.Image(p, "Art", Place.Center(300, 170, 0, -206), UiColor.White, 16);
        art.ShadowBlur = 24;
        art.ShadowOffset = new Vector2(0, 8);
        art.RaycastTarget = false;
        view.Art = art;
        // Index and mode number agree, so Pictures[2] is the desert. Entries 0 and 4 both show the
        // trophy, through the default case of ModeArt.
        view.Pictures = [.. Enumerable.Range(0, 5).Select(m => (UiSprite)new ModeArt(m))];
        // The title starts empty and is kept by the view, which can then name what is being
        // loaded.
        view.Title = Title(p, "", Place.Center(900, 70, 0, -60), 56);
        var tip = Ui.Label(p, "Tip", "", Place.Center(900, 32, 0, 10), UiTheme.BodySize, Anchor.Center, color: UiTheme.TextMuted);
        view.Tip = tip.GameObject.AddComponent<typewrite>();
        view.Tip.delay = 0.03f;
        // The bar runs from 0 to 1, so the menu must set it as a fraction and not as a percentage.
        menu.slider = Ui.Bar(p, "LoadingBar", Place.Center(600, 22, 0, 90), 0, 1, 0);
        Caption(p, "Loading", "Loading…", Place.Center(300, 26, 0, 128));
        return p;
    }
}
