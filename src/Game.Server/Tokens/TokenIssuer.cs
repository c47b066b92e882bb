/*
 * Turns a user row into a signed token and a token back into a principal, using the same key,
 * issuer and audience both ways. Issue needs StoreIdentity.LoadAsync to have run, because reading
 * the store's Id throws before that. ValidateAsync does not compare the database and generation
 * claims with anything; TokenHolders.StillExistsAsync does.
 */
using System.Security.Claims;
using Game.Server.Settings;
using Game.Server.Storage;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Game.Server.Tokens;

/// <summary>
/// Signs the game's access tokens and checks them again; the user id travels as "sub", the database's name as "db"
/// and the player's token generation as "gen".
/// </summary>
internal sealed class TokenIssuer(SigningKey key, TokenOptions options, TimeProvider time, ValidatedTokens validated, StoreIdentity store)
{
    public const string Issuer = "targetduel";
    public const string Audience = "targetduel-game";

    /// <summary>
    /// Claim names stay as written in the token: TokenHolders looks up "sub" and refuses a
    /// principal without it.
    /// </summary>
    private readonly JsonWebTokenHandler handler = new() { MapInboundClaims = false };

    /// <summary>
    /// Only HS256 is accepted, matching what Issue signs with. The skew widens the lifetime at both
    /// ends: a token expiring at 12:00:00 still passes until about 12:00:30.
    /// </summary>
    public TokenValidationParameters Validation { get; } = new()
    {
        ValidIssuer = Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = key.Key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        ClockSkew = TimeSpan.FromSeconds(30),
        NameClaimType = "name",
        RoleClaimType = "role",
    };

    public string Issue(UserRow user)
    {
        // Read once, so the lifetime is exactly options.Expiry.
        var now = time.GetUtcNow().UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + options.Expiry,
            Subject = new ClaimsIdentity(
            [
                new Claim("sub", user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new Claim("name", user.Username),
                new Claim("role", user.Id == Caller.GuestId ? "guest" : "player"),
                new Claim(TokenHolders.StoreClaim, store.Id),
                new Claim(TokenHolders.GenerationClaim, user.TokenGeneration.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ]),
            SigningCredentials = new SigningCredentials(key.Key, SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>The token's identity, or null when it is forged, expired or malformed.</summary>
    public async Task<ClaimsPrincipal?> ValidateAsync(string token)
    {
        var result = await validated.ValidateTokenAsync(token, Validation);
        return result.IsValid ? new ClaimsPrincipal(result.ClaimsIdentity) : null;
    }
}
