using System.Collections.Concurrent;
using System.Net;
using Game.Server.Settings;

namespace Game.Server.Tokens;

/// <summary>
/// Counts failed token requests per address over a sliding minute; an address past the limit is turned away
/// until its oldest failures age out, which makes guessing passwords slow.
/// </summary>
internal sealed class FailedTokenThrottle(TokenOptions options, TimeProvider time)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<IPAddress, Queue<DateTimeOffset>> failures = new();

    public bool IsBlocked(IPAddress address)
    {
        if (!failures.TryGetValue(address, out var times)) return false;
        lock (times)
        {
            Forget(times);
            return times.Count >= options.FailedAttemptsPerMinute;
        }
    }

    public void RecordFailure(IPAddress address)
    {
        var times = failures.GetOrAdd(address, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            Forget(times);
            times.Enqueue(time.GetUtcNow());
        }
        if (failures.Count > 10_000) Sweep();
    }

    private void Forget(Queue<DateTimeOffset> times)
    {
        var cutoff = time.GetUtcNow() - Window;
        while (times.Count > 0 && times.Peek() <= cutoff) times.Dequeue();
    }

    private void Sweep()
    {
        foreach (var (address, times) in failures)
        {
            bool empty;
            lock (times)
            {
                Forget(times);
                empty = times.Count == 0;
            }
            if (empty) failures.TryRemove(address, out _);
        }
    }
}
