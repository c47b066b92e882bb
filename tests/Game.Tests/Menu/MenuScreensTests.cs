/*
 * Exercises the menu's actions through MenuManager on a MenuWorld: choosing and switching screens,
 * colouring the entrance, showing the loading indicator, starting practice and flying into the
 * next scene. Effects that are immediate, such as the current screen or the theme, are asserted
 * straight after the call, while button flights, sounds and scene loads are checked after running
 * a set stretch of game time. The times passed to Run therefore bracket the menu's own delays, and
 * changing a delay there means changing the figures here. Scenes 3 and 4 are empty in MenuWorld,
 * so only the active build index shows where a fly-in ended.
 */
using System.Numerics;
using Game.Core;
using Game.Menu;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Practice;
using Game.Widgets;

namespace Game.Tests.Menu;

/// <summary>Screens, help routing, the entrance theme, the loading indicator, the practice starts and the fly-in.</summary>
public class MenuScreensTests
{
    public enum Choice { Online, SoloPlay }

    /// <summary>
    /// Names the expected screen in the test data, because attribute arguments must be constants
    /// and the screen objects exist only once the menu is open.
    /// </summary>
    public enum Target { Registration, OnlineChoice, PracticeChoice }

    /// <summary>
    /// The first choice is held back behind the help screen, and LeaveHelp then carries on to where
    /// that choice was heading. Online leads to the name entry for a player without a name and to
    /// the online screen for one with a name; solo play ignores the name.
    /// </summary>
    [Theory]
    [InlineData(Choice.Online, false, Target.Registration)]
    [InlineData(Choice.Online, true, Target.OnlineChoice)]
    [InlineData(Choice.SoloPlay, false, Target.PracticeChoice)]
    [InlineData(Choice.SoloPlay, true, Target.PracticeChoice)]
    public void First_choice_shows_help_first_and_marks_it_seen_then_goes_straight(Choice choice, bool registered, Target target)
    {
        using var world = new MenuWorld();
        if (registered) world.User.Username = "ann";
        world.OpenMenu();
        var menu = world.Menu;
        var expected = target switch
        {
            Target.Registration => menu.userScreen,
            Target.OnlineChoice => menu.onlineScreen,
            _ => menu.soloScreen,
        };

        Choose(menu, choice);
        Assert.Same(menu.helpScreen, menu.currentScreen);
        Assert.Equal(1, world.Settings.GetInt(MenuManager.TutorialKey));

        menu.LeaveHelp();
        Assert.Same(expected, menu.currentScreen);

        // Back at the title, the same choice must now skip help, since the stored mark is 1.
        menu.SwitchScreen(menu.titleScreen);
        Choose(menu, choice);
        Assert.Same(expected, menu.currentScreen);
    }

    /// <summary>
    /// Opening help by its own button has no choice waiting behind it, so leaving goes back to the
    /// title. It also sets the seen mark, which is why SoloPlay then skips help, while Help itself
    /// still opens a second time.
    /// </summary>
    [Fact]
    public void Help_choice_always_shows_help_returns_to_title_and_counts_as_seen()
    {
        using var world = new MenuWorld().OpenMenu();
        var menu = world.Menu;

        menu.Help();
        Assert.Same(menu.helpScreen, menu.currentScreen);
        menu.LeaveHelp();
        Assert.Same(menu.titleScreen, menu.currentScreen);

        menu.SoloPlay();
        Assert.Same(menu.soloScreen, menu.currentScreen);

        menu.SwitchScreen(menu.titleScreen);
        menu.Help();
        Assert.Same(menu.helpScreen, menu.currentScreen);
        menu.LeaveHelp();
        Assert.Same(menu.titleScreen, menu.currentScreen);
    }

    [Fact]
    public void Switching_screens_sends_the_old_buttons_away_hides_that_screen_and_brings_the_new_ones_home()
    {
        using var world = new MenuWorld().OpenMenu();
        var menu = world.Menu;
        var title = Buttons(menu.titleScreen);

        menu.SwitchScreen(menu.soloScreen);
        Assert.True(menu.soloScreen.activeSelf);
        var solo = Buttons(menu.soloScreen);
        // Checked before any frame runs: the switch places the new buttons 25 units behind their
        // homes on Z, and the first frame would already start moving them.
        Assert.All(solo, button => Assert.Equal(button.originalPosition + new Vector3(0f, 0f, 25f), button.transform.position));

        world.Run(2.5f);
        Assert.False(menu.titleScreen.activeSelf, "the old screen hides when its buttons have flown away");
        // The old buttons need not reach an exact spot; more than 20 units beyond home counts as
        // gone.
        Assert.All(title, button => Assert.True(button.transform.position.Z > button.originalPosition.Z + 20f));
        Assert.All(solo, button => Assert.True(Vector3.Distance(button.originalPosition, button.transform.position) < 1.2f,
            "a returned button sways near its home"));
    }

