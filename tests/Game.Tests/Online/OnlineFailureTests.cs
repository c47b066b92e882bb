/*
 * Drives the online operations through an OnlinePlayer against a ScriptedBackend whose answers are
 * broken on purpose. PlayerFacing builds the client and scripts one kind of bad answer for one
 * operation; the test then runs the operation and compares three traces of it: the exception, the
 * log lines and player.Ended, which holds one entry per finished request, null when it ended
 * without an error. Run and Await bring a failure to the test as an exception, while Do starts
 * work whose failure is looked for in the log. Scripts can be replaced midway, which is how
 * retries get a better answer.
 */
using Game.Contracts;
using Game.Core;
using Game.Online;
using Game.Platform.GraphQL;
using Game.Platform.Json;
using Game.Tests.Menu;

namespace Game.Tests.Online;

/// <summary>
/// What the online operations make of a backend that is not there, answers nonsense or refuses, and
/// of calls made without a current battle: the game never crashes, an awaited operation fails with
/// the error, a started one leaves one line in the log, and the request-ended event tells the same.
/// </summary>
public sealed class OnlineFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so scripts and received requests
    /// never carry over from one case to the next.
    /// </summary>
    private readonly ScriptedBackend backend = new();
    /// <summary>
    /// Filled by Player, so that Dispose reaches the clients a test made even when an assertion
    /// failed.
    /// </summary>
    private readonly List<OnlinePlayer> players = new();

    /// <summary>
    /// Clients go first, so none is left sending to a backend that has already been disposed.
    /// </summary>
    public void Dispose()
    {
        foreach (var player in players) player.Dispose();
        backend.Dispose();
    }

    /// <summary>
    /// Public because the public theory methods take it as a parameter. PlayerFacing turns a value
    /// into a script, an address or an operation set.
    /// </summary>
    public enum Answer
    {
        /// <summary>
        /// No server listens at the client's address, the one case here in which requests are sent
        /// again.
        /// </summary>
        None,
        Empty,
        OnlyErrors,
        NotJson,
        CutShort,
        /// <summary>
        /// Well-formed GraphQL whose root field is null: the request itself succeeds, and what null
        /// means is up to the operation.
        /// </summary>
        NullRootField,
        WrongMemberType,
        /// <summary>
        /// The failure lies in the client's own operation set, so no request goes out and the ended
        /// event stays silent.
        /// </summary>
        UnknownOperation,
    }

    [Theory]
    [InlineData(Answer.None)]
    [InlineData(Answer.Empty)]
    [InlineData(Answer.OnlyErrors)]
    [InlineData(Answer.NotJson)]
    [InlineData(Answer.CutShort)]
    public void An_awaited_decoded_operation_fails_with_the_error_the_request_ended_event_reports_and_a_stamp_goes_on(Answer answer)
    {
        var player = PlayerFacing(answer, "CreateBattle", "insert_battles");
        // Passing the player back in scripts a second operation for the same client instead of
        // making another one.
        PlayerFacing(answer, "UpdateBattle", "update_battles", player);

        var decoded = Assert.Throws<GraphQLRequestException>(() => player.Run(data => data.Online.Records.CreateBattle(0), "a battle"));
        // A stamp has no answer to decode: its caller goes on, and the request-ended event carries the failure.
        player.Run(data => data.Online.Records.UpdateLastSeen(), "a presence stamp");

        // Both are harmless twice: with no answer at all each is sent again, and fails once its repeats are spent.
        var sends = answer == Answer.None ? 1 + RequestRepeats.Repeats : 1;
        // The ended event fires per send, not per operation. If Repeats were 2, each operation
        // would send 3 times: entries 0 to 2 belong to CreateBattle and 3 to 5 to the stamp.
        Assert.Equal(2 * sends, player.Ended.Count);
        // The caller gets the error of the last send, the very same object the event reported,
        // hence index sends - 1.
        Assert.Same(decoded, player.Ended[sends - 1]);
        Assert.Equal("UpdateBattle", Assert.IsType<GraphQLRequestException>(player.Ended[^1]).OperationName);
        Assert.Equal(0, player.Engine.Scheduler.PendingCount); // nothing but the token and the name list is retried
    }

    [Fact]
    public void An_answer_with_members_of_the_wrong_type_fails_the_operation_with_a_decoding_error()
    {
        // The default wrong value gives affected_rows the string "one" where a number is expected,
        // and MemberPath has to point there.
        var player = PlayerFacing(Answer.WrongMemberType, "CreateBattle", "insert_battles");

        var error = Assert.Throws<JsonDecodeException>(() => player.Run(data => data.Online.Records.CreateBattle(0), "a battle"));

        Assert.Contains("affected_rows", error.MemberPath);
        Assert.Equal([null], player.Ended); // the answer itself was well-formed GraphQL
    }

    [Fact]
    public void A_null_root_field_gives_no_record_and_no_list()
    {
        var player = PlayerFacing(Answer.NullRootField, "CreateBattle", "insert_battles");
        // Null is read in two ways: CreateBattle returns no record, while a missing list of open
        // battles is an error. Both requests still end without an error in player.Ended.
        backend.Answer("GetOnlineBattles", "open_battles", "null");

        Assert.Null(player.Run(data => data.Online.Records.CreateBattle(0), "a battle"));
        var error = Assert.Throws<BackendOperationException>(() => player.Run(data => data.Online.Records.GetOnlineBattles(), "the open battles"));
        Assert.Contains("GetOnlineBattles", error.Message);
        Assert.Equal([null, null], player.Ended);
    }

    [Fact]
    public void An_operation_the_set_does_not_hold_fails_before_anything_is_posted()
    {
        var player = PlayerFacing(Answer.UnknownOperation, "CreateBattle", "insert_battles");

        // Start hands back the task without waiting, and the failure surfaces when Await is called
        // on it.
        var task = player.Start(data => data.Online.Records.CreateBattle(0));
        var error = Assert.Throws<BackendOperationException>(() => player.Await(task, "a battle"));
        // UpdateMiss returns no task to await here, so its failure has to show as a log line
        // naming the operation.
        var logged = LinesDuring(player, () => player.Do(data => data.Online.Records.UpdateMiss()));

        Assert.Contains("\"CreateBattle\"", error.Message);
        Assert.Contains("\"UpdateBattle\"", Assert.Single(logged));
        // A request queued by mistake gets a frame in which to leave before the backend is found
        // empty.
        player.Game.Step();
        Assert.Empty(backend.Received);
        Assert.Empty(player.Ended);
    }

    /// <summary>
    /// A null root field is no failure for a write: nothing is logged and the request ends with
    /// null in player.Ended. The other answers leave exactly one line.
    /// </summary>
    [Theory]
    [InlineData(Answer.Empty, true)]
    [InlineData(Answer.OnlyErrors, true)]
    [InlineData(Answer.NotJson, true)]
    [InlineData(Answer.NullRootField, false)]
    [InlineData(Answer.UnknownOperation, true)]
    public void A_started_write_that_fails_leaves_one_log_line_and_the_game_goes_on(Answer answer, bool fails)
    {
        var player = PlayerFacing(answer, "UpdateBattle", "update_battles");
        player.GameData.hitTargets = [1];

        var logged = LinesDuring(player, () =>
        {
            player.Do(data => data.Online.Records.UpdateHitTargets(false));
            // An unknown operation posts nothing, so waiting for a request would run until the
            // timeout.
            if (answer != Answer.UnknownOperation) player.WaitForRequests(1, "the write");
            player.Game.Step(2);
        });

        if (fails) Assert.Contains("UpdateBattle failed", Assert.Single(logged));
        else Assert.Empty(logged);
        // One request and no repeat: a server that answered, however badly, is not asked again.
        if (answer != Answer.UnknownOperation) Assert.Equal(fails, Assert.Single(player.Ended) is not null);
    }

    [Theory]
    [InlineData(false, 1 + BattleRecordOperations.TurnWriteRepeats)]
    [InlineData(true, 1 + BattleRecordOperations.TurnWriteRepeats)]
    public void A_turn_write_no_server_answered_is_sent_again_as_long_as_twice_is_harmless(bool miss, int sends)
    {
        // A hit list sets columns: sent twice it leaves the same record. A miss adds one to the count its filter holds:
        // sent again after the first was made, it finds the count moved on.
        var player = PlayerFacing(Answer.None, "UpdateBattle", "update_battles");
        player.GameData.hitTargets = [1];

        var logged = LinesDuring(player, () =>
        {
            player.Do(data =>
            {
                if (miss) data.Online.Records.UpdateMiss();
                else data.Online.Records.UpdateHitTargets(false);
            });
            // The wait covers the pending delays between the sends as well as the sends
            // themselves; an empty scheduler shows that no further repeat is planned.
            player.WaitUntil(() => player.Ended.Count == sends && player.Engine.Scheduler.PendingCount == 0, "every send of the write", TimeSpan.FromSeconds(30));
            player.Game.Step(2);
        });

        Assert.Equal(sends, player.Ended.Count);
        Assert.All(player.Ended, error => Assert.NotNull(error));
        // The failure is logged once, after the last send. The earlier sends log "sending it
        // again" instead, one line fewer than there are sends.
        Assert.Contains("UpdateBattle failed", Assert.Single(logged, line => line.Contains("failed", StringComparison.Ordinal)));
        Assert.Equal(sends - 1, logged.Count(line => line.Contains("sending it again", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(Answer.None)]
    [InlineData(Answer.OnlyErrors)]
    [InlineData(Answer.NullRootField)]
    [InlineData(Answer.WrongMemberType)]
    public void A_failed_user_list_becomes_one_general_error(Answer answer)
    {
        // The scripted user has null for wins, which serves the WrongMemberType case; the other
        // cases ignore this value.
        var player = PlayerFacing(answer, "Users", "users", wrongValue: """[{"username": "ann", "wins": null}]""");

        var error = Assert.ThrowsAny<Exception>(() => player.Run(data => data.Online.Accounts.GetUsers(), "the user list"));

        // ThrowsAny also accepts derived types, so the exact type is checked: neither a request
        // error nor a decoding error may come through, not even as the inner exception.
        Assert.Equal(typeof(Exception), error.GetType());
        Assert.Null(error.InnerException);
    }

    [Fact]
    public void A_failed_registration_keeps_the_new_password_and_the_old_identity()
    {
        var player = PlayerFacing(Answer.OnlyErrors, "CreateUser", "insert_users");
        // Captured before the call, because registration replaces the password before the answer
        // is known, while id and name must wait for success.
        var (id, name, password) = (player.User.Id, player.User.Username, player.User.Password);

        var error = Assert.Throws<GraphQLRequestException>(() => player.Run(data => data.Online.Accounts.CreateUser(" ann \"x\" "), "the registration"));

        Assert.Same(error, Assert.Single(player.Ended));
        Assert.NotEqual(password, player.User.Password);
        Assert.Equal((id, name), (player.User.Id, player.User.Username));
        var sent = Assert.Single(backend.RequestsOf("CreateUser")).Variables!;
        // Spaces and quotes in the name arrive unchanged, as the name travels in the variables as
        // a JSON value.
        Assert.Equal(" ann \"x\" ", (string)sent["objects"]!["username"]!);
        // The password sent is the one the user now holds, so client and request agree even though
        // the registration was refused.
        Assert.Equal(player.User.Password, (string)sent["objects"]!["password"]!);
        // The refusal is logged or reported without giving away the new password.
        Assert.All(player.Log.RecentLines(), line => Assert.DoesNotContain(player.User.Password, line));
    }

    [Fact]
    public void A_token_that_is_no_json_string_is_retried_a_second_later_until_a_string_comes()
    {
        var player = Player(backend.Endpoint);
        player.User.Id = 8;
        player.User.Username = "ann";
        // The answer is valid GraphQL, but its root field is an object where a string is needed,
        // so it counts as a failed attempt.
        backend.Answer("GetJwt", "jwt", """{"token": "inside an object"}""");

        // The call returns after its first attempt; the retry goes on by itself.
        player.Run(data => data.Online.Accounts.GetJwt(), "the first token request");

        Assert.Equal("", player.GameData.jwt);
        Assert.Equal("a-token", player.GameData.shooterApi.AuthToken); // a failure leaves the earlier token in place
        // The next attempt goes out as the first call returns, so it may already have arrived.
        var sent = backend.RequestsOf("GetJwt")[0].Variables!;
        Assert.Equal($$"""{"id":8,"username":"ann","password":"{{player.User.Password}}"}""", sent.ToJsonString());
        backend.Answer("GetJwt", "jwt", "\"the-token\"");
        player.WaitUntil(() => player.GameData.jwt == "the-token", "the token");
        var asked = backend.RequestsOf("GetJwt").Count;
        // Two requests if the retry already met the good answer, three if it still met the bad one
        // before the script was replaced.
        Assert.InRange(asked, 2, 3);
        Assert.Equal("the-token", player.GameData.shooterApi.AuthToken);
        // Once a token is held the retries stop: 31 seconds of game time add no request.
        player.Game.RunFor(31f);
        Assert.Equal(asked, backend.RequestsOf("GetJwt").Count);
    }

    [Fact]
    public void A_refused_name_list_is_emptied_and_retried_and_one_without_a_list_counts_as_empty()
    {
        var player = Player(backend.Endpoint);
        // A leftover name makes the emptying visible; with an empty list the wait below would hold
        // from the start.
        player.GameData.takenUsernames = [new UserRecord { username = "stale" }];
        backend.Refuse("GetUsernames");

        player.Do(data => data.Online.Accounts.GetUsernames());
        player.WaitForRequests(1, "the refused name list");
        player.WaitUntil(() => player.GameData.takenUsernames.Count == 0, "the list emptied");
        // The client is not asked again: the name can arrive only through its own retry.
        backend.Answer("GetUsernames", "users", """[{"id": 2, "username": "ann"}]""");
        player.WaitUntil(() => player.GameData.takenUsernames.Count == 1, "the names of the retry");

        Assert.Equal("ann", player.GameData.takenUsernames[0].username);
        backend.Answer("GetUsernames", "users", "null");
        player.Do(data => data.Online.Accounts.GetUsernames());
        // The list still holds "ann" here, so reaching zero shows that the null answer was taken
        // in.
        player.WaitUntil(() => player.GameData.takenUsernames.Count == 0, "no list, no names");
        var requests = backend.RequestsOf("GetUsernames").Count;
        // Unlike the refusal, a null list is a final answer, and two more seconds of game time
        // bring no retry.
        player.Game.RunFor(2f);
        Assert.Equal(requests, backend.RequestsOf("GetUsernames").Count);
    }

    [Fact]
    public void Without_a_current_battle_writes_fail_at_once_and_send_nothing()
    {
        var player = Player(backend.Endpoint);
        player.GameData.battle = null;

        // These two are started before the log is captured; their failures are read from the tasks
        // and do not count towards the lines below.
        var lastSeen = player.Start(data => data.Online.Records.UpdateLastSeen());
        var check = player.Start(data => data.Online.Records.CheckOpponent());
        Task<string>? ending = null;
        var logged = LinesDuring(player, () => player.Do(data =>
        {
            data.Online.Records.UpdateHitTargets(true);
            data.Online.Records.UpdateDefendedTargets();
            data.Online.Records.UpdateMiss();
            data.Rematch();
            // This overload returns a task, so the failure can be checked there as well as in the
            // log.
            ending = data.Online.Records.UpdateDefendedTargets(true);
        }));
        var deletion = player.Start(data => data.Online.Records.DeleteBattles());
        player.Game.Step(2);

        // Task.Exception is an AggregateException, set once the task has faulted; the operation's
        // own error is inside it.
        Assert.IsType<BackendOperationException>(lastSeen.Exception!.InnerException);
        Assert.IsType<BackendOperationException>(check.Exception!.InnerException);
        Assert.IsType<BackendOperationException>(ending!.Exception!.InnerException);
        // One line for each of the five calls made during the capture, Rematch included.
        Assert.Equal(5, logged.Count);
        Assert.All(logged, line => Assert.Contains("no current battle", line));
        Assert.True(deletion.IsCompletedSuccessfully, "deleting no battle sends nothing and completes");
        Assert.Empty(backend.Received);
        Assert.Empty(player.Ended);
    }

    [Fact]
    public void The_result_report_without_a_current_battle_sends_a_null_id()
    {
        var player = Player(backend.Endpoint);
        player.GameData.battle = null;
        // Unlike the writes in the test above, the report does go out without a battle, and leaves
        // it to the backend to deal with the null id.
        backend.Answer("BattleComplete", "battle_complete", "true");

        player.Run(data => data.Online.Records.BattleComplete(), "the report");

        Assert.Equal("""{"id":null}""", Assert.Single(backend.RequestsOf("BattleComplete")).Variables!.ToJsonString());
    }

    /// <summary>
    /// A client whose backend gives <paramref name="answer"/> to <paramref name="operation"/>. With no
    /// backend at all it points at a port nobody listens on; an unknown operation is one its set lacks.
    /// </summary>
    private OnlinePlayer PlayerFacing(Answer answer, string operation, string rootField, OnlinePlayer? player = null,
        string wrongValue = """{"affected_rows": "one"}""")
    {
        // An existing player keeps its address, so for Answer.None it has to come from an earlier
        // call with the same answer.
        player ??= Player(answer == Answer.None ? $"http://127.0.0.1:{ScriptedBackend.FreePort()}" : backend.Endpoint);
        Func<ScriptedBackend.Request, string> script = answer switch
        {
            Answer.Empty => _ => "",
            Answer.OnlyErrors => _ => ScriptedBackend.Refusal,
            Answer.NotJson => _ => "<html><body>Bad gateway</body></html>",
            Answer.CutShort => _ => $$"""{"data": {"{{rootField}}": {"affected_rows": 1, "returning": [{"id": 4""",
            Answer.NullRootField => _ => ScriptedBackend.Data(rootField, "null"),
            Answer.WrongMemberType => _ => ScriptedBackend.Data(rootField, wrongValue),
            _ => _ => ScriptedBackend.Refusal,
        };
        // For None and UnknownOperation the script is never asked, since no request reaches the
        // backend; the default arm just fills the slot.
        backend.Answer(operation, script);
        // The new set keeps the endpoint but holds no operations, so looking up any name in it
        // fails.
        if (answer == Answer.UnknownOperation)
            player.GameData.shooterApi = OperationSet.Parse($$"""{"endpoint": "{{player.GameData.shooterApi.Endpoint}}", "operations": []}""");
        return player;
    }

    /// <summary>A client registered as user 5, the shooter of battle 40, with its token.</summary>
    private OnlinePlayer Player(string address)
    {
        var player = new OnlinePlayer(address, "failures");
        players.Add(player);
        player.User.Id = 5;
        player.User.Username = "ann";
        player.User.role = User.Role.SHOOTER;
        player.GameData.shooterApi.AuthToken = "a-token";
        // Battle 40 has this user as its shooter, so the writes have a current battle; tests that
        // need none set it to null afterwards.
        player.GameData.battle = new BattleRecord
        {
            id = 40,
            shooter = new UserRecord { id = 5, username = "ann" },
            defender = new UserRecord { id = 6, username = "bo" },
        };
        return player;
    }

    /// <summary>
    /// Collects the lines written while the action runs. Later lines are missed, so an action has
    /// to wait for its own outcome before it returns.
    /// </summary>
    private static List<string> LinesDuring(OnlinePlayer player, Action action)
    {
        var lines = new List<string>();
        player.Log.LineWritten += lines.Add;
        try
        {
            action();
        }
        finally
        {
            // Delegates made from the same method on the same list compare equal, so this removes
            // the handler added above, even when the action throws.
            player.Log.LineWritten -= lines.Add;
        }
        return lines;
    }
}
