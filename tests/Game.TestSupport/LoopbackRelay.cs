using System.Net;
using System.Net.Sockets;

namespace Game.TestSupport;

/// <summary>
/// A TCP relay on loopback in front of a service, for tests of what crosses a network. A test can cut its link:
/// while cut, no byte moves either way and new connections hang unanswered, as when a firewall drops the
/// packets; once restored, what was held moves on. It can also stand in for a balancer: <see cref="SwitchTo"/>
/// sends later connections to another port, as a balancer does once an instance stops being ready, while
/// connections already relayed stay with their server until either side closes them.
/// </summary>
public sealed class LoopbackRelay : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string targetHost;
    private volatile int targetPort;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> pumps = [];
    private readonly Task accepting;
    private volatile TaskCompletionSource open = Open();
    private volatile CancellationTokenSource connections = new();

    public LoopbackRelay(string targetHost, int targetPort)
    {
        this.targetHost = targetHost;
        this.targetPort = targetPort;
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public void SwitchTo(int port) => targetPort = port;

    /// <summary>Drops every connection relayed so far, as the death of the instance behind them does.</summary>
    public void DropConnections()
    {
        var dropped = connections;
        connections = new CancellationTokenSource();
        dropped.Cancel();
    }

    public void Cut() => open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Restore() => open.TrySetResult();

    private static TaskCompletionSource Open()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.SetResult();
        return gate;
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            lock (pumps) pumps.Add(RelayAsync(client, targetPort));
        }
    }

    private async Task RelayAsync(TcpClient client, int port)
    {
        using (client)
        using (var target = new TcpClient())
        {
            try
            {
                client.NoDelay = true;
                target.NoDelay = true;
                await open.Task.WaitAsync(stopping.Token);
                await target.ConnectAsync(targetHost, port, stopping.Token);
                using var connection = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, connections.Token);
                var up = PumpAsync(client.GetStream(), target.GetStream(), connection.Token);
                var down = PumpAsync(target.GetStream(), client.GetStream(), connection.Token);
                await Task.WhenAny(up, down);
                connection.Cancel();
                await Task.WhenAll(up, down).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
            catch (Exception)
            {
                // Either side went away, or the server is gone and refused: the client sees its connection dropped.
            }
        }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to, CancellationToken cancel)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var read = await from.ReadAsync(buffer, cancel);
            if (read == 0) return;
            await open.Task.WaitAsync(cancel);
            await to.WriteAsync(buffer.AsMemory(0, read), cancel);
        }
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        await accepting;
        Task[] running;
        lock (pumps) running = [.. pumps];
        await Task.WhenAll(running).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        stopping.Dispose();
    }
}
