/*
 * Checks that ValidatedTokens, when asked about the same token repeatedly, still honours expiry
 * and the signing key. One test creates a two-minute token and validates it twice, then under
 * another key, then after its expiry. The validator and the lifetime check share one manual clock,
 * so advancing it ages both together.
 */
using System.Security.Claims;
using Game.Server.Tests.Support;
using Game.Server.Tokens;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Game.Server.Tests.Tokens;

/// <summary>The remembered answers of token checks never outlive the token nor cross to other check settings.</summary>
public sealed class ValidatedTokensTests
{
    /// <summary>
    /// Bytes 1 to 32 here and 2 to 33 below: two different keys of 256 bits, the size HMAC-SHA256
    /// signing needs.
    /// </summary>
    private static readonly SymmetricSecurityKey Key = new(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
    private static readonly SymmetricSecurityKey OtherKey = new(Enumerable.Range(2, 32).Select(i => (byte)i).ToArray());

    [Fact]
    public async Task A_token_checked_once_is_refused_after_it_expires_and_under_another_key()
    {
        var clock = new ManualClock();
        var tokens = new ValidatedTokens(clock) { MapInboundClaims = false };
        var parameters = Parameters(Key, clock);
        var now = clock.GetUtcNow().UtcDateTime;
        var token = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "i",
            Audience = "a",
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddMinutes(2),
            Subject = new ClaimsIdentity([new Claim("sub", "7"), new Claim("name", "Ann"), new Claim("role", "player")]),
            SigningCredentials = new SigningCredentials(Key, SecurityAlgorithms.HmacSha256),
        });

        var first = await tokens.ValidateTokenAsync(token, parameters);
        var again = await tokens.ValidateTokenAsync(token, parameters);
        Assert.True(first.IsValid && again.IsValid);
        // Compares the exact list, so the order counts and claims such as iss or exp must not
        // appear. With inbound mapping off, sub keeps its short name.
        Assert.Equal(["sub", "name", "role"], again.ClaimsIdentity.Claims.Select(c => c.Type));
        Assert.Equal("7", again.ClaimsIdentity.FindFirst("sub")?.Value);
        // Each call must give its own identity, so that a change made to one result cannot show up
        // in another.
        Assert.NotSame(first.ClaimsIdentity, again.ClaimsIdentity);

        Assert.False((await tokens.ValidateTokenAsync(token, Parameters(OtherKey, clock))).IsValid, "another key checks the token anew");

        // Three minutes outlast the two-minute lifetime; the token and parameters are those
        // accepted before, so only time has changed.
        clock.Advance(TimeSpan.FromMinutes(3));
        Assert.False((await tokens.ValidateTokenAsync(token, parameters)).IsValid, "an expired token is never answered from memory");
    }

    /// <summary>
    /// The custom LifetimeValidator replaces the library's own check, so there is no clock-skew
    /// allowance, the start time is ignored, and a token without an expiry is refused.
    /// </summary>
    private static TokenValidationParameters Parameters(SecurityKey key, TimeProvider clock) => new()
    {
        ValidIssuer = "i",
        ValidAudience = "a",
        IssuerSigningKey = key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        // The token's lifetime is judged by the test's clock, like the remembered answers.
        LifetimeValidator = (notBefore, expires, _, _) => expires > clock.GetUtcNow().UtcDateTime,
    };
}
