using System.Collections;
using System.Globalization;
using MotoFlip.Ads;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Records;
using MotoFlip.Scenes;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.Storage;
using MotoFlip.Platform.UI;

namespace MotoFlip.Menu;

/// <summary>
/// The controller of the menu scene: every panel, the coin labels, the links and the level
/// buttons are scene references set by <see cref="Scenes.MainMenuScene"/>; its public methods are
/// what the buttons and the volume slider call. Each navigation handler is a fixed list of show
/// and hide steps and banner calls; none checks which panel is up, so the scene decides which
/// control calls which handler.
///
/// This file holds the start-up, the main, mode, level, settings and quit panels, the loading
/// screen, coins and links. The garage and the rider customisation live in the other parts of
/// this class (MainMenu.Garage*.cs, MainMenu.Rider*.cs), with their own fields.
///
/// Everything runs on the main thread. Waits are timed sequences of this component, so they end
/// with the scene.
/// </summary>
public sealed partial class MainMenu : Component
{
    public const string LevelStartIsland = "LevelStartIsland", LevelStartDesert = "LevelStartDesert";
    public const string LevelParameter = "level";
    /// <summary>The one-time reward of each social link and of sharing.</summary>
    public const int SocialCoins = 100;
    public const float SocialMarkerDelay = 2f;
    public const float LoadingWait = 3f;

    [ThreadStatic] private static MainMenu? _ins;

    /// <summary>The menu of the running menu scene; set when the scene has started, kept after it is left.</summary>
    public static MainMenu? ins { get => _ins; set => _ins = value; }

    /// <summary><see cref="ins"/> if it is alive in the game running now.</summary>
    public static MainMenu? Live => _ins is { } m && !m.IsDestroyed && m.GameObject.Game == Game.CurrentOrNull ? m : null;

    // ---- scene references, in the order the scene designer sees them ---------------------------

    public GameObject? MainPannel, ModePannel, Mode1Pannel, Mode2Pannel, Mode3Pannel, Mode4Pannel;
    public GameObject? MainEnv;
    public GameObject? GaragePannel;
    public GameObject? SettingPannel;
    public GameObject? QuitPanel;
    public GameObject? MainCamera;
    public GameObject? LoadingPannel;
    /// <summary>Buy buttons of helmet colours 2 to 5 and rider skins 2 to 5 (hidden once owned).</summary>
    public GameObject?[] BuyHelmetColor = [], BuyBikerSkin = [];
    public List<GameObject?> Button_M1 = [], Button_M2 = [], Button_M3 = [];
    public string Rate_Us = "", Privacy_Policy = "", You_Tube = "", F_B = "", More_Games = "", Twitter = "";
    public AudioSource? source;
    public AudioClip? ButtonSound;
    public GameObject? B_twitter, B_Fb, B_Youtube, B_Share;
    public Label?[] TotalCoinsText = [];
    public Label? Bike_SelIn;
    public Slider? vloume;
    public AsyncOperation? asyn;
    public Slider? slider;
    public int[] arr = [];

    /// <summary>How many levels of modes 1 and 2 the gameplay scenes ship: buttons past them stay locked.</summary>
    public int Mode1Shipped = 10, Mode2Shipped = 10, Mode3Shipped = 1;

    /// <summary>The carousels of the level panels (mode 1, 2, 3), centred on the chosen level when a panel opens.</summary>
    public AutoScrollToInteractable? Carousel1, Carousel2, Carousel3;

    private bool _loading;
    private bool _volumeUnsaved;
    private int _adsSeenFrame = -10;

    // ---- start-up --------------------------------------------------------------------------------

