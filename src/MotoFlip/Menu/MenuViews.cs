using System.Globalization;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Records;
using MotoFlip.Scenes;
using MotoFlip.Platform.Storage;
using MotoFlip.Platform.UI;

namespace MotoFlip.Menu;

// Small views of the menu's panels: each follows the saved keys it shows and writes its label
// only when the figure changes, so a menu left open allocates nothing.

/// <summary>A mode card: its progress ("3 / 10") and the glow of the mode last chosen.</summary>
public sealed class ModeCardView : Component
{
    public int Mode;
    public Label? Progress;
    public GameObject? Chosen;
    private int _shown = -1;

    protected override void OnEnable() => _shown = -1;

    protected override void Update()
    {
        Chosen?.SetActive(Prefs.GetInt(Keys.Mode) == Mode);
        var done = Mode is 1 or 2 ? Math.Clamp(Prefs.GetInt(Keys.ProgressOfMode(Mode)!), 0, 10) : -2;
        if (done == _shown || Progress is null) return;
        _shown = done;
        Progress.Text = Mode switch
        {
            1 or 2 => done.ToString(CultureInfo.InvariantCulture) + " / 10",
            3 => "Stunt stadium",
            _ => "Your records",
        };
    }
}

/// <summary>The mode panel's go-on button names the world chosen ("Ride Island"), or asks for one.</summary>
public sealed class ModeChoiceLabel : Component
{
    public Label? Label;
    private int _shown = int.MinValue;

    protected override void Update()
    {
        var mode = Prefs.GetInt(Keys.Mode);
        if (mode == _shown || Label is null) return;
        _shown = mode;
        Label.Text = mode switch
        {
            1 => "Ride Island",
            2 => "Ride Desert",
            3 => "Ride the Arena",
            4 => "See records",
            _ => "Pick a world",
        };
        // Before any world is chosen there is no level panel to open: the button says what to do
        // first and cannot be pressed, where it used to read "Choose a level" and do nothing.
        if (GetComponent<Button>() is { } go) go.Interactable = mode is >= 1 and <= 4;
    }
}

/// <summary>
/// The records panel (mode 4): progress through each world, the balance and the bikes owned, and
/// every level's best time and medal ("—" for a level not finished yet).
/// </summary>
public sealed class RecordsView : Component
{
    public List<Label> Names = [], Values = [];
    public List<(Image Medal, Label Best)> Island = [], Desert = [];
    /// <summary>Each level's button to watch its best run, shown where that run's replay is kept.</summary>
    public List<GameObject> IslandWatch = [], DesertWatch = [];

    protected override void OnEnable()
    {
        if (Names.Count >= 4 && Values.Count >= 4)
        {
            static string Of(int done, int of) => done.ToString(CultureInfo.InvariantCulture) + " / " + of.ToString(CultureInfo.InvariantCulture);
            Names[0].Text = "Island levels done";
            Values[0].Text = Of(Math.Clamp(Prefs.GetInt(Keys.LevelCompleteMode1), 0, 10), 10);
            Names[1].Text = "Desert levels done";
            Values[1].Text = Of(Math.Clamp(Prefs.GetInt(Keys.LevelCompleteMode2), 0, 10), 10);
            Names[2].Text = "Coins";
            Values[2].Text = Prefs.GetInt(Keys.TotalCoins).ToString(CultureInfo.InvariantCulture);
            Names[3].Text = "Bikes owned";
            Values[3].Text = Of(1 + Prefs.GetInt(Keys.Car2) + Prefs.GetInt(Keys.Car3), 3);
        }
        var book = RecordBook.Current;
        Fill(book, 1, Island);
        Fill(book, 2, Desert);
        ShowWatch(1, IslandWatch);
        ShowWatch(2, DesertWatch);
    }

    private void ShowWatch(int mode, List<GameObject> buttons)
    {
        var dir = GameObject.Game.Settings.DataDir;
        for (var i = 0; i < buttons.Count; i++)
            buttons[i].SetActive(dir is not null && File.Exists(RunReplays.BestPath(dir, RecordBook.LevelId(mode, i))));
    }

    /// <summary>Real seconds in which a second Watch press opens nothing: a double click is one window, not two.</summary>
    public const float WatchAgainAfter = 2f;
    private float _watchedAt = float.NegativeInfinity;

    /// <summary>The Watch button of a level: its best run plays in a window of its own, so the menu and the player's files stay as they are.</summary>
    public void Watch(int mode, int level)
    {
        if (GameObject.Game.Settings.DataDir is not { } dir) return;
        var path = RunReplays.BestPath(dir, RecordBook.LevelId(mode, level));
        if (!File.Exists(path)) return;
        if (Time.UnscaledTime - _watchedAt < WatchAgainAfter)
        {
            Log.Info("Records: a replay window was opened a moment ago; the press is ignored.");
            return;
        }
        _watchedAt = Time.UnscaledTime;
        Log.Info($"Records: the best run of {RecordBook.LevelId(mode, level)} plays in a window of its own.");
        GameObject.Game.App.SelfLauncher.Start([Platform.Hosting.HostOptions.ReplayOption, path]);
    }

