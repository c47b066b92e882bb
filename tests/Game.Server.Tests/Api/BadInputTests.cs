/*
 * Sends malformed, mistyped, oversized and forbidden requests and checks that they fail without
 * side effects. A case is only a descriptive text: the test prepares a battle, takes a snapshot,
 * lets SendAsync turn the text into a request, and compares a second snapshot with the first. The
 * requests aim at the prepared battle where their form allows it, so one carried out by mistake
 * would show in the snapshot. The sealed classes repeat this on both databases.
 */
using System.Text.Json;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Api;

/// <summary>Requests the server cannot take: each is answered with a GraphQL error, and nothing is stored or changed.</summary>
public abstract class BadInputTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    /// <summary>
    /// The game's own update document, so that in the cases using it only the variables or the
    /// operation name are wrong.
    /// </summary>
    private static readonly string Update = OperationSets.Game("UpdateBattle").Document;

    /// <summary>
    /// These texts are also the keys of the switch in SendAsync. A new case needs an arm there, or
    /// the test throws ArgumentOutOfRangeException.
    /// </summary>
    public static readonly TheoryData<string> Cases =
    [
        "malformed JSON",
        "not JSON at all",
        "a body that is a JSON list",
        "an unknown operation",
        "an operation name the document does not hold",
        "text for a target list",
        "a number for a target list",
        "text for a battle id",
        "text for a flag",
        "a fraction for an id, inline",
        "an over-large body",
        "an over-large body without a length",
        "a deeply nested filter",
        "a document nested thousands deep",
        "an unknown column in a filter",
        "a stamp that is not the server's clock",
    ];

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Is_answered_with_an_error_and_changes_nothing(string input)
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        // Gives the battle recorded results, so that overwriting them would be visible.
        await api.UpdateAsync(shooter, id, new { hitTargets = "2 ", timeTaken = 1.5 });
        var before = await StateAsync(api, shooter, id);

        var answer = await SendAsync(api, shooter, id, input);

        Assert.True(answer.HasErrors, $"{input}: answered with a GraphQL error, but got {answer.Status} {answer.Body}");
        // Data may be missing, null, or an object holding only nulls. An answer like
        // {"update_battles": {"affected_rows": 0}} fails, because it shows that the operation ran.
        Assert.False(answer.Body.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
            && data.EnumerateObject().Any(field => field.Value.ValueKind != JsonValueKind.Null), $"{input}: no data comes back");
        Assert.Equal(before, await StateAsync(api, shooter, id));
    }

    private static Task<Answer> SendAsync(GameApi api, Player shooter, int id, string input)
    {
        var url = api.Server.GraphQLUrl;
        var token = shooter.Token;
        // Post wraps the query in a well-formed request, whereas Raw sends the body as it stands
        // and can leave out its length.
        Task<Answer> Post(string query, object? variables = null) => api.PostAsync(url, token, query, variables);
        Task<Answer> Raw(string body, bool chunked = false) => api.SendAsync(url, token, body, chunked: chunked);
        object Where(object idValue) => new { id = new { _eq = idValue } };
        // 102,400 characters, enough to push the whole body over the size limit.
        var huge = new string('7', 100 * 1024);

        // The malformed JSON lacks only its last brace, so a lenient reader would still find a
        // working update. The chunked case carries no length header, so the limit has to hold
        // while the body is being read. The nested filters mean the same as the plain id filter,
        // so accepting one would delete the battle. The fraction is written into the document
        // itself, which tests literals as opposed to variables.
        return input switch
        {
            "malformed JSON" => Raw("{\"query\": \"mutation { update_battles(where: {id: {_eq: " + id + "}}, _set: {shooterReady: false}) { affected_rows } }\""),
            "not JSON at all" => Raw("shooterReady=false&id=" + id),
            "a body that is a JSON list" => Raw("[1, 2, 3]"),
            "an unknown operation" => Post("mutation { drop_battles(where: {}) { affected_rows } }"),
            "an operation name the document does not hold" => api.SendAsync(url, token, JsonSerializer.Serialize(new
            {
                query = Update,
                operationName = "DropEverything",
                variables = new { where = Where(id), _set = new { shooterReady = false } },
            })),
            "text for a target list" => Post(Update, new { where = Where(id), _set = new { hitTargets = "2 9 x " } }),
            "a number for a target list" => Post(Update, new { where = Where(id), _set = new { hitTargets = 29 } }),
            "text for a battle id" => Post(Update, new { where = Where("first"), _set = new { shooterReady = false } }),
            "text for a flag" => Post(Update, new { where = Where(id), _set = new { shooterReady = "no" } }),
            "a fraction for an id, inline" => Post($"mutation {{ update_battles(where: {{id: {{_eq: {id}.5}}}}, _set: {{shooterReady: false}}) {{ affected_rows }} }}"),
            "an over-large body" => Post(Update, new { where = Where(id), _set = new { hitTargets = huge } }),
            "an over-large body without a length" => Raw(JsonSerializer.Serialize(new { query = Update, variables = new { where = Where(id), _set = new { hitTargets = huge } } }), chunked: true),
            "a deeply nested filter" => Post(OperationSets.Game("DeleteBattle").Document, new { where = Nested(Where(id), 20) }),
            "a document nested thousands deep" => Post("mutation { delete_battles(where: " + string.Concat(Enumerable.Repeat("{_and: [", 5000)) + "{id: {_eq: " + id + "}}"
                + string.Concat(Enumerable.Repeat("]}", 5000)) + ") { affected_rows } }"),
            "an unknown column in a filter" => Post(OperationSets.Game("DeleteBattle").Document, new { where = new { password = new { _eq = "x" } } }),
            "a stamp that is not the server's clock" => Post(Update, new { where = Where(id), _set = new { shooter_lastseen = "2099-01-01T00:00:00Z" } }),
            _ => throw new ArgumentOutOfRangeException(nameof(input), input, null),
        };
    }

    /// <summary>
    /// Wraps the filter in one-element _and lists without changing its meaning. Depth 2 around id 7
    /// gives {_and: [{_and: [{id: {_eq: 7}}]}]}; depth 0 returns the filter itself.
    /// </summary>
    private static object Nested(object filter, int depth) => depth == 0 ? filter : new { _and = new[] { Nested(filter, depth - 1) } };

    /// <summary>Everything a bad request could have touched: the battle, the player's battles and the users.</summary>
    private static async Task<string> StateAsync(GameApi api, Player shooter, int id)
    {
        // A deleted battle may come back as null, which adds an empty line to the snapshot and so
        // still counts as a difference.
        var battle = await api.BattleAsync(shooter, id);
        var battles = await api.DataAsync(shooter.Token, "GetBattles", new { where = new { shooter_id = new { _eq = shooter.Id } } });
        var users = await api.DataAsync(shooter.Token, "Users");
        return $"{battle?.GetRawText()}\n{battles.GetRawText()}\n{users.GetRawText()}";
    }
}

[Collection(SqliteServerCollection.Name)]
public sealed class SqliteBadInputTests(SqliteServerFixture fixture) : BadInputTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresBadInputTests(PostgresServerFixture fixture) : BadInputTests<PostgresServerFixture>(fixture);
