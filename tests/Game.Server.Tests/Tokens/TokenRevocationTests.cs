/*
 * Checks that revoking a player cuts off its token on the game endpoint and its open WebSocket,
 * and that one database's tokens are refused by another under the same signing key. The abstract
 * class holds the first test, which its two sealed subclasses run on the SQLite and PostgreSQL
 * fixtures. The second test starts two servers of its own, because it needs two separate
 * databases.
 */
using System.Net.WebSockets;
using Game.Server.Api.Sockets;
using Game.Server.Tests.Support;
using Game.Server.Tokens;
using Microsoft.Extensions.DependencyInjection;

namespace Game.Server.Tests.Tokens;

/// <summary>Revoked tokens end at once, on the endpoint and on open sockets; a reset database refuses old tokens.</summary>
public abstract class TokenRevocationTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    [SkippableFact]
    public async Task A_revoked_player_is_refused_at_once_and_its_socket_closed_while_a_new_token_works()
    {
        var api = fixture.Api;
        var (player, bystander) = await api.PairAsync();
        Assert.False((await api.RunAsync(player.Token, "GetOnlineBattles")).HasErrors, "the token is taken, and remembered");
        await using var socket = await GraphQLWsClient.ConnectAsync(fixture.Server.WebSocketUrl, player.Token);
        await using var other = await GraphQLWsClient.ConnectAsync(fixture.Server.WebSocketUrl, bystander.Token);
        // Waiting for both acknowledgements makes sure the connections are accepted before the
        // revocation. NextAsync does not skip keep-alives, so the acknowledgement must be the
        // first message.
        Assert.Equal("connection_ack", (await socket.NextAsync()).GetProperty("type").GetString());
        Assert.Equal("connection_ack", (await other.NextAsync()).GetProperty("type").GetString());

        await fixture.Server.Services.GetRequiredService<TokenRevocation>().RevokeAsync(player.Id, CancellationToken.None);

        Assert.Equal(401, (await api.RunAsync(player.Token, "GetOnlineBattles")).Status);
        await socket.Closed.WaitAsync(GraphQLWsClient.Patience);
        Assert.Equal((WebSocketCloseStatus)OpenSockets.ForbiddenCloseCode, socket.CloseStatus);
        // Null means no close frame has arrived; checking after the player's socket has closed
        // gives a wrongly broad revocation time to show.
        Assert.Null(other.CloseStatus);
        var fresh = (await api.TokenAsync(player.Id, player.Username, player.Password)).Data("jwt").GetString()!;
        Assert.False((await api.RunAsync(fresh, "GetOnlineBattles")).HasErrors, "a token issued after the revocation is taken");
        Assert.False((await api.RunAsync(bystander.Token, "GetOnlineBattles")).HasErrors, "other players keep theirs");
    }
}

[Collection(SqliteServerCollection.Name)]
public sealed class SqliteTokenRevocationTests(SqliteServerFixture fixture) : TokenRevocationTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresTokenRevocationTests(PostgresServerFixture fixture) : TokenRevocationTests<PostgresServerFixture>(fixture);

public sealed class ResetDatabaseTokenTests
{
    [Fact]
    public async Task A_database_set_up_anew_under_the_same_signing_key_refuses_the_old_tokens()
    {
        // Byte i is i * 7 + 1 modulo 256, so 36 gives 253 and 37 wraps to 4; both servers get this
        // same key.
        var settings = new Dictionary<string, string?> { ["Token:SigningKey"] = Convert.ToBase64String(new byte[48].Select((_, i) => (byte)(i * 7 + 1)).ToArray()) };
        await using var before = await OwnGameServer.StartAsync(settings);
        await using var after = await OwnGameServer.StartAsync(settings);
        var old = await new GameApi(before.Running).RegisterAsync("same-name");
        var anew = await new GameApi(after.Running).RegisterAsync("same-name");
        // Equal ids make the old token's subject a registered player here too, so an unknown
        // player cannot explain the 401 below.
        Assert.Equal(old.Id, anew.Id);

        Assert.Equal(401, (await new GameApi(after.Running).RunAsync(old.Token, "GetOnlineBattles")).Status);
        Assert.False((await new GameApi(after.Running).RunAsync(anew.Token, "GetOnlineBattles")).HasErrors);
    }
}