    protected override void Start()
    {
        Time.TimeScale = 1f;
        ins = this;
        Analytics.LogGameStart();
        var ads = AdsManager.Live;
        ads?.hideAllAdmobBanners();
        ads?.showAdmobAdpativeBannerTop();

        RestoreLevelButtons(Button_M1, Prefs.GetInt(Keys.LevelCompleteMode1), Mode1Shipped, Keys.LevelCompleteMode1);
        RestoreLevelButtons(Button_M2, Prefs.GetInt(Keys.LevelCompleteMode2), Mode2Shipped, Keys.LevelCompleteMode2);

        if (Prefs.GetInt(Keys.Start) == 1)
            AudioListener.Volume = Math.Clamp(Prefs.GetFloat(Keys.Volume), 0f, 1f);
        else
        {
            AudioListener.Volume = 1f;
            Prefs.SetInt(Keys.Start, 1);
            Prefs.SetFloat(Keys.Volume, 1f);
        }
        vloume?.SetValueWithoutNotify(Prefs.GetFloat(Keys.Volume));

        if (Prefs.GetInt(Keys.Facebook) == 1) B_Fb?.SetActive(true);
        if (Prefs.GetInt(Keys.Share) == 1) B_Share?.SetActive(true);
        if (Prefs.GetInt(Keys.Twitter) == 1) B_twitter?.SetActive(true);
        if (Prefs.GetInt(Keys.YouTube) == 1) B_Youtube?.SetActive(true);

        ShowSelectedBike();
        Update_CoinText();

        string[] helmets = [Keys.Helmet1, Keys.Helmet2, Keys.Helmet3, Keys.Helmet4];
        string[] skins = [Keys.BikerSkin1, Keys.BikerSkin2, Keys.BikerSkin3, Keys.BikerSkin4];
        for (var k = 0; k < 4; k++)
            if (Prefs.GetInt(helmets[k]) == 1) At(BuyHelmetColor, k)?.SetActive(false);
        for (var k = 0; k < 4; k++)
            if (Prefs.GetInt(skins[k]) == 1) At(BuyBikerSkin, k)?.SetActive(false);

        switch (Prefs.GetInt(Keys.Mode))
        {
            case 1:
                ShowLevelPanel(Mode1Pannel, Carousel1, Keys.LevelMode1);
                ads?.showAdMobBannerBottomLeft();
                ads?.showAdMobBannerBottomRight();
                break;
            case 2:
                ShowLevelPanel(Mode2Pannel, Carousel2, Keys.LevelMode2);
                ads?.showAdMobBannerBottomLeft();
                ads?.showAdMobBannerBottomRight();
                break;
            default:
                MainPannel?.SetActive(true);
                break;
        }
    }

    /// <summary>"bike N Selected" for a saved bike index.</summary>
    public static string SelectedBikeText(int bike) => "bike " + (bike + 1).ToString(CultureInfo.InvariantCulture) + " Selected";

    /// <summary>
    /// Sets every level button of a mode from its progress marker: below it done, at it the next to
    /// play, above it locked. A marker outside 0..count (a hand-edited or old file) is clamped, so
    /// level 0 is always open; a button past the levels the game ships is locked whatever the marker.
    /// </summary>
    private void RestoreLevelButtons(List<GameObject?> buttons, int marker, int shipped, string key)
    {
        var c = ClampMarker(marker, buttons.Count, key);
        var mode = key == Keys.LevelCompleteMode1 ? 1 : 2;
        var records = RecordBook.Current;
        for (var i = 0; i < buttons.Count; i++)
        {
            var state = i >= shipped ? LevelState.Locked : i < c ? LevelState.Done : i == c ? LevelState.Next : LevelState.Locked;
            LevelButtons.Apply(buttons[i], state);
            GameUi.ShowRecord(buttons[i], i < shipped ? records.Get(mode, i) : null);
        }
    }

    private int ClampMarker(int marker, int count, string key)
    {
        var c = Math.Clamp(marker, 0, count);
        if (c != marker) Log.Warn($"Saved progress \"{key}\" = {marker} is outside 0..{count}; the menu reads it as {c}.");
        return c;
    }

    protected override void Update()
    {
        // The slider moves the listener at once; the saved volume is written when the finger lets go,
        // not on every step of a drag (each write is a synced file write).
        var input = Game.Current.Input;
        if (_volumeUnsaved && input.TouchCount == 0) SaveVolume();
        // Esc that cancels a "press a key…" in the settings is that, not a step back.
        if (Platform.Input.ActionBindings.For(GameObject.Game).InputTaken) return;
        if (input.GetKeyDown(Platform.Input.Key.Escape) || input.GetGamepadButtonDown(Platform.Input.GamepadButton.East)) Back();
        if (FullScreenAdUp()) _adsSeenFrame = Time.FrameCount;
    }

