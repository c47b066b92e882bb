using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Contracts;

/// <summary>
/// The graphql-ws subscription protocol (the legacy message set) as texts: the subprotocol name,
/// the message types and the messages a client sends. Every client of the game's sockets speaks it through
/// this one class and <see cref="GraphQLWsSocket"/>.
/// </summary>
public static class GraphQLWs
{
    public const string Subprotocol = "graphql-ws";

    public const string ConnectionInit = "connection_init";
    public const string ConnectionAck = "connection_ack";
    public const string ConnectionError = "connection_error";
    public const string KeepAlive = "ka";
    public const string Start = "start";
    public const string Data = "data";
    public const string Error = "error";
    public const string Complete = "complete";
    public const string Stop = "stop";
    public const string ConnectionTerminate = "connection_terminate";

    private static readonly JsonWriterOptions compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>connection_init, with the bearer token in its payload when there is one.</summary>
    public static string ConnectionInitMessage(string? token) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("type", ConnectionInit);
        writer.WriteStartObject("payload");
        if (!string.IsNullOrEmpty(token)) writer.WriteString("Authorization", "Bearer " + token);
        writer.WriteEndObject();
        writer.WriteEndObject();
    });

    /// <summary>start under <paramref name="id"/> with the document, its variables and, when given, the operation's name.</summary>
    public static string StartMessage(string id, string document, JsonObject? variables, string? operationName = null) =>
        StartMessage(id, document, variables?.ToJsonString(), operationName);

    public static string StartMessage(string id, string document, string? variablesJson, string? operationName) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("id", id);
        writer.WriteString("type", Start);
        writer.WritePropertyName("payload");
        WritePayload(writer, document, variablesJson, operationName);
        writer.WriteEndObject();
    });

    public static string StopMessage(string id) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("id", id);
        writer.WriteString("type", Stop);
        writer.WriteEndObject();
    });

    public static string ConnectionTerminateMessage() => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("type", ConnectionTerminate);
        writer.WriteEndObject();
    });

    /// <summary>The "type" of a received message, or null when the text is no JSON object with one.</summary>
    public static string? TypeOf(string message)
    {
        try
        {
            using var document = JsonDocument.Parse(message);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                    ? type.GetString()
                    : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The "type" of a received message read from its bytes without building a document; null when it has none.</summary>
    public static string? TypeOf(ReadOnlySpan<byte> message)
    {
        try
        {
            var reader = new Utf8JsonReader(message);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isType = reader.ValueTextEquals("type"u8);
                reader.Read();
                if (isType) return reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                reader.Skip();
            }
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>{"query", "variables", "operationName"?}: the body of a post and the payload of a start.</summary>
    public static void WritePayload(Utf8JsonWriter writer, string document, string? variablesJson, string? operationName)
    {
        writer.WriteStartObject();
        writer.WriteString("query", document);
        writer.WritePropertyName("variables");
        if (variablesJson is not null) writer.WriteRawValue(variablesJson, skipInputValidation: true);
        else writer.WriteNullValue();
        if (operationName is not null) writer.WriteString("operationName", operationName);
        writer.WriteEndObject();
    }

    public static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, compact)) write(writer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
