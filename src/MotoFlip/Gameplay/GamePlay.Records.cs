using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.Storage;
using MotoFlip.Platform.UI;
using MotoFlip.Records;
using MotoFlip.Scenes;

namespace MotoFlip.Gameplay;

/// <summary>
/// The run's clock and what it does for the records: the time at each checkpoint against the
/// best run's, briefly on the heads-up display, and at the finish the best time and the medal,
/// shown on the completion panel. The clock counts physics steps from the run's first one, so a
/// run's time is the same whatever the frame rate, and goes on through a crash and a revive (a
/// revive costs the seconds it took). It times the riding: it holds while a full-screen ad covers
/// the track (the one that comes with the loading screen, a revive's), where the bike takes no
/// controls, so a record does not hold the seconds the player took to close an ad. The ghost's
/// tape holds with it, so the best run's ghost waits under the ad too.
/// </summary>
public sealed partial class GamePlay
{
    /// <summary>The split chip of the heads-up display: checkpoint time and the difference to the best run's (shown, then hides itself).</summary>
    public GameObject? SplitChip;
    public Label? SplitTime, SplitDelta;

    /// <summary>The completion panel's time row: the run's time, the medal it won, and the line under it (new best, or the best to beat).</summary>
    public Label? RunTimeLabel, BestTimeLabel;
    public Image? MedalBadge;
    public GameObject? NewBestBadge;

    private int _runSteps;
    private AdScreen? _adScreen;
    // This run's replay while it is being recorded (a run left unfinished keeps none).
    private Replay? _recording;
    private readonly List<int> _splits = new(4);
    private LevelInfo? _levelInfo;
    private int _recordMode, _recordLevel = -1;
    private float _trackLength;

    // The poses of this run, for the ghost of the next runs if it becomes the best; and the ghost of the best so far.
    private GhostTape? _tape;
    private List<Rigidbody> _tapeBodies = [];
    private GameObject? _tapeBike;

    /// <summary>The best run's ghost riding beside this one, if the level has one (and ghosts are on).</summary>
    public GhostRider? Ghost { get; private set; }

    /// <summary>Physics steps ridden so far (the clock stops at the finish).</summary>
    public int RunSteps => _runSteps;

    /// <summary>Time ridden so far, hundredths of a second (the clock stops at the finish).</summary>
    public int RunCentis => _runSteps * 2;

    /// <summary>The checkpoint times of this run so far, hundredths of a second.</summary>
    public IReadOnlyList<int> Splits => _splits;

    /// <summary>What the finish did to the level's records; null before the finish and in the arena.</summary>
    public FinishResult? LastFinish { get; private set; }

    /// <summary>The medal times of the level being ridden (its file's, else from its length).</summary>
    public MedalTimes Medals => RecordBook.MedalsOf(_levelInfo?.Level, _levelInfo?.Length ?? _trackLength);

    private bool KeepsRecords => _recordLevel >= 0 && RecordBook.KeepsRecords(_recordMode);

    private void ChooseRecordLevel(int mode, int index, GameObject level)
    {
        _recordMode = mode;
        _recordLevel = index;
        _levelInfo = level.GetComponent<LevelInfo>();
    }

