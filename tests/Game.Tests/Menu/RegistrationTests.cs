/*
 * Drives the registration screen by setting the name field's text and watching the confirm target,
 * the error label and the passing notice. Each test starts from NewcomerAtRegistration, which
 * opens the menu with "ann" and "Bob" as the taken names. Tests that need server answers script a
 * ScriptedBackend first and hand its endpoint to that helper, then call CreateUser and run the
 * world until the answer has had its effect. The error label speaks about the typed name, while
 * the notice tells why a registration failed.
 */
using Game.Contracts;
using Game.Tests.Support;
using Game.Core;
using Game.Menu;
using Game.Scenes.MenuProps;

namespace Game.Tests.Menu;

/// <summary>Name validation on the registration screen and the registration itself.</summary>
public class RegistrationTests
{
    [Theory]
    [InlineData("ann", true)]
    [InlineData("Bob", true)]
    [InlineData("Ann", false)]
    [InlineData("bob", false)]
    [InlineData(" ann", true)]
    [InlineData("ann\u00a0 ", true)]
    [InlineData("anna", false)]
    [InlineData("x');DROP users--", false)]
    public void A_name_is_taken_when_it_matches_a_taken_one_but_for_white_space_around_it(string typed, bool taken)
    {
        using var world = NewcomerAtRegistration();

        world.Menu.username.text = typed;

        Assert.Equal(taken, world.Confirm.Inactive);
        Assert.Equal(taken, world.Menu.error.gameObject.activeSelf);
        if (taken) Assert.Equal(MenuCanvas.NameTakenText, world.Menu.error.text);
    }

    /// <summary>
    /// These names are on no taken list, so the refusal comes from the name rules alone, before
    /// anything is sent.
    /// </summary>
    [Theory]
    [InlineData("ann\u200b", NameRule.Unprintable)]
    [InlineData("\u202eevil", NameRule.Unprintable)]
    [InlineData("Rex (BOT)", NameRule.BotMarked)]
    public void A_name_the_server_would_refuse_greys_confirm_and_says_why_as_it_is_typed(string typed, string why)
    {
        using var world = NewcomerAtRegistration();

        world.Menu.username.text = typed;
        Assert.True(world.Confirm.Inactive);
        Assert.True(world.Menu.error.gameObject.activeSelf);
        Assert.Equal(why, world.Menu.error.text);

        // The label follows the present text: once the name is printable but taken, the earlier
        // reason gives way to the taken notice.
        world.Menu.username.text = "ann";
        Assert.Equal(MenuCanvas.NameTakenText, world.Menu.error.text);
    }

    /// <summary>
    /// Plays the race in which someone else takes the name between the check and the registration:
    /// the check answers "false", yet CreateUser is refused with the code NAME_TAKEN.
    /// </summary>
    [Fact]
    public void A_name_taken_since_it_was_checked_shows_the_taken_notice_and_cannot_be_confirmed_again()
    {
        using var backend = new ScriptedBackend();
        backend.Refuse("CreateUser", "NAME_TAKEN");
        backend.Answer("UsernameTaken", "username_taken", "false");
        using var world = NewcomerAtRegistration(backend.Endpoint);
        var menu = world.Menu;
        menu.username.text = "carol";
        // "carol" is not among the names known locally, so confirm is open until the refusal
        // arrives.
        Assert.False(world.Confirm.Inactive);

        menu.CreateUser();
        world.RunUntil(() => menu.error.gameObject.activeSelf, "the taken notice");

        Assert.Equal(MenuCanvas.NameTakenText, menu.error.text);
        Assert.True(world.Confirm.Inactive, "the taken name cannot be confirmed again");
        // This refusal is told by the error label, so the passing notice stays empty and the
        // player remains on the screen to choose another name.
        Assert.Equal("", menu.notice!.text);
        Assert.Same(menu.userScreen, menu.currentScreen);
        Assert.False(world.User.IsRegistered);
        // The refusal itself marks the name as taken; the list of names is not fetched again for
        // it.
        Assert.Empty(backend.RequestsOf("GetUsernames"));
    }

