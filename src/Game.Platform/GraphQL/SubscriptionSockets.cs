/*
 * Carries each subscription from connection to end over a socket of its own. Open starts Connect,
 * which performs the handshake off the main thread, registers the handle and posts HandOver to the
 * main thread; the Read loop then delivers data until the socket ends. Close asks the server to
 * stop and waits for that loop, while AbortAll cuts the registered sockets without a goodbye. The
 * loop's finally block is where a started subscription is marked closed, forgotten and, unless
 * cancelled, reported as ended. The set of open handles and the shutdown flag are shared between
 * threads under one lock.
 */
using System.Net.WebSockets;
using Game.Contracts;

namespace Game.Platform.GraphQL;

/// <summary>
/// The graphql-ws side of the client: one WebSocket per subscription, opened with connection_init and
/// connection_ack, started under the socket id, read until stopped, completed or dropped.
/// </summary>
internal sealed class SubscriptionSockets
{
    private static readonly TimeSpan closeTimeout = TimeSpan.FromSeconds(5);

    private readonly GraphQLClient client;
    /// <summary>
    /// Locked on itself; the lock also guards shutDown, so a handle is either registered before
    /// AbortAll takes its copy or turned away by Connect.
    /// </summary>
    private readonly HashSet<SubscriptionHandle> open = [];
    private bool shutDown;
    /// <summary>
    /// Changed only through Interlocked, since it is raised by the caller of Open and lowered by
    /// whichever thread completes the opening.
    /// </summary>
    private int opening;

    public SubscriptionSockets(GraphQLClient client) => this.client = client;

    public Task<SubscriptionHandle> Open(Uri endpoint, string? token, Operation operation, System.Text.Json.Nodes.JsonObject? variables,
        string socketId, Timing.Scope? owner, Action<SubscriptionHandle>? onOpened,
        Action<SubscriptionData>? onData = null, Action<SubscriptionHandle>? onEnded = null)
    {
        // Read now: a later change of arguments or token must not reach this subscription.
        var init = RequestBody.ConnectionInit(token);
        var start = RequestBody.Start(socketId, operation, variables);
        var opened = new TaskCompletionSource<SubscriptionHandle>();
        Interlocked.Increment(ref opening);
        // Its outcome is handed over on the main thread; the count drops right there.
        _ = opened.Task.ContinueWith(_ => Interlocked.Decrement(ref opening), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // The task can be dropped because a failed handshake is reported through the completion
        // source, not through this task.
        _ = Connect(SocketAddress(endpoint), token, operation.Name, socketId, init, start, new Opening(opened, owner, onOpened, onData, onEnded));
        return opened.Task;
    }

    /// <summary>
    /// Ends gracefully if the server cooperates: the two sends share one 5-second limit and the
    /// wait for the reader has another, so about 10 seconds can pass before the socket is aborted.
    /// </summary>
    public async Task Close(SubscriptionHandle handle, string socketId)
    {
        // Must come before anything is sent: the reader checks this flag to tell a wanted end from
        // a lost connection, and would otherwise report the subscription as ended.
        handle.RequestCancel();
        try
        {
            if (handle.Socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(closeTimeout);
                await handle.Socket.SendAsync(RequestBody.Stop(socketId), timeout.Token).ConfigureAwait(false);
                // Closes only the sending half, so the reader can still receive what is in flight
                // and the server's own close.
                await handle.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "stopped", timeout.Token).ConfigureAwait(false);
            }
            // The reading side ends when the server answers the close.
            await handle.ReceiveLoop.WaitAsync(closeTimeout).ConfigureAwait(false);
        }
        catch (Exception error) when (error is WebSocketException or OperationCanceledException or TimeoutException or ObjectDisposedException or InvalidOperationException)
        {
            // Cancels the pending receive as well, which lets the unbounded wait below finish.
            handle.Abort();
        }
        await handle.ReceiveLoop.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        Forget(handle);

        var cancelled = new TaskCompletionSource();
        // The returned task completes only after the main thread has run this action, so it
        // depends on that thread still processing its queue.
        client.OnMainThread(() => cancelled.SetResult());
        await cancelled.Task.ConfigureAwait(false);
    }

