/*
 * Holds the list of operation names in code against the operations declared in the two JSON config
 * files, so a name added or removed on one side alone fails.
 */
using Game.Contracts;
using Game.Platform.GraphQL;

namespace Game.Tests.Online;

public sealed class OperationNamesTests
{
    [Fact]
    public void The_operation_names_are_exactly_the_operations_of_the_games_operation_sets()
    {
        var config = Path.Combine(AppContext.BaseDirectory, "Config");
        var inFiles = new[] { "shooterApi.json", "jwtApi.json" }
            .SelectMany(file => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(config, file)))!["operations"]!.AsArray())
            .Select(operation => (string)operation!["name"]!)
            .Order(StringComparer.Ordinal);

        // Sorting both sides makes order irrelevant, yet a name listed twice on one side only
        // still fails.
        Assert.Equal(inFiles, OperationNames.All.Order(StringComparer.Ordinal));
        var shooterApi = OperationSet.Load(Path.Combine(config, "shooterApi.json"));
        Assert.NotNull(shooterApi.Find(OperationNames.SubscribeToBattle, OperationKind.Subscription));
        Assert.NotNull(shooterApi.Find(OperationNames.UpdateBattle, OperationKind.Mutation));
    }
}
