using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Game.TestSupport;

namespace Game.Tests.Menu;

/// <summary>
/// A loopback GraphQL backend that answers each operation by name with a scripted answer, so the
/// menu's flows can be driven through refusals and failures the real server produces only by
/// chance (someone else joining first). It records what it was sent. Subscriptions are refused.
/// </summary>
internal sealed class ScriptedBackend : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Func<Request, string>> answers = new(StringComparer.Ordinal);

    public ScriptedBackend()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Serve();
    }

    public int Port { get; }
    public string Endpoint => $"http://127.0.0.1:{Port}/graphql";
    public ConcurrentQueue<Request> Received { get; } = new();

    public sealed record Request(string? OperationName, JsonObject? Variables);

    /// <summary>Answers every request of <paramref name="operationName"/> with data under <paramref name="rootField"/>.</summary>
    public void Answer(string operationName, string rootField, string valueJson) =>
        answers[operationName] = _ => Data(rootField, valueJson);

    public void Answer(string operationName, Func<Request, string> answer) => answers[operationName] = answer;

    /// <summary>Answers with a GraphQL error, as the server does when it refuses a write.</summary>
    public void Refuse(string operationName) => answers[operationName] = _ => Refusal;

    /// <summary>Answers with a GraphQL error carrying <paramref name="code"/>.</summary>
    public void Refuse(string operationName, string code) =>
        answers[operationName] = _ => $"{{\"errors\":[{{\"message\":\"refused\",\"extensions\":{{\"code\":\"{code}\"}}}}],\"data\":null}}";

    /// <summary>Answers every request of <paramref name="operationName"/> with HTTP 503, as a server that is down for now.</summary>
    public void Unavailable(string operationName) => unavailable[operationName] = true;

    /// <summary>Answers <paramref name="operationName"/> again as scripted.</summary>
    public void Available(string operationName) => unavailable.TryRemove(operationName, out _);

    private readonly ConcurrentDictionary<string, bool> unavailable = new();

    public List<Request> RequestsOf(string operationName) =>
        Received.Where(request => request.OperationName == operationName).ToList();

    public static string Data(string rootField, string valueJson) => $"{{\"data\":{{\"{rootField}\":{valueJson}}}}}";

    public const string Refusal = "{\"errors\":[{\"message\":\"refused by the test backend\",\"extensions\":{\"code\":\"FORBIDDEN\"}}],\"data\":null}";

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int FreePort()
    {
        return LoopbackPort.Free();
    }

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
                return;
            }
            try
            {
                await Respond(context);
            }
            catch (Exception error) when (error is HttpListenerException or ObjectDisposedException or IOException)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    private async Task Respond(HttpListenerContext context)
    {
        if (context.Request.HttpMethod != "POST")
        {
            context.Response.StatusCode = 404;
            context.Response.Close();
            return;
        }
        string body;
        using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            body = await reader.ReadToEndAsync();
        var parsed = JsonNode.Parse(body)?.AsObject();
        var request = new Request(parsed?["operationName"]?.GetValue<string>(), parsed?["variables"] as JsonObject);
        Received.Enqueue(request);

        var answer = request.OperationName is { } name && answers.TryGetValue(name, out var script)
            ? script(request)
            : Refusal;
        var bytes = Encoding.UTF8.GetBytes(answer);
        context.Response.StatusCode = request.OperationName is { } down && unavailable.ContainsKey(down) ? 503 : 200;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    public void Dispose() => listener.Close();
}
