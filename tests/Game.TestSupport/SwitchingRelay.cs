using System.Net;
using System.Net.Sockets;

namespace Game.TestSupport;

/// <summary>
/// A stand-in for a balancer on loopback: each new connection is relayed to the server port set now, and
/// <see cref="SwitchTo"/> sends the later ones to another, as a balancer does once an instance stops being ready.
/// Connections already relayed stay with their server until either side closes them.
/// </summary>
public sealed class SwitchingRelay : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> relays = [];
    private readonly Task accepting;
    private volatile int targetPort;

    public SwitchingRelay(int targetPort)
    {
        this.targetPort = targetPort;
        listener.Start();
        accepting = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public void SwitchTo(int port) => targetPort = port;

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
            lock (relays) relays.Add(RelayAsync(client, targetPort));
        }
    }

    private async Task RelayAsync(TcpClient client, int port)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                client.NoDelay = true;
                server.NoDelay = true;
                await server.ConnectAsync(IPAddress.Loopback, port, stopping.Token);
                using var connection = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                var up = client.GetStream().CopyToAsync(server.GetStream(), connection.Token);
                var down = server.GetStream().CopyToAsync(client.GetStream(), connection.Token);
                await Task.WhenAny(up, down);
                connection.Cancel();
                await Task.WhenAll(up, down).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
            catch (Exception)
            {
                // A server that is gone refuses the connection: the client sees it dropped, as behind a balancer.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        await accepting;
        Task[] running;
        lock (relays) running = [.. relays];
        await Task.WhenAll(running).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        stopping.Dispose();
    }
}
