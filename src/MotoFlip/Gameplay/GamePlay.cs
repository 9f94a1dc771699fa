using System.Collections;
using System.Globalization;
using System.Numerics;
using MotoFlip.Ads;
using MotoFlip.Bike;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.Storage;
using MotoFlip.Platform.UI;

namespace MotoFlip.Gameplay;

/// <summary>
/// The controller of a run, one per gameplay scene. When the scene's objects are created it
/// builds the run from the saved choices (level, bike, sky), points the chase camera at the bike
/// and measures the way to the finish; while the run lasts it keeps the heads-up display current
/// (distance and its bar, the boost recharge bar, the revive bar, flip banners, sounds). It is the
/// one door through which the bike, the wheel sensors, the checkpoints, the rewarded offers and
/// the buttons act on the run: completion and rewards, failure and revive, pause, restart and
/// leaving live in the other parts of this class.
///
/// Waits are timed sequences of this component (they end with the scene) and delayed calls by
/// name. Everything runs on the main thread; the guards are the plain flags below.
/// </summary>
public sealed partial class GamePlay : Component, IRunPauseMark
{
    [ThreadStatic] private static GamePlay? _instance;

    /// <summary>The run of the current scene; set when the object is created.</summary>
    public static GamePlay? instance { get => _instance; set => _instance = value; }

    /// <summary>The registered run if it is alive in the game running now (a reward or a countdown arriving late finds none).</summary>
    public static GamePlay? Live =>
        _instance is { } g && !g.IsDestroyed && g.GameObject.Game == Game.CurrentOrNull ? g : null;

    // ---- the run's fields, in the order the scene designer sees them -------------------------
    // Scene references are set by the scene builder; those the bike and the checkpoints write
    // every run are declared as always present. The run itself checks every reference before use,
    // so a partly built scene (a test's) still runs.

    public bool TestFlag;
    /// <summary>The mode this scene is built for (1 Island, 2 Desert, 3 the arena); 0 when the scene does not say (a test's).</summary>
    public int SceneMode;
    public GameObject?[] Bikes = [];
    public Prefab?[] BikeInstentiate = [];
    public GameObject? Cam;
    public GameObject NitroButton = null!;
    public GameObject? Star;
    /// <summary>The line under the reward-multiplier offer; hidden where a run pays nothing to multiply.</summary>
    public GameObject? OfferHint;
    public GameObject? B_flip, F_flip;
    private bool FailFlag;
    private bool CompleteFlag;
    public int[] RewardPoints = [];
    public Levels.LevelSlots Mode1Levels;
    public Levels.LevelSlots Mode2Levels;
    public List<Material?> SkyBox;
    public GameObject? LevelCompletePannel, LevelFailPannel, LevelPausePannel;
    public GameObject? CompletePartical;
    public GameObject? PlayPannel;
    public GameObject? RetrivePannel, LoadingPannel;
    public Label? _DistanceLabel;
    public Label? LevelNo;
    public Label? YourRewardCoins, TotalCoins;
    public Label? RetriveTimmer;
    public Slider? SliderDistance;
    private Transform? _FinishTransform;
    private Transform? _PlayerTransform;
    public Transform? RetrivePoint;
    private bool S_flag;
    public bool RewardGiven;
    public GameObject? PlayerBike;
    public AudioSource? Source;
    public AudioClip? Cp, Finish;
    public AudioClip? Round_Sound;
    /// <summary>Rung as a flip lands its bonus.</summary>
    public AudioClip? FlipCoin;
    public GameObject? CurrentLevel;
    // The level shown for this run (a revive rewinds its used-up track ahead of the checkpoint).
    private GameObject? _riddenLevel;
    public Slider SliderDistance0 = null!;
    public Image SlideImage0 = null!;
    public Slider SliderDistance1 = null!;
    public Slider BoostFillSlider = null!;
    public Slider? RetriveFillSlider;
    public Image SlideImage1 = null!;
    public int FrontFlip;

    /// <summary>Revives taken in this run (the completion panel's stars ask for none).</summary>
    public int Revives { get; private set; }
    public int BackFlip;
    public float timmertest;
    public float speedTim = 1f;
    public float Time2R;
    private bool timFlag;
    private bool TimeFlag2;
    public int LevelCompleteReward;
    public GameObject?[] IncreaseRewardButtons = [];

