/*
 * Plays keys into the menu and checks which screen, search or text results. The helpers At and
 * Registered open a world on a given screen, the second with a backend for flows that reach the
 * server, and Press sends a key and runs the time its effects need. SearchBackend scripts a server
 * with no battle to join, so a search creates its own and waits. The search tests then call that
 * wait off and check that the battle is deleted and the screen before it is back.
 */
using Game.Contracts;
using Game.Menu;
using Game.Platform.Input;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Tests.Menu;

/// <summary>The menu's ways back and forward by keyboard: Escape, Cancel while searching, Enter in the fields, refused characters.</summary>
public class WaysBackTests
{
    /// <summary>
    /// Names the screens for the test data: attribute arguments must be constants, while the screen
    /// objects exist only once a menu is open. ScreenOf turns a name into its object.
    /// </summary>
    public enum Screen { Title, Online, Private, Registration, Help, Practice, Leaderboard }

    /// <summary>
    /// The private screen goes back one level to the online screen, not to the title. The title has
    /// nothing before it, so Escape leaves it in place.
    /// </summary>
    [Theory]
    [InlineData(Screen.Online, Screen.Title)]
    [InlineData(Screen.Private, Screen.Online)]
    [InlineData(Screen.Registration, Screen.Title)]
    [InlineData(Screen.Help, Screen.Title)]
    [InlineData(Screen.Practice, Screen.Title)]
    [InlineData(Screen.Leaderboard, Screen.Title)]
    [InlineData(Screen.Title, Screen.Title)]
    public void Escape_goes_back_to_the_screen_before(Screen from, Screen to)
    {
        using var world = At(from);
        // A shown field has the keyboard: the first Escape leaves it, the next goes back.
        var field = UiSystem.Of(world.Engine).Focused;

        Press(world, Key.Escape);
        // Only screens that focus a field take this branch. The first Escape must change the focus
        // alone, so the screen is checked before the second one is pressed.
        if (field is not null)
        {
            Assert.False(field.isFocused);
            Assert.Same(ScreenOf(world, from), world.Menu.currentScreen);
            Press(world, Key.Escape);
        }

        Assert.Same(ScreenOf(world, to), world.Menu.currentScreen);
    }

    [Fact]
    public void Enter_in_the_name_field_registers_the_typed_name()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("CreateUser", "insert_users", """{"returning":[{"id":5,"username":"zoe"}]}""");
        backend.Answer("GetJwt", "token", "\"t\"");
        using var world = new MenuWorld(backend.Endpoint);
        world.Settings.SetInt(MenuManager.TutorialKey, 1);
        world.OpenMenu();
        world.GameData.takenUsernames = [new Game.Contracts.UserRecord { username = "ann" }];
        world.Menu.SwitchScreen(world.Menu.userScreen);
        world.Run(2.5f);
        // Nothing is clicked before typing, so the text arrives only if showing the screen gave
        // the name field the keyboard.
        world.Engine.Input.TypeText("zoe");
        world.Step();

        Press(world, Key.Enter);
        world.RunUntil(() => backend.RequestsOf("CreateUser").Count == 1, "the registration");

