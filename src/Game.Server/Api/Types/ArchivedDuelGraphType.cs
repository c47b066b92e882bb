/*
 * Maps an ArchivedDuel to the GraphQL object archived_duel. Ids, flags and numbers are handed on
 * as stored, while target lists, shots and the decision time go through TargetList, ShotColumn and
 * GameClock when their field is resolved, so a query that leaves them out does not pay for the
 * conversion. Field names are the contract with clients: renaming one breaks their queries.
 */
using Game.Server.Battles;
using Game.Server.Battles.Shots;
using Game.Server.Settings;
using Game.Server.Storage;
using GraphQL.Types;

namespace Game.Server.Api.Types;

/// <summary>A decided duel from the archive: its players and roles, seed, result and both turns' shots.</summary>
internal sealed class ArchivedDuelGraphType : ObjectGraphType<ArchivedDuel>
{
    public ArchivedDuelGraphType()
    {
        Name = "archived_duel";
        Field<NonNullGraphType<IntGraphType>>("battle_id").Resolve(c => c.Source.BattleId);
        Field<NonNullGraphType<IntGraphType>>("seed").Resolve(c => c.Source.Seed);
        Field<NonNullGraphType<IntGraphType>>("shooter_id").Resolve(c => c.Source.ShooterId);
        // Nullable, unlike shooter_id: DuelArchive writes the ids but no names, and a null under a
        // non-null type would turn the whole duel into an error.
        Field<StringGraphType>("shooter_username").Description("null once the account is gone").Resolve(c => c.Source.ShooterUsername);
        Field<NonNullGraphType<IntGraphType>>("defender_id").Resolve(c => c.Source.DefenderId);
        Field<StringGraphType>("defender_username").Description("null once the account is gone").Resolve(c => c.Source.DefenderUsername);
        Field<NonNullGraphType<IntGraphType>>("winner_id").Resolve(c => c.Source.WinnerId);
        // With RankedPerPairPerDay at 3, a pair's fourth countable duel within 24 hours finds 3
        // ranked ones, 3 < 3 fails, and it is archived with false.
        Field<NonNullGraphType<BooleanGraphType>>("ranked").Resolve(c => c.Source.Ranked);
        Field<NonNullGraphType<FloatGraphType>>("timeTaken").Resolve(c => c.Source.TimeTaken);
        Field<ListGraphType<NonNullGraphType<IntGraphType>>>("hitTargets").Resolve(c => TargetList.Read(c.Source.HitTargets));
        Field<ListGraphType<NonNullGraphType<IntGraphType>>>("defendedTargets").Resolve(c => TargetList.Read(c.Source.DefendedTargets));
        Field<NonNullGraphType<ListGraphType<NonNullGraphType<ShotGraphType>>>>("shooterShots").Resolve(c => ShotColumn.Read(c.Source.ShooterShots));
        Field<NonNullGraphType<ListGraphType<NonNullGraphType<ShotGraphType>>>>("defenderShots").Resolve(c => ShotColumn.Read(c.Source.DefenderShots));
        Field<NonNullGraphType<StringGraphType>>("decided_at").Resolve(c => GameClock.Format(c.Source.DecidedAt));
    }
}
