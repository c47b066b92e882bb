/*
 * Here the command line is given an address where no server answers, to show what a ban does
 * without the admin endpoint. On SQLite it is refused until `--server` names the running server;
 * on PostgreSQL it is made in the database and the running server acts on it. The player's token
 * and open socket show whether the ban arrived.
 */
using System.Net.WebSockets;
using Game.Server.Api.Sockets;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Admin;

/// <summary>How a command reaches the running servers: their endpoint, or on PostgreSQL the database's announcements.</summary>
public sealed class CommandReachTests
{
    /// <summary>
    /// Passed as `urls`, it replaces the running server's address that the bench would otherwise
    /// hand to the command.
    /// </summary>
    private const string Nowhere = "http://127.0.0.1:1";

    [Fact]
    public async Task On_sqlite_a_command_that_finds_no_endpoint_beside_a_running_server_is_refused_and_server_names_it()
    {
        await using var bench = await AdminBench.StartAsync(postgres: false);
        var player = await bench.Api.RegisterAsync();

        var lost = await bench.AdminAsync(["players", "ban", player.Id.ToString()], urls: Nowhere);
        Assert.Equal((1, "", $"A server runs on the data folder {bench.Folder} but no admin endpoint answered at {Nowhere}: give its address with --server URL."), lost);
        Assert.False((await bench.Api.RunAsync(player.Token, "GetOnlineBattles")).HasErrors, "nothing changed");

        // `--urls` still points nowhere, so success here shows that `--server` takes precedence.
        var named = await bench.AdminAsync(["players", "ban", player.Id.ToString(), "--server", bench.Server!.BaseUrl], urls: Nowhere);
        Assert.Equal(0, named.Code);
        Assert.Equal(401, (await bench.Api.RunAsync(player.Token, "GetOnlineBattles")).Status);
    }

    [SkippableFact]
    public async Task On_postgres_a_ban_made_on_the_database_alone_reaches_a_running_instance_through_its_announcements()
    {
        await using var bench = await AdminBench.StartAsync(postgres: true);
        var player = await bench.Api.RegisterAsync();
        await using var socket = await GraphQLWsClient.ConnectAsync(bench.Server!.WebSocketUrl, player.Token);
        Assert.Equal("connection_ack", (await socket.NextAsync()).GetProperty("type").GetString());
        // The token is used once before the ban, so the 401 below also shows that an earlier
        // acceptance does not outlive it.
        Assert.False((await bench.Api.RunAsync(player.Token, "GetOnlineBattles")).HasErrors, "the token is taken, and remembered");

        var banned = await bench.AdminAsync(["players", "ban", player.Id.ToString()], urls: Nowhere);

        Assert.True(banned.Code == 0, banned.Errors);
        // The command can return before the announcement has reached the server, so the close is
        // waited for.
        await socket.Closed.WaitAsync(GraphQLWsClient.Patience);
        Assert.Equal((WebSocketCloseStatus)OpenSockets.ForbiddenCloseCode, socket.CloseStatus);
        Assert.Equal(401, (await bench.Api.RunAsync(player.Token, "GetOnlineBattles")).Status);
        // The output is trimmed, so its last line is the newest entry and not an empty string. An
        // entry without the endpoint's mark shows that the command did its work on the database.
        var ban = (await bench.AdminAsync("audit")).Output.Split('\n')[^1];
        Assert.Contains($"players ban {player.Id}", ban);
        Assert.DoesNotContain("via /v1/admin", ban);
    }
}