        Assert.Equal("zoe", backend.RequestsOf("CreateUser")[0].Variables!["objects"]!["username"]!.GetValue<string>());
    }

    /// <summary>
    /// A code of two digits sends nothing and stays on the screen; one of four starts the search.
    /// </summary>
    [Theory]
    [InlineData("12", false)]
    [InlineData("1234", true)]
    public void Enter_in_the_room_code_field_searches_only_a_complete_code(string typed, bool searches)
    {
        using var backend = SearchBackend();
        using var world = Registered(backend.Endpoint, m => m.privateScreen);
        world.Engine.Input.TypeText(typed);
        world.Step();

        Press(world, Key.Enter);

        // DeleteOldBattles is taken as the sign that a search began. For the short code, the
        // backend must have received no request of any kind.
        if (searches) world.RunUntil(() => backend.RequestsOf("DeleteOldBattles").Count == 1, "the search");
        else Assert.Empty(backend.Received);
        Assert.Equal(!searches, world.Menu.currentScreen == world.Menu.privateScreen);
    }

    /// <summary>
    /// A public search and a private room take the same path but have different allowances, and
    /// only the private one names its room in the status.
    /// </summary>
    [Theory]
    [InlineData(false, 20)]
    [InlineData(true, MenuManager.PrivateHostWaitSeconds)]
    public void A_search_shows_its_seconds_left_and_the_room_and_Cancel_calls_it_off(bool privateRoom, int allowance)
    {
        using var backend = SearchBackend();
        using var world = Registered(backend.Endpoint, m => privateRoom ? m.privateScreen : m.onlineScreen);
        var menu = world.Menu;
        if (privateRoom) menu.roomCode.text = "4321";
        if (privateRoom) menu.StartPrivateBattle();
        else menu.StartBattle();
        world.RunUntil(() => menu.WaitsForOpponent, "the wait on the new battle");
        world.Run(2.5f);

        Assert.True(menu.searchCancel!.gameObject.activeInHierarchy, "the Cancel target is shown while searching");
        // The wait has run for 2.5 s and a little more, so a range is accepted: with 20 s allowed,
        // 16 to 19 may be left. An unchanged 20 would mean that the countdown stands still.
        Assert.InRange(world.GameData.Match.SecondsToWait, allowance - 4, allowance - 1);
        Assert.Contains($"{world.GameData.Match.SecondsToWait} s left", menu.searchStatus!.text);
        Assert.Equal(privateRoom, menu.searchStatus.text.Contains("Room 4321"));

        menu.searchCancel!.released.Invoke();
        // Both conditions are awaited, because the delete request can reach the backend before the
        // menu has a current screen again.
        world.RunUntil(() => backend.RequestsOf("DeleteBattle").Count == 1 && menu.currentScreen is not null, "the search called off");
        world.Run(2f);

        Assert.Same(privateRoom ? menu.privateScreen : menu.onlineScreen, menu.currentScreen);
        Assert.False(menu.CanCancelSearch);
        Assert.Equal("", menu.searchStatus.text);
        Assert.False(menu.searchCancel!.gameObject.activeInHierarchy, "the Cancel target has flown away");
        Assert.Null(world.GameData.battle);
    }

    [Fact]
    public void Escape_calls_off_a_search_too_and_the_wait_counts_no_further()
    {
        using var backend = SearchBackend();
        using var world = Registered(backend.Endpoint, m => m.onlineScreen);
        world.Menu.StartBattle();
        world.RunUntil(() => world.Menu.WaitsForOpponent, "the wait on the new battle");

        Press(world, Key.Escape);
        world.RunUntil(() => backend.RequestsOf("DeleteBattle").Count == 1 && world.Menu.currentScreen is not null, "the search called off");
        // 25 s is longer than the 20 s a public search waits. A countdown still alive would run
        // out in that time and log that no opponent was found, or delete the battle a second time.
        world.Run(25f);

        Assert.Same(world.Menu.onlineScreen, world.Menu.currentScreen);
        Assert.DoesNotContain(world.Log.RecentLines(), line => line.Contains("No opponent found"));
        Assert.Single(backend.RequestsOf("DeleteBattle"));
    }

    /// <summary>
    /// Covers two grounds for refusal: characters that cannot be drawn, and a seventeenth
    /// character. In both the text stays as it was and the notice gives the reason.
    /// </summary>
    [Theory]
    [InlineData("\U0001F600", InputField.UndrawableReason)]
    [InlineData("\u4E2D", InputField.UndrawableReason)]
    [InlineData("x", "16 characters at most")]
    public void A_character_the_name_cannot_take_is_refused_with_the_reason(string typed, string reason)
    {
        using var world = new MenuWorld();
        world.Settings.SetInt(MenuManager.TutorialKey, 1);
        world.OpenMenu();
        world.Menu.SwitchScreen(world.Menu.userScreen);
        world.Run(2.5f);
        world.Engine.Input.TypeText("Abcdefghijklmnop");
        world.Step();
        // The sixteen letters typed above fill the field. For the undrawable characters a short
        // name replaces them, so that the length limit cannot be what refuses them.
        if (reason == InputField.UndrawableReason) world.Menu.username.text = "Ann";

        world.Engine.Input.TypeText(typed);
        world.Step();

        Assert.Equal(reason == InputField.UndrawableReason ? "Ann" : "Abcdefghijklmnop", world.Menu.username.text);
        Assert.Equal(reason, world.Menu.notice!.text);
        Assert.Equal($"{world.Menu.username.text.Length} / 16", world.Menu.nameCount!.text);
    }

    /// <summary>
    /// Both battle lists are empty, so the search finds nobody and creates battle 31, then waits on
    /// it. Any operation not scripted here is answered with a refusal. The caller disposes the
    /// backend.
    /// </summary>
    private static ScriptedBackend SearchBackend()
    {
        var backend = new ScriptedBackend();
        backend.Answer("DeleteOldBattles", "delete_battles", """{"affected_rows":0}""");
        backend.Answer("GetOnlineBattles", "battles", "[]");
        backend.Answer("GetBattles", "battles", "[]");
        backend.Answer("CreateBattle", "insert_battles", """{"returning":[{"id":31}]}""");
        backend.Answer("DeleteBattle", "delete_battles", """{"affected_rows":1}""");
        return backend;
    }

    /// <summary>
    /// The step handles the key; the 2.5 s after it let the change of screen finish before a test
    /// looks. Tests that count seconds must include this time.
    /// </summary>
    private static void Press(MenuWorld world, Key key)
    {
        world.Engine.Input.PressKey(key);
        world.Step();
        world.Run(2.5f);
    }

    /// <summary>
    /// The screen is passed as a function because the menu's screens are there only after OpenMenu.
    /// The user name and the tutorial key are set before that call. The caller disposes the world.
    /// </summary>
    private static MenuWorld Registered(string endpoint, Func<MenuManager, GameObject> screen)
    {
        var world = new MenuWorld(endpoint);
        world.User.Username = "ann";
        world.Settings.SetInt(MenuManager.TutorialKey, 1);
        world.OpenMenu();
        world.Menu.SwitchScreen(screen(world.Menu));
        world.Run(2.5f);
        return world;
    }

    private static MenuWorld At(Screen screen)
    {
        var world = new MenuWorld();
        world.User.Username = "ann";
        world.Settings.SetInt(MenuManager.TutorialKey, 1);
        world.OpenMenu();
        // The title is already current once the menu has opened, so it is not switched to again.
        if (screen != Screen.Title) world.Menu.SwitchScreen(ScreenOf(world, screen));
        world.Run(2.5f);
        return world;
    }

    /// <summary>
    /// The leaderboard takes the default arm and comes from the world, not the menu. A new enum
    /// member without an arm of its own would also end up there.
    /// </summary>
    private static GameObject ScreenOf(MenuWorld world, Screen screen) => screen switch
    {
        Screen.Title => world.Menu.titleScreen,
        Screen.Online => world.Menu.onlineScreen,
        Screen.Private => world.Menu.privateScreen,
        Screen.Registration => world.Menu.userScreen,
        Screen.Help => world.Menu.helpScreen,
        Screen.Practice => world.Menu.soloScreen,
        _ => world.LeaderboardScreen,
    };
}
