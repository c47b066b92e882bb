using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Game.Platform.Json;

namespace Game.Online;

/// <summary>
/// Cuts the interesting value out of a backend answer or a subscription message, and writes the
/// text form in which lists of target indices are stored in the battle record.
/// </summary>
public static class BackendPayload
{
    private static readonly JsonWriterOptions compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The value under data.<paramref name="queryName"/> of an answer as compact JSON; "null" when absent.</summary>
    public static string RemoveData(string data, string queryName)
    {
        using var document = ParseObject(data, "answer");
        var payload = Member(document.RootElement, "data", "answer");
        return ValueUnder(payload, queryName);
    }

    /// <summary>The value under payload.data.<paramref name="queryName"/> of a subscription message as compact JSON; "null" when absent.</summary>
    public static string RemoveSubscriptionData(string data, string queryName)
    {
        using var document = ParseObject(data, "subscription message");
        var payload = Member(document.RootElement, "payload", "subscription message");
        var inner = Member(payload, "data", "subscription message's payload");
        return ValueUnder(inner, queryName);
    }

    /// <summary>Every index followed by one space: [3, 7, 12] gives "3 7 12 ", the empty list the empty text.</summary>
    /// <summary>A turn's shots as the backend takes them: time on the turn's clock, the ray's origin and direction.</summary>
    public static System.Text.Json.Nodes.JsonArray Shots(IEnumerable<Game.Match.Shot> shots)
    {
        ArgumentNullException.ThrowIfNull(shots);
        var list = new System.Text.Json.Nodes.JsonArray();
        foreach (var shot in shots)
            list.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["time"] = Shortest(shot.Time),
                ["origin"] = Vector(shot.Origin),
                ["direction"] = Vector(shot.Direction),
            });
        return list;
    }

    private static System.Text.Json.Nodes.JsonObject Vector(System.Numerics.Vector3 v) =>
        new() { ["x"] = Shortest(v.X), ["y"] = Shortest(v.Y), ["z"] = Shortest(v.Z) };

    // The float as its shortest decimal (1.7, not 1.7000000476837158): read back as a float, it is the same float.
    private static double Shortest(float value) =>
        double.Parse(value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);

    public static string ListToString(IEnumerable<int> intList)
    {
        ArgumentNullException.ThrowIfNull(intList);
        var text = new StringBuilder();
        foreach (var index in intList) text.Append(index.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
        return text.ToString();
    }

    private static JsonDocument ParseObject(string text, string what)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) throw new JsonDecodeException($"The {what} is empty.");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException error)
        {
            throw new JsonDecodeException($"The {what} is not valid JSON: {error.Message}", "", error);
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new JsonDecodeException($"The {what} is not a JSON object.");
        }
        return document;
    }

    private static JsonElement Member(JsonElement owner, string name, string what)
    {
        if (!owner.TryGetProperty(name, out var value))
            throw new JsonDecodeException($"The {what} holds no \"{name}\".", name);
        if (value.ValueKind != JsonValueKind.Object)
            throw new JsonDecodeException($"The \"{name}\" of the {what} is not an object.", name);
        return value;
    }

    private static string ValueUnder(JsonElement owner, string queryName)
    {
        ArgumentNullException.ThrowIfNull(queryName);
        if (!owner.TryGetProperty(queryName, out var value)) return "null";
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, compact)) value.WriteTo(writer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
