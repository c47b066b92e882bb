using System.Text.Json.Nodes;
using Game.Platform.GraphQL;
using Game.Platform.Json;

namespace Game.Online;

/// <summary>
/// The request pattern every online operation follows: look the operation up, post it with the
/// call's own arguments, then unwrap and decode the answer under the operation's root field.
/// A request the client judged failed (no answer, an empty or unreadable answer, an answer with
/// errors) fails the operation with the client's error, the one its request-ended event reported.
/// </summary>
public sealed class BackendRequests
{
    private readonly IOperationPoster poster;

    public BackendRequests(IOperationPoster poster) => this.poster = poster;

    /// <summary>
    /// Look-up and start of the post with these arguments (null: those stored with the operation),
    /// owned by <paramref name="owner"/>: once that has ended, the answer reaches nobody (null: no
    /// owner, the answer always reaches its caller). Throws when the set holds no such operation.
    /// </summary>
    public PostedRequest Start(OperationSet set, string name, OperationKind kind, JsonObject? arguments, Platform.Timing.Scope? owner = null)
    {
        var operation = set.Find(name, kind)
            ?? throw new BackendOperationException($"The operation set holds no {kind.ToString().ToLowerInvariant()} named \"{name}\".");
        return new PostedRequest(operation, poster.Post(set, operation, arguments, owner));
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
public sealed record PostedRequest(Operation Operation, Task<FinishedRequest> Posting);

/// <summary>An online operation that could not be carried out; the message names the operation.</summary>
public sealed class BackendOperationException(string message) : Exception(message);
