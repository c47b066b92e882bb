using System.Net.WebSockets;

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

    internal SubscriptionHandle(string socketId, string operationName, ClientWebSocket socket)
    {
        SocketId = socketId;
        OperationName = operationName;
        Socket = socket;
    }

    private SubscriptionHandle()
    {
        SocketId = "";
        OperationName = "";
        Socket = new ClientWebSocket();
        closed = true;
    }

    /// <summary>The handle of no subscription: it is never open, and cancelling it does nothing.</summary>
    public static SubscriptionHandle Unconnected { get; } = new();

    public string SocketId { get; }
    public string OperationName { get; }

    /// <summary>False once the subscription was cancelled, completed by the server or its connection dropped.</summary>
    public bool IsOpen => !closed && !cancelRequested;

    internal ClientWebSocket Socket { get; }
    internal SemaphoreSlim SendLock { get; } = new(1, 1);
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
