using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Platform.GraphQL;

/// <summary>
/// One named GraphQL operation of an operation set: its document and the variables stored with it.
/// An operation never changes; each request is posted with its own variables, which travel as
/// GraphQL variables, so no value ever becomes part of the document text.
/// </summary>
public sealed class Operation
{
    private static readonly JsonSerializerOptions recordOptions = new() { IncludeFields = true };

    internal Operation(string name, OperationKind kind, string rootField, string document, string? storedArguments)
    {
        Name = name;
        Kind = kind;
        RootField = rootField;
        Document = document;
        ArgumentsJson = storedArguments;
        NameDeclaredInDocument = RequestBody.DeclaresOperation(document, name);
    }

    public string Name { get; }
    public OperationKind Kind { get; }

    /// <summary>The top-level field of the selection, under which the answer's "data" holds the value.</summary>
    public string RootField { get; }

    public string Document { get; }

    /// <summary>Whether the document declares an operation of this name, so it can be sent as "operationName".</summary>
    internal bool NameDeclaredInDocument { get; }

    /// <summary>The variables stored with the operation as compact JSON, or null when there are none.</summary>
    internal string? ArgumentsJson { get; }

    /// <summary>A copy of the stored variables, or null when there are none.</summary>
    public JsonObject? Arguments => ArgumentsJson is null ? null : JsonNode.Parse(ArgumentsJson)!.AsObject();

    /// <summary>
    /// The variables of one request made from the members of a record or anonymous object, named
    /// exactly as its fields and properties are spelled, in declaration order.
    /// </summary>
    public static JsonObject Variables(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record is JsonObject json) return json;
        var node = JsonSerializer.SerializeToNode(record, record.GetType(), recordOptions);
        return node as JsonObject
            ?? throw new ArgumentException("The variables of a request must be an object with named members.", nameof(record));
    }

    public override string ToString() => $"{Kind} {Name}";
}
