using System.Numerics;
using MotoFlip.Ads;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;

namespace MotoFlip.Scenes.Hud;

/// <summary>
/// The run's panels, each a dimmed full-window layer (it stops touches reaching the riding
/// controls) holding a rounded panel: revive countdown, failure, pause, completion, and the
/// loading panel over all of them. All start hidden; the run shows them.
/// </summary>
public static class GameplayPanels
{
    private const float Row = 64;

    public static void Build(GameObject canvas, GamePlay run, RewardedAdsButton offers)
    {
        run.RetrivePannel = RevivePanel(canvas, run, offers);
        run.LevelFailPannel = FailurePanel(canvas, run, offers);
        run.LevelPausePannel = PausePanel(canvas, run);
        run.LevelCompletePannel = CompletionPanel(canvas, run, offers);
        run.LevelErrorPannel = LevelErrorPanel(canvas, run);
        run.LoadingPannel = LoadingPanel(canvas);
        // Over every panel, under the panels' boxes and clear of the banner they bring up at the bottom left.
        offers.NoAdNotice = Notice.Build(canvas, "NoAdNotice", place: Place.At(Anchor.Bottom, GameplayHud.PanelShift, 14, 660, 62));
    }

    // ---- a level that could not be loaded --------------------------------------------------------

    private static GameObject LevelErrorPanel(GameObject canvas, GamePlay run)
    {
        var (layer, box) = Dialog(canvas, "LevelErrorPannel", 720, 300, GamePlay.LevelErrorText);
        Caption(box, "Hint", "Its file is missing or damaged. Pick another level.", Place.At(Anchor.Top, 0, 92, 500, 28));
        var menu = Ui.Button(box, "HomeButton", "Menu", ButtonStyle.Primary, run.Home, Place.At(Anchor.Bottom, 0, 36, 240, Row), UiIcon.Home);
        WayOut(layer, menu, first: true);
        return layer;
    }

    /// <summary>The dim layer named <paramref name="name"/> (what the run shows and hides) and the panel box on it.</summary>
    private static (GameObject Layer, GameObject Box) Dialog(GameObject canvas, string name, float w, float h, string? title)
    {
        var layer = Ui.Backdrop(canvas, name).GameObject;
        layer.GetComponent<Image>()!.Color = new Vector4(0.02f, 0.02f, 0.06f, 0.45f);
        var box = Ui.Panel(layer, "Panel", Place.Center(w, h, GameplayHud.PanelShift, 8), title);
        // While a panel is up the riding controls are hidden, so the keys can work its buttons.
        layer.AddComponent<FocusNavigation>();
        layer.SetActive(false);
        return (layer, box);
    }

    /// <summary>Where the focus goes when the keys first work the panel.</summary>
    private static void FocusFirst(Button button) => button.GameObject.AddComponent<FocusFirst>();

    /// <summary>Esc (or B) puts the focus on <paramref name="home"/>, and its key cap says so.</summary>
    private static void WayOut(GameObject layer, Button home, bool first = false)
    {
        layer.AddComponent<PanelEscape>().WayOut = home;
        GameplayHud.KeyBadge(home.GameObject, "", Key.Escape, GamepadButton.East);
        if (first) FocusFirst(home);
    }

    private static Label Caption(GameObject parent, string name, string text, Place place) =>
        Ui.Label(parent, name, text, place, UiTheme.SmallSize + 2, Anchor.Center, color: UiTheme.TextMuted);

    // ---- revive countdown ----------------------------------------------------------------------