    /// <summary>
    /// Switching to the same screen starts both the sending away and the return of the same
    /// buttons. The return has to win, or the screen would hide itself after the flight.
    /// </summary>
    [Fact]
    public void Switching_to_the_current_screen_brings_its_buttons_back_and_keeps_it_shown()
    {
        using var world = new MenuWorld().OpenMenu();
        var menu = world.Menu;

        menu.SwitchScreen(menu.titleScreen);
        world.Run(2.5f);

        Assert.True(menu.titleScreen.activeSelf, "the return stops the dispersal, so the screen stays");
        Assert.All(Buttons(menu.titleScreen), button =>
            Assert.True(Vector3.Distance(button.originalPosition, button.transform.position) < 1.2f));
    }

    [Fact]
    public void Theme_colours_the_active_lights_and_the_two_strips_of_the_entrance()
    {
        using var world = new MenuWorld().OpenMenu();
        var effects = world.Menu.audioSource!;
        // The count before the theme change is also the index of the next clip to be played, so it
        // picks out the theme's own sound below.
        var plays = effects.Played.Count;
        // A switched-off lamp under the entrance, there to show that SetTheme leaves inactive
        // lights at their white.
        var spare = world.Entrance.CreateChild("Spare lamp").AddComponent<Light>();
        spare.gameObject.SetActive(false);
        var materials = world.Entrance.GetComponent<MeshRenderer>()!.materials;
        Assert.True(materials.Length >= 4, "the entrance has a frame, two strips and trim");
        // ToList takes the colours now. Left as a lazy query, it would be evaluated after SetTheme
        // and would match the later values whatever had changed.
        var untouched = new[] { materials[0], materials[3] }.Select(m => (m.color, m.IsEmissive, m.emissionColor)).ToList();

        world.Menu.SetTheme(Color.Red);

        var lights = world.Entrance.GetComponentsInChildren<Light>(includeInactive: true);
        Assert.True(lights.Count(light => light.gameObject.activeInHierarchy) >= 2, "the entrance is lit by its own lamps");
        Assert.All(lights.Where(light => light.gameObject.activeInHierarchy), light => Assert.Equal(Color.Red, light.color));
        Assert.Equal(Color.White, spare.color);
        foreach (var strip in new[] { materials[1], materials[2] })
        {
            Assert.Equal(Color.Red, strip.color);
            Assert.True(strip.IsKeywordEnabled(Material.EmissionKeyword));
            Assert.Equal(Color.Red, strip.emissionColor);
        }
        Assert.Equal(untouched, new[] { materials[0], materials[3] }.Select(m => (m.color, m.IsEmissive, m.emissionColor)));
        Assert.Same(world.GameData.sounds.breaker, effects.Played[plays].clip);
    }

    /// <summary>
    /// Brackets the two delays: silence at 0.2 seconds, the whoosh as the latest clip by 0.4, and
    /// the reverse whoosh by 0.9. Both must come from the second audio source on the menu's object,
    /// which is also the one the scene gives as its effects player.
    /// </summary>
    [Fact]
    public void Screen_change_sounds_play_after_their_delays_on_the_second_audio_source()
    {
        using var world = new MenuWorld().OpenMenu();
        var sources = world.Menu.gameObject.GetComponents<Game.Platform.Audio.AudioSource>();
        Assert.Same(sources[1], world.Menu.audioSource);
        Assert.Same(sources[1], world.Menu.gameObject.scene.EffectsPlayer());
        var before = sources[1].Played.Count;

        world.Menu.SwitchScreen(world.Menu.soloScreen);
        world.Run(0.2f);
        Assert.Equal(before, sources[1].Played.Count);
        world.Run(0.2f);
        Assert.Same(world.GameData.sounds.whoosh, sources[1].Played.Last().clip);
        world.Run(0.5f);
        Assert.Same(world.GameData.sounds.whooshReverse, sources[1].Played.Last().clip);
    }

    [Fact]
    public void Loading_drops_in_anew_each_time_while_a_waiting_text_only_changes_its_caption()
    {
        using var world = new MenuWorld().OpenMenu();
        var menu = world.Menu;
        // The resting place has to be read before the first activation, since the indicator moves
        // away from it as soon as frames run.
        var home = world.Loading.transform.position;

        menu.ActivateLoading("Gathering data");
        Assert.True(world.Loading.gameObject.activeSelf);
        Assert.Equal("Gathering data", menu.loadingText!.text);
        world.Run(1.5f);
        Assert.True(world.Loading.transform.position.Y < home.Y - 3f, "the indicator has dropped into view");

        var hovering = world.Loading.transform.position;
        menu.SetWaitingText("Found an opponent. bob");
        Assert.Equal("Found an opponent. bob", menu.loadingText.text);
        // No frame runs between the two readings, so any difference could only come from
        // SetWaitingText itself.
        Assert.Equal(hovering, world.Loading.transform.position);

        menu.ActivateLoading("Searching for worthy opponents");
        // A new activation puts the indicator back at its starting place at once, before it drops
        // again.
        Assert.Equal(home, world.Loading.transform.position);
    }

