/*
 * Plays searches for an opponent from the menu against a scripted server, and checks the requests,
 * the player's role, the entrance colour, the notice and the screen shown. A search deletes old
 * battles, looks for a waiting one, then joins it as the defender or creates one as the shooter.
 * Failures bring back the screen the search began on, which AssertBackOnStartScreen checks.
 * RegisteredAt prepares a named player on the wanted screen. Tests script the answers before
 * starting a search, then step the world until a request or a screen change shows up, since the
 * work goes on between steps.
 */
using Game.Contracts;
using Game.Match;
using Game.TestSupport;
using Game.Core;
using Game.Menu;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Ui;

namespace Game.Tests.Menu;

/// <summary>The room-code gate, the random and private searches, joining or creating, and the recovery from failures.</summary>
public class MatchmakingTests
{
    /// <summary>
    /// Greyed means the room cannot be entered. "123" is one character short and "0000" has the
    /// value 0, so both are greyed; "ab12" has four characters and passes this gate, and the number
    /// check comes later, in StartPrivateBattle.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("12", true)]
    [InlineData("123", true)]
    [InlineData("1234", false)]
    [InlineData("0000", true)]
    [InlineData("ab12", false)]
    public void Only_a_code_of_the_fields_exact_length_can_be_started(string typed, bool greyed)
    {
        using var world = RegisteredAt(screen: m => m.privateScreen);
        // The gate counts characters whatever the field lets through.
        world.Menu.roomCode.contentType = InputContentType.Standard;

        world.Menu.roomCode.text = typed;

        Assert.Equal(greyed, world.EnterRoom.Inactive);
    }

    /// <summary>
    /// The three samples are four characters long, so they get past the length gate and it is the
    /// number check that has to stop them.
    /// </summary>
    [Theory]
    [InlineData("ab12")]
    [InlineData("12.5")]
    [InlineData("1 2 ")]
    public void A_code_that_is_not_a_number_starts_nothing(string typed)
    {
        using var backend = new ScriptedBackend();
        using var world = RegisteredAt(m => m.privateScreen, backend.Endpoint);
        // The game's field takes digits only; a field open to any character must start nothing either.
        world.Menu.roomCode.contentType = InputContentType.Standard;
        world.Menu.roomCode.text = typed;

        world.Menu.StartPrivateBattle();
        // Half a second gives a wrongly started search time to send a request.
        world.Run(0.5f);

        Assert.Same(world.Menu.privateScreen, world.Menu.currentScreen);
        Assert.False(world.Loading.gameObject.activeSelf, "no search, no indicator");
        Assert.Empty(backend.Received);
    }

    /// <summary>
    /// Letters and punctuation drop out, a fifth digit is cut off, and a leading minus stays:
    /// "-9x9" keeps "-99", which is three characters and so leaves the button greyed. Of these rows
    /// only "12345" ends at the full length.
    /// </summary>
    [Theory]
    [InlineData("ab12", "12")]
    [InlineData("12345", "1234")]
    [InlineData("-9x9", "-99")]
    [InlineData("4'2;", "42")]
    public void The_room_code_field_takes_up_to_four_digits(string typed, string kept)
    {
        using var world = RegisteredAt(m => m.privateScreen);

        world.Menu.roomCode.text = typed;

        Assert.Equal(kept, world.Menu.roomCode.text);
        Assert.Equal(kept.Length != MenuWorld.RoomCodeLength, world.EnterRoom.Inactive);
    }

    [Fact]
    public void Random_search_with_nobody_waiting_creates_a_public_battle_as_the_red_shooter()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        // No battle is waiting, so the search has to go on to create one.
        backend.Answer("GetOnlineBattles", "battles", "[]");
        backend.Answer("CreateBattle", "insert_battles", """{"returning":[{"id":31}]}""");
        using var world = RegisteredAt(m => m.onlineScreen, backend.Endpoint);
        var menu = world.Menu;

        menu.StartBattle();
        Assert.Equal(MenuManager.SearchingText, menu.loadingText!.text);
        // A running search leaves no screen current, which is why other tests wait for
        // currentScreen to be set again as the sign that it has ended.
        Assert.Null(menu.currentScreen);
        Assert.Same(menu.onlineScreen, menu.previousScreen);
        world.RunUntil(() => backend.RequestsOf("CreateBattle").Count == 1, "the new battle");

