using System.Net.WebSockets;
using System.Text;

namespace Game.Contracts;

/// <summary>
/// One graphql-ws socket as every client of the game's server keeps it (the game, the server's tests, the load
/// bench): opened with the graphql-ws subprotocol, greeted with connection_init (the bearer token in its payload),
/// acknowledged, then read one whole message at a time into a buffer of bounded size. Sends are serialised, so
/// a stop and a close from another task never interleave with a start.
/// </summary>
public sealed class GraphQLWsSocket : IDisposable
{
    /// <summary>The largest message a game client accepts; a larger one ends the socket.</summary>
    public const int DefaultMaxMessageBytes = 1 << 20;

    private readonly ClientWebSocket socket = new();
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly int firstBufferBytes;
    private readonly int maxMessageBytes;
    private byte[]? buffer;

    /// <param name="firstBufferBytes">The receive buffer's first size; it doubles for longer messages.</param>
    /// <param name="maxMessageBytes">The bound on one received message.</param>
    public GraphQLWsSocket(int firstBufferBytes = 4096, int maxMessageBytes = DefaultMaxMessageBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(firstBufferBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxMessageBytes, firstBufferBytes);
        this.firstBufferBytes = firstBufferBytes;
        this.maxMessageBytes = maxMessageBytes;
        socket.Options.AddSubProtocol(GraphQLWs.Subprotocol);
    }

    /// <summary>The upgrade's options (headers, keep-alive, response details); set them before connecting.</summary>
    public ClientWebSocketOptions Options => socket.Options;

    public WebSocketState State => socket.State;

    /// <summary>The server's close code once it closed the socket (1001, 1012, 1013, 4403 ...).</summary>
    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public string? CloseStatusDescription => socket.CloseStatusDescription;

    /// <summary>The upgrade answer's headers, when <see cref="ClientWebSocketOptions.CollectHttpResponseDetails"/> was set.</summary>
    public IReadOnlyDictionary<string, IEnumerable<string>>? HttpResponseHeaders
    {
        get => socket.HttpResponseHeaders;
        set => socket.HttpResponseHeaders = value;
    }

    /// <summary>Opens the socket (through <paramref name="invoker"/> when given); fails when the server speaks another subprotocol.</summary>
    public async Task ConnectAsync(Uri address, CancellationToken cancel, HttpMessageInvoker? invoker = null)
    {
        if (invoker is null) await socket.ConnectAsync(address, cancel).ConfigureAwait(false);
        else await socket.ConnectAsync(address, invoker, cancel).ConfigureAwait(false);
        if (socket.SubProtocol != GraphQLWs.Subprotocol)
            throw new WebSocketException($"the server did not accept the {GraphQLWs.Subprotocol} protocol");
    }

    /// <summary>connection_init with the bearer token in its payload when there is one.</summary>
    public Task InitAsync(string? token, CancellationToken cancel) => SendAsync(GraphQLWs.ConnectionInitMessage(token), cancel);

    /// <summary>Reads until connection_ack; keep-alives (and anything unknown) before it are skipped.</summary>
    public async Task AwaitAcknowledgementAsync(CancellationToken cancel)
    {
        while (true)
        {
            var message = await ReceiveAsync(cancel).ConfigureAwait(false)
                ?? throw new WebSocketException("the server closed the connection before acknowledging it");
            var type = GraphQLWs.TypeOf(message.Span);
            if (type == GraphQLWs.ConnectionAck) return;
            if (type == GraphQLWs.ConnectionError) throw new WebSocketException("the server refused the connection");
        }
    }

    /// <summary>
    /// The next whole message, valid until the next receive; null once the server closed the socket.
    /// A message longer than the bound fails with a <see cref="WebSocketException"/>.
    /// </summary>
    public async ValueTask<ReadOnlyMemory<byte>?> ReceiveAsync(CancellationToken cancel)
    {
        buffer ??= new byte[firstBufferBytes];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length == maxMessageBytes) throw new WebSocketException($"a message longer than {maxMessageBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxMessageBytes));
            }
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            length += result.Count;
            if (result.EndOfMessage) return buffer.AsMemory(0, length);
        }
    }

    /// <summary>The next whole message as text; null once the server closed the socket.</summary>
    public async Task<string?> ReceiveTextAsync(CancellationToken cancel) =>
        await ReceiveAsync(cancel).ConfigureAwait(false) is { } message ? Encoding.UTF8.GetString(message.Span) : null;

    public Task SendAsync(string message, CancellationToken cancel) => SendAsync(Encoding.UTF8.GetBytes(message), true, cancel);

    /// <summary>Sends bytes of a text message; <paramref name="endOfMessage"/> false leaves the message open for more.</summary>
    public async Task SendAsync(ReadOnlyMemory<byte> bytes, bool endOfMessage, CancellationToken cancel)
    {
        await sending.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage, cancel).ConfigureAwait(false);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Sends the close frame, after any send in progress; the reading side ends when the server answers it.</summary>
    public async Task CloseOutputAsync(WebSocketCloseStatus status, string? description, CancellationToken cancel)
    {
        await sending.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await socket.CloseOutputAsync(status, description, cancel).ConfigureAwait(false);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>The whole close handshake, after any send in progress: sends the close frame and waits for the server's.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string? description, CancellationToken cancel)
    {
        await sending.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await socket.CloseAsync(status, description, cancel).ConfigureAwait(false);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Drops the connection without the close handshake.</summary>
    public void Abort() => socket.Abort();

    public void Dispose()
    {
        socket.Dispose();
    }
}
