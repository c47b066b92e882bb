using Game.Core;
using Game.EndToEnd.Tests.Support;
using Game.Menu;
using Game.Platform.Scenes;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Screens;

/// <summary>
/// The menu screens whose panels share the view with a row of target buttons, drawn in the real
/// window at the smallest window, 4:3 and 16:9, at the player's own text size and at the largest.
/// </summary>
public sealed class MenuTextSizeScreenTests
{
    public static readonly (int Width, int Height)[] Sizes = [(800, 600), (1024, 768), (1920, 1080)];

    [Fact]
    public void The_menu_screens_are_drawn_at_100_and_200_per_cent()
    {
        if (!ScreenCapture.HaveDisplay) return;
        using var game = new HeadlessGame(null, "menu-text-size");
        using (game.Engine.Enter()) game.Engine.Scenes.LoadScene(SceneIndex.Menu);
        game.RunFor(1f);
        var menu = game.Engine.Scenes.ActiveScene!.FindObjectOfType<MenuManager>()!;
        var screens = new (string Name, GameObject Screen)[]
        {
            ("title", menu.titleScreen), ("online", menu.onlineScreen), ("private-room", menu.privateScreen),
            ("registration", menu.userScreen), ("practice-screen", menu.soloScreen),
        };
        foreach (var percent in new[] { 100, 200 })
        {
            using (game.Engine.Enter()) game.Client.Desktop.SetTextSize(game.Engine, percent);
            foreach (var (name, screen) in screens)
            {
                using (game.Engine.Enter()) menu.SwitchScreen(screen);
                game.RunFor(3f);
                Assert.True(screen.activeInHierarchy, $"the {name} screen is not shown");
                ScreenCapture.CaptureSizes(game.Engine, $"menu-{name}-text-{percent}", Sizes);
            }
        }
    }
}