    private static void Fill(RecordBook book, int mode, List<(Image Medal, Label Best)> rows)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var record = book.Get(mode, i);
            var (medal, best) = rows[i];
            medal.GameObject.SetActive(record is { Medal: not Medal.None });
            if (record is not null) medal.Color = GameUi.MedalColor(record.Medal);
            best.Text = record is null ? "—" : RecordBook.Format(record.BestCentis);
            best.Color = record is null ? UiTheme.TextMuted : UiTheme.Text;
        }
    }
}

/// <summary>The ghost switch of the settings: whether the best run of a level rides beside the player (saved as "ghost_off"; on unless switched off).</summary>
public sealed class GhostSettingView : Component
{
    public Label? State;

    protected override void OnEnable() => Show();

    public void Toggle()
    {
        Prefs.SetInt(Keys.GhostOff, Prefs.GetInt(Keys.GhostOff) == 0 ? 1 : 0);
        Show();
    }

    private void Show()
    {
        if (State is not null) State.Text = Prefs.GetInt(Keys.GhostOff) == 0 ? "On" : "Off";
    }
}

/// <summary>A slider's value as a whole percentage on a label.</summary>
public sealed class PercentLabel : Component
{
    private Slider? _slider;
    private Label? _label;
    private int _shown = -1;

    public void Set(Slider slider, Label label)
    {
        _slider = slider;
        _label = label;
    }

    protected override void Update()
    {
        if (_slider is null || _label is null) return;
        var percent = (int)MathF.Round(_slider.NormalizedValue * 100f);
        if (percent == _shown) return;
        _shown = percent;
        _label.Text = PercentText(percent);
    }

    private static readonly string[] Texts = [.. Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%")];

    private static string PercentText(int p) => Texts[Math.Clamp(p, 0, 100)];
}

/// <summary>The loading screen's words: the level being loaded and a riding tip typed out under it.</summary>
public sealed class LoadingScreenView : Component
{
    public static readonly string[] Tips =
    [
        "Lean back in the air for a back flip: 30 coins each.",
        "Land on both wheels: a crash ends the run.",
        "Boost on the straights, not on the ramps.",
        "Checkpoints turn green: a revive starts you there.",
        "Water is deep: keep the wheels on the track.",
    ];

    public Label? Title;
    public typewrite? Tip;
    /// <summary>The picture of the world being loaded, from <see cref="Pictures"/> by mode.</summary>
    public Image? Art;
    public UiSprite?[] Pictures = [];

    protected override void OnEnable()
    {
        var mode = Prefs.GetInt(Keys.Mode);
        var level = mode switch { 1 => Prefs.GetInt(Keys.LevelMode1), 2 => Prefs.GetInt(Keys.LevelMode2), 3 => Prefs.GetInt(Keys.LevelMode3), _ => 0 };
        if (Title is not null) Title.Text = Scenes.MainMenuScene.LevelTitle(mode, level);
        if (Tip is not null) Tip.fullText = Tips[Rand.Range(0, Tips.Length)];
        if (Art is not null) Art.Sprite = mode >= 0 && mode < Pictures.Length ? Pictures[mode] : null;
    }
}

/// <summary>
/// Sets the menu's backdrop in the world being chosen from: the dunes under the sunset while the
/// Desert's level panel is up, the beach under the island sky everywhere else.
/// </summary>
public sealed class BackdropWorld : Component
{
    public MainMenu? Menu;
    public GameObject? Beach, Dunes;
    public SceneEnvironment? Environment;
    private bool? _desert;

    /// <summary>Whether the dunes are on show (false before the first frame).</summary>
    public bool ShowsDesert => _desert == true;

    protected override void Update()
    {
        var desert = Menu?.Mode2Pannel is { ActiveSelf: true };
        if (desert == _desert) return;
        _desert = desert;
        Beach?.SetActive(!desert);
        Dunes?.SetActive(desert);
        if (Environment is { } env) MotoFlip.Scenes.Menu.MenuBackdrop.Light(env, desert);
    }
}

/// <summary>The backdrop's plinth shows the selected bike (the "bike" key), and follows a new choice.</summary>
public sealed class BikeStand : Component
{
    public GameObject?[] Bikes = [];
    private int _shown = -1;

    protected override void Update()
    {
        // 0 to 2, never the unset -1: a hand-edited "bike" of -1 still puts a bike on the plinth.
        var bike = MainMenu.RiddenBike();
        if (bike == _shown) return;
        _shown = bike;
        var on = bike < Bikes.Length ? bike : 0;
        for (var i = 0; i < Bikes.Length; i++) Bikes[i]?.SetActive(i == on);
    }
}
