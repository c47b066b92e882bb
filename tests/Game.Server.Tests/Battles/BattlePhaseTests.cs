/*
 * Sends hand-written mutations at chosen points of a battle and checks which the server takes.
 * BattleInAsync plays a new battle up to the wanted phase, WriteAsync sends the set and increment
 * texts of a table row, and the test then compares the stored record or one of its columns.
 * Refused rows must bring their code and leave the record unchanged; accepted rows must bring no
 * error, even where the server clamps or ignores the value. One further test plays a whole match
 * in the order in which the game writes it.
 */
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Battles;

/// <summary>How far a test battle has been played.</summary>
public enum Phase
{
    /// <summary>
    /// Both players are in the battle, and neither has hit or missed yet.
    /// </summary>
    Attacking,
    /// <summary>
    /// Targets 3 and 7 were hit in 8 seconds without a miss, and the defender has written nothing.
    /// </summary>
    AttackOver,
    /// <summary>
    /// The same record, with five shooter misses counted before the attack ended.
    /// </summary>
    AttackOverFiveMisses,
    /// <summary>
    /// The defender stopped 3 but not 7 and ended the game.
    /// </summary>
    Decided,
}

/// <summary>
/// What a write may carry in each phase of a battle, sent as a hostile client would (hand-written literals):
/// refused writes get a coded error and leave the record as it was; the game's own late writes stay accepted.
/// </summary>
public abstract class BattlePhaseTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    /// <summary>
    /// Each row holds the phase, the writer, the _set, an optional _inc and the expected code.
    /// 1e400 is beyond the range of a double, and 2147483647 is the largest int, so adding it to a
    /// count above zero would overflow. After the attack, "3 7 9 " and "4 " name targets that were
    /// not hit. The row with five misses tries a sixth. BAD_INPUT marks a bad value, FORBIDDEN a
    /// write which this player may not make in this phase.
    /// </summary>
    public static readonly TheoryData<Phase, string, string, string?, string> Refused = new()
    {
        { Phase.Attacking, "shooter", "json:{\"timeTaken\": 1e400}", null, "BAD_INPUT" },
        { Phase.Attacking, "shooter", "{timeTaken: -5}", null, "BAD_INPUT" },
        { Phase.Attacking, "shooter", "{timeTaken: 61.5}", null, "BAD_INPUT" },
        { Phase.Attacking, "shooter", "{shooter_lastseen: \"now()\"}", "{shooterMisses: 2}", "BAD_INPUT" },
        { Phase.Attacking, "shooter", "{shooter_lastseen: \"now()\"}", "{shooterMisses: 2147483647}", "BAD_INPUT" },
        { Phase.Attacking, "shooter", "{hitTargets: \"1 2 3 4 5 6 7 8 \"}", null, "BAD_INPUT" },
        { Phase.Attacking, "shooter", "{hitTargets: \"3 3 \"}", null, "BAD_INPUT" },
        { Phase.Attacking, "defender", "{defendedTargets: \"\", gameComplete: true}", null, "FORBIDDEN" },
        { Phase.Attacking, "defender", "{defender_lastseen: \"now()\"}", "{defenderMisses: 1}", "FORBIDDEN" },
        { Phase.AttackOver, "defender", "{defendedTargets: \"3 7 9 \"}", null, "BAD_INPUT" },
        { Phase.AttackOver, "defender", "{defendedTargets: \"4 \"}", null, "BAD_INPUT" },
        { Phase.AttackOver, "defender", "{defendedTargets: \"3 3 \"}", null, "BAD_INPUT" },
        { Phase.AttackOverFiveMisses, "shooter", "{shooter_lastseen: \"now()\"}", "{shooterMisses: 1}", "BAD_INPUT" },
        { Phase.Decided, "shooter", "{shooterReady: true}", null, "FORBIDDEN" },
        { Phase.Decided, "defender", "{defenderReady: false}", null, "FORBIDDEN" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task A_write_no_game_can_send_is_refused_with_its_code_and_changes_nothing(Phase phase, string writer, string set, string? inc, string code)
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await BattleInAsync(phase);
        // The same player reads the record before and after, so a difference can only come from
        // the write and not from who is looking.
        var before = await api.ColumnsAsync(shooter, id);

        var answer = await WriteAsync(writer == "shooter" ? shooter : defender, id, set, inc);

        Assert.Equal(code, answer.FirstCode);
        Assert.Equal(before, await api.ColumnsAsync(shooter, id));
        // A value that got through and upset the server would show here, when another player sends
        // a request.
        Assert.True(await api.HealthyAsync(defender), "the server answers everyone after a refused write");
    }

    /// <summary>
    /// The last two values of a row are the column to read back and its expected raw JSON. Target
    /// lists are written as text, "3 7 ", but come back as an array, [3,7]. A time of 60.7 is
    /// stored as 60, while the refused table rejects 61.5, so the tolerance for the last frame ends
    /// between the two.
    /// </summary>
    public static readonly TheoryData<Phase, string, string, string?, string, string> Accepted = new()
    {
        // The clock's last frame overshoots the limit a little: stored as the limit.
        { Phase.Attacking, "shooter", "{timeTaken: 60.7, hitTargets: \"3 \", attackComplete: true}", null, "timeTaken", "60" },
        // The end of a turn goes out before its last miss.
        { Phase.AttackOver, "shooter", "{shooter_lastseen: \"now()\"}", "{shooterMisses: 1}", "shooterMisses", "1" },
        // A miss sent after the match was decided is taken without an error but counts no more.
        { Phase.Decided, "defender", "{defender_lastseen: \"now()\"}", "{defenderMisses: 1}", "defenderMisses", "0" },
        // An out-of-date list is ignored without an error.
        { Phase.AttackOver, "shooter", "{hitTargets: \"3 \", timeTaken: 2}", null, "hitTargets", "[3,7]" },
        { Phase.Decided, "defender", "{defendedTargets: \"\"}", null, "defendedTargets", "[3]" },
        // A presence stamp lingering after the game's end is not an error.
        { Phase.Decided, "shooter", "{shooter_lastseen: \"now()\"}", null, "gameComplete", "true" },
    };

    [SkippableTheory]
    [MemberData(nameof(Accepted))]
    public async Task The_games_own_late_writes_are_accepted_within_the_shot_limits(Phase phase, string writer, string set, string? inc,
        string column, string stored)
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await BattleInAsync(phase);

        var answer = await WriteAsync(writer == "shooter" ? shooter : defender, id, set, inc);

        Assert.False(answer.HasErrors, $"accepted: {answer.Body}");
        // Raw JSON text lets one assertion cover numbers, lists and booleans, but it is strict
        // about form: 60 and 60.0 would differ.
        Assert.Equal(stored, (await api.BattleAsync(shooter, id))!.Value.GetProperty(column).GetRawText());
    }

    [SkippableFact]
    public async Task A_whole_match_written_as_the_game_writes_it_is_accepted()
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        // Every hit sends the whole list so far, not just the new target, and leaves the attack
        // open with an explicit false.
        string[] writes = ["{hitTargets: \"4 \", timeTaken: 1.5, attackComplete: false}", "{hitTargets: \"4 11 \", timeTaken: 3.25, attackComplete: false}"];
        foreach (var write in writes) Assert.False((await WriteAsync(shooter, id, write, null)).HasErrors);
        // Misses travel as increments of one, each together with a presence stamp. Five is the
        // most the shooter gets, as the refused table shows with a sixth.
        for (var miss = 0; miss < 5; miss++)
            Assert.False((await WriteAsync(shooter, id, "{shooter_lastseen: \"now()\"}", "{shooterMisses: 1}")).HasErrors);
        Assert.False((await WriteAsync(shooter, id, "{hitTargets: \"4 11 \", timeTaken: 9, attackComplete: true}", null)).HasErrors);
        Assert.False((await WriteAsync(defender, id, "{defendedTargets: \"11 \"}", null)).HasErrors);
        for (var miss = 0; miss < 9; miss++)
            Assert.False((await WriteAsync(defender, id, "{defender_lastseen: \"now()\"}", "{defenderMisses: 1}")).HasErrors);
        // The end of the game repeats the final list in the same write. Target 4 stays undefended,
        // so the shooter wins.
        Assert.False((await WriteAsync(defender, id, "{gameComplete: true, defendedTargets: \"11 \"}", null)).HasErrors);

        var battle = (await api.BattleAsync(shooter, id))!.Value;
        Assert.Equal((5, 9, true), (battle.GetProperty("shooterMisses").GetInt32(), battle.GetProperty("defenderMisses").GetInt32(),
            battle.GetProperty("gameComplete").GetBoolean()));
        // No result was reported by a client here: the write that ended the game was enough to
        // record the win. The pair is wins, then losses.
        Assert.Equal((1, 0), await api.RecordAsync(shooter, shooter.Id));
    }

    /// <summary>
    /// Builds the phases on each other and returns when the wanted one is reached. AttackOver and
    /// Decided skip the misses, and all but Attacking share the write that ends the attack. Each
    /// step asserts success, so a broken setup fails here and not as a misleading result in the
    /// test.
    /// </summary>
    private async Task<(Player Shooter, Player Defender, int Id)> BattleInAsync(Phase phase)
    {
        var api = fixture.Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        if (phase == Phase.Attacking) return (shooter, defender, id);
        if (phase == Phase.AttackOverFiveMisses)
        {
            for (var miss = 0; miss < 5; miss++)
                Assert.False((await WriteAsync(shooter, id, "{shooter_lastseen: \"now()\"}", "{shooterMisses: 1}")).HasErrors);
        }
        Assert.False((await WriteAsync(shooter, id, "{hitTargets: \"3 7 \", timeTaken: 8, attackComplete: true}", null)).HasErrors);
        if (phase == Phase.Decided)
            Assert.False((await WriteAsync(defender, id, "{defendedTargets: \"3 \", gameComplete: true}", null)).HasErrors);
        return (shooter, defender, id);
    }

    /// <summary>Sends a hand-written update; a set starting with "json:" travels as raw variable JSON (numbers no literal can hold).</summary>
    private Task<Answer> WriteAsync(Player writer, int id, string set, string? inc)
    {
        // Without an increment the argument is left out altogether, so the server does not see an
        // empty or null _inc.
        var incPart = inc is null ? "" : ", _inc: " + inc;
        if (!set.StartsWith("json:", StringComparison.Ordinal))
            return fixture.Api.PostAsync(fixture.Server.GraphQLUrl, writer.Token,
                $"mutation {{ update_battles(where: {{id: {{_eq: {id}}}}}, _set: {set}{incPart}) {{ affected_rows }} }}");
        var document = $"mutation ($s: battles_set_input) {{ update_battles(where: {{id: {{_eq: {id}}}}}, _set: $s{incPart}) {{ affected_rows }} }}";
        // The document is serialised to get its quotes escaped, but the value is pasted in as it
        // stands. Passing 1e400 through a .NET number would lose it before it reached the server.
        var body = "{\"query\": " + System.Text.Json.JsonSerializer.Serialize(document) + ", \"variables\": {\"s\": " + set["json:".Length..] + "}}";
        return fixture.Api.SendAsync(fixture.Server.GraphQLUrl, writer.Token, body);
    }
}

[Collection(SqliteServerCollection.Name)]
public sealed class SqliteBattlePhaseTests(SqliteServerFixture fixture) : BattlePhaseTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresBattlePhaseTests(PostgresServerFixture fixture) : BattlePhaseTests<PostgresServerFixture>(fixture);
