using System.Collections.Concurrent;
using Game.Server.Settings;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Game.Server.Api.Sockets;

/// <summary>
/// The subscription sockets open now. When the server begins to stop normally each of them hears it: every
/// subscription gets its "complete", the socket a close frame 1001, and the stop waits (boundedly) for the
/// clients' answers before the web server itself waits for its requests. One timer watches every socket's send:
/// a client that stalls a send past the send timeout is dropped (<see cref="GameSocket.CheckSend"/>).
/// </summary>
internal sealed class OpenSockets(IOptions<LimitOptions> limits, IHostApplicationLifetime lifetime) : IHostedService
{
    private readonly ConcurrentDictionary<GameSocket, GameSubscriptionServer> open = new();
    private Task closing = Task.CompletedTask;
    private CancellationTokenRegistration onStopping;
    private Timer? sendWatch;
    private volatile bool stopping;

    public int Count => open.Count;

    /// <summary>The sockets open now.</summary>
    public IEnumerable<GameSocket> Open => open.Keys;

    /// <summary>Adds a socket for as long as it runs; false when the server is already stopping.</summary>
    public bool TryAdd(GameSocket socket, GameSubscriptionServer protocol)
    {
        if (stopping) return false;
        open[socket] = protocol;
        if (!stopping) return true;
        open.TryRemove(socket, out _);
        return false;
    }

    public void Remove(GameSocket socket) => open.TryRemove(socket, out _);

    /// <summary>
    /// Closes the sockets of this player (its tokens were revoked): each gets a close frame 4403 and, when the
    /// client does not answer it in time, is ended.
    /// </summary>
    public void CloseFor(int userId)
    {
        var subject = userId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var socket in open.Keys)
        {
            if (socket.HttpContext.User.FindFirst("sub")?.Value != subject) continue;
            _ = socket.CloseAsync(ForbiddenCloseCode, "The player's tokens were revoked.");
            _ = socket.Finished.WaitAsync(TimeSpan.FromSeconds(limits.Value.SocketCloseSeconds))
                .ContinueWith(waited => { if (waited.IsFaulted) socket.Abort(); }, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Closes every socket open now with <paramref name="closeCode"/> (each subscription gets its "complete" first) and
    /// ends those whose client does not answer in time. The server goes on; new sockets are still taken.
    /// </summary>
    public int CloseEvery(int closeCode, string reason)
    {
        var sockets = open.ToArray();
        foreach (var (socket, protocol) in sockets)
        {
            _ = protocol.CompleteAllAsync(closeCode, reason);
            _ = socket.Finished.WaitAsync(TimeSpan.FromSeconds(limits.Value.SocketCloseSeconds))
                .ContinueWith(waited => { if (waited.IsFaulted) socket.Abort(); }, TaskScheduler.Default);
        }
        return sockets.Length;
    }

    /// <summary>The close code of a socket this instance cannot serve now (it lost its database): come back, elsewhere.</summary>
    public const int ServiceRestartCloseCode = 1012;

    /// <summary>The graphql-ws close code of a socket whose identity is no longer allowed in.</summary>
    public const int ForbiddenCloseCode = 4403;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // Stopping is signalled before any service stops, the web server included, which then waits for these sockets.
        onStopping = lifetime.ApplicationStopping.Register(() => closing = CloseAllAsync());
        var look = TimeSpan.FromSeconds(Math.Clamp(limits.Value.SocketSendSeconds / 4, 0.05, 1));
        sendWatch = new Timer(static sockets => ((OpenSockets)sockets!).CheckSends(), this, look, look);
        return Task.CompletedTask;
    }

    private void CheckSends()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (socket, _) in open) socket.CheckSend(now);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await onStopping.DisposeAsync();
        if (!stopping) closing = CloseAllAsync();
        await closing.WaitAsync(cancellationToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (sendWatch is not null) await sendWatch.DisposeAsync();
    }

    private async Task CloseAllAsync()
    {
        stopping = true;
        var sockets = open.ToArray();
        foreach (var (_, protocol) in sockets) await protocol.CompleteAllAsync();
        try
        {
            await Task.WhenAll(sockets.Select(s => s.Key.Finished)).WaitAsync(TimeSpan.FromSeconds(limits.Value.SocketCloseSeconds));
        }
        catch (TimeoutException)
        {
            foreach (var (socket, _) in sockets) socket.Abort();
        }
    }
}
