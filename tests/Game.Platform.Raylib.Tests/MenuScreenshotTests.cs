using Game.Core;
using Game.Menu;
using Game.Scenes;
using Game.TestSupport;

namespace Game.Platform.Raylib.Tests;

/// <summary>
/// The menu as a player sees it in the real window at 1280x720, on a game client talking to the
/// real server: the title screen, the registration screen with a taken name, the search for an
/// opponent and the leaderboard. The pictures are kept as artifacts.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuScreenshotTests : IAsyncLifetime
{
    private static readonly RaylibWindowOptions Quiet = new() { Audio = false };
    private static readonly string[] Veterans = ["Ann", "Bob", "Cleo", "Dmitri", "Eve"];
    private const string NewcomerName = "Zoe";

    private readonly LiveServer server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    internal static bool IsTitleRed(float r, float g, float b) => r > 0.8f && g < 0.5f && b < 0.5f;
    internal static bool IsTitleGreen(float r, float g, float b) => g > 0.8f && r < 0.5f && b < 0.65f;
    internal static bool IsWarning(float r, float g, float b) => r > 0.75f && g < 0.5f && b < 0.5f;
    internal static bool IsBright(float r, float g, float b) => r + g + b > 2.1f;

    [WindowFact]
    public void The_menu_screens_are_lit_coloured_and_readable()
    {
        WindowTestEnvironment.RequireDisplay();
        foreach (var name in Veterans) Register(name).Dispose();
        using var player = OpenMenu("newcomer");
        var menu = player.Client.ActiveDirector<MenuManager>()!;
        var shots = new Dictionary<string, string>();
        foreach (var name in new[] { "title", "registration-taken", "leaderboard", "searching" })
            shots[name] = WindowTestScene.ArtifactPath($"menu-{name}.png");

        // One window for the whole walk: the menu is driven frame by frame as a player would go.
        RaylibWindow? window = null;
        var script = Walk(player, menu, name => window!.SaveScreenshot(shots[name])).GetEnumerator();
        window = new RaylibWindow(player.Engine, Quiet with { FixedFrameTime = 1f / 60f, StopWhen = _ => !script.MoveNext() });
        window.Run();
        Assert.Equal(shots.Values.Select(Path.GetFullPath), window.SavedScreenshots);

        var shot = Screenshot.Load(shots["title"]);
        Assert.True(shot.Count(300, 40, 330, 140, IsTitleRed) > 2000, "The title's first word shows in red at the top.");
        Assert.True(shot.Count(650, 40, 330, 140, IsTitleGreen) > 2000, "The title's second word shows in green at the top.");
        var lit = shot.Count(100, 300, 1080, 200, (r, g, b) => r + g + b > 1.2f);
        Assert.True(lit > 8000, $"The title screen's target buttons show in the middle band ({lit} lit pixels).");

        shot = Screenshot.Load(shots["registration-taken"]);
        Assert.True(shot.Count(440, 272, 400, 44, IsWarning) > 300, "The taken-name notice shows in red under the field.");
        Assert.True(shot.Count(400, 200, 480, 62, IsBright) > 200, "The typed name shows in the field.");

        shot = Screenshot.Load(shots["leaderboard"]);
        Assert.True(shot.Count(90, 240, 500, 250, IsBright) > 1500, "The rows' names are written on the board, below the top bar.");
        Assert.True(shot.Count(920, 150, 300, 180, IsBright) > 500, "The player's own standing is written beside it.");

        shot = Screenshot.Load(shots["searching"]);
        Assert.True(shot.Count(340, 120, 600, 260, IsBright) > 800, "The loading indicator and its text hang in the middle of the view.");
    }

    // The player's walk through the menu, one step per frame; each screen is kept once its buttons have flown in.
    private static IEnumerable<bool> Walk(HeadlessGame player, MenuManager menu, Action<string> keep)
    {
        var settle = Frames(150);
        foreach (var frame in settle) yield return frame;
        keep("title");
        yield return true;

        // The online choice shows help first; leaving it shows the registration, where a taken name is typed.
        OnMainThread(player, menu.Online);
        foreach (var frame in settle) yield return frame;
        OnMainThread(player, menu.LeaveHelp);
        // The field takes the keyboard once the registration screen shows.
        yield return true;
        foreach (var character in Veterans[1])
        {
            player.Engine.Input.TypeCharacter(character);
            yield return true;
        }
        foreach (var frame in settle) yield return frame;
        Assert.True(menu.error.gameObject.activeInHierarchy, "a taken name shows the notice");
        keep("registration-taken");
        yield return true;

        OnMainThread(player, () =>
        {
            menu.username.text = NewcomerName;
            menu.CreateUser();
        });
        foreach (var frame in Until(() => menu.currentScreen == menu.onlineScreen && player.GameData.user.IsRegistered, "the registration"))
            yield return frame;
        foreach (var frame in settle) yield return frame;

        var board = player.Engine.Scenes.ActiveScene!.FindObjectOfType<Leaderboard>(includeInactive: true)!;
        OnMainThread(player, menu.leaderboardButton.released.Invoke);
        foreach (var frame in Until(() => board.Lines.Any(user => user.username == NewcomerName), "the leaderboard rows")) yield return frame;
        foreach (var frame in settle) yield return frame;
        keep("leaderboard");
        yield return true;

        OnMainThread(player, () => menu.SwitchScreen(menu.onlineScreen));
        foreach (var frame in settle) yield return frame;
        OnMainThread(player, menu.StartBattle);
        foreach (var frame in Frames(120)) yield return frame;
        Assert.Equal(MenuManager.SearchingText, menu.loadingText!.text);
        keep("searching");
        yield return true;
    }

    private static IEnumerable<bool> Frames(int count) => Enumerable.Repeat(true, count);

    private static IEnumerable<bool> Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what}.");
            yield return true;
        }
    }

    private HeadlessGame Register(string name)
    {
        var game = OpenMenu(name);
        var menu = game.Client.ActiveDirector<MenuManager>()!;
        game.Client.Settings.SetInt(MenuManager.TutorialKey, 1);
        OnMainThread(game, () =>
        {
            menu.Online();
            menu.username.text = name;
            menu.CreateUser();
        });
        game.RunUntil(() => game.GameData.user.IsRegistered && menu.currentScreen == menu.onlineScreen, $"{name}'s registration");
        game.RunFor(2.5f);
        return game;
    }

    private HeadlessGame OpenMenu(string profile)
    {
        var game = new HeadlessGame(server.BaseUrl, profile);
        game.Client.Start();
        game.RunUntil(() => game.Engine.Scenes.ActiveBuildIndex == SceneIndex.Menu
                            && !string.IsNullOrEmpty(game.GameData.jwt),
            $"{profile}'s menu with a token");
        return game;
    }

    // What the menu's controls do runs on the game's main thread, so that the flows they start go
    // on there (their awaits resume in the frames the test steps).
    private static void OnMainThread(HeadlessGame game, Action action)
    {
        using var entered = game.Engine.Enter();
        action();
    }
}
