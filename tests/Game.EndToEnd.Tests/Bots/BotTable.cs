using Game.Contracts;
using Game.Battle;
using Game.Bots.Play;
using Game.Core;
using Game.EndToEnd.Tests.Support;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Bots;

/// <summary>
/// The real server with an operator key, headless players, and one house bot: a game client of its
/// own driven by the bot's decisions, stepped frame by frame with the players on the fake clock.
/// </summary>
public sealed class BotTable : IAsyncLifetime
{
    public const string OperatorKey = "bot-table-key";
    /// <summary>Past the bot's wait: the server clock is moved on by this much to let a search count as waited.</summary>
    public static readonly TimeSpan PastJoinAfter = TimeSpan.FromSeconds(7);

    private static int tables;
    private readonly List<Duelist> players = new();
    private readonly List<HeadlessGame> botGames = new();
    private readonly List<BotPlayer> bots = new();
    private int table;

    public LiveServer Server { get; } = new() { Settings = new Dictionary<string, string?> { ["Bots:OperatorKey"] = OperatorKey } };
    public BotPlayer Bot => bots[0];
    public IReadOnlyList<BotPlayer> Bots => bots;
    public IReadOnlyList<Duelist> Players => players;

    public async Task InitializeAsync()
    {
        await Server.InitializeAsync();
        table = Interlocked.Increment(ref tables);
        AddBot();
    }

    /// <summary>Another house bot on the table's server, started.</summary>
    public BotPlayer AddBot(Action<string>? report = null)
    {
        var game = new HeadlessGame(Server.BaseUrl, "bot", seed: 300 + table * 10 + bots.Count);
        var bot = new BotPlayer(game.Client, new BotSettings
        {
            Name = $"Robo{table}-{bots.Count}",
            JoinAfterSeconds = 6f,
            OperatorKey = OperatorKey,
            Seed = 7 + table * 10 + bots.Count,
            Report = report,
        });
        botGames.Add(game);
        bots.Add(bot);
        bot.Start();
        return bot;
    }

    public async Task DisposeAsync()
    {
        foreach (var player in players) player.Dispose();
        foreach (var game in botGames) game.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>A new player, started and registered, in the menu with its token.</summary>
    public Duelist AddPlayer(string name)
    {
        var player = new Duelist(Server.BaseUrl, $"{name}{table}", seed: 100 + players.Count + 10 * table);
        players.Add(player);
        player.Game.Client.Start();
        RunUntil(() => player.InMenu && !string.IsNullOrEmpty(player.GameData.jwt),
            $"{player.Name}'s menu");
        var menu = player.Menu;
        player.OnMainThread(() =>
        {
            menu.username.text = player.Name;
            menu.CreateUser();
        });
        RunUntil(() => player.GameData.user.IsRegistered && menu.currentScreen == menu.onlineScreen, $"{player.Name}'s registration");
        return player;
    }

    /// <summary>Runs until the bot has registered and is free to take a seat.</summary>
    public void WaitForFreeBot() => RunUntil(() => Bot.State == BotState.Free && Bot.LookUps > 0, "the bot free in the menu");

    /// <summary><paramref name="player"/> searches for a random opponent; runs until its battle is open.</summary>
    public void SearchRandom(Duelist player)
    {
        player.OnMainThread(() => player.Menu.StartBattle());
        RunUntil(() => player.GameData.battle is not null, $"{player.Name}'s open battle");
    }

    public bool BotInBattle => Bot.State is BotState.Playing or BotState.GameOver && Bot.Client.ActiveDirector<GameManager>() is { IsDestroyed: false };

    /// <summary>Steps every running player and the bot until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, string what, double realSeconds = 40)
    {
        try
        {
            HeadlessGame.RunUntil(Games(), done, what, realSeconds);
        }
        catch (TimeoutException timeout)
        {
            var logs = players.Select(p => $"--- {p.Describe()}\n" + string.Join("\n", p.Game.Log.RecentLines().TakeLast(30)))
                .Concat(bots.Select((bot, i) => $"--- bot {bot.Name}: {bot.State}\n" + string.Join("\n", botGames[i].Log.RecentLines().TakeLast(40))));
            throw new TimeoutException(timeout.Message + "\n" + string.Join("\n", logs), timeout);
        }
    }

    public void RunFor(float gameSeconds)
    {
        var games = Games();
        var frames = (int)MathF.Ceiling(gameSeconds / HeadlessGame.FrameSeconds);
        for (var i = 0; i < frames; i++)
            foreach (var game in games) game.Engine.Step(HeadlessGame.FrameSeconds);
    }

    /// <summary>Wins and losses by name, as <paramref name="reader"/>'s leaderboard shows them.</summary>
    public Dictionary<string, (int Wins, int Losses)> LeaderboardOf(Duelist reader)
    {
        Task<List<UserRecord>>? request = null;
        reader.OnMainThread(() => request = reader.GameData.Online.Accounts.GetUsers());
        RunUntil(() => request!.IsCompleted, "the leaderboard");
        return request!.Result.Where(u => u.username is not null).ToDictionary(u => u.username!, u => (u.wins, u.losses));
    }

    /// <summary>Shoots the targets marked for defence as they come into clear view, until none is left or the turn is over.</summary>
    public void Defend(Duelist player)
    {
        while (true)
        {
            var left = player.Targets.Where(t => t.targeted && !player.GameData.defendedTargets.Contains(t.index)).ToList();
            if (left.Count == 0 || !player.HudShown) return;
            Battle.Target? next = null;
            RunUntil(() => !player.HudShown || (next = player.TargetsInClearView().FirstOrDefault(left.Contains)) is not null,
                $"{player.Name}: a marked target in clear view");
            if (next is null) return;
            player.ShootAt(next);
        }
    }

    private List<HeadlessGame> Games() =>
        players.Where(p => !p.IsStopped).Select(p => p.Game).Concat(botGames).ToList();
}
