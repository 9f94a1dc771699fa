using System.Globalization;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Services;

namespace MotoFlip.Platform.Core;

/// <summary>
/// Records the run the game marks, or plays a recorded one back, from the frame after
/// <see cref="Begin"/> to <see cref="End"/>. What a run depends on besides the game's own code is
/// kept or reset here: each frame's real step and whole input (taken after the input sources and
/// before the ad screen reads it, as an input source last in the list), the clocks at the start
/// (the physics accumulator carried over from the screen before, the absolute times that ties of
/// timers fall on), the random seed (the game's source and both ad networks are reseeded at the
/// start), how the ad networks were set to behave, what they still had under way at the start,
/// what they delivered and when, the time scale whenever it changed (an ad stopping time), and
/// each change of the screen's size. Playback restores the clocks before the scene is built
/// (<see cref="PrepareToPlay"/>), feeds the recorded steps in place of the host's clock, the
/// recorded input in place of the devices and the recorded screen sizes in place of the window's
/// (headless), and delivers the recorded ad answers in place of the networks' own
/// (<see cref="IAdScript"/>): what the queue delivered, on the frame it delivered it, and the time
/// scale the ads left. It compares each physics step's check and each ad answer with the
/// recording's, naming the first that differs.
/// </summary>
public sealed class ReplayDeck : IInputSource, IAdScript
{
    private const string ScalePrefix = "time scale ";
    private const string AppStatePrefix = "app state ";

    private readonly Game _game;
    private Replay? _recording;
    private Replay? _playing;
    private bool _started, _hooked;
    private int _frame, _run, _inRun, _check, _event;
    private float _lastScale;
    private int _lastWidth, _lastHeight, _resize;
    // Playback: the recorded loads whose fill a live request has already taken.
    private bool[] _claimed = [];
    private bool _settling;
    private bool[] _pendingClaimed = [];
    private readonly MemoryStream _snapshot = new(256);
    private readonly BinaryWriter _writer;

    internal ReplayDeck(Game game)
    {
        _game = game;
        _writer = new BinaryWriter(_snapshot);
    }

    public bool Recording => _recording is not null;
    public bool Playing => _playing is not null;
    /// <summary>The replay being played, once <see cref="PrepareToPlay"/> was called.</summary>
    public Replay? Played => _playing;
    /// <summary>Playback has fed every recorded frame.</summary>
    public bool PlayedOut => _playing is not null && _started && _run >= _playing.Runs.Count;
    /// <summary>The first physics step whose check differs from the recording's; null while every one matches.</summary>
    public string? Parted { get; private set; }
    /// <summary>The first ad event (or time-scale change) that differs from the recording's; null while they match.</summary>
    public string? AdsParted { get; private set; }
    public int StepsChecked => _check;

    /// <summary>Before the recorded scene is built: the clocks go where the recording began, and the recorded input replaces the devices'.</summary>
    public void PrepareToPlay(Replay replay)
    {
        _playing = replay;
        _game.Time.Restore(replay.Clock);
        _game.InputSources.Add(this);
        if (replay["screen"] is { } screen && screen.Split('x') is [var w, var h]
            && int.TryParse(w, CultureInfo.InvariantCulture, out var width) && int.TryParse(h, CultureInfo.InvariantCulture, out var height) && _game.Settings.Headless)
        {
            _game.Input.ScreenWidth = width;
            _game.Input.ScreenHeight = height;
        }
        ApplyAdBehaviour(replay);
        _claimed = new bool[replay.Events.Count];
        _pendingClaimed = new bool[replay.Pending.Count];
        // From now on the loads are answered as the recording's were: those the scene asks for as
        // it is built (still waiting when the run began), then the ones of a fresh start-up.
        if (_game.Services.Get<AdEventQueue>() is { } queue) queue.Script = this;
    }

