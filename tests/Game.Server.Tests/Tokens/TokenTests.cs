/*
 * Checks both ends of a token's life: the token service hands one out only for a right access key
 * and right credentials, and the game endpoint answers 401 to tokens it should not take. Tests get
 * players and requests through the fixture's GameApi, and build tokens by hand with Sign, using
 * the key file and store id of the running server. The sealed subclasses at the end repeat the
 * tests on SQLite and PostgreSQL.
 */
using System.IdentityModel.Tokens.Jwt;
using System.Security.Claims;
using Game.Server.Tests.Support;
using Game.Server.Tokens;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.Tokens;

namespace Game.Server.Tests.Tokens;

/// <summary>The token service: who gets a token, and which tokens the game-data endpoint takes.</summary>
public abstract class TokenTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    [SkippableFact]
    public async Task The_default_identity_and_a_registered_player_get_tokens_for_themselves()
    {
        // Api reads the fixture's Server, which skips the test when its database is unavailable;
        // this is why the tests are marked skippable.
        var api = fixture.Api;
        var guest = new JwtSecurityTokenHandler().ReadJwtToken(await api.GuestTokenAsync());
        var player = await api.RegisterAsync();
        var own = new JwtSecurityTokenHandler().ReadJwtToken(player.Token);

        Assert.Equal("1", guest.Subject);
        Assert.Equal(player.Id.ToString(), own.Subject);
        Assert.Equal("HS256", own.Header.Alg);
        // The lifetime is one day, with six minutes of tolerance either way.
        Assert.InRange(own.ValidTo - own.IssuedAt, TimeSpan.FromHours(23.9), TimeSpan.FromHours(24.1));
    }

    [SkippableTheory]
    [InlineData("wrong key")]
    [InlineData("no key")]
    [InlineData("wrong password")]
    [InlineData("unknown id")]
    public async Task A_token_request_with_a_wrong_key_or_credentials_gets_no_token(string fault)
    {
        var api = fixture.Api;
        var player = await api.RegisterAsync();
        // Starting from valid values, each case below spoils just one, so a refusal can be traced
        // to that one.
        var (id, name, password, key) = (player.Id, player.Username, player.Password, GameApi.AccessKey);
        switch (fault)
        {
            case "wrong key": key = "td-access-guess"; break;
            case "no key": key = null; break;
            case "wrong password": password += "x"; break;
            case "unknown id": id = 987_654; break;
        }

        // The case without a key posts the GetJwt document directly, so the result does not depend
        // on how TokenAsync treats a null key.
        var answer = fault == "no key"
            ? await api.PostAsync(api.Server.TokenUrl, null, OperationSets.JwtApi["GetJwt"].Document, new { id, username = name, password })
            : await api.TokenAsync(id, name, password, key);

        Assert.True(answer.HasErrors, $"{fault}: refused");
        // A missing data, a null data and a null jwt all pass; only a jwt string fails. The kind
        // of data is checked first because TryGetProperty throws on anything but an object.
        Assert.False(answer.Body.TryGetProperty("data", out var data) && data.ValueKind == System.Text.Json.JsonValueKind.Object
            && data.TryGetProperty("jwt", out var jwt) && jwt.ValueKind == System.Text.Json.JsonValueKind.String, "no token is handed out");
    }

    [SkippableTheory]
    [InlineData("forged")]
    [InlineData("expired")]
    [InlineData("garbage")]
    [InlineData("access key")]
    public async Task The_game_endpoint_refuses_tokens_it_did_not_issue_or_that_expired(string kind)
    {
        var api = fixture.Api;
        var player = await api.RegisterAsync();
        var token = kind switch
        {
            "forged" => Sign(player.Id, new byte[64], DateTime.UtcNow.AddHours(1)),
            "expired" => Sign(player.Id, ServerKey(), DateTime.UtcNow.AddMinutes(-5)),
            "garbage" => "not.a.token",
            _ => GameApi.AccessKey,
        };

        var answer = await api.RunAsync(token, "GetOnlineBattles");

        Assert.Equal(401, answer.Status);
        Assert.True(answer.HasErrors, "the refusal is a GraphQL error");
        // This counter-check shows that the issuer, audience and claims written by Sign are
        // acceptable, with generation 0 fitting a newly registered player.
        Assert.False((await api.RunAsync(Sign(player.Id, ServerKey(), DateTime.UtcNow.AddHours(1), StoreId()), "GetOnlineBattles")).HasErrors,
            "the same token signed with the server's key and still valid is taken");
    }

    [SkippableFact]
    public async Task A_request_without_token_is_refused()
    {
        var answer = await fixture.Api.RunAsync(null, "GetUsernames");

        Assert.Equal(401, answer.Status);
        Assert.True(answer.HasErrors);
    }

    /// <summary>
    /// The key is stored as Base64 text in the server's data folder, so the server must have
    /// started before this is called.
    /// </summary>
    private byte[] ServerKey() =>
        Convert.FromBase64String(File.ReadAllText(Path.Combine(fixture.DataFolder, SigningKey.FileName)));

    private string StoreId() => fixture.Server.Services.GetRequiredService<StoreIdentity>().Id;

    /// <summary>A token of this shape; with the database's name it is one the server would have issued.</summary>
    internal static string Sign(int userId, byte[] key, DateTime expires, string? storeId = null)
    {
        // Passed as the start of validity, two hours before expiry: a token expiring in one hour
        // has been valid for one hour, and one that expired five minutes ago still has its start
        // before its end.
        var issued = expires.AddHours(-2);
        // Without a store id the token names only the user, leaving out both the store and
        // generation claims.
        Claim[] claims = storeId is null
            ? [new Claim("sub", userId.ToString())]
            : [new Claim("sub", userId.ToString()), new Claim(TokenHolders.StoreClaim, storeId), new Claim(TokenHolders.GenerationClaim, "0")];
        var token = new JwtSecurityToken(TokenIssuer.Issuer, TokenIssuer.Audience,
            claims, issued, expires,
            new SigningCredentials(new SymmetricSecurityKey(key), SecurityAlgorithms.HmacSha256));
        return new JwtSecurityTokenHandler().WriteToken(token);
    }
}

[Collection(SqliteServerCollection.Name)]
public sealed class SqliteTokenTests(SqliteServerFixture fixture) : TokenTests<SqliteServerFixture>(fixture);

/// <summary>
/// Without a configured PostgreSQL these tests are skipped, except on CI, where the fixture throws
/// instead.
/// </summary>
[Collection(PostgresServerCollection.Name)]
public sealed class PostgresTokenTests(PostgresServerFixture fixture) : TokenTests<PostgresServerFixture>(fixture);