    private static GameObject RevivePanel(GameObject canvas, GamePlay run, RewardedAdsButton offers)
    {
        var (layer, box) = Dialog(canvas, "RetrivePannel", 440, 420, "Revive?");
        Caption(box, "Hint", "Ride on from your last checkpoint", Place.At(Anchor.Top, 0, 78, 380, 28));

        const float d = 150;
        var ringGo = Ui.Node(box, "Timer", Place.At(Anchor.Top, 0, 118, d, d));
        // The bar fills at the run's rate over the four seconds of the count; shown as the ring running out.
        run.RetriveFillSlider = Ui.RingGauge(ringGo, "RetriveFillSlider", Place.Fill(), UiTheme.PrimaryLight, new Vector4(1, 1, 1, 0.1f), 12, 0, 4, 0, drain: true);
        var number = Ui.Label(ringGo, "RetriveTimmer", "3", Place.Fill(), 72, Anchor.Center, bold: true);
        number.ShadowColor = UiTheme.TextShadow;
        run.RetriveTimmer = number;

        var revive = Ui.Button(box, "RetrivePlayerButton", "Revive", ButtonStyle.Success, offers.RetrivePlayer,
            Place.At(Anchor.Bottom, 0, 28, 280, Row), UiIcon.Video);
        revive.Interactable = false;
        offers.RetrivePlayerButton = revive.GameObject;
        FocusFirst(revive);
        // Turning it down shows the failure panel at once, which still offers the revive.
        layer.AddComponent<PanelEscape>().Decline = run.DeclineRevive;
        var decline = Ui.Node(box, "Decline", Place.At(Anchor.Top, 0, 281, 150, 26));
        GameplayHud.KeyCap(decline, Place.At(Anchor.Left, 0, 0, 24, 24), "", Key.Escape, GamepadButton.East);
        Ui.Label(decline, "Text", "no thanks", Place.At(Anchor.Left, 46, 0, 110, 26), UiTheme.SmallSize, Anchor.Left, color: UiTheme.TextMuted);
        return layer;
    }

    // ---- failure ---------------------------------------------------------------------------------

    private static GameObject FailurePanel(GameObject canvas, GamePlay run, RewardedAdsButton offers)
    {
        // Tall enough for the offer and the leave row with the gaps of the other panels (it left a 68 px hole).
        var (layer, box) = Dialog(canvas, "LevelFailPannel", 500, 320, "Level Failed");
        Caption(box, "Hint", "That one hurt. Have another go!", Place.At(Anchor.Top, 0, 78, 440, 28));

        var offer = Ui.Node(box, "ReviveOffer", Place.At(Anchor.Top, 0, 132, 420, Row));
        FocusFirst(Ui.Button(offer, "ReviveButton", "Revive at checkpoint", ButtonStyle.Success, offers.RetrivePlayer, Place.Fill(), UiIcon.Video));

        // In the offer's place when there is nowhere to revive at: a quiet strip saying how to get one.
        var none = Ui.Image(box, "NoCheckpoint", Place.At(Anchor.Top, 0, 132, 420, Row), new Vector4(1, 1, 1, 0.06f), UiTheme.ButtonRadius);
        none.BorderWidth = 1.5f;
        none.BorderColor = new Vector4(1, 1, 1, 0.12f);
        none.RaycastTarget = false;
        Ui.Icon(none.GameObject, "Padlock", UiIcon.Padlock, Place.At(Anchor.Left, 22, 0, 30, 30), UiTheme.TextMuted);
        Ui.Label(none.GameObject, "Text", "Pass a checkpoint to unlock revives", Place.Fill(64, 0, 18, 0), UiTheme.SmallSize + 1, Anchor.Left, color: UiTheme.TextMuted);

        var view = box.AddComponent<ReviveOfferView>();
        view.Offer = offer;
        view.NoCheckpoint = none.GameObject;

        var (home, restart) = LeaveRow(box, run, "Restart", ButtonStyle.Primary, true);
        // With no revive to offer, the restart is the panel's way on.
        FocusFirst(restart);
        WayOut(layer, home);
        return layer;
    }

    // ---- pause -------------------------------------------------------------------------------------

    private static GameObject PausePanel(GameObject canvas, GamePlay run)
    {
        var (layer, box) = Dialog(canvas, "LevelPausePannel", 460, 350, "Paused");
        Caption(box, "Hint", "Your ride is waiting", Place.At(Anchor.Top, 0, 78, 400, 28));
        var resume = Ui.Button(box, "ResumeButton", "Resume", ButtonStyle.Primary, run.Resume, Place.At(Anchor.Top, 0, 124, 300, Row), UiIcon.Play);
        KeyShortcut.Add(resume, Actions.Pause);
        KeyShortcut.Add(resume, Key.Escape, GamepadButton.None);
        GameplayHud.KeyBadge(resume.GameObject, Actions.Pause, Key.Escape);
        FocusFirst(resume);
        var (_, restart) = LeaveRow(box, run, "Restart", ButtonStyle.Dark, false);
        layer.AddComponent<RestartKey>().Run = run;
        GameplayHud.KeyBadge(restart.GameObject, Actions.Restart);
        return layer;
    }

