using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Platform.GraphQL;

/// <summary>
/// One named GraphQL operation of an operation set with its document and its current arguments.
/// Arguments travel as GraphQL variables, so no value ever becomes part of the document text.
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

    /// <summary>The current arguments as compact JSON, or null when there are none.</summary>
    internal string? ArgumentsJson { get; private set; }

    /// <summary>A copy of the current arguments, or null when there are none.</summary>
    public JsonObject? Arguments => ArgumentsJson is null ? null : JsonNode.Parse(ArgumentsJson)!.AsObject();

    /// <summary>Replaces the arguments with a copy of <paramref name="arguments"/>.</summary>
    public void SetArguments(JsonObject arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        ArgumentsJson = arguments.ToJsonString();
    }

    /// <summary>
    /// Replaces the arguments with the members of a record or anonymous object, named exactly as
    /// its fields and properties are spelled, in declaration order.
    /// </summary>
    public void SetArguments(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record is JsonObject json)
        {
            SetArguments(json);
            return;
        }
        var node = JsonSerializer.SerializeToNode(record, record.GetType(), recordOptions);
        if (node is not JsonObject)
            throw new ArgumentException($"The arguments of '{Name}' must be an object with named members.", nameof(record));
        ArgumentsJson = node.ToJsonString();
    }

    public override string ToString() => $"{Kind} {Name}";
}
