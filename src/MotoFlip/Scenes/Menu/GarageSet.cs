/*
 * Builds the garage and rider screens in code and stores their parts on the menu object, whose
 * handlers the buttons call. Build needs the menu camera to exist; it sets up the studio, the
 * camera's components, the bike prices and the rider materials before the two screens, because the
 * screens read those values while they are made. The screens share one list of coin labels, which
 * joins the menu's own labels at the end. Parts kept in arrays stay in bike or choice order, so an
 * index means the same item throughout. The studio and both screens start hidden.
 */
using System.Globalization;
using System.Numerics;
using MotoFlip.Ads;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.UI;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Scenes.Menu;

/// <summary>
/// The garage of the menu scene, set up the way a designer wires it in an editor: the studio
/// (<see cref="GarageStage"/>), the showroom camera's turntable and orbit on the menu camera, the
/// bike prices and rider materials, and the two screens: the garage (a panel per bike with its
/// name, price and figures, browse arrows, the buy and select buttons, the too-few-coins pop-up)
/// and the rider customisation (helmet colours and suit skins with their buy controls). Every
/// control is named, so an input script can <c>tap</c> it.
/// </summary>
public static class GarageSet
{
    /// <summary>
    /// Read by bike index from 0, as is BikeBlurbs, while the panels are made for indexes up to
    /// Bikes.Count - 1. A bike added to Bikes needs an entry in both arrays, a price in
    /// GarageScreen's loop and a new total in the "of 3" text.
    /// </summary>
    private static readonly string[] BikeTitles = ["Dirt Bike", "Sport Bike", "Stunt Bike"];
    private static readonly string[] BikeBlurbs = ["Light and nimble: flips the quickest.", "Heavier, and faster on the flat.", "The fastest, with the strongest pull."];
    /// <summary>
    /// Read as n - 1 for choice numbers n from 1 to RiderMaterials.Choices, as is SkinNames: choice
    /// 3 is "Blue" or "Checks". The order must follow HelmetColors here and the Skins of the rider
    /// materials for SkinNames, or a swatch gets another's name.
    /// </summary>
    private static readonly string[] ColourNames = ["Red", "Yellow", "Blue", "Green", "White"];
    private static readonly string[] SkinNames = ["Plain", "Stripes", "Checks", "Flames", "Camo"];

    /// <summary>
    /// Builds the garage into the menu scene and wires it to <paramref name="menu"/>, whose camera
    /// (<c>MainCamera</c>, at its menu pose) gets the showroom's turntable and orbit; <paramref name="canvas"/>
    /// is the menu's UI root.
    /// </summary>
    public static void Build(MainMenu menu, GameObject canvas)
    {
        // Checked before anything is made, so a build in the wrong order stops without leaving
        // half a garage in the scene.
        var camera = menu.MainCamera ?? throw new InvalidOperationException("The garage needs the menu's camera: build the backdrop first.");
        var stage = GarageStage.Build();
        menu.GarageEnv = stage.GarageEnv;
        // Bikes holds the models by index and Bike is their common parent, so one switch on Bike
        // hides whichever model is shown, without touching which one that is.
        menu.Bikes = stage.Bikes;
        menu.Bike = stage.Bike;
        menu.Biker = stage.Biker;
        menu.GarageCamPos = stage.GarageCamPos.GameObject;
        var menuPose = new GameObject("MenuCamPos");
        // The pose is copied into an object of its own, so it stays put when the camera moves off
        // to the garage. It must be read here, while the camera still stands at its menu pose.
        menuPose.Transform.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
        menu.MenuCamPos = menuPose;
        // Sits on the menu's own object, which stays active here, unlike the studio and the two
        // screens, which are all hidden by the end of the build.
        menu.GameObject.AddComponent<GarageCameraSwitch>().Menu = menu;

        // A component already on the camera is reused, so the camera never gets a second one from
        // here. This and the orbit share one target and both start disabled, which leaves the
        // menu's view still until they are switched on.
        var turntable = camera.GetComponent<CameraTurntable>() ?? camera.AddComponent<CameraTurntable>();
        turntable.Center = stage.Target;
        turntable.Speed = 9f;
        turntable.Enabled = false;
        var orbit = camera.GetComponent<OrbitCam>() ?? camera.AddComponent<OrbitCam>();
        orbit.target = stage.Target;
        // Taken from the garage pose, so the orbit radius follows any change to the stage's
        // offsets. Camera (1.7, 1.9, 4.7) less target (0, 0.9, 0) is (1.7, 1.0, 4.7), a distance
        // of about 5.1.
        orbit.distance = Vector3.Distance(stage.GarageCamPos.Position, stage.Target.Position);
        // Degrees per pixel of drag are speed × 0.02: a swipe across the screen turns about a full circle.
        orbit.xSpeed = 14f;
        // Half the horizontal speed, as the vertical range is only 65 degrees, from -5 to 60,
        // against a full turn sideways.
        orbit.ySpeed = 7f;
        orbit.yMinLimit = -5f;
        orbit.yMaxLimit = 60f;
        orbit.Enabled = false;

        var rewards = GameplayScene.LevelRewards;
        // Both prices must be set before GarageScreen runs: it writes them into the price tags and
        // buy buttons as fixed text, so a later change to these fields doesn't reach the labels.
        menu.Bike1Price = GarageOffer.Bike1Price(rewards);
        menu.Bike2Price = GarageOffer.Bike2Price(rewards);

        var game = canvas.Game;
        var mats = RiderMaterials.For(game);
        menu.Helmet_Mat = mats.Helmet;
        menu.Player_Mat = mats.Body;
        menu.MainTex = [.. mats.Skins];
        menu.H_Color = mats.SavedHelmet(game);
        menu.H_Skin = mats.SavedSkin(game);

        var coins = new List<Label>();
        GarageScreen(menu, canvas, coins);
        RiderScreen(menu, canvas, coins, mats);
        // Each screen's top bar has added one label to the list by now. They are appended, not
        // assigned alone, so coin labels the menu already holds are kept; a null field counts as
        // empty.
        menu.TotalCoinsText = [.. menu.TotalCoinsText ?? [], .. coins];
    }

