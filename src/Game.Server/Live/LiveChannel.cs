using System.Diagnostics;
using Game.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Game.Server.Live;

/// <summary>
/// One followed value (a battle record, the online users) and its subscribers. Changes queue up in commit order;
/// one pump at a time takes those that are ready and pushes the newest value, so every subscriber sees the
/// versions in commit order and a burst of changes costs one read per round, not one per subscriber.
/// <list type="bullet">
/// <item>A change that comes with its committed value (<see cref="Offer"/>, or a <see cref="Hold">held place</see>
/// settled with one) costs no read at all.</item>
/// <item>A write that commits alongside others takes its place in the queue before it commits (<see cref="Hold"/>)
/// and settles it afterwards: the changes behind it wait, so its version goes out before any later one.</item>
/// <item>A read shows whatever had committed when it ended, perhaps a change still queued: such a change's own
/// version would be older than what was pushed, so it is read again instead.</item>
/// <item>A new subscriber gets the current value through the same pump, never an older one after a newer.</item>
/// </list>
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
    private readonly Queue<Change> changes = new();
    private long enqueued;
    // Changes numbered up to this one may already show in the last read value.
    private long readCovers;
    private bool readAgain;
    private long readAgainNoticedAt;
    private bool pumping;
    private bool hasLast;
    private T last = default!;

    /// <summary>
    /// What the channel keeps of the last pushed value to compare the next one with. The pushed value itself may
    /// carry what its push made of it (its renderings); a copy of the value alone lets those go with the push
    /// instead of living until the next change.
    /// </summary>
    public Func<T, T> KeptForComparison { get; init; } = value => value;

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
    public void MarkChanged() => Enqueue(settled: true, known: false, default!);

    /// <summary>
    /// The value changed to <paramref name="value"/>, as committed. Only a store that hands its commits over one
    /// after another, in commit order, may offer values; others <see cref="Hold"/> a place first.
    /// </summary>
    public void Offer(T value) => Enqueue(settled: true, known: true, value);

    /// <summary>
    /// Holds the place of a change about to commit. The changes queued behind it wait until it is settled; it must
    /// be settled once, with the committed value or as unknown when the commit failed or the value is not known.
    /// </summary>
    public Place Hold() => new(this, Enqueue(settled: false, known: false, default!));

    private Change Enqueue(bool settled, bool known, T value)
    {
        lock (gate)
        {
            var change = new Change(++enqueued, Stopwatch.GetTimestamp()) { Settled = settled, Known = known, Value = value };
            changes.Enqueue(change);
            if (settled) Kick();
            return change;
        }
    }

    private void Settle(Change change, bool known, T value)
    {
        lock (gate)
        {
            if (change.Settled) return;
            change.Known = known;
            change.Value = value;
            change.Settled = true;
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
                var newest = TakeReady(out noticedAt);
                all = newest is not null || readAgain;
                if (!all && newcomers.Count == 0)
                {
                    pumping = false;
                    return;
                }
                if (readAgain && (newest is null || readAgainNoticedAt < noticedAt)) noticedAt = readAgainNoticedAt;
                known = !readAgain && newest is { Known: true } && newest.Number > readCovers;
                value = known ? newest!.Value : default!;
                readAgain = false;
                fresh = newcomers.ToArray();
                newcomers.Clear();
            }

            try
            {
                if (!known)
                {
                    value = await read(CancellationToken.None);
                    lock (gate) readCovers = enqueued;
                }
            }
            catch (Exception error)
            {
                // The database hiccupped: keep the subscribers and try again shortly.
                log.LogWarning("Reading a followed value failed, retrying: {Reason}", error.Message);
                lock (gate)
                {
                    if (all && !readAgain)
                    {
                        readAgain = true;
                        readAgainNoticedAt = noticedAt;
                    }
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
                    last = KeptForComparison(value);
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

    /// <summary>Takes the settled changes at the head of the queue, up to one still held; the newest of them, or null.</summary>
    private Change? TakeReady(out long firstNoticedAt)
    {
        firstNoticedAt = 0;
        Change? newest = null;
        while (changes.TryPeek(out var head) && head.Settled)
        {
            changes.Dequeue();
            if (newest is null) firstNoticedAt = head.NoticedAt;
            newest = head;
        }
        return newest;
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

    internal sealed class Change(long number, long noticedAt)
    {
        public long Number { get; } = number;

        public long NoticedAt { get; } = noticedAt;

        public bool Settled { get; set; }

        public bool Known { get; set; }

        public T Value { get; set; } = default!;
    }

    /// <summary>A change's place in the queue, held while its write commits.</summary>
    public readonly struct Place
    {
        private readonly LiveChannel<T> channel;
        private readonly Change change;

        internal Place(LiveChannel<T> channel, Change change)
        {
            this.channel = channel;
            this.change = change;
        }

        public void Settle(T committed) => channel.Settle(change, known: true, committed);

        public void SettleUnknown() => channel.Settle(change, known: false, default!);
    }
}