    /// <summary>Set by <see cref="Pause"/>; read and cleared by the interstitial countdown panel.</summary>
    public bool Pausee { get; set; }

    // ---- bookkeeping of this implementation (not scene settings) ------------------------------

    // The finish has been reached: nothing may open the run again (a revive would let the finish pay twice).
    private bool _completed;
    // A restart, a return home or the next level is under way: one scene change per run.
    private bool _leaving;
    private Coroutine? _pausing;
    private int _shownMetres = int.MinValue;
    // The bike index set-up settled on (the saved one, or 0 standing in); revives make the same bike.
    private int _bikeIndex;
    // The mode and level index set-up settled on: the label, the reward, the progress marker, the
    // events and the way on all use these, never the saved keys again, so a run pays and counts
    // the level it rides.
    private int _mode, _levelIndex;

    /// <summary>The mode the run plays (settled at set-up from the saved "mode" and the scene's own).</summary>
    public int Mode => _mode;

    /// <summary>The level index the run rides, labels, pays and counts (modes 1 and 2).</summary>
    public int LevelIndex => _levelIndex;

    public GamePlay()
    {
        FailFlag = true;
        CompleteFlag = true;
        S_flag = true;
        Mode1Levels = [];
        Mode2Levels = [];
        SkyBox = [];
    }

    /// <summary>Whether a failure may still start (neither completion nor failure has begun).</summary>
    public bool CanFail => FailFlag;

    /// <summary>Whether a completion may still start.</summary>
    public bool CanComplete => CompleteFlag;

    /// <summary>The finish was reached: the completion sequence has begun (a failure also ends <see cref="CanComplete"/>).</summary>
    public bool Completed => _completed;

    /// <summary>Whether the distance display is still live (it freezes within the last metres).</summary>
    public bool DistanceLive => S_flag;

    /// <summary>Whether the boost recharge bar is draining / the revive bar filling.</summary>
    public bool BoostRecharging => TimeFlag2;
    public bool ReviveBarFilling => timFlag;

    // ---- set-up --------------------------------------------------------------------------------

