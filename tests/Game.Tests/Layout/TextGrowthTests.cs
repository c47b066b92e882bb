using Game.Core;
using System.Globalization;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Tests.Menu;
using Xunit.Abstractions;

namespace Game.Tests.Layout;

/// <summary>
/// The texts of the menu's screens grow to the text size the player chose, as far as the window
/// lets them: each screen's smallest growth (the text it grows least, as drawn) is held to the
/// least it reaches now at each window size, so a panel that stops growing shows here.
/// </summary>
public sealed class TextGrowthTests(ITestOutputHelper output)
{
    private const float SettleSeconds = 2.6f;

    /// <summary>
    /// How much a text is drawn larger than laid out at text size <paramref name="scale"/> when its
    /// block grows by <paramref name="grow"/>: texts grow up to <see cref="TextZoom.LargeText"/>, larger ones keep their size.
    /// </summary>
    public static float Drawn(float fontSize, float grow) =>
        MathF.Min(fontSize * grow, MathF.Max(fontSize, TextZoom.LargeText)) / fontSize;

    /// <summary>
    /// The text size the screen's shown texts reach at text size <paramref name="scale"/>: each text's
    /// growth as drawn, as a share of the growth the rule allows it (a text near <see cref="TextZoom.LargeText"/>
    /// may grow only up to it), times the scale; the least of them, with the text it belongs to. 2.0 at
    /// 200 % means every text is drawn as large as asked.
    /// </summary>
    public static (float Reached, string Text) Least(GameObject overlay, float scale)
    {
        var least = (Reached: float.PositiveInfinity, Text: "");
        foreach (var label in overlay.GetComponentsInChildren<TextLabel>())
        {
            if (!label.gameObject.activeInHierarchy || label.text.Length == 0) continue;
            var allowed = Drawn(label.fontSize, scale);
            if (allowed <= 1.001f) continue;
            // What the drawer is asked to grow the text by (a text wider than its box then wraps or draws smaller).
            var reached = scale * MathF.Min(1f, Drawn(label.fontSize, label.TextScale) / allowed);
            if (reached < least.Reached) least = (reached, label.gameObject.name);
        }
        return float.IsPositiveInfinity(least.Reached) ? (1f, "") : least;
    }

    /// <summary>The smallest growth of the screen's shown texts that are meant to grow at this text size (see <see cref="Least"/>).</summary>
    public static float LeastGrowth(Engine engine, GameObject overlay, float scale) => Least(overlay, scale).Reached;

