/*
 * Exposes a player's match history and the figures drawn from it as two GraphQL objects. A
 * HistoryEntry wraps the archived Duel and adds what depends on the side: fields read through
 * Source.Duel are the same for both players, while role, result, opponent and ratings are the
 * caller's. One battle_id can therefore show WIN to one player and LOSS to the other. MatchStats
 * arrives with its figures computed.
 */
using Game.Server.Ratings;
using Game.Server.Settings;
using GraphQL.Types;

namespace Game.Server.Api.Types;

/// <summary>One match of the caller's history, from the caller's side.</summary>
internal sealed class MatchHistoryEntryGraphType : ObjectGraphType<HistoryEntry>
{
    public MatchHistoryEntryGraphType()
    {
        Name = "match_history_entry";
        Field<NonNullGraphType<IntGraphType>>("battle_id").Resolve(c => c.Source.Duel.BattleId);
        Field<NonNullGraphType<IntGraphType>>("opponent_id").Resolve(c => c.Source.OpponentId);
        Field<StringGraphType>("opponent").Description("The opponent's name; null once its account is gone").Resolve(c => c.Source.OpponentName);
        Field<NonNullGraphType<StringGraphType>>("role").Description("SHOOTER or DEFENDER").Resolve(c => c.Source.AsShooter ? "SHOOTER" : "DEFENDER");
        Field<NonNullGraphType<StringGraphType>>("result").Description("WIN or LOSS").Resolve(c => c.Source.Won ? "WIN" : "LOSS");
        // DecidedBy.Of tests the quit flags before it compares the lists, so a duel with 3 hits
        // and 3 defences still reads SHOOTER_LEFT when the shooter quit.
        Field<StringGraphType>("decided_by").Description("DEFENDED, NOT_DEFENDED, SHOOTER_LEFT or DEFENDER_LEFT").Resolve(c => c.Source.Duel.DecidedBy);
        Field<NonNullGraphType<BooleanGraphType>>("ranked").Resolve(c => c.Source.Duel.Ranked);
        Field<FloatGraphType>("rating_before").Description("Null for an unranked match").Resolve(c => c.Source.RatingBefore);
        Field<FloatGraphType>("rating_after").Resolve(c => c.Source.RatingAfter);
        Field<NonNullGraphType<IntGraphType>>("hits").Resolve(c => c.Source.Hits);
        Field<NonNullGraphType<IntGraphType>>("defended").Resolve(c => c.Source.Defended);
        Field<NonNullGraphType<FloatGraphType>>("time").Description("The shooter's time, in seconds").Resolve(c => c.Source.Duel.TimeTaken);
        Field<NonNullGraphType<StringGraphType>>("when").Description("ISO 8601").Resolve(c => GameClock.Format(c.Source.Duel.DecidedAt));
    }
}

/// <summary>The caller's figures over the duels the archive keeps.</summary>
internal sealed class MatchStatsGraphType : ObjectGraphType<MatchStats>
{
    public MatchStatsGraphType()
    {
        Name = "match_stats";
        // The archive drops duels older than Storage:ReplayDays, so this count can fall over time
        // and need not equal the user's wins plus losses.
        Field<NonNullGraphType<IntGraphType>>("matches").Resolve(c => c.Source.Matches);
        Field<NonNullGraphType<IntGraphType>>("wins_as_shooter").Resolve(c => c.Source.WinsAsShooter);
        Field<NonNullGraphType<IntGraphType>>("wins_as_defender").Resolve(c => c.Source.WinsAsDefender);
        // Null and 0 differ: 0 means shots without a judged hit. 3 judged hits in 4 shots give
        // 0.75.
        Field<FloatGraphType>("accuracy").Description("Judged hits per shot, 0 to 1; null without shots").Resolve(c => c.Source.Accuracy);
        Field<FloatGraphType>("average_first_hit_seconds").Description("On the turn's clock; null without a hit").Resolve(c => c.Source.AverageFirstHitSeconds);
    }
}