        var objects = backend.RequestsOf("CreateBattle").Single().Variables?["objects"]?.AsObject();
        Assert.False(objects!.ContainsKey("battleCode"), "a public battle carries no code");
        Assert.Equal(User.Role.SHOOTER, world.User.role);
        Assert.Equal(Color.Red, EntranceStrip(world).color);
        Assert.Equal(["DeleteOldBattles", "GetOnlineBattles", "CreateBattle"], backend.Received.Select(r => r.OperationName));
        Assert.Equal(MenuManager.SearchingText, menu.loadingText.text);
    }

    /// <summary>
    /// "-000" fits the field, as a minus is allowed and it has four characters, but its value is 0
    /// just like that of "0000"; a length check alone would let both through.
    /// </summary>
    [Theory]
    [InlineData("0000")]
    [InlineData("-000")]
    public void A_room_code_of_value_0_is_refused_as_typed_with_a_message(string typed)
    {
        using var backend = new ScriptedBackend();
        using var world = RegisteredAt(m => m.privateScreen, backend.Endpoint);
        var menu = world.Menu;

        menu.roomCode.text = typed;
        Assert.True(world.EnterRoom.Inactive, "0 marks public battles: no private room has it");
        Assert.Equal(RoomCode.ReservedText, menu.notice!.text);

        menu.StartPrivateBattle();
        world.Run(0.5f);

        Assert.Same(menu.privateScreen, menu.currentScreen);
        Assert.Empty(backend.Received);
    }

    [Fact]
    public void A_private_search_joins_the_first_waiting_battle_of_its_room_as_the_green_defender()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        // Two battles wait; the first in the server's order is joined, id 9, not the lowest id.
        backend.Answer("GetBattles", "battles", """[{"id":9},{"id":4}]""");
        backend.Answer("UpdateOnlineBattle", "update_battles", """{"affected_rows":1,"returning":[{"id":9}]}""");
        using var world = RegisteredAt(m => m.privateScreen, backend.Endpoint);
        world.Menu.roomCode.text = "4321";

        world.Menu.StartPrivateBattle();
        world.RunUntil(() => backend.RequestsOf("UpdateOnlineBattle").Count == 1, "the join");

        // The typed text is sent as the number 4321, not as a string.
        Assert.Equal(4321, backend.RequestsOf("GetBattles").Single().Variables?["where"]?["battleCode"]?["_eq"]?.GetValue<int>());
        Assert.Equal(9, backend.RequestsOf("UpdateOnlineBattle").Single().Variables?["where"]?["id"]?["_eq"]?.GetValue<int>());
        Assert.Equal(User.Role.DEFENDER, world.User.role);
        Assert.Equal(Color.Green, EntranceStrip(world).color);
        Assert.Empty(backend.RequestsOf("CreateBattle"));
    }

    [Fact]
    public void A_join_refused_because_someone_joined_first_looks_again_and_joins_the_next_battle()
    {
        using var backend = new ScriptedBackend();
        var lookUps = 0;
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        // Only the first look-up offers battle 7; later ones offer battle 8.
        backend.Answer("GetOnlineBattles", _ => ScriptedBackend.Data("battles", ++lookUps == 1 ? """[{"id":7}]""" : """[{"id":8}]"""));
        // Zero affected rows for battle 7 mean that the update changed no battle, which the menu
        // takes as someone else having joined first.
        backend.Answer("UpdateOnlineBattle", request =>
            ScriptedBackend.Data("update_battles", request.Variables?["where"]?["id"]?["_eq"]?.GetValue<int>() == 7
                ? """{"affected_rows":0,"returning":[]}"""
                : """{"affected_rows":1,"returning":[{"id":8}]}"""));
        using var world = RegisteredAt(m => m.onlineScreen, backend.Endpoint);

        world.Menu.StartBattle();
        world.RunUntil(() => backend.RequestsOf("UpdateOnlineBattle").Count == 2, "the second join");
        world.Run(0.2f);

        Assert.Equal([7, 8], backend.RequestsOf("UpdateOnlineBattle").Select(r => r.Variables!["where"]!["id"]!["_eq"]!.GetValue<int>()));
        Assert.Equal(2, backend.RequestsOf("GetOnlineBattles").Count);
        // The second try repeats the look-up, not the deletion of old battles.
        Assert.Single(backend.RequestsOf("DeleteOldBattles"));
        Assert.Equal(User.Role.DEFENDER, world.User.role);
        Assert.Equal("", world.Menu.notice!.text);
        Assert.Null(world.Menu.currentScreen);
        Assert.Equal(MenuManager.SearchingText, world.Menu.loadingText!.text);
    }

    [Fact]
    public void A_second_refused_join_gives_the_search_up_and_brings_the_online_screen_back_in_white()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        // The look-up keeps offering battle 7 and each join changes no row, so the search would go
        // round without end if refused joins were not limited to two.
        backend.Answer("GetOnlineBattles", "battles", """[{"id":7}]""");
        backend.Answer("UpdateOnlineBattle", "update_battles", """{"affected_rows":0,"returning":[]}""");
        using var world = RegisteredAt(m => m.onlineScreen, backend.Endpoint);
        var menu = world.Menu;

        menu.StartBattle();
        world.RunUntil(() => menu.currentScreen is not null, "the search to be given up");

        Assert.Equal(2, backend.RequestsOf("UpdateOnlineBattle").Count);
        Assert.Equal("Search failed: someone else joined that battle first", menu.notice!.text);
        AssertBackOnStartScreen(world, menu.onlineScreen);
    }

    /// <summary>
    /// With the server up, GetBattles is refused and the search fails; with a null endpoint there
    /// is no server at all. The two causes must give different notices.
    /// </summary>
    [Theory]
    [InlineData(true, "Search failed: the server refused the request")]
    [InlineData(false, "Search failed: no connection to the server")]
    public void A_failed_search_hides_the_indicator_tells_why_and_brings_back_the_screen_it_started_from(bool serverUp, string notice)
    {
        using var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        backend.Refuse("GetBattles");
        using var world = RegisteredAt(m => m.privateScreen, serverUp ? backend.Endpoint : null);
        var menu = world.Menu;
        menu.roomCode.text = "1234";

        menu.StartPrivateBattle();
        // A look-up no server answered is sent again for a while before the search is given up.
        world.RunUntil(() => menu.currentScreen is not null, "the search to be given up", stepSeconds: serverUp ? 0f : 0.25f);

        Assert.Equal(notice, menu.notice!.text);
        AssertBackOnStartScreen(world, menu.privateScreen);
    }

    [Theory]
    [InlineData(true, "Nobody came to room 5151: enter the room again to wait once more")]
    [InlineData(false, "The match in room 5151 did not start: enter the room again to try once more")]
    public void A_private_wait_that_runs_out_says_so_in_the_words_of_the_host_or_the_joiner_and_keeps_the_code(bool hosting, string notice)
    {
        using var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        // The look-up decides the side: an empty list makes this player create battle 31 and host,
        // a waiting battle 31 makes the player join it.
        backend.Answer("GetBattles", "battles", hosting ? "[]" : """[{"id":31}]""");
        backend.Answer("CreateBattle", "insert_battles", """{"returning":[{"id":31}]}""");
        backend.Answer("UpdateOnlineBattle", "update_battles", """{"affected_rows":1,"returning":[{"id":31}]}""");
        backend.Answer("DeleteBattle", "delete_battles", """{"affected_rows":1}""");
        using var world = RegisteredAt(m => m.privateScreen, backend.Endpoint);
        var menu = world.Menu;
        menu.roomCode.text = "5151";

        menu.StartPrivateBattle();
        world.RunUntil(() => menu.WaitsForOpponent, "the wait in the room");
        if (hosting) Assert.Equal(MenuManager.PrivateHostWaitSeconds, world.GameData.Match.SecondsToWait);
        Assert.Equal(hosting ? 1 : 0, backend.RequestsOf("CreateBattle").Count);
        // The remaining wait is cut to one second so that the test need not sit through the real
        // one.
        world.GameData.Match.SecondsToWait = 1;
        world.Run(3.2f);
        world.RunUntil(() => menu.currentScreen is not null, "the wait to run out");

        Assert.Equal(notice, menu.notice!.text);
        // The log has to hold the part before the colon, for example "Nobody came to room 5151".
        Assert.Contains(world.Log.RecentLines(), line => line.Contains(notice.Split(':')[0], StringComparison.Ordinal));
        Assert.Equal("5151", menu.roomCode.text);
        Assert.False(world.EnterRoom.Inactive, "the room can be entered again at once");
        AssertBackOnStartScreen(world, menu.privateScreen);
    }

    [Fact]
    public void A_host_whose_ready_write_finds_no_server_after_the_friend_joined_keeps_waiting_until_it_is_answered()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        backend.Answer("GetBattles", "battles", "[]");
        backend.Answer("CreateBattle", "insert_battles", """{"returning":[{"id":31}]}""");
        backend.Answer("UpdateBattle", "update_battles", """{"affected_rows":1,"returning":[{"id":31}]}""");
        backend.Answer("DeleteBattle", "delete_battles", """{"affected_rows":1}""");
        using var world = RegisteredAt(m => m.privateScreen, backend.Endpoint);
        var menu = world.Menu;
        menu.roomCode.text = "5151";
        menu.StartPrivateBattle();
        world.RunUntil(() => menu.WaitsForOpponent, "the wait in the room");

        // The friend joins; the host's ready write finds no server (a database restart behind the balancer).
        backend.Unavailable("UpdateBattle");
        var match = world.GameData.Match;
        // The record is handed over directly, as if it had come from the server: the user is the
        // shooter, the friend has a different id and is ready, and the host's side is not marked
        // ready, so the host's own ready write is still due.
        world.GameData.Online.Following.Take(match, new BattleRecord
        {
            id = 31,
            battleCode = 5151,
            shooter = new UserRecord { id = world.User.Id, username = "ann" },
            defender = new UserRecord { id = world.User.Id + 1, username = "bob" },
            defenderReady = true,
        });
        Assert.Equal(MatchStage.WaitingForOpponent, match.Phase.Value.Stage);
        // With one second left, a countdown that kept running would soon end the wait; the value
        // still being 1 after three attempts shows that it is held.
        match.SecondsToWait = 1;
        world.RunUntil(() => backend.RequestsOf("UpdateBattle").Count >= 3, "the ready write sent again", stepSeconds: 0.25f);
        Assert.True(menu.WaitsForOpponent, "the wait holds while the ready write is sent again");
        Assert.Equal(1, match.SecondsToWait);

        // Answered at last, it leaves the rest of the wait to the friend's side, which does not come here.
        backend.Available("UpdateBattle");
        world.RunUntil(() => menu.currentScreen is not null, "the wait to run out once the ready write is answered", stepSeconds: 0.25f);
        Assert.Equal("Nobody came to room 5151: enter the room again to wait once more", menu.notice!.text);
    }

    /// <summary>
    /// The failure comes at the last of the three requests, after the look-up has succeeded, and
    /// must take the same way back as one at the look-up.
    /// </summary>
    [Fact]
    public void A_battle_the_backend_did_not_create_gives_the_search_up()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        backend.Answer("GetOnlineBattles", "battles", "[]");
        backend.Refuse("CreateBattle");
        using var world = RegisteredAt(m => m.onlineScreen, backend.Endpoint);

        world.Menu.StartBattle();
        world.RunUntil(() => world.Menu.currentScreen is not null, "the search to be given up");

        Assert.Equal("Search failed: the server refused the request", world.Menu.notice!.text);
        AssertBackOnStartScreen(world, world.Menu.onlineScreen);
    }

    [Fact]
    public void A_second_press_during_a_search_starts_no_second_search()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        backend.Answer("GetOnlineBattles", "battles", "[]");
        backend.Answer("CreateBattle", "insert_battles", """{"returning":[{"id":40}]}""");
        using var world = RegisteredAt(m => m.onlineScreen, backend.Endpoint);

        // Both calls come before the world is stepped, so the second meets a search that is still
        // at its beginning.
        world.Menu.StartBattle();
        world.Menu.StartBattle();
        world.RunUntil(() => backend.RequestsOf("CreateBattle").Count == 1, "the new battle");
        world.Run(0.5f);

        Assert.Single(backend.RequestsOf("DeleteOldBattles"));
        Assert.Single(backend.RequestsOf("CreateBattle"));
    }

    [Fact]
    public void Closing_while_waiting_deletes_the_battle_the_search_created_even_before_its_record_arrived()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        backend.Answer("GetOnlineBattles", "battles", "[]");
        backend.Answer("CreateBattle", "insert_battles", """{"returning":[{"id":51}]}""");
        backend.Answer("DeleteBattle", "delete_battles", """{"affected_rows":1}""");
        using var world = RegisteredAt(m => m.onlineScreen, backend.Endpoint);

        world.Menu.StartBattle();
        world.RunUntil(() => backend.RequestsOf("CreateBattle").Count == 1, "the new battle");
        // The creation answer gets time to arrive, but no battle record has come; the id 51
        // deleted below must therefore be taken from that answer.
        world.Run(0.1f);
        Assert.Null(world.GameData.battle);
        var closing = world.Menu.DeleteWaitingBattle();
        // The returned task is polled while the world steps; blocking on it would stop the steps
        // that its work may need.
        world.RunUntil(() => closing.IsCompleted, "the deletion");

        var deletion = backend.RequestsOf("DeleteBattle").Single();
        Assert.Equal(51, deletion.Variables?["where"]?["id"]?["_eq"]?.GetValue<int>());
    }

    [Fact]
    public void Closing_while_the_search_still_looks_waits_for_its_battle_and_deletes_it()
    {
        using var backend = new ScriptedBackend();
        // The look-up's answer is held back on this event until the closing has begun. The ten
        // seconds bound the wait, so a test that fails early does not leave the server's handler
        // blocked for good.
        var release = new ManualResetEventSlim();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        backend.Answer("GetOnlineBattles", _ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return ScriptedBackend.Data("battles", "[]");
        });
        backend.Answer("CreateBattle", "insert_battles", """{"returning":[{"id":52}]}""");
        backend.Answer("DeleteBattle", "delete_battles", """{"affected_rows":1}""");
        using var world = RegisteredAt(m => m.onlineScreen, backend.Endpoint);

        world.Menu.StartBattle();
        world.RunUntil(() => backend.RequestsOf("GetOnlineBattles").Count == 1, "the look-up");
        var closing = world.Menu.DeleteWaitingBattle();
        release.Set();
        world.RunUntil(() => closing.IsCompleted, "the deletion");

        // The search is not broken off: it still creates battle 52, and only then can the closing
        // delete it, since there is no id before that.
        Assert.Equal(["DeleteOldBattles", "GetOnlineBattles", "CreateBattle", "DeleteBattle"], backend.Received.Select(r => r.OperationName));
        Assert.Equal(52, backend.RequestsOf("DeleteBattle").Single().Variables?["where"]?["id"]?["_eq"]?.GetValue<int>());
    }

    [Fact]
    public void Closing_with_no_search_or_once_the_match_is_on_deletes_nothing()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        backend.Answer("GetOnlineBattles", "battles", "[]");
        backend.Answer("CreateBattle", "insert_battles", """{"returning":[{"id":53}]}""");
        using var world = RegisteredAt(m => m.onlineScreen, backend.Endpoint);

        // With no search there is nothing to wait for, so the task is complete before any step.
        var idle = world.Menu.DeleteWaitingBattle();
        Assert.True(idle.IsCompleted);

        world.Menu.StartBattle();
        world.RunUntil(() => backend.RequestsOf("CreateBattle").Count == 1, "the new battle");
        world.Run(0.1f);
        // The record may not have arrived by now, so one with the created id is put in only when
        // it is missing; PutInPlay then marks the match as on.
        world.GameData.battle ??= new BattleRecord { id = 53 };
        world.GameData.PutInPlay();
        var closing = world.Menu.DeleteWaitingBattle();
        world.RunUntil(() => closing.IsCompleted, "the close");
        world.Run(0.2f);

        Assert.Empty(backend.RequestsOf("DeleteBattle"));
    }

    /// <summary>
    /// Checks the state after a search was given up: the start screen is back and active and the
    /// strip is white at once; then 2.5 seconds pass and the indicator must be gone while the
    /// screen stays. Buttons must lie less than 1.2 units from their original position, which
    /// allows for some movement around it but not for a screen left out of view.
    /// </summary>
    private static void AssertBackOnStartScreen(MenuWorld world, Game.Platform.Scenes.GameObject startScreen)
    {
        var menu = world.Menu;
        Assert.Same(startScreen, menu.currentScreen);
        Assert.True(startScreen.activeSelf);
        Assert.Equal(Color.White, EntranceStrip(world).color);
        world.Run(2.5f);
        Assert.False(world.Loading.gameObject.activeSelf, "the indicator has risen out of view");
        Assert.True(startScreen.activeSelf, "the screen the search started from stays");
        Assert.All(startScreen.GetComponentsInChildren<Game.Widgets.TargetButton>(), button =>
            Assert.True(System.Numerics.Vector3.Distance(button.originalPosition, button.transform.position) < 1.2f));
    }

    /// <summary>
    /// The entrance's second material carries the colour that tells the state: red for the shooter,
    /// green for the defender, white once a search was given up.
    /// </summary>
    private static Material EntranceStrip(MenuWorld world) => world.Entrance.GetComponent<MeshRenderer>()!.materials[1];

    // A registered player on the given screen of the online road; without a token no presence or
    // online-users requests run beside the flow under test.
    private static MenuWorld RegisteredAt(Func<MenuManager, Game.Platform.Scenes.GameObject> screen, string? endpoint = null)
    {
        // A null endpoint gives a world with no server to reach. The name and the stored setting
        // are in place before the menu opens, and 2.5 seconds pass after the switch so that tests
        // start from a settled screen. The caller disposes the world.
        var world = new MenuWorld(endpoint);
        world.User.Username = "ann";
        world.Settings.SetInt(MenuManager.TutorialKey, 1);
        world.OpenMenu();
        world.Menu.SwitchScreen(screen(world.Menu));
        world.Run(2.5f);
        return world;
    }
}
