/*
 * Maps a UserRow to the GraphQL object users, including the rows BattleGraphType builds for a
 * battle's players. Values pass through unchanged except last_seen, which depends on who is
 * asking.
 */
using Game.Server.Settings;
using Game.Server.Storage;
using GraphQL.Types;

namespace Game.Server.Api.Types;

/// <summary>A user as every query sees it; the password is write-only and has no field.</summary>
internal sealed class UserGraphType : ObjectGraphType<UserRow>
{
    /// <summary>
    /// Kept as text because the sub claim is a string; the invariant culture keeps the comparison
    /// independent of the server's locale.
    /// </summary>
    private static readonly string GuestSubject = Caller.GuestId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public UserGraphType()
    {
        Name = "users";
        Field<NonNullGraphType<IntGraphType>>("id").Resolve(c => c.Source.Id);
        Field<NonNullGraphType<StringGraphType>>("username").Resolve(c => c.Source.Username);
        Field<NonNullGraphType<IntGraphType>>("wins").Resolve(c => c.Source.Wins);
        Field<NonNullGraphType<IntGraphType>>("losses").Resolve(c => c.Source.Losses);
        Field<NonNullGraphType<FloatGraphType>>("rating").Resolve(c => c.Source.Rating);
        Field<NonNullGraphType<FloatGraphType>>("rating_deviation").Description("Above 110 the rating is provisional").Resolve(c => c.Source.RatingDeviation);
        // The test is on the caller, not on the row: the guest gets null for every user, its own
        // row included.
        Field<StringGraphType>("last_seen").Description("ISO 8601, null when never stamped; null for the guest, which may not follow players' presence")
            .Resolve(c => c.User?.FindFirst("sub")?.Value == GuestSubject ? null : GameClock.Format(c.Source.LastSeen));
    }
}
