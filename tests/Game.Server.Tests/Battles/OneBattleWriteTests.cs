/*
 * Sends battle mutations whose filters are too broad, probe another player's room or narrow the
 * caller's own battle, and checks how many open battles a host and the waiting list may keep. The
 * filter tests write raw GraphQL documents from templates with placeholders, and read the battle
 * afterwards, because an error alone would not show that nothing was written. The other tests go
 * through GameApi's named operations. Two sealed classes bind the abstract tests to the SQLite and
 * PostgreSQL fixtures.
 */
using System.Text.Json;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Battles;

/// <summary>
/// Each battle write names one battle and reads nothing of other players' battles; one player holds one open public
/// battle and one open room; the waiting list is bounded.
/// </summary>
public abstract class OneBattleWriteTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    /// <summary>
    /// Crosses six writes with four filters into 24 cases. W, ID and SHOOTER are placeholders that
    /// the test fills in, since no battle exists yet when the cases are listed.
    /// </summary>
    public static TheoryData<string, string> BroadWrites()
    {
        var data = new TheoryData<string, string>();
        // The second filter names a single id, but inside _or, and is refused like the rest. An id
        // with _eq at the top level, beside other conditions, is the form a later test shows
        // accepted.
        string[] filters = ["{}", "{_or: [{id: {_eq: ID}}]}", "{id: {_neq: 0}}", "{shooter_id: {_eq: SHOOTER}}"];
        string[] writes =
        [
            "update_battles(where: W, _set: {shooterReady: true}) { affected_rows }",
            "join_battle(where: W, _set: {defender_id: SHOOTER, defenderReady: true}) { affected_rows }",
            "leave_battle(where: W) { affected_rows }",
            "delete_battles(where: W) { affected_rows }",
            "shooter_offline(where: W, _set: {shooter_quit: true}) { affected_rows }",
            "defender_offline(where: W, _set: {defender_quit: true}) { affected_rows }",
        ];
        foreach (var write in writes)
        {
            foreach (var filter in filters) data.Add(write, filter);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(BroadWrites))]
    public async Task A_write_whose_filter_could_select_more_than_one_battle_is_refused_and_changes_nothing(string write, string filter)
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        var before = await api.BattleAsync(shooter, id);
        // W has to be replaced first, because the filter that takes its place brings in ID and
        // SHOOTER. Replace is case-sensitive, so names such as shooter_id stay intact.
        var document = "mutation { " + write.Replace("W", filter).Replace("ID", id.ToString()).Replace("SHOOTER", shooter.Id.ToString()) + " }";

        var answer = await api.PostAsync(api.Server.GraphQLUrl, shooter.Token, document);

        Assert.Equal("BAD_INPUT", answer.FirstCode);
        // JsonElement does not compare by content, so the two readings are compared as text.
        Assert.Equal(before.ToString(), (await api.BattleAsync(shooter, id)).ToString());
    }

    [SkippableTheory]
    [InlineData("leave_battle(where: W) { affected_rows }")]
    [InlineData("delete_battles(where: W) { affected_rows }")]
    [InlineData("update_battles(where: W, _set: {shooter_lastseen: \"now()\"}) { affected_rows }")]
    [InlineData("defender_offline(where: W, _set: {defender_quit: true}) { affected_rows }")]
    [InlineData("join_battle(where: W, _set: {defender_id: PROBER, defenderReady: true}) { affected_rows }")]
    public async Task A_write_filter_tells_nothing_of_another_players_room(string write)
    {
        var api = fixture.Api;
        var host = await api.RegisterAsync();
        var prober = await api.RegisterAsync();
        var code = Random.Shared.Next(10_000_000, 99_999_999);
        var room = await api.CreateBattleAsync(host, battleCode: code);

        // Sends the write with the room's real id and a guessed code, and folds data or error into
        // one string. The right code makes the filter match the row and a wrong one does not, so
        // any difference between the strings would let a player find the code by guessing.
        async Task<string> ProbeAsync(int guess)
        {
            var filter = $"{{id: {{_eq: {room}}}, _or: [{{battleCode: {{_eq: {guess}}}}}]}}";
            var document = "mutation { " + write.Replace("W", filter).Replace("PROBER", prober.Id.ToString()) + " }";
            var answer = await api.PostAsync(api.Server.GraphQLUrl, prober.Token, document);
            return answer.HasErrors ? answer.FirstCode + ": " + answer.FirstError : answer.Body.GetProperty("data").ToString();
        }

        var matching = await ProbeAsync(code);
        // Next excludes its upper bound, so code + 1 is at most 99,999,999 and keeps eight digits
        // like the real code.
        var missing = await ProbeAsync(code + 1);

        Assert.Equal(missing, matching);
        var kept = await api.BattleAsync(host, room);
        Assert.NotNull(kept);
        // Equal answers would also come from two writes that both worked, so the room itself must
        // still be there, without a defender and not quit.
        Assert.Equal(JsonValueKind.Null, kept.Value.GetProperty("defender").ValueKind);
        Assert.False(kept.Value.GetProperty("shooter_quit").GetBoolean());
    }

    [SkippableFact]
    public async Task The_rest_of_a_filter_still_narrows_the_callers_own_battle()
    {
        var api = fixture.Api;
        var (shooter, _, id) = await api.StartedBattleAsync();

        // The running battle is not complete, so this filter matches no row and leaves the battle
        // untouched for the second request to leave.
        var narrowedAway = await api.DataAsync(shooter.Token, "LeaveBattle", new { where = new { id = new { _eq = id }, gameComplete = new { _eq = true } } });
        var left = await api.DataAsync(shooter.Token, "LeaveBattle", new { where = new { id = new { _eq = id }, gameComplete = new { _eq = false } } });

        Assert.Equal(0, narrowedAway.GetProperty("affected_rows").GetInt32());
        Assert.Equal(1, left.GetProperty("affected_rows").GetInt32());
    }

    [SkippableTheory]
    [InlineData(0, 0, false)]
    [InlineData(4711, 4712, false)]
    [InlineData(0, 4713, true)]
    public async Task A_new_search_ends_the_players_earlier_one_of_the_same_kind(int firstCode, int secondCode, bool bothStay)
    {
        var api = fixture.Api;
        var host = await api.RegisterAsync();
        // A multiple of 10,000 keeps the codes different from each other and makes a clash with
        // other runs unlikely: 4711 with a salt of 30,000 becomes 34,711. Code 0 is passed on
        // unsalted, as it marks the public kind of search.
        var salt = Random.Shared.Next(1, 1000) * 10_000;
        var first = await api.CreateBattleAsync(host, battleCode: firstCode == 0 ? 0 : firstCode + salt);
        // A search of its own draws its own seed: the same seed and code would be taken for the first sent again.
        var second = await api.CreateBattleAsync(host, battleCode: secondCode == 0 ? 0 : secondCode + salt, seed: 4343);

        Assert.Equal(bothStay, await api.BattleAsync(host, first) is not null);
        Assert.NotNull(await api.BattleAsync(host, second));
    }

    [SkippableFact]
    public async Task The_waiting_list_holds_one_page_oldest_first()
    {
        var api = fixture.Api;
        var searcher = await api.RegisterAsync();
        // Every host is newly registered, because a second public search by the same player would
        // end its first. With 52 hosts the list has at least two more than fit on the page.
        for (var i = 0; i < 52; i++) await api.CreateBattleAsync(await api.RegisterAsync());

        var open = (await api.DataAsync(searcher.Token, "GetOnlineBattles")).EnumerateArray().Select(b => b.GetProperty("id").GetInt32()).ToList();

        Assert.Equal(50, open.Count);
        // Ids serve as the measure of age here, so ascending ids mean oldest first.
        Assert.Equal(open.Order(), open);
    }
}

[Collection(SqliteServerCollection.Name)]
public sealed class SqliteOneBattleWriteTests(SqliteServerFixture fixture) : OneBattleWriteTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresOneBattleWriteTests(PostgresServerFixture fixture) : OneBattleWriteTests<PostgresServerFixture>(fixture);