    /// <summary>
    /// The least growth each screen's texts reach at 200 % on every window measured here; a screen whose
    /// panels stand between the top bar and the row of target buttons has little room to grow.
    /// </summary>
    private static readonly Dictionary<string, float> LeastAt200 = new()
    {
        ["title"] = 2.0f, ["online"] = 2.0f, ["private room"] = 2.0f, ["registration"] = 2.0f, ["help"] = 2.0f, ["practice"] = 2.0f,
        ["leaderboard"] = 2.0f, ["progress"] = 2.0f, ["profile"] = 2.0f, ["replays"] = 2.0f, ["settings"] = 2.0f,
    };

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Menu_texts_grow_with_the_text_size(int width, int height)
    {
        using var backend = new ScriptedBackend();
        backend.Answer("Leaderboard", "leaderboard", """[{"rank":1,"id":1,"username":"ann","wins":12,"losses":3,"rating":1888,"rating_deviation":60,"games":15}]""");
        backend.Answer("LeaderboardMe", "leaderboard_me", """{"rank":1,"id":1,"username":"ann","wins":12,"losses":3,"rating":1888,"rating_deviation":60,"games":15}""");
        using var world = new MenuWorld(backend.Endpoint);
        world.User.Username = "ann";
        world.Engine.Screen.Width = width;
        world.Engine.Screen.Height = height;
        world.OpenMenu();
        var menu = world.Menu;
        var screens = new (string Name, GameObject Screen)[]
        {
            ("title", menu.titleScreen), ("online", menu.onlineScreen), ("private room", menu.privateScreen),
            ("registration", menu.userScreen), ("help", menu.helpScreen), ("practice", menu.soloScreen),
            ("leaderboard", world.LeaderboardScreen), ("progress", menu.progressScreen!), ("profile", menu.profileScreen!),
            ("replays", menu.replaysScreen!), ("settings", menu.settingsScreen!),
        };
        var canvas = world.Engine.Scenes.ActiveScene!.FindObjectsOfType<Canvas>().Single(c => c.gameObject.name == "Menu canvas");
        var lines = new List<string>();
        var short_ = new List<string>();
        foreach (var (name, screen) in screens)
        {
            using (world.Engine.Enter()) menu.SwitchScreen(screen);
            world.Run(SettleSeconds);
            var overlay = Overlay(canvas, screen);
            var figures = new List<string>();
            var leastText = "";
            foreach (var percent in Game.Desktop.DesktopSettings.TextSizes)
            {
                var scale = percent / 100f;
                UiSystem.Of(world.Engine).TextZoom.Scale = scale;
                world.Run(0.05f);
                var (grown, text) = Least(overlay, scale);
                figures.Add(grown.ToString("0.00", CultureInfo.InvariantCulture));
                leastText = text;
            }
            UiSystem.Of(world.Engine).TextZoom.Scale = 1f;
            lines.Add($"{width}x{height} {name,-13} {string.Join(" ", figures)}  (least at 200 %: {leastText})");
            var reached = float.Parse(figures[^1], CultureInfo.InvariantCulture);
            if (LeastAt200.TryGetValue(name, out var least) && reached < least - 0.005f)
                short_.Add($"the {name} screen's texts grow {reached:0.00}x at 200 %, less than {least:0.00}x");
        }
        output.WriteLine("window screen growth at 100 125 150 200 %\n" + string.Join("\n", lines));
        Assert.True(short_.Count == 0, $"At {width}x{height}: {string.Join("; ", short_)}");
    }

    /// <summary>
    /// The screens laid out anew for a large text size draw every text at the size asked: at 200 % each
    /// text, grown as far as the rule allows, fits its box (wrapped where it may) without being drawn
    /// smaller, as the width estimate measures it.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_screens_laid_out_for_large_text_draw_their_texts_unshrunk(int width, int height)
    {
        using var world = new MenuWorld();
        world.Engine.Screen.Width = width;
        world.Engine.Screen.Height = height;
        world.OpenMenu();
        var menu = world.Menu;
        var canvas = world.Engine.Scenes.ActiveScene!.FindObjectsOfType<Canvas>().Single(c => c.gameObject.name == "Menu canvas");
        var shrunk = new List<string>();
        foreach (var screen in new[] { menu.titleScreen, menu.onlineScreen, menu.privateScreen, menu.userScreen, menu.soloScreen, menu.helpScreen, menu.progressScreen! })
        {
            UiSystem.Of(world.Engine).TextZoom.Scale = 1f;
            using (world.Engine.Enter()) menu.SwitchScreen(screen);
            world.Run(SettleSeconds);
            UiSystem.Of(world.Engine).TextZoom.Scale = 2f;
            world.Run(0.05f);
            // The name-taken notice shows when it must: it is measured too.
            if (screen == menu.userScreen) menu.error.gameObject.SetActive(true);
            world.Step();
            shrunk.AddRange(Shrunk(Overlay(canvas, screen), screen.name));
        }
        Assert.True(shrunk.Count == 0, $"At {width}x{height} these texts would be drawn smaller: {string.Join("; ", shrunk)}");
    }