    /// <summary>
    /// The run starts, between two frames: recording from the next frame (the recording is
    /// returned, for <see cref="Cancel"/>), or playback lines up with its recording's start (null).
    /// <paramref name="expectedSteps"/> sizes the recording so a run of that length never grows it.
    /// </summary>
    public Replay? Begin(int expectedSteps = 0)
    {
        Hook();
        var queue = _game.Services.Get<AdEventQueue>();
        if (_playing is not null)
        {
            if (_started) return null;
            // The ad service playback made afresh catches up with the one the recording met; what
            // the recording had still under way stays so, and its answers are the recording's.
            if (queue is not null)
            {
                _settling = true;
                foreach (var kept in queue.Settle(_playing.Pending)) Claim(kept);
                _settling = false;
            }
            if (_playing.ScreenAd.Length > 0 && _game.Services.Get<AdScreen>()?.PresentStandIn(_playing.ScreenAd) != true)
                AdsParted ??= $"the start: the recording began under a full-screen ad ({_playing.ScreenAd}) and none can be put up";
            _started = true;
            Reseed(_playing.Seed);
            _lastScale = _game.Time.TimeScale;
            return null;
        }
        var replay = new Replay(expectedSteps) { Clock = _game.Time.Capture(), Seed = (int)_game.Random.NextUInt() };
        replay.Header["screen"] = $"{_game.Input.ScreenWidth}x{_game.Input.ScreenHeight}";
        (_lastWidth, _lastHeight) = (_game.Input.ScreenWidth, _game.Input.ScreenHeight);
        if (_game.Services.Get<AdNetwork>()?.Behaviour is { } ads) WriteAdBehaviour(replay, ads);
        if (queue is not null)
        {
            replay.Pending.AddRange(queue.PendingNames());
            replay.Answered.AddRange(queue.LastAnswers);
        }
        replay.ScreenAd = _game.Services.Get<AdScreen>()?.Describe() ?? "";
        Reseed(replay.Seed);
        _recording = replay;
        _frame = 0;
        _lastScale = _game.Time.TimeScale;
        if (!_game.InputSources.Contains(this)) _game.InputSources.Add(this);
        return replay;
    }

    /// <summary>A physics step's numbers: kept when recording, compared when playing.</summary>
    public void Check(ReadOnlySpan<float> values)
    {
        if (_recording is { } rec)
        {
            if (rec.CheckWidth == 0) rec.CheckWidth = values.Length;
            if (values.Length == rec.CheckWidth) foreach (var v in values) rec.Checks.Add(v);
            return;
        }
        if (_playing is not { } play || !_started) return;
        var at = _check++ * play.CheckWidth;
        if (Parted is not null) return;
        if (values.Length != play.CheckWidth || at + values.Length > play.Checks.Count)
        {
            Parted = $"physics step {_check - 1} is past the recording's {play.CheckedSteps}";
            return;
        }
        for (var i = 0; i < values.Length; i++)
            if (play.Checks[at + i] != values[i]) { Parted = $"physics step {_check - 1} (value {i}: {values[i]} against the recorded {play.Checks[at + i]})"; return; }
    }

    /// <summary>The recorded run ends here: the replay (the game adds its header), or null if nothing was recording.</summary>
    public Replay? End()
    {
        var done = _recording;
        _recording = null;
        return done;
    }

    /// <summary>Stops that recording without keeping anything (its run was left unfinished); a newer one goes on.</summary>
    public void Cancel(Replay? recording)
    {
        if (recording is not null && ReferenceEquals(recording, _recording)) _recording = null;
    }

    /// <summary>Called by the frame: the recorded step in place of the host's, while playback lasts.</summary>
    internal double? NextStep()
    {
        if (_playing is not { } play || !_started || _run >= play.Runs.Count) return null;
        return play.Runs[_run].Step;
    }

