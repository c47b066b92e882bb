using System.Collections.Concurrent;

namespace Game.Platform.Tests.GraphQL;

/// <summary>
/// A main-thread context for tests: posted work queues up and runs on the test's own thread while a
/// flow is driven by <see cref="Run{T}"/>, the way the frame loop pumps the game's main-thread queue.
/// </summary>
internal sealed class MainThreadPump : SynchronizationContext
{
    private static readonly TimeSpan defaultLimit = TimeSpan.FromSeconds(20);
    private readonly BlockingCollection<(SendOrPostCallback callback, object? state)> queue = new();

    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>The threads that ran posted work; only <see cref="ThreadId"/> may appear.</summary>
    public ConcurrentBag<int> PumpThreads { get; } = [];

    private readonly SemaphoreSlim posted = new(0);

    public override void Post(SendOrPostCallback d, object? state)
    {
        queue.Add((d, state));
        posted.Release();
    }

    /// <summary>Forgets the posts seen so far, so <see cref="WaitForPost"/> waits for a new one.</summary>
    public void ForgetPosts()
    {
        while (posted.Wait(0))
        {
        }
    }

    /// <summary>Blocks, without running anything, until work is posted; fails the test when none comes in time.</summary>
    public void WaitForPost(TimeSpan? limit = null)
    {
        if (!posted.Wait(limit ?? defaultLimit)) throw new TimeoutException("Nothing was posted to the main thread.");
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The main thread takes posted work only.");

    public override SynchronizationContext CreateCopy() => this;

    public T Run<T>(Func<Task<T>> flow, TimeSpan? limit = null)
    {
        var task = Start(flow);
        PumpUntil(() => task.IsCompleted, limit);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> flow, TimeSpan? limit = null) => Run(async () =>
    {
        await flow();
        return true;
    }, limit);

    /// <summary>Runs posted work until the condition holds; fails the test when it does not in time.</summary>
    public void PumpUntil(Func<bool> condition, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? defaultLimit);
        using var scope = new ContextScope(this);
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline) throw new TimeoutException("The main thread waited in vain for the network.");
            // Short waits: some conditions (a socket closing) change without anything being posted.
            if (!queue.TryTake(out var item, TimeSpan.FromMilliseconds(10))) continue;
            PumpThreads.Add(Environment.CurrentManagedThreadId);
            item.callback(item.state);
        }
    }

    /// <summary>Runs what is queued right now, without waiting for more.</summary>
    public void Drain()
    {
        using var scope = new ContextScope(this);
        while (queue.TryTake(out var item))
        {
            PumpThreads.Add(Environment.CurrentManagedThreadId);
            item.callback(item.state);
        }
    }

    private Task<T> Start<T>(Func<Task<T>> flow)
    {
        using var scope = new ContextScope(this);
        return flow();
    }

    private sealed class ContextScope : IDisposable
    {
        private readonly SynchronizationContext? previous = Current;

        public ContextScope(SynchronizationContext context) => SetSynchronizationContext(context);

        public void Dispose() => SetSynchronizationContext(previous);
    }
}
