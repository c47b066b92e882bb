using System.Text.Json;

namespace Game.Platform.Json;

/// <summary>
/// Decodes JSON text into the game's plain record classes (public fields, parameterless constructor).
/// A member fills the field of exactly its name, or failing that the field whose name differs only in
/// letter case; unknown members are ignored and missing ones leave the field at its default. JSON null
/// leaves a list, record or text field null and is an error for a number or bool field.
/// </summary>
public static class RecordDecoder
{
    /// <summary>One record from a JSON object; a JSON null gives null.</summary>
    public static T? Decode<T>(string json) where T : class, new()
    {
        using var document = Parse(json);
        return (T?)RecordShape.For(typeof(T)).Decode(document.RootElement, typeof(T).Name);
    }

    /// <summary>A list of records from a JSON array; a JSON null gives null.</summary>
    public static List<T>? DecodeList<T>(string json) where T : class, new()
    {
        using var document = Parse(json);
        return (List<T>?)ValueDecoders.For(typeof(List<T>))(document.RootElement, typeof(T).Name + "[]");
    }

    /// <summary>One text from a JSON string; anything else, null included, is an error.</summary>
    public static string DecodeString(string json)
    {
        using var document = Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.String)
            throw new JsonDecodeException($"Expected a JSON string, found {ValueDecoders.Describe(root.ValueKind)}.");
        return root.GetString()!;
    }

    private static JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length == 0) throw new JsonDecodeException("The text to decode is empty.");
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException error)
        {
            // The reader's message quotes no values, only the position.
            throw new JsonDecodeException("The text is not valid JSON: " + error.Message, "", error);
        }
    }
}