    [Fact]
    public void The_server_checks_the_name_once_the_typing_pauses_and_a_taken_answer_greys_confirm()
    {
        using var backend = new ScriptedBackend();
        // The answer depends on the name asked about, so "carol" comes back taken and "carola"
        // free from the same script.
        backend.Answer("UsernameTaken", request =>
            ScriptedBackend.Data("username_taken", (string)request.Variables!["username"]! == "carol" ? "true" : "false"));
        using var world = NewcomerAtRegistration(backend.Endpoint);
        world.GameData.shooterApi.AuthToken = "guest-token"; // the check is asked with a token
        var menu = world.Menu;

        // The texts follow each other at 0.1 s, too quickly for a check to be sent between them.
        // Only once the last one has stood for NameCheckPause does a request go out.
        foreach (var typed in new[] { "c", "ca", "car", "caro", "carol" })
        {
            menu.username.text = typed;
            world.Run(0.1f);
        }
        Assert.False(world.Confirm.Inactive, "the name is confirmable until the server says otherwise");
        Assert.Empty(backend.RequestsOf("UsernameTaken"));
        world.Run(MenuManager.NameCheckPause);
        world.RunUntil(() => world.Confirm.Inactive, "the taken answer");

        // One request with the full name shows that "c", "ca", "car" and "caro" were never asked
        // about.
        Assert.Equal(["carol"], backend.RequestsOf("UsernameTaken").Select(r => (string)r.Variables!["username"]!));
        Assert.True(menu.error.gameObject.activeSelf);
        Assert.Equal(MenuCanvas.NameTakenText, menu.error.text);

        menu.username.text = "carola";
        world.Run(MenuManager.NameCheckPause);
        world.RunUntil(() => backend.RequestsOf("UsernameTaken").Count == 2, "the second check");
        // The count rises when the request is received, before its answer is back, so a little
        // more time is run to let the answer reach the menu.
        world.Run(0.1f);
        Assert.False(world.Confirm.Inactive, "a free name stays confirmable");
        Assert.False(menu.error.gameObject.activeSelf);
        // No time runs between this text and the assertions, so confirm can be greyed only from
        // the earlier answer for "carol", trimmed before the lookup. The count of two shows that
        // no new request was needed.
        menu.username.text = " carol ";
        Assert.True(world.Confirm.Inactive, "a name known taken is greyed at once, white space around it aside");
        Assert.Equal(2, backend.RequestsOf("UsernameTaken").Count);
    }

    /// <summary>
    /// A blank text closes confirm but does not touch the error label, so both starting states are
    /// tried: the label visible after "ann", then hidden after "carol".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t")]
    public void A_blank_name_greys_confirm_and_leaves_the_taken_notice_as_it_was(string blank)
    {
        using var world = NewcomerAtRegistration();
        var menu = world.Menu;

        menu.username.text = "ann";
        Assert.True(menu.error.gameObject.activeSelf);
        menu.username.text = blank;
        Assert.True(world.Confirm.Inactive, "a blank name cannot be confirmed");
        Assert.True(menu.error.gameObject.activeSelf, "clearing the field leaves the taken notice visible");

        menu.username.text = "carol";
        Assert.False(world.Confirm.Inactive);
        Assert.False(menu.error.gameObject.activeSelf, "a free name hides the notice");

        menu.username.text = blank;
        Assert.True(world.Confirm.Inactive);
        Assert.False(menu.error.gameObject.activeSelf, "a hidden notice stays hidden");
    }

    /// <summary>
    /// Follows a registration through its two requests, CreateUser for the id and GetJwt for the
    /// token. The name holds an accent and both kinds of quote, which must come through the request
    /// and the answer unchanged.
    /// </summary>
    [Fact]
    public void Registering_stores_the_identity_shows_the_name_gets_a_token_and_shows_the_online_choice()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("CreateUser", "insert_users", """{"returning":[{"id":42,"username":"Zoë 'the \"ace\"'"}]}""");
        backend.Answer("GetJwt", "token", "\"fresh-token\"");
        using var world = NewcomerAtRegistration(backend.Endpoint);
        var menu = world.Menu;
        const string typed = "Zoë 'the \"ace\"'";
        menu.username.text = typed;

