/*
 * Plays attack and defence turns against a server started with Rules:VerifyShots set to true, and
 * checks which shot lists it takes. The helpers compute shots from a TargetField built locally, so
 * an honest shot points where the target is at that moment and a forgery bends a known property of
 * it. A test starts a battle, advances the server's clock so that the shot times can have passed,
 * sends updates, and compares the stored columns around a refusal. xUnit creates a new instance
 * for each case, so each case gets its own server.
 */
using System.Numerics;
using System.Text.Json;
using Game.Field;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Battles;

/// <summary>
/// The server judges every turn by its shots, on a server that keeps the judgement on: forged turns are
/// refused with their code and leave the record as it was; honest ones are taken.
/// </summary>
public sealed class ShotJudgementTests : IAsyncLifetime
{
    /// <summary>
    /// Has to equal the seed the battles are created with; otherwise the shots would be aimed at
    /// positions of another field and the honest turns would fail.
    /// </summary>
    private const int Seed = 4242;
    /// <summary>
    /// Static fields are initialised in textual order, so this must stay above Clear, which reads
    /// Field.Count.
    /// </summary>
    private static readonly TargetField Field = TargetField.FromSeed(Seed);
    private static readonly Vector3 Eye = FieldLayout.DuelStandingPoint;

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so the tests never see
    /// the null.
    /// </summary>
    private OwnGameServer own = null!;

    private GameApi Api => new(own.Running);

    public async Task InitializeAsync() => own = await OwnGameServer.StartAsync(new Dictionary<string, string?> { ["Rules:VerifyShots"] = "true" });

    public async Task DisposeAsync() => await own.DisposeAsync();

    /// <summary>A shot at <paramref name="target"/> where the field has it at <paramref name="time"/>, fired at <paramref name="firedAt"/>.</summary>
    private static object Aimed(int target, double time, double? firedAt = null, Vector3? from = null)
    {
        var origin = from ?? Eye;
        // The aim is taken at time, but the shot is stamped with firedAt if that is given.
        // Aimed(0, 5, firedAt: 15) points to where target 0 is at 5 seconds and claims to have
        // been fired at 15.
        return Shot(firedAt ?? time, origin, Vector3.Normalize(Field.PositionAt(target, time) - origin));
    }

    /// <summary>
    /// The property names become the field names of the request, so renaming one here changes what
    /// the server receives.
    /// </summary>
    private static object Shot(double time, Vector3 origin, Vector3 direction) => new
    {
        time,
        origin = new { x = (double)origin.X, y = (double)origin.Y, z = (double)origin.Z },
        direction = new { x = (double)direction.X, y = (double)direction.Y, z = (double)direction.Z },
    };

    /// <summary>
    /// Each index is followed by a space, the last one too: Hits(0, 1) gives "0 1 ". This is the
    /// form hitTargets and defendedTargets take.
    /// </summary>
    private static string Hits(params int[] targets) => string.Concat(targets.Select(t => t + " "));

    // The targets the turns below aim at: the judgement does not ask which target a ray meets first.
    private static readonly int[] Clear = Enumerable.Range(0, Field.Count).Take(8).ToArray();

    /// <summary>
    /// These strings are the keys of the switch in Forge; a name without an arm there ends in
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> ForgedAttacks => new()
    {
        "hits without shots",
        "a shot pointing away from the claimed target",
        "a shot at a time the target was elsewhere",
        "seven shots 10 ms apart",
        "a shot from outside the standing point",
        "shots out of time order",
        "a shot past the clock",
        "a shot ahead of the server's clock",
        "more shots than bullets",
        "hits and misses above the shots",
        "a target the field does not have",
        "a direction of zero length",
        "a negative time",
    };