    private void TickRunClock()
    {
        if (_completed) return;
        if (_adScreen is not { IsShowingFullScreen: true })
        {
            _runSteps++;
            RecordPose();
        }
        if (BikeController.Instance?.body is { } body && body.IsAlive())
        {
            var p = body.Position;
            var q = body.Rotation;
            Span<float> pose = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W];
            GameObject.Game.Replays.Check(pose);
        }
    }

    /// <summary>First frame of the run: the tape starts, and the best run's ghost (if any) lines up beside the bike.</summary>
    private void StartRecords()
    {
        _adScreen = GameObject.Game.Services.Get<AdScreen>();
        if (!KeepsRecords || PlayerBike is not { } bike) return;
        _tapeBodies = bike.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        _tapeBike = bike;
        // Room for a run well past bronze from the start, so the tape does not grow (and allocate) mid-ride.
        _tape = new GhostTape(_tapeBodies.Count, capacitySteps: (int)((Medals.Bronze + 20f) / GameTime.FixedStep));
        if (GameObject.Game.Settings.DataDir is { } dir && GhostsOn)
        {
            var best = GhostTape.Load(GhostTape.PathOf(dir, RecordBook.LevelId(_recordMode, _recordLevel)), Log.Warn);
            if (best is not null) Ghost = GhostRider.Build(bike, best, this);
        }
    }

    /// <summary>Whether the player rides with the ghost of the best run (the setting; on unless switched off).</summary>
    public static bool GhostsOn => Prefs.GetInt(Keys.GhostOff) == 0;

    /// <summary>Every body's pose before each step (after the last): a revived bike is the same make, so its bodies line up.</summary>
    private void RecordPose()
    {
        if (_tape is null) return;
        if (PlayerBike != _tapeBike && PlayerBike is { } revived)
        {
            _tapeBike = revived;
            _tapeBodies = revived.GetComponentsInChildren<Rigidbody>(includeInactive: true);
            if (_tapeBodies.Count != _tape.Parts) { Log.Warn("Ghost: the revived bike has other bodies; this run leaves no ghost."); _tape = null; return; }
        }
        for (var i = 0; i < _tapeBodies.Count; i++) _tape.Add(i, _tapeBodies[i].Position, _tapeBodies[i].Rotation);
    }

    private void SaveGhost()
    {
        if (_tape is null || _tape.Steps < 2 || GameObject.Game.Settings.DataDir is not { } dir) return;
        _tape.Save(GhostTape.PathOf(dir, RecordBook.LevelId(_recordMode, _recordLevel)), Log.Warn);
    }

    /// <summary>The front wheel passed a checkpoint (each counts once): its time, and against the best run's at the same checkpoint.</summary>
    public void CheckpointPassed()
    {
        if (_completed) return;
        var now = RunCentis;
        _splits.Add(now);
        if (SplitChip is null) return;
        var best = KeepsRecords ? RecordBook.Current.Get(_recordMode, _recordLevel) : null;
        var k = _splits.Count - 1;
        if (SplitTime is not null) SplitTime.Text = "CP " + Number(k + 1) + "   " + RecordBook.Format(now);
        if (SplitDelta is not null)
        {
            var against = best is not null && k < best.Splits.Count ? best.Splits[k] : (int?)null;
            SplitDelta.Text = against is { } b ? RecordBook.FormatDelta(now - b) : "";
            SplitDelta.Color = against is { } c && now <= c ? FasterColor : SlowerColor;
        }
        SplitChip.SetActive(false);
        SplitChip.SetActive(true);
    }

    private static readonly Vector4 FasterColor = UiColor.Hex("#5BE37D");
    private static readonly Vector4 SlowerColor = UiColor.Hex("#FF6B6B");

    /// <summary>At the finish: the time goes into the records (modes 1 and 2) and onto the completion panel.</summary>
    private void RecordFinish()
    {
        var time = RunCentis;
        if (RunTimeLabel is not null) RunTimeLabel.Text = RecordBook.Format(time);
        if (!KeepsRecords)
        {
            ShowFinishLine(null, time);
            return;
        }
        var replays = GameObject.Game.Replays;
        if (replays.Playing)
        {
            // Playing a replay back: the time against the recording's, and nothing of the player's touched.
            var recorded = replays.Played![RunReplays.Finish];
            Log.Info($"Replay: level {RecordBook.LevelId(_recordMode, _recordLevel)} finished in {RecordBook.Format(time)}; the recording finished in {(int.TryParse(recorded, out var r) ? RecordBook.Format(r) : "?")}.");
            ShowFinishLine(null, time);
            return;
        }
        var result = RecordBook.Current.Finish(_recordMode, _recordLevel, time, Medals, _splits);
        LastFinish = result;
        _recording = null;
        if (replays.End() is { } replay) RunReplays.Keep(GameObject.Game, replay, _recordMode, _recordLevel, _bikeIndex, time, result.NewBest);
        if (result.NewBest) SaveGhost();
        Log.Info($"Records: level {RecordBook.LevelId(_recordMode, _recordLevel)} finished in {RecordBook.Format(time)} ({result.Medal}{(result.NewBest ? ", a new best" : "")}).");
        ShowFinishLine(result, time);
    }

    private void ShowFinishLine(FinishResult? result, int time)
    {
        NewBestBadge?.SetActive(result is { NewBest: true });
        if (MedalBadge is not null)
        {
            var medal = result?.Medal ?? Medal.None;
            MedalBadge.GameObject.SetActive(medal != Medal.None);
            MedalBadge.Color = GameUi.MedalColor(medal);
        }
        if (BestTimeLabel is null) return;
        BestTimeLabel.Text = result switch
        {
            null => "",
            { NewBest: true, PreviousBestCentis: { } was } => "New best! " + RecordBook.FormatDelta(time - was) + " on " + RecordBook.Format(was),
            { NewBest: true } => "First finish: your best to beat",
            { PreviousBestCentis: { } best } => "Best " + RecordBook.Format(best) + "   " + RecordBook.FormatDelta(time - best),
            _ => "",
        } + (result is null ? "" : "   " + MedalHint(result.Medal));
    }

    private string MedalHint(Medal won) => won switch
    {
        Medal.Gold => "Gold!",
        Medal.Silver => "Gold under " + RecordBook.Format(RecordBook.Centis(Medals.Gold)),
        Medal.Bronze => "Silver under " + RecordBook.Format(RecordBook.Centis(Medals.Silver)),
        _ => "Bronze under " + RecordBook.Format(RecordBook.Centis(Medals.Bronze)),
    };
}
