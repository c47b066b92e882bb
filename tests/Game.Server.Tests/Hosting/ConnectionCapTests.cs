/*
 * Tests the limits on connections, each on its own server with a setting small enough to reach:
 * connections per address, time to send request headers, and open WebSockets. Raw TcpClients are
 * used where the connection itself is the subject, and ClosedByServerAsync tells whether the
 * server ended one without sending anything. Retry bridges the moment between closing connections
 * and the server noticing it.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Hosting;

/// <summary>The connection caps, each with a tiny setting: one client cannot hold the server's connections.</summary>
public sealed class ConnectionCapTests
{
    [Fact]
    public async Task Connections_past_an_addresss_cap_are_closed_at_once_and_the_server_keeps_answering()
    {
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Limits:MaxConnectionsPerAddress"] = "5" });
        var port = new Uri(server.Running.BaseUrl).Port;
        var held = new List<TcpClient>();
        try
        {
            // With a cap of 5, one of the 6 connections must fail, either as a reset during
            // ConnectAsync, counted here, or as a close afterwards, seen by the watches.
            var resetWhileConnecting = 0;
            for (var i = 0; i < 6; i++)
            {
                var client = new TcpClient();
                try
                {
                    await client.ConnectAsync(IPAddress.Loopback, port);
                    held.Add(client);
                }
                catch (SocketException reset) when (reset.SocketErrorCode == SocketError.ConnectionReset)
                {
                    // The server reset it before the handshake was through on this side.
                    client.Dispose();
                    resetWhileConnecting++;
                }
            }
            // The server takes them up in its own order: whichever came sixth to it is the one reset.
            var watches = held.Select(ClosedByServerAsync).ToList();
            // WhenAny yields the first watch to finish, and the second await takes its result. If
            // the reset was already seen while connecting, no further close is due and this wait
            // would only time out.
            if (resetWhileConnecting == 0) Assert.True(await await Task.WhenAny(watches).WaitAsync(TimeSpan.FromSeconds(5)), "closed by the server without a word");
            // Leaves time for a second connection to be closed wrongly, which the count below
            // would then show.
            await Task.Delay(300);

            var closed = resetWhileConnecting + watches.Count(w => w.IsCompleted);
            Assert.True(closed == 1, $"{closed} of 6 connections were closed");
            var refusals = server.Logs.Entries.Count(e => e.Text.Contains("Refusing connections from", StringComparison.Ordinal));
            Assert.True(refusals == 1, $"{refusals} log lines of refusals: {string.Join(" | ", server.Logs.Entries.Select(e => e.Text))}");

            // Frees the address's places; the list is emptied so that the finally block has
            // nothing left to dispose.
            foreach (var client in held) client.Dispose();
            held.Clear();
            // Once they are closed the address may connect again.
            var answer = await Retry(() => new GameApi(server.Running).GuestTokenAsync());
            Assert.NotEmpty(answer);
        }
        finally
        {
            foreach (var client in held) client.Dispose();
        }
    }

    [Fact]
    public async Task A_connection_that_brings_no_request_is_closed_after_the_request_headers_timeout()
    {
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Limits:RequestHeadersTimeoutSeconds"] = "1" });
        using var idle = new TcpClient();
        await idle.ConnectAsync(IPAddress.Loopback, new Uri(server.Running.BaseUrl).Port);
        var waited = System.Diagnostics.Stopwatch.StartNew();

        var closed = await ClosedByServerAsync(idle).WaitAsync(TimeSpan.FromSeconds(8));

        Assert.True(closed);
        // The setting is 1 second. The lower bound shows that the connection was not dropped at
        // once, and the upper one leaves room for a slow machine.
        Assert.InRange(waited.Elapsed.TotalSeconds, 0.5, 8);
    }

    [Fact]
    public async Task A_websocket_past_the_cap_is_refused_with_503_while_the_open_ones_keep_working()
    {
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Limits:MaxWebSockets"] = "2" });
        var api = new GameApi(server.Running);
        var guest = await api.GuestTokenAsync();
        await using var first = await GraphQLWsClient.ConnectAsync(server.Running.WebSocketUrl, guest);
        await using var second = await GraphQLWsClient.ConnectAsync(server.Running.WebSocketUrl, guest);

        // Both earlier sockets are still open here and fill the cap of 2, so the third is refused
        // during its HTTP handshake.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => GraphQLWsClient.ConnectAsync(server.Running.WebSocketUrl, guest));

        Assert.Contains("503", refused.Message);
        await first.StartAsync("user", OperationSets.Game("OnlineUsers"));
        await first.NextDataAsync("online_users");
    }

    /// <summary>True once the server has closed (or reset) the connection without sending anything.</summary>
    private static async Task<bool> ClosedByServerAsync(TcpClient client)
    {
        try
        {
            // Reading 0 bytes means an orderly close; any received byte gives false. A reset
            // surfaces as an IOException and counts as closed too.
            return await client.GetStream().ReadAsync(new byte[16]) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>
    /// Only HttpRequestException is retried. With i from 0 to 19 there are 20 pauses of 100 ms,
    /// about 2 seconds in all, and the 21st failure reaches the caller.
    /// </summary>
    private static async Task<T> Retry<T>(Func<Task<T>> attempt)
    {
        for (var i = 0; ; i++)
        {
            try
            {
                return await attempt();
            }
            catch (HttpRequestException) when (i < 20)
            {
                await Task.Delay(100);
            }
        }
    }
}
