/*
 * Plays the headless game through a PadPlayer and checks that a gamepad is enough for it: the way
 * into practice and back, the reach of the d-pad on the menu's screens, and the settings' sliders
 * and tick boxes. Two further tests load practice directly, one for looking around with held keys
 * and one for a pad unplugged during a run. Most checks read the pad's highlight or the run's shot
 * ledger, whose count also reveals a menu press that leaked into the game as a shot.
 */
using System.Numerics;
using Game.Battle;
using Game.Controls;
using Game.Desktop;
using Game.Menu;
using Game.Platform.Input;
using Game.Practice;
using Game.Core;
using Game.Scenes;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Pad;

/// <summary>The whole way into practice and out again with a gamepad only: no mouse, no key.</summary>
public sealed class PadMenuPathTests
{
    [Fact]
    public void A_pad_alone_goes_from_the_title_into_shoot_practice_fires_looks_and_comes_back()
    {
        using var game = new HeadlessGame(null, "pad-menu");
        var pad = new PadPlayer(game);
        game.Client.Start();
        game.RunUntil(() => game.Client.ActiveDirector<MenuManager>() is not null, "the menu");
        var menu = game.Client.ActiveDirector<MenuManager>()!;

        // Nothing is highlighted until the pad is used.
        Assert.Null(pad.Highlighted);
        pad.MoveTo("Practice");
        Assert.Equal("Practice", pad.Highlighted);
        pad.Press(PadButton.A);
        // The first visit shows the help first; Done leads on to the practice screen.
        pad.Choose("Done");
        game.RunUntil(() => menu.currentScreen == menu.soloScreen, "the practice screen");
        pad.Choose("Shoot practice");
        game.RunUntil(() => game.Client.ActiveDirector<PracticeManager>() is { run: not null }, "shoot practice", realSeconds: 30);

        var practice = game.Client.ActiveDirector<PracticeManager>()!;
        // The run exists before play begins; the HUD appearing marks the end of the countdown, and
        // looking and firing are tried only after it.
        game.RunUntil(() => practice.hud.activeInHierarchy, "the countdown's end");
        Assert.Null(pad.Highlighted);
        var look = game.Engine.Scenes.ActiveScene!.FindObjectOfType<PlayerMovement>()!;
        var facing = look.transform.eulerAngles.Y;
        // The stick stays tilted until it is centred, so the view turns for the whole half second.
        pad.Pad.TiltRightStick(new Vector2(1f, 0f));
        game.RunFor(0.5f);
        pad.Pad.CentreSticks();
        // Half a second at full speed would turn 0.5 times the sensitivity. The range runs from
        // half of that to slightly more: for a sensitivity of 100 it would be 25 to 60.
        Assert.InRange(look.transform.eulerAngles.Y - facing, 0.5f * 0.5f * PadLook.DefaultSensitivity, 0.6f * PadLook.DefaultSensitivity);

        pad.Press(PadButton.RightTrigger);
        pad.Press(PadButton.A);
        // The right trigger and A are both bound to fire by default, so two presses make two
        // shots.
        Assert.Equal(2, practice.run!.Ledger.Shots.Count);

        pad.Press(PadButton.B);
        var pause = game.Engine.Scenes.ActiveScene!.FindObjectOfType<PauseMenu>()!;
        Assert.True(pause.IsOpen, "B opens the pause menu");
        pad.Choose("Resume");
        // A is a fire button too, so the press that chose Resume could have leaked into the run;
        // the count must stay at 2.
        Assert.Equal(2, practice.run!.Ledger.Shots.Count);
        Assert.False(pause.IsOpen, "A on the highlighted Resume closes it, and fires nothing");
        // Start opens the pause menu as B did above.
        pad.Press(PadButton.Start);
        pad.Choose("Leave");
        game.RunUntil(() => game.Client.ActiveDirector<MenuManager>() is not null, "the menu again");
        Assert.Equal(SceneIndex.Menu, game.Engine.Scenes.ActiveBuildIndex);
    }

