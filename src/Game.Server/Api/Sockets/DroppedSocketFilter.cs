using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Game.Server.Api.Sockets;

/// <summary>
/// A subscriber that vanishes without the close handshake (a phone losing its network) is an everyday event,
/// not a server fault: it is noted briefly instead of surfacing as an unhandled error with a stack trace.
/// </summary>
internal sealed class DroppedSocketFilter(RequestDelegate next, ILogger<DroppedSocketFilter> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Exception error) when (context.WebSockets.IsWebSocketRequest && IsDrop(error))
        {
            log.LogDebug("A subscription socket from {Address} went away without closing", context.Connection.RemoteIpAddress);
        }
    }

    private static bool IsDrop(Exception error) => error switch
    {
        WebSocketException { WebSocketErrorCode: WebSocketError.ConnectionClosedPrematurely } => true,
        OperationCanceledException => true,
        IOException => true,
        _ => error.InnerException is { } inner && IsDrop(inner),
    };
}