    /// <summary>Home and restart along the bottom of a panel; the restart carries a label when it is the panel's main way on.</summary>
    private static (Button Home, Button Restart) LeaveRow(GameObject box, GamePlay run, string restartText, ButtonStyle restartStyle, bool restartIsMain)
    {
        var row = Ui.Node(box, "Buttons", Place.At(Anchor.Bottom, 0, 28, 400, Row));
        if (restartIsMain)
            return (Ui.IconButton(row, "HomeButton", UiIcon.Home, ButtonStyle.Secondary, run.Home, Place.At(Anchor.Left, 40, 0, Row, Row)),
                Ui.Button(row, "RestartButton", restartText, restartStyle, run.Restart, Place.At(Anchor.Right, 40, 0, 240, Row), UiIcon.Restart));
        return (Ui.Button(row, "HomeButton", "Home", ButtonStyle.Secondary, run.Home, Place.At(Anchor.Left, 10, 0, 180, Row), UiIcon.Home),
            Ui.Button(row, "RestartButton", restartText, restartStyle, run.Restart, Place.At(Anchor.Right, 10, 0, 180, Row), UiIcon.Restart));
    }

    // ---- completion ----------------------------------------------------------------------------

    private static GameObject CompletionPanel(GameObject canvas, GamePlay run, RewardedAdsButton offers)
    {
        var (layer, box) = Dialog(canvas, "LevelCompletePannel", 540, 560, null);
        run.Star = Stars(box, run);
        var title = Ui.Label(box, "Title", "Level Complete!", Place.At(Anchor.Top, 0, 58, 480, 52), UiTheme.TitleSize, Anchor.Center, bold: true);
        title.ShadowColor = UiTheme.TextShadow;

        TimeRow(box, run, 116);
        run.YourRewardCoins = CoinRow(box, "Reward", "YourRewardCoins", 196);
        run.TotalCoins = CoinRow(box, "Total", "TotalCoins", 246);

        var offerPlace = Place.At(Anchor.Top, 0, 312, 340, Row);
        run.IncreaseRewardButtons =
        [
            Multiplier(box, "DoubleCoinButton", "2× Coins", offers.DoubleCoin, offerPlace),
            Multiplier(box, "TripleCoinButton", "3× Coins", offers.Coin3X, offerPlace),
            Multiplier(box, "QuadCoinButton", "4× Coins", offers.Coin4X, offerPlace),
        ];
        var offerHint = Caption(box, "OfferHint", "Watch a short video to multiply your reward", Place.At(Anchor.Top, 0, 382, 480, 26));
        offerHint.FontSize = UiTheme.SmallSize;
        run.OfferHint = offerHint.GameObject;
        // The arena pays nothing, so it offers nothing to multiply: a word in the offer's place instead.
        if (run.SceneMode == 3) Caption(box, "ArenaNote", "The arena is for fun: it pays no coins", Place.At(Anchor.Top, 0, 330, 480, 28));
        var rating = run.Star.GetComponent<StarRating>()!;
        rating.Hint = Ui.Label(box, "StarHint", "", Place.At(Anchor.Top, 0, 414, 480, 26), UiTheme.SmallSize, Anchor.Center, bold: true, UiTheme.Gold);

        var row = Ui.Node(box, "Buttons", Place.At(Anchor.Bottom, 0, 28, 460, Row));
        var home = Ui.IconButton(row, "HomeButton", UiIcon.Home, ButtonStyle.Secondary, run.Home, Place.At(Anchor.Left, 20, 0, Row, Row));
        Ui.IconButton(row, "RestartButton", UiIcon.Restart, ButtonStyle.Dark, run.Restart, Place.At(Anchor.Left, 20 + Row + 16, 0, Row, Row));
        // Where there is no offer (the arena) the keys start on Next.
        FocusFirst(Ui.Button(row, "NextButton", "Next", ButtonStyle.Primary, run.Next, Place.At(Anchor.Right, 20, 0, 220, Row), UiIcon.ArrowRight));
        WayOut(layer, home);
        return layer;
    }

