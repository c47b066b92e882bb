using Game.Core;
using Game.Menu;
using Game.Scenes;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Support;

/// <summary>
/// The real server and two game clients in one process, stepped together frame by frame. The
/// first registers and opens a random battle (it becomes the shooter); the second joins it.
/// </summary>
public sealed class DuelTable : IAsyncLifetime
{
    private static int tables;
    private readonly List<Duelist> players = new();
    private readonly string? address;

    /// <summary>A table whose clients play at <paramref name="address"/> (a balancer in front of servers of the test's own); by default, on a server of its own.</summary>
    public DuelTable(string? address = null) => this.address = address;

    public LiveServer Server { get; } = new();
    public Duelist Shooter => players[0];
    public Duelist Defender => players[1];
    public IReadOnlyList<Duelist> Players => players;

    public async Task InitializeAsync()
    {
        if (address is null) await Server.InitializeAsync();
        var table = Interlocked.Increment(ref tables);
        players.Add(new Duelist(address ?? Server.BaseUrl, $"ann'{table}", seed: 100 + table));
        players.Add(new Duelist(address ?? Server.BaseUrl, $"bob\\{table}", seed: 200 + table));
    }

    public async Task DisposeAsync()
    {
        foreach (var player in players) player.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>Steps every running client until <paramref name="done"/> holds; with <paramref name="frameSeconds"/> 0 game time stands still.</summary>
    public void RunUntil(Func<bool> done, string what, double realSeconds = 30, float frameSeconds = HeadlessGame.FrameSeconds)
    {
        try
        {
            HeadlessGame.RunUntil(players.Where(p => p.IsRunning).Select(p => p.Game).ToList(), done, what, realSeconds, frameSeconds);
        }
        catch (TimeoutException timeout)
        {
            // What each client logged is what tells why the wait was in vain.
            var logs = players.Select(p => $"--- {p.Describe()}\n" + string.Join("\n", p.Game.Log.RecentLines()));
            throw new TimeoutException(timeout.Message + "\n" + string.Join("\n", logs), timeout);
        }
    }

    /// <summary>Steps every running client for <paramref name="gameSeconds"/> of game time.</summary>
    public void RunFor(float gameSeconds)
    {
        var frames = (int)MathF.Ceiling(gameSeconds / HeadlessGame.FrameSeconds);
        for (var i = 0; i < frames; i++)
            foreach (var player in players.Where(p => p.IsRunning))
                player.Game.Engine.Step(HeadlessGame.FrameSeconds);
    }

    /// <summary>Both clients start, pass the intro and reach a usable menu with an access token.</summary>
    public void OpenMenus() => OpenMenus(players);

    public void OpenMenus(IReadOnlyList<Duelist> starting)
    {
        foreach (var player in starting) player.Game.Client.Start();
        RunUntil(() => starting.All(p => p.InMenu && !string.IsNullOrEmpty(p.GameData.jwt)), "the menus with a token");
    }

    /// <summary>Registers <paramref name="player"/> under its name through the registration screen's operations.</summary>
    public void Register(Duelist player)
    {
        RunUntil(() => !string.IsNullOrEmpty(player.GameData.jwt), $"{player.Name}'s token");
        var menu = player.Menu;
        player.OnMainThread(() =>
        {
            menu.username.text = player.Name;
            menu.CreateUser();
        });
        RunUntil(() => player.GameData.user.IsRegistered && menu.currentScreen == menu.onlineScreen, $"{player.Name}'s registration");
    }

    /// <summary>From the menus to the battle scene: the shooter opens a random battle and the defender joins it.</summary>
    public void StartRandomDuel()
    {
        OpenMenus();
        foreach (var player in players) Register(player);
        Shooter.OnMainThread(() => Shooter.Menu.StartBattle());
        RunUntil(() => Shooter.GameData.battle is not null, "the shooter's open battle");
        Defender.OnMainThread(() => Defender.Menu.StartBattle());
        RunUntil(() => players.All(p => p.InBattle), "both clients in the battle scene");
        Assert.Equal(User.Role.SHOOTER, Shooter.GameData.user.role);
        Assert.Equal(User.Role.DEFENDER, Defender.GameData.user.role);
    }

    /// <summary>Runs until the shooter's countdown has ended and its HUD is up.</summary>
    public void WaitForShooterTurn() => RunUntil(() => Shooter.HudShown && !Shooter.Avatar.inactive, "the shooter's turn");

    public void WaitForDefenderTurn() => RunUntil(() => Defender.HudShown && !Defender.Avatar.inactive && Defender.Targets.Any(t => t.targeted),
        "the defender's turn");

    public void WaitForGameOver() => RunUntil(() => players.Where(p => !p.IsStopped).All(p => p.ShowsGameOver), "game over on both devices");

    public static string MenuSearchText => MenuManager.SearchingText;
}

public static class DuelistAtTable
{
    /// <summary>Shoots the marked targets while the whole table steps.</summary>
    public static void DefendMarkedTargets(this Duelist player, DuelTable table, int count = int.MaxValue) =>
        player.DefendMarkedTargets((done, what) => table.RunUntil(done, what), count);
}
