/*
 * Checks the bounds on what a GraphQL document may ask for, against a running server and its
 * default limits. The rows of Costly go through two theories, once as queries over HTTP and once
 * as subscriptions on a socket, and both expect a single error. The alias flood is sent repeatedly
 * to measure the size and the allocation of a refusal, and a query full of unknown fields shows
 * how a long error list is cut. The last theory needs no server: it parses the game's own
 * documents and checks their cost directly, so that tightening a limit cannot lock out the game
 * unnoticed.
 */
using System.Text.Json;
using Game.Server.Api;
using Game.Server.Settings;
using Game.Server.Tests.Support;
using GraphQLParser;
using Xunit.Abstractions;

namespace Game.Server.Tests.Api;

/// <summary>Documents that ask for too much are refused before they run, with one clear error, on HTTP and the socket.</summary>
[Collection(SqliteServerCollection.Name)]
public sealed class DocumentCostTests(SqliteServerFixture fixture, ITestOutputHelper output)
{
    /// <summary>
    /// The costly documents are sized from these values, one past a limit where a limit is named,
    /// so they follow a changed default. That holds as long as the fixture's server runs with the
    /// same defaults.
    /// </summary>
    private static readonly LimitOptions Defaults = new();

    /// <summary>
    /// Calls part with 0 up to count - 1 and joins the results without a separator, so each part
    /// must end in its own space.
    /// </summary>
    private static string Repeat(int count, Func<int, string> part) => string.Concat(Enumerable.Range(0, count).Select(part));

    /// <summary>A thousand lists under one alias, as a hostile guest sent them: each pair also conflicts.</summary>
    private static readonly string AliasFlood = "query { " + Repeat(1000, i => i % 2 == 0 ? "a: users { id } " : "a: open_battles { id } ") + "}";

    /// <summary>Costly documents over one list field, written with OP for the operation and LIST for the field.</summary>
    public static readonly TheoryData<string, string> Costly = new()
    {
        { "a thousand aliased lists", "OP { " + Repeat(1000, _ => "a: LIST { id } ") + "}" },
        { "more top-level fields than allowed", "OP { " + Repeat(Defaults.MaxRootFields + 1, i => $"u{i}: LIST {{ id }} ") + "}" },
        { "more aliases than allowed", "OP { LIST { " + Repeat(Defaults.MaxAliases + 1, i => $"n{i}: username ") + "} }" },
        { "more fields than allowed", "OP { LIST { " + Repeat(Defaults.MaxFields, _ => "id ") + "} }" },
        { "a fragment spread many times", "OP { LIST { ...f ...f ...f ...f ...f ...f ...f ...f ...f ...f } } fragment f on users { "
            + Repeat(40, _ => "id ") + "}" },
        { "fragments spreading fragments", "OP { LIST { ...a } } fragment a on users { ...b ...b ...b ...b ...b ...b } "
            + "fragment b on users { ...c ...c ...c ...c ...c ...c } fragment c on users { id id id id id id id id id id }" },
        { "a list whose size multiplies past the complexity bound", "OP { LIST { " + Repeat(200, _ => "id ") + "} }" },
    };

    /// <summary>
    /// Size in the text is not the measure: ten spreads of a fragment with 40 fields stand for 400
    /// fields, and the nested fragments reach 6 × 6 × 10 = 360 from ten written ids.
    /// </summary>
    [Theory]
    [MemberData(nameof(Costly))]
    public async Task A_costly_document_is_refused_over_HTTP_with_one_error(string name, string document)
    {
        var api = fixture.Api;
        // The placeholders are upper case and the match is ordinal, so lower-case text such as
        // "open_battles" or the "on users" of a fragment is left alone.
        var query = document.Replace("OP", "query", StringComparison.Ordinal).Replace("LIST", "users", StringComparison.Ordinal);
        var answer = await api.PostAsync(api.Server.GraphQLUrl, await api.GuestTokenAsync(), query);

        var errors = answer.Body.GetProperty("errors");
        Assert.True(errors.GetArrayLength() == 1, $"{name}: one error, but got {answer.Body}");
        // A refused answer may leave data out or send it as null; an object there would mean that
        // the operation was executed.
        Assert.False(answer.Body.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object, $"{name}: nothing ran");
    }

