/*
 * Drives the Controls page in a headless game with scripted pad and key presses, and checks the
 * labels on screen as well as the bindings behind them. Choosing a "Change ..." entry starts a
 * wait, and the next key or button is then taken, refused or gives the wait up. OpenControls
 * reaches the page through the menu for two of the tests, while the third gets there from the
 * pause menu of a practice run. The run's shot ledger shows whether a binding really fires.
 */
using Game.Controls;
using Game.Core;
using Game.EndToEnd.Tests.Support;
using Game.Menu;
using Game.Platform.Input;
using Game.Practice;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Pad;

/// <summary>The Controls page of the Settings screen in the real menu: a binding taken by pressing it, a refused one, the wait given up, reset, and the new key at work in practice.</summary>
public sealed class ControlsScreenTests
{
    [Fact]
    public void A_new_key_is_taken_by_pressing_it_a_conflict_is_refused_and_reset_brings_the_defaults_back()
    {
        using var game = new HeadlessGame(null, "controls");
        var pad = new PadPlayer(game);
        var menu = OpenControls(game, pad);
        var screen = game.Engine.Scenes.ActiveScene!.FindObjectOfType<ControlsScreen>()!;
        var bindings = GameControls.Of(game.Engine).Bindings;
        var fireRow = screen.rows.Single(row => row.Action == GameAction.Fire);
        Assert.Equal("Space", fireRow.Keys.text);
        Assert.Equal("Right trigger, A", fireRow.Pad.text);

        pad.Choose("Change Fire key");
        Assert.Equal(GameAction.Fire, screen.WaitingFor);
        Assert.Equal(string.Format(ControlsScreen.WaitingFormat, "Fire"), screen.status.text);
        PressKey(game, Key.F);
        Assert.Null(screen.WaitingFor);
        // Only the keyboard half changes: F takes the place of Space, and both pad buttons keep
        // their places after it.
        Assert.Equal([InputBinding.Of(Key.F), InputBinding.Of(PadButton.RightTrigger), InputBinding.Of(PadButton.A)], bindings.Of(GameAction.Fire));
        Assert.Equal("F", fireRow.Keys.text);
        Assert.Equal("Fire: F", screen.status.text);

        // The pad's B is Back's: the pause action may not have it, and B pressed for the binding goes nowhere else.
        pad.Choose("Change Pause pad");
        pad.Press(PadButton.B);
        Assert.Equal("Pad B is already Back / menu: not taken", screen.status.text);
        Assert.Equal(ControlBindings.DefaultsOf(GameAction.Pause), bindings.Of(GameAction.Pause));
        // Still being on the page proves that B was used up by the wait and did not also act as
        // Back.
        Assert.Equal("Controls", menu.settingsPanel!.PageName);

        // Esc gives up the wait and stays on the screen.
        pad.Choose("Change Mute key");
        PressKey(game, Key.Escape);
        Assert.Null(screen.WaitingFor);
        Assert.Equal("Controls", menu.settingsPanel!.PageName);
        Assert.Equal(ControlBindings.DefaultsOf(GameAction.Mute), bindings.Of(GameAction.Mute));

        pad.Choose("Pad faster");
        Assert.Equal(PadLook.DefaultSensitivity + ControlsScreen.PadSpeedStep, screen.CurrentPadSpeed);

        pad.Choose("Reset to defaults");
        // Every action is compared, not just the one changed above, so a reset that left one out
        // would fail.
        foreach (var action in Enum.GetValues<GameAction>())
            Assert.Equal(ControlBindings.DefaultsOf(action), bindings.Of(action));
        // The row must be redrawn as well; correct bindings under an old label would mislead the
        // player.
        Assert.Equal("Space", fireRow.Keys.text);
        Assert.Equal(ControlsScreen.ResetText, screen.status.text);

        // Back (the pad's B) leaves the page for the settings list, then the settings for the title.
        pad.Press(PadButton.B);
        // Two presses for two levels: the first closes the page and leaves the settings open, the
        // second leaves the settings.
        Assert.Null(menu.settingsPanel!.PageName);
        pad.Press(PadButton.B);
        game.RunUntil(() => menu.currentScreen == menu.titleScreen, "the title");
    }

