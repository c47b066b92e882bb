using System.Security.Claims;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Server.Battles;
using Game.Server.Live;
using Game.Server.Storage;
using GraphQL;

namespace Game.Server.Api.Sockets;

/// <summary>
/// Subscriptions to the game's own battle document, held as small records instead of GraphQL's execution state:
/// a start whose payload is that document's exact text with variables of its own shape ({"id": an Int}), from a
/// player of the battle, follows the battle's live channel directly and each version goes out as the bytes its
/// written plan renders (<see cref="BattlePushPlan"/>), the same bytes the general execution gives. The document
/// must have been executed once already (it passed the schema's validation then). Anything else (another text,
/// another shape of variables, an operation name it does not declare, a caller who may not follow the battle) goes
/// the general way, and is answered exactly as before.
/// </summary>
internal sealed class WrittenBattleFollowing(PushRenderer renderer, BattleService battles, BattleFeed feed)
{
    private int held;

    /// <summary>Subscriptions held as records now (handed over to the general way or ended ones are not counted).</summary>
    public int Held => Volatile.Read(ref held);

    private int handedOver;

    /// <summary>Records handed over to the general way, because a stored version could not be written.</summary>
    public int HandedOver => Volatile.Read(ref handedOver);

    /// <summary>
    /// The pushes of the start <paramref name="payload"/> as a small record, or null when it goes the general way.
    /// <paramref name="general"/> executes the same request the general way: a stored version the plan cannot
    /// write hands the subscription over to it, so that such a version is answered as the execution answers it.
    /// </summary>
    public async Task<IObservable<ExecutionResult>?> TryFollowAsync(
        object? payload, ClaimsPrincipal? user, Func<JsonElement, Task<ExecutionResult>> general, CancellationToken cancellation)
    {
        if (Recognise(payload) is not { } request || Caller.Of(user) is not { } caller) return null;
        try
        {
            await battles.FindForPlayerAsync(caller, request.BattleId, cancellation);
        }
        catch (Exception refused) when (refused is not OperationCanceledException)
        {
            // Refused or not found: the general way answers it with its own error.
            return null;
        }
        return new Followed(this, request, new PlayerFollowing(feed.Follow(request.BattleId), caller.UserId), general);
    }

    /// <summary>The game's planned battle document and the battle it asks for; null for any other payload.</summary>
    internal Request? Recognise(object? payload)
    {
        if (payload is not JsonElement { ValueKind: JsonValueKind.Object } json) return null;
        string? text = null, operationName = null;
        int? battleId = null;
        var seen = 0;
        foreach (var member in json.EnumerateObject())
        {
            var (bit, accepted) = member.Name switch
            {
                "query" => (1, member.Value.ValueKind == JsonValueKind.String && (text = member.Value.GetString()) is not null),
                "variables" => (2, (battleId = BattleIdOf(member.Value)) is not null),
                "operationName" => (4, member.Value.ValueKind == JsonValueKind.Null
                    || (member.Value.ValueKind == JsonValueKind.String && (operationName = member.Value.GetString()) is not null)),
                "extensions" => (8, member.Value.ValueKind == JsonValueKind.Null),
                _ => (0, false),
            };
            // A member named twice, or one this path does not read, leaves the request to the general way.
            if (!accepted || (seen & bit) != 0) return null;
            seen |= bit;
        }
        if (text is null || battleId is not { } id || renderer.Planned(text) is not { Plan: not null } planned) return null;
        if (operationName is not null && planned.OperationName != operationName) return null;
        // The record keeps the document's own strings, not those of this message.
        return new Request(planned, id, operationName is null ? null : planned.OperationName);
    }