    /// <summary>Builds the run from the saved keys, when the scene's objects are created.</summary>
    protected override void Awake()
    {
        instance = this;
        AdSeams.Run = this;
        LoadingPannel?.SetActive(false);
        ApplyVolume();

        var ads = AdsManager.Live;
        ads?.hideAllAdmobBanners();
        ads?.showAdMobBannerTopRight();

        Time2R = 2f;
        if (BoostFillSlider is not null) BoostFillSlider.Value = 2f;
        SetNitroTouchable(false);
        TimeFlag2 = true;

        if (CurrentLevel.IsAlive())
        {
            // Switched off first so that the finish search below cannot find the old level's finish
            // in the frame before the destroy takes effect.
            CurrentLevel!.SetActive(false);
            GameObject.Destroy(CurrentLevel);
        }

        SettleModeAndLevel();
        ShowFlipPay(_mode is 1 or 2);
        if (!TestFlag) ShowChosenLevel();
        if (_noLevel)
        {
            ShowLevelError();
            return;
        }

        // The run's replay starts here, between two frames, before anything of the run has drawn a random number.
        if (KeepsRecords) _recording = GameObject.Game.Replays.Begin((int)((Medals.Bronze + 20f) / GameTime.FixedStep));

        _bikeIndex = ChosenIndex(Keys.Bike, Math.Max(Bikes.Length, BikeInstentiate.Length), "bike");
        var bike = Entry(Bikes, _bikeIndex);
        if (bike is null)
        {
            Log.Error($"Run set-up: the scene has no bike {_bikeIndex} to ride.");
        }
        else
        {
            bike.SetActive(true);
            PlayerBike = bike;
        }

        Cam?.GetComponent<SmoothFollow>()?.SetTarget();

        _FinishTransform = GameObject.FindWithTag(Tags.Finish)?.Transform;
        var partical = GameObject.FindWithTag(Tags.Particle);
        if (partical is not null && partical.Transform.ChildCount > 0) CompletePartical = partical.Transform.GetChild(0).GameObject;
        else Log.Warn("Run set-up: no object tagged \"partical\" with a child; the finish has no celebration effect.");

        _PlayerTransform = CurrentBodyTransform();
        if (!_FinishTransform.IsAlive() || !_PlayerTransform.IsAlive())
        {
            Log.Warn($"Run set-up: {(_FinishTransform.IsAlive() ? "no bike body" : "no object tagged \"Finish\"")}; the distance display stays off.");
            return;
        }
        var d = Distance();
        _trackLength = d;
        SetDistanceLabel(d);
        if (SliderDistance is not null) SliderDistance.MaxValue = d;
    }

    /// <summary>First frame: the run plays at normal speed whatever the last scene left, and its records start.</summary>
    protected override void Start()
    {
        Time.TimeScale = 1f;
        StartRecords();
    }

    protected override void OnDestroy()
    {
        GameObject.Game.Replays.Cancel(_recording);
        if (_instance == this) _instance = null;
        if (AdSeams.Run == this) AdSeams.Run = null;
    }

    /// <summary>
    /// Which mode and level this run is. A scene plays the mode it is built for: the arena is
    /// always mode 3; a level scene plays its own mode when "mode" names the other level mode or
    /// none (and saves it, as the menu would have), and leaves modes 3 and 4 as they are (no
    /// level, no sky, no keys). A saved level index the scene has no level for rides level 1, and
    /// the whole run counts it as level 1.
    /// </summary>
    private void SettleModeAndLevel()
    {
        var saved = Prefs.GetInt(Keys.Mode);
        _mode = saved;
        if (SceneMode == 3)
        {
            if (saved != 3) Log.Info($"Run set-up: saved \"mode\" = {saved}; this is the arena, which plays mode 3 (pays nothing, changes no key).");
            _mode = 3;
        }
        else if (saved is not (1 or 2 or 3 or 4) || SceneMode is 1 or 2 && saved is 1 or 2 && saved != SceneMode)
        {
            // Reached without the menu choosing this mode (a first start straight into the scene,
            // an older or edited prefs file): a scene holding the levels of one mode plays that mode.
            var own = SceneMode is 1 or 2 ? SceneMode
                : Mode1Levels.Count > 0 && Mode2Levels.Count == 0 ? 1 : Mode2Levels.Count > 0 && Mode1Levels.Count == 0 ? 2 : 0;
            if (own != 0)
            {
                Log.Warn(saved is 1 or 2
                    ? $"Run set-up: saved \"mode\" = {saved} is not this scene's mode; this scene's mode {own} is played and saved."
                    : $"Run set-up: saved \"mode\" = {saved} names no mode; this scene's mode {own} is played and saved.");
                Prefs.SetInt(Keys.Mode, own);
                _mode = own;
            }
        }
        if (_mode is not (1 or 2)) return;
        var key = Keys.LevelOfMode(_mode)!;
        var levels = _mode == 1 ? Mode1Levels : Mode2Levels;
        _levelIndex = Prefs.GetInt(key);
        if (levels.Count > 0 && (_levelIndex < 0 || _levelIndex >= levels.Count))
        {
            Log.Warn($"Run set-up: saved \"{key}\" = {_levelIndex} is not a level of this scene ({levels.Count} there); level 1 stands in, and the run labels, pays and counts it as level 1.");
            _levelIndex = 0;
        }
    }

    private void ShowChosenLevel()
    {
        if (_mode is not (1 or 2) || SceneMode == 3) return; // the arena is built shown; modes 3 and 4 show no level
        var levels = _mode == 1 ? Mode1Levels : Mode2Levels;
        var level = _levelIndex < levels.Count ? levels[_levelIndex] : null;
        if (level is null)
        {
            Log.Error($"Run set-up: mode {_mode} has no level {_levelIndex} in this scene (its file is missing or broken); the player is told and sent home.");
            _noLevel = true;
        }
        else
        {
            level.SetActive(true);
            _riddenLevel = level;
            ChooseRecordLevel(_mode, _levelIndex, level);
        }
        if (LevelNo is not null) LevelNo.Text = Number(_levelIndex + 1);
        SetSky(_mode == 1 ? 0 : 2);
        // A level ridden at its own time of day puts its sky over the mode's.
        if (level?.GetComponent<Levels.LevelInfo>()?.OwnSky is { } own) RenderSettings.Skybox = own;
    }

    /// <summary>
    /// The saved index under <paramref name="key"/> when the scene holds that many entries;
    /// otherwise entry 0 stands in (the key itself is left as the player chose it) and the log
    /// says so.
    /// </summary>
    private static int ChosenIndex(string key, int count, string what)
    {
        var saved = Prefs.GetInt(key);
        if (saved >= 0 && saved < count) return saved;
        Log.Warn($"Run set-up: saved \"{key}\" = {saved} is not a {what} of this scene ({count} there); {what} 0 stands in.");
        return 0;
    }

    private static T? Entry<T>(T?[] list, int index) where T : class =>
        index >= 0 && index < list.Length ? list[index] : null;

    /// <summary>The transform of the current bike's main body, if there is a live bike.</summary>
    private static Transform? CurrentBodyTransform()
    {
        var bike = BikeController.Instance;
        if (!bike.IsAlive()) return null;
        var body = bike!.body;
        return body.IsAlive() ? body.Transform : null;
    }

    // ---- the distance display ----------------------------------------------------------------

    protected override void Update()
    {
        if (!S_flag || !_FinishTransform.IsAlive() || !_PlayerTransform.IsAlive()) return;
        var d = Distance();
        SetDistanceLabel(d);
        if (SliderDistance is null) return;
        SliderDistance.Value = d;
        if (SliderDistance.Value <= 2f)
        {
            S_flag = false;
            SetDistanceLabel(0);
            SliderDistance.Value = 0f;
        }
    }

    /// <summary>Metres to the finish in the ground plane, rounded, less the 3 m the finish line stands past its marker.</summary>
    private int Distance()
    {
        var f = _FinishTransform!.Position;
        var p = _PlayerTransform!.Position;
        var flat = Vector2.Distance(new Vector2(f.X, f.Z), new Vector2(p.X, p.Z));
        return (int)MathF.Round(flat) - 3;
    }

    private void SetDistanceLabel(int metres)
    {
        // The text is made again only when the number changes: a ride makes no garbage per frame.
        if (_DistanceLabel is null || (metres == _shownMetres && _DistanceLabel.Text.Length > 0)) return;
        _shownMetres = metres;
        _DistanceLabel.Text = DistanceText(metres);
    }

    // Texts of the distance display, made once per number for every ride of the process: the
    // display changes every few frames, and a new string each time was the ride's only garbage.
    private static readonly string?[] DistanceTexts = new string?[4096];

    internal static string DistanceText(int metres)
    {
        if ((uint)metres >= (uint)DistanceTexts.Length) return "Distance To Finish: " + Number(metres) + "m";
        // Two games on two threads may both make the same text; either copy is right.
        return DistanceTexts[metres] ??= "Distance To Finish: " + Number(metres) + "m";
    }

    // ---- bars ------------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        TickRunClock();
        if (timFlag)
        {
            timmertest = Math.Clamp(timmertest + dt * speedTim, 0f, 5f);
            if (RetriveFillSlider is not null) RetriveFillSlider.Value = timmertest;
        }
        if (TimeFlag2)
        {
            Time2R = Math.Clamp(Time2R - dt * speedTim, 0f, 2f);
            if (Time2R > 0f)
            {
                if (BoostFillSlider is not null) BoostFillSlider.Value = Time2R;
            }
            else
            {
                if (BoostFillSlider is not null) BoostFillSlider.Value = 0f;
                SetNitroTouchable(true);
                TimeFlag2 = false;
            }
        }
    }

    private void SetNitroTouchable(bool on)
    {
        if (NitroButton?.GetComponent<Image>() is { } image) image.RaycastTarget = on;
    }

    // ---- what the bike, the sensors and the riding controls call ------------------------------

    /// <summary>Forwards a boost press to the current bike, which decides whether a boost starts.</summary>
    public void Boost(float amount)
    {
        var bike = BikeController.Instance;
        if (bike.IsAlive()) bike!.Boost(amount);
    }

    /// <summary>
    /// Called by the bike when a boost ends: the recharge bar starts draining 5 seconds later, on
    /// the physics clock like the boost itself (the nitro comes back in the same step at any frame rate).
    /// </summary>
    public void On() => InvokeOnSteps(nameof(BoostOn), 5f);

    public void BoostOn()
    {
        Time2R = 2f;
        TimeFlag2 = true;
    }

    public void Jump()
    {
        var bike = BikeController.Instance;
        if (bike.IsAlive()) bike!.OnJumpClick();
    }

    /// <summary>
    /// Flips pay only where a completion pays (the Island and Desert levels): elsewhere, the arena
    /// among them, the banners cheer the flip without promising coins.
    /// </summary>
    private void ShowFlipPay(bool pays)
    {
        _flipsPay = pays;
        foreach (var banner in (ReadOnlySpan<GameObject?>)[B_flip, F_flip])
        {
            if (banner is null) continue;
            banner.Transform.Find("Coin")?.GameObject.SetActive(pays);
            banner.Transform.Find("Bonus")?.GameObject.SetActive(pays);
            // With no coins beside it the cheer takes the middle of the banner.
            if (!pays) banner.Transform.Find("Title")?.GameObject.GetComponent<UiRect>()?.Set(Place.Fill(26, 0, 26, 0));
        }
    }

    private bool _flipsPay = true;

    /// <summary>Shows the front-flip banner (it hides itself) and rings the coin for the flip's bonus (a cheer where flips pay nothing).</summary>
    public void Front_Flip()
    {
        ShowFlipBanner(F_flip);
        PlayOnce(_flipsPay ? FlipCoin : Round_Sound);
    }

    /// <summary>Shows the back-flip banner (it hides itself) and rings the coin for the flip's bonus (a cheer where flips pay nothing).</summary>
    public void Back_Flip()
    {
        ShowFlipBanner(B_flip);
        PlayOnce(_flipsPay ? FlipCoin : Round_Sound);
    }

    /// <summary>
    /// A double flip lands its second turn while the first one's banner is still up (a turn takes
    /// about as long as the banner stays): the banner pops again and stays its own while, instead
    /// of going on the first one's time as if the second flip had paid nothing.
    /// </summary>
    private static void ShowFlipBanner(GameObject? banner)
    {
        if (banner is null) return;
        if (banner.ActiveSelf)
        {
            banner.GetComponent<Track.Disable>()?.CancelInvoke(nameof(Track.Disable.off));
            banner.SetActive(false);
        }
        banner.SetActive(true);
    }

    /// <summary>Opens a link with the system's handler (only http and https links leave the game).</summary>
    public void openlink(string url) => App.OpenUrl(url);

    internal static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Releases the chase camera: it stays where it is.</summary>
    private void ReleaseCamera()
    {
        var follow = SmoothFollow.ins.IsAlive() ? SmoothFollow.ins : Cam?.GetComponent<SmoothFollow>();
        if (follow is not null) follow.target = null;
    }

    /// <summary>
    /// How the completion, failure and pause panels come up: the panel ads and the loading panel
    /// over the riding screen at once, the interstitial countdown <paramref name="loading"/>
    /// seconds later, and <paramref name="panel"/> in place of the loading panel half a second
    /// after that.
    /// </summary>
    private IEnumerator PanelAfterCountdown(GameObject? panel, float loading = 0.5f)
    {
        // The run goes on behind the pause panel: a crash or the finish there takes the screen from it.
        if (panel != LevelPausePannel) LevelPausePannel?.SetActive(false);
        ShowPanelAds();
        LoadingPannel?.SetActive(true);
        PlayPannel?.SetActive(false);
        yield return Wait.Seconds(loading);

        ShowInterstitialCountdown();
        yield return Wait.Seconds(0.5f);

        LoadingPannel?.SetActive(false);
        panel?.SetActive(true);
    }

    private static void ShowPanelAds()
    {
        var ads = AdsManager.Live;
        if (ads is null) return;
        ads.hideAllAdmobBanners();
        ads.showAdMobBannerTopLeft();
        ads.showAdMobRectangleBannerBottomLeft();
    }

    private static void ShowInterstitialCountdown() => AdsManager.Live?.interstialcanvas?.SetActive(true);
}
