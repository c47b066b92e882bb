/*
 * Checks which GraphQL documents BattlePushPlan.For accepts. One test takes the battle text out of
 * SharedPushDocuments.FromGame and expects a plan, while the theory passes in documents that step
 * outside what a plan covers and expects null. Each test parses its text and looks only at whether
 * a plan comes back, not at what the plan writes.
 */
using Game.Server.Api.Sockets;
using GraphQLParser;

namespace Game.Server.Tests.Live;

public sealed class BattlePushPlanTests
{
    [Fact]
    public void The_games_battle_document_is_written_by_a_plan()
    {
        // Single throws unless exactly one of the game's texts contains battles_by_pk, so a second
        // battle document would fail here before any plan is asked for.
        var game = SharedPushDocuments.FromGame().Texts.Single(text => text.Contains("battles_by_pk"));
        Assert.NotNull(BattlePushPlan.For(Parser.Parse(game), null, "test"));
    }

    // Whatever the plan does not know, or what could differ between subscribers, is left to the execution.
    [Theory]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { id __typename } }")]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { key: id } }")]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { id id } }")]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { shooter { id last_seen } } }")]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { shooter } }")]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { shooterShots } }")]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { shooterShots { time direction { x w } } } }")]
    [InlineData("subscription ($id: Int!, $all: Boolean!) { battles_by_pk(id: $id) { id seed @include(if: $all) } }")]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { ...record } } fragment record on battles { id }")]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { ... on battles { id } } }")]
    [InlineData("subscription ($id: Int!) { record: battles_by_pk(id: $id) { id } }")]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { id } online_users { id } }")]
    [InlineData("subscription { online_users { id username } }")]
    [InlineData("query ($id: Int!) { battles_by_pk(id: $id) { id } }")]
    public void A_selection_the_plan_does_not_cover_has_none(string document)
    {
        // Null is how For says that it has no plan. Parsing has to succeed first, so even the
        // selections that leave out needed subfields, such as a bare shooter, are refused by the
        // plan and not by the parser.
        Assert.Null(BattlePushPlan.For(Parser.Parse(document), null, "test"));
    }
}