    // {"id": an Int} and nothing else.
    private static int? BattleIdOf(JsonElement variables)
    {
        if (variables.ValueKind != JsonValueKind.Object) return null;
        int? id = null;
        foreach (var member in variables.EnumerateObject())
        {
            if (member.Name != "id" || id is not null || member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var value)) return null;
            id = value;
        }
        return id;
    }

    private byte[] Render(PushRenderer.PlannedDocument planned, BattleRow battle) =>
        renderer.Find(battle, planned.Document) ?? renderer.Keep(battle, planned.Document, planned.Plan!.Render(battle));

    internal readonly record struct Request(PushRenderer.PlannedDocument Planned, int BattleId, string? OperationName)
    {
        /// <summary>The same request as a start's payload, for the general way; made only when it is needed.</summary>
        public JsonElement Payload()
        {
            var payload = new JsonObject { ["query"] = Planned.Text, ["variables"] = new JsonObject { ["id"] = BattleId } };
            if (OperationName is { } name) payload["operationName"] = name;
            return JsonSerializer.SerializeToElement(payload);
        }
    }

    private sealed class Followed(
        WrittenBattleFollowing owner, Request request, PlayerFollowing battle, Func<JsonElement, Task<ExecutionResult>> general)
        : IObservable<ExecutionResult>
    {
        public IDisposable Subscribe(IObserver<ExecutionResult> observer)
        {
            var subscription = new Subscription(owner, request, observer, general);
            subscription.Follow(battle);
            return subscription;
        }
    }

    /// <summary>One subscriber's record: where its pushes go, the document's plan, and the channel it follows.</summary>
    private sealed class Subscription(
        WrittenBattleFollowing owner, Request request, IObserver<ExecutionResult> subscriber, Func<JsonElement, Task<ExecutionResult>> general)
        : IObserver<BattleRow?>, IDisposable
    {
        private IDisposable? source;
        private bool handedOver;
        private bool disposed;
        private bool counted;

        public void Follow(IObservable<BattleRow?> battle)
        {
            var followed = battle.Subscribe(this);
            lock (this)
            {
                if (!disposed && !handedOver)
                {
                    source = followed;
                    counted = true;
                    Interlocked.Increment(ref owner.held);
                    return;
                }
            }
            followed.Dispose();
        }

        // Under the lock: this record no longer follows the channel itself.
        private void Uncount()
        {
            if (!counted) return;
            counted = false;
            Interlocked.Decrement(ref owner.held);
        }

        public void OnNext(BattleRow? battle)
        {
            if (Volatile.Read(ref handedOver)) return;
            if (battle is null)
            {
                subscriber.OnNext(Deleted());
                return;
            }
            byte[] written;
            try
            {
                written = owner.Render(request.Planned, battle);
            }
            catch (Exception error) when (error is GameRuleException or JsonException)
            {
                // A stored value the plan cannot read: the execution answers it (with its error), from now on.
                HandOver();
                return;
            }
            subscriber.OnNext(new RenderedPush(written));
        }

        public void OnCompleted()
        {
            if (!Volatile.Read(ref handedOver)) subscriber.OnCompleted();
        }

        public void OnError(Exception error)
        {
            if (!Volatile.Read(ref handedOver)) subscriber.OnError(error);
        }

        public void Dispose()
        {
            IDisposable? followed;
            lock (this)
            {
                disposed = true;
                followed = source;
                source = null;
                Uncount();
            }
            followed?.Dispose();
        }

        private void HandOver()
        {
            IDisposable? followed;
            lock (this)
            {
                if (handedOver || disposed) return;
                handedOver = true;
                followed = source;
                source = null;
                Uncount();
            }
            followed?.Dispose();
            Interlocked.Increment(ref owner.handedOver);
            _ = Task.Run(FollowGenerallyAsync);
        }

        private async Task FollowGenerallyAsync()
        {
            ExecutionResult result;
            try
            {
                result = await general(request.Payload());
            }
            catch (Exception error)
            {
                subscriber.OnError(error);
                return;
            }
            if (result.Streams is not { Count: 1 } streams)
            {
                subscriber.OnNext(result);
                subscriber.OnCompleted();
                return;
            }
            var followed = streams.Single().Value.Subscribe(subscriber);
            lock (this)
            {
                if (!disposed)
                {
                    source = followed;
                    return;
                }
            }
            followed.Dispose();
        }

        // The deleted record, as the execution answers it: {"data":{"battles_by_pk":null}}.
        private static ExecutionResult Deleted() => new()
        {
            Executed = true,
            Data = new Dictionary<string, object?>(1) { [BattlePushPlan.RootField] = null },
        };
    }
}