    [Fact]
    public void Defend_practice_starts_with_the_truncated_target_count_green_theme_and_flies_into_practice()
    {
        using var world = new MenuWorld().OpenMenu();
        var menu = world.Menu;
        menu.SwitchScreen(menu.soloScreen);
        // The game's slider takes whole numbers; the practice start truncates whatever it shows.
        menu.numberOfTargets.wholeNumbers = false;
        // Truncation and rounding part ways here: 7.9 must give 7 targets, not 8.
        menu.numberOfTargets.value = 7.9f;
        menu.time.value = 25f;

        menu.StartDefendTraining();

        Assert.Equal(PracticeControl.Mode.Defend, world.Practice.mode);
        Assert.Equal(7, world.Practice.numberOfTargets);
        Assert.Equal(25f, world.Practice.initialTime);
        Assert.Null(menu.currentScreen);
        Assert.Equal(Color.Green, world.Entrance.GetComponent<MeshRenderer>()!.materials[1].color);
        // The index is the build index the fly-in will load, here 4 for practice.
        Assert.Equal(4, menu.index);

        // The load falls between 3.9 and 4.2 seconds after the start, so the menu is still active
        // at the first check and practice at the second.
        world.Run(3.9f);
        Assert.Equal(2, world.Engine.Scenes.ActiveBuildIndex);
        world.Run(0.3f);
        Assert.Equal(4, world.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Shoot_practice_turns_the_entrance_red_and_sets_shoot_mode()
    {
        using var world = new MenuWorld().OpenMenu();

        world.Menu.StartShootTraining();

        Assert.Equal(PracticeControl.Mode.Shoot, world.Practice.mode);
        // The defend test looks at the first strip and this one at the second; SetTheme colours
        // both.
        Assert.Equal(Color.Red, world.Entrance.GetComponent<MeshRenderer>()!.materials[2].color);
        world.Run(4.2f);
        Assert.Equal(4, world.Engine.Scenes.ActiveBuildIndex);
    }

    /// <summary>
    /// Calls the fly-in twice, with the avatar moved 5 units aside in between. The second call must
    /// neither restart the flight nor shift its goal, so the avatar still ends 40 units ahead of
    /// its first position and the scene loads a single time.
    /// </summary>
    [Fact]
    public void Fly_in_goes_40_forward_from_where_the_avatar_was_at_the_call_and_loads_once()
    {
        using var world = new MenuWorld().OpenMenu();
        var start = world.Player.transform.position;
        var aside = start + new Vector3(5f, 0f, 0f);
        var loads = 0;
        // Attached after the menu has opened, so the menu's own load is not counted.
        world.Engine.Scenes.SceneLoaded += _ => loads++;

        world.Menu.BattleAnimation(3);
        world.Run(1f);
        world.Player.transform.position = aside;
        world.Menu.BattleAnimation(3);
        world.Run(0.9f);
        // At 1.9 seconds after the first call the forward flight has not begun, so the avatar is
        // still where the test put it.
        Assert.Equal(aside, world.Player.transform.position);
        Assert.Equal(2, world.Engine.Scenes.ActiveBuildIndex);

        world.Run(2.5f);
        Assert.Equal(3, world.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(1, loads);
        Assert.True(Vector3.Distance(start + new Vector3(0f, 0f, 40f), world.Player.transform.position) < 0.01f,
            "the avatar arrives 40 units ahead of where it stood at the first call");
    }

    [Fact]
    public void Learn_opens_the_tutorial_page_of_the_build_settings()
    {
        using var world = new MenuWorld().OpenMenu();
        var opened = new List<string>();
        // Replacing the opener records the address instead of starting a browser on the test
        // machine.
        world.GameData.OpenUrl = opened.Add;

        world.Menu.Learn();

        Assert.Equal([MenuWorld.TutorialAddress], opened);
    }

    /// <summary>
    /// The opener throws what a failed process start would throw. Learn has to catch it and log
    /// both the address and the reason, and the next menu action must still work.
    /// </summary>
    [Fact]
    public void Learn_without_a_browser_logs_and_the_menu_goes_on()
    {
        using var world = new MenuWorld().OpenMenu();
        world.GameData.OpenUrl = _ => throw new System.ComponentModel.Win32Exception("no browser here");

        world.Menu.Learn();
        world.Menu.Help();
        world.Step();

        Assert.Contains(world.Log.RecentLines(), line => line.Contains(MenuWorld.TutorialAddress) && line.Contains("no browser here"));
        Assert.Same(world.Menu.helpScreen, world.Menu.currentScreen);
    }

    private static void Choose(MenuManager menu, Choice choice)
    {
        if (choice == Choice.Online) menu.Online();
        else menu.SoloPlay();
    }

    /// <summary>
    /// Includes inactive objects, so the buttons of a screen that is hidden can still be collected.
    /// </summary>
    private static List<TargetButton> Buttons(GameObject screen) => screen.GetComponentsInChildren<TargetButton>(includeInactive: true);
}