    /// <summary>The run's time with the medal it won and a "new best" badge, and under it the line against the best.</summary>
    private static void TimeRow(GameObject box, GamePlay run, float y)
    {
        var strip = Ui.Image(box, "TimeRow", Place.At(Anchor.Top, 0, y, 420, 50), new Vector4(1, 1, 1, 0.07f), UiTheme.ButtonRadius);
        strip.RaycastTarget = false;
        var go = strip.GameObject;
        Ui.Label(go, "TimeCaption", "Time", Place.At(Anchor.Left, 20, 0, 100, 44), UiTheme.BodySize, Anchor.Left, bold: true, UiTheme.TextMuted);
        var time = Ui.Label(go, "RunTimeLabel", "0.00", Place.At(Anchor.Center, -48, 0, 130, 44), 30, Anchor.Center, bold: true);
        time.ShadowColor = UiTheme.TextShadow;
        run.RunTimeLabel = time;
        run.MedalBadge = GameUi.MedalBadge(go, "MedalBadge", Place.At(Anchor.Center, 40, 0, 36, 36)); // clear of the "new best" badge

        var badge = Ui.Chip(go, "NewBestBadge", Place.At(Anchor.Right, 12, 0, 118, 34));
        badge.Color = UiTheme.Gold;
        Ui.Label(badge.GameObject, "Text", "NEW BEST", Place.Fill(), UiTheme.SmallSize, Anchor.Center, bold: true, UiTheme.Dark);
        badge.GameObject.SetActive(false);
        run.NewBestBadge = badge.GameObject;

        run.BestTimeLabel = Ui.Label(box, "BestTimeLabel", "", Place.At(Anchor.Top, 0, y + 54, 480, 24), UiTheme.SmallSize, Anchor.Center, color: UiTheme.TextMuted);
    }

    /// <summary>Three stars breaking out over the panel's top edge, a glow behind the middle one; the run earns them (<see cref="StarRating"/>).</summary>
    private static GameObject Stars(GameObject box, GamePlay run)
    {
        var stars = Ui.Node(box, "Star", Place.At(Anchor.Top, 0, -56, 260, 104));
        // Only the glow outside a small clear disc shows: a warm halo without a visible edge.
        var glow = Ui.Image(stars, "Glow", Place.Center(36, 36, 0, 4), Vector4.Zero);
        glow.Shape = ImageShape.Circle;
        glow.OuterGlow = 56;
        glow.GlowColor = UiTheme.Glow with { W = 0.4f };
        glow.RaycastTarget = false;
        var left = Ui.Icon(stars, "Left", UiIcon.Star, Place.At(Anchor.Left, 6, 14, 70, 70), UiTheme.Gold);
        var right = Ui.Icon(stars, "Right", UiIcon.Star, Place.At(Anchor.Right, 6, 14, 70, 70), UiTheme.Gold);
        var middle = Ui.Icon(stars, "Middle", UiIcon.Star, Place.Center(100, 100), UiTheme.Gold);
        var rating = stars.AddComponent<StarRating>();
        rating.Run = run;
        rating.Stars = [left, middle, right];
        return stars;
    }

    private static Label CoinRow(GameObject box, string caption, string name, float y)
    {
        Ui.Label(box, caption + "Caption", caption, Place.At(Anchor.TopLeft, 70, y, 200, 48), UiTheme.BodySize, Anchor.Left, bold: true, UiTheme.TextMuted);
        return GameUi.CoinLabel(box, name, "0", Place.At(Anchor.TopRight, 70, y, 200, 48), 26);
    }

    private static GameObject Multiplier(GameObject box, string name, string text, Action offer, Place place)
    {
        var b = Ui.Button(box, name, text, ButtonStyle.Success, offer, place, UiIcon.Video);
        // The keys start on the offer, not on Next: a jump key still being pressed twice after the
        // finish must not leave the panel and its offer behind.
        FocusFirst(b);
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    // ---- loading ---------------------------------------------------------------------------------

    private static GameObject LoadingPanel(GameObject canvas)
    {
        var bg = Ui.Image(canvas, "LoadingPannel", Place.Fill(), UiColor.Hex("#15163A"));
        bg.GradientColor = UiColor.Hex("#2E1F4F");
        var go = bg.GameObject;
        go.AddComponent<LoadingAdsGamePlay>();
        // Mostly this covers the wait before an advertisement, not a load: a spinner, and no word
        // that would say otherwise.
        var spinImage = Ui.Image(go, "Spinner", Place.Center(76, 76, 0, -20), UiTheme.PrimaryLight);
        spinImage.RaycastTarget = false;
        go.AddComponent<Spinner>().DrawOn(spinImage);
        Caption(go, "Tip", "Tip: a full flip in the air pays 30 coins", Place.Center(600, 30, 0, 60));
        go.SetActive(false);
        return go;
    }
}
