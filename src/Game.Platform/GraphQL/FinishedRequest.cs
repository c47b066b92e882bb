namespace Game.Platform.GraphQL;

/// <summary>A posted operation after its answer arrived or the exchange failed.</summary>
public sealed class FinishedRequest
{
    internal FinishedRequest(string operationName, string responseText, int? statusCode, GraphQLRequestException? error)
    {
        OperationName = operationName;
        ResponseText = responseText;
        StatusCode = statusCode;
        Error = error;
    }

    /// <summary>A request a server answered with <paramref name="responseText"/> (HTTP 200, no errors): what a stand-in poster gives.</summary>
    public static FinishedRequest Answered(string operationName, string responseText) => new(operationName, responseText, 200, null);

    public string OperationName { get; }

    /// <summary>The answer's text exactly as received; empty when no answer came.</summary>
    public string ResponseText { get; }

    /// <summary>The HTTP status of the answer, or null when there was no answer.</summary>
    public int? StatusCode { get; }

    /// <summary>Why the request failed, or null when the answer carries data and no errors.</summary>
    public GraphQLRequestException? Error { get; }

    public bool Succeeded => Error is null;

    /// <summary>The response text, or the request's error thrown.</summary>
    public string ResponseTextOrThrow() => Error is null ? ResponseText : throw Error;
}