    /// <summary>
    /// Esc or the pad's B: back one panel, or the quit panel from the main panel. Nothing while the
    /// level loads, while an ad or the ad countdown is up (the countdown takes no presses), or in a
    /// panel with no way back.
    /// </summary>
    public void Back()
    {
        // The Esc that closed an ad (the ad screen takes it before the menu's frame) is not a step back too.
        if (_loading || AdsOverMenu() || Time.FrameCount - _adsSeenFrame <= 1) return;
        if (Up(QuitPanel)) CloseQuitPannel();
        else if (Up(SettingPannel)) CloseSettingPannel();
        else if (Up(Mode1Pannel)) CloseMode1();
        else if (Up(Mode2Pannel)) CloseMode2();
        else if (Up(Mode3Pannel)) CloseMode3();
        else if (Up(Mode4Pannel)) CloseMode4();
        else if (Up(GaragePannel)) GarageBack();
        else if (Up(ModePannel)) CloseModePannel();
        else if (Up(MainPannel)) OpenQuitPannel();
    }

    /// <summary>What Esc does in the garage; the garage's part of this class says.</summary>
    partial void GarageBack();

    private static bool Up(GameObject? panel) => panel is not null && panel.ActiveInHierarchy;

    private bool AdsOverMenu() => AdsManager.Live?.CountdownHolds == true || FullScreenAdUp();

    private bool FullScreenAdUp() => GameObject.Game.Services.Get<AdScreen>()?.Current is not null;

    protected override void OnDisable()
    {
        if (_volumeUnsaved) SaveVolume();
    }

    // ---- main, mode, settings and quit panels ----------------------------------------------------

    public void OpenModePannel()
    {
        MainPannel?.SetActive(false);
        ModePannel?.SetActive(true);
        reshuffle();
    }

    public void CloseModePannel()
    {
        MainPannel?.SetActive(true);
        MainEnv?.SetActive(true);
        ModePannel?.SetActive(false);
    }

    public void OpenMode1() => OpenMode(1);
    public void OpenMode2() => OpenMode(2);
    public void OpenMode3() => OpenMode(3);
    public void OpenMode4() => OpenMode(4);

    private void OpenMode(int mode)
    {
        MainPannel?.SetActive(false);
        GaragePannel?.SetActive(true);
        Prefs.SetInt(Keys.Mode, mode);
    }

    public void CloseMode1() => CloseMode(Mode1Pannel, shuffle: true);
    public void CloseMode2() => CloseMode(Mode2Pannel, shuffle: true);
    public void CloseMode3() => CloseMode(Mode3Pannel, shuffle: false);
    public void CloseMode4() => CloseMode(Mode4Pannel, shuffle: false);

    private void CloseMode(GameObject? panel, bool shuffle)
    {
        GaragePannel?.SetActive(true);
        panel?.SetActive(false);
        var ads = AdsManager.Live;
        ads?.hideAdmobBottomLeftBanner();
        ads?.hideAdmobBottomRightBanner();
        if (shuffle) reshuffle();
    }

    public void OpenSettingPannel() => OpenDialog(SettingPannel);
    public void CloseSettingPannel() => CloseDialog(SettingPannel);
    public void OpenQuitPannel() => OpenDialog(QuitPanel);
    public void CloseQuitPannel() => CloseDialog(QuitPanel);

    private void OpenDialog(GameObject? panel)
    {
        MainPannel?.SetActive(false);
        MainEnv?.SetActive(false);
        panel?.SetActive(true);
        AdsManager.Live?.showAdMobRectangleBannerBottomLeft();
    }

    private void CloseDialog(GameObject? panel)
    {
        MainPannel?.SetActive(true);
        MainEnv?.SetActive(true);
        panel?.SetActive(false);
        var ads = AdsManager.Live;
        ads?.hideAdmobBottomLeftBanner();
        ShowInterstitialCountdown();
    }

    public void QuitGame() => App.Quit();

    /// <summary>The volume slider's handler: the listener follows at once, kept within 0..1; the key is written when the slider is let go.</summary>
    public void Sound(float i)
    {
        var v = float.IsFinite(i) ? Math.Clamp(i, 0f, 1f) : AudioListener.Volume;
        AudioListener.Volume = v;
        _volumeUnsaved = true;
    }

    private void SaveVolume()
    {
        _volumeUnsaved = false;
        Prefs.SetFloat(Keys.Volume, AudioListener.Volume);
    }

    public void Button_Sound() => source?.PlayOneShot(ButtonSound);

