using Game.Contracts;
using System.Text.Json.Nodes;
using Game.Online;
using Game.Platform.GraphQL;

namespace Game.Tests.Online;

/// <summary>Which requests the one rule sends again when no server could carry them out.</summary>
public sealed class RequestRepeatsTests
{
    private static readonly OperationSet Game = OperationSet.Load(Path.Combine(AppContext.BaseDirectory, "Config", "shooterApi.json"));

    [Theory]
    [InlineData(OperationNames.GetWaitingBattles, null, true)]
    [InlineData(OperationNames.CreateUser, null, true)]
    [InlineData(OperationNames.CreateBattle, null, true)]
    [InlineData(OperationNames.UpdateOnlineBattle, null, true)]
    [InlineData(OperationNames.UpdateBattle, """{"where":{"id":{"_eq":4}},"_set":{"hitTargets":"1 "}}""", true)]
    [InlineData(OperationNames.UpdateBattle, """{"where":{"id":{"_eq":4},"shooterMisses":{"_eq":2}},"_inc":{"shooterMisses":1}}""", true)]
    // A count whose filter does not hold it, or holds another column, could count twice.
    [InlineData(OperationNames.UpdateBattle, """{"where":{"id":{"_eq":4}},"_inc":{"shooterMisses":1}}""", false)]
    [InlineData(OperationNames.UpdateBattle, """{"where":{"id":{"_eq":4},"defenderMisses":{"_eq":2}},"_inc":{"shooterMisses":1}}""", false)]
    [InlineData(OperationNames.UpdateBattle, """{"where":{"id":{"_eq":4},"shooterMisses":{"_gt":2}},"_inc":{"shooterMisses":1}}""", false)]
    public void A_request_is_sent_again_only_when_carrying_it_out_twice_is_harmless(string operation, string? arguments, bool harmless)
    {
        var found = Game.Find(operation, operation.StartsWith("Get", StringComparison.Ordinal) ? OperationKind.Query : OperationKind.Mutation)!;

        Assert.Equal(harmless, RequestRepeats.HarmlessTwice(found, arguments is null ? null : JsonNode.Parse(arguments)!.AsObject()));
    }

    [Fact]
    public void Every_write_of_the_game_is_judged_by_name_or_by_its_arguments()
    {
        // A new write must be placed deliberately: harmless twice (made so on the server), or not repeated.
        string[] notRepeated = [OperationNames.CreateBot];
        var writes = Game.Operations.Where(o => o.Kind == OperationKind.Mutation && o.Name != OperationNames.UpdateBattle).ToList();

        Assert.All(writes, write => Assert.True(RequestRepeats.HarmlessTwice(write, null) != notRepeated.Contains(write.Name), write.Name));
    }
}
