/*
 * Proves that one subscriber that stops reading is disconnected without harm to another subscriber
 * of the same battle. Each class starts its own server with limits chosen so that one cause comes
 * first: a full queue in SlowSubscriberTests, a send that takes too long in StalledSendTests. Both
 * open a normal reader and a raw socket that never reads, then update the battle until the
 * captured log reports the drop. After that the reader must still receive the last value written.
 */
using Game.Platform.GraphQL;
using Game.Contracts;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Game.Server.Hosting;
using Game.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Game.Server.Tests.Live;

/// <summary>A subscriber that stops reading is dropped once its queue is full, and the others keep getting every push.</summary>
public sealed class SlowSubscriberTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test runs. xUnit creates an instance per test, so neither
    /// the server nor its log is shared with another test.
    /// </summary>
    private OwnGameServer own = null!;

    private RunningGameServer server => own.Running;

    private CapturedLogs logs => own.Logs;

    /// <summary>
    /// A queue of 4 messages and a 4,096-byte send buffer fill after few pushes. With larger limits
    /// the stalled socket could absorb many more writes before the server had to drop it.
    /// </summary>
    public async Task InitializeAsync() => own = await OwnGameServer.StartAsync(new Dictionary<string, string?>
    {
        ["Limits:MaxQueuedMessages"] = "4",
        ["Limits:SocketSendBufferBytes"] = "4096",
    });

    public async Task DisposeAsync() => await own.DisposeAsync();

    [Fact]
    public async Task A_socket_that_stops_reading_is_dropped_with_a_log_line_while_the_other_player_gets_every_push()
    {
        var api = new GameApi(server);
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await using var reader = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, defender.Token);
        await reader.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id });
        await reader.NextDataAsync("battles_by_pk");
        using var stalled = await StalledSubscriberAsync(new Uri(server.WebSocketUrl), shooter.Token, id);

        // Each write stores a new value, 0.01 then 0.02 and so on, so it is a real change and the
        // reader can tell which push it has. The cap of 3,000 ends the loop if no drop comes.
        var writes = 0;
        while (!Dropped() && writes < 3000)
        {
            writes++;
            Assert.False((await api.UpdateAsync(shooter, id, new { timeTaken = writes * 0.01 })).HasErrors);
        }

        Assert.True(Dropped(), $"the stalled socket was not dropped after {writes} writes");
        var last = writes * 0.01;
        double seen = 0;
        var pushes = 0;
        try
        {
            // Reads through the backlog until the value of the last write arrives. The tolerance
            // of 1e-9 is far below the step of 0.01, so an earlier push cannot be taken for the
            // last one.
            do
            {
                seen = (await reader.NextDataAsync("battles_by_pk")).GetProperty("timeTaken").GetDouble();
                pushes++;
            }
            while (seen < last - 1e-9);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"after {writes} writes the other player got {pushes} pushes, the last at {seen}; log: {string.Join(" | ", logs.Entries.Select(e => e.Text))}");
        }
        Assert.Equal(last, seen, 9);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// The log line is the sign of a drop that the test relies on, so changing its level or wording
    /// on the server breaks this check.
    /// </summary>
    private bool Dropped() => logs.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.Contains("Dropped a subscription socket", StringComparison.Ordinal));

    /// <summary>A raw WebSocket with a tiny receive buffer that subscribes to the battle and then never reads again.</summary>
    internal static async Task<Socket> StalledSubscriberAsync(Uri url, string token, int battleId)
    {
        // The receive buffer is set before connecting, so that the small window applies from the
        // start of the connection. The caller owns the returned socket and must dispose of it.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 2048 };
        await socket.ConnectAsync(url.Host, url.Port);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            $"GET {url.AbsolutePath} HTTP/1.1\r\nHost: {url.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Protocol: graphql-ws\r\n\r\n"));
        var head = new StringBuilder();
        // Reading one byte at a time stops exactly at the blank line that ends the response head.
        // A closed connection also ends the loop, and the check for status 101 then reports what
        // had arrived.
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await socket.ReceiveAsync(one) == 1) head.Append((char)one[0]);
        Assert.StartsWith("HTTP/1.1 101", head.ToString());
        await socket.SendAsync(Frame(GraphQLWs.ConnectionInitMessage(token)));
        await socket.SendAsync(Frame(GraphQLWs.StartMessage("battle", OperationSets.Game("SubscribeToBattle").Document,
            new System.Text.Json.Nodes.JsonObject { ["id"] = battleId })));
        return socket;
    }

    /// <summary>One masked text frame, as a client sends it.</summary>
    private static byte[] Frame(string message)
    {
        // Builds a final text frame with a payload of at most 65,535 bytes. Below 126 bytes the
        // length shares a byte with the mask bit, so 10 bytes give 0x8A. Otherwise 126 announces
        // two length bytes, high byte first: 300 bytes give 0xFE, 0x01, 0x2C.
        var payload = Encoding.UTF8.GetBytes(message);
        var frame = new List<byte> { 0x81 };
        if (payload.Length < 126) frame.Add((byte)(0x80 | payload.Length));
        else frame.AddRange([0x80 | 126, (byte)(payload.Length >> 8), (byte)payload.Length]);
        // WebSocket requires client frames to be masked: four random bytes are sent in the clear,
        // and payload byte i is combined by XOR with mask byte i % 4.
        var mask = RandomNumberGenerator.GetBytes(4);
        frame.AddRange(mask);
        frame.AddRange(payload.Select((b, i) => (byte)(b ^ mask[i % 4])));
        return [.. frame];
    }
}

