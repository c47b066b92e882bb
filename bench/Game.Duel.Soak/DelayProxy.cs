using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Game.Duel.Soak;

/// <summary>
/// A TCP proxy on loopback in front of the server: every chunk of bytes, in either direction, is
/// held back by a random delay of up to <see cref="MaxDelay"/> before it is passed on. Order within
/// a connection is kept, so requests and pushes arrive late but whole, as over a slow network.
/// </summary>
public sealed class DelayProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int serverPort;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> pumps = new();
    private readonly object gate = new();
    private readonly Task accepting;

    public DelayProxy(int serverPort, TimeSpan maxDelay)
    {
        this.serverPort = serverPort;
        MaxDelay = maxDelay;
        listener.Start();
        accepting = Accept();
    }

    public TimeSpan MaxDelay { get; }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    private async Task Accept()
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
            lock (gate) pumps.Add(Connect(client));
        }
    }

    private async Task Connect(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                client.NoDelay = true;
                server.NoDelay = true;
                await server.ConnectAsync(IPAddress.Loopback, serverPort, stopping.Token);
                using var connection = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                var up = Pump(client.GetStream(), server.GetStream(), connection.Token);
                var down = Pump(server.GetStream(), client.GetStream(), connection.Token);
                await Task.WhenAny(up, down);
                connection.Cancel();
                await Task.WhenAll(up, down);
            }
            catch (Exception)
            {
                // A connection that breaks is closed on both sides; the game sees a dropped connection.
            }
        }
    }

    // Reads as bytes come and writes each chunk out once its own delay has passed, never before the previous one.
    private async Task Pump(NetworkStream from, NetworkStream to, CancellationToken cancel)
    {
        var chunks = Channel.CreateUnbounded<(byte[] Bytes, DateTime Due)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var writing = Write(chunks.Reader, to, cancel);
        try
        {
            var buffer = new byte[16 * 1024];
            var lastDue = DateTime.MinValue;
            while (true)
            {
                var read = await from.ReadAsync(buffer, cancel);
                if (read == 0) break;
                var due = DateTime.UtcNow + TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * MaxDelay.TotalMilliseconds);
                if (due < lastDue) due = lastDue;
                lastDue = due;
                chunks.Writer.TryWrite((buffer[..read], due));
            }
        }
        catch (Exception)
        {
            // The peer went away or the proxy stops.
        }
        chunks.Writer.TryComplete();
        try
        {
            await writing;
        }
        catch (Exception)
        {
            // Nothing more can reach that side.
        }
    }

    private static async Task Write(ChannelReader<(byte[] Bytes, DateTime Due)> chunks, NetworkStream to, CancellationToken cancel)
    {
        await foreach (var (bytes, due) in chunks.ReadAllAsync(cancel))
        {
            var wait = due - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) await Task.Delay(wait, cancel);
            await to.WriteAsync(bytes, cancel);
        }
        to.Socket.Shutdown(SocketShutdown.Send);
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        await accepting;
        Task[] running;
        lock (gate) running = pumps.ToArray();
        await Task.WhenAll(running);
        stopping.Dispose();
    }
}
