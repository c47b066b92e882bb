/*
 * Checks the game's operation documents without starting a server. The Operations table lists set,
 * operation name and expected variables; the theory parses the matching document and compares it
 * with both its table row and its stored entry. The fact then compares the table with the two sets
 * in the other direction and checks their addresses. An operation added to or removed from a set
 * therefore needs the same change in the table.
 */
using GraphQLParser;
using GraphQLParser.AST;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Contract;

/// <summary>The shape of the game's operation sets: one entry per operation, documents that fit their entries.</summary>
public sealed class OperationSetTests
{
    /// <summary>Each operation and the variables the game sends with it, named as the game names its arguments.</summary>
    public static readonly TheoryData<string, string, string[]> Operations = new()
    {
        { "jwtApi", "GetJwt", ["id", "username", "password"] },
        { "shooterApi", "GetUsernames", [] },
        { "shooterApi", "Users", [] },
        { "shooterApi", "Leaderboard", ["by", "limit", "offset"] },
        { "shooterApi", "LeaderboardMe", ["by"] },
        { "shooterApi", "UsernameTaken", ["username"] },
        { "shooterApi", "MatchHistory", [] },
        { "shooterApi", "MatchStats", [] },
        { "shooterApi", "DuelArchive", ["limit"] },
        { "shooterApi", "ArchivedDuel", ["battle_id"] },
        { "shooterApi", "CreateUser", ["objects"] },
        { "shooterApi", "CreateBot", ["objects", "operator_key"] },
        { "shooterApi", "GetWaitingBattles", ["waited_seconds"] },
        { "shooterApi", "GetOnlineBattles", [] },
        { "shooterApi", "GetBattles", ["where"] },
        { "shooterApi", "CreateBattle", ["objects"] },
        { "shooterApi", "UpdateOnlineBattle", ["where", "_set"] },
        { "shooterApi", "UpdateBattle", ["where", "_set", "_inc"] },
        { "shooterApi", "ShooterOffline", ["where", "_set"] },
        { "shooterApi", "DefenderOffline", ["where", "_set"] },
        { "shooterApi", "LeaveBattle", ["where"] },
        { "shooterApi", "BattleComplete", ["id"] },
        { "shooterApi", "DeleteBattle", ["where"] },
        { "shooterApi", "DeleteOldBattles", ["where"] },
        { "shooterApi", "UpdateUser", ["pk_columns", "_set"] },
        { "shooterApi", "SubscribeToBattle", ["id"] },
        { "shooterApi", "OnlineUsers", [] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_document_is_one_named_operation_of_its_kind_whose_top_field_is_its_root_field(string set, string name, string[] variables)
    {
        // Any set name other than jwtApi is looked up in ShooterApi.
        var operations = set == "jwtApi" ? OperationSets.JwtApi : OperationSets.ShooterApi;
        Assert.True(operations.TryGetValue(name, out var entry), $"{set} holds no operation {name}");

        var document = Parser.Parse(entry.Document);
        // Exactly one operation is allowed; fragment definitions are not counted.
        var operation = Assert.Single(document.Definitions.OfType<GraphQLOperationDefinition>());
        Assert.Equal(name, operation.Name?.StringValue);
        Assert.Equal(entry.Kind, operation.Operation.ToString().ToLowerInvariant());
        // The operation may select one thing only, and it must be a field, not a fragment spread.
        var field = Assert.IsAssignableFrom<GraphQLField>(Assert.Single(operation.SelectionSet.Selections));
        // An alias takes precedence over the field name because GraphQL puts the answer under the
        // alias.
        Assert.Equal(entry.RootField, (field.Alias?.Name ?? field.Name).StringValue);

        // Variables is null when an operation declares none, and that becomes an empty array to
        // match rows with []. Sorting both sides makes the order irrelevant, but a missing, extra
        // or repeated name still fails.
        var declared = operation.Variables?.Items.Select(v => v.Variable.Name.StringValue).ToArray() ?? [];
        Assert.Equal(variables.Order(), declared.Order());
        // Counts only variables handed directly to the top field. A literal argument such as
        // limit: 5 is passed over, and a variable nested inside an object literal would be missed,
        // so the comparison with the declared names would fail.
        var passed = field.Arguments?.Items.Select(a => a.Value).OfType<GraphQLVariable>().Select(v => v.Name.StringValue).ToArray() ?? [];
        Assert.Equal(declared.Order(), passed.Order());
    }

    [Fact]
    public void The_sets_hold_exactly_the_games_operations_and_point_at_the_default_addresses()
    {
        // The keys of both sets are joined before sorting, so a name present in both would appear
        // twice and fail the comparison.
        Assert.Equal(
            Operations.Select(row => (string)row[1]).Order(),
            OperationSets.ShooterApi.Keys.Concat(OperationSets.JwtApi.Keys).Order());
        Assert.Equal("http://127.0.0.1:8080/v1/graphql", OperationSets.Endpoint("shooterApi.json"));
        Assert.Equal("http://127.0.0.1:8080/v1/token", OperationSets.Endpoint("jwtApi.json"));
    }
}
