using System.Diagnostics;
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Game.Server.Hosting;
using GraphQL;
using GraphQL.Server.Transports.AspNetCore.WebSockets;
using GraphQL.Transport;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Game.Server.Api.Sockets;

/// <summary>How one subscription socket is bounded.</summary>
internal sealed record SocketLimits(long MaxMessageBytes, int MaxQueuedMessages, TimeSpan CloseWait, TimeSpan SendTimeout);

/// <summary>
/// One graphql-ws socket: reads the client's messages and hands them to the protocol, and sends what the protocol
/// and the live feeds post, in order, from one queue.
/// <list type="bullet">
/// <item>No buffer is held while the socket is idle: a read waits for data first, then borrows a buffer from the
/// shared pool for the one message. A message over the size limit closes this socket (1009) before more of it is read.</item>
/// <item>The send queue is bounded: a subscriber that stops reading is dropped when its queue is full, so it never
/// holds up the feeds or grows without bound.</item>
/// <item>A push already rendered to JSON for all its subscribers (<see cref="SendPayloadAsync"/>) is framed with this
/// socket's subscription id in a pooled buffer, without serialising anything again.</item>
/// </list>
/// </summary>
internal sealed class GameSocket : IWebSocketConnection
{
    private const int FirstReadBytes = 512;
    private static readonly byte[] DataSuffix = "}"u8.ToArray();

    private readonly WebSocket socket;
    private readonly IGraphQLSerializer serializer;
    private readonly SocketLimits limits;
    private readonly ILogger log;
    private readonly GameMetrics metrics;
    private readonly Channel<Outgoing> outgoing;
    // When the send going out now began (a Stopwatch timestamp), 0 while none is: see CheckSend.
    private long sendingSince;
    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // The frame's start for the subscription pushed last: a socket mostly carries one subscription.
    private (string Id, byte[] Prefix)? dataPrefix;
    private int closeRequested;
    private int dropped;