    // ---- the garage ------------------------------------------------------------------------------

    private static void GarageScreen(MainMenu menu, GameObject canvas, List<Label> coins)
    {
        var screen = Ui.Node(canvas, "GaragePannel", Place.Fill());
        screen.AddComponent<GarageKeys>().Menu = menu;
        menu.GaragePannel = screen;
        TopBar(screen, "GarageBack", "Garage", menu.CloseGarage, coins, menu);

        // Four parallel arrays, all by bike index. Only priceTags has a gap: its entry 0 stays
        // null, because the first bike has no price, so code that walks it must allow for null.
        var info = new GameObject[Bikes.Count];
        var priceTags = new GameObject?[Bikes.Count];
        var ownedTags = new GameObject?[Bikes.Count];
        var riddenTags = new GameObject?[Bikes.Count];
        // The price fields count from the second bike: index 1 takes Bike1Price and is headed
        // "Bike 2 of 3". Index 0 passes 0, which is never shown.
        for (var i = 0; i < Bikes.Count; i++) (info[i], priceTags[i], ownedTags[i], riddenTags[i]) = BikeInfo(screen, i, i == 1 ? menu.Bike1Price : i == 2 ? menu.Bike2Price : 0);
        menu.BikesInfo = info;
        menu.BikePriceTags = priceTags;
        menu.BikeOwnedTags = ownedTags;
        menu.BikeRiddenTags = riddenTags;

        // The arrows' centres lie 340 / 2 + 60 = 230 either side of the middle, which leaves 24
        // between a 72-wide arrow and the main button. Their extra 6 in height is half of 84 - 72,
        // so they line up with its middle.
        const float barY = 28f, mainW = 340f, mainH = 84f;
        Ui.IconButton(screen, "PreviousBike", UiIcon.ArrowLeft, ButtonStyle.Dark, menu.PreviousBike, Place.At(Anchor.Bottom, -(mainW * 0.5f + 60f), barY + 6f, 72, 72));
        Ui.IconButton(screen, "NextBike", UiIcon.ArrowRight, ButtonStyle.Dark, menu.NextBike, Place.At(Anchor.Bottom, mainW * 0.5f + 60f, barY + 6f, 72, 72));
        // The select button and both buy buttons share this one place, so only one should be
        // active at a time. Select is the one left on, which suits bike 0, the bike whose panel
        // and model start shown.
        var select = Ui.Button(screen, "Sel_BikeButton", "Select", ButtonStyle.Primary, menu.BikeSelect, Place.At(Anchor.Bottom, 0, barY, mainW, mainH), UiIcon.Check);
        menu.Sel_BikeButton = select.GameObject;
        var buy1 = BuyButton(screen, "BuyBike1", menu.Bike1Price, menu.Buy_Bike1, Place.At(Anchor.Bottom, 0, barY, mainW, mainH));
        var buy2 = BuyButton(screen, "BuyBike2", menu.Bike2Price, menu.Buy_Bike2, Place.At(Anchor.Bottom, 0, barY, mainW, mainH));
        // Indexed by bike like the arrays above, with null for the first bike, which can't be
        // bought. Keep the gap, or each button would answer for the wrong bike.
        menu.BuyBikeButton = [null, buy1, buy2];
        buy1.SetActive(false);
        buy2.SetActive(false);

        Ui.Button(screen, "RiderButton", "Rider", ButtonStyle.Secondary, menu.OpenBikerSkinPanel, Place.At(Anchor.BottomRight, UiTheme.Margin, barY + 4f, 200, 76), GameIcons.Helmet);
        Hint(screen, "GarageHint", "←  →  browse     Enter  select or buy     Esc  back     drag to look around");

        // Made after the screen's other controls, so that it is drawn over them when shown.
        menu.NoMoney = NoMoneyPopup(screen, "NoMoney", "Not enough coins", "This bike costs more coins than you have. Finish levels and land flips to earn them, or watch a video for 100.", menu.CloseNoMoney, menu);
        screen.SetActive(false);
    }

