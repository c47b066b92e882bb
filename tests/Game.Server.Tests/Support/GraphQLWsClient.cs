using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Game.Contracts;
using Game.Platform.GraphQL;

namespace Game.Server.Tests.Support;

/// <summary>
/// A raw graphql-ws (legacy subscriptions) client for probing the server: connection_init, start,
/// stop, any text, and the messages received. The socket and the protocol's messages are the game client's own
/// (<see cref="GraphQLWsSocket"/>); a probe may receive longer messages than the game accepts.
/// </summary>
public sealed class GraphQLWsClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private const int LongestMessageBytes = 16 << 20;

    private readonly GraphQLWsSocket socket;
    private readonly Channel<JsonElement> received = Channel.CreateUnbounded<JsonElement>();
    private readonly CancellationTokenSource stop = new();
    private readonly Task receiving;

    private GraphQLWsClient(GraphQLWsSocket socket)
    {
        this.socket = socket;
        receiving = Task.Run(ReceiveLoopAsync);
    }

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    /// <summary>Completes when the socket has stopped receiving: closed by the server, dropped, or disposed.</summary>
    public Task Closed => receiving;

    /// <summary>Opens the socket; sends connection_init with the token in its payload when one is given.</summary>
    public static async Task<GraphQLWsClient> ConnectAsync(string url, string? initToken, string? upgradeToken = null, bool init = true)
    {
        var socket = new GraphQLWsSocket(firstBufferBytes: 64 * 1024, maxMessageBytes: LongestMessageBytes);
        if (upgradeToken is not null) socket.Options.SetRequestHeader("Authorization", "Bearer " + upgradeToken);
        try
        {
            await socket.ConnectAsync(new Uri(url), CancellationToken.None);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var client = new GraphQLWsClient(socket);
        if (init) await socket.InitAsync(initToken, CancellationToken.None);
        return client;
    }

    public Task SendAsync(object message) => SendTextAsync(JsonSerializer.Serialize(message));

    public Task SendTextAsync(string text) => socket.SendAsync(text, CancellationToken.None);

    /// <summary>Sends one text message made of <paramref name="head"/> and then <paramref name="filler"/> many times over, in pieces.</summary>
    public async Task SendInPiecesAsync(string head, byte[] filler, int times)
    {
        await socket.SendAsync(Encoding.UTF8.GetBytes(head), false, CancellationToken.None);
        for (var i = 0; i < times; i++) await socket.SendAsync(filler, i == times - 1, CancellationToken.None);
    }

    public Task StartAsync(string id, string query, object? variables = null) =>
        SendTextAsync(GraphQLWs.StartMessage(id, query, variables is null ? null : Operation.Variables(variables)));

    public Task StartAsync(string id, GameOperation operation, object? variables = null) => StartAsync(id, operation.Document, variables);

    public Task StopAsync(string id) => SendTextAsync(GraphQLWs.StopMessage(id));

    public Task TerminateAsync() => SendTextAsync(GraphQLWs.ConnectionTerminateMessage());

    /// <summary>The next message of any type; fails when none arrives in time.</summary>
    public async Task<JsonElement> NextAsync(TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? Patience);
        try
        {
            return await received.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no message arrived within {(within ?? Patience).TotalSeconds} s");
        }
        catch (ChannelClosedException)
        {
            throw new InvalidOperationException($"the server closed the socket ({socket.CloseStatus} {socket.CloseStatusDescription})");
        }
    }

    /// <summary>
    /// The next message other than a keep-alive or the connection's acknowledgement, within one deadline:
    /// keep-alives arriving meanwhile do not extend it.
    /// </summary>
    public async Task<JsonElement> NextMessageAsync(TimeSpan? within = null)
    {
        var patience = within ?? Patience;
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            JsonElement message;
            try
            {
                if (left <= TimeSpan.Zero) throw new TimeoutException();
                message = await NextAsync(left);
            }
            catch (TimeoutException)
            {
                throw new TimeoutException($"no message but keep-alives arrived within {patience.TotalSeconds} s");
            }
            if (message.GetProperty("type").GetString() is not (GraphQLWs.KeepAlive or GraphQLWs.ConnectionAck)) return message;
        }
    }

    /// <summary>The next message, which must be of type <paramref name="type"/>; keep-alives and acknowledgements are skipped.</summary>
    public async Task<JsonElement> NextOfTypeAsync(string type, TimeSpan? within = null)
    {
        var message = await NextMessageAsync(within);
        return message.GetProperty("type").GetString() == type
            ? message
            : throw new InvalidOperationException($"expected a \"{type}\" message but got {message}");
    }

    /// <summary>The value under payload.data.rootField of the next data message.</summary>
    public async Task<JsonElement> NextDataAsync(string rootField, TimeSpan? within = null)
    {
        var message = await NextOfTypeAsync("data", within);
        return message.GetProperty("payload").GetProperty("data").GetProperty(rootField);
    }

    /// <summary>The next message other than keep-alives within <paramref name="quiet"/>, or null when none came.</summary>
    public async Task<JsonElement?> MessageWithinAsync(TimeSpan quiet)
    {
        try
        {
            return await NextMessageAsync(quiet);
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                if (await socket.ReceiveAsync(stop.Token) is not { } message)
                {
                    // Answer the server's close frame, as a well-behaved client does.
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    break;
                }
                using var document = JsonDocument.Parse(message);
                await received.Writer.WriteAsync(document.RootElement.Clone());
            }
        }
        catch (Exception) when (stop.IsCancellationRequested || socket.State != WebSocketState.Open)
        {
        }
        finally
        {
            received.Writer.TryComplete();
        }
    }

    /// <summary>Drops the connection without the close handshake, as a client that lost its network does.</summary>
    public void Abort() => socket.Abort();

    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
            catch (Exception)
            {
            }
        }
        stop.Cancel();
        await receiving;
        socket.Dispose();
        stop.Dispose();
    }
}
