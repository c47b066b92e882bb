/*
 * Runs the real menu in a MenuWorld and checks what the player sees after bindings, input device
 * or palette change. Tests alter the state through GameControls or AccessibilitySettings, or send
 * keys and pad buttons into the engine's input, then step the world so that labels and highlight
 * can catch up before they are read. Bindings and palette belong to the engine, so each test opens
 * its own world. Press and Texts hold the stepping and label reading that several tests need.
 */
using Game.Accessibility;
using Game.Controls;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Scenes.MenuProps;
using Game.Tests.Menu;
using Game.Widgets;

namespace Game.Tests.Controls;

/// <summary>
/// Texts that name a key follow the player's bindings; the title's hint speaks to what the player
/// uses; the arrow keys move the highlight as the d-pad does, where no action heard in menus holds
/// them; the practices that stand for a side glow in the palette's colours.
/// </summary>
public sealed class KeyNamesAndArrowsTests
{
    [Fact]
    public void The_mute_caption_names_the_mute_key_as_bound()
    {
        using var world = new MenuWorld().OpenMenu();
        using (world.Engine.Enter()) world.Menu.SwitchScreen(world.Menu.settingsScreen!);
        world.Run(2.6f);
        Assert.Contains("Mute (M)", Texts(world));

        // Nothing reopens the screen: the caption already on show must pick up the new key within
        // one step.
        GameControls.Of(world.Engine).Bindings.Take(GameAction.Mute, InputBinding.Of(Key.N));
        world.Step();
        Assert.Contains("Mute (N)", Texts(world));
        Assert.DoesNotContain("Mute (M)", Texts(world));

        GameControls.Of(world.Engine).Bindings.ResetToDefaults();
        world.Step();
        Assert.Contains("Mute (M)", Texts(world));
    }

    [Fact]
    public void The_help_names_the_fire_and_back_keys_as_bound()
    {
        using var world = new MenuWorld().OpenMenu();
        var bindings = GameControls.Of(world.Engine).Bindings;
        // The default pages fix the wording with Space in it, so the check further down differs
        // only in the key's name.
        Assert.Contains("the left button, or Space, shoots", string.Join("\n", Game.Menu.HelpPages.Default));
        Assert.True(bindings.Take(GameAction.Fire, InputBinding.Of(Key.F)).Taken);
        Assert.True(bindings.Take(GameAction.Back, InputBinding.Of(Key.Backspace)).Taken);
        // The keys are rebound before the help opens, so its text is built from the new bindings.
        world.Menu.Help();
        world.Run(2.6f);
        var written = string.Join("\n", world.Help.instructions);
        Assert.Contains("the left button, or F, shoots", written);
        Assert.Contains("Backspace opens the match menu", written);
        // The comparison is case-sensitive, so the "space" inside "Backspace" does not count as a
        // leftover "Space".
        Assert.DoesNotContain("Space", written);
    }

    [Fact]
    public void The_title_hint_tells_a_pad_player_and_an_arrow_key_player_how_to_choose()
    {
        using var world = new MenuWorld().OpenMenu();
        world.Run(2.6f);
        var tagline = world.Engine.Scenes.ActiveScene!.FindObjectsOfType<ChooseHint>().Single().label;
        Assert.Equal(MenuCanvas.TaglineText, tagline.text);

        var pad = new FakeGamepad(world.Engine.Input);
        pad.Press(PadButton.DPadDown);
        world.Step();
        world.Step();
        Assert.Equal(ChooseHint.PadText("A"), tagline.text);

        // The hint follows a rebinding without another press on the pad.
        GameControls.Of(world.Engine).Bindings.Take(GameAction.Choose, InputBinding.Of(PadButton.X));
        world.Step();
        Assert.Equal(ChooseHint.PadText("X"), tagline.text);

        world.Engine.Input.PressKey(Key.Right);
        world.Step();
        world.Step();
        Assert.Equal(ChooseHint.ArrowsText, tagline.text);

        // Home is not an arrow, and pressing it brings back the plain tagline.
        world.Engine.Input.PressKey(Key.Home);
        world.Step();
        world.Step();
        Assert.Equal(MenuCanvas.TaglineText, tagline.text);
    }

