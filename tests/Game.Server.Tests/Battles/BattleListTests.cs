/*
 * Checks over the API which battles the open list, a room-code search and the clean-up keep or
 * drop, and who may delete a battle. The tests live in an abstract base and run once per database
 * through the two sealed classes at the end. Time moves when a test advances the fixture's clock,
 * so ages are exact and no test waits. The clean-up test looks battles up through ExistsAsync,
 * which needs the battle's reader in ownerOf first.
 */
using System.Text.Json;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Battles;

/// <summary>Which battles the lists hold and which the clean-up removes.</summary>
public abstract class BattleListTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    [SkippableFact]
    public async Task Open_battles_are_recent_public_ones_without_a_defender_oldest_first()
    {
        var api = fixture.Api;
        var defender = await api.RegisterAsync();
        var stale = await api.CreateBattleAsync(await api.RegisterAsync());
        // Makes the first battle 31 seconds old, past the age at which a waiting battle leaves the
        // open list. It also ages out open battles that earlier tests left on the shared server,
        // which the exact comparison below depends on.
        fixture.Clock.Advance(TimeSpan.FromSeconds(31));

        var older = await api.CreateBattleAsync(await api.RegisterAsync());
        var newer = await api.CreateBattleAsync(await api.RegisterAsync());
        await api.CreateBattleAsync(await api.RegisterAsync(), battleCode: 4321);
        var joined = await api.CreateBattleAsync(await api.RegisterAsync());
        await api.JoinAsync(defender, joined);
        var ender = await api.RegisterAsync();
        var ended = await api.CreateBattleAsync(ender);
        await api.UpdateAsync(ender, ended, new { attackComplete = true });

        var open = Ids(await api.DataAsync(defender.Token, "GetOnlineBattles"));

        // Comparing the whole list also proves that the battle with a room code, the joined one
        // and the ended one are missing, and that the older battle comes first.
        Assert.Equal([older, newer], open);
        Assert.DoesNotContain(stale, open);
    }

    [SkippableFact]
    public async Task Every_list_comes_in_id_order_and_a_room_code_finds_only_its_waiting_rooms()
    {
        var api = fixture.Api;
        var hosts = new List<Player>();
        for (var i = 0; i < 4; i++) hosts.Add(await api.RegisterAsync());
        var shooter = hosts[0];
        // A random seven-digit code keeps battles of other tests on the same server out of the
        // search result.
        var code = Random.Shared.Next(1_000_000, 9_000_000);
        var ids = new List<int>();
        foreach (var host in hosts) ids.Add(await api.CreateBattleAsync(host, battleCode: code));
        await api.UpdateAsync(shooter, ids[0], new { attackComplete = true });

        var byCode = Ids(await api.DataAsync(shooter.Token, "GetBattles", new { where = new { battleCode = new { _eq = code } } }));
        var users = (await api.DataAsync(shooter.Token, "Users")).EnumerateArray().Select(u => u.GetProperty("id").GetInt32()).ToList();

        // The first battle's attack is over, so it no longer waits for a player and the search
        // returns the other three in the order of their creation.
        Assert.Equal(ids[1..], byCode);
        Assert.Equal(users.Order(), users);
    }

    [SkippableFact]
    public async Task The_clean_up_removes_battles_nobody_plays_and_keeps_played_ones_and_prepared_rematches()
    {
        var api = fixture.Api;
        var (shooter, defender, playing) = await api.StartedBattleAsync();
        // Prepares a second battle for the same pair with the seats exchanged. Nothing writes to
        // it again, so it can outlive the clean-up just because its players are still in the first
        // battle.
        var rematch = (await api.DataAsync(shooter.Token, "CreateBattle",
            new { objects = new { shooter_id = defender.Id, defender_id = shooter.Id, seed = 3 } })).GetProperty("returning")[0].GetProperty("id").GetInt32();
        var decidedEarly = await DecidedBattleAsync(api);
        var loner = await api.RegisterAsync();
        var abandoned = await api.CreateBattleAsync(loner);
        (ownerOf[playing], ownerOf[rematch], ownerOf[abandoned]) = (shooter, shooter, loner);

        // The first decided battle and the abandoned one are now 61 seconds old. That is enough to
        // remove a decided battle but not an idle one, and the battle decided next has age zero.
        fixture.Clock.Advance(TimeSpan.FromSeconds(61));
        var decidedNow = await DecidedBattleAsync(api);
        await api.UpdateAsync(shooter, playing, new { shooter_lastseen = "now()" });
        await Clean(api, shooter);

        Assert.False(await ExistsAsync(api, decidedEarly), "a battle decided a minute ago is removed");
        Assert.True(await ExistsAsync(api, decidedNow), "a battle decided just now stays for its players");
        Assert.True(await ExistsAsync(api, abandoned), "a battle idle for a minute stays");

        // Stamps the running battle once a minute, as a game in progress would. Afterwards the
        // abandoned battle has been idle for 61 + 600 = 661 seconds and the second decided one for
        // 600, while the running one is fresh.
        for (var minute = 0; minute < 10; minute++)
        {
            fixture.Clock.Advance(TimeSpan.FromMinutes(1));
            await api.UpdateAsync(shooter, playing, new { shooter_lastseen = "now()" });
        }
        await Clean(api, shooter);

        Assert.True(await ExistsAsync(api, playing), "a battle being played stays");
        Assert.True(await ExistsAsync(api, rematch), "the prepared rematch of a pair still playing stays");
        Assert.False(await ExistsAsync(api, abandoned), "a battle idle for ten minutes is removed");
        Assert.False(await ExistsAsync(api, decidedNow), "a decided battle goes a minute after its last write");
    }

    [SkippableFact]
    public async Task A_player_deletes_only_its_own_battles()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        var stranger = await api.RegisterAsync();
        var other = await api.CreateBattleAsync(stranger);

        // The filter matches one battle of the caller and one of a stranger. The server must
        // refuse the request as a whole, so the caller's own battle has to survive it as well.
        var mixed = await api.RunAsync(defender.Token, "DeleteBattle", new { where = new { _or = new object[] { GameApi.Where(id), GameApi.Where(other) } } });
        Assert.True(mixed.HasErrors, "deleting another pair's battle is refused, with everything asked for");
        Assert.NotNull(await api.BattleAsync(shooter, id));

        var deleted = await api.DataAsync(defender.Token, "DeleteBattle", new { where = GameApi.Where(id) });
        Assert.Equal(1, deleted.GetProperty("affected_rows").GetInt32());
        Assert.Null(await api.BattleAsync(shooter, id));
        Assert.NotNull(await api.BattleAsync(stranger, other));
    }

    /// <summary>
    /// Plays the shortest decided battle: one hit, which the defender stops. The attack has to end
    /// before the defender writes, and the shooter is entered as the reader for ExistsAsync.
    /// </summary>
    private async Task<int> DecidedBattleAsync(GameApi api)
    {
        var (shooter, defender, id) = await api.StartedBattleAsync();
        await api.UpdateAsync(shooter, id, new { hitTargets = "1 ", attackComplete = true });
        await api.UpdateAsync(defender, id, new { defendedTargets = "1 ", gameComplete = true });
        ownerOf[id] = shooter;
        return id;
    }

    /// <summary>
    /// Maps a battle id to a player who may read it. xUnit creates a new instance for each test, so
    /// entries do not carry over; an id that was not entered makes ExistsAsync throw.
    /// </summary>
    private readonly Dictionary<int, Player> ownerOf = [];

    private async Task<bool> ExistsAsync(GameApi api, int id)
    {
        var reader = ownerOf[id]; // a player sees its own battles only
        var found = await api.DataAsync(reader.Token, "GetBattles", new { where = GameApi.Where(id) });
        return found.GetArrayLength() == 1;
    }

    /// <summary>
    /// The empty filter asks for no battle in particular. The caller need not own what is removed:
    /// the tests see battles of other players go.
    /// </summary>
    private static async Task Clean(GameApi api, Player player) =>
        await api.DataAsync(player.Token, "DeleteOldBattles", new { where = new { } });

    private static List<int> Ids(JsonElement list) => list.EnumerateArray().Select(b => b.GetProperty("id").GetInt32()).ToList();
}

/// <summary>
/// xUnit cannot run the abstract generic base, so this class supplies the fixture type. Tests of
/// one collection do not run in parallel, which matters because they move a shared clock.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteBattleListTests(SqliteServerFixture fixture) : BattleListTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresBattleListTests(PostgresServerFixture fixture) : BattleListTests<PostgresServerFixture>(fixture);
