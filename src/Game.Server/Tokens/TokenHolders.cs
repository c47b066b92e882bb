using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Claims;
using Game.Server.Storage;

namespace Game.Server.Tokens;

/// <summary>
/// Whether the player a valid token names still exists under the name and token generation it was issued for,
/// in the database it was issued for: a token outlives a removed or banned player, and a database set up anew
/// under the same signing key. A confirmed player is remembered for a short while, so the check costs a read now
/// and then, not one per request; a revocation forgets it at once.
/// </summary>
internal sealed class TokenHolders(IGameStore store, StoreIdentity identity)
{
    public const string StoreClaim = "db";
    public const string GenerationClaim = "gen";

    private const long RememberMs = 30_000;
    private readonly ConcurrentDictionary<int, (string Name, int Generation, long Until)> confirmed = new();

    public async Task<bool> StillExistsAsync(ClaimsPrincipal principal, CancellationToken cancellation)
    {
        if (!int.TryParse(principal.FindFirst("sub")?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return false;
        if (principal.FindFirst(StoreClaim)?.Value != identity.Id) return false;
        if (!int.TryParse(principal.FindFirst(GenerationClaim)?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var generation)) return false;
        var name = principal.FindFirst("name")?.Value;
        var now = Environment.TickCount64;
        if (confirmed.TryGetValue(id, out var known) && known.Until > now && known.Generation == generation && (name is null || known.Name == name)) return true;
        var user = await store.FindUserAsync(id, cancellation);
        if (user is null || user.TokenGeneration != generation || (name is not null && !string.Equals(user.Username, name, StringComparison.Ordinal)))
        {
            confirmed.TryRemove(id, out _);
            return false;
        }
        confirmed[id] = (user.Username, user.TokenGeneration, now + RememberMs);
        return true;
    }

    public void Forget(int userId) => confirmed.TryRemove(userId, out _);
}
