using System.Net;
using System.Security.Cryptography;
using System.Text;
using Game.Server.Accounts;
using Game.Server.Settings;

namespace Game.Server.Tokens;

/// <summary>
/// "GetJwt": hands a signed token to a game that presents the access key and a user's id, name and password.
/// Failures from one address are counted and, past the limit, turned away before anything is checked.
/// </summary>
internal sealed class TokenService(AccountService accounts, TokenIssuer issuer, FailedTokenThrottle throttle, TokenOptions options)
{
    private readonly byte[] accessKeyDigest = SHA256.HashData(Encoding.UTF8.GetBytes(options.AccessKey));

    public async Task<string> IssueAsync(string? authorization, IPAddress address, int id, string username, string password,
        CancellationToken cancellation)
    {
        if (throttle.IsBlocked(address))
            throw new GameRuleException("TOO_MANY_ATTEMPTS", "Too many failed token requests from this address; try again in a minute.");
        if (!HasAccessKey(authorization))
        {
            throttle.RecordFailure(address);
            throw new GameRuleException("ACCESS_DENIED", "The token service needs its access key as bearer token.");
        }
        var user = await accounts.CheckCredentialsAsync(id, username, password, cancellation);
        if (user is null)
        {
            throttle.RecordFailure(address);
            throw new GameRuleException("ACCESS_DENIED", "Unknown user or wrong password.");
        }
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
