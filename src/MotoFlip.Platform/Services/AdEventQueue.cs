using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Services;

/// <summary>
/// Where the simulated networks' answers wait until the game's main thread takes them. A call into
/// a network never answers inside the call: its events are queued with a due time on the real
/// (unscaled) clock and delivered at the end of the frame hooks (<see cref="Game.FrameEnding"/>),
/// oldest first. Events that come due while the queue is being drained (a close that asks for the
/// next load, a zero-length ad that ends at once) are delivered in the same drain, so an instant
/// network finishes its work within the frame that started it. A handler that throws is logged and
/// the drain goes on (tests that run strict see the exception).
///
/// While a recorded run plays back, the recording decides instead (<see cref="Script"/>): each
/// drain delivers what the recording's drain delivered in that frame, in its order, each by the
/// request of that name that is waiting, whatever its own due time; an answer the recording did
/// not deliver stays queued. The networks still take every call and keep their state, so the
/// game's handlers run as they ran; where the recording holds an answer, no clock or draw of the
/// networks decides what the game meets.
/// </summary>
public sealed class AdEventQueue
{
    /// <summary>A drain that keeps finding work past this many events is looping; the rest waits a frame.</summary>
    public const int MaxEventsPerDrain = 10_000;

    private readonly Game _game;
    private readonly List<Entry> _entries = [];
    private readonly List<Action<double>> _tickers = [];
    private readonly Dictionary<string, string> _lastAnswers = new(StringComparer.Ordinal);
    private long _sequence;

    private readonly record struct Entry(double Due, long Sequence, string What, Action Handler);

    public AdEventQueue(Game game)
    {
        _game = game;
        game.FrameEnding += _ => Drain();
    }

    /// <summary>The real clock the networks time their work by.</summary>
    public double Now => _game.Time.UnscaledTimeD;

    public int Pending => _entries.Count;

    /// <summary>Each event as it is delivered (a recorded run keeps what the networks did).</summary>
    public event Action<string>? Delivered;

    /// <summary>Set while a recorded run plays back: the recording says what is delivered, and when.</summary>
    internal IAdScript? Script { get; set; }

    /// <summary>The last answer of each kind delivered so far ("rewarded ad load" and its failures are one kind), in no order.</summary>
    public IEnumerable<string> LastAnswers => _lastAnswers.Values;

    /// <summary>A failed answer is of the same kind as the one that went: "X failed (why)" is of kind "X".</summary>
    public static string KindOf(string what) => what.IndexOf(" failed (", StringComparison.Ordinal) is var cut and >= 0 ? what[..cut] : what;

    /// <summary>What is waiting, oldest first (a recorded run notes it at its start).</summary>
    public List<string> PendingNames() => [.. Ordered().Select(e => e.What)];

    private IEnumerable<Entry> Ordered() => _entries.OrderBy(e => e.Due).ThenBy(e => e.Sequence);

    /// <summary>Queues <paramref name="handler"/> to run on the main thread <paramref name="delaySeconds"/> from now.</summary>
    public void Post(string what, Action handler, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var due = Now + (double.IsFinite(delaySeconds) ? Math.Max(0, delaySeconds) : 0);
        _entries.Add(new Entry(due, _sequence++, what, handler));
    }

    /// <summary>Called during each drain with the clock, so timed things (an ad's countdown) can post their events.</summary>
    public void AddTicker(Action<double> tick) => _tickers.Add(tick);

    /// <summary>Forgets everything queued (the network is going away).</summary>
    public void Clear() => _entries.Clear();

