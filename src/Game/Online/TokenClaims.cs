using System.Buffers.Text;
using System.Text.Json.Nodes;

namespace Game.Online;

/// <summary>What the game reads of its access token: the claims in its middle part (the server checks the signature).</summary>
public static class TokenClaims
{
    /// <summary>The claims of a token, or null when it is not a readable token.</summary>
    public static JsonNode? Of(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            return JsonNode.Parse(Base64Url.DecodeFromChars(parts[1]));
        }
        catch (Exception error) when (error is FormatException or System.Text.Json.JsonException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The player's name as the server knows it now (an operator may have renamed it); null when the token tells none.</summary>
    public static string? Name(string token) =>
        Of(token)?["name"] is JsonValue name && name.TryGetValue(out string? text) && !string.IsNullOrWhiteSpace(text) ? text : null;

    /// <summary>The player id the token was issued for ("sub"); null when the token tells none.</summary>
    public static int? Subject(string? token) =>
        token is not null && Of(token)?["sub"] is JsonValue sub && sub.TryGetValue(out string? text)
            && int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
            ? id : null;
}
