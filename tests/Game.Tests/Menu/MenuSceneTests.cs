/*
 * Drives the game's real scenes headlessly and checks the way from start-up to the menu, the
 * menu's event listeners, and where its screens, buttons and texts stand. Two tests start a
 * HeadlessGame client and run it for seconds of game time; the others open only the menu through
 * MenuWorld. The layout test turns each button into a circle in pixels with Circle, then asks the
 * widget system at the points from RingPoints whether anything covers it.
 */
using Game.Core;
using System.Numerics;
using Game.Menu;
using Game.Online;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes;
using Game.TestSupport;
using Game.Widgets;

namespace Game.Tests.Menu;

/// <summary>The game's own start-up, intro and menu scenes as the client loads them, and the menu's layout on a 1280x720 screen.</summary>
public class MenuSceneTests
{
    /// <summary>
    /// Goes from the menu to practice and back, twice over. The counts show that a new menu
    /// subscribes and a left one unsubscribes: a first menu that kept listening would make the
    /// second count 6 instead of 3.
    /// </summary>
    [Fact]
    public void Each_menu_visit_hears_the_search_events_once_and_a_menu_that_has_gone_hears_none()
    {
        using var game = new HeadlessGame(serverAddress: $"http://127.0.0.1:{ScriptedBackend.FreePort()}");
        var events = game.Engine.Events();
        // This test does not hold the engine entered, so events and scene loads go through here,
        // each inside its own Enter scope.
        void Fire(Action fire) { using (game.Engine.Enter()) fire(); }
        int Listeners() => OnWaitingText.ListenerCount(events) + OnEnteringBattle.ListenerCount(events) + OnSearchGivenUp.ListenerCount(events);
        game.Client.Start();
        game.RunFor(4f);

        var first = game.Client.ActiveDirector<MenuManager>()!;
        Fire(() => new OnWaitingText("Found an opponent. Ann").FireEvent(events));
        Assert.Equal("Found an opponent. Ann", first.loadingText!.text);
        Assert.Equal(3, Listeners());

        Fire(() => game.Engine.Scenes.LoadScene(SceneIndex.Practice));
        game.Step(2);
        Fire(() => game.Engine.Scenes.LoadScene(SceneIndex.Menu));
        game.Step(2);
        var second = game.Client.ActiveDirector<MenuManager>()!;
        Assert.NotSame(first, second);
        Assert.Equal(3, Listeners());

        Fire(() => game.Engine.Scenes.LoadScene(SceneIndex.Practice));
        game.Step(2);
        Assert.Equal(0, Listeners());
        // A search flow of the menu speaking late: the practice run goes on, no fly-in loads a battle.
        Fire(() =>
        {
            new OnWaitingText("Entering battle against. Ann").FireEvent(events);
            new OnEnteringBattle().FireEvent(events);
            new OnSearchGivenUp().FireEvent(events);
        });
        // Six seconds leave room for a fly-in started by the late events to end in a scene change,
        // which would move the active index off Practice.
        game.RunFor(6f);
        Assert.Equal(SceneIndex.Practice, game.Engine.Scenes.ActiveBuildIndex);
        // The labels are read after their scenes have gone: the first keeps the text of the one
        // event it heard, and the second has not taken up the late one.
        Assert.Equal("Found an opponent. Ann", first.loadingText!.text);
        Assert.NotEqual("Entering battle against. Ann", second.loadingText!.text);
    }

    [Fact]
    public void The_client_goes_from_start_up_through_the_intro_to_a_fully_wired_menu()
    {
        using var game = new HeadlessGame(serverAddress: $"http://127.0.0.1:{ScriptedBackend.FreePort()}");
        var loaded = new List<int>();
        // Attached before Start, so the start-up scene is recorded too. Comparing the whole list
        // later proves the order and that no scene loads twice.
        game.Engine.Scenes.SceneLoaded += scene => loaded.Add(scene.buildIndex);

        game.Client.Start();
        game.RunFor(4f);

        Assert.Equal([SceneIndex.Startup, SceneIndex.Intro, SceneIndex.Menu], loaded);
        var menu = game.Client.ActiveDirector<MenuManager>();
        Assert.NotNull(menu);
        Assert.Same(menu.titleScreen, menu.currentScreen);
        Assert.Same(Game.Platform.Audio.AudioSource.Find(menu.gameObject, Game.Platform.Audio.AudioRole.Effects), game.Engine.Scenes.ActiveScene!.EffectsPlayer());
        Assert.DoesNotContain(game.Log.RecentLines(), line => line.Contains("failed in") || line.Contains("missing its scene references"));
        Assert.Equal(OnlineStatus.UnregisteredText, menu.onlineUsers.text);
        Assert.True(menu.onlineButton.Inactive, "offline, the online choice is greyed");
    }