    /// <summary>A fresh order of the cross-promotion entries (Fisher–Yates from the front).</summary>
    private void reshuffle()
    {
        for (var t = 0; t < arr.Length; t++)
        {
            var r = Rand.Range(t, arr.Length);
            (arr[t], arr[r]) = (arr[r], arr[t]);
        }
    }

    // ---- level panels and the loading screen -----------------------------------------------------

    /// <summary>
    /// Opens the level panel of the saved mode. A saved mode outside 1..4 (nothing chosen yet) keeps
    /// the mode panel up instead of leaving the screen empty.
    /// </summary>
    public void OPENLEVELPANEL()
    {
        var mode = Prefs.GetInt(Keys.Mode);
        if (mode is < 1 or > 4)
        {
            Log.Warn($"Level panel: the saved mode is {mode}, which has no level panel; the mode panel stays.");
            ModePannel?.SetActive(true);
            return;
        }
        var ads = AdsManager.Live;
        ads?.showAdMobBannerBottomLeft();
        ads?.showAdMobBannerBottomRight();
        ModePannel?.SetActive(false);
        switch (mode)
        {
            case 1: ShowLevelPanel(Mode1Pannel, Carousel1, Keys.LevelMode1); break;
            case 2: ShowLevelPanel(Mode2Pannel, Carousel2, Keys.LevelMode2); break;
            case 3: ShowLevelPanel(Mode3Pannel, Carousel3, Keys.LevelMode3); break;
            default: Mode4Pannel?.SetActive(true); break;
        }
    }

    /// <summary>Shows a level panel with its carousel centred on the level last chosen (what Next chose after a run).</summary>
    private static void ShowLevelPanel(GameObject? panel, AutoScrollToInteractable? carousel, string levelKey)
    {
        panel?.SetActive(true);
        carousel?.CentreOn(Prefs.GetInt(levelKey));
    }

    public void SelectMode1Level(int a) => SelectLevel(1, a, Keys.LevelMode1, LevelStartIsland, Scenes.SceneList.GamePlay1, Mode1Shipped);
    public void SelectMode2Level(int a) => SelectLevel(2, a, Keys.LevelMode2, LevelStartDesert, Scenes.SceneList.GamePlay2, Mode2Shipped);

    public void SelectMode3Level(int a)
    {
        if (!MayStart(3, a, Mode3Shipped)) return;
        _loading = true;
        var ads = AdsManager.Live;
        ads?.hideAdmobBottomLeftBanner();
        ads?.hideAdmobBottomRightBanner();
        Prefs.SetInt(Keys.LevelMode3, a);
        LoadingPannel?.SetActive(true);
        ads?.hideAdmobTopBanner();
        SceneFlow.Load(Scenes.SceneList.GamePlay3);
    }

    private void SelectLevel(int mode, int a, string levelKey, string eventName, string scene, int shipped)
    {
        if (!MayStart(mode, a, shipped)) return;
        _loading = true;
        var ads = AdsManager.Live;
        ads?.hideAdmobBottomLeftBanner();
        ads?.hideAdmobBottomRightBanner();
        Prefs.SetInt(levelKey, a);
        LoadingPannel?.SetActive(true);
        ads?.hideAdmobTopBanner();
        var number = a + 1;
        Analytics.LogEvent(eventName + number.ToString(CultureInfo.InvariantCulture), LevelParameter, number);
        StartCoroutine(loadingScreen(scene));
    }

    /// <summary>
    /// A level starts only once (a second press while the loading screen runs would start a second
    /// load) and only if the gameplay scene ships it.
    /// </summary>
    private bool MayStart(int mode, int a, int shipped)
    {
        if (_loading || SceneFlow.IsLoading)
        {
            Log.Info($"Level {a + 1} of mode {mode}: a level is already loading; the press is ignored.");
            return false;
        }
        if (a < 0 || a >= shipped)
        {
            Log.Warn($"Level {a + 1} of mode {mode} is not in the game (it ships {shipped}); nothing starts.");
            return false;
        }
        return true;
    }

