using System.Collections.Concurrent;
using System.Net;
using System.Threading.RateLimiting;
using Game.Server.Settings;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;

namespace Game.Server.Limits;

/// <summary>
/// The password hash is slow on purpose; this bounds how many run at once, so a flood of logins or
/// registrations waits its turn (or is refused once the queue is full) while the game's other requests
/// keep their threads. The queue is shared fairly: one client address holds at most
/// <see cref="LimitOptions.PasswordHashesPerAddress"/> places in it, running or waiting, and is refused at
/// once past that, so its own correct logins cannot crowd out everyone else's.
/// </summary>
internal sealed class PasswordHashing(IOptions<LimitOptions> limits, IHttpContextAccessor http) : IDisposable
{
    private readonly ConcurrencyLimiter limiter = new(new ConcurrencyLimiterOptions
    {
        PermitLimit = Math.Max(1, limits.Value.PasswordHashConcurrency),
        QueueLimit = Math.Max(0, limits.Value.PasswordHashQueue),
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });

    private readonly ConcurrentDictionary<IPAddress, int> placesHeld = new();

    public async Task<T> RunAsync<T>(Func<T> hashing, CancellationToken cancellation)
    {
        // Hashes the server makes for itself (the default identity at start) come from no client.
        var address = http.HttpContext?.Connection.RemoteIpAddress;
        if (address is not null && !TryHoldPlace(address))
            throw new GameRuleException(AddressLimits.Code, "This address has too many password checks under way; try again shortly.");
        try
        {
            using var lease = await limiter.AcquireAsync(1, cancellation);
            if (!lease.IsAcquired)
                throw new GameRuleException(AddressLimits.Code, "The server is busy checking passwords; try again shortly.");
            return await Task.Run(hashing, cancellation);
        }
        finally
        {
            if (address is not null) ReleasePlace(address);
        }
    }

    private bool TryHoldPlace(IPAddress address)
    {
        var most = limits.Value.PasswordHashesPerAddress;
        if (most <= 0) return true;
        while (true)
        {
            var held = placesHeld.GetOrAdd(address, 0);
            if (held >= most) return false;
            if (placesHeld.TryUpdate(address, held + 1, held)) return true;
        }
    }

    private void ReleasePlace(IPAddress address)
    {
        if (limits.Value.PasswordHashesPerAddress <= 0) return;
        while (true)
        {
            var held = placesHeld[address];
            if (held == 1 ? placesHeld.TryRemove(KeyValuePair.Create(address, 1)) : placesHeld.TryUpdate(address, held - 1, held)) return;
        }
    }

    public void Dispose() => limiter.Dispose();
}
