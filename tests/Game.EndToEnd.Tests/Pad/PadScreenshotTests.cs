/*
 * Walks a headless game with the pad through the title, the settings, the Controls page and the
 * on-screen keyboard, and captures each at two window sizes. Before a picture is taken the test
 * brings the screen into the state worth seeing and lets its movement end. A few assertions make
 * sure that the highlight and the typed text are what the picture should show.
 */
using Game.Controls;
using Game.EndToEnd.Tests.Support;
using Game.Menu;
using Game.Platform.Input;
using Game.Platform.Ui;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Pad;

/// <summary>Pictures of the pad's highlight on the title and on a settings slider, the Controls page and the on-screen keyboard, at 4:3 and 16:9.</summary>
public sealed class PadScreenshotTests
{
    private static readonly (int Width, int Height)[] Sizes = [(1024, 768), (1280, 720)];

    [Fact]
    public void The_highlight_the_controls_screen_and_the_on_screen_keyboard_at_4_3_and_16_9()
    {
        // Without a display the test returns early and counts as passed, having checked nothing.
        if (!ScreenCapture.HaveDisplay) return;
        using var game = new HeadlessGame(null, "pad-screens");
        var pad = new PadPlayer(game);
        game.Client.Start();
        game.RunUntil(() => game.Client.ActiveDirector<MenuManager>() is not null, "the menu");
        var menu = game.Client.ActiveDirector<MenuManager>()!;

        pad.MoveTo("Practice");
        ScreenCapture.CaptureSizes(game.Engine, "pad-title", Sizes);
        Assert.Equal("Practice", pad.Highlighted);

        pad.Choose("Settings");
        game.RunUntil(() => menu.currentScreen == menu.settingsScreen, "the settings screen");
        pad.MoveTo("Volume");
        // Waits for the screen's movement to end, so that the picture shows it at rest.
        game.RunFor(2.5f);
        ScreenCapture.CaptureSizes(game.Engine, "pad-settings-slider", Sizes);
        pad.Choose("Controls");
        pad.Choose("Change Fire key");
        // F is taken for Fire, and B is then refused for Pause, so the picture shows a changed row
        // together with the refusal.
        game.Engine.Input.PressKey(Key.F);
        game.Step(2);
        pad.Choose("Change Pause pad");
        pad.Press(PadButton.B);
        pad.MoveTo("Change Mute key");
        // The title's buttons have flown off and the screen's Back has come in.
        game.RunFor(2.5f);
        ScreenCapture.CaptureSizes(game.Engine, "controls", Sizes);
        Assert.Equal("Change Mute key", pad.Highlighted);
        using (game.Engine.Enter()) Game.Desktop.DesktopSettings.Of(game.Engine, game.GameData.Settings).SetTextSize(game.Engine, 200);
        game.Step(2);
        ScreenCapture.CaptureSizes(game.Engine, "controls-text-200", Sizes);
        // The text size outlasts the screen, so it goes back to 100 before the keyboard's first
        // picture.
        using (game.Engine.Enter()) Game.Desktop.DesktopSettings.Of(game.Engine, game.GameData.Settings).SetTextSize(game.Engine, 100);

        using (game.Engine.Enter()) menu.SwitchScreen(menu.userScreen);
        game.RunFor(2.5f);
        pad.Press(PadButton.DPadRight);
        // The on-screen keys type into the focused field, so focus is checked before the first
        // letter.
        Assert.True(UiSystem.Of(game.Engine).Focused is not null, "the name field has the keyboard");
        pad.Choose("Key a");
        pad.Choose("Key n");
        pad.Choose("Key Shift");
        pad.Choose("Key n");
        // The same key gives n before Shift and N after it.
        Assert.Equal("anN", menu.username.text);
        ScreenCapture.CaptureSizes(game.Engine, "pad-keyboard", Sizes);
        using (game.Engine.Enter()) Game.Desktop.DesktopSettings.Of(game.Engine, game.GameData.Settings).SetTextSize(game.Engine, 200);
        game.Step(2);
        ScreenCapture.CaptureSizes(game.Engine, "pad-keyboard-text-200", Sizes);
    }
}
