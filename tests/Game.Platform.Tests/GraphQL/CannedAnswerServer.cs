using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Platform.Tests.GraphQL;

/// <summary>
/// A loopback HTTP listener that gives every request one fixed answer: it stands in for a broken
/// backend (empty, cut-short or non-JSON answers) that the real server never produces.
/// </summary>
internal sealed class CannedAnswerServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly int status;
    private readonly string body;

    public CannedAnswerServer(int status, string body)
    {
        this.status = status;
        this.body = body;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // Must follow Start, since the loop ends at once when the listener is not listening.
        _ = Serve();
    }

    public int Port { get; }
    public string Endpoint => $"http://127.0.0.1:{Port}/graphql";
    /// <summary>
    /// Filled by the loop and read by the test. A request is queued before its answer is written,
    /// so a client that has its answer finds its request here.
    /// </summary>
    public ConcurrentQueue<(string body, string? authorization)> Received { get; } = new();

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int FreePort() => Game.TestSupport.LoopbackPort.Free();

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception error) when (error is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, which is the normal end of
                // the loop.
                return;
            }
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                Received.Enqueue((await reader.ReadToEndAsync(), context.Request.Headers["Authorization"]));
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            var bytes = Encoding.UTF8.GetBytes(body);
            // The length counts bytes, not characters: "é" is one character but two bytes in
            // UTF-8.
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose() => listener.Close();
}
