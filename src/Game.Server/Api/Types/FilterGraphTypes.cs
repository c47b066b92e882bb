/*
 * Declares the filter arguments a query can pass to select battles or users. The comparison types
 * share one base that adds the same operators over a different scalar, and the two filter types
 * combine those comparisons by column name. A battle filter reaches BattleService as a nested
 * dictionary, which it hands to SqlFilterBuilder together with a depth limit, since the
 * self-referencing types here set none.
 */
using GraphQL.Types;

namespace Game.Server.Api.Types;

/// <summary>Comparisons on one column: <c>_eq</c>, <c>_neq</c>, <c>_is_null</c>.</summary>
internal abstract class ComparisonGraphType<TValueGraphType> : InputObjectGraphType
    where TValueGraphType : ScalarGraphType
{
    protected ComparisonGraphType(string name)
    {
        Name = name;
        // No operator is NonNull, so the schema accepts a comparison that leaves out some or all
        // of them.
        Field<TValueGraphType>("_eq");
        Field<TValueGraphType>("_neq");
        Field<BooleanGraphType>("_is_null");
    }
}

internal sealed class IntComparisonGraphType() : ComparisonGraphType<IntGraphType>("Int_comparison_exp");

internal sealed class BooleanComparisonGraphType() : ComparisonGraphType<BooleanGraphType>("Boolean_comparison_exp");

internal sealed class FloatComparisonGraphType() : ComparisonGraphType<FloatGraphType>("Float_comparison_exp");

internal sealed class StringComparisonGraphType() : ComparisonGraphType<StringGraphType>("String_comparison_exp");

/// <summary>A filter on battles: column comparisons, all of which must hold, and <c>_and</c>, <c>_or</c>, <c>_not</c>.</summary>
internal sealed class BattlesFilterGraphType : InputObjectGraphType
{
    public BattlesFilterGraphType()
    {
        Name = "battles_bool_exp";
        // Naming its own type is no endless recursion: the generic argument is only a type
        // reference, resolved when the schema is built.
        Field<ListGraphType<NonNullGraphType<BattlesFilterGraphType>>>("_and");
        Field<ListGraphType<NonNullGraphType<BattlesFilterGraphType>>>("_or");
        Field<BattlesFilterGraphType>("_not");
        // The names are dictionary keys later: BattleService.RoomCodeOf looks up "battleCode" and
        // its "_eq" at the top level, so {battleCode: {_eq: 4821}} is a room look-up, while the
        // same comparison inside _and is not.
        foreach (var name in new[] { "id", "seed", "battleCode", "shooter_id", "defender_id", "shooterMisses", "defenderMisses" })
            Field<IntComparisonGraphType>(name);
        foreach (var name in new[] { "attackComplete", "gameComplete", "shooterReady", "defenderReady", "shooter_quit", "defender_quit" })
            Field<BooleanComparisonGraphType>(name);
        Field<FloatComparisonGraphType>("timeTaken");
    }
}

/// <summary>A filter on users.</summary>
internal sealed class UsersFilterGraphType : InputObjectGraphType
{
    public UsersFilterGraphType()
    {
        Name = "users_bool_exp";
        Field<ListGraphType<NonNullGraphType<UsersFilterGraphType>>>("_and");
        Field<ListGraphType<NonNullGraphType<UsersFilterGraphType>>>("_or");
        Field<UsersFilterGraphType>("_not");
        Field<IntComparisonGraphType>("id");
        Field<StringComparisonGraphType>("username");
        Field<IntComparisonGraphType>("wins");
        Field<IntComparisonGraphType>("losses");
    }
}
