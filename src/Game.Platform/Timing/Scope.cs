namespace Game.Platform.Timing;

/// <summary>
/// A lifetime that waiting work belongs to: a scene (ended when it unloads), the game session, or a
/// shorter span opened inside one of them. A flow started on a scope runs under the scope's own
/// synchronization context, so every await inside it resumes through the scope: once the scope has
/// ended, no continuation of it runs again, its delays are dropped, its timers stop and whatever it
/// owns (subscriptions, sockets) is released. Late answers are thereby dropped by the scope that
/// asked for them, not by a check at each call site.
/// </summary>
public sealed class Scope
{
    private readonly Scheduler scheduler;
    private readonly MainThreadContext mainThread;
    private readonly DiagnosticLog log;
    private readonly ScopeContext context;
    private readonly CancellationTokenSource ending = new();
    private List<Action>? releases = new();
    // Children are kept apart from the releases so that a short-lived child that ends leaves nothing behind.
    private readonly HashSet<Scope> children = new();
    private Scope? parent;

    internal Scope(string name, Scheduler scheduler, MainThreadContext mainThread, DiagnosticLog log)
    {
        Name = name;
        this.scheduler = scheduler;
        this.mainThread = mainThread;
        this.log = log;
        context = new ScopeContext(this);
    }

    public string Name { get; }

    public bool IsEnded { get; private set; }

    /// <summary>Cancelled when the scope ends, for work that takes a cancellation token.</summary>
    public CancellationToken Ending => ending.Token;

    /// <summary>Game time; never completes when the scope ends first.</summary>
    public Task Delay(float seconds) => scheduler.Delay(seconds, this);

    /// <summary>Real time; never completes when the scope ends first.</summary>
    public Task DelayRealtime(float seconds) => scheduler.DelayRealtime(seconds, this);

    public Task NextFrame() => scheduler.NextFrame(this);

    /// <summary>A repeating timer that stops when the scope ends.</summary>
    public RepeatingTimer Repeat(float firstDelay, float interval, Action action, bool realtime = false)
    {
        var timer = scheduler.Repeat(firstDelay, interval, action, realtime);
        OnEnd(timer.Cancel);
        return timer;
    }

    /// <summary>
    /// Runs <paramref name="flow"/> on this scope and gives its task, for a caller that awaits it.
    /// On an ended scope nothing runs and the task never completes.
    /// </summary>
    public Task Run(Func<Task> flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        if (IsEnded) return Never;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            return flow();
        }
        catch (Exception error)
        {
            return Task.FromException(error);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <inheritdoc cref="Run(Func{Task})"/>
    public Task<T> Run<T>(Func<Task<T>> flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        if (IsEnded) return new TaskCompletionSource<T>().Task;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            return flow();
        }
        catch (Exception error)
        {
            return Task.FromException<T>(error);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Starts <paramref name="flow"/> on this scope without waiting for it; a failure is logged under <paramref name="what"/>.</summary>
    public void Start(Func<Task> flow, string what)
    {
        var task = Run(flow);
        if (task.IsCompletedSuccessfully) return;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            Observe(task, what);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Calls <paramref name="release"/> when the scope ends; at once when it has ended already.</summary>
    public void OnEnd(Action release)
    {
        ArgumentNullException.ThrowIfNull(release);
        if (releases is null)
        {
            Release(release);
            return;
        }
        releases.Add(release);
    }

    /// <summary>A scope that ends with this one, or earlier by its own <see cref="End"/>.</summary>
    public Scope CreateChild(string name)
    {
        var child = new Scope(Name + "/" + name, scheduler, mainThread, log);
        if (IsEnded) child.End();
        else
        {
            child.parent = this;
            children.Add(child);
        }
        return child;
    }

    /// <summary>Ends the scope: its waits are dropped, its flows never resume, what it owns is released (last taken first).</summary>
    public void End()
    {
        if (IsEnded) return;
        IsEnded = true;
        var owned = releases!;
        releases = null;
        parent?.children.Remove(this);
        parent = null;
        foreach (var child in children.ToArray()) child.End();
        children.Clear();
        try
        {
            ending.Cancel();
        }
        catch (AggregateException error)
        {
            log.Write($"Ending scope '{Name}': {error.GetBaseException().Message}");
        }
        for (var i = owned.Count - 1; i >= 0; i--) Release(owned[i]);
    }

    public override string ToString() => $"scope '{Name}'{(IsEnded ? " (ended)" : "")}";

    private static readonly Task Never = new TaskCompletionSource().Task;

    private void Release(Action release)
    {
        try
        {
            release();
        }
        catch (Exception error)
        {
            log.Write($"Ending scope '{Name}' failed to release something: {error.GetType().Name}: {error.Message}");
        }
    }

    private async void Observe(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (Exception failure)
        {
            log.Error($"{what} failed: {failure.GetType().Name}: {failure.Message}");
        }
    }

    /// <summary>
    /// Posts continuations to the main thread and runs them there under this context again, but only
    /// while the scope lives: the continuation of an ended scope is dropped.
    /// </summary>
    private sealed class ScopeContext(Scope scope) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state)
        {
            if (scope.IsEnded) return;
            scope.mainThread.Post(_ => RunInScope(d, state), null);
        }

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (!ReferenceEquals(Current, this) && !ReferenceEquals(Current, scope.mainThread))
                throw new NotSupportedException("Synchronous calls into the main thread are not supported; post instead.");
            RunInScope(d, state);
        }

        public override SynchronizationContext CreateCopy() => this;

        private void RunInScope(SendOrPostCallback d, object? state)
        {
            if (scope.IsEnded) return;
            var previous = Current;
            SetSynchronizationContext(this);
            try
            {
                d(state);
            }
            finally
            {
                SetSynchronizationContext(previous);
            }
        }
    }
}
