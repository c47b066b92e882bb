using GraphQL;
using GraphQL.Server.Transports.AspNetCore;
using GraphQL.Server.Transports.AspNetCore.WebSockets;
using GraphQL.Transport;
using Microsoft.Extensions.DependencyInjection;
using LegacySubscriptionServer = GraphQL.Server.Transports.AspNetCore.WebSockets.SubscriptionsTransportWs.SubscriptionServer;

namespace Game.Server.Api.Sockets;

/// <summary>
/// The graphql-ws protocol on one socket, bounded in how many subscriptions it holds at once, and able to end
/// them all with a "complete" each when the server stops.
/// </summary>
internal sealed class GameSubscriptionServer(
    GameSocket socket,
    GraphQLWebSocketOptions options,
    IAuthorizationOptions authorization,
    IDocumentExecuter executer,
    IGraphQLSerializer serializer,
    IServiceScopeFactory scopes,
    IUserContextBuilder userContexts,
    IWebSocketAuthenticationService? authentication,
    int maxSubscriptions,
    Hosting.GameMetrics metrics,
    PushRenderer renderer,
    WrittenBattleFollowing? written,
    KeepAliveRounds keepAlives)
    : LegacySubscriptionServer(socket, options, authorization, executer, serializer, scopes, userContexts, authentication)
{
    public const string TooManyCode = "TOO_MANY_SUBSCRIPTIONS";

    // A plain set under a lock: a socket holds a handful of ids, and a concurrent dictionary would cost every
    // socket a lock object per core.
    private readonly HashSet<string> active = [];

    protected override Task OnStartAsync(OperationMessage message)
    {
        if (message.Id is { Length: > 0 } id && !Admit(id))
        {
            return Connection.SendMessageAsync(new OperationMessage
            {
                Id = id,
                Type = "error",
                Payload = new ExecutionResult
                {
                    Errors = [new ExecutionError($"A socket may hold at most {maxSubscriptions} subscriptions; stop one first.") { Code = TooManyCode }],
                },
            });
        }
        return base.OnStartAsync(message);
    }

    /// <summary>Counts a subscription id in; false when the socket already holds as many as it may. A known id is let through.</summary>
    private bool Admit(string id)
    {
        lock (active)
        {
            if (active.Contains(id)) return true;
            if (active.Count >= maxSubscriptions) return false;
            active.Add(id);
        }
        metrics.SubscriptionStarted();
        return true;
    }

    protected override Task OnStopAsync(OperationMessage message)
    {
        if (message.Id is { } id) Forget(id);
        return base.OnStopAsync(message);
    }

    private void Forget(string id)
    {
        bool removed;
        lock (active) removed = active.Remove(id);
        if (removed) metrics.SubscriptionEnded();
    }

    private string[] ActiveIds()
    {
        lock (active) return [.. active];
    }

    private KeepAliveRounds.Round? keepAliveRound;

    /// <summary>The keep-alives go out from the server's shared rounds: the socket holds no timer of its own for them.</summary>
    protected override Task OnKeepAliveLoopAsync(TimeSpan keepAliveTimeout, KeepAliveMode keepAliveMode)
    {
        // This protocol knows only keep-alives at an interval, whatever the mode.
        if (keepAliveTimeout <= TimeSpan.Zero || keepAliveTimeout == Timeout.InfiniteTimeSpan || keepAliveRound is not null) return Task.CompletedTask;
        keepAliveRound = keepAlives.Join(this, keepAliveTimeout);
        // Ended meanwhile: its Dispose may not have seen the round.
        if (CancellationToken.IsCancellationRequested) keepAliveRound.Leave(this);
        return Task.CompletedTask;
    }

    /// <summary>Sends one keep-alive, unless the socket has ended; never throws.</summary>
    internal void SendKeepAlive()
    {
        if (CancellationToken.IsCancellationRequested) return;
        try
        {
            _ = OnSendKeepAliveAsync();
        }
        catch (Exception error) when (error is ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public override void Dispose()
    {
        keepAliveRound?.Leave(this);
        foreach (var id in ActiveIds()) Forget(id);
        base.Dispose();
    }

    protected override Task SendCompletedAsync(string id)
    {
        Forget(id);
        return base.SendCompletedAsync(id);
    }

    /// <summary>
    /// A start of the game's own battle document is held as a small record fed by the battle's channel; any other
    /// is executed by GraphQL, which keeps its execution state for the subscription's life.
    /// </summary>
    protected override async Task<ExecutionResult> ExecuteRequestAsync(OperationMessage message)
    {
        if (written is not null
            && await written.TryFollowAsync(message.Payload, Connection.HttpContext.User, executeGenerally ??= ExecuteGenerallyAsync, CancellationToken) is { } pushes)
        {
            return new ExecutionResult
            {
                Executed = true,
                Streams = new Dictionary<string, IObservable<ExecutionResult>>(1) { [BattlePushPlan.RootField] = pushes },
            };
        }
        return await base.ExecuteRequestAsync(message);
    }

    private Func<System.Text.Json.JsonElement, Task<ExecutionResult>>? executeGenerally;

    private Task<ExecutionResult> ExecuteGenerallyAsync(System.Text.Json.JsonElement payload) =>
        base.ExecuteRequestAsync(new OperationMessage { Type = "start", Payload = payload });

    /// <summary>A push rendered once for all its subscribers goes out as those bytes; any other is serialised for this one.</summary>
    protected override Task SendDataAsync(string id, ExecutionResult result)
    {
        if (result is RenderedPush rendered)
        {
            if (Subscriptions.Contains(id)) socket.SendPayload(id, rendered.Payload);
            return Task.CompletedTask;
        }
        renderer.Stamp(result);
        return base.SendDataAsync(id, result);
    }

    protected override Task SendErrorResultAsync(string id, ExecutionResult result)
    {
        Forget(id);
        return base.SendErrorResultAsync(id, result);
    }

    /// <summary>Ends every subscription with "complete" and then the socket with 1001: the server is going away.</summary>
    public Task CompleteAllAsync() => CompleteAllAsync((int)System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, "The server is stopping.");

    /// <summary>Ends every subscription with "complete" and then the socket with <paramref name="closeCode"/>.</summary>
    public async Task CompleteAllAsync(int closeCode, string reason)
    {
        foreach (var id in ActiveIds()) await SendCompletedAsync(id);
        await socket.CloseAsync(closeCode, reason);
    }
}
