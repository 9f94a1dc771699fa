using System.Collections.Concurrent;

namespace MotoFlip.Tests.Levels;

/// <summary>
/// Rides started together on their own threads the first time any is asked for: the rows of a
/// theory run one after another, but each ride is a game of its own (the running game and the
/// level folder are per thread), so sixty rides take the time of a few. Keys are started in the
/// order given (longest first, so the last to finish are short ones).
/// </summary>
internal sealed class ParallelRides<TKey, TResult> where TKey : notnull
{
    private readonly Lazy<ConcurrentDictionary<TKey, Task<TResult>>> _started;

    public ParallelRides(Func<IEnumerable<TKey>> keys, Func<TKey, TResult> ride, Func<TKey, string> name) =>
        _started = new(() => StartAll(keys(), ride, name));

    public Task<TResult> Of(TKey key) => _started.Value[key];

    private static ConcurrentDictionary<TKey, Task<TResult>> StartAll(IEnumerable<TKey> keys, Func<TKey, TResult> ride, Func<TKey, string> name)
    {
        var gate = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount));
        var rides = new ConcurrentDictionary<TKey, Task<TResult>>();
        foreach (var key in keys)
        {
            var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            rides[key] = done.Task;
            new Thread(() =>
            {
                gate.Wait();
                try { done.SetResult(ride(key)); }
                catch (Exception ex) { done.SetException(ex); }
                finally { gate.Release(); }
            }) { IsBackground = true, Name = name(key) }.Start();
        }
        return rides;
    }
}
