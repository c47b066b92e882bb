using System.Threading.RateLimiting;
using Game.Server.Settings;
using Microsoft.Extensions.Options;

namespace Game.Server.Limits;

/// <summary>
/// The password hash is slow on purpose; this bounds how many run at once, so a flood of logins or
/// registrations waits its turn (or is refused once the queue is full) while the game's other requests
/// keep their threads.
/// </summary>
internal sealed class PasswordHashing(IOptions<LimitOptions> limits) : IDisposable
{
    private readonly ConcurrencyLimiter limiter = new(new ConcurrencyLimiterOptions
    {
        PermitLimit = Math.Max(1, limits.Value.PasswordHashConcurrency),
        QueueLimit = Math.Max(0, limits.Value.PasswordHashQueue),
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });

    public async Task<T> RunAsync<T>(Func<T> hashing, CancellationToken cancellation)
    {
        using var lease = await limiter.AcquireAsync(1, cancellation);
        if (!lease.IsAcquired)
            throw new GameRuleException(AddressLimits.Code, "The server is busy checking passwords; try again shortly.");
        return await Task.Run(hashing, cancellation);
    }

    public void Dispose() => limiter.Dispose();
}
