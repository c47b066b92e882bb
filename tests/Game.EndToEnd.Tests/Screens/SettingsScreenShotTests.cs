/*
 * Walks one client without a server address through the title screen, the settings and a practice
 * run, saving each view at three window sizes. The steps build on each other: the text size goes
 * to 200 halfway and is never set back, so each later picture, those of practice included, shows
 * the large text. Without a display the test ends at once and passes.
 */
using Game.Core;
using Game.Desktop;
using Game.EndToEnd.Tests.Support;
using Game.Menu;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Screens;

/// <summary>The Settings screen in the real window, from the title screen and from the practice run's menu.</summary>
public sealed class SettingsScreenShotTests
{
    public static readonly (int Width, int Height)[] Sizes = [(800, 600), (1024, 768), (1920, 1080)];

    [Fact]
    public void The_settings_are_drawn_from_the_title_screen_and_from_the_match_menu()
    {
        if (!ScreenCapture.HaveDisplay) return;
        using var game = new HeadlessGame(null, "settings-screens");
        using (game.Engine.Enter()) game.Engine.Scenes.LoadScene(SceneIndex.Menu);
        game.RunFor(1f);
        var menu = game.Engine.Scenes.ActiveScene!.FindObjectOfType<MenuManager>()!;
        game.RunFor(2f);
        ScreenCapture.CaptureSizes(game.Engine, "title", Sizes);
        using (game.Engine.Enter()) menu.SwitchScreen(menu.settingsScreen!);
        // Each switch of screen is followed by three seconds of game time before the picture, so
        // that the new screen is drawn settled and not on its way in.
        game.RunFor(3f);
        Assert.True(menu.settingsPanel!.gameObject.activeInHierarchy);
        ScreenCapture.CaptureSizes(game.Engine, "settings", Sizes);
        using (game.Engine.Enter()) game.Client.Desktop.SetTextSize(game.Engine, 200);
        ScreenCapture.CaptureSizes(game.Engine, "settings-text-200", Sizes);
        using (game.Engine.Enter()) menu.SwitchScreen(menu.titleScreen);
        game.RunFor(3f);
        ScreenCapture.CaptureSizes(game.Engine, "title-text-200", Sizes);

        // Loading practice leaves the menu scene, so from here on the test works with the
        // PauseMenu found in the new scene and no longer with menu.
        using (game.Engine.Enter())
        {
            game.Client.PracticeControl.SetShoot();
            game.Engine.Scenes.LoadScene(SceneIndex.Practice);
        }
        game.RunFor(3.5f);
        var pause = game.Engine.Scenes.ActiveScene!.FindObjectOfType<PauseMenu>()!;
        using (game.Engine.Enter())
        {
            pause.Open();
            pause.OpenSettings();
        }
        Assert.True(pause.ShowsSettings);
        ScreenCapture.CaptureSizes(game.Engine, "settings-in-practice-text-200", Sizes);
        // The menu has to be closed first, or the last pictures would show the settings instead of
        // the practice HUD.
        using (game.Engine.Enter()) pause.Close();
        ScreenCapture.CaptureSizes(game.Engine, "practice-hud-text-200", Sizes);
    }
}
