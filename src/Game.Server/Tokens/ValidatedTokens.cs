using System.Collections.Concurrent;
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Game.Server.Tokens;

/// <summary>
/// Checks a token's signature and claims once and remembers the answer until the token expires (or for a few
/// minutes at most): a player sends the same token with every write, and checking it anew each time was one of
/// the larger costs of a request. Only tokens found valid are remembered, never longer than they are valid;
/// whether their player still exists is still asked on every request. Each answer gets an identity of its own,
/// holding just the claims the server reads: a socket keeps its identity as long as it stays open, not the
/// parsed token and all its claims.
/// </summary>
internal sealed class ValidatedTokens(TimeProvider time) : JsonWebTokenHandler
{
    private const int MaxRemembered = 50_000;
    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(5);
    private static readonly string[] KeptClaims = ["sub", "name", "role", TokenHolders.StoreClaim, TokenHolders.GenerationClaim];

    private readonly ConcurrentDictionary<string, Remembered> remembered = new(StringComparer.Ordinal);
    private readonly SharedTexts shared = new();
    private int count;

    public override async Task<TokenValidationResult> ValidateTokenAsync(string token, TokenValidationParameters validationParameters)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var checks = Checks.Of(validationParameters);
        if (remembered.TryGetValue(token, out var known) && known.Checks == checks)
        {
            if (now < known.Until) return Answer(known, validationParameters);
            remembered.TryRemove(token, out _);
        }

        var result = await base.ValidateTokenAsync(token, validationParameters);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken parsed) return result;
        var until = parsed.ValidTo > DateTime.MinValue && parsed.ValidTo - now < Longest ? parsed.ValidTo : now + Longest;
        var answer = new Remembered(Slim(result.ClaimsIdentity, validationParameters), new CheckedToken(parsed, shared), checks, until);
        if (remembered.TryAdd(token, answer))
        {
            if (Interlocked.Increment(ref count) > MaxRemembered)
            {
                remembered.Clear();
                Interlocked.Exchange(ref count, 0);
            }
        }
        else
        {
            remembered[token] = answer;
        }
        return Answer(answer, validationParameters);
    }

    // The claim types are the server's own strings, and values most tokens share (the role, the store, the
    // generation) are kept once: thousands of tokens are remembered at a time.
    private ClaimsIdentity Slim(ClaimsIdentity identity, TokenValidationParameters parameters) =>
        new(identity.Claims.Where(c => KeptClaims.Contains(c.Type))
                .Select(c => new Claim(Array.Find(KeptClaims, kept => kept == c.Type)!, c.Type is "sub" or "name" ? c.Value : shared.Of(c.Value))),
            identity.AuthenticationType, parameters.NameClaimType, parameters.RoleClaimType);

    // The bearer handler reads the token's expiry from the answer; the identity is made anew for each request.
    private static TokenValidationResult Answer(Remembered known, TokenValidationParameters parameters) => new()
    {
        IsValid = true,
        SecurityToken = known.Token,
        ClaimsIdentity = new ClaimsIdentity(known.Identity.Claims, known.Identity.AuthenticationType, parameters.NameClaimType, parameters.RoleClaimType),
    };

    private sealed record Remembered(ClaimsIdentity Identity, CheckedToken Token, Checks Checks, DateTime Until);

    /// <summary>What a checked token still tells after the check: its id, issuer and times, not its parsed claims.</summary>
    private sealed class CheckedToken(JsonWebToken parsed, SharedTexts shared) : SecurityToken
    {
        public override string Id { get; } = parsed.Id;

        public override string Issuer { get; } = shared.Of(parsed.Issuer);

        public override SecurityKey? SecurityKey => null;

        public override SecurityKey? SigningKey { get; set; }

        public override DateTime ValidFrom { get; } = parsed.ValidFrom;

        public override DateTime ValidTo { get; } = parsed.ValidTo;

        public override string UnsafeToString() => $"checked token {Id}";
    }

    /// <summary>Texts that many tokens carry alike, each kept once; a bounded few, so odd values cannot fill it.</summary>
    private sealed class SharedTexts
    {
        private const int Most = 256;
        private readonly ConcurrentDictionary<string, string> texts = new(StringComparer.Ordinal);

        public string Of(string text)
        {
            if (texts.TryGetValue(text, out var known)) return known;
            return texts.Count < Most ? texts.GetOrAdd(text, text) : text;
        }
    }

    /// <summary>What a check depends on; the bearer handler hands over a fresh copy of its parameters with each request.</summary>
    private readonly record struct Checks(SecurityKey? Key, string? Issuer, string? Audience, TimeSpan Skew, Delegate? Lifetime)
    {
        public static Checks Of(TokenValidationParameters parameters) => new(
            parameters.IssuerSigningKey, parameters.ValidIssuer, parameters.ValidAudience, parameters.ClockSkew, parameters.LifetimeValidator);
    }
}
