/*
 * Maps a BattleRow to the GraphQL object battles. Target lists, shots and stamps are converted as
 * their fields resolve; the other columns pass straight through. The nested players need no query
 * of their own: Shooter and Defender copy the player columns of the same row into a new UserRow,
 * which UserGraphType then resolves. An open battle has no defender yet, so defender_id and
 * defender are nullable.
 */
using Game.Server.Battles;
using Game.Server.Battles.Shots;
using Game.Server.Settings;
using Game.Server.Storage;
using GraphQL.Types;

namespace Game.Server.Api.Types;

/// <summary>A battle record with its two players; target lists come back as arrays of indices.</summary>
internal sealed class BattleGraphType : ObjectGraphType<BattleRow>
{
    public BattleGraphType()
    {
        Name = "battles";
        Field<NonNullGraphType<IntGraphType>>("id").Resolve(c => c.Source.Id);
        Field<NonNullGraphType<IntGraphType>>("seed").Resolve(c => c.Source.Seed);
        Field<NonNullGraphType<IntGraphType>>("battleCode").Resolve(c => c.Source.BattleCode);
        Field<NonNullGraphType<FloatGraphType>>("timeTaken").Resolve(c => c.Source.TimeTaken);
        Field<NonNullGraphType<BooleanGraphType>>("attackComplete").Resolve(c => c.Source.AttackComplete);
        Field<NonNullGraphType<BooleanGraphType>>("gameComplete").Resolve(c => c.Source.GameComplete);
        Field<ListGraphType<NonNullGraphType<IntGraphType>>>("hitTargets").Resolve(c => TargetList.Read(c.Source.HitTargets));
        Field<ListGraphType<NonNullGraphType<IntGraphType>>>("defendedTargets").Resolve(c => TargetList.Read(c.Source.DefendedTargets));
        Field<NonNullGraphType<IntGraphType>>("shooter_id").Resolve(c => c.Source.ShooterId);
        Field<IntGraphType>("defender_id").Resolve(c => c.Source.DefenderId);
        Field<UserGraphType>("shooter").Resolve(c => Shooter(c.Source));
        Field<UserGraphType>("defender").Resolve(c => Defender(c.Source));
        Field<NonNullGraphType<BooleanGraphType>>("shooterReady").Resolve(c => c.Source.ShooterReady);
        Field<NonNullGraphType<BooleanGraphType>>("defenderReady").Resolve(c => c.Source.DefenderReady);
        // BattleRules.RequireShotsLeft keeps hits plus misses within the turn's bullets: a shooter
        // with 5 hits can store 2 misses, since 5 + 2 = 7, and a third is refused.
        Field<NonNullGraphType<IntGraphType>>("shooterMisses").Resolve(c => c.Source.ShooterMisses);
        Field<NonNullGraphType<IntGraphType>>("defenderMisses").Resolve(c => c.Source.DefenderMisses);
        Field<StringGraphType>("shooter_lastseen").Resolve(c => GameClock.Format(c.Source.ShooterLastseen));
        Field<StringGraphType>("defender_lastseen").Resolve(c => GameClock.Format(c.Source.DefenderLastseen));
        // Read it together with shooter_lastseen: BattleRules.Leave clears the stamp of a player
        // who left by itself, while one judged gone keeps its last stamp beside the flag. The
        // defender's pair works the same way.
        Field<NonNullGraphType<BooleanGraphType>>("shooter_quit").Resolve(c => c.Source.ShooterQuit);
        Field<NonNullGraphType<BooleanGraphType>>("defender_quit").Resolve(c => c.Source.DefenderQuit);
        Field<NonNullGraphType<ListGraphType<NonNullGraphType<ShotGraphType>>>>("shooterShots").Resolve(c => ShotColumn.Read(c.Source.ShooterShots));
        Field<NonNullGraphType<ListGraphType<NonNullGraphType<ShotGraphType>>>>("defenderShots").Resolve(c => ShotColumn.Read(c.Source.DefenderShots));
        Field<NonNullGraphType<BooleanGraphType>>("ranked")
            .Description("false when the pair's results beyond Rules:RankedPerPairPerDay made this one count for nothing (a bot duel never counts either)")
            .Resolve(c => c.Source.Ranked);
    }

    /// <summary>
    /// LastSeen comes from ShooterUserSeen, not from ShooterLastseen, which BattleRules stamps for
    /// this battle alone. A missing name becomes an empty string because the username field of
    /// UserGraphType is non-null.
    /// </summary>
    private static UserRow Shooter(BattleRow battle) => new()
    {
        Id = battle.ShooterId,
        Username = battle.ShooterUsername ?? "",
        Wins = battle.ShooterWins,
        Losses = battle.ShooterLosses,
        LastSeen = battle.ShooterUserSeen,
        Rating = battle.ShooterRating,
        RatingDeviation = battle.ShooterRatingDeviation,
    };

    /// <summary>
    /// Without a DefenderId the result is null, not an empty user, so clients can tell an open
    /// battle from a joined one. Ratings absent from the row become 0, as the rating fields of
    /// UserGraphType are non-null.
    /// </summary>
    private static UserRow? Defender(BattleRow battle) => battle.DefenderId is { } id
        ? new UserRow
        {
            Id = id,
            Username = battle.DefenderUsername ?? "",
            Wins = battle.DefenderWins,
            Losses = battle.DefenderLosses,
            LastSeen = battle.DefenderUserSeen,
            Rating = battle.DefenderRating ?? 0,
            RatingDeviation = battle.DefenderRatingDeviation ?? 0,
        }
        : null;
}