    /// <summary>A bike's panel: name, a line about it, the price (or owned, and ridden), and the three figures as bars.</summary>
    private static (GameObject Panel, GameObject? Price, GameObject? Owned, GameObject? Ridden) BikeInfo(GameObject screen, int index, int price)
    {
        var panel = Ui.Panel(screen, "BikesInfo" + (index + 1).ToString(CultureInfo.InvariantCulture), Place.At(Anchor.Left, UiTheme.Margin, -10, 380, 390));
        var make = Bikes.Make(index);
        // The same choice GarageStage makes for the rim lights, so the panel's accent matches the
        // light round the bike. The stunt bike's paint is black and would hardly show on the
        // stripe and bars.
        var paint = make.Style == BikeStyle.Stunt ? make.Trim : make.Paint;
        var accent = new Vector4(paint.R, paint.G, paint.B, 1f);
        var stripe = Ui.Image(panel, "Accent", Place.At(Anchor.TopLeft, 24, 26, 8, 44), accent, 4);
        stripe.RaycastTarget = false;
        var title = Ui.Label(panel, "Name", BikeTitles[index], Place.At(Anchor.TopLeft, 44, 18, 300, 48), UiTheme.TitleSize, Anchor.Left, bold: true);
        title.ShadowColor = UiTheme.TextShadow;
        Ui.Label(panel, "Number", "Bike " + (index + 1).ToString(CultureInfo.InvariantCulture) + " of 3", Place.At(Anchor.TopLeft, 46, 66, 300, 24), UiTheme.SmallSize, Anchor.Left, color: UiTheme.TextMuted);
        var blurb = Ui.Label(panel, "About", BikeBlurbs[index], Place.At(Anchor.TopLeft, 24, 98, 332, 56), UiTheme.SmallSize, Anchor.TopLeft, color: UiTheme.Text);
        blurb.Wrap = true;

        GameObject? priceTag = null, ownedTag = null;
        if (index > 0)
        {
            var tag = GameUi.CoinLabel(panel, "Price", price.ToString("N0", CultureInfo.InvariantCulture), Place.At(Anchor.TopLeft, 24, 156, 150, 44));
            // CoinLabel returns the text label, but the tag to show or hide is the object around
            // it. Keeping the label alone would leave the rest of the tag on screen when the price
            // is hidden.
            priceTag = tag.GameObject.Transform.Parent!.GameObject;
        }
        // Takes the same rectangle as the price tag. For bikes 1 and 2 both are left active here,
        // so whoever holds BikePriceTags and BikeOwnedTags must show one and hide the other.
        var owned = Ui.Chip(panel, index == 0 ? "Free" : "Owned", Place.At(Anchor.TopLeft, 24, 156, 150, 44));
        owned.Color = UiTheme.Success with { W = 0.85f };
        Ui.Icon(owned.GameObject, "Check", UiIcon.Check, Place.At(Anchor.Left, 10, 0, 26, 26));
        Ui.Label(owned.GameObject, "Label", index == 0 ? "Free" : "Owned", Place.Fill(42, 0, 12, 0), UiTheme.BodySize, Anchor.Left, bold: true);
        ownedTag = owned.GameObject;
        // Starts at 186, which is the owned chip's 24 + 150 plus a gap of 12, so both can show
        // side by side.
        var ridden = Ui.Chip(panel, "Riding", Place.At(Anchor.TopLeft, 186, 156, 150, 44));
        ridden.BorderColor = UiTheme.Gold;
        Ui.Icon(ridden.GameObject, "Bike", GameIcons.Bike, Place.At(Anchor.Left, 10, 0, 28, 28), UiTheme.Gold);
        Ui.Label(ridden.GameObject, "Label", "Riding", Place.Fill(44, 0, 12, 0), UiTheme.BodySize, Anchor.Left, bold: true, color: UiTheme.Gold);
        ridden.GameObject.SetActive(false);

        var stats = BikeStats.Of(make);
        // Shares from 0 to 1 that set the bars' lengths, while the speed and pull texts come from
        // stats in real units. The flip rate prints its share instead: 0.85 reads "85 %".
        var bars = BikeStats.Bars(index);
        Stat(panel, 0, "Top speed", bars.Speed, stats.TopSpeedKmh.ToString("0", CultureInfo.InvariantCulture) + " km/h", accent);
        Stat(panel, 1, "Pull-away", bars.Pull, stats.PullAwayG.ToString("0.0", CultureInfo.InvariantCulture) + " g", accent);
        // The lean's pull against the frame has no unit a rider knows: it is shown against the best of the three.
        Stat(panel, 2, "Flip rate", bars.Flip, (bars.Flip * 100f).ToString("0", CultureInfo.InvariantCulture) + " %", accent);
        // Only the first bike's panel starts shown, in step with the stage, which leaves only
        // model 0 active.
        panel.SetActive(index == 0);
        return (panel, priceTag, ownedTag, ridden.GameObject);
    }

