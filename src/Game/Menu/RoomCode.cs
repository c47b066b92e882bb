using System.Globalization;

namespace Game.Menu;

/// <summary>The private room code: a 32-bit number typed in a field whose character limit is the code's exact length.</summary>
public static class RoomCode
{
    public static bool HasRequiredLength(string? text, int characterLimit) => (text ?? string.Empty).Length == characterLimit;

    /// <summary>The standard decimal parse of the device's culture: an optional sign and surrounding white space are accepted.</summary>
    public static bool TryParse(string? text, out int code) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out code);

    /// <summary>The code 0 marks the public battles of random matches, so it opens no private room.</summary>
    public static bool IsReserved(string? text) => TryParse(text, out var code) && code == 0;

    public const string ReservedText = "0000 opens no room: choose another code";
}