    /// <summary>Subscriptions whose opening has not been handed over yet.</summary>
    public int OpeningCount => Volatile.Read(ref opening);

    public IReadOnlyList<SubscriptionHandle> Open()
    {
        // Filtered because a handle being cancelled stays in the set until its reader ends; copied
        // inside the lock because a lazy query would run after its release.
        lock (open) return open.Where(handle => handle.IsOpen).ToArray();
    }

    public void AbortAll()
    {
        SubscriptionHandle[] handles;
        lock (open)
        {
            shutDown = true;
            handles = [.. open];
        }
        // Works on the copy, outside the lock, because readers that end meanwhile remove their
        // handles from the set.
        foreach (var handle in handles) handle.Abort();
    }

    private sealed record Opening(TaskCompletionSource<SubscriptionHandle> Completion, Timing.Scope? Owner, Action<SubscriptionHandle>? OnOpened,
        Action<SubscriptionData>? OnData, Action<SubscriptionHandle>? OnEnded);

    private async Task Connect(Uri address, string? token, string operationName, string socketId, string init, string start,
        Opening opening)
    {
        var opened = opening.Completion;
        var socket = new GraphQLWsSocket();
        SubscriptionHandle? handle = null;
        try
        {
            if (!string.IsNullOrEmpty(token)) socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            // One limit for the whole handshake: connecting, init, acknowledgement and start
            // together, not each step.
            using var timeout = new CancellationTokenSource(client.ConnectTimeout);
            await socket.ConnectAsync(address, timeout.Token).ConfigureAwait(false);
            handle = new SubscriptionHandle(socketId, operationName, socket) { OnData = opening.OnData, OnEnded = opening.OnEnded };
            await socket.SendAsync(init, timeout.Token).ConfigureAwait(false);
            await socket.AwaitAcknowledgementAsync(timeout.Token).ConfigureAwait(false);
            await socket.SendAsync(start, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            socket.Abort();
            socket.Dispose();
            var failure = new GraphQLRequestException(operationName, $"subscription '{socketId}' could not be opened: {Describe(error)}", null, null, error);
            client.OnMainThread(() => opened.SetException(failure));
            return;
        }

        lock (open)
        {
            if (shutDown)
            {
                // The reader never starts for this handle, so its closing and disposal have to
                // happen here.
                handle.Abort();
                handle.MarkClosed();
                client.OnMainThread(() => opened.SetException(new ObjectDisposedException(nameof(GraphQLClient))));
                return;
            }
            open.Add(handle);
        }
        // The handle reaches the caller before any data event: its completion is posted before reading starts.
        var posted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Assigned before the handle is handed over, so a Close called from the opened callback
        // waits for the real loop and not the completed placeholder.
        handle.ReceiveLoop = ReadOnceStarted(handle, posted.Task);
        client.Log($"Subscription '{socketId}' started");
        client.OnMainThread(() => HandOver(handle, opening));
        posted.SetResult();
    }

    // On the main thread, before any data of the subscription: an owner that ended while the socket
    // was opening gets nothing, and the subscription closes at once.
    private void HandOver(SubscriptionHandle handle, Opening opening)
    {
        if (opening.Owner is { IsEnded: true } owner)
        {
            _ = client.Cancel(handle, handle.SocketId);
            opening.Completion.SetException(new OperationCanceledException($"{owner} ended while {handle} was opening"));
            return;
        }
        // Ties the subscription to its owner's life; registered before OnOpened runs, so it holds
        // even if that callback throws.
        opening.Owner?.OnEnd(() => client.CancelWithoutWaiting(handle, handle.SocketId));
        try
        {
            opening.OnOpened?.Invoke(handle);
        }
        finally
        {
            // In finally so that a throwing callback cannot leave the caller waiting and
            // OpeningCount raised forever.
            opening.Completion.SetResult(handle);
        }
    }

    private async Task ReadOnceStarted(SubscriptionHandle handle, Task posted)
    {
        await posted.ConfigureAwait(false);
        await Read(handle).ConfigureAwait(false);
    }

    private async Task Read(SubscriptionHandle handle)
    {
        var name = handle.SocketId;
        try
        {
            while (true)
            {
                var message = await handle.Socket.ReceiveTextAsync(handle.Stopping).ConfigureAwait(false);
                if (message is null)
                {
                    if (!handle.CancelRequested) client.Log($"Subscription '{name}' ended: the server closed the connection ({handle.Socket.CloseStatus?.ToString("D") ?? "no code"})");
                    // A close frame with status 1012 gives 1012; a connection that ended without a
                    // status gives 1006.
                    handle.EndCode = (int?)handle.Socket.CloseStatus ?? DroppedCode;
                    await CloseQuietly(handle).ConfigureAwait(false);
                    return;
                }
                switch (TypeOf(message))
                {
                    case GraphQLWs.Data:
                        client.DeliverData(handle, message);
                        break;
                    case GraphQLWs.Error:
                        if (handle.CancelRequested) return;
                        client.Log($"Subscription '{name}' ended: the server refused the operation");
                        // EndCode stays null on this path, and EndedForAWhile is false, so a
                        // refused operation is not taken for one worth reopening.
                        handle.Refused = true;
                        await CloseQuietly(handle).ConfigureAwait(false);
                        return;
                    case GraphQLWs.Complete:
                        // Leaves only the switch: after a cancel the loop reads on until the
                        // socket itself closes.
                        if (handle.CancelRequested) break;
                        client.Log($"Subscription '{name}' ended: completed by the server");
                        // A stopping server completes each subscription, then closes the socket with its reason.
                        await CloseQuietly(handle).ConfigureAwait(false);
                        // A plain 1000 in answer to the client's own close still means the server ended it: going away.
                        handle.EndCode = handle.Socket.CloseStatus is { } status && status != WebSocketCloseStatus.NormalClosure ? (int)status : GoingAwayCode;
                        return;
                    case GraphQLWs.ConnectionError:
                        if (handle.CancelRequested) break;
                        client.Log($"Subscription '{name}' ended: the server dropped the connection");
                        handle.Refused = true;
                        await CloseQuietly(handle).ConfigureAwait(false);
                        return;
                    default:
                        // "ka" keep-alives and anything unknown carry nothing for the game.
                        break;
                }
            }
        }
        catch (Exception error)
        {
            if (!handle.CancelRequested) client.Log($"Subscription '{name}' ended: connection lost ({Describe(error)})");
            // An exception thrown by DeliverData lands here too and ends the subscription as a
            // dropped one.
            handle.EndCode ??= DroppedCode;
        }
        finally
        {
            // Closed before the report, so IsOpen is already false for whoever hears of the end.
            handle.MarkClosed();
            Forget(handle);
            if (!handle.CancelRequested) client.ReportEnded(handle);
        }
    }

    // What a WebSocket reports for a connection that ended without a close frame.
    private const int DroppedCode = 1006;
    private const int GoingAwayCode = 1001;

    private static async Task CloseQuietly(SubscriptionHandle handle)
    {
        try
        {
            using var timeout = new CancellationTokenSource(closeTimeout);
            // CloseReceived means the server closed first and still awaits the answer; in other
            // states there is no handshake left to do.
            if (handle.Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await handle.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            handle.Socket.Abort();
        }
    }

    private static string? TypeOf(string message) => GraphQLWs.TypeOf(message);

    private void Forget(SubscriptionHandle handle)
    {
        // Close and the reader both call this for the same handle; removing it a second time does
        // nothing.
        lock (open) open.Remove(handle);
    }

    private static Uri SocketAddress(Uri endpoint)
    {
        var address = new UriBuilder(endpoint) { Scheme = endpoint.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" };
        // Port -1 leaves the port out, so the new scheme's default applies; an http endpoint on
        // 8080 becomes ws on 8080.
        if (endpoint.IsDefaultPort) address.Port = -1;
        return address.Uri;
    }

    private static string Describe(Exception error) => error switch
    {
        OperationCanceledException => "no answer in time",
        WebSocketException or HttpRequestException => error.Message,
        _ => error.GetType().Name,
    };
}
