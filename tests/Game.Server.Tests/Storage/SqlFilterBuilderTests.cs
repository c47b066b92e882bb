/*
 * Pins down how SqlFilterBuilder turns a nested filter, shaped like the API's "where" argument,
 * into SQL text plus parameters. The tests compare the exact SQL, so a change in bracketing or
 * parameter numbering breaks them, and they expect GameRuleException for filters that must be
 * refused.
 */
using Game.Server.Storage;

namespace Game.Server.Tests.Storage;

public sealed class SqlFilterBuilderTests
{
    /// <summary>
    /// Builds one filter level; a repeated key throws in ToDictionary.
    /// </summary>
    private static Dictionary<string, object?> Obj(params (string Key, object? Value)[] members) =>
        members.ToDictionary(m => m.Key, m => m.Value);

    [Fact]
    public void Values_travel_as_parameters_never_in_the_sql()
    {
        var filter = SqlFilterBuilder.Build(Obj(("battleCode", Obj(("_eq", 1234)))), FilterColumns.Battles);

        Assert.Equal("(b.\"battleCode\" = @f0)", filter.Sql);
        Assert.Equal(1234, filter.Parameters.Get<int>("f0"));
    }

    [Fact]
    public void Or_and_and_combine_their_alternatives()
    {
        var filter = SqlFilterBuilder.Build(Obj(("_or", new List<object?>
        {
            Obj(("shooter_id", Obj(("_eq", 4))), ("gameComplete", Obj(("_eq", false)))),
            Obj(("defender_id", Obj(("_is_null", true)))),
        })), FilterColumns.Battles);

        // Members of one object are joined with AND, entries of the list with OR. Parameters are
        // numbered across the whole filter, and _is_null uses none.
        Assert.Equal("(((b.shooter_id = @f0) AND (b.\"gameComplete\" = @f1)) OR ((b.defender_id IS NULL)))", filter.Sql);
    }

    [Fact]
    public void An_empty_filter_selects_everything_and_an_empty_or_nothing()
    {
        Assert.Equal("1=1", SqlFilterBuilder.Build(Obj(), FilterColumns.Battles).Sql);
        Assert.Equal("(1=0)", SqlFilterBuilder.Build(Obj(("_or", new List<object?>())), FilterColumns.Battles).Sql);
    }

    [Theory]
    [InlineData("password")]
    [InlineData("id; DROP TABLE battles")]
    [InlineData("hitTargets")]
    public void Only_known_columns_can_be_named(string column)
    {
        // Even hitTargets, a real battle field, is refused: a column must be listed in
        // FilterColumns to be filtered on.
        Assert.Throws<GameRuleException>(() => SqlFilterBuilder.Build(Obj((column, Obj(("_eq", 1)))), FilterColumns.Battles));
    }

    [Fact]
    public void A_comparison_with_null_is_refused_instead_of_selecting_everything()
    {
        Assert.Throws<GameRuleException>(() => SqlFilterBuilder.Build(Obj(("id", Obj(("_eq", null)))), FilterColumns.Battles));
    }

    [Fact]
    public void A_filter_nested_too_deep_is_refused()
    {
        Dictionary<string, object?> filter = Obj(("id", Obj(("_eq", 1))));
        // Ten _and wrappers around the id comparison exceed the limit of 8 passed below.
        for (var level = 0; level < 10; level++) filter = Obj(("_and", new List<object?> { filter }));

        Assert.Throws<GameRuleException>(() => SqlFilterBuilder.Build(filter, FilterColumns.Battles, maxDepth: 8));
    }
}
