using System.Collections.Concurrent;

namespace Game.Platform.Timing;

/// <summary>
/// The main thread's synchronization context: work posted from any thread (await continuations,
/// network events) waits in a queue that the frame loop pumps once per frame, so game code always
/// resumes on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    // A continuation that posts another continuation in the same pump runs in that pump too; the
    // cap only stops a runaway chain from freezing the frame.
    private const int MaxItemsPerPump = 100_000;

    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> queue = new();
    private readonly DiagnosticLog log;

    public MainThreadContext(DiagnosticLog log) => this.log = log;

    public int PendingCount => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (ReferenceEquals(Current, this)) d(state);
        else throw new NotSupportedException("Synchronous calls into the main thread are not supported; post instead.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs everything queued so far, and what that queues in turn.</summary>
    public int Pump()
    {
        var ran = 0;
        while (ran < MaxItemsPerPump && queue.TryDequeue(out var item))
        {
            ran++;
            try
            {
                item.callback(item.state);
            }
            catch (Exception error)
            {
                log.Write($"Unhandled error on the main thread: {error.GetType().Name}: {error.Message}");
            }
        }
        return ran;
    }
}