    /// <summary>
    /// Builds the set, and where needed the inc, for one forgery. The caller lets 20 seconds pass
    /// first, so a time of 5 is behind the clock and 50 is ahead of it. The seven rapid shots run
    /// from 5.00 to 5.06 and each aims at its own target, so their pace is what gives them away.
    /// One hit plus one miss makes two results for a single shot. Field.Count is one past the last
    /// target, since indices start at 0.
    /// </summary>
    private static (object Set, object? Inc) Forge(string forgery) => forgery switch
    {
        "hits without shots" => (new { hitTargets = Hits(0), timeTaken = 5.0 }, null),
        "a shot pointing away from the claimed target" =>
            (new { hitTargets = Hits(0), shots = new[] { Shot(5, Eye, -Vector3.Normalize(Field.PositionAt(0, 5) - Eye)) } }, null),
        "a shot at a time the target was elsewhere" => (new { hitTargets = Hits(0), shots = new[] { Aimed(0, 5, firedAt: 15) } }, null),
        "seven shots 10 ms apart" =>
            (new { hitTargets = Hits(Clear[..7]), shots = Clear[..7].Select((t, i) => Aimed(t, 5 + i * 0.01)).ToArray() }, null),
        "a shot from outside the standing point" =>
            (new { hitTargets = Hits(0), shots = new[] { Aimed(0, 5, from: Eye + new Vector3(3f, 0f, 0f)) } }, null),
        "shots out of time order" => (new { hitTargets = Hits(0, 1), shots = new[] { Aimed(0, 6), Aimed(1, 5) } }, null),
        "a shot past the clock" => (new { hitTargets = Hits(0), shots = new[] { Aimed(0, 61.5) } }, null),
        "a shot ahead of the server's clock" => (new { hitTargets = Hits(0), shots = new[] { Aimed(0, 50) } }, null),
        "more shots than bullets" =>
            (new { hitTargets = Hits(0), shots = Enumerable.Range(0, 8).Select(i => Aimed(0, 2 + i * 0.5)).ToArray() }, null),
        "hits and misses above the shots" => (new { hitTargets = Hits(0), shots = new[] { Aimed(0, 5) } }, new { shooterMisses = 1 }),
        "a target the field does not have" =>
            (new { hitTargets = Hits(Field.Count), shots = new[] { Shot(5, Eye, Vector3.UnitZ) } }, null),
        "a direction of zero length" => (new { hitTargets = Hits(0), shots = new[] { Shot(5, Eye, Vector3.Zero) } }, null),
        "a negative time" => (new { hitTargets = Hits(0), shots = new[] { Aimed(0, 0, firedAt: -1) } }, null),
        _ => throw new ArgumentOutOfRangeException(nameof(forgery)),
    };