    [Fact]
    public void Every_screen_stands_in_view_above_the_floor_with_its_buttons_apart_and_clear_of_its_widgets()
    {
        // The leaderboard goes back to the title when its rows cannot be fetched; here they can.
        using var backend = new ScriptedBackend();
        backend.Answer("Users", "users", """[{"id":1,"username":"ann","wins":0,"losses":0}]""");
        // The board answers, so its screen stays in view (an unanswered board sends the player back to the title).
        backend.Answer("Leaderboard", "leaderboard", """[{"rank":1,"id":1,"username":"ann","wins":0,"losses":0,"rating":1500,"rating_deviation":350,"games":0}]""");
        backend.Answer("LeaderboardMe", "leaderboard_me", """{"rank":1,"id":1,"username":"ann","wins":0,"losses":0,"rating":1500,"rating_deviation":350,"games":0}""");
        using var world = new MenuWorld(backend.Endpoint);
        world.User.Username = "ann";
        world.OpenMenu();
        // Circle and the widget look-up work in pixels of this screen, so the size is set before
        // the first screen is measured.
        world.Engine.Screen.Width = 1280;
        world.Engine.Screen.Height = 720;
        var menu = world.Menu;
        var camera = world.Player.GetComponent<Camera>()!;
        GameObject[] screens = [menu.titleScreen, menu.onlineScreen, menu.privateScreen, menu.userScreen, menu.helpScreen, menu.soloScreen, world.LeaderboardScreen];

        foreach (var screen in screens)
        {
            menu.SwitchScreen(screen);
            world.Run(2.6f);
            var buttons = screen.GetComponentsInChildren<TargetButton>();
            // Without this a screen with no buttons would pass, as the loops below would have
            // nothing to check.
            Assert.NotEmpty(buttons);
            var circles = buttons.Select(button => Circle(camera, button)).ToList();
            foreach (var (button, (centre, radius)) in buttons.Zip(circles))
            {
                Assert.True(centre.X - radius > 0 && centre.X + radius < 1280 && centre.Y - radius > 0 && centre.Y + radius < 720,
                    $"'{button.gameObject.name}' on '{screen.name}' stands in view ({centre}, radius {radius}).");
                // Measured in world units, not pixels: a button 1.2 high must rest above -1.4 for
                // its lower edge to clear the floor at -2.
                Assert.True(button.originalPosition.Y - button.transform.lossyScale.Y / 2f > -2f, $"'{button.gameObject.name}' on '{screen.name}' stands above the floor.");
                var widgets = UiSystem.Of(world.Engine);
                foreach (var point in RingPoints(centre, radius))
                    Assert.True(widgets.ElementAt(point) is null, $"'{button.gameObject.name}' on '{screen.name}' is not covered by a widget at {point}.");
            }
            // Starting j at i + 1 takes each pair once and no button with itself. Circles of
            // radius 40 and 30 need centres more than 70 pixels apart.
            for (var i = 0; i < circles.Count; i++)
                for (var j = i + 1; j < circles.Count; j++)
                    Assert.True(Vector2.Distance(circles[i].Centre, circles[j].Centre) > circles[i].Radius + circles[j].Radius,
                        $"'{buttons[i].gameObject.name}' and '{buttons[j].gameObject.name}' on '{screen.name}' stand apart.");
        }
    }

    [Fact]
    public void The_shown_screen_alone_brings_its_texts_and_its_field_takes_the_keyboard()
    {
        using var world = new MenuWorld().OpenMenu();
        var menu = world.Menu;
        var title = world.Engine.Scenes.ActiveScene!.FindObjectsOfType<Game.Platform.Rendering.TextLabel>().Single(label => label.gameObject.name == "Game title");
        Assert.True(title.gameObject.activeInHierarchy, "the title screen shows its title");
        Assert.False(menu.username.gameObject.activeInHierarchy);

        menu.SwitchScreen(menu.userScreen);
        world.Step();

        Assert.True(menu.username.gameObject.activeInHierarchy);
        Assert.True(menu.username.isFocused, "the name field takes the keyboard");
        Assert.False(title.gameObject.activeInHierarchy, "the title's texts leave with the title");

        menu.RemoveScreen();
        world.Step();
        Assert.False(menu.username.gameObject.activeInHierarchy, "a search shows no screen's texts");
        Assert.True(menu.onlineUsers.gameObject.activeInHierarchy, "the status stays");
    }

    [Fact]
    public void Names_are_shown_as_typed_never_as_formatting()
    {
        using var world = new MenuWorld();
        world.User.Username = "<size=300>ann</size>";
        world.OpenMenu();

        Assert.Equal("<size=300>ann</size>", world.Menu.stageName.text);
        // Equal text alone would not show how the name is drawn: with rich text on, the layout
        // could take the tags as formatting and drop them.
        Assert.False(world.Menu.stageName.richText);
        Assert.Equal("<size=300>ann</size>", world.Menu.stageName.Layout.PlainText());
    }

    /// <summary>
    /// Projects the button's resting place and a point half its width to the right, and takes the
    /// pixel distance between the two as the radius; for a button 2 wide that point is 1 unit away.
    /// The resting place is used, so a button that has moved off it gets the same centre.
    /// </summary>
    private static (Vector2 Centre, float Radius) Circle(Camera camera, TargetButton button)
    {
        var home = button.originalPosition;
        var centre = camera.WorldToScreenPoint(home);
        var edge = camera.WorldToScreenPoint(home + new Vector3(button.transform.lossyScale.X / 2f, 0f, 0f));
        return (new Vector2(centre.X, centre.Y), Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(edge.X, edge.Y)));
    }

    /// <summary>
    /// Yields nine points: the centre and eight around it in steps of 45 degrees. They lie at 0.8
    /// of the radius, 40 pixels out for a radius of 50, so a widget may touch the rim without
    /// counting as cover.
    /// </summary>
    private static IEnumerable<Vector2> RingPoints(Vector2 centre, float radius)
    {
        yield return centre;
        for (var i = 0; i < 8; i++)
        {
            var angle = MathF.PI * i / 4f;
            yield return centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * 0.8f;
        }
    }
}
