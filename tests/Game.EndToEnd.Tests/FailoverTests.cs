/*
 * Checks that clients get through the loss of a server instance or of their connections at
 * different points: in a duel, while registering or searching, while waiting for an opponent and
 * around a rematch. InitializeAsync creates a database of its own, starts two instances on it and
 * puts a relay in front, and the clients know only the relay's address. A test then steers the
 * failure by pointing the relay at a port, dropping connections or disposing the first instance.
 * Without a PostgreSQL connection string the table stays null and the tests skip themselves.
 */
using Game.Contracts;
using Game.Core;
using Game.Match;
using Game.EndToEnd.Tests.Support;
using Game.Online;
using Game.Server.Hosting;
using Game.TestSupport;
using Npgsql;

namespace Game.EndToEnd.Tests;

/// <summary>
/// Two server instances on one PostgreSQL database behind a stand-in balancer: the instance a duel is played on
/// stops in the middle of the match, and both devices carry on with the other one.
/// </summary>
public sealed class FailoverTests : IAsyncLifetime
{
    /// <summary>
    /// Names the environment variable that holds the administrator's connection string. It is read
    /// again by BattleExists and DisposeAsync, so it must stay set for the whole test.
    /// </summary>
    private const string Variable = "TARGETDUEL_POSTGRES";
    /// <summary>
    /// Each instance has its own data folder, so what one knows of the other's duels has to come
    /// through the database.
    /// </summary>
    private readonly TemporaryFolder folderA = new("failover-a");
    private readonly TemporaryFolder folderB = new("failover-b");
    private string? database;
    /// <summary>
    /// Set to null by a test that has stopped the instance itself, so DisposeAsync does not dispose
    /// it again.
    /// </summary>
    private RunningGameServer? first;
    private RunningGameServer? second;
    private LoopbackRelay? balancer;
    /// <summary>
    /// Null means that setup ended early for want of a database; the tests take this as their sign
    /// to skip.
    /// </summary>
    private DuelTable? table;

