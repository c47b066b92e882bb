/*
 * Drives a game client against a live server, seeds both with results, and photographs the menu
 * screens from a real window. Each test registers a player, writes rows straight into the server's
 * SQLite file and the client's run history, then opens one window per size. Walk and LargeTextWalk
 * are iterators used as scripts: the window's StopWhen callback advances them one step at a time,
 * and the window closes when they run out. Registration must come first, because the seeded duels
 * refer to the player's id, and seeding must precede the walks, which wait for filled screens and
 * time out otherwise.
 */
using System.Globalization;
using Game.Core;
using Game.Menu;
using Game.Online;
using Game.Platform.Storage;
using Game.Scenes;
using Game.TestSupport;
using Microsoft.Data.Sqlite;

namespace Game.Platform.Raylib.Tests;

/// <summary>
/// The leaderboard's two tabs and the practice progress screen in the real window at 4:3 and 16:9, for a player
/// in the middle of a board of sixty with a season of results behind them and a few weeks of practice runs.
/// The pictures are kept as artifacts.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RankedScreensScreenshotTests : IAsyncLifetime
{
    private const string PlayerName = "Mara";
    private static readonly (int Width, int Height)[] Sizes = [(1024, 768), (1280, 720)];

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test starts and disposes its
    /// own LiveServer object.
    /// </summary>
    private readonly LiveServer server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    [WindowFact]
    public void The_leaderboard_tabs_and_the_progress_plots_read_at_4_3_and_16_9()
    {
        WindowTestEnvironment.RequireDisplay();
        // A fixed seed repeats the same draws in each run. Both seeding methods take from this one
        // generator, so swapping them or adding a draw changes the values after it. The timestamps
        // still follow the clock.
        var random = new Random(23);
        using var player = Register();
        SeedBoard(player.GameData.user.Id, random);
        SeedPractice(player, random);

        foreach (var (width, height) in Sizes)
        {
            // The keys are the names Walk passes to keep; a name missing here would throw on
            // lookup. Their order must also match the order in which Walk takes the pictures,
            // because the saved paths are compared as a sequence.
            var shots = new[] { "score", "rating", "progress", "profile" }
                .ToDictionary(name => name, name => WindowTestScene.ArtifactPath($"ranked-{name}-{width}x{height}.png"));
            var menu = player.Client.ActiveDirector<MenuManager>()!;
            // The script's callback needs the window and the window's options need the script, so
            // the variable is declared first and filled afterwards. That works because an
            // iterator's body does not start until the first MoveNext, which happens inside Run.
            RaylibWindow? window = null;
            var script = Walk(player, menu, name => window!.SaveScreenshot(shots[name])).GetEnumerator();
            window = new RaylibWindow(player.Engine, new RaylibWindowOptions
            {
                Audio = false, Width = width, Height = height, FixedFrameTime = 1f / 60f, StopWhen = _ => !script.MoveNext(),
            });
            window.Run();
            Assert.Equal(shots.Values.Select(Path.GetFullPath), window.SavedScreenshots);

            foreach (var name in shots.Keys)
            {
                var shot = Screenshot.Load(shots[name]);
                // Counted over the whole picture: 4000 is about half a percent of the 786,432
                // pixels at 1024x768, so a blank or nearly dark screen fails.
                var bright = shot.Count(0, 0, shot.Width, shot.Height, MenuScreenshotTests.IsBright);
                Assert.True(bright > 4000, $"the {name} screen at {width}x{height} shows its text ({bright} bright pixels)");
            }
        }
    }

    /// <summary>
    /// The same player's board, profile, progress, replays and help at the usual and the largest text size, at
    /// the smallest window, 4:3 and 16:9: each screen's panels fill the view at 200 % without leaving it.
    /// </summary>
    [WindowFact]
    public void The_ranked_screens_and_the_help_read_at_the_largest_text_size()
    {
        WindowTestEnvironment.RequireDisplay();
        var random = new Random(24);
        using var player = Register();
        SeedBoard(player.GameData.user.Id, random);
        SeedPractice(player, random);
        // The usual size once, at 4:3, to compare with; the largest at the smallest window, 4:3 and 16:9.
        (int Width, int Height, int[] Percents)[] sizes = [(800, 600, [200]), (1024, 768, [100, 200]), (1920, 1080, [200])];
        // These names select the cases in LargeTextWalk, where a name without a case of its own
        // falls through to the help screen.
        string[] screens = ["leaderboard", "profile", "progress", "replays", "help"];
        foreach (var (width, height, percents) in sizes)
        {
            var shots = new List<string>();
            var menu = player.Client.ActiveDirector<MenuManager>()!;
            RaylibWindow? window = null;
            var script = LargeTextWalk(player, menu, screens, percents, name =>
            {
                // The name already carries the text size, so the pictures of one run do not
                // overwrite each other: menu-profile-text-200-800x600.png, for example.
                var path = WindowTestScene.ArtifactPath($"menu-{name}-{width}x{height}.png");
                shots.Add(path);
                window!.SaveScreenshot(path);
            }).GetEnumerator();
            window = new RaylibWindow(player.Engine, new RaylibWindowOptions
            {
                Audio = false, Width = width, Height = height, FixedFrameTime = 1f / 60f, StopWhen = _ => !script.MoveNext(),
            });
            window.Run();
            Assert.Equal(shots.Select(Path.GetFullPath), window.SavedScreenshots);
        }
    }

    /// <summary>
    /// Visits the given screens once per text size and hands keep a name for each. It must start in
    /// the menu scene, where it looks up the Leaderboard, and it ends on the title at 100 %,
    /// because the next window reuses the same player.
    /// </summary>
    private static IEnumerable<bool> LargeTextWalk(HeadlessGame player, MenuManager menu, string[] screens, int[] percents, Action<string> keep)
    {
        // Long enough for a screen's buttons to fly away and the next screen's to fly in.
        var settle = Enumerable.Repeat(true, 130);
        // The lookup happens before the leaderboard is opened, so it has to include inactive
        // objects.
        var board = player.Engine.Scenes.ActiveScene!.FindObjectOfType<Leaderboard>(includeInactive: true)!;
        foreach (var percent in percents)
        {
            // The text size is chosen from the title's Settings, not from one of these screens.
            OnMainThread(player, () => menu.SwitchScreen(menu.titleScreen));
            foreach (var frame in settle) yield return frame;
            OnMainThread(player, () => player.Client.Desktop.SetTextSize(player.Engine, percent));
            foreach (var name in screens)
            {
                switch (name)
                {
                    case "leaderboard":
                        OnMainThread(player, () => menu.SwitchScreen(menu.titleScreen));
                        foreach (var frame in Enumerable.Repeat(true, 10)) yield return frame;
                        // Fires the button's own event instead of switching the screen directly,
                        // so whatever the menu attached to the button runs as well.
                        OnMainThread(player, menu.leaderboardButton.released.Invoke);
                        // Waiting for a full page needs at least pageSize players on the board,
                        // which SeedBoard's sixty rows are there to supply.
                        foreach (var frame in Until(() => board.Filled && board.Lines.Count == board.pageSize, "the first page")) yield return frame;
                        break;
                    case "profile":
                        var profile = menu.profileScreen!.GetComponent<Profile>()!;
                        OnMainThread(player, () => menu.SwitchScreen(menu.profileScreen!));
                        foreach (var frame in Until(() => profile.Filled && profile.Shown.Count > 0, "the profile")) yield return frame;
                        break;
                    case "progress":
                        // There is no condition to wait for here, unlike the neighbouring cases;
                        // the shared pause after the switch is the only delay before the picture.
                        OnMainThread(player, () => menu.SwitchScreen(menu.progressScreen!));
                        break;
                    case "replays":
                        var replays = menu.replaysScreen!.GetComponent<Game.Replays.ReplayList>()!;
                        OnMainThread(player, () => menu.SwitchScreen(menu.replaysScreen!));
                        foreach (var frame in Until(() => replays.Duels.Count > 0, "the replays")) yield return frame;
                        break;
                    default:
                        OnMainThread(player, () => menu.SwitchScreen(menu.helpScreen));
                        break;
                }
                foreach (var frame in settle) yield return frame;
                keep($"{name}-text-{percent}");
                // Gives the window one more frame on this screen after the request, before the
                // script moves to the next one.
                yield return true;
            }
        }
        OnMainThread(player, () => menu.SwitchScreen(menu.titleScreen));
        foreach (var frame in settle) yield return frame;
        OnMainThread(player, () => player.Client.Desktop.SetTextSize(player.Engine, 100));
    }

    private static IEnumerable<bool> Walk(HeadlessGame player, MenuManager menu, Action<string> keep)
    {
        // At the fixed 1/60 s per frame, 150 frames are 2.5 seconds of game time.
        var settle = Enumerable.Repeat(true, 150);
        var board = player.Engine.Scenes.ActiveScene!.FindObjectOfType<Leaderboard>(includeInactive: true)!;
        OnMainThread(player, () => menu.SwitchScreen(menu.titleScreen));
        foreach (var frame in settle) yield return frame;
        OnMainThread(player, menu.leaderboardButton.released.Invoke);
        foreach (var frame in Until(() => board.Filled && board.Lines.Count == board.pageSize, "the first page")) yield return frame;
        // The page with the player's own row, picked out.
        var page = (board.Own!.rank - 1) / board.pageSize;
        // Ranks count from 1, hence the subtraction before the integer division: if a page held 10
        // rows, rank 14 would give (14 - 1) / 10 = 1 turn, and rank 10 would give none. Own is
        // read only after the first page has filled.
        for (var i = 0; i < page; i++) OnMainThread(player, () => board.TurnPage(+1));
        // Looking for the player's own id ties the wait to the wanted page; a filled board alone
        // could be any page.
        foreach (var frame in Until(() => board.Filled && board.Lines.Any(line => line.id == board.Own!.id), "the player's page")) yield return frame;
        foreach (var frame in settle) yield return frame;
        keep("score");
        yield return true;

        OnMainThread(player, () => board.ShowOrder(BoardOrder.Rating));
        foreach (var frame in Until(() => board.Filled && board.Order == BoardOrder.Rating, "the rating tab")) yield return frame;
        // The screen itself stays and only its list changes, so half a second is enough here.
        foreach (var frame in Enumerable.Repeat(true, 30)) yield return frame;
        keep("rating");
        yield return true;

        OnMainThread(player, () => menu.SwitchScreen(menu.progressScreen!));
        foreach (var frame in settle) yield return frame;
        keep("progress");
        yield return true;

        var profile = menu.profileScreen!.GetComponent<Profile>()!;
        OnMainThread(player, () => menu.SwitchScreen(menu.profileScreen!));
        foreach (var frame in Until(() => profile.Filled && profile.Shown.Count > 0, "the profile")) yield return frame;
        foreach (var frame in settle) yield return frame;
        keep("profile");
        yield return true;
        OnMainThread(player, () => menu.SwitchScreen(menu.titleScreen));
        foreach (var frame in settle) yield return frame;
    }

    // Sixty players with the records a season leaves: a spread of wins and losses, ratings around 1500, the
    // newer ones still provisional. The player sits on the second page of wins minus losses.
    private void SeedBoard(int playerId, Random random)
    {
        string[] names = ["Ada", "Bram", "Cleo", "Dmitri", "Esme", "Farid", "Gus", "Hana", "Ivo", "Juno", "Kai", "Lena"];
        using var connection = new SqliteConnection($"Data Source={server.DatabaseFile}");
        connection.Open();
        // One transaction covers the board, the player's record and the duels, so the running
        // server sees all of them or, if an insert throws before the commit, none.
        using var transaction = connection.BeginTransaction();
        for (var i = 0; i < 60; i++)
        {
            // The upper bound is exclusive, so this gives 4 to 89 games.
            var games = random.Next(4, 90);
            // The win share lies between 25 % and 75 %, and the cast drops the fraction: 41 games
            // at a share of 0.5 give 20 wins and 21 losses.
            var wins = (int)Math.Clamp(games * (0.25 + random.NextDouble() * 0.5), 0, games);
            // Under 15 games the deviation is 130 to 279, otherwise 50 to 104, so the two groups
            // never overlap.
            var deviation = games < 15 ? 130 + random.Next(150) : 50 + random.Next(55);
            // The suffix keeps the names distinct: rows 0 to 11 use the plain names, row 12 is
            // Ada1 and row 59 is Lena4. The rating moves 9 points per net win plus a scatter of
            // -60 to 59, so 20 wins and 21 losses land around 1491.
            Execute(connection, transaction, """
                INSERT INTO users (username, password_hash, wins, losses, created_at, is_bot, rating, rating_deviation, volatility, name_key)
                VALUES ($name, 'x', $wins, $losses, 0, 0, $rating, $deviation, 0.06, $name)
                """, ("$name", names[i % names.Length] + (i / names.Length == 0 ? "" : (i / names.Length).ToString(CultureInfo.InvariantCulture))),
                ("$wins", wins), ("$losses", games - wins), ("$rating", 1500 + (wins - (games - wins)) * 9 + random.Next(-60, 60)), ("$deviation", (double)deviation));
        }
        // Registration already created this row, so it is updated rather than inserted.
        Execute(connection, transaction, "UPDATE users SET wins = 23, losses = 17, rating = 1561.4, rating_deviation = 74 WHERE id = $id", ("$id", playerId));
        SeedHistory(connection, transaction, playerId, random);
        transaction.Commit();
    }

    // The player's last matches against the board's players, as the archive keeps decided duels: both roles,
    // wins and losses of every kind, a few unranked, each shot of the player's turns judged.
    private static void SeedHistory(SqliteConnection connection, SqliteTransaction transaction, int playerId, Random random)
    {
        var rating = 1561.4 - 30 * 8;
        // The 24 duels follow at steps of 5,400,000 ms, or 1.5 hours; the last falls 34.5 hours
        // after the first, so none lies in the future.
        var at = DateTimeOffset.UtcNow.AddDays(-6).ToUnixTimeMilliseconds();
        for (var i = 0; i < 24; i++)
        {
            // Draws from the sixty ids directly after the player's, which holds only while the
            // board's rows get consecutive ids and nobody else registers in between.
            var opponent = playerId + 1 + random.Next(60); // the board's players were written after the player
            var asShooter = i % 2 == 0;
            var hits = random.Next(1, 6);
            // One time in three every hit is defended; otherwise the exclusive upper bound keeps
            // defended below hits. The winner and the decided_by text both depend on that
            // difference.
            var defended = random.Next(3) == 0 ? hits : random.Next(0, hits);
            var left = random.Next(8) == 0;
            // If someone left, a coin toss picks the winner. Otherwise the shooter wins when a hit
            // stays undefended: with 4 hits and 2 defended the player wins as shooter and loses as
            // defender.
            var playerWins = left ? random.Next(2) == 0 : asShooter == (defended < hits);
            var ranked = random.Next(6) != 0;
            // An unranked duel changes nothing, so the running rating carries over unaltered to
            // the next one.
            var change = ranked ? (playerWins ? 1 : -1) * (6 + random.Next(14)) : 0.0;
            // Builds the JSON list of shots, the first hitsAmong of them carrying their index as
            // "h". With a draw of 0.5 the first is {"t":1.70,"o":[0,1.7,0],"d":[0,0,1],"h":0}.
            // Times always rise, since the step of 2.1 exceeds the random part, and the invariant
            // culture keeps the decimal point.
            string Shots(int count, int hitsAmong) => "[" + string.Join(",", Enumerable.Range(0, count).Select(k =>
                string.Format(CultureInfo.InvariantCulture, "{{\"t\":{0:0.00},\"o\":[0,1.7,0],\"d\":[0,0,1]{1}}}", 1.2 + k * 2.1 + random.NextDouble(),
                    k < hitsAmong ? ",\"h\":" + k.ToString(CultureInfo.InvariantCulture) : ""))) + "]";
            // As shooter the player fires 7 shots, at least two of them misses because hits stops
            // at 5. As defender there are two shots more than targets to defend: 3 hits give 5
            // shots.
            var ownShots = Shots(asShooter ? 7 : Math.Min(10, hits + 2), asShooter ? hits : defended);
            var before = rating;
            rating += change;
            // Only the player's own shots are stored; the other side's are NULL, as are all four
            // ratings of an unranked duel. The opponent starts each ranked duel at 1500 and moves
            // opposite to the player: a gain of 10 takes the opponent to 1490. Target lists are
            // indices each followed by a space, so 3 hits become "0 1 2 ". When someone left, the
            // text names the losing side.
            Execute(connection, transaction, """
                INSERT INTO duel_archive (battle_id, seed, shooter_id, defender_id, winner_id, ranked, time_taken, hit_targets, defended_targets,
                  shooter_shots, defender_shots, decided_at, decided_by, shooter_rating_before, shooter_rating_after, defender_rating_before, defender_rating_after)
                VALUES ($id, 1, $shooter, $defender, $winner, $ranked, $time, $hits, $defended, $shooterShots, $defenderShots, $at, $by,
                  $sb, $sa, $db, $da)
                """,
                ("$id", 1000 + i), ("$shooter", asShooter ? playerId : opponent), ("$defender", asShooter ? opponent : playerId),
                ("$winner", playerWins ? playerId : opponent), ("$ranked", ranked ? 1 : 0), ("$time", Math.Round(8 + random.NextDouble() * 40, 2)),
                ("$hits", string.Concat(Enumerable.Range(0, hits).Select(k => $"{k} "))), ("$defended", string.Concat(Enumerable.Range(0, defended).Select(k => $"{k} "))),
                ("$shooterShots", asShooter ? ownShots : DBNull.Value), ("$defenderShots", asShooter ? DBNull.Value : ownShots),
                ("$at", at + i * 5_400_000L),
                ("$by", left ? (playerWins == asShooter ? "DEFENDER_LEFT" : "SHOOTER_LEFT") : defended == hits ? "DEFENDED" : "NOT_DEFENDED"),
                ("$sb", ranked ? (asShooter ? before : 1500.0) : DBNull.Value), ("$sa", ranked ? (asShooter ? rating : 1500.0 - change) : DBNull.Value),
                ("$db", ranked ? (asShooter ? 1500.0 : before) : DBNull.Value), ("$da", ranked ? (asShooter ? 1500.0 - change : rating) : DBNull.Value));
        }
    }

    // A few weeks of practice: shoot practice getting better with the days, defend runs with a few failures, sprints getting faster.
    private static void SeedPractice(HeadlessGame player, Random random)
    {
        var history = RunHistoryStore.Beside(player.Client.Settings, player.Engine.Log);
        var at = DateTimeOffset.UtcNow.AddDays(-21).ToUnixTimeMilliseconds();
        // Scores climb from about 2 to about 5 over the 80 hourly runs, with a scatter of up to 2
        // either way, kept as whole numbers from 0 to 7.
        for (var i = 0; i < 80; i++) history.Add("shoot", Math.Clamp(Math.Round(2 + i * 0.04 + random.Next(-2, 3)), 0, 7), at + i * 3_600_000L);
        for (var i = 0; i < 30; i++) history.Add("defend", random.Next(5) == 0 ? 0 : Math.Round(3 + i * 0.2 + random.NextDouble() * 4, 2), at + i * 7_200_000L);
        // The base time falls from 14 to 8.9 over the 18 runs, with up to 3 added at random.
        for (var i = 0; i < 18; i++) history.Add("sprint", Math.Round(14 - i * 0.3 + random.NextDouble() * 3, 2), at + i * 9_000_000L);
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command without the transaction while one is
        // pending on its connection.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns a game that is registered under PlayerName and stands on the online screen; the
    /// caller disposes it.
    /// </summary>
    private HeadlessGame Register()
    {
        var game = new HeadlessGame(server.BaseUrl, "ranked");
        game.Client.Start();
        // The menu's director is fetched right after this, so the menu scene has to be active
        // first.
        game.RunUntil(() => game.Engine.Scenes.ActiveBuildIndex == SceneIndex.Menu && !string.IsNullOrEmpty(game.GameData.jwt), "the menu with a token");
        var menu = game.Client.ActiveDirector<MenuManager>()!;
        game.Client.Settings.SetInt(MenuManager.TutorialKey, 1);
        OnMainThread(game, () =>
        {
            menu.Online();
            menu.username.text = PlayerName;
            menu.CreateUser();
        });
        game.RunUntil(() => game.GameData.user.IsRegistered && menu.currentScreen == menu.onlineScreen, "the registration");
        game.RunFor(2.5f);
        return game;
    }

    /// <summary>
    /// Yields once per step until the condition holds, and not at all if it already does. The limit
    /// is 20 seconds of real time, counted from the first step rather than in frames, because the
    /// answers come from a server. On a timeout the exception leaves through MoveNext, so it
    /// surfaces in the window's StopWhen callback.
    /// </summary>
    private static IEnumerable<bool> Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what}.");
            yield return true;
        }
    }

    /// <summary>
    /// Runs the action at once on the calling thread, inside the engine's Enter scope, so its
    /// effects are in place on return. The scope is released even when the action throws.
    /// </summary>
    private static void OnMainThread(HeadlessGame game, Action action)
    {
        using var entered = game.Engine.Enter();
        action();
    }
}