    // At the largest text size the screens have layouts of their own (panels stacked, the row of buttons low).
    [Theory]
    [InlineData(100)]
    [InlineData(200)]
    public void Every_choice_of_every_menu_screen_can_be_reached_with_the_d_pad(int textSize)
    {
        using var game = new HeadlessGame(null, "pad-reach");
        var pad = new PadPlayer(game);
        game.Client.Start();
        game.RunUntil(() => game.Client.ActiveDirector<MenuManager>() is not null, "the menu");
        var menu = game.Client.ActiveDirector<MenuManager>()!;
        // Set before any screen is visited, so that each is checked in the layout of this text
        // size.
        using (game.Engine.Enter()) game.Client.Desktop.SetTextSize(game.Engine, textSize);
        // Brings the pad into use; without a first press there may be no highlight to start from.
        pad.Press(PadButton.DPadDown);
        var screens = new[] { menu.titleScreen, menu.onlineScreen, menu.soloScreen, menu.helpScreen, menu.settingsScreen!, menu.userScreen, menu.privateScreen, menu.progressScreen!, menu.profileScreen! };
        foreach (var screen in screens)
        {
            using (game.Engine.Enter()) menu.SwitchScreen(screen);
            // Gives the screen's buttons time to finish moving in before their positions are
            // judged.
            game.RunFor(2.6f);
            // The search for unreachable choices needs a starting point, so a screen without a
            // highlight fails here first.
            Assert.NotNull(pad.Highlighted);
            var unreachable = pad.Unreachable();
            Assert.True(unreachable.Count == 0, $"On '{screen.name}' at {textSize} % text the d-pad cannot reach: {string.Join(", ", unreachable)} (from '{pad.Highlighted}').");
            // Above 100 % the progress screen shows one plot at a time, with arrows to step through them.
            if (textSize > 100 && screen == menu.progressScreen)
                Assert.Contains(pad.Navigator.Choices, choice => choice is Game.Platform.Scenes.Component { gameObject.name: "Next plot" });
        }
        using (game.Engine.Enter()) menu.SwitchScreen(menu.settingsScreen!);
        game.RunFor(2.6f);
        // At a large text size the last rows are scrolled to with the panel's arrow, which the pad presses too.
        for (var i = 0; i < 20 && !menu.settingsPanel!.rows[^1].gameObject.activeInHierarchy; i++) pad.Choose("Later settings");
        // By now the last row is showing, or 20 presses of the arrow were not enough. The Controls
        // page lies behind this choice and gets the same reach check as the screens.
        pad.Choose("Controls");
        Assert.Empty(pad.Unreachable());
    }

    [Fact]
    public void The_settings_sliders_and_tick_boxes_answer_the_pad()
    {
        using var game = new HeadlessGame(null, "pad-settings");
        var pad = new PadPlayer(game);
        game.Client.Start();
        game.RunUntil(() => game.Client.ActiveDirector<MenuManager>() is not null, "the menu");
        var menu = game.Client.ActiveDirector<MenuManager>()!;
        pad.Choose("Settings");
        game.RunUntil(() => menu.currentScreen == menu.settingsScreen, "the settings screen");
        var desktop = DesktopSettings.Of(game.Engine, game.GameData.Settings);

        pad.MoveTo("Volume");
        pad.Press(PadButton.RightShoulder);
        // One shoulder press is one step of 0.05. The two left presses that follow go from +0.05
        // to -0.05 around the default, which shows that both directions use the same step.
        Assert.Equal(DesktopSettings.DefaultVolume + 0.05f, desktop.Volume, 3);
        pad.Press(PadButton.LeftShoulder);
        pad.Press(PadButton.LeftShoulder);
        Assert.Equal(DesktopSettings.DefaultVolume - 0.05f, desktop.Volume, 3);
        // The shoulders change the value and leave the highlight where it is.
        Assert.Equal("Volume", pad.Highlighted);
        pad.MoveTo("Mute");
        pad.Press(PadButton.A);
        Assert.True(desktop.Muted);
        pad.MoveTo("Invert Y");
        pad.Press(PadButton.A);
        Assert.Equal(1, game.GameData.Settings.GetInt(PlayerMovement.InvertYKey));
    }

