/*
 * Checks how the server treats a subscription socket that sends too much, subscribes too often or
 * sends text it cannot read. Each test runs against its own server: xUnit awaits InitializeAsync,
 * which starts it with small limits, then the test body, then DisposeAsync. The captured logs
 * therefore hold that one test's entries, which is what lets the tests count log lines. Sockets
 * are driven through GraphQLWsClient, while battles are set up and changed through GameApi.
 */
using System.Net.WebSockets;
using System.Text;
using Game.Server.Api.Sockets;
using Game.Server.Hosting;
using Game.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;

namespace Game.Server.Tests.Api;

/// <summary>
/// The memory these tests measure is the whole process's: they run on their own, after the tests that run side by
/// side, so another test's server cannot add to it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAloneCollection
{
    /// <summary>
    /// xUnit pairs the definition with the test class by this string, so both refer to the
    /// constant.
    /// </summary>
    public const string Name = "measured alone";
}

/// <summary>What one subscription socket may send and hold: an over-limit socket is closed, and only that one.</summary>
[Collection(MeasuredAloneCollection.Name)]
public sealed class SocketLimitTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// 16,384 bytes. The same constant configures the server, sizes the pieces sent and is searched
    /// for in the log, so the three stay in step.
    /// </summary>
    private const int MessageLimit = 16 * 1024;
    private const int SubscriptionLimit = 3;
    /// <summary>
    /// Filled by InitializeAsync before a test body runs; server and logs must not be read earlier,
    /// for instance from a constructor.
    /// </summary>
    private OwnGameServer own = null!;

    private RunningGameServer server => own.Running;

    private CapturedLogs logs => own.Logs;

    /// <summary>
    /// Settings are passed as strings, so the numbers are formatted with the invariant culture to
    /// read the same on any machine.
    /// </summary>
    public async Task InitializeAsync() => own = await OwnGameServer.StartAsync(new Dictionary<string, string?>
    {
        ["Limits:MaxSocketMessageBytes"] = MessageLimit.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Limits:MaxSubscriptionsPerSocket"] = SubscriptionLimit.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Limits:SocketCloseSeconds"] = "2",
    });

    public async Task DisposeAsync() => await own.DisposeAsync();

    [Theory]
    [InlineData("before connection_init", 4)]
    [InlineData("after connection_init", 4)]
    [InlineData("after connection_init", 1024)]
    public async Task An_over_large_message_closes_its_socket_only_and_is_logged_in_one_line(string when, int timesTheLimit)
    {
        var api = new GameApi(server);
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await using var bystander = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, defender.Token);
        await bystander.StartAsync("battle", OperationSets.Game("SubscribeToBattle"), new { id });
        // Takes the first push off the socket. That proves the subscription is live, and the next
        // push read below is then the one caused by the update.
        await bystander.NextDataAsync("battles_by_pk");
        // In the "before" row no handshake is sent, so there is no acknowledgement to wait for and
        // the limit has to hold for a client that has not introduced itself.
        await using var sender = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, shooter.Token, init: when == "after connection_init");
        if (when == "after connection_init") Assert.Equal("connection_ack", (await sender.NextAsync()).GetProperty("type").GetString());

        // Built before the first memory reading so that it is not counted. The spaces land inside
        // a JSON string that is never closed, so the message cannot be handled early as a complete
        // one.
        var piece = Encoding.UTF8.GetBytes(new string(' ', MessageLimit));
        // This counter only grows, whatever the garbage collector frees, so the difference is what
        // was allocated in between by client and server together.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        try
        {
            await sender.SendInPiecesAsync("{\"type\":\"start\",\"id\":\"x\",\"payload\":{\"query\":\"", piece, timesTheLimit);
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or IOException)
        {
            // Far over the limit the server stops reading and cuts the connection while the client still sends.
        }
        await sender.Closed.WaitAsync(GraphQLWsClient.Patience);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        var size = (long)MessageLimit * timesTheLimit;
        output.WriteLine($"a {size}-byte message {when}: {allocated / 1024.0:F0} KiB allocated in the process while it was sent and refused");

        // After a hard cut the client may never see a close frame, so the status is checked only
        // for the 64 KiB message and not for the 16 MiB one.
        if (timesTheLimit <= 4) Assert.Equal(WebSocketCloseStatus.MessageTooBig, sender.CloseStatus);
        // At 1024 times the limit the message is 16 MiB; a server that gathered it whole before
        // refusing would break this 4 MiB bound.
        Assert.True(allocated < 4 * 1024 * 1024, $"sending and refusing the message allocated {allocated} bytes");
        // Shows that the other socket survived: a change made now must still reach the bystander.
        await api.UpdateAsync(shooter, id, new { hitTargets = "3 ", timeTaken = 1.5 });
        Assert.Equal(1.5, (await bystander.NextDataAsync("battles_by_pk")).GetProperty("timeTaken").GetDouble());
        // Single fails on none as well as on two, so a warning repeated for each further piece
        // would be caught.
        var lines = logs.Entries.Where(e => e.Text.Contains("more than " + MessageLimit, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task A_socket_holds_a_bounded_number_of_subscriptions_and_takes_another_once_one_stops()
    {
        var api = new GameApi(server);
        await using var socket = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, await api.GuestTokenAsync());
        // Waiting for data after each start makes sure that all three subscriptions are in place
        // before the fourth is tried.
        for (var i = 0; i < SubscriptionLimit; i++)
        {
            await socket.StartAsync($"users-{i}", OperationSets.Game("OnlineUsers"));
            await socket.NextDataAsync("online_users");
        }

        await socket.StartAsync("one-too-many", OperationSets.Game("OnlineUsers"));
        // The refusal concerns one subscription id only; the socket stays open and is used again
        // below.
        var refusal = await socket.NextOfTypeAsync("error");
        Assert.Equal("one-too-many", refusal.GetProperty("id").GetString());
        Assert.Equal(GameSubscriptionServer.TooManyCode,
            refusal.GetProperty("payload").GetProperty("errors")[0].GetProperty("extensions").GetProperty("code").GetString());

        // Going from three to two frees a place. No reply is awaited before the next start, so the
        // place must be free by the time that start is handled.
        await socket.StopAsync("users-0");
        await socket.StartAsync("users-again", OperationSets.Game("OnlineUsers"));
        var data = await socket.NextOfTypeAsync("data");
        Assert.Equal("users-again", data.GetProperty("id").GetString());
    }

    /// <summary>
    /// Three kinds of unreadable text: valid JSON that is not an object, text that is not JSON, and
    /// an object cut off after its key.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 3]")]
    [InlineData("not json at all")]
    [InlineData("{\"type\": ")]
    public async Task A_message_that_is_not_graphql_ws_closes_its_socket_without_an_error_in_the_log(string message)
    {
        var api = new GameApi(server);
        await using var socket = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, await api.GuestTokenAsync());
        // The handshake is finished first, so the close that follows can only be put down to the
        // message.
        Assert.Equal("connection_ack", (await socket.NextAsync()).GetProperty("type").GetString());

        await socket.SendTextAsync(message);
        await socket.Closed.WaitAsync(GraphQLWsClient.Patience);

        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, socket.CloseStatus);
        // The second condition also catches a stack trace logged below Error level.
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Error || e.Text.Contains("   at ", StringComparison.Ordinal));
    }
}
