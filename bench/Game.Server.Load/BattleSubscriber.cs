using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Game.Server.Load;

/// <summary>One player's graphql-ws socket following its battle, as the game opens it.</summary>
internal sealed class BattleSubscriber : IAsyncDisposable
{
    private static readonly string Document = OperationSets.Document("SubscribeToBattle");
    private static readonly string RootField = OperationSets.RootField("SubscribeToBattle");

    private readonly ClientWebSocket socket = new();
    private readonly byte[] buffer = new byte[16 * 1024];
    private readonly SubscriberLog log;

    private BattleSubscriber(SubscriberLog log)
    {
        this.log = log;
        socket.Options.AddSubProtocol("graphql-ws");
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    public SubscriberLog Log => log;

    /// <summary>Connects, authenticates, starts the subscription and waits for the record as it is now.</summary>
    public static async Task<BattleSubscriber> ConnectAsync(string webSocketUrl, string token, int battleId, SubscriberLog log, CancellationToken cancellation)
    {
        var subscriber = new BattleSubscriber(log);
        try
        {
            await subscriber.socket.ConnectAsync(new Uri(webSocketUrl), cancellation);
            await subscriber.SendAsync(new { type = "connection_init", payload = new { Authorization = "Bearer " + token } }, cancellation);
            await subscriber.ExpectAsync("connection_ack", cancellation);
            await subscriber.SendAsync(new { id = "battle", type = "start", payload = new { query = Document, variables = new { id = battleId } } }, cancellation);
            using var first = await subscriber.ExpectAsync("data", cancellation);
            if (first.RootElement.GetProperty("payload").GetProperty("data").GetProperty(RootField).ValueKind != JsonValueKind.Object)
                throw new InvalidOperationException($"battle {battleId} was not delivered");
            return subscriber;
        }
        catch
        {
            await subscriber.DisposeAsync();
            throw;
        }
    }

    /// <summary>Reads pushes until cancelled, telling the log which write each one shows.</summary>
    public async Task ReceiveAsync(CancellationToken cancellation)
    {
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                var length = await ReadMessageAsync(cancellation);
                if (length < 0) return;
                var receivedAt = Stopwatch.GetTimestamp();
                if (Sequence(buffer.AsSpan(0, length)) is { } sequence) log.Saw(sequence, receivedAt);
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
        }
        catch (Exception)
        {
            log.Errors++;
        }
    }

    /// <summary>The write a data message shows (its timeTaken); null for keep-alives and other messages.</summary>
    private int? Sequence(ReadOnlySpan<byte> message)
    {
        var reader = new Utf8JsonReader(message);
        string? type = null;
        int? sequence = null;
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName) continue;
            if (reader.CurrentDepth == 1 && reader.ValueTextEquals("type"u8))
            {
                reader.Read();
                type = reader.GetString();
                if (type != "data") return null;
            }
            else if (reader.ValueTextEquals("timeTaken"u8))
            {
                reader.Read();
                sequence = (int)reader.GetDouble();
            }
            else if (reader.ValueTextEquals("errors"u8))
            {
                log.Errors++;
                return null;
            }
        }
        return type == "data" ? sequence : null;
    }

    private async Task<JsonDocument> ExpectAsync(string type, CancellationToken cancellation)
    {
        while (true)
        {
            var length = await ReadMessageAsync(cancellation);
            if (length < 0) throw new InvalidOperationException($"the socket closed while waiting for \"{type}\"");
            var message = JsonDocument.Parse(buffer.AsMemory(0, length));
            var kind = message.RootElement.GetProperty("type").GetString();
            if (kind == type) return message;
            message.Dispose();
            if (kind != "ka") throw new InvalidOperationException($"expected \"{type}\", got \"{kind}\": {Encoding.UTF8.GetString(buffer, 0, length)}");
        }
    }

    /// <summary>Reads one whole message into the buffer; its length, or -1 when the socket closed.</summary>
    private async Task<int> ReadMessageAsync(CancellationToken cancellation)
    {
        var length = 0;
        while (true)
        {
            if (length == buffer.Length) throw new InvalidOperationException("a message larger than the buffer");
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), cancellation);
            if (result.MessageType == WebSocketMessageType.Close) return -1;
            length += result.Count;
            if (result.EndOfMessage) return length;
        }
    }

    private Task SendAsync(object message, CancellationToken cancellation) =>
        socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(message), WebSocketMessageType.Text, true, cancellation);

    /// <summary>Ends the subscription politely: connection_terminate and the close handshake; the receive loop then ends.</summary>
    public async Task CloseAsync()
    {
        if (socket.State != WebSocketState.Open) return;
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.SendAsync("{\"type\":\"connection_terminate\"}"u8.ToArray(), WebSocketMessageType.Text, true, patience.Token);
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", patience.Token);
        }
        catch (Exception)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
