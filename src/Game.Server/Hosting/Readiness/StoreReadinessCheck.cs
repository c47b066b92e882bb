using Game.Server.Storage;

namespace Game.Server.Hosting.Readiness;

/// <summary>
/// The database answers a read and takes a write (one that changes no row, so it costs next to nothing). While a
/// look waits for the database, later looks share it instead of queueing writes of their own behind it.
/// </summary>
internal sealed class StoreReadinessCheck(IGameStore store) : IReadinessCheck
{
    private readonly Lock gate = new();
    private Task<string?>? running;

    public Task<string?> ProblemAsync(CancellationToken cancellation)
    {
        lock (gate)
        {
            if (running is null || running.IsCompleted) running = LookAsync();
            return running;
        }
    }

    private async Task<string?> LookAsync()
    {
        try
        {
            await store.FindUserAsync(Caller.GuestId, CancellationToken.None);
        }
        catch (Exception error)
        {
            return "the database cannot be reached: " + error.Message;
        }
        try
        {
            await store.WriteAsync(async writer =>
            {
                await writer.ProbeWriteAsync();
                return true;
            }, CancellationToken.None);
            return null;
        }
        catch (Exception error)
        {
            return "the database cannot be written: " + error.Message;
        }
    }
}
