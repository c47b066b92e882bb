/*
 * Upgrades a request to a bounded GraphQL subscription socket, runs it until it ends, and writes
 * the 405 answer for HTTP methods the endpoint does not take. The base middleware calls the two
 * overrides, and the constructor keeps what they need. An upgrade checks the sub-protocol, accepts
 * the socket, swaps the request's services, builds a GameSocket with its GameSubscriptionServer,
 * and registers the pair in OpenSockets before the socket runs. OpenSockets is shared between
 * connections, so a pair added here is removed again when its socket ends.
 */
using System.Net;
using Game.Server.Api.Sockets;
using Game.Server.Settings;
using GraphQL;
using GraphQL.Server.Transports.AspNetCore;
using GraphQL.Server.Transports.AspNetCore.WebSockets;
using GraphQL.Types;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using LegacySubscriptionServer = GraphQL.Server.Transports.AspNetCore.WebSockets.SubscriptionsTransportWs.SubscriptionServer;

namespace Game.Server.Api;

/// <summary>
/// A GraphQL endpoint of the server: requests it does not serve are answered 405 with the methods it takes, and
/// its graphql-ws sockets are the server's own bounded <see cref="GameSocket"/>s, known to <see cref="OpenSockets"/>
/// so that a stop closes each of them properly.
/// </summary>
internal sealed class GameEndpoint<TSchema> : GraphQLHttpMiddleware<TSchema>
    where TSchema : ISchema
{
    private readonly IGraphQLTextSerializer serializer;
    private readonly IDocumentExecuter<TSchema> executer;
    private readonly IServiceScopeFactory scopes;
    private readonly GraphQLHttpMiddlewareOptions options;
    private readonly OpenSockets sockets;
    private readonly LimitOptions limits;
    private readonly ILogger log;
    private readonly Hosting.GameMetrics metrics;
    private readonly PushRenderer renderer;
    private readonly WrittenBattleFollowing? written;
    private readonly KeepAliveRounds keepAlives;

    public GameEndpoint(
        RequestDelegate next,
        IGraphQLTextSerializer serializer,
        IDocumentExecuter<TSchema> executer,
        IServiceScopeFactory scopes,
        GraphQLHttpMiddlewareOptions options,
        IHostApplicationLifetime lifetime,
        OpenSockets sockets,
        IOptions<LimitOptions> limits,
        ILogger<GameSocket> log,
        Hosting.GameMetrics metrics,
        PushRenderer renderer,
        WrittenBattleFollowing written,
        KeepAliveRounds keepAlives)
        : base(next, serializer, executer, scopes, options, lifetime)
    {
        this.serializer = serializer;
        this.executer = executer;
        this.scopes = scopes;
        this.options = options;
        this.sockets = sockets;
        this.limits = limits.Value;
        this.log = log;
        this.metrics = metrics;
        this.renderer = renderer;
        this.keepAlives = keepAlives;
        // Only the game's schema follows battles.
        this.written = typeof(TSchema) == typeof(GameSchema) ? written : null;
    }

    protected override Task HandleInvalidHttpMethodErrorAsync(HttpContext context, RequestDelegate next)
    {
        // The same text serves the Allow header and the message: "GET, POST" with HandleGet on,
        // "POST" with it off. The header is set before the error is written, because headers are
        // fixed once the response starts.
        var methods = options.HandleGet ? "GET, POST" : "POST";
        context.Response.Headers.Allow = methods;
        var subscriptions = options.HandleWebSockets ? " and graphql-ws subscriptions" : "";
        return WriteErrorResponseAsync(context, HttpStatusCode.MethodNotAllowed,
            new ExecutionError($"This endpoint takes {methods} requests{subscriptions}.") { Code = "METHOD_NOT_ALLOWED" });
    }

    protected override async Task HandleWebSocketAsync(HttpContext context, RequestDelegate next)
    {
        var subProtocol = LegacySubscriptionServer.SubProtocol;
        // Checked before the upgrade is accepted, while the request can still be answered with an
        // ordinary HTTP error.
        if (!context.WebSockets.WebSocketRequestedProtocols.Contains(subProtocol))
        {
            await HandleWebSocketSubProtocolNotSupportedAsync(context, next);
            return;
        }
        using var webSocket = await context.WebSockets.AcceptWebSocketAsync(subProtocol);
        // The sub-protocol header has been read by now, and the socket and services below are
        // built from the context as these two calls leave it.
        context.User = SocketIdentity.Slim(context.User);
        UpgradedRequest.LetHeadersGo(context.Request);
        var bounds = new SocketLimits(limits.SocketMessageLimit, limits.MaxQueuedMessages, TimeSpan.FromSeconds(limits.SocketCloseSeconds),
            TimeSpan.FromSeconds(limits.SocketSendSeconds));
        var socket = new GameSocket(context, webSocket, serializer, bounds, log, metrics);
        // GetService gives null for a service that is not registered, so authentication is
        // optional here and SocketUserContext has to take a null builder.
        var authentication = context.RequestServices.GetService<IWebSocketAuthenticationService>();
        var userContexts = new SocketUserContext(context.RequestServices.GetService<IUserContextBuilder>());
        // Declared after the web socket and before the protocol: using declarations are disposed
        // in reverse, so the protocol goes first, then these services, then the web socket.
        await using var services = await SocketServices.ReplaceAsync(context, scopes);
        using var protocol = new GameSubscriptionServer(socket, options.WebSockets, options, executer, serializer, scopes, userContexts, authentication,
            limits.MaxSubscriptionsPerSocket, metrics, renderer, written, keepAlives);
        // A refused registration means the server is stopping; the client is told so and the
        // socket is not run.
        if (!sockets.TryAdd(socket, protocol))
        {
            await webSocket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, "The server is stopping.", context.RequestAborted);
            return;
        }
        try
        {
            // Completes when the socket ends, so the request and its services stay alive for the
            // whole connection.
            await socket.ExecuteAsync(protocol);
        }
        finally
        {
            // Taken out of the shared set before it is disposed, so that a stop does not find a
            // disposed socket there.
            sockets.Remove(socket);
            socket.Dispose();
        }
    }
}