        menu.CreateUser();
        // The text is checked before any time is run, so CreateUser must set it at once rather
        // than when the server answers.
        Assert.Equal(MenuManager.CreatingUserText, menu.loadingText!.text);
        world.RunUntil(() => menu.currentScreen == menu.onlineScreen, "the online choice screen");

        Assert.Equal(typed, backend.RequestsOf("CreateUser").Single().Variables?["objects"]?["username"]?.GetValue<string>());
        Assert.Equal(42, world.User.Id);
        Assert.Equal(typed, world.User.Username);
        Assert.Equal(typed, menu.stageName.text);
        Assert.Equal("fresh-token", world.GameData.jwt);
        // Registering replaces the default password with another one.
        Assert.NotEqual(OfflineClient.DefaultPassword, world.User.Password);
        world.Run(2f);
        Assert.False(world.Loading.gameObject.activeSelf, "the indicator has risen out of view");
        Assert.StartsWith("Online Users:", menu.onlineUsers.text);
    }

    [Theory]
    [InlineData(true, "Registration failed: the server refused the request")]
    [InlineData(false, "Registration failed: no connection to the server")]
    public void A_failed_registration_hides_the_indicator_tells_why_and_keeps_the_registration_screen(bool serverUp, string notice)
    {
        // The backend is started for both rows, but only the first is given its endpoint; the
        // second gets null and so finds no server to answer it.
        using var backend = new ScriptedBackend();
        backend.Refuse("CreateUser");
        using var world = NewcomerAtRegistration(serverUp ? backend.Endpoint : null);
        var menu = world.Menu;
        menu.username.text = "carol";

        menu.CreateUser();
        // A registration no server answered is sent again for a while (the server takes a repeat for the first).
        world.RunUntil(() => menu.notice!.text.Length > 0, "the failure notice", stepSeconds: serverUp ? 0f : 0.25f);

        Assert.Equal(notice, menu.notice!.text);
        Assert.False(world.User.IsRegistered, "a failed registration leaves the player unregistered");
        Assert.Equal("Guest", menu.stageName.text);
        Assert.Same(menu.userScreen, menu.currentScreen);
        world.Run(2f);
        Assert.False(world.Loading.gameObject.activeSelf, "the indicator has risen out of view");
        Assert.True(menu.userScreen.activeSelf);
        // The notice goes by itself: it is empty after the 2 s above and these 3 s.
        world.Run(3f);
        Assert.Equal("", menu.notice.text);
    }

    /// <summary>
    /// The insert answers without an error but returns no row, so there is no id to store. That
    /// counts as a failure: the user name stays as it was and no token is asked for.
    /// </summary>
    [Fact]
    public void An_answer_without_the_new_user_is_a_failed_registration()
    {
        using var backend = new ScriptedBackend();
        backend.Answer("CreateUser", "insert_users", """{"returning":[]}""");
        using var world = NewcomerAtRegistration(backend.Endpoint);

        world.Menu.username.text = "dave";
        world.Menu.CreateUser();
        world.RunUntil(() => world.Menu.notice!.text.Length > 0, "the failure notice");

        Assert.Equal("Registration failed: the name was not accepted", world.Menu.notice!.text);
        Assert.Equal("test", world.User.Username);
        Assert.Empty(backend.RequestsOf("GetJwt"));
    }

    /// <summary>
    /// Returns a world standing on the registration screen, which the caller must dispose. The
    /// taken names are set before a test types anything, as validation compares with them. The
    /// assertion stops a test early if Online() led anywhere else.
    /// </summary>
    private static MenuWorld NewcomerAtRegistration(string? endpoint = null)
    {
        var world = new MenuWorld(endpoint).OpenMenu();
        world.GameData.takenUsernames = [new UserRecord { username = "ann" }, new UserRecord { username = "Bob" }];
        world.Settings.SetInt(MenuManager.TutorialKey, 1);
        world.Menu.Online();
        Assert.Same(world.Menu.userScreen, world.Menu.currentScreen);
        world.Step();
        return world;
    }
}
