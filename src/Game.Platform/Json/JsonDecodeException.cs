namespace Game.Platform.Json;

/// <summary>
/// A JSON text that does not fit the record, list or value it was decoded into. The message names
/// the member path (for example "Battles.returning[0].defender_id") and the JSON kind found, never the value.
/// </summary>
public sealed class JsonDecodeException : Exception
{
    public JsonDecodeException(string message, string memberPath = "", Exception? inner = null)
        : base(message, inner)
    {
        MemberPath = memberPath;
    }

    /// <summary>The member the decoding failed at; empty for the whole text.</summary>
    public string MemberPath { get; }
}