    public GameSocket(HttpContext context, WebSocket socket, IGraphQLSerializer serializer, SocketLimits limits, ILogger log, GameMetrics metrics)
    {
        this.metrics = metrics;
        HttpContext = context;
        this.socket = socket;
        this.serializer = serializer;
        this.limits = limits;
        this.log = log;
        RequestAborted = context.RequestAborted;
        outgoing = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(Math.Max(2, limits.MaxQueuedMessages))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public HttpContext HttpContext { get; }

    public CancellationToken RequestAborted { get; }

    public DateTime LastMessageSentAt { get; private set; } = DateTime.UtcNow;

    /// <summary>Completes once the socket is done, closed or dropped.</summary>
    public Task Finished => finished.Task;

    public async Task ExecuteAsync(IOperationMessageProcessor processor)
    {
        var sending = Task.Run(SendLoopAsync);
        try
        {
            await processor.InitializeConnectionAsync();
            var clientClosed = await ReceiveLoopAsync(processor);
            // The client closed, or a bad message ended the socket: our close frame goes out after what is queued.
            Close(WebSocketCloseStatus.NormalClosure, null);
            await sending.WaitAsync(limits.CloseWait, RequestAborted);
            if (!clientClosed) await AwaitClientCloseAsync();
        }
        catch (Exception error) when (error is OperationCanceledException or TimeoutException or WebSocketException or IOException)
        {
            // Dropped, aborted or too slow to close: nothing more can be said on this socket.
        }
        finally
        {
            processor.Dispose();
            outgoing.Writer.TryComplete();
            if (socket.State is not (WebSocketState.Closed or WebSocketState.Aborted)) socket.Abort();
            await sending.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            finished.TrySetResult();
        }
    }

    /// <summary>Hands each message to the protocol; true when the client closed, false when this side ended it.</summary>
    private async Task<bool> ReceiveLoopAsync(IOperationMessageProcessor processor)
    {
        while (true)
        {
            // Wait for the next message without holding a buffer.
            var peek = await socket.ReceiveAsync(Memory<byte>.Empty, RequestAborted);
            if (peek.MessageType == WebSocketMessageType.Close) return true;
            if (peek.EndOfMessage) continue;
            var buffer = ArrayPool<byte>.Shared.Rent(FirstReadBytes);
            var length = 0;
            try
            {
                while (true)
                {
                    if (length == buffer.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(buffer.Length * 4L, limits.MaxMessageBytes + 1));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    var read = await socket.ReceiveAsync(buffer.AsMemory(length), RequestAborted);
                    if (read.MessageType == WebSocketMessageType.Close) return true;
                    length += read.Count;
                    if (length > limits.MaxMessageBytes)
                    {
                        log.LogWarning("Closed a subscription socket from {Address}: a message of more than {Limit} bytes",
                            HttpContext.Connection.RemoteIpAddress, limits.MaxMessageBytes);
                        metrics.Refused("SOCKET_MESSAGE_TOO_LARGE");
                        Close(WebSocketCloseStatus.MessageTooBig, $"A message may hold at most {limits.MaxMessageBytes} bytes.");
                        return false;
                    }
                    if (read.EndOfMessage) break;
                }
                if (await ParseAsync(buffer, length) is not { } message)
                {
                    log.LogInformation("Closed a subscription socket from {Address}: a message that is not a graphql-ws message",
                        HttpContext.Connection.RemoteIpAddress);
                    metrics.Refused("SOCKET_MESSAGE_UNREADABLE");
                    Close(WebSocketCloseStatus.InvalidPayloadData, "Each message must be one graphql-ws message in JSON.");
                    return false;
                }
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = [];
                if (Volatile.Read(ref closeRequested) == 0) await processor.OnMessageReceivedAsync(message);
            }
            finally
            {
                if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>
    /// After this side sent its close frame: reads and drops what the client still sends (the rest of an
    /// over-large message), up to a bound, until the client answers with its own close frame, so that the client
    /// reads our frame instead of a reset connection. A client that goes on sending is simply cut off.
    /// </summary>
    private async Task AwaitClientCloseAsync()
    {
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(RequestAborted);
        patience.CancelAfter(limits.CloseWait);
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var left = limits.MaxMessageBytes * 16;
        try
        {
            while (left > 0 && socket.State == WebSocketState.CloseSent)
            {
                var read = await socket.ReceiveAsync(buffer.AsMemory(), patience.Token);
                if (read.MessageType == WebSocketMessageType.Close) return;
                left -= read.Count;
            }
        }
        catch (OperationCanceledException) when (!RequestAborted.IsCancellationRequested)
        {
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<OperationMessage?> ParseAsync(byte[] buffer, int length)
    {
        try
        {
            using var text = new MemoryStream(buffer, 0, length, writable: false);
            return await serializer.ReadAsync<OperationMessage>(text, RequestAborted);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            log.LogDebug("A subscription message could not be read: {Reason}", error.Message);
            return null;
        }
    }

    public Task SendMessageAsync(OperationMessage message)
    {
        Post(new Outgoing(message, null, null));
        return Task.CompletedTask;
    }

    /// <summary>Sends {"id":..,"type":"data","payload":PAYLOAD} where the payload is JSON shared by every subscriber.</summary>
    public void SendPayload(string id, byte[] payload) => Post(new Outgoing(null, id, payload));

    public Task SendPayloadAsync(string id, byte[] payload)
    {
        SendPayload(id, payload);
        return Task.CompletedTask;
    }

    public Task CloseAsync() => CloseAsync((int)WebSocketCloseStatus.NormalClosure, null);

    public Task CloseAsync(int eventId, string? description)
    {
        Close((WebSocketCloseStatus)eventId, description);
        return Task.CompletedTask;
    }

    private void Close(WebSocketCloseStatus status, string? description)
    {
        if (Interlocked.Exchange(ref closeRequested, 1) == 1) return;
        // The close frame always fits: it waits for room if it must, behind what is already queued.
        if (!outgoing.Writer.TryWrite(Outgoing.Closing(status, description)))
        {
            _ = outgoing.Writer.WriteAsync(Outgoing.Closing(status, description), RequestAborted).AsTask()
                .ContinueWith(_ => outgoing.Writer.TryComplete(), TaskScheduler.Default);
        }
        else
        {
            outgoing.Writer.TryComplete();
        }
    }

    private void Post(Outgoing message)
    {
        if (Volatile.Read(ref closeRequested) == 1) return;
        if (outgoing.Writer.TryWrite(message)) return;
        Drop($"{limits.MaxQueuedMessages} messages were waiting");
    }

    /// <summary>The subscriber does not read what it is sent: it is let go, and only it.</summary>
    private void Drop(string reason)
    {
        if (Interlocked.Exchange(ref dropped, 1) == 1) return;
        log.LogWarning("Dropped a subscription socket from {Address} that does not read what it is sent: {Reason}",
            HttpContext.Connection.RemoteIpAddress, reason);
        metrics.Refused("SLOW_SUBSCRIBER");
        Interlocked.Exchange(ref closeRequested, 1);
        outgoing.Writer.TryComplete();
        // Not on the caller's thread: that may be a feed delivering to every subscriber, which must go on at once.
        ThreadPool.UnsafeQueueUserWorkItem(socket => socket.Abort(), this, preferLocal: false);
    }

    /// <summary>Ends the socket at once, without the close handshake: whatever it waits for fails, and it ends.</summary>
    public void Abort() => socket.Abort();

    /// <summary>
    /// Drops the socket when the send going out now has taken longer than the send timeout: the client stalled. The
    /// open sockets are checked from one timer (<see cref="OpenSockets"/>), so a socket holds no timer of its own.
    /// </summary>
    public void CheckSend(long now)
    {
        var since = Volatile.Read(ref sendingSince);
        if (since != 0 && Stopwatch.GetElapsedTime(since, now) > limits.SendTimeout)
            Drop($"a message took more than {limits.SendTimeout.TotalSeconds:0.#} s to go out");
    }

    private async Task SendLoopAsync()
    {
        try
        {
            // The queue ends when the socket does (ExecuteAsync completes it), so the wait needs no token of its own.
            while (await outgoing.Reader.WaitToReadAsync())
            {
                while (outgoing.Reader.TryRead(out var message))
                {
                    LastMessageSentAt = DateTime.UtcNow;
                    Volatile.Write(ref sendingSince, Stopwatch.GetTimestamp());
                    if (message.CloseStatus is { } status)
                    {
                        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                            await socket.CloseOutputAsync(status, message.CloseText, RequestAborted);
                        return;
                    }
                    if (message.Payload is { } payload) await SendDataAsync(message.Id!, payload, RequestAborted);
                    else await SendSerializedAsync(message.Message!, RequestAborted);
                    Volatile.Write(ref sendingSince, 0);
                }
            }
        }
        catch (Exception error) when (error is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            Volatile.Write(ref sendingSince, 0);
        }
    }

    private async Task SendDataAsync(string id, byte[] payload, CancellationToken cancellation)
    {
        if (dataPrefix is not { } known || known.Id != id)
        {
            known = (id, Encoding.UTF8.GetBytes("{\"id\":" + JsonSerializer.Serialize(id) + ",\"type\":\"data\",\"payload\":"));
            dataPrefix = known;
        }
        var prefix = known.Prefix;
        var length = prefix.Length + payload.Length + DataSuffix.Length;
        var frame = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            prefix.CopyTo(frame, 0);
            payload.CopyTo(frame, prefix.Length);
            DataSuffix.CopyTo(frame, prefix.Length + payload.Length);
            await socket.SendAsync(frame.AsMemory(0, length), WebSocketMessageType.Text, true, cancellation);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
    }

    private async Task SendSerializedAsync(OperationMessage message, CancellationToken cancellation)
    {
        if (message.Payload is null && message.Id is null && message.Type is { } type && ConstantMessage(type) is { } constant)
        {
            await socket.SendAsync(constant, WebSocketMessageType.Text, true, cancellation);
            return;
        }
        var writer = new ArrayBufferWriter<byte>(256);
        using (var stream = new BufferWriterStream(writer)) await serializer.WriteAsync(stream, message, cancellation);
        await socket.SendAsync(writer.WrittenMemory, WebSocketMessageType.Text, true, cancellation);
    }

    private static readonly byte[] KeepAlive = "{\"type\":\"ka\"}"u8.ToArray();
    private static readonly byte[] Acknowledged = "{\"type\":\"connection_ack\"}"u8.ToArray();

    private static byte[]? ConstantMessage(string type) => type switch
    {
        "ka" => KeepAlive,
        "connection_ack" => Acknowledged,
        _ => null,
    };

    /// <summary>The socket holds nothing that needs ending: the endpoint disposes the WebSocket itself.</summary>
    public void Dispose()
    {
    }

    private readonly record struct Outgoing(OperationMessage? Message, string? Id, byte[]? Payload)
    {
        public WebSocketCloseStatus? CloseStatus { get; private init; }

        public string? CloseText { get; private init; }

        public static Outgoing Closing(WebSocketCloseStatus status, string? text) =>
            new(null, null, null) { CloseStatus = status, CloseText = text };
    }

    /// <summary>A write-only stream over a buffer writer, for the serializer.</summary>
    private sealed class BufferWriterStream(IBufferWriter<byte> writer) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => writer.Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer) => writer.Write(buffer);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            writer.Write(buffer.Span);
            return ValueTask.CompletedTask;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            writer.Write(buffer.AsSpan(offset, count));
            return Task.CompletedTask;
        }
    }
}