    [Fact]
    public void The_arrow_keys_move_the_highlight_and_enter_chooses_it()
    {
        using var world = new MenuWorld().OpenMenu();
        world.Run(2.6f);
        var navigator = world.Engine.Scenes.ActiveScene!.FindObjectOfType<PadNavigator>()!;
        // No button is highlighted at first: the first arrow press only places the highlight, and
        // the second moves it.
        Assert.Null(navigator.Highlighted);

        Press(world, Key.Right);
        var first = Assert.IsType<TargetButton>(navigator.Highlighted);
        // The navigator itself is asked for the right-hand neighbour before the second press, so
        // the test does not depend on the menu's layout.
        var expected = navigator.Neighbour(first, System.Numerics.Vector2.UnitX);
        Assert.NotNull(expected);
        Press(world, Key.Right);
        Assert.Same(expected, navigator.Highlighted);

        var screen = world.Menu.currentScreen;
        Press(world, Key.Enter);
        world.Run(2.6f);
        Assert.NotSame(screen, world.Menu.currentScreen);
    }

    [Fact]
    public void An_arrow_bound_to_an_action_heard_in_menus_or_a_screen_that_uses_the_arrows_leaves_the_highlight_alone()
    {
        using var world = new MenuWorld().OpenMenu();
        world.Run(2.6f);
        var navigator = world.Engine.Scenes.ActiveScene!.FindObjectOfType<PadNavigator>()!;
        var controls = GameControls.Of(world.Engine);
        // Looking (heard only in play) keeps the arrows as its own by default and leaves them to the highlight in menus.
        Assert.True(controls.Bindings.Take(GameAction.LookRight, InputBinding.Of(Key.L)).Taken);
        // Right can go to Mute only after LookRight has moved to L, since a key another action
        // holds is refused. Mute is heard in menus, so Right no longer moves the highlight.
        Assert.True(controls.Bindings.Take(GameAction.Mute, InputBinding.Of(Key.Right)).Taken);
        Press(world, Key.Right);
        Assert.Null(navigator.Highlighted);
        // Left still belongs to LookLeft, which is heard only in play, so it does move the
        // highlight.
        Press(world, Key.Left);
        Assert.NotNull(navigator.Highlighted);

        controls.Bindings.ResetToDefaults();
        using (world.Engine.Enter()) world.Menu.SwitchScreen(world.LeaderboardScreen);
        world.Run(2.6f);
        Press(world, Key.Home);
        Press(world, Key.Down);
        // Left had set a highlight earlier, so null shows both that it was dropped and that Down
        // set no new one on this screen.
        Assert.Null(navigator.Highlighted);
    }

    [Fact]
    public void The_shoot_and_defend_practices_glow_in_the_palette_s_side_colours()
    {
        using var world = new MenuWorld().OpenMenu();
        using (world.Engine.Enter()) world.Menu.SwitchScreen(world.Menu.soloScreen);
        world.Run(2.6f);
        // ToDictionary throws on a repeated key, so button names on this screen, and the side
        // captions' texts in the scene, must be unique.
        var buttons = world.Menu.soloScreen.GetComponentsInChildren<TargetButton>().ToDictionary(b => b.gameObject.name);
        var captions = world.Engine.Scenes.ActiveScene!.FindObjectsOfType<PaletteSideLabel>().ToDictionary(c => c.label.text, c => c.label);
        // Recorded before the palette changes, to prove later that Standard restores the very
        // colours the screen opened with.
        var standardShoot = buttons["Shoot practice"].initialColor;
        var standardCaption = captions["Defend practice"].color;

        var palette = ColourPalette.Deuteranopia;
        AccessibilitySettings.Of(world.Engine).SetPalette(palette);
        world.Step();
        Assert.Equal(palette.Shooter, buttons["Shoot practice"].initialColor);
        Assert.Equal(palette.Defender, buttons["Defend practice"].initialColor);
        // The caption is the side's colour moved 30% towards white, while the button takes the
        // colour unchanged.
        Assert.Equal(Game.Platform.Color.Lerp(palette.Defender, Game.Platform.Color.White, 0.3f), captions["Defend practice"].color);

        AccessibilitySettings.Of(world.Engine).SetPalette(ColourPalette.Standard);
        world.Step();
        Assert.Equal(standardShoot, buttons["Shoot practice"].initialColor);
        Assert.Equal(standardCaption, captions["Defend practice"].color);
    }

    /// <summary>
    /// Steps twice after the press, so callers can check the outcome at once.
    /// </summary>
    private static void Press(MenuWorld world, Key key)
    {
        world.Engine.Input.PressKey(key);
        world.Step();
        world.Step();
    }

    /// <summary>
    /// Only labels active in the hierarchy count, so a caption on a hidden screen can neither
    /// satisfy a check nor break one.
    /// </summary>
    private static List<string> Texts(MenuWorld world) =>
        world.Engine.Scenes.ActiveScene!.FindObjectsOfType<TextLabel>().Where(l => l.gameObject.activeInHierarchy).Select(l => l.text).ToList();
}