    private static void Stat(GameObject panel, int row, string name, float share, string value, Vector4 accent)
    {
        // Rows start at 222, 276 and 330. The last bar ends at 330 + 28 + 12 = 370 in a panel 390
        // high, so a fourth row needs a taller panel.
        var y = 222f + row * 54f;
        Ui.Label(panel, name, name, Place.At(Anchor.TopLeft, 24, y, 200, 24), UiTheme.SmallSize, Anchor.Left, bold: true);
        Ui.Label(panel, name + " Value", value, Place.At(Anchor.TopRight, 24, y, 160, 24), UiTheme.SmallSize, Anchor.Right, color: UiTheme.TextMuted);
        Ui.Bar(panel, name + " Bar", Place.At(Anchor.TopLeft, 24, y + 28, 332, 12), 0f, 1f, share, accent);
    }

    /// <summary>
    /// The price is formatted once, with the invariant culture's thousands comma whatever the
    /// player's locale: 1500 gives "Buy  1,500".
    /// </summary>
    private static GameObject BuyButton(GameObject parent, string name, int price, Action onClick, Place place) =>
        Ui.Button(parent, name, "Buy  " + price.ToString("N0", CultureInfo.InvariantCulture), ButtonStyle.Success, onClick, place, GameIcons.Coin).GameObject;

    // ---- the rider customisation -----------------------------------------------------------------

