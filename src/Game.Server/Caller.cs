using System.Globalization;
using System.Security.Claims;

namespace Game.Server;

/// <summary>Who sends a request, from the user id in its token.</summary>
internal readonly record struct Caller(int UserId)
{
    /// <summary>The default identity every unregistered game starts with: id 1, "test".</summary>
    public const int GuestId = 1;

    public const string GuestName = "test";

    public bool IsGuest => UserId == GuestId;

    /// <summary>The caller named by the "sub" of <paramref name="user"/>'s token; null when it names none.</summary>
    public static Caller? Of(ClaimsPrincipal? user) =>
        int.TryParse(user?.FindFirst("sub")?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? new Caller(id) : null;

    /// <summary>Refuses the guest: it may list players, read the leaderboard, follow who is online and register.</summary>
    public Caller RequirePlayer()
    {
        if (IsGuest)
            throw GameRuleException.Forbidden("The guest identity may only list players and register; register to play online.");
        return this;
    }
}
