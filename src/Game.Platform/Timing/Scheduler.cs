namespace Game.Platform.Timing;

/// <summary>
/// Awaitable delays of game time and of real time, the next frame, and repeating timers. Everything
/// due in a frame fires in the order of its due time (earlier first, then in the order asked).
/// </summary>
public sealed class Scheduler
{
    // Frame steps are summed in floating point; a wait of exactly n steps must not miss its frame.
    private const double DueTolerance = 1e-6;

    private readonly GameTime time;
    private readonly DiagnosticLog log;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    private long sequence;

    internal Scheduler(GameTime time, DiagnosticLog log)
    {
        this.time = time;
        this.log = log;
    }

    public int PendingCount => entries.Count;

    /// <summary>Completes once <paramref name="seconds"/> of game time have passed, in a later frame.</summary>
    public Task Delay(float seconds) => Add(seconds, realtime: false, owner: null);

    /// <summary>Completes once <paramref name="seconds"/> of real time have passed, in a later frame.</summary>
    public Task DelayRealtime(float seconds) => Add(seconds, realtime: true, owner: null);

    /// <summary>Completes in the next frame.</summary>
    public Task NextFrame() => NextFrame(null);

    // A wait of a scope is dropped once its scope has ended: its task then never completes.
    internal Task Delay(float seconds, Scope owner) => Add(seconds, realtime: false, owner);

    internal Task DelayRealtime(float seconds, Scope owner) => Add(seconds, realtime: true, owner);

    internal Task NextFrame(Scope? owner)
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        entries.Add(new Entry { Completion = completion, Owner = owner, DueFrame = time.frameCount + 1, Sequence = sequence++ });
        return completion.Task;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/> seconds and then every <paramref name="interval"/> seconds until cancelled.</summary>
    public RepeatingTimer Repeat(float firstDelay, float interval, Action action, bool realtime = false)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), interval, "A repeating timer needs a positive interval.");
        var timer = new RepeatingTimer(action, interval, realtime);
        entries.Add(new Entry { Timer = timer, Realtime = realtime, DueAt = Now(realtime) + Math.Max(0f, firstDelay), Sequence = sequence++ });
        return timer;
    }

    internal void RunDue()
    {
        if (entries.Count == 0) return;
        due.Clear();
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (entry.Timer is { IsCancelled: true } || entry.Owner is { IsEnded: true }) { entries.RemoveAt(i); continue; }
            if (!IsDue(entry)) continue;
            due.Add(entry);
            entries.RemoveAt(i);
        }
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Sequence.CompareTo(b.Sequence));
        foreach (var entry in due) Fire(entry);
        due.Clear();
    }

    private Task Add(float seconds, bool realtime, Scope? owner)
    {
        var completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var wait = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        entries.Add(new Entry
        {
            Completion = completion,
            Owner = owner,
            Realtime = realtime,
            DueAt = Now(realtime) + wait,
            DueFrame = time.frameCount + 1,
            Sequence = sequence++,
        });
        return completion.Task;
    }

    private bool IsDue(Entry entry)
    {
        if (time.frameCount < entry.DueFrame) return false;
        return Now(entry.Realtime) + DueTolerance >= entry.DueAt;
    }

    private double Now(bool realtime) => realtime ? time.realtimeSinceStartup : time.time;

    private void Fire(Entry entry)
    {
        if (entry.Completion is not null)
        {
            if (entry.Owner is { IsEnded: true }) return;
            entry.Completion.TrySetResult();
            return;
        }
        var timer = entry.Timer!;
        if (timer.IsCancelled) return;
        try
        {
            timer.Invoke();
        }
        catch (Exception error)
        {
            log.Write($"Repeating timer failed: {error.GetType().Name}: {error.Message}");
        }
        if (timer.IsCancelled) return;
        entry.DueAt += timer.Interval;
        if (entry.DueAt + DueTolerance < Now(entry.Realtime)) entry.DueAt = Now(entry.Realtime) + timer.Interval;
        entry.DueFrame = time.frameCount + 1;
        entries.Add(entry);
    }

    private sealed class Entry
    {
        public TaskCompletionSource? Completion;
        public RepeatingTimer? Timer;
        public Scope? Owner;
        public bool Realtime;
        public double DueAt;
        public long DueFrame;
        public long Sequence;
    }
}

/// <summary>A timer started by <see cref="Scheduler.Repeat"/>; <see cref="Cancel"/> stops it for good.</summary>
public sealed class RepeatingTimer
{
    private readonly Action action;

    internal RepeatingTimer(Action action, float interval, bool realtime)
    {
        this.action = action;
        Interval = interval;
        Realtime = realtime;
    }

    public float Interval { get; }
    public bool Realtime { get; }
    public bool IsCancelled { get; private set; }

    public void Cancel() => IsCancelled = true;

    internal void Invoke() => action();
}
