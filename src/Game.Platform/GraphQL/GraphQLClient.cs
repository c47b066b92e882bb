using System.Net.Http.Headers;
using System.Text;

namespace Game.Platform.GraphQL;

/// <summary>
/// Posts GraphQL operations over HTTP and keeps graphql-ws subscriptions. Network work runs off the
/// main thread; every event, every log line and the completion of every returned task is posted to
/// the main-thread context given at construction, so game code that awaits resumes on the main thread.
/// Network failures never throw: they come back in the result and through <see cref="RequestEnded"/>.
/// The log gets only what no caller hears of otherwise: subscriptions starting and ending by themselves.
/// </summary>
public sealed class GraphQLClient : IOperationPoster, IDisposable
{
    private readonly SynchronizationContext mainThread;
    private readonly DiagnosticLog log;
    private readonly HttpClient http = new();
    private readonly SubscriptionSockets sockets;

    public GraphQLClient(SynchronizationContext mainThread, DiagnosticLog log)
    {
        this.mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        sockets = new SubscriptionSockets(this);
    }

    /// <summary>
    /// After every post, for observers (diagnostics, tests): the error, or null when the answer was
    /// usable. No game rule listens here: each request's answer or failure goes to its own caller.
    /// </summary>
    public event Action<GraphQLRequestException?>? RequestEnded;

    /// <summary>
    /// Called on the main thread when a request sent with a token was refused with HTTP 401: it puts a new
    /// token into the set (or does not) and completes. The request is then sent once more with the set's
    /// token, if that changed, before it counts as failed.
    /// </summary>
    public Func<OperationSet, Task>? RenewToken { get; set; }

    /// <summary>How long opening a subscription (connect, init, acknowledgement) may take.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The subscriptions open now (started, neither cancelled nor ended).</summary>
    public IReadOnlyList<SubscriptionHandle> OpenSubscriptions => sockets.Open();

    /// <summary>Posted requests whose answer has not been handed to the main thread yet.</summary>
    public int RequestsInFlight => Volatile.Read(ref requestsInFlight);

    /// <summary>Subscriptions being opened (connect, init, acknowledgement) whose outcome has not been handed to the main thread yet.</summary>
    public int SubscriptionsOpening => sockets.OpeningCount;

    private int requestsInFlight;

    /// <summary>
    /// Posts the operation with <paramref name="variables"/> (null: those stored with it). The
    /// variables, the token and the endpoint are read here, before anything is awaited, so a later
    /// change does not reach this request.
    /// </summary>
    /// <remarks>
    /// With an <paramref name="owner"/>, the answer belongs to that scope: once it has ended, the
    /// answer (or the failure) reaches nothing, and the returned task never completes.
    /// </remarks>
    public Task<FinishedRequest> Post(OperationSet set, Operation operation, System.Text.Json.Nodes.JsonObject? variables = null,
        Timing.Scope? owner = null)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(operation);
        if (operation.Kind == OperationKind.Subscription)
            throw new ArgumentException($"'{operation.Name}' is a subscription; subscribe to it instead of posting it.", nameof(operation));

