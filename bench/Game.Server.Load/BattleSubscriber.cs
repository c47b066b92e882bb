using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using Game.Contracts;

namespace Game.Server.Load;

/// <summary>
/// One player's graphql-ws socket, as the game keeps it: it follows the player's current battle and, when a new
/// battle of the duel begins, stops the old subscription and starts one for the new record on the same socket.
/// Every push is read for the duel step it shows (hits, attack complete, defences, game complete).
/// </summary>
internal sealed class BattleSubscriber : IAsyncDisposable
{
    private static readonly string Document = OperationSets.Document("SubscribeToBattle");

    // One buffer of 16 KB per socket, as the bench holds thousands of them; a longer push grows it up to 64 KB.
    private readonly GraphQLWsSocket socket = new(firstBufferBytes: 16 * 1024, maxMessageBytes: 64 * 1024);
    private readonly DuelLog log;
    private readonly object gate = new();
    private int followedRound = -1;
    private TaskCompletionSource? firstPush;
    // The last round whose game over (its last push) this socket saw, and the wait for one that has not come yet: an
    // old round's subscription is stopped only after its game over.
    private int lastRoundOver = -1;
    private int awaitedRoundOver = -1;
    private TaskCompletionSource? roundOver;
    private Task receiving = Task.CompletedTask;

    /// <summary>How long the old round's game over is waited for before its subscription is stopped all the same.</summary>
    private static readonly TimeSpan RoundOverPatience = TimeSpan.FromSeconds(10);

    private BattleSubscriber(DuelLog log)
    {
        this.log = log;
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        socket.Options.CollectHttpResponseDetails = true;
    }

    /// <summary>The instance that took the socket's upgrade (behind a balancer, the one its pushes come from).</summary>
    public string? Instance { get; private set; }

    public SocketTally Tally { get; } = new();

    public static async Task<BattleSubscriber> ConnectAsync(string webSocketUrl, string token, DuelLog log, CancellationToken cancellation,
        System.Net.IPAddress? source = null)
    {
        var subscriber = new BattleSubscriber(log);
        try
        {
            if (source is null) await subscriber.socket.ConnectAsync(new Uri(webSocketUrl), cancellation);
            else
            {
                using var invoker = new HttpMessageInvoker(SourceAddress.Handler(source, 1));
                await subscriber.socket.ConnectAsync(new Uri(webSocketUrl), cancellation, invoker);
            }
            subscriber.Instance = subscriber.socket.HttpResponseHeaders?.TryGetValue(GameClient.InstanceHeader, out var names) == true ? names.FirstOrDefault() : null;
            subscriber.socket.HttpResponseHeaders = null;
            await subscriber.socket.InitAsync(token, cancellation);
            await subscriber.socket.AwaitAcknowledgementAsync(cancellation);
            return subscriber;
        }
        catch
        {
            await subscriber.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts reading pushes until the socket closes or <paramref name="cancellation"/> ends.</summary>
    public void StartReceiving(CancellationToken cancellation) => receiving = Task.Run(() => ReceiveAsync(cancellation));

    public Task Receiving => receiving;

    /// <summary>Follows battle <paramref name="battleId"/> of round <paramref name="round"/>; completes with its first push.</summary>
    public async Task FollowAsync(int battleId, int round, CancellationToken cancellation)
    {
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int previous;
        var previousOver = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            previous = followedRound;
            followedRound = round;
            firstPush = first;
            awaitedRoundOver = previous;
            roundOver = previousOver;
            if (lastRoundOver >= previous) previousOver.TrySetResult();
        }
        // The old round's game over may still be on its way (from another instance, through its announcement):
        // stopped before it arrives, its push would never come and would count as lost.
        if (previous >= 0)
        {
            await Task.WhenAny(previousOver.Task, Task.Delay(RoundOverPatience, cancellation));
            await socket.SendAsync(GraphQLWs.StopMessage("b" + previous), cancellation);
        }
        await socket.SendAsync(GraphQLWs.StartMessage("b" + round, Document, $"{{\"id\":{battleId}}}", null), cancellation);
        await first.Task.WaitAsync(TimeSpan.FromSeconds(30), cancellation);
    }

    private async Task ReceiveAsync(CancellationToken cancellation)
    {
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                if (await socket.ReceiveAsync(cancellation) is not { } message) return;
                var receivedAt = Stopwatch.GetTimestamp();
                if (Read(message.Span) is not { } push) continue;
                TaskCompletionSource? first = null;
                TaskCompletionSource? over = null;
                lock (gate)
                {
                    // A late push of the battle just left still counts; only the followed one opens the next.
                    if (push.Round == followedRound)
                    {
                        first = firstPush;
                        firstPush = null;
                    }
                    if (push.Step == Duel.StepsPerRound)
                    {
                        lastRoundOver = Math.Max(lastRoundOver, push.Round);
                        if (push.Round == awaitedRoundOver) over = roundOver;
                    }
                }
                first?.TrySetResult();
                over?.TrySetResult();
                if (push.Step >= 0) log.Saw(Tally, push.Round, push.Step, receivedAt);
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
        }
        catch (Exception)
        {
            Tally.Errors++;
        }
    }

