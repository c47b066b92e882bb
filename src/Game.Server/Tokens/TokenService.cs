using System.Net;
using System.Security.Cryptography;
using System.Text;
using Game.Server.Accounts;
using Game.Server.Limits;
using Game.Server.Settings;

namespace Game.Server.Tokens;

/// <summary>
/// "GetJwt": hands a signed token to a game that presents the access key and a user's id, name and password.
/// Failures are counted per address and player and, past the limit, turned away before anything is checked;
/// guest tokens are counted per address, and so are all token requests, granted ones included.
/// </summary>
internal sealed class TokenService(AccountService accounts, TokenIssuer issuer, FailedTokenThrottle throttle, AddressLimits limits,
    TokenOptions options)
{
    public const string BannedCode = "PLAYER_BANNED";

    private readonly byte[] accessKeyDigest = SHA256.HashData(Encoding.UTF8.GetBytes(options.AccessKey));

    public async Task<string> IssueAsync(string? authorization, IPAddress address, int id, string username, string password,
        CancellationToken cancellation)
    {
        if (throttle.IsBlocked(address, id))
            throw new GameRuleException(AddressLimits.Code, "Too many failed token requests; try again in a minute.");
        limits.TakeTokenRequest(address);
        if (!HasAccessKey(authorization))
        {
            throttle.RecordFailure(address, id);
            throw new GameRuleException("ACCESS_DENIED", "The token service needs its access key as bearer token.");
        }
        if (id == Caller.GuestId) limits.TakeGuestToken(address);
        var user = await accounts.CheckCredentialsAsync(id, username, password, cancellation);
        if (user is null)
        {
            throttle.RecordFailure(address, id);
            throw new GameRuleException("ACCESS_DENIED", "Unknown user or wrong password.");
        }
        // Only to the player itself, once its password matched: the operator's ban.
        if (user.BannedAt is not null) throw new GameRuleException(BannedCode, "The server's operator has banned this player.");
        return issuer.Issue(user);
    }

    private bool HasAccessKey(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var presented = SHA256.HashData(Encoding.UTF8.GetBytes(authorization[scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(presented, accessKeyDigest);
    }
}
