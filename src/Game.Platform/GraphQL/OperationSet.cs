/*
 * Turns the JSON description of a service into an endpoint and a checked list of operations,
 * looked up by name and kind. Load reads the file and hands its text to Parse, which checks each
 * entry before the private constructor runs, so one bad entry means no set at all. A file that
 * cannot be read, invalid JSON and a wrong shape all surface as InvalidDataException naming the
 * source. Once built, only the token has a setter.
 */
using System.Text.Json;

namespace Game.Platform.GraphQL;

/// <summary>
/// The endpoint, the auth token and the named operations of one GraphQL service, loaded from a file
/// of the form {"endpoint": url, "operations": [{"name", "kind", "rootField", "document", "variables"?}]}.
/// The token lives in memory only.
/// </summary>
public sealed class OperationSet
{
    private readonly List<Operation> operations;
    private readonly Uri endpoint;

    private OperationSet(Uri endpoint, List<Operation> operations)
    {
        this.endpoint = endpoint;
        this.operations = operations;
    }

    /// <summary>The HTTP address of the service; subscriptions use the same address under the WebSocket scheme.</summary>
    public string Endpoint => endpoint.ToString();

    internal Uri EndpointUri => endpoint;

    /// <summary>Sent as bearer token with every request and subscription when set; never written anywhere.</summary>
    public string? AuthToken { get; set; }

    public IReadOnlyList<Operation> Operations => operations;

    public static OperationSet Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The operation set file '{path}' cannot be read: {error.Message}", error);
        }
        // Later messages name the file without its folder.
        return Parse(text, Path.GetFileName(path));
    }

    public static OperationSet Parse(string json, string sourceName = "operation set")
    {
        try
        {
            // The document is disposed on return, so whatever the set keeps has to be copied out
            // of it as strings first.
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Invalid(sourceName, "the top level must be an object");
            var endpoint = ParseEndpoint(RequiredString(root, "endpoint", sourceName))
                ?? throw Invalid(sourceName, "\"endpoint\" must be an absolute http or https address");
            if (!root.TryGetProperty("operations", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Invalid(sourceName, "\"operations\" must be an array");
            var operations = new List<Operation>();
            // Each call also gets the list built so far, which lets an entry be checked against
            // those before it.
            foreach (var entry in list.EnumerateArray())
                operations.Add(ParseOperation(entry, sourceName, operations));
            return new OperationSet(endpoint, operations);
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"The operation set '{sourceName}' is not valid JSON: {error.Message}", error);
        }
    }

    /// <summary>The same operations at another address (a test server, another port), with the same token.</summary>
    public OperationSet WithEndpoint(string address)
    {
        var moved = ParseEndpoint(address)
            ?? throw new ArgumentException("The endpoint must be an absolute http or https address.", nameof(address));
        // Both sets share one operation list, which is not modified after parsing. The token is
        // copied once: setting it later on one set does not reach the other.
        return new OperationSet(moved, operations) { AuthToken = AuthToken };
    }

    /// <summary>The operation of this name and kind, or null when the set holds none.</summary>
    public Operation? Find(string name, OperationKind kind) =>
        operations.Find(operation => operation.Kind == kind && string.Equals(operation.Name, name, StringComparison.Ordinal));

    // The token is deliberately left out.
    public override string ToString() => $"operation set at {endpoint} ({operations.Count} operations)";

    private static Operation ParseOperation(JsonElement entry, string sourceName, List<Operation> earlier)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw Invalid(sourceName, "every operation must be an object");
        var name = RequiredString(entry, "name", sourceName);
        var kindText = RequiredString(entry, "kind", sourceName);
        // The match is exact and case-sensitive, so "Query" is refused as unknown.
        var kind = kindText switch
        {
            "query" => OperationKind.Query,
            "mutation" => OperationKind.Mutation,
            "subscription" => OperationKind.Subscription,
            _ => throw Invalid(sourceName, $"operation '{name}' has the unknown kind '{kindText}'"),
        };
        var rootField = RequiredString(entry, "rootField", sourceName);
        var documentText = RequiredString(entry, "document", sourceName);
        string? stored = null;
        // A missing "variables" and an explicit null both mean that nothing is stored; an empty
        // object is kept as "{}".
        if (entry.TryGetProperty("variables", out var variables) && variables.ValueKind != JsonValueKind.Null)
        {
            if (variables.ValueKind != JsonValueKind.Object)
                throw Invalid(sourceName, $"the stored variables of '{name}' must be an object");
            stored = variables.GetRawText();
        }
        // Uniqueness covers kind and name together: a query and a mutation may share a name, two
        // queries may not. Find can therefore have at most one match.
        if (earlier.Exists(o => o.Kind == kind && o.Name == name))
            throw Invalid(sourceName, $"the {kindText} '{name}' is listed twice");
        return new Operation(name, kind, rootField, documentText, stored);
    }

    /// <summary>
    /// The owner must already be known to be an object, because TryGetProperty throws
    /// InvalidOperationException on other kinds. A missing member, a non-string and "" give the
    /// same error, while a string of blanks passes.
    /// </summary>
    private static string RequiredString(JsonElement owner, string member, string sourceName)
    {
        if (!owner.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.String || value.GetString()!.Length == 0)
            throw Invalid(sourceName, $"\"{member}\" must be a non-empty string");
        return value.GetString()!;
    }

    /// <summary>
    /// Gives null instead of throwing, so that Parse and WithEndpoint can each raise their own
    /// exception type. A relative address or another scheme, such as ftp or ws, gives null.
    /// </summary>
    private static Uri? ParseEndpoint(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : null;

    private static InvalidDataException Invalid(string sourceName, string problem) =>
        new($"The operation set '{sourceName}' is malformed: {problem}.");
}
