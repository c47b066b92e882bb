using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Claims;
using Game.Server.Storage;

namespace Game.Server.Tokens;

/// <summary>
/// Whether the player a valid token names still exists under the name it was issued for: a token outlives a
/// removed player, or a database set up anew under the same signing key. A confirmed player is remembered
/// for a short while, so the check costs a read now and then, not one per request.
/// </summary>
internal sealed class TokenHolders(IGameStore store)
{
    private const long RememberMs = 30_000;
    private readonly ConcurrentDictionary<int, (string Name, long Until)> confirmed = new();

    public async Task<bool> StillExistsAsync(ClaimsPrincipal principal, CancellationToken cancellation)
    {
        if (!int.TryParse(principal.FindFirst("sub")?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return false;
        var name = principal.FindFirst("name")?.Value;
        var now = Environment.TickCount64;
        if (confirmed.TryGetValue(id, out var known) && known.Until > now && (name is null || known.Name == name)) return true;
        var user = await store.FindUserAsync(id, cancellation);
        if (user is null || (name is not null && !string.Equals(user.Username, name, StringComparison.Ordinal)))
        {
            confirmed.TryRemove(id, out _);
            return false;
        }
        confirmed[id] = (user.Username, now + RememberMs);
        return true;
    }
}