    private static void RiderScreen(MainMenu menu, GameObject canvas, List<Label> coins, RiderMaterials mats)
    {
        var screen = Ui.Node(canvas, "BikerSkinPannel", Place.Fill());
        var keys = screen.AddComponent<GarageKeys>();
        keys.Menu = menu;
        // The same key component serves both screens; this flag, left unset on the garage screen,
        // tells it that it is on the rider's.
        keys.Customisation = true;
        menu.BikerSkinPannel = screen;
        TopBar(screen, "RiderBack", "Rider", menu.CloseBikerSkinPanel, coins, menu);

        var panel = Ui.Panel(screen, "RiderPanel", Place.At(Anchor.Left, UiTheme.Margin, -10, 400, 400));

        // This chooser and the two sub-panels below all fill the same panel, so one of them should
        // be shown at a time. ChoicePanel returns its panels hidden, which leaves the chooser as
        // the first view.
        var choose = Ui.Node(panel, "M_S", Place.Fill());
        Ui.Label(choose, "Title", "Your rider", Place.At(Anchor.TopLeft, 24, 18, 352, 48), UiTheme.TitleSize, Anchor.Left, bold: true).ShadowColor = UiTheme.TextShadow;
        var about = Ui.Label(choose, "About", "Pick a helmet colour and a suit. Every rider you ride wears them.", Place.At(Anchor.TopLeft, 24, 76, 352, 60), UiTheme.SmallSize, Anchor.TopLeft, color: UiTheme.TextMuted);
        about.Wrap = true;
        Ui.Button(choose, "HelmetButton", "Helmet colour", ButtonStyle.Secondary, menu.OpenHelmetSetting, Place.At(Anchor.TopLeft, 24, 156, 352, 76), GameIcons.Helmet);
        Ui.Button(choose, "SuitButton", "Suit", ButtonStyle.Secondary, menu.OpenBikerSetting, Place.At(Anchor.TopLeft, 24, 252, 352, 76), UiIcon.Star);
        menu.M_S = choose;

        (menu.HelmetPannel, menu.HelmetMarks, menu.BuyHelmetColor) = ChoicePanel(panel, "HelmetPannel", "Helmet colour", "HelmetColor", "HelmetDone",
            GarageOffer.HelmetPrice, ImageShape.Circle, n =>
            {
                var c = RiderMaterials.HelmetColors[n - 1];
                var colour = new Vector4(c.R, c.G, c.B, 1f);
                return (ColourNames[n - 1], img => img.Color = colour);
            }, menu.Set_HelmetColor, menu.BuyHelmet_Color, menu.CloseHelmetSetting);
        (menu.B_S, menu.SkinMarks, menu.BuyBikerSkin) = ChoicePanel(panel, "B_S", "Suit", "Skin", "SuitDone",
            GarageOffer.SkinPrice, ImageShape.Rectangle, n =>
            {
                // Made once per skin and captured by the paint action. The white colour set with
                // it leaves the skin's own colours untinted.
                var sprite = new SkinSwatch(mats.Skins[n - 1]);
                return (SkinNames[n - 1], img => { img.Sprite = sprite; img.Color = Vector4.One; });
            }, menu.Set_SkinBiker, menu.BuyBiker_Color, menu.CloseBikerSetting);

        Hint(screen, "RiderHint", "←  →  choose     Enter  buy     Esc  back     drag to look around");
        // The prices are typed into this text, while the buy controls print
        // GarageOffer.HelmetPrice and GarageOffer.SkinPrice. Change a price there and this
        // sentence must change too.
        menu.NoMoney2 = NoMoneyPopup(screen, "NoMoney2", "Not enough coins", "Helmet colours cost 200 coins and suits 500. Finish levels and land flips to earn them, or watch a video for 100.", menu.CloseNoMoney2, menu);
        screen.SetActive(false);
    }

    /// <summary>A sub-panel of the five helmet colours or skins (hidden): its marks of the one worn, and the buy controls of numbers 2 to 5.</summary>
    private static (GameObject Panel, GameObject?[] Marks, GameObject?[] Buy) ChoicePanel(GameObject parent, string name, string title, string prefix, string doneName,
        int price, ImageShape shape, Func<int, (string Label, Action<Image> Paint)> look, Action<int> wear, Action<int> buy, Action done)
    {
        var panel = Ui.Node(parent, name, Place.Fill());
        Ui.Label(panel, "Title", title, Place.At(Anchor.TopLeft, 24, 18, 352, 48), UiTheme.TitleSize, Anchor.Left, bold: true).ShadowColor = UiTheme.TextShadow;
        var marks = new GameObject?[RiderMaterials.Choices];
        var buyControls = new GameObject?[RiderMaterials.Choices - 1];
        for (var n = 1; n <= RiderMaterials.Choices; n++)
        {
            // Choice numbers run from 1, with two offsets into the arrays: marks use n - 1 and buy
            // controls n - 2, since number 1 has none. For n = 3 that is marks[2] and
            // buyControls[1].
            var (label, paint) = look(n);
            var (mark, control) = Swatch(panel, n, prefix, label, price, shape, paint, wear, buy);
            marks[n - 1] = mark;
            if (control is not null) buyControls[n - 2] = control;
        }
        SubPanelFooter(panel, doneName, done);
        panel.SetActive(false);
        return (panel, marks, buyControls);
    }

