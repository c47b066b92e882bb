/*
 * Turns the outcome of a GraphQL exchange into a FinishedRequest, reporting failures in its Error
 * instead of throwing them. Judge tests an answer that arrived, and the first test to fail decides
 * the reason; NoAnswer covers an exchange without one. Codes and Messages pull details out of the
 * errors array for the exception.
 */
using System.Text.Json;

namespace Game.Platform.GraphQL;

/// <summary>Decides whether an HTTP answer to a GraphQL request is usable.</summary>
internal static class AnswerCheck
{
    /// <summary>
    /// The text must not be null. The caller decides statusOk; status itself is only reported.
    /// </summary>
    public static FinishedRequest Judge(string operationName, int status, bool statusOk, string text)
    {
        if (text.Length == 0)
            return Failed(operationName, text, status, $"the server gave an empty answer (HTTP {status})");

        JsonDocument document;
        try
        {
            // Text of only spaces passes the length test and fails here as not JSON.
            document = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return Failed(operationName, text, status, $"the server's answer is not JSON (HTTP {status})");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Failed(operationName, text, status, $"the server's answer is not a JSON object (HTTP {status})");
            // Tested before the status, so an HTTP 400 that lists errors reports their codes. An
            // empty or null "errors" does not count, but a filled one fails the request even
            // beside data.
            if (root.TryGetProperty("errors", out var errors) && errors.ValueKind == JsonValueKind.Array && errors.GetArrayLength() > 0)
            {
                var codes = Codes(errors);
                var named = codes.Length == 0 ? "" : " (" + string.Join(", ", codes) + ")";
                return Failed(operationName, text, status, $"the server answered with errors{named} (HTTP {status})", Messages(errors), codes);
            }
            if (!statusOk)
                return Failed(operationName, text, status, $"the server answered HTTP {status}");
            // Only presence counts, so "data": null passes.
            if (!root.TryGetProperty("data", out _))
                return Failed(operationName, text, status, "the server's answer holds no \"data\"");
        }
        return new FinishedRequest(operationName, text, status, null);
    }

    public static FinishedRequest NoAnswer(string operationName, string why, Exception? cause) =>
        new(operationName, "", null, new GraphQLRequestException(operationName, why, null, null, cause));

    private static FinishedRequest Failed(string operationName, string text, int status, string why,
        IReadOnlyList<string>? messages = null, IReadOnlyList<string>? codes = null) =>
        new(operationName, text, status, new GraphQLRequestException(operationName, why, status, messages, errorCodes: codes));

    // Error codes name the kind of failure without quoting what was sent.
    private static string[] Codes(JsonElement errors)
    {
        // The kind checks come first because TryGetProperty throws on a non-object. Entries
        // without a string code become null and are dropped, and repeated codes are named once.
        var codes = errors.EnumerateArray()
            .Select(error => error.ValueKind == JsonValueKind.Object
                && error.TryGetProperty("extensions", out var extensions) && extensions.ValueKind == JsonValueKind.Object
                && extensions.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.String
                    ? code.GetString()
                    : null)
            .OfType<string>()
            .Distinct()
            .ToArray();
        return codes;
    }

    /// <summary>
    /// Repeats are kept, so positions need not match those in Codes. ToArray reads everything
    /// before Judge disposes the document.
    /// </summary>
    private static string[] Messages(JsonElement errors) => errors.EnumerateArray()
        .Select(error => error.ValueKind == JsonValueKind.Object
            && error.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String
                ? message.GetString()
                : null)
        .OfType<string>()
        .ToArray();
}