    [Theory]
    [MemberData(nameof(Costly))]
    public async Task A_costly_subscription_is_refused_on_the_socket_with_one_error_and_the_socket_goes_on(string name, string document)
    {
        var api = fixture.Api;
        await using var socket = await GraphQLWsClient.ConnectAsync(api.Server.WebSocketUrl, await api.GuestTokenAsync());
        var subscription = document.Replace("OP", "subscription", StringComparison.Ordinal).Replace("LIST", "online_users", StringComparison.Ordinal);
        await socket.StartAsync("costly", subscription);

        var refusal = await socket.NextOfTypeAsync("error");
        Assert.True(refusal.GetProperty("payload").GetProperty("errors").GetArrayLength() == 1, $"{name}: one error, but got {refusal}");
        // A second operation on the same connection shows that the refusal ended just the costly
        // one. Its data could not arrive if the server had closed the socket.
        await socket.StartAsync("users", OperationSets.Game("OnlineUsers"));
        Assert.Equal(JsonValueKind.Array, (await socket.NextDataAsync("online_users")).ValueKind);
    }

    [SkippableFact]
    public async Task The_alias_flood_is_refused_with_a_short_answer_and_the_server_allocates_little_for_it()
    {
        var api = fixture.Api;
        var guest = await api.GuestTokenAsync();
        await api.RegisterAsync();
        // One flood goes out unmeasured, so that one-time work such as JIT compilation is not
        // counted in the rounds below.
        await api.PostAsync(api.Server.GraphQLUrl, guest, AliasFlood);

        const int rounds = 10;
        // This counter covers the whole process and does not fall when memory is collected, so the
        // difference taken after the loop is the total allocated by the rounds.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var started = System.Diagnostics.Stopwatch.StartNew();
        var longest = 0;
        for (var i = 0; i < rounds; i++)
        {
            var answer = await api.PostAsync(api.Server.GraphQLUrl, guest, AliasFlood);
            Assert.Equal(DocumentCostLimit.Code, answer.Body.GetProperty("errors")[0].GetProperty("extensions").GetProperty("code").GetString());
            longest = Math.Max(longest, answer.Body.GetRawText().Length);
        }
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        output.WriteLine($"{rounds} refusals of a {AliasFlood.Length}-byte document: {started.Elapsed.TotalMilliseconds / rounds:F1} ms each, "
            + $"{allocated / rounds / 1024.0:F0} KiB allocated each (client and server), longest answer {longest} bytes");

        Assert.True(longest < 512, $"the refusal is one short error, not {longest} bytes");
        // The document itself is 23 KB; answering it costs a few copies of it, not the 84 MB answer of running it.
        Assert.True(allocated / rounds < 4 * 1024 * 1024, $"each refusal allocated {allocated / rounds} bytes");
    }

    [Fact]
    public async Task An_answer_holds_a_bounded_number_of_errors()
    {
        var api = fixture.Api;
        // Forty unknown fields make forty validation errors. The answer lists 19 of them and uses
        // its last place for a summary of the other 21, so the literal in the last assertion
        // belongs to a limit of 20 and must change with it.
        var document = "query { users { " + Repeat(40, i => $"unknown{i} ") + "} }";

        var answer = await api.PostAsync(api.Server.GraphQLUrl, await api.GuestTokenAsync(), document);

        var errors = answer.Body.GetProperty("errors");
        Assert.Equal(Defaults.MaxErrors, errors.GetArrayLength());
        Assert.Equal("TOO_MANY_ERRORS", errors[Defaults.MaxErrors - 1].GetProperty("extensions").GetProperty("code").GetString());
        Assert.Contains("21 more errors", errors[Defaults.MaxErrors - 1].GetProperty("message").GetString());
    }

    /// <summary>
    /// Takes one row from each key of the operation set, so an operation added there is checked
    /// without a change here.
    /// </summary>
    public static TheoryData<string> GameOperations() => [.. OperationSets.ShooterApi.Keys];

    [Theory]
    [MemberData(nameof(GameOperations))]
    public void Each_of_the_games_documents_stays_far_inside_the_bounds(string operation)
    {
        var cost = DocumentCost.Of(Parser.Parse(OperationSets.Game(operation).Document));

        Assert.Equal(1, cost.RootFields);
        Assert.Equal(0, cost.Aliases);
        // The battle's subscription carries both turns' shots besides the record (14 fields of its 38): six times inside.
        var margin = operation == "SubscribeToBattle" ? 6 : 10;
        // Multiplying avoids the rounding of an integer division: 38 fields with a margin of 6
        // need a limit of at least 228.
        Assert.True(cost.Fields * margin <= Defaults.MaxFields, $"{operation} selects {cost.Fields} fields");
    }
}