    /// <summary>
    /// One colour or skin: its select control (wears it), the mark that shows it is worn, and for
    /// numbers 2 to 5 a buy control laid over the select control (dimmed, a padlock and the price)
    /// until it is owned.
    /// </summary>
    private static (GameObject Mark, GameObject? Buy) Swatch(GameObject parent, int n, string prefix, string label, int price, ImageShape shape,
        Action<Image> paint, Action<int> wear, Action<int> buy)
    {
        // The gap leaves room between the price tags under the swatches, which are a little wider than a swatch.
        const float size = 58f, gap = 15f, top = 100f;
        // The step is 58 + 15 = 73, so the five slots start at 24, 97, 170, 243 and 316. The last
        // ends at 374, inside the 400-wide panel; a sixth would not fit.
        var x = 24f + (n - 1) * (size + gap);
        var number = n.ToString(CultureInfo.InvariantCulture);
        var slot = Ui.Node(parent, prefix + "Slot" + number, Place.At(Anchor.TopLeft, x, top, size, size + 64));

        // Made before the select button so it lies beneath it, and 12 larger, so its gold border
        // shows as a ring 6 wide around the swatch. The fill is fully transparent.
        var mark = Ui.Image(slot, "Worn", Place.At(Anchor.Top, 0, -6, size + 12, size + 12), Vector4.Zero, shape == ImageShape.Circle ? 0 : 12);
        mark.Shape = shape == ImageShape.Circle ? ImageShape.Circle : ImageShape.Rectangle;
        mark.BorderWidth = 3;
        mark.BorderColor = UiTheme.Gold;
        mark.OuterGlow = 10;
        mark.GlowColor = UiTheme.Glow with { W = 0.5f };
        mark.RaycastTarget = false;
        mark.GameObject.SetActive(false);

        // The action captures n as this method's parameter, so every button keeps its own number.
        // Captured straight from the caller's for loop, one shared variable would give them all
        // the value left after the last pass.
        var select = Ui.Button(slot, prefix + number, "", ButtonStyle.Ghost, () => wear(n), Place.At(Anchor.Top, 0, 0, size, size));
        var img = select.TargetGraphic!;
        img.Shape = shape;
        img.CornerRadius = 8;
        img.GradientColor = null;
        img.BorderWidth = 2;
        img.BorderColor = new Vector4(1, 1, 1, 0.5f);
        // Runs after the button's gradient is cleared and its border set, so the choice's own
        // colour or sprite is what remains on the swatch.
        paint(img);
        Ui.Label(slot, "Name", label, Place.At(Anchor.Top, 0, size + 8, size + 14, 20), 15, Anchor.Center, color: UiTheme.TextMuted).ShrinkToFit = true;
        if (n == 1) return (mark.GameObject, null);

        // Lies over the select button and takes its taps until it is hidden. It is 56 taller than
        // the swatch so that the price tag below, which ends at 88 + 24 = 112 of its 114, is part
        // of the tap area. It passes n - 2, matching its place in the buy array, whereas select
        // passes n.
        var buyControl = Ui.Button(slot, "Buy" + prefix + number, "", ButtonStyle.Ghost, () => buy(n - 2), Place.At(Anchor.Top, 0, 0, size, size + 56));
        var cover = buyControl.TargetGraphic!;
        // Only the look is removed: the graphic stays a raycast target, so the whole control can
        // still be tapped, while the shade and price tag on top have theirs turned off.
        cover.Color = Vector4.Zero;
        cover.GradientColor = null;
        cover.BorderWidth = 0;
        var shade = Ui.Image(buyControl.GameObject, "Shade", Place.At(Anchor.Top, 0, 0, size, size), new Vector4(0.05f, 0.05f, 0.12f, 0.45f), 8);
        shade.Shape = shape;
        shade.RaycastTarget = false;
        Ui.Icon(buyControl.GameObject, "Padlock", UiIcon.Padlock, Place.At(Anchor.Top, 0, 15, 28, 28));
        var tag = GameUi.CoinLabel(buyControl.GameObject, "Price", price.ToString(CultureInfo.InvariantCulture), Place.At(Anchor.Top, 0, size + 30, size + 8, 24), 15);
        tag.GameObject.Transform.Parent!.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        return (mark.GameObject, buyControl.GameObject);
    }

