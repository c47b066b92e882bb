/*
 * Relays TCP connections through a gate that tests can close and reopen. AcceptAsync starts a
 * RelayAsync for each client, which runs one PumpAsync per direction, and these wait on the task
 * in the open field before connecting or passing bytes on. Cut swaps in an unfinished gate and
 * Restore completes it. DisposeAsync cancels the shared token, which releases the waiting tasks
 * whether or not the link is cut.
 */
using System.Net;
using System.Net.Sockets;

namespace Game.Server.Tests.Support;

/// <summary>
/// A TCP relay on loopback in front of a service (the test PostgreSQL) whose link a test can cut: while cut, no
/// byte moves either way and new connections hang unanswered, as when a firewall drops the packets; once
/// restored, what was held moves on.
/// </summary>
public sealed class CuttableProxy : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; the Port property reads the real number once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string targetHost;
    private readonly int targetPort;
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Holds one relay task per accepted client, kept until disposal. Lock it for access, since the
    /// accept loop adds to it.
    /// </summary>
    private readonly List<Task> pumps = [];
    private readonly Task accepting;
    /// <summary>
    /// A completed task means the link is open. Volatile, because Cut replaces it while the pumps
    /// read it from other threads.
    /// </summary>
    private volatile TaskCompletionSource open = Open();

    public CuttableProxy(string targetHost, int targetPort)
    {
        this.targetHost = targetHost;
        this.targetPort = targetPort;
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Call Restore before cutting again: Restore completes only the current gate, so a task
    /// waiting on an earlier one would not be released. Continuations run asynchronously so that
    /// held pumps do not resume inside the caller of Restore.
    /// </summary>
    public void Cut() => open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Does nothing when the link is already open, because the gate is then complete.
    /// </summary>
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
            lock (pumps) pumps.Add(RelayAsync(client));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var target = new TcpClient())
        {
            try
            {
                // The client's connection is already accepted here, so during a cut it gets a
                // connection on which nothing answers, not a refusal.
                await open.Task.WaitAsync(stopping.Token);
                await target.ConnectAsync(targetHost, targetPort, stopping.Token);
                // Linked so that either the end of one direction or the disposal of the proxy
                // stops both pumps of this connection.
                using var connection = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                var up = PumpAsync(client.GetStream(), target.GetStream(), connection.Token);
                var down = PumpAsync(target.GetStream(), client.GetStream(), connection.Token);
                await Task.WhenAny(up, down);
                connection.Cancel();
                await Task.WhenAll(up, down).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
            catch (Exception)
            {
                // Either side went away: both are closed.
            }
        }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to, CancellationToken cancel)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            // The gate is checked after the read, so a pump already waiting for data when the link
            // is cut still holds back what arrives. It keeps at most one buffer of 16 KiB and
            // writes it once the link is restored.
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
        // The accept loop must end before the list is copied, or a late client could be missed.
        // The copy is needed because a lock cannot be held across an await, and the token source
        // is disposed last because the relays still use it.
        await accepting;
        Task[] running;
        lock (pumps) running = [.. pumps];
        await Task.WhenAll(running).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        stopping.Dispose();
    }
}