    // The shown texts that, grown as far as the rule allows, do not fit their boxes (as the width estimate measures them).
    private static IEnumerable<string> Shrunk(GameObject overlay, string screen)
    {
        foreach (var label in overlay.GetComponentsInChildren<TextLabel>())
        {
            if (!label.gameObject.activeInHierarchy || label.text.Length == 0) continue;
            var drawn = MathF.Min(label.fontSize * label.TextScale, MathF.Max(label.fontSize, TextZoom.LargeText));
            var box = label.GetCanvasRect();
            var plain = TextPages.Plain(label.text).TrimEnd('\n');
            var lines = label.wordWrap ? TextPages.LineCount(plain, box.width, line => UiSystem.EstimatedWidth(line, drawn)) : plain.Split('\n').Length;
            var widest = plain.Split('\n').Max(line => label.wordWrap ? 0f : UiSystem.EstimatedWidth(line, drawn));
            if (lines * drawn * label.lineSpacing > box.height + 0.5f || widest > box.width + 0.5f)
                yield return $"{screen}: '{label.gameObject.name}' ({lines} lines at {drawn:0} in {box.width:0}x{box.height:0})";
        }
    }

    /// <summary>
    /// The leaderboard, the profile and the Replays screen, laid out anew for a large text size, draw their
    /// rows unshrunk at 200 % too, filled as a season leaves them (names of a usual length, every kind of result).
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_board_the_profile_and_the_replays_draw_their_rows_unshrunk(int width, int height)
    {
        using var backend = new ScriptedBackend();
        string Line(int rank, string name) => $$"""{"rank":{{rank}},"id":{{rank}},"username":"{{name}}","wins":123,"losses":45,"rating":1888,"rating_deviation":60,"games":168}""";
        backend.Answer("Leaderboard", "leaderboard", "[" + string.Join(",", Enumerable.Range(1, 10).Select(i => Line(100 + i, $"Dmitri{i}"))) + "]");
        backend.Answer("LeaderboardMe", "leaderboard_me", Line(117, "Esmeralda"));
        backend.Answer("MatchStats", "match_stats", """{"matches":124,"wins_as_shooter":61,"wins_as_defender":37,"accuracy":0.625,"average_first_hit_seconds":13.04}""");
        backend.Answer("MatchHistory", "match_history", "[" + string.Join(",", Enumerable.Range(1, 20).Select(i =>
            $$"""{"battle_id":{{i}},"opponent_id":4,"opponent":"Dmitri{{i}}","role":"{{(i % 2 == 0 ? "DEFENDER" : "SHOOTER")}}","result":"{{(i % 3 == 0 ? "WIN" : "LOSS")}}","decided_by":"{{(i % 2 == 0 ? "NOT_DEFENDED" : "DEFENDED")}}","ranked":{{(i % 4 != 0 ? "true" : "false")}},"rating_before":1662.3,"rating_after":1676.1,"hits":5,"defended":4,"time":21.5,"when":"2027-01-02T03:00:00.000Z"}""")) + "]");
        backend.Answer("DuelArchive", "duel_archive", "[" + string.Join(",", Enumerable.Range(1, 20).Select(i =>
            $$"""{"battle_id":{{i}},"seed":1,"shooter_id":{{(i % 2 == 0 ? 1 : 100 + i)}},"shooter_username":"Dmitri{{i}}","defender_id":{{(i % 2 == 0 ? 100 + i : 1)}},"defender_username":"Esmeralda","winner_id":1,"ranked":{{(i % 4 != 0 ? "true" : "false")}},"timeTaken":12,"decided_at":"2027-01-02T03:00:00.000Z"}""")) + "]");
        using var world = new MenuWorld(backend.Endpoint);
        world.Engine.Screen.Width = width;
        world.Engine.Screen.Height = height;
        world.User.Username = "Esmeralda";
        world.User.Id = 1;
        world.OpenMenu();
        var menu = world.Menu;
        var canvas = world.Engine.Scenes.ActiveScene!.FindObjectsOfType<Canvas>().Single(c => c.gameObject.name == "Menu canvas");
        UiSystem.Of(world.Engine).TextZoom.Scale = 2f;
        var shrunk = new List<string>();
        var profile = menu.profileScreen!.GetComponent<Game.Menu.Profile>()!;
        var replays = menu.replaysScreen!.GetComponent<Game.Replays.ReplayList>()!;
        foreach (var (screen, filled) in new (GameObject, Func<bool>)[]
                 {
                     (world.LeaderboardScreen, () => world.Leaderboard.Filled),
                     (menu.profileScreen!, () => profile.Filled && profile.Shown.Count > 0),
                     (menu.replaysScreen!, () => replays.Duels.Count > 0),
                 })
        {
            using (world.Engine.Enter()) menu.SwitchScreen(screen);
            world.RunUntil(filled, $"the {screen.name} filled");
            world.Run(0.1f);
            shrunk.AddRange(Shrunk(Overlay(canvas, screen), screen.name));
        }
        Assert.True(shrunk.Count == 0, $"At {width}x{height} these texts would be drawn smaller: {string.Join("; ", shrunk)}");
    }

