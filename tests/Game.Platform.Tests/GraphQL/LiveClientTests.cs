/*
 * Runs the GraphQL client against a real game server shared by the tests of this class, covering
 * token requests, user registration, battle updates and subscriptions. The usual path is to get a
 * guest token, register a player, switch to that player's token, open a battle and subscribe to
 * it. Subscription messages land in one queue together with the thread that delivered them.
 * Nothing arrives unless the pump is driven, so tests pump until a condition holds and drain
 * before asserting that something did not happen.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Platform.GraphQL;

namespace Game.Platform.Tests.GraphQL;

/// <summary>The client against the real server: requests, variables, subscriptions and their failures.</summary>
public sealed class LiveClientTests : IClassFixture<LiveGameServer>, IDisposable
{
    /// <summary>
    /// Shared by all tests of the class, so users and battles from earlier tests remain. Tests
    /// therefore use random name suffixes and look records up by id.
    /// </summary>
    private readonly LiveGameServer live;
    private readonly MainThreadPump main = new();
    private readonly DiagnosticLog log = new();
    private readonly GraphQLClient client;
    /// <summary>
    /// Holds the current player's token. Helpers change it during a test, so the order of helper
    /// calls decides who a request is made as.
    /// </summary>
    private readonly OperationSet shooterApi;
    private readonly OperationSet jwtApi;
    /// <summary>
    /// Filled by the callback in SubscribeToBattle for every socket of a test; SocketOf tells the
    /// messages apart.
    /// </summary>
    private readonly ConcurrentQueue<(string message, int thread)> received = new();

    public LiveClientTests(LiveGameServer live)
    {
        this.live = live;
        client = new GraphQLClient(main, log);
        shooterApi = live.ShooterApi();
        jwtApi = live.JwtApi();
    }

    public void Dispose() => client.Dispose();

    [Fact]
    public void A_token_request_with_variables_gives_the_default_identity_a_token()
    {
        var token = RequestToken(1, "test", live.DefaultPassword);

        Assert.False(string.IsNullOrEmpty(token), "the guest identity gets a token");
        // Neither the token received nor the password sent may appear in any log line.
        Assert.All(log.RecentLines(), line => Assert.DoesNotContain(token, line));
        Assert.All(log.RecentLines(), line => Assert.DoesNotContain(live.DefaultPassword, line));
    }

    /// <summary>
    /// The names hold characters with a meaning in JSON or GraphQL, plus outer spaces that trimming
    /// would remove.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash")]
    [InlineData("co:lon")]
    [InlineData("  both ends ")]
    [InlineData("\" \\ :}{$x)#")]
    public void A_registered_name_arrives_verbatim_and_reads_back_unchanged(string name)
    {
        // A name holds at most 16 characters.
        var unique = name + " " + Guid.NewGuid().ToString("N")[..3];
        // The longest case has 12 characters; a space and three random hex digits bring it to
        // exactly 16. A longer case or suffix would break the limit.
        var (id, returnedName) = Register(unique, "pw-" + Guid.NewGuid());

        Assert.Equal(unique, returnedName);
        // Reads the name back through a separate query, so the check does not rest on the
        // mutation's echo alone. Register has already put a token on the set.
        var users = main.Run(() => client.Post(shooterApi, shooterApi.Find("Users", OperationKind.Query)!));
        var stored = Data(users, "users").EnumerateArray().Single(user => user.GetProperty("id").GetInt32() == id);
        Assert.Equal(unique, stored.GetProperty("username").GetString());
    }

    [Fact]
    public void A_new_user_gets_a_token_for_the_password_it_registered_with()
    {
        var password = "pw-" + Guid.NewGuid();
        var (id, name) = Register("token " + Guid.NewGuid().ToString("N")[..8], password);

        Assert.False(string.IsNullOrEmpty(RequestToken(id, name, password)));
    }

    [Fact]
    public void Two_posts_started_in_one_frame_each_register_the_name_set_before_their_start()
    {
        UseGuestToken();
        var create = shooterApi.Find("CreateUser", OperationKind.Mutation)!;
        var first = "first " + Guid.NewGuid().ToString("N")[..8];
        var second = "second " + Guid.NewGuid().ToString("N")[..8];

        // Both posts start in one callback, before either answer can be handled. WhenAll returns
        // results in the order of its arguments, so the names can be compared without sorting,
        // whichever answer came first.
        var answers = main.Run(async () =>
        {
            var one = client.Post(shooterApi, create, Operation.Variables(new { objects = new { username = first, password = "p1-" + Guid.NewGuid() } }));
            var two = client.Post(shooterApi, create, Operation.Variables(new { objects = new { username = second, password = "p2-" + Guid.NewGuid() } }));
            return await Task.WhenAll(one, two);
        });

        var names = answers.Select(answer => Data(answer, "insert_users").GetProperty("returning")[0].GetProperty("username").GetString());
        Assert.Equal([first, second], names);
    }

    [Fact]
    public void Requests_end_on_the_main_thread_with_one_event_each()
    {
        UseGuestToken();
        var threads = new List<int>();
        var errors = new List<GraphQLRequestException?>();
        // Attached after UseGuestToken on purpose: the token request raises this event too, and
        // would otherwise add a second entry.
        client.RequestEnded += error =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            errors.Add(error);
        };
        // Returns the thread on which the code after the await runs, which must be the pump's
        // thread and not a pool thread.
        var resumedOn = main.Run(async () =>
        {
            await client.Post(shooterApi, shooterApi.Find("GetUsernames", OperationKind.Query)!);
            return Environment.CurrentManagedThreadId;
        });

        Assert.Equal(main.ThreadId, resumedOn);
        Assert.Equal([main.ThreadId], threads);
        Assert.Equal([null], errors);
        Assert.All(main.PumpThreads, thread => Assert.Equal(main.ThreadId, thread));
    }

    [Fact]
    public void An_answer_with_only_errors_ends_the_request_with_an_error()
    {
        var ended = new List<GraphQLRequestException?>();
        client.RequestEnded += ended.Add;
        var getJwt = jwtApi.Find("GetJwt", OperationKind.Query)!;
        // The right id and name with a wrong password, so the server itself has to refuse.
        var finished = main.Run(() => client.Post(jwtApi, getJwt, Operation.Variables(new { id = 1, username = "test", password = "not the guest password" })));

        Assert.False(finished.Succeeded, "a refused token request is no success");
        Assert.Contains("errors", finished.Error!.Message);
        // The raw answer stays readable on the result even though the request counts as failed.
        Assert.Contains("\"errors\"", finished.ResponseText);
        Assert.Same(finished.Error, Assert.Single(ended));
        Assert.All(log.RecentLines(), line => Assert.DoesNotContain("not the guest password", line));
    }

    [Fact]
    public void A_request_without_a_token_is_refused_by_the_game_data_endpoint()
    {
        // UseGuestToken is deliberately not called first, so the set carries no token.
        var finished = main.Run(() => client.Post(shooterApi, shooterApi.Find("Users", OperationKind.Query)!));

        Assert.False(finished.Succeeded);
        // A status proves that the server answered and refused; a request nobody answered has
        // none.
        Assert.NotNull(finished.StatusCode);
    }

    [Fact]
    public void A_document_the_server_does_not_know_ends_the_request_with_an_error()
    {
        UseGuestToken();
        var set = OperationSet.Parse($$"""
            {"endpoint": "{{shooterApi.Endpoint}}", "operations": [
              {"name": "Nonsense", "kind": "query", "rootField": "nonsense", "document": "query Nonsense { nonsense { id } }"}]}
            """);
        // Reuses the valid token, so the failure comes from the unknown field and not from missing
        // authorization.
        set.AuthToken = shooterApi.AuthToken;

        var finished = main.Run(() => client.Post(set, set.Find("Nonsense", OperationKind.Query)!));

        Assert.False(finished.Succeeded);
        Assert.Contains("errors", finished.Error!.Message);
    }

    [Fact]
    public void A_subscription_delivers_the_record_and_every_change_as_raw_messages_on_the_main_thread()
    {
        var battleId = CreateBattleAsNewShooter();
        var handle = SubscribeToBattle(battleId, "battle");
        Assert.True(handle.IsOpen);
        Assert.Equal("battle", handle.SocketId);

        // The first message is the current record, sent before any change. Its hitTargets is not
        // an array yet, so HitTargets gives null.
        main.PumpUntil(() => !received.IsEmpty);
        Assert.Null(HitTargets(received.First().message));
        // Hits are written as text with a space after each number, and come back in the message as
        // an array: "3 7 " becomes [3, 7].
        UpdateHitTargets(battleId, "3 7 ");
        main.PumpUntil(() => received.Any(m => HitTargets(m.message) is [3, 7]));

        Assert.All(received, m => Assert.Equal(main.ThreadId, m.thread));
        using var message = JsonDocument.Parse(received.Last().message);
        Assert.Equal("battle", message.RootElement.GetProperty("id").GetString());
        Assert.Equal(battleId, message.RootElement.GetProperty("payload").GetProperty("data").GetProperty("battles_by_pk").GetProperty("id").GetInt32());
        main.Run(() => client.Cancel(handle, "battle"));
    }

    [Fact]
    public void Cancel_stops_the_messages_and_closes_the_socket_while_another_subscription_goes_on()
    {
        var battleId = CreateBattleAsNewShooter();
        var cancelled = SubscribeToBattle(battleId, "battle");
        var control = SubscribeToBattle(battleId, "control");
        // Both sockets must have delivered their first message before the cancel; otherwise a late
        // one could be mistaken for a result of the write.
        main.PumpUntil(() => received.Count(m => SocketOf(m.message) == "battle") >= 1 && received.Any(m => SocketOf(m.message) == "control"));

        main.Run(() => client.Cancel(cancelled, "battle"));
        Assert.False(cancelled.IsOpen, "a cancelled subscription is no longer open");
        // Counted after the cancel and before the write, so any increase would be a message
        // delivered on the cancelled subscription.
        var beforeWrite = received.Count(m => SocketOf(m.message) == "battle");
        UpdateHitTargets(battleId, "9 ");
        // The control subscription proves that the change was sent out. Without it, silence on
        // "battle" could simply mean that nothing had arrived yet.
        main.PumpUntil(() => received.Any(m => SocketOf(m.message) == "control" && HitTargets(m.message) is [9]));
        main.Drain();

        Assert.Equal(beforeWrite, received.Count(m => SocketOf(m.message) == "battle"));
        Assert.True(control.IsOpen);
        Assert.True(log.Contains("Subscription 'battle' started"));
        Assert.False(log.Contains("Subscription 'battle' ended"), "a cancel is no lost connection");
        main.Run(() => client.Cancel(control, "control"));
    }

    [Fact]
    public void A_cancel_without_waiting_drops_even_a_message_already_waiting_for_the_main_thread()
    {
        var battleId = CreateBattleAsNewShooter();
        var handle = SubscribeToBattle(battleId, "battle");
        main.PumpUntil(() => !received.IsEmpty);
        // Empties the queue so that the count taken next includes everything sent before the
        // write.
        main.Drain();
        var before = received.Count;

        // The write goes through a second client with its own main thread, so ours runs nothing meanwhile.
        main.ForgetPosts();
        WriteFromAnotherDevice(battleId, "1 ");
        // Waits until something is queued without running it, which leaves the message pending at
        // the moment of the cancel.
        main.WaitForPost();
        // The cancel comes before the queue is pumped. When the pending message is run afterwards,
        // it must be dropped, so the count stays the same.
        client.CancelWithoutWaiting(handle, "battle");
        main.PumpUntil(() => !handle.IsOpen);
        main.Drain();

        Assert.Equal(before, received.Count);
    }

    [Fact]
    public void A_subscription_the_server_refuses_delivers_its_errors_and_ends_with_one_log_line()
    {
        UseGuestToken();
        // The guest asks for the highest possible id. Opening the socket succeeds; the refusal
        // follows as a message, so the error appears in the data and not as an exception.
        var handle = SubscribeToBattle(int.MaxValue, "battle");

        main.PumpUntil(() => !handle.IsOpen);
        main.Drain();

        var (message, _) = Assert.Single(received);
        Assert.Contains("\"errors\"", message);
        Assert.Single(log.RecentLines(), line => line.StartsWith("Subscription 'battle' ended", StringComparison.Ordinal));
    }

    [Fact]
    public void A_subscription_with_a_bad_token_is_refused()
    {
        var set = live.ShooterApi();
        set.AuthToken = "not-a-token";
        var subscribe = set.Find("OnlineUsers", OperationKind.Subscription)!;

        // A bad token, unlike a refused record, already fails the opening, so Subscribe throws and
        // no handle is returned. The error names the socket but must not repeat the token.
        var error = Assert.Throws<GraphQLRequestException>(() => main.Run(() => client.Subscribe(set, subscribe, "user")));

        Assert.Contains("'user'", error.Message);
        Assert.DoesNotContain("not-a-token", error.Message);
    }

    [Fact]
    public void A_dropped_connection_ends_the_subscription_quietly_with_one_log_line()
    {
        // This test stops its server, so it starts one of its own; stopping the shared one would
        // break the other tests.
        var folder = Path.Combine(Path.GetTempPath(), "targetduel-drop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var server = main.Run(() => LiveGameServer.StartAsync(folder));
            var set = OperationSet.Load(LiveGameServer.ConfigFile("shooterApi.json")).WithEndpoint(server.GraphQLUrl);
            var tokens = OperationSet.Load(LiveGameServer.ConfigFile("jwtApi.json")).WithEndpoint(server.TokenUrl);
            // The token endpoint is authorized with the access key, and the token it returns
            // authorizes the game data set. The shared server's key and guest password are used
            // for this second server too.
            tokens.AuthToken = live.AccessKey;
            set.AuthToken = RequestToken(tokens, 1, "test", live.DefaultPassword);
            var handle = main.Run(() => client.Subscribe(set, set.Find("OnlineUsers", OperationKind.Subscription)!, "user"));

            main.Run(() => server.StopAsync());
            // Nobody cancelled, so the handle can only close because the client noticed the lost
            // connection.
            main.PumpUntil(() => !handle.IsOpen);
            main.Drain();

            Assert.Single(log.RecentLines(), line => line.StartsWith("Subscription 'user' ended", StringComparison.Ordinal));
            // Cancelling a subscription that has already ended must complete without throwing.
            main.Run(() => client.Cancel(handle, "user"));
        }
        finally
        {
            // Runs even when an assertion fails, so the server's folder does not stay behind.
            LiveGameServer.DeleteFolder(folder);
        }
    }

    private string RequestToken(int id, string username, string password) => RequestToken(jwtApi, id, username, password);

    /// <summary>
    /// Takes the token set as an argument so that a second server can be asked as well. A refused
    /// request fails the test here with the client's own message, instead of later with a confusing
    /// parse error.
    /// </summary>
    private string RequestToken(OperationSet tokens, int id, string username, string password)
    {
        var getJwt = tokens.Find("GetJwt", OperationKind.Query)!;
        var finished = main.Run(() => client.Post(tokens, getJwt, Operation.Variables(new { id, username, password })));
        Assert.True(finished.Succeeded, finished.Error?.Message);
        return Data(finished, getJwt.RootField).GetString()!;
    }

    /// <summary>
    /// Fetches a token only when none is set, so it never replaces a shooter's token with the
    /// guest's.
    /// </summary>
    private void UseGuestToken() => shooterApi.AuthToken ??= RequestToken(1, "test", live.DefaultPassword);

    /// <summary>
    /// Returns the id and the name as the server stored them, so callers can compare the name with
    /// what they sent. Fails the test if the request did not succeed.
    /// </summary>
    private (int id, string username) Register(string username, string password)
    {
        UseGuestToken();
        var create = shooterApi.Find("CreateUser", OperationKind.Mutation)!;
        var finished = main.Run(() => client.Post(shooterApi, create,
            new JsonObject { ["objects"] = new JsonObject { ["username"] = username, ["password"] = password } }));
        Assert.True(finished.Succeeded, finished.Error?.Message);
        var user = Data(finished, create.RootField).GetProperty("returning")[0];
        return (user.GetProperty("id").GetInt32(), user.GetProperty("username").GetString()!);
    }

    /// <summary>Registers a fresh player, takes its token and opens a battle as its shooter.</summary>
    private int CreateBattleAsNewShooter()
    {
        var password = "pw-" + Guid.NewGuid();
        // "shooter " and eight hex digits make 16 characters, the longest name allowed.
        var (id, name) = Register("shooter " + Guid.NewGuid().ToString("N")[..8], password);
        // From here on the set acts as the new player, so later subscriptions and updates in the
        // test are made as the battle's shooter.
        shooterApi.AuthToken = RequestToken(id, name, password);
        var create = shooterApi.Find("CreateBattle", OperationKind.Mutation)!;
        var finished = main.Run(() => client.Post(shooterApi, create, Operation.Variables(new { objects = new { shooter_id = id, seed = 4242 } })));
        Assert.True(finished.Succeeded, finished.Error?.Message);
        return Data(finished, create.RootField).GetProperty("returning")[0].GetProperty("id").GetInt32();
    }

    private SubscriptionHandle SubscribeToBattle(int battleId, string socketId)
    {
        var subscribe = shooterApi.Find("SubscribeToBattle", OperationKind.Subscription)!;
        // Returns once the subscription is open; messages may follow at any later pump. The
        // callback records the thread it runs on, which lets a test check that delivery happens on
        // the main thread.
        return main.Run(() => client.Subscribe(shooterApi, subscribe, socketId, Operation.Variables(new { id = battleId }),
            onData: data => received.Enqueue((data.Message, Environment.CurrentManagedThreadId))));
    }

    /// <summary>
    /// Replaces the hits of the one battle whose id matches. It pumps the main thread while
    /// waiting, so subscription messages may be delivered during this call.
    /// </summary>
    private void UpdateHitTargets(int battleId, string hits)
    {
        var update = shooterApi.Find("UpdateBattle", OperationKind.Mutation)!;
        var finished = main.Run(() => client.Post(shooterApi, update, Operation.Variables(new { where = new { id = new { _eq = battleId } }, _set = new { hitTargets = hits } })));
        Assert.True(finished.Succeeded, finished.Error?.Message);
    }

    private void WriteFromAnotherDevice(int battleId, string hits)
    {
        // A separate pump drives this request to its end, so messages for the test's own client
        // stay queued meanwhile. UpdateHitTargets could not be used for that, as it runs the
        // shared pump.
        var otherMain = new MainThreadPump();
        using var other = new GraphQLClient(otherMain, new DiagnosticLog());
        var update = live.ShooterApi();
        // The update needs the shooter's token, so it is copied from the set that opened the
        // battle.
        update.AuthToken = shooterApi.AuthToken;
        var operation = update.Find("UpdateBattle", OperationKind.Mutation)!;
        var finished = otherMain.Run(() => other.Post(update, operation, Operation.Variables(new { where = new { id = new { _eq = battleId } }, _set = new { hitTargets = hits } })));
        Assert.True(finished.Succeeded, finished.Error?.Message);
    }

    private static JsonElement Data(FinishedRequest finished, string rootField)
    {
        using var answer = JsonDocument.Parse(finished.ResponseText);
        // The element belongs to the document, which is disposed on return; the clone stays
        // readable afterwards.
        return answer.RootElement.GetProperty("data").GetProperty(rootField).Clone();
    }

    /// <summary>
    /// Reads the message's top-level id, which equals the socket id given to Subscribe, such as
    /// "battle" or "control".
    /// </summary>
    private static string? SocketOf(string message)
    {
        using var parsed = JsonDocument.Parse(message);
        return parsed.RootElement.GetProperty("id").GetString();
    }

    /// <summary>
    /// Gives null when the battle is missing or its hits are not an array. A pattern such as "is
    /// [9]" is then simply false, so waiting conditions can test every message. A message without
    /// "payload" or "data" throws instead.
    /// </summary>
    private static int[]? HitTargets(string message)
    {
        using var parsed = JsonDocument.Parse(message);
        var battle = parsed.RootElement.GetProperty("payload").GetProperty("data").GetProperty("battles_by_pk");
        return battle.ValueKind == JsonValueKind.Object && battle.GetProperty("hitTargets") is { ValueKind: JsonValueKind.Array } hits
            ? hits.EnumerateArray().Select(hit => hit.GetInt32()).ToArray()
            : null;
    }
}
