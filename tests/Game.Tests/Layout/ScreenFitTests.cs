/*
 * Drives the real menu, battle and practice scenes through their states at each window size and
 * text size, and measures where things land on the screen. A test sets the size with Resize,
 * brings up a state, lets the engine run until flying buttons have settled, and then measures.
 * AssertInView does the general check, for interface elements by their screen rectangles and for
 * target buttons by projecting them through the main camera. Other tests compare how far panels
 * reach into button faces, look for elements under the top bar, and measure the spacing of swaying
 * buttons. Most checks gather their offenders in a list first, so one failure names them together.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Platform;
using Game.Platform.GraphQL;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Practice;
using Game.Scenes;
using Game.Tests.Battle;
using Game.Tests.Menu;
using Game.Tests.Practice;
using Game.Widgets;

namespace Game.Tests.Layout;

/// <summary>
/// Every target button, panel, label and widget that a screen shows lies inside the view, on the
/// window shapes the game is made for: 4:3, 16:9 small and large, and 21:9. The real scenes are
/// built and driven to each of their states.
/// </summary>
public sealed class ScreenFitTests
{
    /// <summary>
    /// Must stay above Sizes: static fields are initialised in the order they are written, and
    /// Every reads this array while Sizes is being set.
    /// </summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(640, 480), (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080)];

    /// <summary>Every window size at every text size the settings offer.</summary>
    public static readonly TheoryData<int, int, int> Sizes = Every();

    /// <summary>
    /// Crosses the two lists, so each text size added to the settings adds six cases to every
    /// theory that uses Sizes.
    /// </summary>
    private static TheoryData<int, int, int> Every()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (width, height) in WindowSizes)
            foreach (var text in Game.Desktop.DesktopSettings.TextSizes)
                data.Add(width, height, text);
        return data;
    }

    // Where the buttons fly in from and settle: a little more than the 2 seconds of a return.
    private const float SettleSeconds = 2.6f;

    /// <summary>
    /// Visits the screens one after another in a single world, so each is also measured after a
    /// switch from the one before it. Wide letters in the user name put the name labels under the
    /// greatest strain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_screen_fits(int width, int height, int textSize)
    {
        using var backend = new ScriptedBackend();
        // Two rows are answered here, and the wait for the leaderboard below counts on exactly
        // two.
        backend.Answer("Leaderboard", "leaderboard", """[{"rank":1,"id":1,"username":"WWWWWWWWWWWWWWWW","wins":12,"losses":3,"rating":1888,"rating_deviation":60,"games":15},{"rank":2,"id":2,"username":"ann","wins":0,"losses":0,"rating":1500,"rating_deviation":350,"games":0}]""");
        backend.Answer("LeaderboardMe", "leaderboard_me", """{"rank":1,"id":1,"username":"WWWWWWWWWWWWWWWW","wins":12,"losses":3,"rating":1888,"rating_deviation":60,"games":15}""");
        using var world = new MenuWorld(backend.Endpoint);
        world.User.Username = "WWWWWWWWWWWWWWWW";
        Resize(world.Engine, width, height, textSize);
        world.OpenMenu();
        var menu = world.Menu;
        var screens = new (string Name, GameObject Screen)[]
        {
            ("title", menu.titleScreen), ("online", menu.onlineScreen), ("private room", menu.privateScreen),
            ("registration", menu.userScreen), ("help", menu.helpScreen), ("practice", menu.soloScreen),
            ("leaderboard", world.LeaderboardScreen), ("progress", menu.progressScreen!), ("profile", menu.profileScreen!),
            ("settings", menu.settingsScreen!),
        };
        foreach (var (name, screen) in screens)
        {
            using (world.Engine.Enter()) menu.SwitchScreen(screen);
            // The rows come from a backend answer and not with the switch itself; measuring before
            // they are there would pass on an empty board.
            if (screen == world.LeaderboardScreen)
                world.RunUntil(() => world.Leaderboard.Lines.Count == 2, "the leaderboard rows");
            world.Run(SettleSeconds);
            // Guards the measurement: if the menu had moved on by itself, the check below would
            // report on another screen under this name.
            Assert.Same(screen, menu.currentScreen);
            AssertInView(world.Engine, $"the {name} screen at {width}x{height} with {textSize} % text");
        }
    }

    /// <summary>
    /// A larger text never lets a panel reach further into a target button's face than the screen
    /// laid out at 100 % does (the help page's lower edge passes over the top of its buttons by design).
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Growing_panels_keep_clear_of_the_target_buttons(int width, int height, int textSize)
    {
        // The world starts at 100 % because each screen is measured twice, first at that size as
        // the yardstick and then at the tested size. The test asks only that the reach does not
        // grow, so an overlap already there at 100 % is accepted.
        using var world = new MenuWorld();
        Resize(world.Engine, width, height, 100);
        world.OpenMenu();
        var menu = world.Menu;
        var canvas = world.Engine.Scenes.ActiveScene!.FindObjectsOfType<Canvas>().Single(c => c.gameObject.name == "Menu canvas");
        foreach (var screen in new[]
                 {
                     menu.titleScreen, menu.onlineScreen, menu.privateScreen, menu.userScreen, menu.helpScreen, menu.soloScreen,
                     world.LeaderboardScreen, menu.replaysScreen!, menu.profileScreen!, menu.progressScreen!,
                 })
        {
            // The previous round left the zoom at the tested size, so it goes back to 100 % before
            // the yardstick is taken.
            UiSystem.Of(world.Engine).TextZoom.Scale = 1f;
            using (world.Engine.Enter()) menu.SwitchScreen(screen);
            world.Run(SettleSeconds);
            var laidOut = Reach(world.Engine, canvas, screen);
            UiSystem.Of(world.Engine).TextZoom.Scale = textSize / 100f;
            // A row placed anew flies to its place.
            world.Run(SettleSeconds);
            var covering = new List<string>();
            // The margin of 0.02 absorbs small differences in layout: a button covered to 0.10 at
            // 100 % may reach 0.12, but 0.13 is reported. The lookup by name needs the same
            // buttons to be found in both measurements.
            foreach (var (name, reach) in Reach(world.Engine, canvas, screen))
                if (reach > laidOut[name] + 0.02f)
                    covering.Add($"{screen.name} {textSize} {name}: {reach:0.00} of its face under a panel, {laidOut[name]:0.00} at 100 %");
            Assert.True(covering.Count == 0, $"On the {screen.name} at {width}x{height} with {textSize} % text:\n{string.Join("\n", covering)}");
        }
    }

    // For each button of the screen, how far the shown panels reach into its face, as a share of its radius.
    private static Dictionary<string, float> Reach(Engine engine, Canvas canvas, GameObject screen)
    {
        // The result is keyed by the button's object name, so two buttons of one name on a screen
        // would share an entry and the later one would win.
        var panels = new List<UiElement>();
        canvas.CollectElements(panels);
        var reach = new Dictionary<string, float>();
        foreach (var button in screen.GetComponentsInChildren<TargetButton>())
        {
            var (centre, radius) = Face(engine, button, button.originalPosition);
            var deepest = 0f;
            foreach (var panel in panels.OfType<UiPanel>())
            {
                // Hidden panels cover nothing, and a panel that fills its parent is left out
                // because it would count as covering whatever button lies within that parent.
                if (!panel.gameObject.activeInHierarchy || panel.fillParent) continue;
                var rect = panel.GetScreenRect();
                // Clamping the centre to the rectangle gives the panel's point nearest to it. With
                // a radius of 40 and that point 30 pixels away, the reach is 1 - 30 / 40 = 0.25. A
                // panel over the centre gives 1, and one beyond the rim gives a negative value,
                // which the starting 0 replaces.
                var nearest = new Vector2(Math.Clamp(centre.X, rect.x, rect.xMax), Math.Clamp(centre.Y, rect.y, rect.yMax));
                deepest = MathF.Max(deepest, 1f - Vector2.Distance(nearest, centre) / radius);
            }
            reach[button.gameObject.name] = deepest;
        }
        return reach;
    }

    // The button's round face on the screen standing at centre (its home, without its sway), in window pixels.
    private static (Vector2 Centre, float Radius) Face(Engine engine, TargetButton button, Vector3 centre)
    {
        // The radius is found by projecting a second point, half the button's width away along the
        // camera's right, and taking the horizontal distance. Moving along the camera's own axis
        // keeps both points at the same depth, so perspective does not distort the result.
        var camera = engine.Scenes.MainCamera!;
        var onScreen = camera.WorldToScreenPoint(centre);
        var edge = camera.WorldToScreenPoint(centre + camera.transform.right * (button.transform.lossyScale.X * 0.5f));
        return (new Vector2(onScreen.X, onScreen.Y), MathF.Abs(edge.X - onScreen.X));
    }


    /// <summary>
    /// Gathers the elements of all sorted canvases and reports those whose rectangle crosses one of
    /// the two badges. The badges must be left out together with their children, or the bar would
    /// be reported as lying under itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_screen_puts_a_heading_or_panel_under_the_top_bar(int width, int height, int textSize)
    {
        using var backend = new ScriptedBackend();
        backend.Answer("Users", "users", """[{"id":1,"username":"ann","wins":1,"losses":0}]""");
        using var world = new MenuWorld(backend.Endpoint);
        Resize(world.Engine, width, height, textSize);
        world.OpenMenu();
        var menu = world.Menu;
        var bar = new List<UiElement>();
        // Single throws when a badge is missing or present twice, so a renamed badge fails the
        // test instead of leaving nothing to compare with.
        foreach (var badge in new[] { "Name badge", "Status badge" })
            bar.Add(world.Engine.Scenes.ActiveScene!.FindObjectsOfType<UiPanel>().Single(panel => panel.gameObject.name == badge));
        var screens = new[] { menu.titleScreen, menu.onlineScreen, menu.privateScreen, menu.userScreen, menu.helpScreen, menu.soloScreen, world.LeaderboardScreen, menu.settingsScreen! };
        foreach (var screen in screens)
        {
            using (world.Engine.Enter()) menu.SwitchScreen(screen);
            world.Run(SettleSeconds);
            var under = new List<string>();
            var canvases = new List<Canvas>();
            UiSystem.Of(world.Engine).SortedCanvases(canvases);
            var elements = new List<UiElement>();
            foreach (var canvas in canvases)
                canvas.CollectElements(elements);
            foreach (var element in elements)
            {
                // Plain elements only lay out their children; badges and their texts are the bar itself.
                if (element.GetType() == typeof(UiElement) || bar.Any(b => element.transform == b.transform || IsUnder(element.transform, b.transform)))
                    continue;
                // An empty label draws nothing, yet its rectangle may still reach under the bar.
                if (element is TextLabel { text.Length: 0 }) continue;
                var rect = element.GetScreenRect();
                if (bar.Any(b => Overlaps(b.GetScreenRect(), rect))) under.Add($"{Path(element.gameObject)} at {rect}");
            }
            Assert.True(under.Count == 0, $"On the {screen.name} at {width}x{height} with {textSize} % text these lie under the top bar:\n{string.Join("\n", under)}");
        }
    }

    /// <summary>
    /// Starts at the parent, so an object does not count as being under itself; the caller compares
    /// the two transforms separately for that case.
    /// </summary>
    private static bool IsUnder(Transform child, Transform parent)
    {
        for (var t = child.parent; t is not null; t = t.parent)
            if (t == parent) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 10 and one starting at x = 10 pass.
    /// </summary>
    private static bool Overlaps(UiRect a, UiRect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>
    /// Compares the extreme points of the idle paths, not positions at one moment, so the result
    /// holds even if two neighbours lean towards each other at the same time. Distances are in
    /// world units between button centres, which is why no window size is involved.
    /// </summary>
    [Fact]
    public void Buttons_standing_in_a_row_sway_without_meeting_their_neighbours_or_back()
    {
        using var world = new MenuWorld();
        world.OpenMenu();
        var menu = world.Menu;
        foreach (var screen in new[] { menu.titleScreen, menu.helpScreen, menu.soloScreen, menu.onlineScreen })
        {
            using (world.Engine.Enter()) menu.SwitchScreen(screen);
            world.Run(SettleSeconds);
            // The row is the buttons at one height; the corner buttons (Back, Progress) stand lower.
            var row = screen.GetComponentsInChildren<TargetButton>()
                .GroupBy(button => MathF.Round(button.originalPosition.Y, 2)).MaxBy(height => height.Count())!
                .OrderBy(button => button.originalPosition.X).ToList();
            Assert.True(row.Count >= 3, $"{screen.name} has its row of buttons");
            for (var i = 1; i < row.Count; i++)
            {
                // For example, centres 5 apart that each sway 0.5 sideways come within 4, which
                // passes. At the limit of 3.8, faces 2.4 across still have 1.4 between them.
                var leftmostOfRight = row[i].idlePath.Min(point => point.X);
                var rightmostOfLeft = row[i - 1].idlePath.Max(point => point.X);
                // A button is 2.4 across; the rest keeps the longest captions ("Leaderboard", "Tutorial page") apart.
                Assert.True(leftmostOfRight - rightmostOfLeft >= 3.8f,
                    $"{row[i - 1].gameObject.name} and {row[i].gameObject.name} come within {leftmostOfRight - rightmostOfLeft:0.00} units");
            }
            // Back stands low at the right: the last button's caption, about a button wide, stays clear of it.
            if (screen.GetComponentsInChildren<TargetButton>().FirstOrDefault(button => button.gameObject.name == "Back") is { } back)
            {
                // The row is sorted by x, so its last entry is the button nearest to Back. Screens
                // without a button named Back skip this step.
                var gap = back.idlePath.Min(point => point.X) - row[^1].idlePath.Max(point => point.X);
                Assert.True(gap >= 2.5f, $"{row[^1].gameObject.name} comes within {gap:0.00} units of Back on {screen.name}");
            }
        }
    }

    /// <summary>
    /// Takes one match for each role through its states in order: the opponent's turn for the
    /// defender, the settings, the HUD, the game over, the rematch notice and the disconnected
    /// panel. Each state is built on the one before, so the order of the steps matters.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_battle_hud_and_its_panels_fit(int width, int height, int textSize)
    {
        foreach (var role in new[] { User.Role.SHOOTER, User.Role.DEFENDER })
        {
            using var rig = new BattleRig(role);
            Resize(rig.Engine, width, height, textSize);
            rig.Battle(hitTargets: [0, 1], timeTaken: 30f);
            // The long name is set before the scene is built, so that whatever the build reads
            // already has it, and it returns in the rematch notice further down.
            rig.GameData.battle!.shooter!.username = "WWWWWWWWWWWWWWWW (bot)";
            rig.OnMainThread(() => rig.Load(scene => BattleScene.Build(scene, new SceneContext(rig.GameData, new PracticeControl(rig.GameData)))));
            var director = rig.Scene.FindObjectOfType<GameManager>()!;
            if (role == User.Role.DEFENDER)
            {
                AssertInView(rig.Engine, $"the opponent's turn at {width}x{height} with {textSize} % text");
                // A defender's match opens on the opponent's turn, so the time and the event are
                // supplied here to bring on the defender's own turn. The shooter needs no such
                // step.
                rig.GameData.time = 30f;
                rig.OnMainThread(() => new OnDefenderTurn().FireEvent(rig.Engine.Events()));
            }
            rig.Advance(3.5f);
            var pause = rig.Scene.FindObjectOfType<Game.Desktop.PauseMenu>()!;
            rig.OnMainThread(() => { pause.panel.SetActive(true); pause.OpenSettings(); });
            // Without this check the measurement could pass on a menu that never showed its
            // settings.
            Assert.True(pause.ShowsSettings);
            AssertInView(rig.Engine, $"the {role} match's settings at {width}x{height} with {textSize} % text");
            rig.OnMainThread(pause.Close);
            // The settings must be closed again for the HUD to be measured by itself. The recent
            // log lines go into the message because a hidden HUD alone would not tell what went
            // wrong.
            Assert.True(director.hud.activeInHierarchy, $"{role}: {string.Join("\n", rig.Log.RecentLines())}");
            AssertInView(rig.Engine, $"the {role} HUD at {width}x{height} with {textSize} % text");

            rig.OnMainThread(() => new OnGameComplete().FireEvent(rig.Engine.Events()));
            rig.Advance(SettleSeconds);
            AssertInView(rig.Engine, $"the game over at {width}x{height} with {textSize} % text");

            var battle = rig.GameData.battle!;
            // Builds a notice of three lines with the long name in it; the colour tags are markup
            // and add nothing to the line count that AssertReadable takes from the plain text.
            rig.OnMainThread(() => director.SetNoticeText($"<color=red>{battle.shooter!.username}</color>\nVS\n<color=green>{battle.defender!.username}</color>"));
            AssertInView(rig.Engine, $"the rematch notice at {width}x{height} with {textSize} % text");
            AssertReadable(director.notice!, $"the rematch notice at {width}x{height} with {textSize} % text");

            rig.OnMainThread(() => director.HandleNoInternet(new GraphQLRequestException("Test", "lost")));
            rig.Advance(SettleSeconds);
            AssertInView(rig.Engine, $"the disconnected panel at {width}x{height} with {textSize} % text");
        }
    }

    /// <summary>
    /// Plays a defending practice past its countdown to measure the HUD, then announces a failure
    /// to bring up the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_practice_hud_and_its_result_fit(int width, int height, int textSize)
    {
        using var rig = new PracticeRig();
        Resize(rig.Engine, width, height, textSize);
        rig.LoadDefend(3, 20f);
        rig.FinishCountdown();
        AssertInView(rig.Engine, $"the practice HUD at {width}x{height} with {textSize} % text");

        rig.Announce("You Failed");
        rig.Advance(1f + SettleSeconds);
        // The result appears only some time after the announcement, so this makes sure it is
        // there; otherwise the last check would merely measure the HUD again.
        Assert.True(rig.ResultShown);
        AssertInView(rig.Engine, $"the practice result at {width}x{height} with {textSize} % text");
    }

    /// <summary>
    /// The text size is a percentage and the zoom a factor, so 150 becomes 1.5. Callers must let
    /// the engine run afterwards if buttons have to fly to new places.
    /// </summary>
    private static void Resize(Engine engine, int width, int height, int textSize)
    {
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        UiSystem.Of(engine).TextZoom.Scale = textSize / 100f;
    }

    /// <summary>
    /// Checks the state as it stands and does not advance the engine. Buttons are measured at their
    /// present position, not their home, so a caller has to let their flight end first.
    /// </summary>
    private static void AssertInView(Engine engine, string what)
    {
        var outside = new List<string>();
        var view = new UiRect(0f, 0f, engine.Screen.Width, engine.Screen.Height);
        var canvases = new List<Canvas>();
        UiSystem.Of(engine).SortedCanvases(canvases);
        var elements = new List<UiElement>();
        foreach (var canvas in canvases)
        {
            // Each canvas is taken by itself; otherwise elements of an earlier canvas would be
            // measured and reported again.
            elements.Clear();
            canvas.CollectElements(elements);
            foreach (var element in elements)
            {
                var rect = element.GetScreenRect();
                if (!Inside(view, rect)) outside.Add($"{Path(element.gameObject)} at {rect}");
                // A panel holds its texts at every text size: a label inside a panel stays inside it.
                if (element is TextLabel { text.Length: > 0 } && PanelAround(element) is { } panel && !Inside(panel.GetScreenRect(), rect))
                    outside.Add($"{Path(element.gameObject)} at {rect}, out of its panel {panel.gameObject.name} at {panel.GetScreenRect()}");
            }
        }

        var camera = engine.Scenes.MainCamera!;
        // Target buttons are objects in the world and not canvas elements, so their screen
        // rectangle is worked out from the projected centre and radius.
        foreach (var button in engine.Scenes.ActiveScene!.FindObjectsOfType<TargetButton>())
        {
            if (!button.gameObject.activeInHierarchy) continue;
            var centre = button.transform.position;
            var radius = button.transform.lossyScale.X * 0.5f;
            var onScreen = camera.WorldToScreenPoint(centre);
            var edge = camera.WorldToScreenPoint(centre + camera.transform.right * radius);
            var r = MathF.Abs(edge.X - onScreen.X);
            var rect = new UiRect(onScreen.X - r, onScreen.Y - r, 2f * r, 2f * r);
            // A point behind the camera can still project to coordinates inside the window, so the
            // depth is tested as well as the rectangle.
            if (onScreen.Z <= 0f || !Inside(view, rect)) outside.Add($"button {Path(button.gameObject)} at {rect}");
        }
        Assert.True(outside.Count == 0, $"In {what} these lie outside the view:\n{string.Join("\n", outside)}");
    }

    // The smallest line a player reads without leaning in, in window pixels, down to the 640x480 minimum window.
    private const float ReadableLinePixels = 20f;

    /// <summary>
    /// Makes two checks that depend on each other: the lines must fit the box at the set font size,
    /// and only then does that size tell how large the text is drawn.
    /// </summary>
    private static void AssertReadable(TextLabel label, string what)
    {
        // Three lines of size 40 with a line spacing of 1 need a box at least 120 high.
        Assert.True(label.gameObject.activeInHierarchy, $"{what} is not shown");
        var lines = label.Layout.PlainText().Split('\n').Length;
        // A box too small for its lines would have the drawer shrink them below the set size.
        Assert.True(lines * label.fontSize * label.lineSpacing <= label.size.Y,
            $"{what}: {lines} lines of {label.fontSize} do not fit a box {label.size.Y} high");
        // Font size is in canvas units, and the canvas scale turns it into window pixels: 40 at a
        // scale of 0.5 is 20 px and just passes, while 0.45 gives 18 px and fails.
        var linePixels = label.fontSize * label.Canvas!.scaleFactor;
        Assert.True(linePixels >= ReadableLinePixels, $"{what} is drawn {linePixels:0.#} px high, under {ReadableLinePixels} px");
    }

    /// <summary>
    /// Climbs from the element's parent to the nearest panel with a box of its own. Panels that
    /// fill their parent are passed over and the climb goes on; null means that no such panel
    /// encloses the element, and the caller then skips its check.
    /// </summary>
    private static UiPanel? PanelAround(UiElement element)
    {
        for (var t = element.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<UiPanel>() is { fillParent: false } panel) return panel;
        return null;
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout: in a view 1280 wide, a
    /// right edge at 1280.4 counts as inside and one at 1280.6 does not.
    /// </summary>
    private static bool Inside(UiRect view, UiRect rect) =>
        rect.x >= view.x - 0.5f && rect.y >= view.y - 0.5f && rect.xMax <= view.xMax + 0.5f && rect.yMax <= view.yMax + 0.5f;

    /// <summary>
    /// Climbs from the object to its root and inserts each name at the front, so the path reads
    /// from the root down, such as canvas/panel/label.
    /// </summary>
    private static string Path(GameObject gameObject)
    {
        var names = new List<string>();
        for (var t = gameObject.transform; t is not null; t = t.parent) names.Insert(0, t.gameObject.name);
        return string.Join("/", names);
    }
}
