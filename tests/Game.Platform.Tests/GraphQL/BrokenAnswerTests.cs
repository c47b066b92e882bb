/*
 * Drives the GraphQL client against closed ports, a listener that stays silent and a local server
 * with one fixed answer, to pin down how failures are reported. Most tests build an operation set
 * for an endpoint, run one call through the main-thread pump, then compare the result, the ended
 * event, the log and the request the server recorded. A failed post is expected to return a result
 * carrying its error, whereas a failed subscription throws from the awaited call.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Platform.GraphQL;

namespace Game.Platform.Tests.GraphQL;

/// <summary>What the client makes of a backend that is not there or answers nonsense.</summary>
public sealed class BrokenAnswerTests : IDisposable
{
    /// <summary>
    /// The test runner creates a new instance of the class for each test, so the pump, log and
    /// client counters start fresh every time.
    /// </summary>
    private readonly MainThreadPump main = new();
    private readonly DiagnosticLog log = new();
    private readonly GraphQLClient client;

    public BrokenAnswerTests() => client = new GraphQLClient(main, log);

    public void Dispose() => client.Dispose();

    /// <summary>
    /// The doubled dollar sign makes only double braces interpolate, so the single braces of JSON
    /// and GraphQL stay literal. The "Anonymous" document deliberately declares no operation name,
    /// which the operationName test relies on.
    /// </summary>
    private static OperationSet SetAt(string endpoint) => OperationSet.Parse($$"""
        {"endpoint": "{{endpoint}}", "operations": [
          {"name": "CreateUser", "kind": "mutation", "rootField": "insert_users",
           "document": "mutation CreateUser($objects: UserInput!) { insert_users(objects: $objects) { returning { id } } }"},
          {"name": "Anonymous", "kind": "query", "rootField": "users", "document": "{ users { id } }"},
          {"name": "OnlineUsers", "kind": "subscription", "rootField": "online", "document": "subscription OnlineUsers { online { id } }"}
        ]}
        """);

    /// <summary>
    /// Posts one operation without variables and collects what the ended event reports. The handler
    /// is attached before the post, and the lists are read after the run returns, so an event that
    /// is missing, repeated or raised too late shows up in the callers' assertions.
    /// </summary>
    private (FinishedRequest finished, List<GraphQLRequestException?> ended, List<int> eventThreads) PostOnce(OperationSet set, string operation = "CreateUser")
    {
        var ended = new List<GraphQLRequestException?>();
        var threads = new List<int>();
        client.RequestEnded += error =>
        {
            ended.Add(error);
            threads.Add(Environment.CurrentManagedThreadId);
        };
        // Only "CreateUser" is looked up as a mutation; another name passed here must belong to a
        // query.
        var op = set.Find(operation, operation == "CreateUser" ? OperationKind.Mutation : OperationKind.Query)!;
        var finished = main.Run(() => client.Post(set, op));
        return (finished, ended, threads);
    }

    [Fact]
    public void No_server_at_all_ends_the_request_with_an_error_in_the_result_and_the_event()
    {
        var set = SetAt($"http://127.0.0.1:{CannedAnswerServer.FreePort()}/graphql");

        var (finished, ended, threads) = PostOnce(set);

        Assert.False(finished.Succeeded, "a request nobody answered must not count as a success");
        Assert.Equal("", finished.ResponseText);
        // Null tells "nobody answered" apart from an answer with a failing status, while the text
        // is empty rather than null.
        Assert.Null(finished.StatusCode);
        Assert.Contains("no answer", finished.Error!.Message);
        // One event, carrying the very same error object as the result, so listeners and the
        // awaiting caller see a single failure.
        Assert.Same(finished.Error, Assert.Single(ended));
        Assert.Equal([main.ThreadId], threads);
        Assert.Throws<GraphQLRequestException>(() => finished.ResponseTextOrThrow());
        Assert.Empty(log.RecentLines()); // the operation that posted logs or passes on the failure, so it is told once
    }

    /// <summary>
    /// Each row pairs a status and body with a fragment the error message must contain. A server
    /// error's code appears in the message when there is one. The last row shows that a 500 fails
    /// the request even though its body has a "data" member.
    /// </summary>
    [Theory]
    [InlineData(200, "", "empty answer")]
    [InlineData(200, "<html>busy</html>", "not JSON")]
    [InlineData(200, """{"data": {"insert_users": {"returning": [""", "not JSON")]
    [InlineData(200, "[1, 2]", "not a JSON object")]
    [InlineData(200, """{"errors": [{"message": "Variable '$objects' got 'hunter2'", "extensions": {"code": "INVALID_VALUE"}}]}""", "INVALID_VALUE")]
    [InlineData(200, """{"data": null, "errors": [{"message": "denied"}]}""", "errors")]
    [InlineData(200, """{"extensions": {}}""", "no \"data\"")]
    [InlineData(500, """{"data": {"insert_users": null}}""", "HTTP 500")]
    public void A_broken_answer_ends_the_request_with_an_error_and_keeps_the_text(int status, string body, string problem)
    {
        using var server = new CannedAnswerServer(status, body);

        var (finished, ended, _) = PostOnce(SetAt(server.Endpoint));

        Assert.False(finished.Succeeded, $"an answer like {body} must end the request with an error");
        Assert.Contains(problem, finished.Error!.Message);
        Assert.Equal(body, finished.ResponseText);
        Assert.Same(finished.Error, Assert.Single(ended));
    }

    [Fact]
    public void The_server_error_texts_are_kept_for_inspection_but_never_logged()
    {
        using var server = new CannedAnswerServer(200, """{"errors": [{"message": "Variable got 'hunter2'"}]}""");

        var (finished, _, _) = PostOnce(SetAt(server.Endpoint));

        // The server's own words can repeat submitted values such as a password, so they are held
        // in a separate list while the message leaves them out.
        Assert.Equal(["Variable got 'hunter2'"], finished.Error!.ServerMessages);
        Assert.DoesNotContain("hunter2", finished.Error.Message);
        Assert.All(log.RecentLines(), line => Assert.DoesNotContain("hunter2", line));
    }

    [Fact]
    public void A_usable_answer_ends_the_request_without_an_error()
    {
        const string answer = """{"data": {"insert_users": {"returning": [{"id": 4}]}}}""";
        using var server = new CannedAnswerServer(200, answer);

        var (finished, ended, _) = PostOnce(SetAt(server.Endpoint));

        Assert.True(finished.Succeeded);
        Assert.Equal(answer, finished.ResponseText);
        Assert.Equal(200, finished.StatusCode);
        // Success raises the event as well, once and with null in place of an error.
        Assert.Equal([null], ended);
    }

    [Fact]
    public void The_body_carries_document_variables_and_operation_name_and_the_token_travels_as_bearer()
    {
        using var server = new CannedAnswerServer(200, """{"data": {}}""");
        var set = SetAt(server.Endpoint);
        // The token belongs to the operation set, so it must be set there before the post; the
        // client adds the "Bearer" prefix.
        set.AuthToken = "tok.en";
        var create = set.Find("CreateUser", OperationKind.Mutation)!;
        // The user name holds a quote, a backslash and a colon, which would corrupt the body if it
        // were pasted into text instead of being encoded as JSON.
        main.Run(() => client.Post(set, create, Operation.Variables(new { objects = new { username = "a\"b\\c:d", password = "p" } })));

        // The server queues each request before it writes the answer, so the entry is already
        // there once the post has finished.
        var (body, authorization) = Assert.Single(server.Received);
        var sent = JsonNode.Parse(body)!;
        Assert.Equal(create.Document, (string)sent["query"]!);
        Assert.Equal("CreateUser", (string)sent["operationName"]!);
        Assert.Equal("a\"b\\c:d", (string)sent["variables"]!["objects"]!["username"]!);
        Assert.Equal("Bearer tok.en", authorization);
        // The value travels only in the variables; the operation's document must not be altered by
        // a post.
        Assert.DoesNotContain("a\"b", create.Document);
    }

    [Fact]
    public void Without_a_token_no_authorization_is_sent_and_an_undeclared_name_is_not_sent_as_operation_name()
    {
        using var server = new CannedAnswerServer(200, """{"data": {}}""");
        var set = SetAt(server.Endpoint);

        main.Run(() => client.Post(set, set.Find("Anonymous", OperationKind.Query)!));

        var (body, authorization) = Assert.Single(server.Received);
        Assert.Null(authorization);
        using var sent = JsonDocument.Parse(body);
        Assert.False(sent.RootElement.TryGetProperty("operationName", out _), "the document declares no operation of that name");
        // Without arguments the "variables" member is still sent, as an explicit null.
        Assert.Equal(JsonValueKind.Null, sent.RootElement.GetProperty("variables").ValueKind);
    }

    [Fact]
    public void Two_posts_of_one_operation_started_together_each_carry_the_arguments_of_their_start()
    {
        using var server = new CannedAnswerServer(200, """{"data": {}}""");
        var set = SetAt(server.Endpoint);
        var create = set.Find("CreateUser", OperationKind.Mutation)!;

        // Both posts start before either is awaited. If the arguments were kept in state shared by
        // the operation, the second start could overwrite the first and "second" would arrive
        // twice.
        main.Run(async () =>
        {
            var first = client.Post(set, create, Operation.Variables(new { objects = new { username = "first" } }));
            var second = client.Post(set, create, Operation.Variables(new { objects = new { username = "second" } }));
            await Task.WhenAll(first, second);
        });

        // The names are sorted because the order in which the two requests arrive is not fixed.
        var names = server.Received.Select(r => (string)JsonNode.Parse(r.body)!["variables"]!["objects"]!["username"]!).Order();
        Assert.Equal(["first", "second"], names);
    }

    [Fact]
    public void A_subscription_to_no_server_fails_its_handle_with_an_error_naming_the_socket()
    {
        var set = SetAt($"http://127.0.0.1:{CannedAnswerServer.FreePort()}/graphql");

        var error = Assert.Throws<GraphQLRequestException>(() =>
            main.Run(() => client.Subscribe(set, set.Find("OnlineUsers", OperationKind.Subscription)!, "user")));

        Assert.Contains("'user' could not be opened", error.Message);
        // Runs whatever is still queued for the main thread, so a late log line cannot slip past
        // the next check.
        main.Drain();
        Assert.Empty(log.RecentLines()); // the caller that awaited the handle has the error to log
    }

    [Fact]
    public void A_subscription_counts_as_opening_until_its_outcome_is_handed_to_the_main_thread()
    {
        // A server that takes the connection and never answers the upgrade.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The system completes the TCP connection although nothing here accepts it, so the client
        // connects and then waits for an upgrade reply that never comes.
        silent.Start();
        var set = SetAt($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/graphql");
        // Bounds that wait; the attempt ends in an error after about a second.
        client.ConnectTimeout = TimeSpan.FromSeconds(1);

        var opening = client.Subscribe(set, set.Find("OnlineUsers", OperationKind.Subscription)!, "user");
        // Read without pumping in between, so the count has to rise within the Subscribe call
        // itself.
        Assert.Equal(1, client.SubscriptionsOpening);
        Assert.Throws<GraphQLRequestException>(() => main.Run(() => opening));

        // The failure has been delivered by now, and a failed attempt must give its count back
        // just as a successful one would.
        Assert.Equal(0, client.SubscriptionsOpening);
        Assert.Equal(0, client.RequestsInFlight);
    }

    [Fact]
    public void Posting_a_subscription_or_subscribing_to_a_query_is_refused_at_once()
    {
        // The port is irrelevant, because the kind of operation is checked before any connection.
        // Discarding the task inside the lambda proves the exception comes from the call itself
        // and not from awaiting it.
        var set = SetAt("http://127.0.0.1:1/graphql");

        // Refused before any task exists: the caller's mistake, not a network failure.
        Assert.Throws<ArgumentException>(() => { _ = client.Post(set, set.Find("OnlineUsers", OperationKind.Subscription)!); });
        Assert.Throws<ArgumentException>(() => { _ = client.Subscribe(set, set.Find("Anonymous", OperationKind.Query)!, "user"); });
    }

    [Fact]
    public void Cancelling_the_unconnected_handle_does_nothing()
    {
        // The task must already be complete when returned: nothing pumps the main thread here, so
        // a cancel that queued work would fail.
        Assert.True(client.Cancel(SubscriptionHandle.Unconnected, "battle").IsCompletedSuccessfully);
        Assert.False(SubscriptionHandle.Unconnected.IsOpen);
    }
}
