using System.Buffers.Text;
using System.Text.Json.Nodes;

namespace Game.Online;

/// <summary>When the access token is renewed: at half its lifetime, read from its standard "exp" claim.</summary>
public static class TokenLifetime
{
    /// <summary>Half the time the token has left at <paramref name="now"/>; null when it tells no expiry or has none left.</summary>
    public static TimeSpan? HalfLeft(string token, DateTimeOffset now)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            var claims = JsonNode.Parse(Base64Url.DecodeFromChars(parts[1]));
            if (claims?["exp"] is not JsonValue exp || !exp.TryGetValue(out long seconds)) return null;
            var left = DateTimeOffset.FromUnixTimeSeconds(seconds) - now;
            return left > TimeSpan.Zero ? left / 2 : null;
        }
        catch (Exception error) when (error is FormatException or System.Text.Json.JsonException or ArgumentException)
        {
            return null;
        }
    }
}