        var body = RequestBody.For(operation, variables);
        var token = set.AuthToken;
        var endpoint = set.EndpointUri;
        var finished = new TaskCompletionSource<FinishedRequest>();
        Interlocked.Increment(ref requestsInFlight);
        _ = Exchange(set, endpoint, token, operation.Name, body, finished, owner);
        return finished.Task;
    }

    /// <summary>
    /// Opens a WebSocket to the set's endpoint, initialises graphql-ws with the token and starts the
    /// operation under <paramref name="socketId"/>. Completes once acknowledged and started; fails when
    /// the connection cannot be made or the server refuses it. The subscription belongs to
    /// <paramref name="owner"/>: it is cancelled when that scope ends, and at once when the scope has
    /// ended while it was opening. <paramref name="opened"/> gets the handle on the main thread before
    /// any data of the subscription is delivered. <paramref name="onData"/> hears each of its "data"
    /// messages and <paramref name="onEnded"/> its end without a cancel (a server stop, a dropped
    /// connection), both on the main thread and for this subscription only.
    /// </summary>
    public Task<SubscriptionHandle> Subscribe(OperationSet set, Operation operation, string socketId,
        System.Text.Json.Nodes.JsonObject? variables = null, Timing.Scope? owner = null, Action<SubscriptionHandle>? opened = null,
        Action<SubscriptionData>? onData = null, Action<SubscriptionHandle>? onEnded = null)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(operation);
        ArgumentException.ThrowIfNullOrEmpty(socketId);
        if (operation.Kind != OperationKind.Subscription)
            throw new ArgumentException($"'{operation.Name}' is a {operation.Kind.ToString().ToLowerInvariant()}, not a subscription.", nameof(operation));

        return sockets.Open(set.EndpointUri, set.AuthToken, operation, variables, socketId, owner, opened, onData, onEnded);
    }

    /// <summary>
    /// Stops the subscription under <paramref name="socketId"/> and closes its socket. No data event of
    /// it is raised after this call; the task completes once the socket is closed. Never fails.
    /// </summary>
    public Task Cancel(SubscriptionHandle handle, string socketId)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentException.ThrowIfNullOrEmpty(socketId);
        if (ReferenceEquals(handle, SubscriptionHandle.Unconnected)) return Task.CompletedTask;
        return handle.Cancelling ??= sockets.Close(handle, socketId);
    }

    /// <summary>The same as <see cref="Cancel"/> for callers that do not wait for the socket to close.</summary>
    public void CancelWithoutWaiting(SubscriptionHandle handle, string socketId) => _ = Cancel(handle, socketId);

    public void Dispose()
    {
        sockets.AbortAll();
        http.Dispose();
    }

    internal void OnMainThread(Action action) => mainThread.Post(static state => ((Action)state!)(), action);

    internal void Log(string line) => OnMainThread(() => log.Write(line));

    internal void DeliverData(SubscriptionHandle handle, string message) => OnMainThread(() =>
    {
        // A message already on its way when the subscription was cancelled is dropped here.
        if (handle.CancelRequested || handle.OnData is not { } hear) return;
        Raise(hear, new SubscriptionData(handle, message), "subscription data");
    });

    internal void ReportEnded(SubscriptionHandle handle) => OnMainThread(() =>
    {
        if (handle.CancelRequested || handle.OnEnded is not { } hear) return;
        Raise(hear, handle, "subscription ended");
    });

    private async Task Exchange(OperationSet set, Uri endpoint, string? token, string operationName, string body,
        TaskCompletionSource<FinishedRequest> finished, Timing.Scope? owner)
    {
        FinishedRequest result;
        try
        {
            result = await Send(endpoint, token, operationName, body).ConfigureAwait(false);
            if (result.StatusCode == 401 && !string.IsNullOrEmpty(token) && RenewToken is { } renew)
            {
                var renewed = await RenewOnMainThread(renew, set).ConfigureAwait(false);
                if (!string.IsNullOrEmpty(renewed) && renewed != token)
                    result = await Send(endpoint, renewed, operationName, body).ConfigureAwait(false);
            }
        }
        catch (HttpRequestException error)
        {
            result = AnswerCheck.NoAnswer(operationName, "no answer from the server: " + error.Message, error);
        }
        catch (TaskCanceledException error)
        {
            result = AnswerCheck.NoAnswer(operationName, "no answer from the server in time", error);
        }
        catch (Exception error)
        {
            result = AnswerCheck.NoAnswer(operationName, "the request could not be sent: " + error.GetType().Name, error);
        }

        // The failure is not logged here: it reaches the operation that posted, which logs it or passes it on.
        OnMainThread(() =>
        {
            try
            {
                Raise(RequestEnded, result.Error, "request ended");
            }
            finally
            {
                Interlocked.Decrement(ref requestsInFlight);
                // A request of an owner that has ended answers nobody.
                if (owner is not { IsEnded: true }) finished.SetResult(result);
            }
        });
    }

    private async Task<FinishedRequest> Send(Uri endpoint, string? token, string operationName, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return AnswerCheck.Judge(operationName, (int)response.StatusCode, response.IsSuccessStatusCode, text);
    }

    // The renewal is game code: it runs on the main thread, and the token it leaves in the set is read there.
    private Task<string?> RenewOnMainThread(Func<OperationSet, Task> renew, OperationSet set)
    {
        var renewed = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        OnMainThread(async () =>
        {
            try
            {
                await renew(set);
            }
            catch (Exception error)
            {
                log.Write($"GraphQL token renewal failed: {error.GetType().Name}");
            }
            renewed.TrySetResult(set.AuthToken);
        });
        return renewed.Task;
    }

    private void Raise<T>(Action<T>? handlers, T value, string what)
    {
        if (handlers is null) return;
        // One failing listener must not keep the others, or the awaiting operation, from their answer.
        foreach (var handler in handlers.GetInvocationList().Cast<Action<T>>())
        {
            try
            {
                handler(value);
            }
            catch (Exception error)
            {
                log.Write($"GraphQL {what} listener failed: {error.GetType().Name}: {error.Message}");
            }
        }
    }
}
