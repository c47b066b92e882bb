/*
 * Pins how a GraphQL operation set is read from JSON text, searched, pointed at another endpoint
 * and turned into request bodies. Most tests parse the same three-operation constant afresh, so a
 * token or variable changed in one test cannot reach another; the malformed-file cases bring their
 * own JSON. The main path runs from Parse through Find, keyed by name and kind, to
 * RequestBody.For, which joins an operation with the caller's variables or the stored ones.
 */
using System.Text.Json.Nodes;
using Game.Platform.GraphQL;

namespace Game.Platform.Tests.GraphQL;

public class OperationSetTests
{
    /// <summary>
    /// Two entries share the name Users and differ in kind, so a lookup by name alone would be
    /// ambiguous. The subscription is the one entry with stored variables, which the request and
    /// copy tests rely on.
    /// </summary>
    private const string TwoOperations = """
        {
          "endpoint": "http://127.0.0.1:5000/graphql",
          "operations": [
            {"name": "Users", "kind": "query", "rootField": "users", "document": "query Users { users { id username } }"},
            {"name": "Users", "kind": "subscription", "rootField": "online", "document": "subscription Users { online { id } }",
             "variables": {"recent": 30}},
            {"name": "CreateUser", "kind": "mutation", "rootField": "insert_users",
             "document": "mutation CreateUser($objects: UserInput!) { insert_users(objects: $objects) { returning { id } } }"}
          ]
        }
        """;

    [Fact]
    public void Loads_the_endpoint_and_every_operation_with_its_kind_root_field_and_document()
    {
        var set = OperationSet.Parse(TwoOperations);

        Assert.Equal("http://127.0.0.1:5000/graphql", set.Endpoint);
        Assert.Equal(3, set.Operations.Count);
        var create = set.Find("CreateUser", OperationKind.Mutation)!;
        Assert.Equal("insert_users", create.RootField);
        Assert.StartsWith("mutation CreateUser(", create.Document);
        // The document declares $objects but the entry has no "variables" member, so Arguments is
        // null, not an empty object.
        Assert.Null(create.Arguments);
        Assert.Null(set.AuthToken);
    }

    [Theory]
    [InlineData("Users", OperationKind.Query, "users")]
    [InlineData("Users", OperationKind.Subscription, "online")]
    [InlineData("CreateUser", OperationKind.Mutation, "insert_users")]
    public void Finds_an_operation_by_name_and_kind(string name, OperationKind kind, string rootField)
    {
        Assert.Equal(rootField, OperationSet.Parse(TwoOperations).Find(name, kind)?.RootField);
    }

    /// <summary>
    /// The rows cover a known name with the wrong kind, a name in other letter case, an absent name
    /// and an empty one. Each gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("CreateUser", OperationKind.Query)]
    [InlineData("createuser", OperationKind.Mutation)]
    [InlineData("GetJwt", OperationKind.Query)]
    [InlineData("", OperationKind.Query)]
    public void Finds_nothing_for_a_name_or_kind_the_set_does_not_hold(string name, OperationKind kind)
    {
        Assert.Null(OperationSet.Parse(TwoOperations).Find(name, kind));
    }

    [Fact]
    public void A_request_without_variables_sends_the_stored_ones_and_one_with_its_own_leaves_the_operation_as_it_was()
    {
        var online = OperationSet.Parse(TwoOperations).Find("Users", OperationKind.Subscription)!;

        // Passing null falls back to the stored {"recent":30}; the next call's own value of 5 wins
        // over it. The last assertion reads the operation again to show that building that body
        // did not write into it.
        Assert.Equal("""{"recent":30}""", JsonNode.Parse(RequestBody.For(online, null))!["variables"]!.ToJsonString());
        Assert.Equal("""{"recent":5}""", JsonNode.Parse(RequestBody.For(online, new JsonObject { ["recent"] = 5 }))!["variables"]!.ToJsonString());
        Assert.Equal(30, (int)online.Arguments!["recent"]!);
    }

    [Fact]
    public void The_stored_variables_are_handed_out_as_a_copy()
    {
        var online = OperationSet.Parse(TwoOperations).Find("Users", OperationKind.Subscription)!;

        // Arguments is read twice on purpose: the write lands in the copy from the first read, and
        // the second read still gives 30.
        online.Arguments!["recent"] = 1;

        Assert.Equal(30, (int)online.Arguments!["recent"]!);
    }

