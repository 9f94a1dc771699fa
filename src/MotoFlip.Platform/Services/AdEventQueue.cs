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
/// </summary>
public sealed class AdEventQueue
{
    /// <summary>A drain that keeps finding work past this many events is looping; the rest waits a frame.</summary>
    public const int MaxEventsPerDrain = 10_000;

    private readonly Game _game;
    private readonly List<Entry> _entries = [];
    private readonly List<Action<double>> _tickers = [];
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
            Delivered?.Invoke(entry.What);
            Run(entry.What, entry.Handler);
        }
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
