using System.Text.Json.Nodes;
using Game.Platform.GraphQL;
using Game.Platform.Json;

namespace Game.Online;

/// <summary>
/// The request pattern every online operation follows: look the operation up, post it with the
/// call's own arguments, then unwrap and decode the answer under the operation's root field.
/// A request the client judged failed (no answer, an empty or unreadable answer, an answer with
/// errors) fails the operation with the client's error, the one its request-ended event reported.
/// A request no server answered is first sent again when <see cref="RequestRepeats"/> allows it; meanwhile
/// <see cref="ServerWait"/> tells the player the game is waiting for a server.
/// </summary>
public sealed class BackendRequests
{
    private readonly IOperationPoster poster;
    private readonly Platform.Engine engine;
    private Platform.Timing.Scope? repeats;

    /// <param name="poster">Where each send goes: the game's GraphQL client.</param>
    /// <param name="engine">Whose log hears of the repeats and whose clock times them.</param>
    public BackendRequests(IOperationPoster poster, Platform.Engine engine, ServerWait wait)
    {
        this.poster = poster;
        this.engine = engine;
        Wait = wait;
    }

    /// <summary>Whether the game is waiting for a server now, and whether it gave up.</summary>
    public ServerWait Wait { get; }

    // A request owned by nobody (a turn's last writes) still waits between its sends: on the run's own scope.
    private Platform.Timing.Scope Repeats => repeats ??= engine.CreateScope("request repeats");

    /// <summary>
    /// Look-up and start of the post with these arguments (null: those stored with the operation),
    /// owned by <paramref name="owner"/>: once that has ended, the answer reaches nobody (null: no
    /// owner, the answer always reaches its caller). Throws when the set holds no such operation.
    /// </summary>
    public PostedRequest Start(OperationSet set, string name, OperationKind kind, JsonObject? arguments, Platform.Timing.Scope? owner = null)
    {
        var operation = set.Find(name, kind)
            ?? throw new BackendOperationException($"The operation set holds no {kind.ToString().ToLowerInvariant()} named \"{name}\".");
        var first = poster.Post(set, operation, arguments, owner);
        if (!RequestRepeats.HarmlessTwice(operation, arguments)) return new PostedRequest(operation, first);
        var posted = new PostedRequest(operation, first);
        posted.Posting = Carried(posted, set, arguments, owner, first);
        return posted;
    }

    // The variables are read again from the same arguments at each send: a caller's later change to them is its own.
    private async Task<FinishedRequest> Carried(PostedRequest posted, OperationSet set, JsonObject? arguments,
        Platform.Timing.Scope? owner, Task<FinishedRequest> first)
    {
        var operation = posted.Operation;
        var finished = await first;
        Action? endWait = null;
        try
        {
            for (var repeat = 0; RequestRepeats.NoServerAnswered(finished); repeat++)
            {
                if (repeat == RequestRepeats.Repeats)
                {
                    engine.Log.Write($"{operation.Name}: no server answered {1 + RequestRepeats.Repeats} sends; giving up");
                    Wait.GiveUp();
                    return finished;
                }
                if (endWait is null)
                {
                    endWait = Wait.Begin();
                    // An owner that ends meanwhile hears nothing more of this request, and it waits no longer.
                    owner?.OnEnd(endWait);
                }
                engine.Log.Write($"{operation.Name} had no answer ({finished.Error!.Message}); sending it again");
                await (owner ?? Repeats).DelayRealtime(RequestRepeats.Delay(repeat));
                posted.Sends++;
                finished = await poster.Post(set, operation, arguments, owner);
            }
            return finished;
        }
        finally
        {
            endWait?.Invoke();
        }
    }

    /// <summary>Awaits the answer and gives its text undecoded.</summary>
    public static async Task<string> Answer(PostedRequest request)
    {
        var finished = await request.Posting;
        return finished.ResponseTextOrThrow();
    }

    /// <summary>Awaits the answer and decodes one record under the root field; null when the root field holds null.</summary>
    public static async Task<T?> Record<T>(PostedRequest request) where T : class, new() =>
        RecordDecoder.Decode<T>(await Unwrapped(request));

    /// <summary>Awaits the answer and decodes a list of records; null when the root field holds null.</summary>
    public static async Task<List<T>?> ListOrNull<T>(PostedRequest request) where T : class, new() =>
        RecordDecoder.DecodeList<T>(await Unwrapped(request));

    /// <summary>Awaits the answer and decodes a list of records; an answer without a list is an error.</summary>
    public static async Task<List<T>> List<T>(PostedRequest request) where T : class, new() =>
        await ListOrNull<T>(request)
            ?? throw new BackendOperationException($"The answer to \"{request.Operation.Name}\" holds no list.");

    /// <summary>Awaits the answer and decodes one JSON string under the root field.</summary>
    public static async Task<string> Text(PostedRequest request) =>
        RecordDecoder.DecodeString(await Unwrapped(request));

    /// <summary>Awaits the answer and reads one true or false under the root field; null for anything else.</summary>
    public static async Task<bool?> Flag(PostedRequest request) =>
        await Unwrapped(request) switch
        {
            "true" => true,
            "false" => false,
            _ => null,
        };

    private static async Task<string> Unwrapped(PostedRequest request) =>
        BackendPayload.RemoveData(await Answer(request), request.Operation.RootField);
}

/// <summary>An operation whose post has started.</summary>
public sealed class PostedRequest(Operation operation, Task<FinishedRequest> posting)
{
    public Operation Operation { get; } = operation;

    /// <summary>The answer, after every send the request rule allowed.</summary>
    public Task<FinishedRequest> Posting { get; internal set; } = posting;

    /// <summary>How often the request has been sent so far (more than once when no server could carry out the first).</summary>
    public int Sends { get; internal set; } = 1;
}

/// <summary>An online operation that could not be carried out; the message names the operation.</summary>
public sealed class BackendOperationException(string message) : Exception(message);