    [Fact]
    public void A_record_keeps_its_member_names_and_order_as_spelled()
    {
        // Names with leading underscores, nested records, declaration order and the trailing space
        // in the text must all survive unchanged. A bare number such as 42 has no members to
        // become variables, so it is refused.
        var variables = Operation.Variables(new { where = new { id = new { _eq = 4 } }, _set = new { timeTaken = 1.5f, hitTargets = "3 7 " } });

        Assert.Equal("""{"where":{"id":{"_eq":4}},"_set":{"timeTaken":1.5,"hitTargets":"3 7 "}}""", variables.ToJsonString());
        Assert.Throws<ArgumentException>(() => Operation.Variables(42));
    }

    [Fact]
    public void Pointing_a_set_elsewhere_gives_a_new_set_with_the_same_operations_and_token()
    {
        var loaded = OperationSet.Parse(TwoOperations);
        // The token is set before WithEndpoint, because the new set takes over the token held at
        // that moment.
        loaded.AuthToken = "a-token";
        var moved = loaded.WithEndpoint("http://127.0.0.1:6123/graphql");

        Assert.Equal("http://127.0.0.1:6123/graphql", moved.Endpoint);
        Assert.NotEqual(moved.Endpoint, loaded.Endpoint);
        Assert.Equal("a-token", moved.AuthToken);
        Assert.Equal(loaded.Operations, moved.Operations);
        // The first text is no absolute address and the second is one with an unaccepted scheme;
        // both are refused.
        Assert.Throws<ArgumentException>(() => loaded.WithEndpoint("not an address"));
        Assert.Throws<ArgumentException>(() => loaded.WithEndpoint("ftp://127.0.0.1/graphql"));
    }

    [Fact]
    public void The_token_never_shows_in_the_set_description()
    {
        var set = OperationSet.Parse(TwoOperations);
        set.AuthToken = "secret-token-value";

        // Guards against the token reaching logs or test output through string formatting.
        Assert.DoesNotContain("secret-token-value", set.ToString());
    }

    /// <summary>
    /// Each row breaks one rule, and its second value is text the message must contain. "graphql"
    /// is present but not absolute, so it fails like a missing endpoint. The "twice" row repeats
    /// both name and kind; a repeated name with another kind is legal, as TwoOperations shows.
    /// </summary>
    [Theory]
    [InlineData("""[]""", "top level")]
    [InlineData("""{"operations": []}""", "endpoint")]
    [InlineData("""{"endpoint": "graphql", "operations": []}""", "endpoint")]
    [InlineData("""{"endpoint": "http://127.0.0.1/graphql"}""", "operations")]
    [InlineData("""{"endpoint": "http://127.0.0.1/graphql", "operations": [{"name": "A", "kind": "fetch", "rootField": "a", "document": "query A { a }"}]}""", "kind")]
    [InlineData("""{"endpoint": "http://127.0.0.1/graphql", "operations": [{"name": "A", "kind": "query", "document": "query A { a }"}]}""", "rootField")]
    [InlineData("""{"endpoint": "http://127.0.0.1/graphql", "operations": [{"name": "A", "kind": "query", "rootField": "a"}]}""", "document")]
    [InlineData("""{"endpoint": "http://127.0.0.1/graphql", "operations": [{"name": "A", "kind": "query", "rootField": "a", "document": "query A { a }", "variables": [1]}]}""", "variables")]
    [InlineData("""{"endpoint": "http://127.0.0.1/graphql", "operations": [{"name": "A", "kind": "query", "rootField": "a", "document": "d"}, {"name": "A", "kind": "query", "rootField": "a", "document": "d"}]}""", "twice")]
    [InlineData("""{"endpoint": "http://127.0.0.1/graphql", "operations": [""", "JSON")]
    public void A_malformed_file_is_refused_with_the_problem_named(string json, string problem)
    {
        // The file name is just a label here, since the JSON comes from the string; it must still
        // appear in the error.
        var error = Assert.Throws<InvalidDataException>(() => OperationSet.Parse(json, "shooterApi.json"));

        Assert.Contains("shooterApi.json", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_name()
    {
        // A fresh GUID makes a path that does not exist. Load reports it with the same exception
        // type as malformed content, so callers handle one kind of failure.
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".json");

        var error = Assert.Throws<InvalidDataException>(() => OperationSet.Load(path));

        Assert.Contains(path, error.Message);
    }
}
