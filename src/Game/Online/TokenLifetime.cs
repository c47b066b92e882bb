using System.Text.Json.Nodes;

namespace Game.Online;

/// <summary>When the access token is renewed: at half its lifetime, read from its standard "exp" claim.</summary>
public static class TokenLifetime
{
    /// <summary>Half the time the token has left at <paramref name="now"/>; null when it tells no expiry or has none left.</summary>
    public static TimeSpan? HalfLeft(string token, DateTimeOffset now)
    {
        if (TokenClaims.Of(token)?["exp"] is not JsonValue exp || !exp.TryGetValue(out long seconds)) return null;
        var left = DateTimeOffset.FromUnixTimeSeconds(seconds) - now;
        return left > TimeSpan.Zero ? left / 2 : null;
    }
}