    public async Task InitializeAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            // A missing database may skip the tests on a developer's machine, but on CI it must
            // fail, or the failover would go untested unnoticed.
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"CI must run the PostgreSQL tests, but {Variable} is unset.");
            return;
        }
        // Twelve random hex digits keep runs on the same PostgreSQL server apart. The field also
        // tells DisposeAsync that there is a database to drop.
        database = "targetduel_failover_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // A database name cannot be passed as a parameter, so it is written into the command
            // as a quoted identifier.
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{database}\"", connection);
            await create.ExecuteNonQueryAsync();
        }
        // Server and credentials stay those of the administrator; only the database is replaced.
        var connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
        // The instances of one deployment share the key their tokens are signed with.
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(48));
        first = await StartInstanceAsync("a", folderA, connectionString, key);
        second = await StartInstanceAsync("b", folderB, connectionString, key);
        // Traffic goes to the first instance until a test calls SwitchTo.
        balancer = new LoopbackRelay("127.0.0.1", new Uri(first.BaseUrl).Port);
        // The clients get the relay's address, not an instance's, so a change of instance needs no
        // change on the device.
        table = new DuelTable(balancer.BaseUrl);
        await table.InitializeAsync();
    }

    [SkippableFact]
    public async Task A_duel_whose_instance_stops_mid_match_goes_on_on_the_other_and_both_devices_agree_on_the_winner()
    {
        Skip.If(table is null, $"PostgreSQL is not available ({Variable} is unset); run the tests through scripts/test.sh");
        table.StartRandomDuel();
        var (shooter, defender) = (table.Shooter, table.Defender);
        table.WaitForShooterTurn();
        table.RunFor(4f);
        var hits = shooter.HitTargets(1);
        // The hit must have reached the defender before the instance stops. Otherwise the test
        // could not tell a hit lost in the failover from one still on its way.
        table.RunUntil(() => defender.GameData.hitTargets.SequenceEqual(hits), "the first hit replayed on the defender's device");

        // The balancer sends new connections to the other instance; the first one stops and closes its sockets (1001).
        balancer!.SwitchTo(new Uri(second!.BaseUrl).Port);
        await first!.DisposeAsync();
        // The instance is already disposed; null keeps DisposeAsync from doing it twice.
        first = null;

        // The loss has to be seen first: a socket that has not yet noticed it could still count as
        // open and satisfy the next wait too early.
        table.RunUntil(() => table.Players.All(p => p.ServerWaitText == ServerWait.ReconnectingText), "both devices telling they reconnect");
        table.RunUntil(() => table.Players.All(p => p.GameData.battleCws.IsOpen), "both devices following the battle again", realSeconds: 30);
        table.RunUntil(() => table.Players.All(p => p.ServerWaitText == ""), "the notice gone once the battle speaks again");
        // Another shot after the switch; the target already hit may be hit again, which the game counts once.
        shooter.HitTargets(1);
        // One hit before the switch, one after it and these five misses use up the seven bullets,
        // which shows that the count survived the change of instance.
        for (var i = 0; i < 5; i++) shooter.ShootAtTheSky();
        table.WaitForDefenderTurn();
        // Compared with the shooter's own list instead of a fixed number, because the second shot
        // may have struck the same target, leaving one hit or two.
        Assert.Equal(shooter.GameData.hitTargets.Order(), defender.Targets.Where(t => t.targeted).Select(t => t.index).Order());
        defender.DefendMarkedTargets(table);
        table.WaitForGameOver();

        var defenderName = defender.GameData.user.Username;
        Assert.All(table.Players, p => Assert.Equal($"<color=green>{defenderName}</color> Wins", p.GameOverText));
        Assert.All(table.Players, p => Assert.False(p.ShowsDisconnected));
        // One recorded wait per device: each came back with a single round of waiting and did not
        // lose its socket a second time.
        Assert.All(table.Players, p => Assert.Single(p.GameData.Online.Following.ReconnectWaits));
        Task<List<UserRecord>>? request = null;
        using (shooter.Game.Engine.Enter()) request = shooter.GameData.Online.Accounts.GetUsers();
        table.RunUntil(() => request.IsCompleted, "the leaderboard");
        var standings = request.Result.Where(u => u.username is not null).ToDictionary(u => u.username!, u => (u.wins, u.losses));
        Assert.Equal((1, 0), standings[defenderName]);
        Assert.Equal((0, 1), standings[shooter.GameData.user.Username]);
    }

    [SkippableFact]
    public async Task A_registration_and_a_search_that_find_their_instance_gone_are_carried_to_the_other_while_the_menu_says_it_reconnects()
    {
        Skip.If(table is null, $"PostgreSQL is not available ({Variable} is unset); run the tests through scripts/test.sh");
        table.OpenMenus();
        var (player, other) = (table.Shooter, table.Defender);
        var menu = player.Menu;
        // Read now, because the field is null once the instance is gone, and the dead port is
        // needed again for the search.
        var firstPort = new Uri(first!.BaseUrl).Port;
        // The instance is gone and the balancer still sends to it (before its health check notices): connections fail.
        await first.DisposeAsync();
        first = null;

        player.OnMainThread(() =>
        {
            menu.username.text = player.Name;
            menu.CreateUser();
        });
        table.RunUntil(() => player.ServerWaitText == ServerWait.ReconnectingText, "the menu telling it reconnects");
        // The registration is still pending at this point and is carried over; the player does not
        // press the button again.
        balancer!.SwitchTo(new Uri(second!.BaseUrl).Port);
        table.RunUntil(() => player.GameData.user.IsRegistered && menu.currentScreen == menu.onlineScreen, "the registration on the other instance");
        // Having a token is not enough: its subject must be the id just registered, so that the
        // search below runs as this player.
        table.RunUntil(() => player.ServerWaitText == "" && player.GameData.shooterApi.AuthToken is { } token
            && Game.Online.TokenClaims.Subject(token) == player.GameData.user.Id, "the new player's token");

        // Back to the port where nothing listens any more. Dropping the connections as well is
        // needed, since those already open to the second instance would let the search succeed
        // without a failure.
        balancer.SwitchTo(firstPort);
        balancer.DropConnections();
        player.OnMainThread(() => menu.StartBattle());
        table.RunUntil(() => player.ServerWaitText == ServerWait.ReconnectingText, "the search telling it reconnects");
        balancer.SwitchTo(new Uri(second.BaseUrl).Port);
        table.RunUntil(() => player.GameData.battle is not null, "the search's battle on the other instance");
        table.RunUntil(() => player.ServerWaitText == "", "the notice gone");

        // The retries must not show up as requests the server refused, such as a second
        // registration under the same name.
        Assert.Empty(player.RefusedRequests);
        // The open battles are read through the other client, so the list comes from the server
        // and not from the searching player's own state.
        table.Register(other);
        Task<List<BattleRecord>>? open = null;
        using (other.Game.Engine.Enter()) open = other.GameData.Online.Records.GetOnlineBattles();
        table.RunUntil(() => open.IsCompleted, "the open battles");
        // Exactly one open battle may belong to the player: a search that was repeated and stored
        // twice would fail here.
        Assert.Equal(player.GameData.battle!.id, Assert.Single(open.Result, b => b.shooter_id == player.GameData.user.Id).id);
    }

    [SkippableFact]
    public async Task A_player_waiting_for_an_opponent_follows_its_battle_again_when_its_instance_stops_and_the_duel_begins_on_the_other()
    {
        Skip.If(table is null, $"PostgreSQL is not available ({Variable} is unset); run the tests through scripts/test.sh");
        table.OpenMenus();
        foreach (var player in table.Players) table.Register(player);
        var (shooter, defender) = (table.Shooter, table.Defender);
        shooter.OnMainThread(() => shooter.Menu.StartBattle());
        // Waits for the open socket too, because without it there would be no connection to lose
        // in the next step.
        table.RunUntil(() => shooter.GameData.battle is not null && shooter.GameData.battleCws.IsOpen, "the shooter waiting on its battle");

        // The relay is switched before the instance stops, so the first attempt to reconnect
        // already finds the second one.
        balancer!.SwitchTo(new Uri(second!.BaseUrl).Port);
        await first!.DisposeAsync();
        first = null;
        table.RunUntil(() => shooter.ServerWaitText == ServerWait.ReconnectingText, "the waiting shooter telling it reconnects");
        table.RunUntil(() => shooter.GameData.battleCws.IsOpen && shooter.ServerWaitText == "", "the waiting shooter following its battle again", realSeconds: 30);

        // The opponent searches only now, after the change, so the start of the duel has to reach
        // the shooter over its new socket.
        defender.OnMainThread(() => defender.Menu.StartBattle());
        table.RunUntil(() => table.Players.All(p => p.InBattle), "both clients in the battle scene");
        // The same id on both sides shows that the waiting battle was taken up and no new one was
        // opened.
        Assert.Equal(shooter.GameData.battle!.id, defender.GameData.battle!.id);
    }

    [SkippableFact]
    public async Task A_menu_that_no_server_answers_says_so_in_one_line_when_it_stops_waiting()
    {
        Skip.If(table is null, $"PostgreSQL is not available ({Variable} is unset); run the tests through scripts/test.sh");
        table.OpenMenus();
        var player = table.Shooter;
        var menu = player.Menu;
        // The relay is deliberately not switched: the second instance is running, but the clients
        // cannot get to it.
        await first!.DisposeAsync();
        first = null;

        player.OnMainThread(() =>
        {
            menu.username.text = player.Name;
            menu.CreateUser();
        });

        // This wait lasts until the client gives up by itself, hence the longer limit in real
        // time.
        table.RunUntil(() => player.ServerWaitText == ServerWait.GaveUpText, "the line that the game stopped waiting", realSeconds: 60);
        Assert.Equal("Registration failed: no connection to the server", menu.notice!.text);
        Assert.False(player.GameData.user.IsRegistered);
        // The log line starts with the operation's name, so a reader can tell which request went
        // unanswered.
        Assert.Contains(player.Game.Log.RecentLines(), line => line.StartsWith($"{OperationNames.CreateUser}: no server answered", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_battle_socket_lost_as_an_accepted_rematch_begins_is_followed_again_in_the_rematch_which_both_play_to_the_end(bool instanceStops)
    {
        Skip.If(table is null, $"PostgreSQL is not available ({Variable} is unset); run the tests through scripts/test.sh");
        PlayToDefendersWin();
        table.RunUntil(() => table.Players.All(p => !p.Director.rematch.Inactive), "both rematch buttons active");
        foreach (var player in table.Players) player.OnMainThread(player.GameData.Rematch);
        table.RunUntil(() => table.Players.All(p => p.GameData.Match.Phase.Value.Stage == MatchStage.RematchStarting), "the rematch notice on both devices");
        // Remembers the directors of the decided match to tell the old scene from the new one.
        // ToList is needed: a lazy query would read p.Director later and return the rematch's
        // directors.
        var decided = table.Players.Select(p => p.Director).ToList();

        // Most of the notice's 2 s go by: the rematch's scene loads before the socket's first new opening is due (0.5 s).
        table.RunFor(1.7f);
        // Guards the timing: after 1.7 s of the 2 s notice about 0.3 s are left, less than the 0.5
        // s before the socket's first new attempt. If the stage had already changed, the test
        // would miss its case.
        Assert.All(table.Players, p => Assert.Equal(MatchStage.RematchStarting, p.GameData.Match.Phase.Value.Stage));
        await LoseTheBattleSockets(instanceStops);
        // Frames of zero seconds let network events through while game time stands still, so the
        // remaining 0.3 s are not used up by waiting.
        table.RunUntil(() => table.Players.All(p => p.GameData.Online.ServerWait.BattleSocketWaiting), "both devices waiting for their battle socket", frameSeconds: 0);

        // InBattle alone could still be true for the decided match, so the director must also be a
        // new one.
        table.RunUntil(() => table.Players.All(p => p.InBattle && !decided.Contains(p.Director)), "the rematch's scene on both devices");
        table.RunUntil(() => table.Players.All(p => p.GameData.battleCws.IsOpen && p.ServerWaitText == ""), "both devices following the rematch again");
        // A rematch can change the sides, so the players are looked up by their present role and
        // not through table.Shooter and table.Defender.
        var shooter = table.Players.Single(p => p.GameData.user.role == User.Role.SHOOTER);
        var defender = table.Players.Single(p => p.GameData.user.role == User.Role.DEFENDER);
        Assert.Equal(shooter.GameData.battle!.id, defender.GameData.battle!.id);
        table.RunUntil(() => shooter.HudShown && !shooter.Avatar.inactive, "the rematch's shooter's turn");
        table.RunFor(4f);
        shooter.HitTargets(1);
        // One hit and six misses, the seven bullets again, so the shooter's turn ends without
        // waiting for its clock.
        for (var i = 0; i < 6; i++) shooter.ShootAtTheSky();
        table.RunUntil(() => defender.HudShown && !defender.Avatar.inactive && defender.Targets.Any(t => t.targeted), "the rematch's defender's turn");
        defender.DefendMarkedTargets(table);
        table.WaitForGameOver();
        Assert.All(table.Players, p => Assert.Equal($"<color=green>{defender.GameData.user.Username}</color> Wins", p.GameOverText));
    }

    [SkippableFact]
    public void A_player_who_leaves_the_game_over_before_the_rematch_reached_its_device_is_seen_gone_by_the_other_whose_socket_was_lost()
    {
        Skip.If(table is null, $"PostgreSQL is not available ({Variable} is unset); run the tests through scripts/test.sh");
        PlayToDefendersWin();
        // The winner's game over comes last (it reports the result first): its device stands still from there, before the
        // rematch record it looks up reaches it.
        var (asker, leaver) = (table.Shooter, table.Defender);
        leaver.IsSilent = true;
        // Makes sure the leaver stopped in time: a device that already knew of the rematch would
        // test another case.
        Assert.Equal(MatchStage.Decided, leaver.GameData.Match.Phase.Value.Stage);
        table.RunUntil(() => !asker.Director.rematch.Inactive, "the asker's rematch button");
        asker.OnMainThread(asker.GameData.Rematch);
        table.RunUntil(() => asker.GameOverText.EndsWith("Waiting for opponent", StringComparison.Ordinal), "the asker waiting for the other");
        // By now the asker's battle is the rematch; its id is kept to look for the record in the
        // database later.
        var rematch = asker.GameData.battle!.id;

        // The asker's socket drops; while it waits to open it again the leaver leaves, and the rematch record is gone
        // before the asker asks for it again (game time, and with it the asker's wait, stands still meanwhile).
        balancer!.DropConnections();
        table.RunUntil(() => asker.GameData.Online.ServerWait.BattleSocketWaiting, "the asker waiting for its battle socket", frameSeconds: 0);
        // The leaver has to run again to quit, as its device stood still until here.
        leaver.IsSilent = false;
        leaver.OnMainThread(leaver.Director.Quit);
        // Asks the database directly, since the asker has no connection to hear of it. Zero-second
        // frames keep the asker's reconnect from coming due before the record is gone.
        table.RunUntil(() => !BattleExists(rematch), "the rematch record deleted by the leaver", frameSeconds: 0);

        // Game time runs again from here, so the asker's wait ends and it finds that the rematch
        // no longer exists.
        table.RunUntil(() => asker.GameOverText.EndsWith("Opponent left the match", StringComparison.Ordinal), "the asker telling the other left");
        Assert.True(asker.ShowsGameOver);
        Assert.False(asker.Director.rematch.gameObject.activeSelf, "no rematch to ask for any more");
        table.RunUntil(() => leaver.InMenu, "the leaver in the menu");
    }

    /// <summary>
    /// Plays the shortest duel the defender wins: one hit and six misses spend the shooter's seven
    /// bullets, then the single marked target is defended. Ends with the game over reached, so a
    /// rematch can follow.
    /// </summary>
    private void PlayToDefendersWin()
    {
        table!.StartRandomDuel();
        table.WaitForShooterTurn();
        table.RunFor(4f);
        table.Shooter.HitTargets(1);
        for (var i = 0; i < 6; i++) table.Shooter.ShootAtTheSky();
        table.WaitForDefenderTurn();
        table.Defender.DefendMarkedTargets(table);
        table.WaitForGameOver();
    }

    // The battle sockets end as an instance that stops ends them (1001; the balancer then sends the devices to the
    // other instance), or as a dropped connection does (1006; the same instance takes them again).
    private async Task LoseTheBattleSockets(bool instanceStops)
    {
        if (!instanceStops)
        {
            balancer!.DropConnections();
            return;
        }
        // Switched first, so that devices whose sockets close with the instance are not sent back
        // to the stopped one.
        balancer!.SwitchTo(new Uri(second!.BaseUrl).Port);
        await first!.DisposeAsync();
        first = null;
    }

    /// <summary>
    /// Looks past the servers into the test's own database. It is synchronous because RunUntil
    /// takes a plain Func&lt;bool&gt;, and it runs anew at each check of that condition.
    /// </summary>
    private bool BattleExists(int id)
    {
        var builder = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(Variable)) { Database = database };
        using var connection = new NpgsqlConnection(builder.ConnectionString);
        connection.Open();
        using var count = new NpgsqlCommand("SELECT count(*) FROM battles WHERE id = @id", connection);
        count.Parameters.AddWithValue("id", id);
        // PostgreSQL returns count(*) as a bigint, so the boxed value must be unboxed as long; a
        // cast to int would throw.
        return (long)count.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// Starts one instance. Its name and folder are its own, while connection string and signing
    /// key must be the same for both, or a token issued by one would be refused by the other. The
    /// shared settings are copied into a new dictionary, so the additions do not leak into other
    /// tests.
    /// </summary>
    private static Task<RunningGameServer> StartInstanceAsync(string name, TemporaryFolder folder, string connectionString, string key) =>
        GameServerHost.StartAsync(new GameServerStartOptions
        {
            DataFolder = folder.Path,
            PostgresConnectionString = connectionString,
            Settings = new Dictionary<string, string?>(LiveServer.HeadlessGameSettings) { ["Instance:Id"] = name, ["Token:SigningKey"] = key },
        });

    /// <summary>
    /// Takes things down from the outside in: clients, relay, instances, then their folders and
    /// finally the database. The null checks cover both a skipped setup and an instance a test has
    /// already stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (table is not null) await table.DisposeAsync();
        if (balancer is not null) await balancer.DisposeAsync();
        if (first is not null) await first.DisposeAsync();
        if (second is not null) await second.DisposeAsync();
        folderA.Dispose();
        folderB.Dispose();
        if (database is null) return;
        // Pooled connections stay open after they are disposed, and PostgreSQL will not drop a
        // database that is in use. FORCE below ends sessions that remain.
        NpgsqlConnection.ClearAllPools();
        // Connects with the administrator's own connection string, because a database cannot be
        // dropped from a session connected to it.
        await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(Variable));
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