    /// <summary>
    /// The end of a match: the winner line and outcome are laid out at the large-text size already and
    /// keep it; the rematch notice grows up to the target buttons' captions (standing lower at a larger text size, it reaches the 48 units its text may). Held to what they reach now.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 1.2f)]
    [InlineData(1024, 768, 1.2f)]
    [InlineData(1920, 1080, 1.2f)]
    public void The_game_over_texts_grow_with_the_text_size(int width, int height, float noticeAt200)
    {
        using var rig = new Game.Tests.Battle.BattleRig(Game.Core.User.Role.SHOOTER);
        rig.Engine.Screen.Width = width;
        rig.Engine.Screen.Height = height;
        rig.Battle(hitTargets: [0, 1], timeTaken: 30f);
        rig.OnMainThread(() => rig.Load(scene => Game.Scenes.BattleScene.Build(scene, new Game.Scenes.SceneContext(rig.GameData, new Game.Practice.PracticeControl(rig.GameData)))));
        var director = rig.Scene.FindObjectOfType<Game.Battle.GameManager>()!;
        rig.Advance(3.5f);
        rig.OnMainThread(() => new Game.Core.OnGameComplete().FireEvent(rig.Engine.Events()));
        rig.Advance(SettleSeconds);
        rig.OnMainThread(() => director.SetNoticeText("Waiting for the opponent"));
        var panel = director.gameOver.GetComponentInChildren<Canvas>()!.gameObject;
        var figures = new List<string>();
        var notice = 1f;
        foreach (var percent in Game.Desktop.DesktopSettings.TextSizes)
        {
            var scale = percent / 100f;
            UiSystem.Of(rig.Engine).TextZoom.Scale = scale;
            rig.Advance(0.05f);
            notice = Drawn(director.notice!.fontSize, director.notice.TextScale);
            figures.Add($"{LeastGrowth(rig.Engine, panel, scale):0.00}/{notice:0.00}");
        }
        output.WriteLine($"{width}x{height} game over (panel/rematch notice) at 100 125 150 200 %: {string.Join(" ", figures)}");
        Assert.True(notice >= noticeAt200 - 0.005f, $"the rematch notice grows {notice:0.00}x at 200 % at {width}x{height}, less than {noticeAt200:0.00}x");
        // Its three lines fit its box at that size: the text is not drawn smaller.
        var box = director.notice!.GetCanvasRect();
        var drawn = director.notice.fontSize * notice;
        Assert.True(3 * drawn * director.notice.lineSpacing <= box.height + 0.5f, $"three lines at {drawn:0} do not fit the notice's box {box.height:0} high");
    }

    // The overlay shown with the current screen: the one active part of the menu canvas's screen frame.
    private static GameObject Overlay(Canvas canvas, GameObject screen)
    {
        var frame = canvas.transform.GetChild(0).gameObject.name == "Screen frame" ? canvas.transform.GetChild(0) : throw new InvalidOperationException("no screen frame");
        var shown = new List<GameObject>();
        for (var i = 0; i < frame.childCount; i++)
            if (frame.GetChild(i).gameObject.activeInHierarchy) shown.Add(frame.GetChild(i).gameObject);
        return shown.Count == 1 ? shown[0] : throw new InvalidOperationException($"{shown.Count} overlays are shown with {screen.name}");
    }
}