    [Fact]
    public void Held_look_keys_turn_the_view_at_a_steady_speed_and_a_rebound_key_takes_over()
    {
        using var game = new HeadlessGame(null, "look-keys");
        using (game.Engine.Enter())
        {
            game.Client.PracticeControl.SetShoot();
            game.Engine.Scenes.LoadScene(SceneIndex.Practice);
        }
        game.RunFor(3.5f);
        var look = game.Engine.Scenes.ActiveScene!.FindObjectOfType<PlayerMovement>()!;
        // Holds the key for half a second and returns the signed turn, positive to the right. The
        // step after the release lets the game see the key up, so the next measurement starts from
        // a view at rest.
        float TurnWhileHeld(Key key)
        {
            var before = look.transform.eulerAngles.Y;
            game.Engine.Input.HoldKey(key, true);
            game.RunFor(0.5f);
            game.Engine.Input.HoldKey(key, false);
            game.Step();
            var turned = look.transform.eulerAngles.Y - before;
            // Angles wrap at 360, so the shorter way round is taken: from 350 to 10 the difference
            // is -340, which becomes 20, and from 10 to 350 it is 340, which becomes -20. This
            // holds for turns under 180 degrees.
            return turned > 180f ? turned - 360f : turned < -180f ? turned + 360f : turned;
        }

        // Half a second at the key speed, give or take a tenth: a speed of 90 would allow 40.5 to
        // 49.5.
        Assert.InRange(TurnWhileHeld(Key.Right), 0.45f * GameControls.KeyLookSpeed, 0.55f * GameControls.KeyLookSpeed);
        Assert.InRange(TurnWhileHeld(Key.Left), -0.55f * GameControls.KeyLookSpeed, -0.45f * GameControls.KeyLookSpeed);
        // Rebinds directly, without the Controls page; Taken confirms there was no conflict, or
        // the two checks below would prove nothing.
        Assert.True(GameControls.Of(game.Engine).Bindings.Take(GameAction.LookRight, InputBinding.Of(Key.D)).Taken);
        Assert.Equal(0f, TurnWhileHeld(Key.Right), 3);
        Assert.InRange(TurnWhileHeld(Key.D), 0.45f * GameControls.KeyLookSpeed, 0.55f * GameControls.KeyLookSpeed);
    }

    [Fact]
    public void Unplugging_the_pad_mid_run_drops_the_highlight_and_changes_nothing_else()
    {
        using var game = new HeadlessGame(null, "pad-unplug");
        var pad = new PadPlayer(game);
        using (game.Engine.Enter())
        {
            game.Client.PracticeControl.SetShoot();
            game.Engine.Scenes.LoadScene(SceneIndex.Practice);
        }
        game.RunFor(3.5f);
        var practice = game.Client.ActiveDirector<PracticeManager>()!;
        pad.Press(PadButton.RightTrigger);
        Assert.Single(practice.run!.Ledger.Shots);

        pad.Pad.Unplug();
        // The game needs to step to notice that the pad has gone.
        game.Step(2);
        pad.Press(PadButton.RightTrigger);
        // A press on an unplugged pad must not count, so the ledger keeps its single shot.
        Assert.Single(practice.run!.Ledger.Shots);
        Assert.False(GameControls.Of(game.Engine).PadInUse);
        using (game.Engine.Enter()) game.Engine.Input.PressKey(Key.Space);
        game.Step(2);
        // The keyboard still fires in the same run: one shot from the pad and one from Space.
        Assert.Equal(2, practice.run!.Ledger.Shots.Count);

        pad.Pad.Plug();
        pad.Press(PadButton.RightTrigger);
        // The plugged-in pad works again, and a count of 3 shows that the run was never restarted.
        Assert.Equal(3, practice.run!.Ledger.Shots.Count);
        Assert.Equal(SceneIndex.Practice, game.Engine.Scenes.ActiveBuildIndex);
        // An error that was logged and survived would slip past the checks above, so the log is
        // searched as well.
        Assert.DoesNotContain(game.Log.RecentLines(), line => line.Contains("failed in"));
    }
}
