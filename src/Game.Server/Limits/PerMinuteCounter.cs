using System.Collections.Concurrent;
using Game.Server.Settings;

namespace Game.Server.Limits;

/// <summary>
/// Counts events per key (an address, a player) over a sliding minute of the server's clock. A limit of 0
/// counts nothing and never refuses. Keys whose events have aged out are forgotten, so a flood of keys
/// cannot make it grow without bound.
/// </summary>
internal sealed class PerMinuteCounter<TKey>(int limit, GameClock clock) where TKey : notnull
{
    private const long WindowMs = 60_000;
    private const int SweepAbove = 10_000;
    private readonly ConcurrentDictionary<TKey, Queue<long>> events = new();

    public bool IsOff => limit <= 0;

    /// <summary>True when the key has used up the minute's allowance.</summary>
    public bool IsFull(TKey key)
    {
        if (IsOff || !events.TryGetValue(key, out var times)) return false;
        lock (times)
        {
            Forget(times);
            return times.Count >= limit;
        }
    }

    public void Record(TKey key)
    {
        if (IsOff) return;
        var times = events.GetOrAdd(key, _ => new Queue<long>());
        lock (times)
        {
            Forget(times);
            times.Enqueue(clock.NowMs());
        }
        if (events.Count > SweepAbove) Sweep();
    }

    /// <summary>Counts one event unless the allowance is used up; false when it is.</summary>
    public bool TryTake(TKey key)
    {
        if (IsOff) return true;
        var times = events.GetOrAdd(key, _ => new Queue<long>());
        lock (times)
        {
            Forget(times);
            if (times.Count >= limit) return false;
            times.Enqueue(clock.NowMs());
        }
        if (events.Count > SweepAbove) Sweep();
        return true;
    }

    private void Forget(Queue<long> times)
    {
        var cutoff = clock.NowMs() - WindowMs;
        while (times.Count > 0 && times.Peek() <= cutoff) times.Dequeue();
    }

    private void Sweep()
    {
        foreach (var (key, times) in events)
        {
            bool empty;
            lock (times)
            {
                Forget(times);
                empty = times.Count == 0;
            }
            if (empty) events.TryRemove(key, out _);
        }
    }
}