    [Theory]
    [MemberData(nameof(ForgedAttacks))]
    public async Task A_forged_attack_is_refused_and_the_record_stays_as_it_was(string forgery)
    {
        var api = Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        // Without this the shots at 5 seconds would lie ahead of the server's clock, and a case
        // could be refused for that instead of for its own forgery.
        own.Clock.Advance(TimeSpan.FromSeconds(20));
        var before = await api.ColumnsAsync(shooter, id);

        var (set, inc) = Forge(forgery);
        var answer = await api.UpdateAsync(shooter, id, set, inc);

        Assert.Equal("SHOT_NOT_VERIFIED", answer.FirstCode);
        // The whole write must be dropped, not just its shots: hits, time and misses sent along
        // with them may not be stored either.
        Assert.Equal(before, await api.ColumnsAsync(shooter, id));
        Assert.Contains(own.Logs.Entries, entry => entry.Text.Contains($"Shots of player {shooter.Id} refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_honest_turn_of_hits_and_misses_is_taken_shot_by_shot_and_the_defence_is_held_to_the_shooters_hits()
    {
        var api = Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        // Covers the latest shot at 20.0 and the timeTaken of 25.0 that the last attack write
        // reports.
        own.Clock.Advance(TimeSpan.FromSeconds(40));
        var first = Aimed(Clear[0], 4.0);
        var second = Aimed(Clear[1], 9.5);
        var miss = Shot(12.25, Eye, -Vector3.UnitZ);
        var third = Aimed(Clear[2], 20.0);

        // Each write carries the complete list so far, not just the new shot, and the hits grow
        // along with it.
        await Taken(api.UpdateAsync(shooter, id, new { hitTargets = Hits(Clear[0]), shots = new[] { first } }));
        await Taken(api.UpdateAsync(shooter, id, new { hitTargets = Hits(Clear[0], Clear[1]), shots = new[] { first, second } }));
        // The same list again changes nothing, and a shorter late one is passed over.
        await Taken(api.UpdateAsync(shooter, id, new { hitTargets = Hits(Clear[0]), shots = new[] { first } }));
        // Three shots against the two hits already stored leave one that hit nothing, and the
        // increment accounts for it.
        await Taken(api.UpdateAsync(shooter, id, new { shots = new[] { first, second, miss } }, new { shooterMisses = 1 }));
        await Taken(api.UpdateAsync(shooter, id, new
        {
            hitTargets = Hits(Clear[0], Clear[1], Clear[2]), timeTaken = 25.0, attackComplete = true, shots = new[] { first, second, miss, third },
        }));

        var battle = (await api.BattleAsync(shooter, id))!.Value;
        // The stored shots keep the order of firing, and the miss stays in the list with a null
        // target instead of being left out.
        Assert.Equal(new int?[] { Clear[0], Clear[1], null, Clear[2] }, battle.GetProperty("shooterShots").EnumerateArray()
            .Select(shot => shot.GetProperty("target").ValueKind == JsonValueKind.Null ? (int?)null : shot.GetProperty("target").GetInt32()).ToArray());

        // The defence: its own turn's clock, the shooter's time plus a frame at most, and only the shooter's hits count.
        own.Clock.Advance(TimeSpan.FromSeconds(30));
        var defence = Aimed(Clear[1], 3.0);
        // Clear[3] is a real target and the shot is aimed at it, so the refusal can only come from
        // its absence among the shooter's hits.
        var notHit = await api.UpdateAsync(defender, id, new { defendedTargets = Hits(Clear[3]), shots = new[] { Aimed(Clear[3], 3.0) } });
        Assert.True(notHit.HasErrors, "a defence of a target the shooter did not hit is refused");
        // The attack took 25.0 seconds, so 25.2 is 0.2 over, more than the allowance.
        var late = await api.UpdateAsync(defender, id, new { defendedTargets = Hits(Clear[1]), shots = new[] { Aimed(Clear[1], 25.2) } });
        Assert.Equal("SHOT_NOT_VERIFIED", late.FirstCode);
        await Taken(api.UpdateAsync(defender, id, new { defendedTargets = Hits(Clear[1]), shots = new[] { defence } }));
        // A shot once taken is fixed. This list moves the stored one from 3.0 to 3.5 and is
        // refused, although both shots aim true; the next write keeps the stored shot first, adds
        // the one at 6.0 and is taken.
        var rewritten = await api.UpdateAsync(defender, id, new { defendedTargets = Hits(Clear[1], Clear[0]), shots = new[] { Aimed(Clear[1], 3.5), Aimed(Clear[0], 6.0) } });
        Assert.Equal("SHOT_NOT_VERIFIED", rewritten.FirstCode);
        await Taken(api.UpdateAsync(defender, id, new { defendedTargets = Hits(Clear[1], Clear[0]), shots = new[] { defence, Aimed(Clear[0], 6.0) } }));
    }

    [Fact]
    public async Task A_shot_before_the_turn_has_begun_is_refused_for_either_role()
    {
        var api = Api;
        var (shooter, defender) = await api.PairAsync();
        var id = await api.CreateBattleAsync(shooter);
        await api.JoinAsync(defender, id);
        // The shooter has joined no turn yet, as its ready flag is missing, so these 20 seconds
        // must not count towards the shot at 5.
        own.Clock.Advance(TimeSpan.FromSeconds(20));

        var early = await api.UpdateAsync(shooter, id, new { hitTargets = Hits(0), shots = new[] { Aimed(0, 5) } });
        Assert.Equal("SHOT_NOT_VERIFIED", early.FirstCode);

        await Taken(api.UpdateAsync(shooter, id, new { shooterReady = true }));
        // Time has to pass again after the ready flag; then the very list refused above is taken.
        own.Clock.Advance(TimeSpan.FromSeconds(20));
        await Taken(api.UpdateAsync(shooter, id, new { hitTargets = Hits(0), shots = new[] { Aimed(0, 5) } }));
        // No write has set attackComplete, so the defender is refused even though target 0 is
        // among the shooter's hits. The test leaves the error code open.
        var defenceTooSoon = await api.UpdateAsync(defender, id, new { defendedTargets = Hits(0), shots = new[] { Aimed(0, 2) } });
        Assert.True(defenceTooSoon.HasErrors, "the defence begins once the attack is complete");
    }

    [Fact]
    public async Task A_defender_claiming_all_its_defences_in_one_write_with_one_shot_is_refused()
    {
        var api = Api;
        var (shooter, defender, id) = await api.StartedBattleAsync();
        // Puts the clock past the shots at 4.0 and 8.0 and the reported 12.0 seconds.
        own.Clock.Advance(TimeSpan.FromSeconds(30));
        await Taken(api.UpdateAsync(shooter, id, new
        {
            hitTargets = Hits(Clear[0], Clear[1]), timeTaken = 12.0, attackComplete = true, shots = new[] { Aimed(Clear[0], 4.0), Aimed(Clear[1], 8.0) },
        }));
        own.Clock.Advance(TimeSpan.FromSeconds(20));
        var before = await api.ColumnsAsync(shooter, id);

        // Both targets are hits of the shooter and the one shot is honest, but two defences need
        // two shots. gameComplete travels in the same write, so the refusal must also keep the
        // match from ending.
        var answer = await api.UpdateAsync(defender, id, new { defendedTargets = Hits(Clear[0], Clear[1]), gameComplete = true, shots = new[] { Aimed(Clear[0], 2.0) } });

        Assert.Equal("SHOT_NOT_VERIFIED", answer.FirstCode);
        Assert.Equal(before, await api.ColumnsAsync(shooter, id));
    }

    /// <summary>
    /// Kept as raw JSON text, because a C# double cannot hold 1e400, whose limit is about 1.8e308.
    /// The last entry joins eleven shots at times 0 to 10 into one list.
    /// </summary>
    public static TheoryData<string, string> BadShotLists => new()
    {
        { "an infinite number", """{"time": 1e400, "origin": {"x": 0, "y": 1.7, "z": 0}, "direction": {"x": 0, "y": 0, "z": 1}}""" },
        { "a huge direction", """{"time": 1, "origin": {"x": 0, "y": 1.7, "z": 0}, "direction": {"x": 1e9, "y": 0, "z": 0}}""" },
        { "a huge time", """{"time": 1e300, "origin": {"x": 0, "y": 1.7, "z": 0}, "direction": {"x": 0, "y": 0, "z": 1}}""" },
        { "a missing origin", """{"time": 1, "direction": {"x": 0, "y": 0, "z": 1}}""" },
        { "a list longer than any bullets", string.Join(", ", Enumerable.Range(0, 11).Select(i => $$$"""{"time": {{{i}}}, "origin": {"x": 0, "y": 1.7, "z": 0}, "direction": {"x": 0, "y": 0, "z": 1}}""")) },
    };

    [Theory]
    [MemberData(nameof(BadShotLists))]
    public async Task A_shot_list_no_device_sends_is_refused_as_bad_input_and_the_server_stays_healthy(string what, string shots)
    {
        var api = Api;
        var (shooter, _, id) = await api.StartedBattleAsync();
        own.Clock.Advance(TimeSpan.FromSeconds(20));
        var before = await api.ColumnsAsync(shooter, id);
        // ID is replaced before SHOTS, so the first replacement cannot touch the inserted shot
        // text. The hit on target 0 gives the write something to change if the bad list were
        // passed over.
        var body = """
            {"query": "mutation ($w: battles_bool_exp!, $s: battles_set_input) { update_battles(where: $w, _set: $s) { affected_rows } }",
             "variables": {"w": {"id": {"_eq": ID}}, "s": {"hitTargets": "0 ", "shots": [SHOTS]}}}
            """.Replace("ID", id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal).Replace("SHOTS", shots, StringComparison.Ordinal);

        var answer = await api.SendAsync(own.Running.GraphQLUrl, shooter.Token, body);

        Assert.True(answer.HasErrors, $"{what} is refused: {answer.Body}");
        // Which code comes back is left open, and null admits an error without one. What counts is
        // the refusal, the unchanged columns and a server that still answers.
        Assert.Contains(answer.FirstCode, new[] { "BAD_INPUT", "SHOT_NOT_VERIFIED", "INVALID_VALUE", "INVALID_LITERAL", null });
        Assert.Equal(before, await api.ColumnsAsync(shooter, id));
        Assert.True(await api.HealthyAsync(shooter));
    }

    /// <summary>
    /// Waits for one write and fails with the answer's body if it has errors. Callers must await
    /// it: the writes build on each other, and a failure in a task nobody awaits would go
    /// unnoticed.
    /// </summary>
    private static async Task Taken(Task<Answer> write)
    {
        var answer = await write;
        Assert.False(answer.HasErrors, answer.Body.GetRawText());
    }
}