    [Fact]
    public void A_fire_key_taken_on_the_controls_screen_fires_in_practice_and_the_old_one_no_longer_does()
    {
        using var game = new HeadlessGame(null, "controls-practice");
        var pad = new PadPlayer(game);
        OpenControls(game, pad);
        pad.Choose("Change Fire key");
        PressKey(game, Key.F);

        using (game.Engine.Enter())
        {
            game.Client.PracticeControl.SetShoot();
            game.Engine.Scenes.LoadScene(SceneIndex.Practice);
        }
        // Lets the run's countdown pass before the first key is pressed.
        game.RunFor(3.5f);
        var practice = game.Client.ActiveDirector<PracticeManager>()!;
        // The old key goes first, while the ledger is still empty; after a shot with F, an empty
        // ledger could no longer prove that Space is dead.
        PressKey(game, Key.Space);
        Assert.Empty(practice.run!.Ledger.Shots);
        PressKey(game, Key.F);
        Assert.Single(practice.run!.Ledger.Shots);
    }

    [Fact]
    public void In_a_run_the_pause_menus_controls_page_takes_a_binding_and_esc_or_b_step_back_one_level_at_a_time()
    {
        using var game = new HeadlessGame(null, "controls-pause");
        var pad = new PadPlayer(game);
        using (game.Engine.Enter())
        {
            game.Client.PracticeControl.SetShoot();
            game.Engine.Scenes.LoadScene(SceneIndex.Practice);
        }
        game.RunFor(3.5f);
        var practice = game.Client.ActiveDirector<PracticeManager>()!;
        var pause = game.Engine.Scenes.ActiveScene!.FindObjectOfType<Game.Desktop.PauseMenu>()!;
        pad.Press(PadButton.Start);
        Assert.True(pause.IsOpen);
        pad.Choose("Settings");
        pad.Choose("Controls");
        var screen = game.Engine.Scenes.ActiveScene!.FindObjectOfType<ControlsScreen>()!;
        Assert.Equal("Controls", pause.settings.PageName);

        // Esc gives up the wait and leaves the pause menu where it was; the pad's A binds and fires nothing.
        pad.Choose("Change Fire key");
        PressKey(game, Key.Escape);
        // Esc ended only the wait: neither the page nor the pause menu took it as a step back.
        Assert.True(pause.IsOpen);
        Assert.Equal("Controls", pause.settings.PageName);
        pad.Choose("Change Fire pad");
        pad.Press(PadButton.RightShoulder);
        // A pad button replaces the pad's whole share of the action: the right trigger and A both
        // give way to the right shoulder, and Space stays.
        Assert.Equal([InputBinding.Of(Key.Space), InputBinding.Of(PadButton.RightShoulder)], GameControls.Of(game.Engine).Bindings.Of(GameAction.Fire));
        // The A presses that chose entries, and the shoulder press that was bound, must not have
        // reached the paused run as shots.
        Assert.Empty(practice.run!.Ledger.Shots);

        pad.Press(PadButton.B);
        Assert.Null(pause.settings.PageName);
        Assert.True(pause.IsOpen);
        // With the page closed, one B leaves the settings and the next closes the pause menu, so
        // three are needed from the Controls page.
        pad.Press(PadButton.B);
        pad.Press(PadButton.B);
        Assert.False(pause.IsOpen);
        // The trigger lost its binding above, so it must add nothing before the shoulder adds the
        // first shot.
        pad.Press(PadButton.RightTrigger);
        Assert.Empty(practice.run!.Ledger.Shots);
        pad.Press(PadButton.RightShoulder);
        Assert.Single(practice.run!.Ledger.Shots);
    }

    /// <summary>
    /// Starts the client itself, so it needs a game that is not running yet. It waits for the menu
    /// and for the settings screen before choosing on them, and returns the menu for the caller's
    /// page and screen checks.
    /// </summary>
    private static MenuManager OpenControls(HeadlessGame game, PadPlayer pad)
    {
        game.Client.Start();
        game.RunUntil(() => game.Client.ActiveDirector<MenuManager>() is not null, "the menu");
        var menu = game.Client.ActiveDirector<MenuManager>()!;
        pad.Choose("Settings");
        game.RunUntil(() => menu.currentScreen == menu.settingsScreen, "the settings screen");
        pad.Choose("Controls");
        Assert.Equal("Controls", menu.settingsPanel!.PageName);
        return menu;
    }

    private static void PressKey(HeadlessGame game, Key key)
    {
        game.Engine.Input.PressKey(key);
        // The press is only queued with the input; the game has to step before its effect can be
        // asserted.
        game.Step(2);
    }
}