    private IEnumerator loadingScreen(string name)
    {
        var ads = AdsManager.Live;
        ads?.showAdMobRectangleBannerTopLeft();
        ads?.showAdMobRectangleBannerTopRight();
        ShowInterstitialCountdown();
        yield return Wait.Seconds(LoadingWait);
        asyn = SceneFlow.LoadAsync(name);
        asyn.AllowSceneActivation = false;
        if (asyn.Cancelled)
        {
            // Refused (another load got there first, or no such scene): the menu is the player's again.
            Log.Warn($"Loading screen: the load of '{name}' was refused; back to the menu.");
            _loading = false;
            LoadingPannel?.SetActive(false);
            yield break;
        }
        while (true)
        {
            if (asyn.IsDone) yield break;
            slider?.SetValueWithoutNotify(asyn.Progress);
            if (asyn.Progress == 0.9f)
            {
                slider?.SetValueWithoutNotify(1f);
                asyn.AllowSceneActivation = true;
            }
            yield return null;
        }
    }

    /// <summary>Opens the level buttons of modes 1 and 2 up to their progress markers (level 0 is never touched).</summary>
    public void UnlockAllLevel()
    {
        Unlock(Button_M1, Prefs.GetInt(Keys.LevelCompleteMode1), Keys.LevelCompleteMode1, Mode1Shipped);
        Unlock(Button_M2, Prefs.GetInt(Keys.LevelCompleteMode2), Keys.LevelCompleteMode2, Mode2Shipped);
    }

    private void Unlock(List<GameObject?> buttons, int marker, string key, int shipped)
    {
        var c = ClampMarker(marker, buttons.Count, key);
        for (var i = 1; i < buttons.Count && i < shipped; i++)
        {
            if (i > c) continue;
            if (buttons[i]?.GetComponent<Button>() is { } b) b.Interactable = true;
            LevelButtons.Marker(buttons[i], LevelButtons.NextMarker)?.SetActive(false);
        }
    }

    // ---- coins and links -------------------------------------------------------------------------

    public void Update_CoinText()
    {
        var text = Prefs.GetInt(Keys.TotalCoins).ToString(CultureInfo.InvariantCulture);
        foreach (var label in TotalCoinsText)
            if (label is not null) label.Text = text;
    }

    /// <summary>Adds coins to the balance (the 100-coin rewarded offer passes 100) and refreshes every label.</summary>
    public void UpdtaeCoinsTex(int i)
    {
        AddCoins(i);
        Update_CoinText();
    }

    /// <summary>
    /// Adds to "totalcoins". A balance that would pass what the key holds stops at its top (or
    /// bottom): wrapping round would turn a huge balance into a huge debt.
    /// </summary>
    private static void AddCoins(int amount)
    {
        var sum = (long)Prefs.GetInt(Keys.TotalCoins) + amount;
        var balance = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        if (balance != sum) Log.Warn($"Coins: {sum} is past what the balance can hold; it stops at {balance}.");
        Prefs.SetInt(Keys.TotalCoins, balance);
    }

    public void FaceBook() => StartCoroutine(SocialReward(1));
    public void Twiter() => StartCoroutine(SocialReward(2));
    public void YouTube() => StartCoroutine(SocialReward(3));
    public void Share() => StartCoroutine(SocialReward(4));

    public void RateUs() => App.OpenUrl(Rate_Us);
    public void PrivacyPolicy() => App.OpenUrl(Privacy_Policy);
    public void MoreGames() => App.OpenUrl(More_Games);
    public void OpenCrossLink(string link) => App.OpenUrl(link);

    /// <summary>
    /// Opens the action's link and pays its one-time reward. The flag and the coins are written in
    /// the same step, so leaving the menu before the marker shows loses nothing; the marker comes 2
    /// seconds later (and from the flag at the next start if the menu is left first).
    /// </summary>
    private IEnumerator SocialReward(int i)
    {
        var (link, flag, marker) = i switch
        {
            1 => (F_B, Keys.Facebook, B_Fb),
            2 => (Twitter, Keys.Twitter, B_twitter),
            3 => (You_Tube, Keys.YouTube, B_Youtube),
            4 => ((string?)null, Keys.Share, B_Share),
            _ => ((string?)null, (string?)null, (GameObject?)null),
        };
        if (link is not null) App.OpenUrl(link);
        if (flag is null || Prefs.GetInt(flag) == 1) yield break;
        Prefs.SetInt(flag, 1);
        AddCoins(SocialCoins);
        Update_CoinText();
        yield return Wait.Seconds(SocialMarkerDelay);
        marker?.SetActive(true);
    }

    // ---- helpers -----------------------------------------------------------------------------------

    private static void ShowInterstitialCountdown() => AdsManager.Live?.interstialcanvas?.SetActive(true);

    private static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;
}
