using System.Diagnostics;
using Game.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Game.Server.Live;

/// <summary>
/// One followed value (a battle record, the online users) and its subscribers. A change marks it dirty; one
/// pump at a time re-reads it and pushes the fresh value, so every subscriber sees the versions in commit order
/// and a burst of changes costs one read per round, not one per subscriber. A change that comes with its committed
/// value (<see cref="Offer"/>) costs no read at all. A new subscriber gets the current
/// value through the same pump, never an older one after a newer.
/// </summary>
internal sealed class LiveChannel<T>(
    Func<CancellationToken, Task<T>> read,
    Func<T, T, bool> worthPushing,
    Func<T, bool> isFinal,
    ILogger log,
    GameMetrics? metrics = null)
{
    private readonly object gate = new();
    private readonly List<IObserver<T>> observers = [];
    private readonly List<IObserver<T>> newcomers = [];
    private bool changed;
    private bool offered;
    private T offer = default!;
    private long changedAt;
    private bool pumping;
    private bool hasLast;
    private T last = default!;

    public int Count
    {
        get
        {
            lock (gate) return observers.Count;
        }
    }

    public void Add(IObserver<T> observer)
    {
        lock (gate)
        {
            observers.Add(observer);
            newcomers.Add(observer);
            Kick();
        }
    }

    /// <summary>Removes a subscriber; true when none is left.</summary>
    public bool Remove(IObserver<T> observer)
    {
        lock (gate)
        {
            observers.Remove(observer);
            newcomers.Remove(observer);
            if (observers.Count > 0) return false;
            hasLast = false;
            return true;
        }
    }

    /// <summary>The value changed: the pump reads it again.</summary>
    public void MarkChanged() => Changed(false, default!);

    /// <summary>
    /// The value changed to <paramref name="value"/>, as committed: the pump pushes it without reading it again.
    /// Offers and changes must arrive in commit order.
    /// </summary>
    public void Offer(T value) => Changed(true, value);

    private void Changed(bool known, T value)
    {
        lock (gate)
        {
            if (!changed) changedAt = Stopwatch.GetTimestamp();
            changed = true;
            offered = known;
            offer = value;
            Kick();
        }
    }

    private void Kick()
    {
        if (pumping) return;
        pumping = true;
        _ = Task.Run(PumpAsync);
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            bool all;
            bool known;
            T value;
            long noticedAt;
            IObserver<T>[] fresh;
            lock (gate)
            {
                if (!changed && newcomers.Count == 0)
                {
                    pumping = false;
                    return;
                }
                all = changed;
                known = all && offered;
                value = offer;
                noticedAt = changedAt;
                fresh = newcomers.ToArray();
                changed = false;
                offered = false;
                offer = default!;
                newcomers.Clear();
            }

            try
            {
                if (!known) value = await read(CancellationToken.None);
            }
            catch (Exception error)
            {
                // The database hiccupped: keep the subscribers and try again shortly.
                log.LogWarning("Reading a followed value failed, retrying: {Reason}", error.Message);
                lock (gate)
                {
                    changed |= all;
                    newcomers.AddRange(fresh);
                }
                await Task.Delay(TimeSpan.FromSeconds(1));
                continue;
            }

            IObserver<T>[] targets;
            bool push;
            lock (gate)
            {
                push = all && (!hasLast || worthPushing(last, value));
                targets = push ? observers.ToArray() : fresh.Where(observers.Contains).ToArray();
                // The next comparison is made against what every subscriber has, not against a newcomer's read.
                if (push || targets.Length == observers.Count)
                {
                    last = value;
                    hasLast = true;
                }
            }
            foreach (var observer in targets)
            {
                Deliver(observer, value);
                if (push) metrics?.Pushed(noticedAt);
            }
        }
    }

    private void Deliver(IObserver<T> observer, T value)
    {
        try
        {
            observer.OnNext(value);
            if (isFinal(value)) observer.OnCompleted();
        }
        catch (Exception error)
        {
            log.LogWarning("A subscriber refused a push: {Reason}", error.Message);
        }
    }
}