    void IInputSource.Poll(InputState state, GameTime time)
    {
        if (_recording is { } rec)
        {
            _frame++;
            if (state.ScreenWidth != _lastWidth || state.ScreenHeight != _lastHeight)
            {
                (_lastWidth, _lastHeight) = (state.ScreenWidth, state.ScreenHeight);
                rec.Resizes.Add(new Replay.Resize(_frame, _lastWidth, _lastHeight));
            }
            _snapshot.SetLength(0);
            state.WriteSnapshot(_writer);
            _writer.Flush();
            // Input that has not changed shares the last frame's bytes: a frame then costs no allocation.
            var bytes = _snapshot.GetBuffer().AsSpan(0, (int)_snapshot.Length);
            var input = rec.Runs.Count > 0 && rec.Runs[^1].Input.AsSpan().SequenceEqual(bytes) ? rec.Runs[^1].Input : bytes.ToArray();
            rec.AddFrame(time.RealDeltaD, input);
            return;
        }
        if (_playing is not { } play || !_started || _run >= play.Runs.Count) return;
        _frame++;
        // The screen the run had from this frame on: the layout and the camera follow it as they did.
        // A window keeps its own size (a player may have resized it differently).
        for (; _resize < play.Resizes.Count && play.Resizes[_resize].Frame <= _frame; _resize++)
        {
            if (!_game.Settings.Headless) continue;
            state.ScreenWidth = play.Resizes[_resize].Width;
            state.ScreenHeight = play.Resizes[_resize].Height;
        }
        var run = play.Runs[_run];
        using (var r = new BinaryReader(new MemoryStream(run.Input, writable: false))) state.ReadSnapshot(r);
        if (++_inRun >= run.Frames) { _run++; _inRun = 0; }
    }

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        if (_game.Services.Get<AdEventQueue>() is { } queue) queue.Delivered += Delivered;
        // After the queue's drain (it hooked the frame's end first): the time scale the frame's ad answers left.
        _game.FrameEnding += _ => ScaleAtFrameEnd();
    }

    private void ScaleAtFrameEnd()
    {
        if (_playing is { } play && _started)
        {
            // The recording's changes of this frame are delivered as they were; whatever else the
            // recording delivered by now and the game never asked for is named.
            for (; _event < play.Events.Count && play.Events[_event].Frame <= _frame; _event++)
            {
                var e = play.Events[_event];
                if (!e.What.StartsWith(ScalePrefix, StringComparison.Ordinal)) { Part($"\"{e.What}\" was not asked for by frame {_frame}", e); continue; }
                var scale = float.Parse(e.What.AsSpan(ScalePrefix.Length), CultureInfo.InvariantCulture);
                if (_game.Time.TimeScale != scale) Part($"the time scale is {Scale(_game.Time.TimeScale)}", e);
                _game.Time.TimeScale = _lastScale = scale;
            }
            if (_game.Time.TimeScale != _lastScale)
            {
                // Changed here, and not in the recording: the recording's scale holds.
                AdsParted ??= $"frame {_frame}: \"{ScalePrefix}{Scale(_game.Time.TimeScale)}\" where the recording kept {Scale(_lastScale)}";
                _game.Time.TimeScale = _lastScale;
            }
            return;
        }
        if (_game.Time.TimeScale == _lastScale) return;
        _lastScale = _game.Time.TimeScale;
        Delivered(ScalePrefix + Scale(_lastScale));
    }

    private static string Scale(float scale) => scale.ToString("R", CultureInfo.InvariantCulture);

    private void Delivered(string what)
    {
        if (_recording is { } rec) { rec.Events.Add(new Replay.Event(_frame, what)); return; }
        if (_playing is not { } play || !_started) return;
        var expected = _event < play.Events.Count ? play.Events[_event] : (Replay.Event?)null;
        if (expected is { } e && e.Frame == _frame && e.What == what) { _event++; return; }
        AdsParted ??= $"frame {_frame}: \"{what}\" where the recording had {(expected is { } x ? $"\"{x.What}\" at frame {x.Frame}" : "no more")}";
    }

    private void Part(string what, Replay.Event recorded) =>
        AdsParted ??= $"frame {_frame}: {what} where the recording had \"{recorded.What}\" at frame {recorded.Frame}";

    // ---- the recorded ad answers, for the queue and the networks --------------------------------

    bool IAdScript.Delivers => _started;

    string? IAdScript.Next()
    {
        if (_playing is not { } play) return null;
        if (_event >= play.Events.Count) return null;
        var e = play.Events[_event];
        return e.Frame != _frame || e.What.StartsWith(ScalePrefix, StringComparison.Ordinal) ? null : e.What;
    }

    bool IAdScript.Supply(string what)
    {
        // The ad on screen ends, or goes, when the recording's did.
        if (_game.Services.Get<AdScreen>()?.Force(what) == true) return true;
        // The window's focus is not the playback's: the recorded comings and goings are made here.
        if (!what.StartsWith(AppStatePrefix, StringComparison.Ordinal) || !Enum.TryParse<AppState>(what.AsSpan(AppStatePrefix.Length), out var state)) return false;
        if (_game.Services.Get<AdNetwork>() is not { } network || network.AppState.Current == state) return false;
        network.ReportAppState(state);
        return true;
    }

    void IAdScript.Missing(string what)
    {
        if (_playing is { } play && _event < play.Events.Count) Part($"nothing waiting for \"{what}\"", play.Events[_event]);
        _event++;
    }

    void IAdScript.Unrecorded(string what) => AdsParted ??= $"frame {_frame}: \"{what}\" came due and the recording delivered nothing of it";

    bool? IAdScript.Filled(string load)
    {
        if (_playing is not { } play) return null;
        // Catching up: a load of the start-up goes as that kind's last load before the recorded run went.
        if (_settling) return play.Answered.FirstOrDefault(a => AdEventQueue.KindOf(a) == load) is { } last ? FillOf(last.AsSpan(load.Length)) : null;
        if (!_started)
        {
            // Asked for as the scene is built: one of those the recording still had waiting at its start.
            for (var i = 0; i < play.Pending.Count; i++)
            {
                if (_pendingClaimed[i] || AdEventQueue.KindOf(play.Pending[i]) != load) continue;
                _pendingClaimed[i] = true;
                return FillOf(play.Pending[i].AsSpan(load.Length));
            }
            return null;
        }
        for (var i = _event; i < play.Events.Count; i++)
        {
            var what = play.Events[i].What;
            if (_claimed[i] || !what.StartsWith(load, StringComparison.Ordinal)) continue;
            var rest = what.AsSpan(load.Length);
            if (rest.Length != 0 && !rest.StartsWith(" failed (")) continue;
            _claimed[i] = true;
            return FillOf(rest);
        }
        return null;
    }

    /// <summary>What follows a load's name in its answer: nothing when it filled, the reason when it failed.</summary>
    private static bool? FillOf(ReadOnlySpan<char> rest) => rest.Length == 0 ? true : rest.SequenceEqual(" failed (NoFill)") ? false : null;

    /// <summary>A load still under way at the start was decided before it: its recorded answer is not another's.</summary>
    private void Claim(string what)
    {
        if (_playing is not { } play) return;
        for (var i = 0; i < play.Events.Count; i++)
            if (!_claimed[i] && play.Events[i].What == what) { _claimed[i] = true; return; }
    }

    private void Reseed(int seed)
    {
        _game.Random.Reseed(seed);
        _game.Services.Get<AdNetwork>()?.Reseed(seed);
        _game.Services.Get<PartnerAdNetwork>()?.Reseed(seed);
    }

    private static void WriteAdBehaviour(Replay replay, AdBehaviour b)
    {
        var c = CultureInfo.InvariantCulture;
        replay.Header["ads"] = string.Join(' ', b.LoadDelaySeconds.ToString("R", c), b.FillRate.ToString("R", c), b.FailLoads ? 1 : 0, b.FailShows ? 1 : 0,
            b.FullScreenSeconds.ToString("R", c), b.InterstitialSeconds is { } i ? i.ToString("R", c) : "-", b.AutoClose ? 1 : 0);
    }

    /// <summary>The networks behave in playback as they did in the recording (a windowed recording played headless still waits for its ads to be closed).</summary>
    private void ApplyAdBehaviour(Replay replay)
    {
        if (AdBehaviourOf(replay) is not { } recorded) return;
        foreach (var b in new[] { _game.Services.Get<AdNetwork>()?.Behaviour, _game.Services.Get<PartnerAdNetwork>()?.Behaviour })
        {
            if (b is null) continue;
            b.LoadDelaySeconds = recorded.LoadDelaySeconds;
            b.FillRate = recorded.FillRate;
            b.FailLoads = recorded.FailLoads;
            b.FailShows = recorded.FailShows;
            b.FullScreenSeconds = recorded.FullScreenSeconds;
            b.InterstitialSeconds = recorded.InterstitialSeconds;
            b.AutoClose = recorded.AutoClose;
        }
    }

    /// <summary>How the recording's ad networks behaved (null when it does not say); throws <see cref="ReplayException"/> when it says something that is none.</summary>
    public static AdBehaviour? AdBehaviourOf(Replay replay)
    {
        if (replay["ads"] is not { } text) return null;
        var c = CultureInfo.InvariantCulture;
        if (text.Split(' ') is [var delay, var fill, var failLoads, var failShows, var full, var inter, var auto]
            && double.TryParse(delay, c, out var d) && double.TryParse(fill, c, out var f) && double.TryParse(full, c, out var l)
            && (inter == "-" || double.TryParse(inter, c, out _)) && failLoads is "0" or "1" && failShows is "0" or "1" && auto is "0" or "1")
        {
            return new AdBehaviour
            {
                LoadDelaySeconds = d, FillRate = f, FailLoads = failLoads == "1", FailShows = failShows == "1", FullScreenSeconds = l,
                InterstitialSeconds = inter == "-" ? null : double.Parse(inter, c), AutoClose = auto == "1",
            };
        }
        throw new ReplayException($"its ad networks' behaviour \"{text}\" is not one");
    }
}
