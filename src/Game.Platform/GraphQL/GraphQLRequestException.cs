namespace Game.Platform.GraphQL;

/// <summary>
/// A request or subscription that ended without a usable answer: no connection, an empty answer,
/// an answer that is not JSON, an HTTP failure, or an answer carrying GraphQL errors.
/// The message never holds argument values or tokens; the server's own error texts are kept apart
/// in <see cref="ServerMessages"/> because they may quote the values that were sent.
/// </summary>
public sealed class GraphQLRequestException : Exception
{
    public GraphQLRequestException(string operationName, string message, int? statusCode = null,
        IReadOnlyList<string>? serverMessages = null, Exception? inner = null, IReadOnlyList<string>? errorCodes = null)
        : base($"GraphQL '{operationName}': {message}", inner)
    {
        OperationName = operationName;
        StatusCode = statusCode;
        ServerMessages = serverMessages ?? [];
        ErrorCodes = errorCodes ?? [];
    }

    public string OperationName { get; }

    /// <summary>The HTTP status of the answer, or null when there was no answer.</summary>
    public int? StatusCode { get; }

    /// <summary>The "message" texts of the answer's "errors", for a developer to inspect; never logged.</summary>
    public IReadOnlyList<string> ServerMessages { get; }

    /// <summary>The distinct "extensions.code" values of the answer's "errors" (the kind of refusal, never a value sent).</summary>
    public IReadOnlyList<string> ErrorCodes { get; }

    public bool HasCode(string code) => ErrorCodes.Contains(code, StringComparer.Ordinal);
}
