/*
 * Pins down the text form of a target list by calling TargetList directly, without a server: how
 * text is parsed and refused, how a list is written, and when a new list may replace a stored one.
 */
using Game.Server.Battles;

namespace Game.Server.Tests.Battles;

public sealed class TargetListTests
{
    /// <summary>
    /// Only the last space may be missing. Order and duplicates are kept, so \"4 4 \" gives 4
    /// twice.
    /// </summary>
    [Theory]
    [InlineData("", new int[0])]
    [InlineData("5 ", new[] { 5 })]
    [InlineData("3 7 12 ", new[] { 3, 7, 12 })]
    [InlineData("3 7 12", new[] { 3, 7, 12 })]
    [InlineData("0 19 ", new[] { 0, 19 })]
    [InlineData("4 4 ", new[] { 4, 4 })]
    public void The_games_text_form_reads_as_the_indices_in_order(string text, int[] indices)
    {
        Assert.Equal(indices, TargetList.Parse(text, "hitTargets"));
    }

    [Theory]
    [InlineData("20 ")]
    [InlineData("-1 ")]
    [InlineData("3,7")]
    [InlineData("[3, 7]")]
    [InlineData(" 3 ")]
    [InlineData("3  7 ")]
    [InlineData("a ")]
    [InlineData("100 ")]
    [InlineData("3\n")]
    public void Anything_but_indices_0_to_19_each_followed_by_a_space_is_refused(string text)
    {
        var refused = Assert.Throws<GameRuleException>(() => TargetList.Parse(text, "hitTargets"));
        // The message must contain the field name passed to Parse.
        Assert.Contains("hitTargets", refused.Message);
    }

    [Fact]
    public void A_list_is_stored_as_the_game_writes_it()
    {
        Assert.Equal("3 7 12 ", TargetList.Format([3, 7, 12]));
        Assert.Equal("", TargetList.Format([]));
    }

    /// <summary>
    /// A null or empty stored list is extended by any list here. [7, 3] fails against \"3 7 \"
    /// because the first position changed, and [3, 8, 9] fails at the second although it is longer.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 1 }, true)]
    [InlineData("", new int[0], true)]
    [InlineData("3 ", new[] { 3, 7 }, true)]
    [InlineData("3 7 ", new[] { 3, 7 }, true)]
    [InlineData("3 7 ", new[] { 3 }, false)]
    [InlineData("3 7 ", new[] { 7, 3 }, false)]
    [InlineData("3 7 ", new[] { 3, 8, 9 }, false)]
    public void A_list_extends_the_stored_one_only_when_it_keeps_every_stored_index_in_place(string? stored, int[] next, bool extends)
    {
        Assert.Equal(extends, TargetList.Extends(next, TargetList.Read(stored)));
    }
}
