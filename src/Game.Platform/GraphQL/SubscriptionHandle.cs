using Game.Contracts;

namespace Game.Platform.GraphQL;

/// <summary>
/// One open subscription: its own WebSocket speaking graphql-ws, started under a socket id.
/// Given by <see cref="GraphQLClient.Subscribe"/> and passed back to <see cref="GraphQLClient.Cancel"/>.
/// </summary>
public sealed class SubscriptionHandle
{
    private readonly CancellationTokenSource stopping = new();
    private volatile bool cancelRequested;
    private volatile bool closed;

    internal SubscriptionHandle(string socketId, string operationName, GraphQLWsSocket socket)
    {
        SocketId = socketId;
        OperationName = operationName;
        Socket = socket;
    }

    private SubscriptionHandle()
    {
        SocketId = "";
        OperationName = "";
        Socket = new GraphQLWsSocket();
        closed = true;
    }

    /// <summary>The handle of no subscription: it is never open, and cancelling it does nothing.</summary>
    public static SubscriptionHandle Unconnected { get; } = new();

    public string SocketId { get; }
    public string OperationName { get; }

    /// <summary>
    /// How the server ended the socket: its close code (1001 going away, 1012 restarting, 4403 refused ...), 1006
    /// when the connection dropped without one, null while open, after a cancel, or when the server refused the
    /// operation itself (<see cref="Refused"/>).
    /// </summary>
    public int? EndCode { get; internal set; }

    /// <summary>True when the server answered the operation with an error rather than ending the socket.</summary>
    public bool Refused { get; internal set; }

    /// <summary>
    /// True when the socket ended the way a server that stops, restarts or drops the connection ends it, so the same
    /// subscription may be opened again, through a balancer on another instance: 1001, 1006, 1012 or 1013.
    /// </summary>
    public bool EndedForAWhile => !Refused && EndCode is 1001 or 1006 or 1012 or 1013;

    /// <summary>False once the subscription was cancelled, completed by the server or its connection dropped.</summary>
    public bool IsOpen => !closed && !cancelRequested;

    internal GraphQLWsSocket Socket { get; }
    internal CancellationToken Stopping => stopping.Token;
    internal bool CancelRequested => cancelRequested;
    internal Task ReceiveLoop { get; set; } = Task.CompletedTask;

    /// <summary>The cancellation in progress or done; set on the main thread only.</summary>
    internal Task? Cancelling { get; set; }

    internal void RequestCancel() => cancelRequested = true;

    /// <summary>Hears every "data" message of this subscription, on the main thread.</summary>
    internal Action<SubscriptionData>? OnData { get; set; }

    /// <summary>Hears that this subscription ended without being cancelled, on the main thread.</summary>
    internal Action<SubscriptionHandle>? OnEnded { get; set; }

    internal void Abort()
    {
        cancelRequested = true;
        try
        {
            stopping.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        Socket.Abort();
    }

    internal void MarkClosed()
    {
        closed = true;
        Socket.Dispose();
    }

    public override string ToString() => $"subscription '{SocketId}' ({OperationName})";
}