    private static void SubPanelFooter(GameObject panel, string name, Action done)
    {
        // The slots above end at 100 + 58 + 64 = 222, so this text at 236 clears the price tags by
        // 14.
        var about = Ui.Label(panel, "About", "Tap one to wear it. Tap a locked one to try it on and buy it.", Place.At(Anchor.TopLeft, 24, 236, 352, 60), UiTheme.SmallSize, Anchor.TopLeft, color: UiTheme.TextMuted);
        about.Wrap = true;
        Ui.Button(panel, name, "Done", ButtonStyle.Primary, done, Place.At(Anchor.Bottom, 0, 24, 220, 64), UiIcon.Check);
    }

    // ---- shared pieces -----------------------------------------------------------------------------

    private static void TopBar(GameObject screen, string backName, string title, Action back, List<Label> coins, MainMenu menu)
    {
        // Below the band the menu's top banner takes, as every menu panel's bar: over it the back button was out of reach.
        const float top = MenuPanels.TopBand + 4;
        Ui.IconButton(screen, backName, UiIcon.ArrowLeft, ButtonStyle.Dark, back, Place.At(Anchor.TopLeft, UiTheme.Margin, top, 64, 64));
        Ui.Label(screen, "Title", title, Place.At(Anchor.TopLeft, 104, top + 4, 400, 56), UiTheme.TitleSize + 4, Anchor.Left, bold: true).ShadowColor = UiTheme.TextShadow;
        coins.Add(GameUi.CoinLabel(screen, "Coins", "0", Place.At(Anchor.TopRight, UiTheme.Margin, top + 4, 200, 56)));
        // The offset of 216 is the coin label's width of 200 plus a gap of 16. The button looks up
        // the menu's RewardedAdsButton at each tap and does nothing if there is none.
        FreeCoinsButton(screen, "FreeCoins", menu, Place.At(Anchor.TopRight, UiTheme.Margin + 216, top + 4, 150, 56));
    }

    /// <summary>The rewarded offer of 100 coins (code 4): paid through the menu when the video's reward is earned.</summary>
    private static void FreeCoinsButton(GameObject parent, string name, MainMenu menu, Place place) =>
        Ui.Button(parent, name, "+100", ButtonStyle.Success, () => menu.GetComponent<RewardedAdsButton>()?.Coin100(), place, UiIcon.Video);

    private static void Hint(GameObject screen, string name, string text)
    {
        // The main button's top edge is at 28 + 84 = 112, so 124 leaves 12 between it and the
        // hint. The text shrinks if it is too long for the chip.
        var chip = Ui.Chip(screen, name, Place.At(Anchor.Bottom, 0, 124, 760, 30));
        Ui.Label(chip.GameObject, "Label", text, Place.Fill(12, 0, 12, 0), 15, Anchor.Center, color: UiTheme.TextMuted).ShrinkToFit = true;
    }

    private static GameObject NoMoneyPopup(GameObject screen, string name, string title, string text, Action close, MainMenu menu)
    {
        var popup = Ui.Node(screen, name, Place.Fill());
        // Added before the panel so that it lies behind it and over the screen's other controls.
        Ui.Backdrop(popup);
        var panel = Ui.Panel(popup, "Panel", Place.Center(560, 300), title);
        // The lower inset of 104 keeps the text 12 clear of the buttons, whose tops are at 28 + 64
        // = 92.
        var body = Ui.Label(panel, "Text", text, Place.Fill(36, 84, 36, 104), UiTheme.BodySize - 2, Anchor.Center);
        body.Wrap = true;
        Ui.Button(panel, name + "Close", "OK", ButtonStyle.Primary, close, Place.At(Anchor.Bottom, -110, 28, 200, 64));
        FreeCoinsButton(panel, name + "FreeCoins", menu, Place.At(Anchor.Bottom, 110, 28, 200, 64));
        Ui.IconButton(panel, name + "Cross", UiIcon.Close, ButtonStyle.Dark, close, Place.At(Anchor.TopRight, 14, 14, 44, 44));
        // Returned hidden; the caller stores it on the menu, and both the OK button and the cross
        // call the same close handler.
        popup.SetActive(false);
        return popup;
    }
}