/// <summary>
/// A subscriber whose queue has room but whose sends stall (it reads nothing while its buffers are full) is dropped
/// once a send has taken longer than the send timeout; the server's one watch over every socket's send finds it.
/// </summary>
public sealed class StalledSendTests : IAsyncLifetime
{
    private OwnGameServer own = null!;

    /// <summary>
    /// The queue is made so large that it does not fill first, which leaves the two-second send
    /// limit as the cause of the drop.
    /// </summary>
    public async Task InitializeAsync() => own = await OwnGameServer.StartAsync(new Dictionary<string, string?>
    {
        ["Limits:MaxQueuedMessages"] = "100000",
        ["Limits:SocketSendBufferBytes"] = "4096",
        ["Limits:SocketSendSeconds"] = "2",
    });

    public async Task DisposeAsync() => await own.DisposeAsync();

    [Fact]
    public async Task A_send_that_stalls_past_the_send_timeout_drops_only_that_socket()
    {
        var api = new GameApi(own.Running);
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await using var reader = await GraphQLWsClient.ConnectAsync(own.Running.WebSocketUrl, defender.Token);
        await reader.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id });
        await reader.NextDataAsync("battles_by_pk");
        using var stalled = await SlowSubscriberTests.StalledSubscriberAsync(new Uri(own.Running.WebSocketUrl), shooter.Token, id);

        // Long pushes fill the stalled socket's buffers; then its send waits, and the watch drops it.
        var writes = 0;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!Dropped() && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            writes++;
            var answer = await api.UpdateAsync(shooter, id, new { timeTaken = writes * 0.01 });
            Assert.False(answer.HasErrors, answer.Body.GetRawText());
            // The pause after every 50th write slows the growth of the queue while the two seconds
            // of the send limit pass.
            if (writes % 50 == 0) await Task.Delay(100);
        }

        Assert.True(Dropped(), $"the stalled socket was not dropped after {writes} writes in {waited.Elapsed.TotalSeconds:0.#} s: "
            + string.Join(" | ", own.Logs.Entries.Select(e => e.Text)));
        // The other player's socket goes on.
        var last = (writes + 1) * 0.01;
        Assert.False((await api.UpdateAsync(shooter, id, new { timeTaken = last })).HasErrors);
        double seen;
        do seen = (await reader.NextDataAsync("battles_by_pk")).GetProperty("timeTaken").GetDouble();
        while (Math.Abs(seen - last) > 1e-9);
    }

    /// <summary>
    /// The extra phrase "to go out" ties the match to a send that took too long; a drop logged
    /// without it does not count.
    /// </summary>
    private bool Dropped() => own.Logs.Entries.Any(e => e.Level == LogLevel.Warning
        && e.Text.Contains("Dropped a subscription socket", StringComparison.Ordinal) && e.Text.Contains("to go out", StringComparison.Ordinal));
}
