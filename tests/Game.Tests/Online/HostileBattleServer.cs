/*
 * Serves a single WebSocket client: the constructor opens a listener on a free port and launches
 * Serve, which accepts one connection, acknowledges connection_init and records the socket and id
 * of the first start message. Push uses that pair to send records from the test's thread, so
 * callers wait for Started first.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Game.Tests.Menu;

namespace Game.Tests.Online;

/// <summary>
/// A graphql-ws endpoint on loopback that pushes whatever battle record a test hands it, as a
/// hostile or broken backend might; the real server never sends such records.
/// </summary>
public sealed class HostileBattleServer : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Completes once, through the TrySet calls, so a later start message does not replace the
    /// first pair. Continuations run asynchronously so that they do not hold up the receive loop.
    /// </summary>
    private readonly TaskCompletionSource<(WebSocket Socket, string Id)> started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public HostileBattleServer()
    {
        Port = ScriptedBackend.FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Serve();
    }

    public int Port { get; }
    public string Endpoint => $"http://127.0.0.1:{Port}/graphql";
    public bool Started => started.Task.IsCompletedSuccessfully;

    /// <summary>Pushes <paramref name="record"/> (JSON) as the next message of the battle subscription.</summary>
    public void Push(string record)
    {
        var (socket, id) = started.Task.Result;
        // The record is parsed rather than inserted as text, so it becomes a JSON value under
        // payload.data.battles_by_pk. Text that is not JSON throws here and is not sent.
        var message = new JsonObject
        {
            ["type"] = "data",
            ["id"] = id,
            ["payload"] = new JsonObject { ["data"] = new JsonObject { ["battles_by_pk"] = JsonNode.Parse(record) } },
        };
        // Blocks until the send completes, so successive pushes leave in the order of the calls.
        socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None).Wait();
    }

    private async Task Serve()
    {
        try
        {
            var context = await listener.GetContextAsync();
            var socket = (await context.AcceptWebSocketAsync("graphql-ws")).WebSocket;
            var buffer = new byte[64 * 1024];
            while (socket.State == WebSocketState.Open)
            {
                var read = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (read.MessageType == WebSocketMessageType.Close) return;
                var message = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, read.Count));
                var type = message?["type"]?.GetValue<string>();
                if (type == "connection_init")
                    await socket.SendAsync(Encoding.UTF8.GetBytes("""{"type":"connection_ack"}"""), WebSocketMessageType.Text, true, CancellationToken.None);
                else if (type == "start")
                    started.TrySetResult((socket, message!["id"]!.GetValue<string>()));
            }
        }
        catch (Exception error) when (error is HttpListenerException or WebSocketException or ObjectDisposedException)
        {
            // Closing the listener while it still waits for a client ends up here. Once a start
            // has been recorded, this has no effect.
            started.TrySetException(error);
        }
    }

    public void Dispose() => listener.Close();
}