    /// <summary>Delivers every event that is due. Called by the frame; tests may call it directly.</summary>
    public void Drain()
    {
        if (Script is { Delivers: true } script)
        {
            DrainAsRecorded(script);
            return;
        }
        var delivered = 0;
        while (true)
        {
            var now = Now + 1e-9;
            for (var i = 0; i < _tickers.Count; i++) Tick(_tickers[i], now);
            var next = -1;
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Due > now) continue;
                if (next < 0 || e.Due < _entries[next].Due || (e.Due == _entries[next].Due && e.Sequence < _entries[next].Sequence))
                    next = i;
            }
            if (next < 0) return;
            if (delivered++ >= MaxEventsPerDrain)
            {
                _game.Log.Warn($"Ad events keep coming ({MaxEventsPerDrain} in one frame); the rest wait for the next frame.");
                return;
            }
            var entry = _entries[next];
            _entries.RemoveAt(next);
            Deliver(entry);
        }
    }

    private void Deliver(Entry entry)
    {
        _lastAnswers[KindOf(entry.What)] = entry.What;
        Delivered?.Invoke(entry.What);
        Run(entry.What, entry.Handler);
    }

    /// <summary>
    /// Playback: the frame's recorded answers, each by the waiting request of its name (one the game
    /// no longer asks for is made by the script if it can: the app going to the background). The
    /// screen's timers still tick, so an ad's countdown posts its end as it did.
    /// </summary>
    private void DrainAsRecorded(IAdScript script)
    {
        var now = Now + 1e-9;
        for (var delivered = 0; delivered <= MaxEventsPerDrain; delivered++)
        {
            for (var i = 0; i < _tickers.Count; i++) Tick(_tickers[i], now);
            if (script.Next() is not { } what) break;
            var at = Oldest(what);
            if (at < 0 && script.Supply(what)) at = Oldest(what);
            if (at < 0)
            {
                script.Missing(what);
                continue;
            }
            var entry = _entries[at];
            _entries.RemoveAt(at);
            Deliver(entry);
        }
        // Due by its own clock, yet the recording's drain did not deliver it: it waits.
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Due > now) continue;
            script.Unrecorded(_entries[i].What);
            break;
        }
    }

    /// <summary>
    /// Playback, as the recorded run begins: delivers at once everything waiting except what the
    /// recording still had waiting (by name, oldest first), and what those deliveries ask for in
    /// turn. A service made afresh for playback so catches up with the one the recording met,
    /// which had answered its start-up long before the run. Returns the names kept waiting.
    /// </summary>
    internal List<string> Settle(IReadOnlyList<string> stillWaiting)
    {
        var left = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var w in stillWaiting) left[w] = left.GetValueOrDefault(w) + 1;
        var kept = new HashSet<long>();
        var keptNames = new List<string>();
        for (var delivered = 0; delivered <= MaxEventsPerDrain; delivered++)
        {
            var next = Ordered().FirstOrDefault(e => !kept.Contains(e.Sequence), new Entry(0, -1, "", () => { }));
            if (next.Sequence < 0) break;
            if (left.GetValueOrDefault(next.What) > 0)
            {
                left[next.What]--;
                kept.Add(next.Sequence);
                keptNames.Add(next.What);
                continue;
            }
            _entries.Remove(next);
            _lastAnswers[KindOf(next.What)] = next.What;
            Run(next.What, next.Handler);
        }
        return keptNames;
    }

    private int Oldest(string what)
    {
        var best = -1;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.What != what) continue;
            if (best < 0 || e.Due < _entries[best].Due || (e.Due == _entries[best].Due && e.Sequence < _entries[best].Sequence)) best = i;
        }
        return best;
    }

    private void Tick(Action<double> ticker, double now)
    {
        try
        {
            ticker(now);
        }
        catch (Exception ex) when (!_game.Strict)
        {
            _game.Log.Error($"{ex.GetType().Name} in an ad timer: {ex.Message}");
        }
    }

    private void Run(string what, Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex) when (!_game.Strict)
        {
            _game.Log.Error($"{ex.GetType().Name} in an ad event handler ({what}): {ex.Message}");
        }
    }
}

/// <summary>What a recorded run's playback tells the ad queue and the networks (the replay deck plays it).</summary>
internal interface IAdScript
{
    /// <summary>The recorded run has begun: from now on the recording says what is delivered (before, the queue delivers as ever).</summary>
    bool Delivers { get; }

    /// <summary>The next answer the recording delivered in this frame, or null when there are no more.</summary>
    string? Next();

    /// <summary>An answer no request is waiting for; the script makes it if it can (true), e.g. the app going to the background.</summary>
    bool Supply(string what);

    /// <summary>The recording delivered this, and nothing of the kind is waiting: the game did not ask for it.</summary>
    void Missing(string what);

    /// <summary>This is due by its own clock, and the recording's drain did not deliver it.</summary>
    void Unrecorded(string what);

    /// <summary>Whether the recording's next load of this name filled (true), found no fill (false), or failed otherwise or is not recorded (null: as the network decides).</summary>
    bool? Filled(string load);
}
