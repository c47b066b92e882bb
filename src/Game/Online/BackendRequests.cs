using System.Text.Json.Nodes;
using Game.Core;
using Game.Platform.GraphQL;
using Game.Platform.Json;

namespace Game.Online;

/// <summary>
/// The request pattern every online operation follows: look the operation up, set its arguments
/// and start the post with no await in between (operations are shared, so two calls never mix
/// their arguments), then unwrap and decode the answer under the operation's root field.
/// </summary>
public sealed class BackendRequests
{
    private readonly GameData gameData;

    public BackendRequests(GameData gameData) => this.gameData = gameData;

    /// <summary>Steps 1 to 3: look-up, arguments (when given), start of the post. Throws when the set holds no such operation.</summary>
    public PostedRequest Start(OperationSet set, string name, OperationKind kind, JsonObject? arguments)
    {
        var operation = set.Find(name, kind)
            ?? throw new BackendOperationException($"The operation set holds no {kind.ToString().ToLowerInvariant()} named \"{name}\".");
        if (arguments is not null) operation.SetArguments(arguments);
        return new PostedRequest(operation, gameData.GraphQL.Post(set, operation));
    }

    /// <summary>Awaits the answer and decodes one record under the root field; null when the root field holds null.</summary>
    public static async Task<T?> Record<T>(PostedRequest request) where T : class, new()
    {
        var finished = await request.Posting;
        return RecordDecoder.Decode<T>(BackendPayload.RemoveData(finished.ResponseText, request.Operation.RootField));
    }

    /// <summary>Awaits the answer and decodes a list of records; an answer without a list is an error.</summary>
    public static async Task<List<T>> List<T>(PostedRequest request) where T : class, new()
    {
        var finished = await request.Posting;
        return RecordDecoder.DecodeList<T>(BackendPayload.RemoveData(finished.ResponseText, request.Operation.RootField))
            ?? throw new BackendOperationException($"The answer to \"{request.Operation.Name}\" holds no list.");
    }

    /// <summary>Awaits the answer and decodes one JSON string under the root field.</summary>
    public static async Task<string> Text(PostedRequest request)
    {
        var finished = await request.Posting;
        return RecordDecoder.DecodeString(BackendPayload.RemoveData(finished.ResponseText, request.Operation.RootField));
    }
}

/// <summary>An operation whose post has started.</summary>
public sealed record PostedRequest(Operation Operation, Task<FinishedRequest> Posting);

/// <summary>An online operation that could not be carried out; the message names the operation.</summary>
public sealed class BackendOperationException(string message) : Exception(message);