    /// <summary>The round and duel step a data message shows; null for keep-alives and other messages.</summary>
    private (int Round, int Step)? Read(ReadOnlySpan<byte> message)
    {
        // Walks the tokens without building a document and adds up the progress they show. Seven
        // hits, a completed attack and three defences give 7 + 1 + 3 = 11, the number Duel uses
        // for its third defending write.
        var reader = new Utf8JsonReader(message);
        string? type = null;
        int? round = null;
        int step = 0;
        var record = false;
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName) continue;
            // Depth 1 is the outermost object, so a type or id field inside the payload is not
            // mistaken for the message's own.
            if (reader.CurrentDepth == 1 && reader.ValueTextEquals("type"u8))
            {
                reader.Read();
                type = reader.GetString();
                if (type is not ("data" or "error" or "complete")) return null;
                if (type == "error") Tally.Errors++;
            }
            else if (reader.CurrentDepth == 1 && reader.ValueTextEquals("id"u8))
            {
                reader.Read();
                var id = reader.GetString();
                // The id b12 gives round 12; an id of another form leaves round null, and the
                // message is dropped at the end.
                if (id is ['b', ..] && int.TryParse(id.AsSpan(1), out var r)) round = r;
            }
            else if (reader.ValueTextEquals("battles_by_pk"u8))
            {
                reader.Read();
                // A null record leaves this false, which makes the result step -1 instead of 0.
                record = reader.TokenType == JsonTokenType.StartObject;
            }
            else if (reader.ValueTextEquals("hitTargets"u8) || reader.ValueTextEquals("defendedTargets"u8))
            {
                reader.Read();
                // A null list adds nothing. In an array each token up to the closing bracket
                // counts as one, which fits flat lists of plain values.
                if (reader.TokenType != JsonTokenType.StartArray) continue;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) step++;
            }
            else if (reader.ValueTextEquals("attackComplete"u8) || reader.ValueTextEquals("gameComplete"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.True) step++;
            }
            else if (reader.ValueTextEquals("errors"u8))
            {
                Tally.Errors++;
            }
        }
        if (type != "data" || round is null) return null;
        return (round.Value, record ? step : -1);
    }

    /// <summary>Ends politely: connection_terminate and the close handshake.</summary>
    public async Task CloseAsync()
    {
        if (socket.State != WebSocketState.Open) return;
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.SendAsync(GraphQLWs.ConnectionTerminateMessage(), patience.Token);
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

/// <summary>What one socket saw; written by its own receive loop only.</summary>
internal sealed class SocketTally
{
    /// <summary>
    /// The furthest step seen per round. DuelLog.Saw only raises it, and a round not in the table
    /// counts as 0.
    /// </summary>
    public Dictionary<int, int> HighestStep { get; } = [];

    public List<double> Latencies { get; } = new(256);

    /// <summary>For each latency, the write it was measured for (DuelLog's key).</summary>
    public List<int> LatencyKeys { get; } = new(256);

    /// <summary>
    /// Counts the pushes that moved a round forward; repeats and older states are left out.
    /// </summary>
    public long Pushes { get; set; }

    /// <summary>
    /// Pushes that advanced by more than one step: going from 3 to 6 adds one here and up to three
    /// latencies.
    /// </summary>
    public long Folded { get; set; }

    public long Errors { get; set; }
}
