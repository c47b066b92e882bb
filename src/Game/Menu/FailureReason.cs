using Game.Platform.GraphQL;

namespace Game.Menu;

/// <summary>
/// The short reason a player is shown when a backend operation of the menu failed. The server's own
/// error texts are never shown: they may quote what was sent.
/// </summary>
public static class FailureReason
{
    public const string NoConnection = "no connection to the server";
    public const string Refused = "the server refused the request";
    public const string Unreadable = "the server's answer could not be read";

    /// <param name="failure">What ended the flow.</param>
    /// <param name="requestError">The last failed request seen while the flow ran, if any.</param>
    public static string Describe(Exception failure, GraphQLRequestException? requestError)
    {
        // A refusal told in a well-formed answer says more than any request failure around it.
        if (failure is MenuOperationException known) return known.Message;
        var request = failure as GraphQLRequestException ?? requestError;
        if (request is null) return Unreadable;
        return request.StatusCode is null ? NoConnection : Refused;
    }
}
