using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Game.Server.Load;

/// <summary>
/// One hostile address (127.0.0.1) while the duels play: it tries to hold the given numbers of plain connections
/// that send nothing and of WebSockets, each slot opening its connection again a few seconds after the server
/// ended it, and notes what the server did with them: kept them open, closed them, or refused the upgrade.
/// Bounded: every slot stops and every connection is closed when the flood's time is up.
/// </summary>
internal sealed class Flood(string baseUrl, int idle, int sockets, string guestToken)
{
    /// <summary>How long a slot waits before it opens again what the server closed or refused.</summary>
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(5);

    private int open;
    private int peakOpen;
    private long idleTried;
    private long idleConnected;
    private long idleFailed;
    private long idleClosedByServer;
    private long socketsTried;
    private long socketsUpgraded;
    private long socketsRefused;
    private long socketsClosedByServer;

    public async Task<string> RunAsync(TimeSpan duration, CancellationToken cancellation)
    {
        using var time = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        time.CancelAfter(duration);
        var port = new Uri(baseUrl).Port;
        var webSocketUrl = new Uri("ws" + baseUrl["http".Length..] + "/v1/graphql");
        var slots = Enumerable.Range(0, idle).Select(i => SlotAsync(i, idle, isSocket: false, () => OpenIdleAsync(port, time.Token), time.Token))
            .Concat(Enumerable.Range(0, sockets).Select(i => SlotAsync(i, sockets, isSocket: true, () => OpenSocketAsync(webSocketUrl, time.Token), time.Token)))
            .ToList();
        await Task.WhenAll(slots).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{idle} idle-connection slots made {idleTried} tries: {idleConnected} connected, {idleFailed} failed to connect, {idleClosedByServer} closed by the server; "
            + $"{sockets} WebSocket slots made {socketsTried} tries: {socketsUpgraded} upgraded, {socketsRefused} refused, {socketsClosedByServer} closed by the server later; "
            + $"at most {peakOpen} of the flood's connections open at once");
    }

    /// <summary>One connection the flood keeps trying to hold; the slots start spread over the first three seconds.</summary>
    private Task SlotAsync(int index, int of, bool isSocket, Func<Task<Task>> openOne, CancellationToken cancellation) => Task.Run(async () =>
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(3.0 * index / Math.Max(1, of)), cancellation);
            while (!cancellation.IsCancellationRequested)
            {
                Interlocked.Increment(ref isSocket ? ref socketsTried : ref idleTried);
                await await openOne();
                await Task.Delay(Retry + TimeSpan.FromMilliseconds(Random.Shared.Next(1000)), cancellation);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }, CancellationToken.None);

    /// <summary>Connects and sends nothing; the task it gives ends when the server closes the connection.</summary>
    private async Task<Task> OpenIdleAsync(int port, CancellationToken cancellation)
    {
        var client = new TcpClient();
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port, cancellation);
        }
        catch (Exception error) when (error is SocketException or OperationCanceledException)
        {
            client.Dispose();
            Interlocked.Increment(ref idleFailed);
            return Task.CompletedTask;
        }
        Interlocked.Increment(ref idleConnected);
        var buffer = new byte[1];
        return WatchAsync(client, async () =>
        {
            while (await client.GetStream().ReadAsync(buffer, cancellation) > 0)
            {
            }
        }, isSocket: false, cancellation);
    }

    /// <summary>Upgrades and sends connection_init with a guest token; the task it gives ends when the server closes it.</summary>
    private async Task<Task> OpenSocketAsync(Uri url, CancellationToken cancellation)
    {
        var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol("graphql-ws");
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        try
        {
            await socket.ConnectAsync(url, cancellation);
            var init = Encoding.UTF8.GetBytes($"{{\"type\":\"connection_init\",\"payload\":{{\"Authorization\":\"Bearer {guestToken}\"}}}}");
            await socket.SendAsync(init, WebSocketMessageType.Text, true, cancellation);
        }
        catch (Exception error) when (error is WebSocketException or SocketException or IOException or OperationCanceledException)
        {
            socket.Dispose();
            Interlocked.Increment(ref socketsRefused);
            return Task.CompletedTask;
        }
        Interlocked.Increment(ref socketsUpgraded);
        var buffer = new byte[256];
        return WatchAsync(socket, async () =>
        {
            while ((await socket.ReceiveAsync(buffer, cancellation)).MessageType != WebSocketMessageType.Close)
            {
            }
        }, isSocket: true, cancellation);
    }

    /// <summary>Holds the connection until it ends; counts it when the server ended it before the flood's time was up.</summary>
    private async Task WatchAsync(IDisposable connection, Func<Task> untilClosed, bool isSocket, CancellationToken cancellation)
    {
        var now = Interlocked.Increment(ref open);
        int peak;
        while (now > (peak = Volatile.Read(ref peakOpen)) && Interlocked.CompareExchange(ref peakOpen, now, peak) != peak)
        {
        }
        try
        {
            await untilClosed();
        }
        catch (Exception)
        {
            // Reset by the server, or ended by the flood's own stop.
        }
        finally
        {
            if (!cancellation.IsCancellationRequested) Interlocked.Increment(ref isSocket ? ref socketsClosedByServer : ref idleClosedByServer);
            Interlocked.Decrement(ref open);
            connection.Dispose();
        }
    }

    /// <summary>Lets this process hold the whole flood: its open-file limit goes up, as far as the system lets it.</summary>
    public static string RaiseOwnFileLimit(int wanted)
    {
        if (!OperatingSystem.IsLinux() || GetRLimit(7, out var before) != 0) return "unchanged";
        if ((ulong)wanted <= before.Current) return $"{before.Current} (enough already)";
        // Raising the hard limit needs the privilege to; without it the soft limit goes up to the hard one.
        if (SetRLimit(7, new RLimit { Current = (ulong)wanted, Maximum = Math.Max(before.Maximum, (ulong)wanted) }) != 0)
            SetRLimit(7, new RLimit { Current = before.Maximum, Maximum = before.Maximum });
        GetRLimit(7, out var after);
        return $"{after.Current} (was {before.Current})";
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit")]
    private static extern int SetRLimit(int resource, in RLimit limit);
}
