/*
 * Checks how a message's type is read and how much a socket will receive. The first test compares
 * the string and UTF-8 byte overloads of GraphQLWs.TypeOf. The second talks to a local
 * HostileBattleServer and must connect, initialise, await the acknowledgement and start a
 * subscription, in that order, before anything is pushed.
 */
using System.Net.WebSockets;
using System.Text;
using Game.Contracts;
using Xunit;

namespace Game.Tests.Online;

public sealed class GraphQLWsSocketTests
{
    /// <summary>
    /// A type counts when it is a string at the top level of an object: "data" wins over the nested
    /// "inner", while a number, an array or cut-off JSON gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"ka"}""", "ka")]
    [InlineData("""{"id":"b1","payload":{"type":"inner"},"type":"data"}""", "data")]
    [InlineData("""{"type":7}""", null)]
    [InlineData("""{"id":"b1"}""", null)]
    [InlineData("""["type"]""", null)]
    [InlineData("""{"type":"da""", null)]
    [InlineData("not json", null)]
    public void The_type_read_from_bytes_is_the_type_read_from_text(string message, string? type)
    {
        Assert.Equal(type, GraphQLWs.TypeOf(message));
        Assert.Equal(type, GraphQLWs.TypeOf(Encoding.UTF8.GetBytes(message)));
    }

    [Fact]
    public async Task A_message_grows_the_buffer_up_to_its_bound_and_a_longer_one_ends_the_read()
    {
        using var server = new HostileBattleServer();
        using var socket = new GraphQLWsSocket(firstBufferBytes: 64, maxMessageBytes: 1024);
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/graphql"), patience.Token);
        await socket.InitAsync("token", patience.Token);
        await socket.AwaitAcknowledgementAsync(patience.Token);
        await socket.SendAsync(GraphQLWs.StartMessage("b1", "subscription { x }", "{\"id\":1}", null), patience.Token);
        while (!server.Started) await Task.Delay(10, patience.Token);

        // These 511 characters outgrow the first buffer of 64 bytes but stay under the bound of
        // 1024.
        server.Push($$"""{"name":"{{new string('a', 500)}}"}""");
        var fitting = await socket.ReceiveAsync(patience.Token);
        Assert.Equal(GraphQLWs.Data, GraphQLWs.TypeOf(fitting!.Value.Span));

        // 2011 characters pass the bound, so the read throws instead of growing the buffer
        // further.
        server.Push($$"""{"name":"{{new string('a', 2000)}}"}""");
        await Assert.ThrowsAsync<WebSocketException>(async () => await socket.ReceiveAsync(patience.Token));
    }
}
