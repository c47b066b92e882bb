using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Game.Platform.GraphQL;

/// <summary>The JSON texts of a GraphQL request and of the graphql-ws protocol messages.</summary>
internal static partial class RequestBody
{
    private static readonly JsonWriterOptions compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"query", "variables", "operationName"}: the given variables, else those stored with the operation.</summary>
    public static string For(Operation operation, JsonObject? variables) => Write(writer => WriteRequest(writer, operation, variables));

    public static string ConnectionInit(string? token) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("type", "connection_init");
        writer.WriteStartObject("payload");
        if (!string.IsNullOrEmpty(token)) writer.WriteString("Authorization", "Bearer " + token);
        writer.WriteEndObject();
        writer.WriteEndObject();
    });

    public static string Start(string socketId, Operation operation, JsonObject? variables) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("id", socketId);
        writer.WriteString("type", "start");
        writer.WritePropertyName("payload");
        WriteRequest(writer, operation, variables);
        writer.WriteEndObject();
    });

    public static string Stop(string socketId) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("id", socketId);
        writer.WriteString("type", "stop");
        writer.WriteEndObject();
    });

    private static void WriteRequest(Utf8JsonWriter writer, Operation operation, JsonObject? variables)
    {
        writer.WriteStartObject();
        writer.WriteString("query", operation.Document);
        writer.WritePropertyName("variables");
        if (variables is not null) variables.WriteTo(writer);
        else if (operation.ArgumentsJson is { } stored) writer.WriteRawValue(stored, skipInputValidation: true);
        else writer.WriteNullValue();
        // Naming an operation the document does not declare would make the server refuse the request.
        if (operation.NameDeclaredInDocument) writer.WriteString("operationName", operation.Name);
        writer.WriteEndObject();
    }

    public static bool DeclaresOperation(string document, string name)
    {
        foreach (Match match in OperationDeclaration().Matches(document))
            if (match.Groups[1].Value == name) return true;
        return false;
    }

    private static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, compact)) write(writer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    [GeneratedRegex(@"\b(?:query|mutation|subscription)\s+([_A-Za-z][_0-9A-Za-z]*)")]
    private static partial Regex OperationDeclaration();
}
