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

    /// <param name="failure">What ended the flow: the failure of the request the menu made, or what its answer lacked.</param>
    public static string Describe(Exception failure)
    {
        // A refusal told in a well-formed answer says more than any request failure around it.
        if (failure is MenuOperationException known) return known.Message;
        var request = failure as GraphQLRequestException ?? failure.InnerException as GraphQLRequestException;
        if (request is null) return Unreadable;
        return request.StatusCode is null ? NoConnection : Refused;
    }
}
