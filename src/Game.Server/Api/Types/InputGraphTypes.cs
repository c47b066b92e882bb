/*
 * Declares the GraphQL input objects for creating, updating, joining and quitting battles, and for
 * creating, stamping and naming users. They fix only names and types: a field a shape does not
 * list is rejected by GraphQL validation, while ranges, turn order and seats of a battle update
 * are checked in BattleRules. Only the id of users_pk_columns_input is required at the top level,
 * so the code reading the other shapes must expect absent values.
 */
using GraphQL.Types;

namespace Game.Server.Api.Types;

/// <summary>A new battle: its shooter, for a rematch also its defender, its seed and its room code.</summary>
internal sealed class BattleInsertGraphType : InputObjectGraphType
{
    public BattleInsertGraphType()
    {
        Name = "battles_insert_input";
        Field<IntGraphType>("shooter_id");
        Field<IntGraphType>("defender_id");
        Field<IntGraphType>("seed");
        Field<IntGraphType>("battleCode");
    }
}

/// <summary>What a player's update may set. Last-seen stamps take only "now()", the server's clock.</summary>
internal sealed class BattleSetGraphType : InputObjectGraphType
{
    public BattleSetGraphType()
    {
        Name = "battles_set_input";
        // BattleRules.ApplyAttack refuses a time that is negative, not finite or above 61, and
        // stores at most 60: 60.4 is kept as 60.
        Field<FloatGraphType>("timeTaken");
        // Only true has an effect here and in gameComplete; false does not reopen a turn.
        Field<BooleanGraphType>("attackComplete");
        Field<BooleanGraphType>("gameComplete");
        // Carries the whole list so far, not just the new hit. With "3 7 " stored, "3 7 12 " adds
        // 12; a late "3 " is ignored, together with the time and attack end sent beside it.
        Field<StringGraphType>("hitTargets").Description("target indices 0..19, each followed by a space: \"3 7 12 \"");
        Field<StringGraphType>("defendedTargets").Description("target indices 0..19, each followed by a space");
        Field<BooleanGraphType>("shooterReady");
        Field<BooleanGraphType>("defenderReady");
        Field<StringGraphType>("shooter_lastseen").Description("\"now()\"");
        Field<StringGraphType>("defender_lastseen").Description("\"now()\"");
        Field<ListGraphType<NonNullGraphType<ShotInputGraphType>>>("shots")
            .Description("the caller's shots of its turn so far, with every write that claims a hit or a miss");
    }
}

/// <summary>
/// These are steps, not totals: BattleRules.CountMiss accepts only 1, so 2 stored misses become 3,
/// and a step of 0 or 2 is refused.
/// </summary>
internal sealed class BattleIncGraphType : InputObjectGraphType
{
    public BattleIncGraphType()
    {
        Name = "battles_inc_input";
        Field<IntGraphType>("shooterMisses");
        Field<IntGraphType>("defenderMisses");
    }
}

/// <summary>Joining an open battle: the caller's own id as defender.</summary>
internal sealed class BattleJoinGraphType : InputObjectGraphType
{
    public BattleJoinGraphType()
    {
        Name = "battles_join_input";
        Field<IntGraphType>("defender_id");
        // True also marks the defender as entered in BattleRules.Join; a result is recorded only
        // for a match both players entered.
        Field<BooleanGraphType>("defenderReady");
    }
}

/// <summary>
/// BattleOutcome.Of tests the shooter's flag first, so once it is stored the defender wins, even if
/// the defender's flag is set too.
/// </summary>
internal sealed class ShooterQuitGraphType : InputObjectGraphType
{
    public ShooterQuitGraphType()
    {
        Name = "battles_shooter_quit_input";
        Field<BooleanGraphType>("shooter_quit");
    }
}

internal sealed class DefenderQuitGraphType : InputObjectGraphType
{
    public DefenderQuitGraphType()
    {
        Name = "battles_defender_quit_input";
        Field<BooleanGraphType>("defender_quit");
    }
}

internal sealed class UserInsertGraphType : InputObjectGraphType
{
    public UserInsertGraphType()
    {
        Name = "users_insert_input";
        Field<StringGraphType>("username");
        Field<StringGraphType>("password");
    }
}

internal sealed class UserSetGraphType : InputObjectGraphType
{
    public UserSetGraphType()
    {
        Name = "users_set_input";
        Field<StringGraphType>("last_seen").Description("\"now()\"");
    }
}

internal sealed class UserKeyGraphType : InputObjectGraphType
{
    public UserKeyGraphType()
    {
        Name = "users_pk_columns_input";
        Field<NonNullGraphType<IntGraphType>>("id");
    }
}
