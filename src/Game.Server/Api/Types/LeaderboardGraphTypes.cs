/*
 * Declares the order a client can ask the leaderboard for and the row it gets back. The
 * enumeration ties the public names SCORE and RATING to BoardOrder values, so a resolver receives
 * the value and not the text. Each BoardRow arrives with its rank already worked out; the row type
 * only exposes it.
 */
using Game.Server.Storage;
using GraphQL.Types;

namespace Game.Server.Api.Types;

internal sealed class LeaderboardOrderGraphType : EnumerationGraphType
{
    public LeaderboardOrderGraphType()
    {
        Name = "LeaderboardOrder";
        Add("SCORE", BoardOrder.Score, "Wins minus losses; equal scores in the order the players registered.");
        Add("RATING", BoardOrder.Rating, "Rating, provisional ones after the rest; equal ratings in the order the players registered.");
    }
}

/// <summary>One line of the leaderboard.</summary>
internal sealed class LeaderboardRowGraphType : ObjectGraphType<BoardRow>
{
    public LeaderboardRowGraphType()
    {
        Name = "leaderboard_row";
        // GraphQL's Int has 32 bits, so the rank is capped before the cast: 2147483648 is sent as
        // 2147483647 instead of wrapping to a negative number.
        Field<NonNullGraphType<IntGraphType>>("rank").Description("From 1, in the order asked for").Resolve(c => (int)Math.Min(c.Source.Rank, int.MaxValue));
        Field<NonNullGraphType<IntGraphType>>("id").Resolve(c => c.Source.Id);
        Field<NonNullGraphType<StringGraphType>>("username").Resolve(c => c.Source.Username);
        Field<NonNullGraphType<IntGraphType>>("wins").Resolve(c => c.Source.Wins);
        Field<NonNullGraphType<IntGraphType>>("losses").Resolve(c => c.Source.Losses);
        Field<NonNullGraphType<FloatGraphType>>("rating").Resolve(c => c.Source.Rating);
        Field<NonNullGraphType<FloatGraphType>>("rating_deviation").Description("Above 110 the rating is provisional").Resolve(c => c.Source.RatingDeviation);
        Field<NonNullGraphType<IntGraphType>>("games").Description("Ranked matches played").Resolve(c => c.Source.Games);
    }
}
