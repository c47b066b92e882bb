using System.Globalization;
using System.Security.Cryptography;
using Game.Server.Battles.Archive;
using Game.Server.Battles.Shots;
using Game.Server.Limits;
using Game.Server.Ratings;
using Game.Server.Settings;
using Game.Server.Storage;
using Microsoft.Extensions.Options;

namespace Game.Server.Battles;

/// <summary>The battle operations of the API, each enforcing who may do it and keeping the rules of the record.</summary>
internal sealed class BattleService(IGameStore store, GameClock clock, IOptions<GameAges> ages, IOptions<LimitOptions> limits,
    Hosting.ServingSince servingSince, ShotJudge judge, DuelArchive archive, ILogger<BattleService> log)
{
    private readonly PerMinuteCounter<int> codeLookups = new(limits.Value.CodeLookupsPerPlayerPerMinute, clock);
    private readonly PerMinuteCounter<System.Net.IPAddress> addressCodeLookups = new(limits.Value.CodeLookupsPerAddressPerMinute, clock);

    private GameAges Ages => ages.Value;

    /// <summary>
    /// The battles the filter selects among those the caller may see: its own, and public ones waiting for a
    /// defender. The one filter that shows a private room is a look-up by its code (top-level battleCode _eq
    /// a code other than 0, other top-level conditions narrowing it further): it gives only that room while
    /// it waits for a defender, lets the caller join it for a while, and is counted against the caller's
    /// look-ups of the minute, and its address's. A room is found for as long as its host waits for the friend.
    /// </summary>
    public async Task<IReadOnlyList<BattleRow>> ListAsync(Caller caller, System.Net.IPAddress address, IDictionary<string, object?>? where,
        CancellationToken cancellation)
    {
        caller.RequirePlayer();
        if (RoomCodeOf(where) is { } code)
        {
            if (addressCodeLookups.IsFull(address) || !codeLookups.TryTake(caller.UserId))
                throw new GameRuleException(AddressLimits.Code, "Too many room look-ups; try again in a minute.");
            addressCodeLookups.Record(address);
            // The rest of the filter can only narrow it further: its top-level conditions all hold together.
            var room = Filter(where).And(
                """b."battleCode" = @roomCode AND b.defender_id IS NULL AND """ + Undecided + " AND b.created_at >= @openSince",
                new { roomCode = code, openSince = clock.Before(Ages.OpenRoom) });
            var rooms = await store.ListBattlesAsync(room, cancellation);
            if (rooms.Count > 0)
            {
                var now = clock.NowMs();
                await store.WriteAsync(async writer =>
                {
                    await writer.RecordRoomLookupsAsync(caller.UserId, rooms.Select(r => r.Id), now, now - (long)Ages.RoomLookup.TotalMilliseconds);
                    return true;
                }, cancellation);
            }
            return rooms;
        }
        var visible = Filter(where).And(
            """(b.shooter_id = @viewer OR b.defender_id = @viewer OR (b."battleCode" = 0 AND b.defender_id IS NULL AND """ + Undecided + "))",
            new { viewer = caller.UserId });
        return await store.ListBattlesAsync(visible, cancellation);
    }

    private const string Undecided =
        """b."attackComplete" = FALSE AND b."gameComplete" = FALSE AND b.shooter_quit = FALSE AND b.defender_quit = FALSE""";

    // where: {battleCode: {_eq: n}, ...} at the top level, with n not 0.
    private static int? RoomCodeOf(IDictionary<string, object?>? where) =>
        where is not null && where.TryGetValue("battleCode", out var column) && column is IDictionary<string, object?> comparison
            && comparison.TryGetValue("_eq", out var value) && value is int code && code != 0
            ? code
            : null;

    /// <summary>The most battles one waiting-battles answer holds.</summary>
    public const int OpenBattlesPage = 50;

    /// <summary>
    /// Public battles waiting for a defender, created recently, at most <see cref="OpenBattlesPage"/> of them, the one
    /// nearest its host's end of waiting (the oldest) first; with <paramref name="waitedSeconds"/>
    /// only those that have waited at least that long (a house bot takes only the seat nobody else took).
    /// </summary>
    public async Task<IReadOnlyList<BattleRow>> ListOpenAsync(Caller caller, double? waitedSeconds, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        var waited = TimeSpan.FromSeconds(Math.Clamp(waitedSeconds ?? 0, 0, Ages.OpenBattle.TotalSeconds));
        var filter = SqlFilter.All.And(
            """b."battleCode" = 0 AND b.defender_id IS NULL AND b."attackComplete" = FALSE AND b."gameComplete" = FALSE AND b.shooter_quit = FALSE AND b.defender_quit = FALSE AND b.created_at >= @openSince AND b.created_at <= @waitedSince""",
            new { openSince = clock.Before(Ages.OpenBattle), waitedSince = clock.Before(waited) });
        var waiting = await store.ListBattlesAsync(filter, OpenBattlesPage, cancellation);
        // A player is offered the battle of the shooter nearest its own strength; a house bot takes the longest waiting.
        if (waiting.Count < 2 || await store.FindUserAsync(caller.UserId, cancellation) is not { IsBot: false } searcher) return waiting;
        return OpenBattleOrder.For(searcher.Rating, waiting, clock.NowMs());
    }

    /// <summary>
    /// Creates one battle with the caller as its shooter, or a rematch record of a pair that has played before,
    /// with the caller as one of the two.
    /// </summary>
    public Task<WriteResult<BattleRow>> CreateAsync(Caller caller, IReadOnlyList<IDictionary<string, object?>> objects, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        if (objects.Count != 1) throw GameRuleException.BadInput("Create one battle at a time.");
        var input = objects[0];
        var shooterId = Int(input, "shooter_id") ?? throw GameRuleException.BadInput("A new battle needs its shooter_id.");
        var defenderId = Int(input, "defender_id");
        var seed = Int(input, "seed") ?? throw GameRuleException.BadInput("A new battle needs its seed.");
        var battleCode = Int(input, "battleCode") ?? 0;
        if (shooterId != caller.UserId && defenderId != caller.UserId)
            throw GameRuleException.Forbidden("A new battle has you as its shooter or, for a rematch, as one of its two players.");
        if (defenderId == shooterId) throw GameRuleException.BadInput("A battle needs two different players.");

        return store.WriteAsync(async writer =>
        {
            var callerIsBot = (await writer.FindUserAsync(caller.UserId))?.IsBot == true;
            if (callerIsBot && defenderId is null && battleCode == 0)
                throw GameRuleException.Forbidden("A house bot opens no public battle: it takes the seat of a player who has waited.");
            var readySeatsSwapped = false;
            if (defenderId is { } defender)
            {
                var opponent = defender == caller.UserId ? shooterId : defender;
                if (!await writer.PairHasPlayedAsync(caller.UserId, opponent))
                    throw GameRuleException.Forbidden("A battle with both players set is a rematch of a pair that has played together.");
                // Both devices prepare the next rematch; the second one is given the record the first made.
                if (await writer.FindPreparedRematchAsync(caller.UserId, opponent) is { } prepared)
                    return new WriteResult<BattleRow>(1, [prepared]);
                var opponentIsBot = (await writer.FindUserAsync(opponent))?.IsBot == true;
                var last = await writer.FindLastStartedBattleAsync(caller.UserId, opponent);
                // The server draws the roles, whatever the caller asked for; with a house bot they swap from one match
                // to the next, so the bot plays both sides.
                if ((callerIsBot || opponentIsBot) && last is { DefenderId: { } lastDefender })
                    (shooterId, defenderId) = (lastDefender, last.ShooterId);
                else
                    (shooterId, defenderId) = RandomNumberGenerator.GetInt32(2) == 0 ? (caller.UserId, opponent) : (opponent, caller.UserId);
                readySeatsSwapped = last is not null && last.ShooterId != shooterId;
            }
            var now = clock.NowMs();
            if (defenderId is null)
            {
                // A search sent again because no server answered it (the first may have been made) gets the battle
                // the first made, joined or not, rather than ending it for a second one.
                if (await FindRepeatedSearchAsync(writer, caller.UserId, seed, battleCode, now) is { } made)
                    return new WriteResult<BattleRow>(1, [made]);
                // One open public battle and one open private room per player: a new search ends the earlier one.
                await EndEarlierSearchesAsync(writer, caller.UserId, battleCode == 0);
            }
            var battle = new BattleRow
            {
                Seed = seed,
                BattleCode = battleCode,
                ShooterId = shooterId,
                DefenderId = defenderId,
                ShooterLastseen = now,
                DefenderLastseen = defenderId is null ? null : now,
                CreatedAt = now,
                UpdatedAt = now,
                ReadySeatsSwapped = readySeatsSwapped,
            };
            var id = await writer.InsertBattleAsync(battle);
            return new WriteResult<BattleRow>(1, [(await writer.ReadBattleAsync(id))!]);
        }, cancellation);
    }

    /// <summary>How long a search sent again with the same seed and room code is taken for the one before.</summary>
    public static readonly TimeSpan SearchRepeatWindow = TimeSpan.FromSeconds(30);

    private static async Task<BattleRow?> FindRepeatedSearchAsync(IGameWriter writer, int shooterId, int seed, int battleCode, long nowMs)
    {
        var made = await writer.LockBattlesAsync(SqlFilter.All.And(
            """b.shooter_id = @searcher AND b.seed = @seed AND b."battleCode" = @code AND b.created_at >= @since AND """ + Undecided,
            new { searcher = shooterId, seed, code = battleCode, since = nowMs - (long)SearchRepeatWindow.TotalMilliseconds }));
        return made.Count == 0 ? null : made.MaxBy(battle => battle.Id);
    }

    private static async Task EndEarlierSearchesAsync(IGameWriter writer, int shooterId, bool isPublic)
    {
        var earlier = await writer.LockBattlesAsync(SqlFilter.All.And(
            "b.shooter_id = @searcher AND b.defender_id IS NULL AND " + Undecided + (isPublic ? """ AND b."battleCode" = 0""" : """ AND b."battleCode" <> 0"""),
            new { searcher = shooterId }));
        foreach (var battle in earlier) await writer.DeleteBattleAsync(battle.Id);
    }

    public Task<WriteResult<BattleRow>> UpdateAsync(Caller caller, IDictionary<string, object?>? where,
        IDictionary<string, object?>? set, IDictionary<string, object?>? inc, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        var write = BattleWrite.From(set, inc);
        // The shots' geometry is worked out here, beside the other requests, rather than in the battle's write.
        if (write.Shots is not null)
            write = write with { PreparedApproaches = judge.Prepare(OneBattle.IdOf(where), write.Shots, write.HitTargets ?? write.DefendedTargets) };
        var now = clock.NowMs();
        return RefusedShotsLogged(caller, ChangeOneAsync(where, Owned(caller), stored => BattleRules.Apply(stored, caller.UserId, write, now, judge), cancellation));
    }

    // A refused turn is worth one line for the operator: who sent it and why it was refused.
    private async Task<WriteResult<BattleRow>> RefusedShotsLogged(Caller caller, Task<WriteResult<BattleRow>> write)
    {
        try
        {
            return await write;
        }
        catch (GameRuleException refused) when (refused.Code == GameRuleException.ShotNotVerifiedCode)
        {
            log.LogWarning("Shots of player {Player} refused: {Reason}", caller.UserId, refused.Message);
            throw;
        }
    }

    /// <summary>
    /// Joins the battle the filter names when it is still open to the caller, as its defender. Two players joining
    /// one battle at once: the second finds it taken and gets an empty <c>returning</c>. A battle the caller
    /// cannot join is not looked at further: the answer is the same empty one whatever the rest of the filter says.
    /// </summary>
    public async Task<WriteResult<BattleRow>> JoinAsync(Caller caller, IDictionary<string, object?>? where,
        IDictionary<string, object?>? set, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        OneBattle.IdOf(where);
        var defenderId = Int(set, "defender_id") ?? throw GameRuleException.BadInput("Joining sets defender_id to your own id.");
        if (defenderId != caller.UserId) throw GameRuleException.Forbidden("You can only join a battle as yourself.");
        var ready = set?.TryGetValue("defenderReady", out var value) == true && value is true;
        var now = clock.NowMs();
        var callerIsBot = (await store.FindUserAsync(caller.UserId, cancellation))?.IsBot == true;
        // A private room opens only to a player who looked it up by its code; an id alone does not open it.
        var lookedUp = await store.RoomLookupsAsync(caller.UserId, clock.Before(Ages.RoomLookup), cancellation);
        bool OpenToCaller(BattleRow stored) =>
            stored.DefenderId is null && !stored.AttackComplete && !stored.IsDecided && stored.ShooterId != caller.UserId
            && (stored.BattleCode == 0 || lookedUp.Contains(stored.Id))
            // A house bot never sits down in a player's private room.
            && !(callerIsBot && stored.BattleCode != 0 && !stored.ShooterIsBot);
        // A join sent again because no server answered it finds the caller seated already: it gets the battle as it is.
        bool SeatedAlready(BattleRow stored) => stored.DefenderId == caller.UserId && !stored.AttackComplete && !stored.IsDecided;
        return await ChangeOneAsync(where, stored => OpenToCaller(stored) || SeatedAlready(stored),
            stored => SeatedAlready(stored) ? stored.Copy() : BattleRules.Join(stored, caller.UserId, ready, now), cancellation);
    }

    /// <summary>Sets the quit flag of the caller's opponent when its last stamp is too old.</summary>
    public Task<WriteResult<BattleRow>> DeclareGoneAsync(Caller caller, IDictionary<string, object?>? where,
        IDictionary<string, object?>? set, PlayerRole gone, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        var flag = gone == PlayerRole.Shooter ? "shooter_quit" : "defender_quit";
        if (set?.TryGetValue(flag, out var value) != true || value is not true)
            throw GameRuleException.BadInput($"This check sets {flag} to true.");
        var now = clock.NowMs();
        return ChangeOneAsync(where, Owned(caller), stored => BattleRules.DeclareGone(stored, caller.UserId, gone, now, Ages.GoneAfter, servingSince.Ms), cancellation);
    }

    /// <summary>The caller leaves a match: its own quit flag is set, and in a match both entered it loses.</summary>
    public Task<WriteResult<BattleRow>> LeaveAsync(Caller caller, IDictionary<string, object?>? where, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        var now = clock.NowMs();
        return ChangeOneAsync(where, Owned(caller), stored => BattleRules.Leave(stored, caller.UserId, now), cancellation);
    }

    /// <summary>
    /// Deletes the caller's battle the filter names; another pair's battle is refused. Deleting a match both
    /// entered and not yet decided is leaving it: the result is recorded first.
    /// </summary>
    public Task<WriteResult<BattleRow>> DeleteAsync(Caller caller, IDictionary<string, object?>? where, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        var id = OneBattle.IdOf(where);
        var filter = Filter(where);
        var now = clock.NowMs();
        return store.WriteAsync(async writer =>
        {
            if (await LockOneAsync(writer, id, where!, filter, Owned(caller)) is not { } battle) return new WriteResult<BattleRow>(0, []);
            if (BattleRules.Leave(battle, caller.UserId, now) is { } left && BattleRules.ResultToRecord(battle, left) is { } outcome
                && (await archive.RecordAsync(writer, left, outcome, now)).Counts)
                await RankedResults.RecordAsync(writer, outcome, battle.Id);
            await writer.DeleteBattleAsync(battle.Id);
            return new WriteResult<BattleRow>(1, [battle]);
        }, cancellation);
    }

    /// <summary>
    /// Removes battles nobody plays any more: decided ones a while after their last write, and any battle whose
    /// pair has been silent for long. A battle being played, or a prepared rematch of a pair still active, stays.
    /// </summary>
    public Task<WriteResult<BattleRow>> DeleteOldAsync(Caller caller, IDictionary<string, object?>? where, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        return store.WriteAsync(async writer =>
        {
            var ids = await writer.FindOldBattlesAsync(Filter(where), clock.Before(Ages.DecidedBattle), clock.Before(Ages.IdleBattle));
            foreach (var id in ids) await writer.DeleteBattleAsync(id);
            return new WriteResult<BattleRow>(ids.Count, []);
        }, cancellation);
    }

    /// <summary>
    /// The winner's report. The result was recorded when the record became decided, so this only confirms it;
    /// a battle already deleted (the loser left) is confirmed too.
    /// </summary>
    public async Task<bool> CompleteAsync(Caller caller, int battleId, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        var battle = await store.FindBattleAsync(battleId, cancellation);
        if (battle is null) return true;
        if (!battle.HasPlayer(caller.UserId)) throw BattleRules.NotYours(battleId);
        if (!battle.IsDecided) throw GameRuleException.BadInput($"Battle {battleId} is not decided yet.");
        if (!battle.ResultRecorded)
        {
            await ChangeOneAsync(new Dictionary<string, object?> { ["id"] = new Dictionary<string, object?> { ["_eq"] = battleId } },
                Owned(caller), stored => stored.Copy(), cancellation);
        }
        return true;
    }

    public const int MostArchivedDuels = 50;

    /// <summary>The caller's own archived duels, newest first: a replay is for the two who played it.</summary>
    public Task<IReadOnlyList<ArchivedDuel>> ListArchivedAsync(Caller caller, int limit, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        if (limit < 1 || limit > MostArchivedDuels) throw GameRuleException.BadInput($"limit is 1 to {MostArchivedDuels}.");
        return store.ListArchivedDuelsAsync(caller.UserId, limit, cancellation);
    }

    /// <summary>One of the caller's own archived duels with its shots, for a replay; null when it is not the caller's or not kept.</summary>
    public async Task<ArchivedDuel?> FindArchivedAsync(Caller caller, int battleId, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        var duel = await store.FindArchivedDuelAsync(battleId, cancellation);
        return duel is not null && (duel.ShooterId == caller.UserId || duel.DefenderId == caller.UserId) ? duel : null;
    }

    /// <summary>The battle a subscription may follow: one that exists, and only its two players may.</summary>
    public async Task<BattleRow> FindForPlayerAsync(Caller caller, int battleId, CancellationToken cancellation)
    {
        caller.RequirePlayer();
        var battle = await store.FindBattleAsync(battleId, cancellation);
        if (battle is null || !battle.HasPlayer(caller.UserId)) throw BattleRules.NotYours(battleId);
        return battle;
    }

    /// <summary>
    /// Inside the operator's write: every battle of the player not decided yet ends as if the player had left it, a
    /// match both entered as the player's loss. Returns how many battles it ended.
    /// </summary>
    public async Task<int> ForfeitOpenBattlesAsync(IGameWriter writer, int userId)
    {
        var open = await writer.LockBattlesAsync(new SqlFilter(
            """(b.shooter_id = @userId OR b.defender_id = @userId) AND b."gameComplete" = FALSE AND b.shooter_quit = FALSE AND b.defender_quit = FALSE""",
            new Dapper.DynamicParameters(new { userId })));
        var ended = 0;
        var now = clock.NowMs();
        foreach (var stored in open)
        {
            if (BattleRules.Leave(stored, userId, now) is not { } next) continue;
            if (BattleRules.ResultToRecord(stored, next) is { } outcome)
            {
                next.ResultRecorded = true;
                if (RankedResults.Counts(stored)) await RankedResults.RecordAsync(writer, outcome);
            }
            await writer.SaveBattleAsync(stored, next);
            ended++;
        }
        return ended;
    }

    /// <summary>
    /// Changes the one battle <paramref name="where"/> names. The rest of the filter is looked at only once the
    /// battle is known to be <paramref name="visible"/> to the caller (which may refuse it outright), so its answer
    /// never tells anything of another player's battle.
    /// </summary>
    private Task<WriteResult<BattleRow>> ChangeOneAsync(IDictionary<string, object?>? where, Func<BattleRow, bool> visible,
        Func<BattleRow, BattleRow?> change, CancellationToken cancellation)
    {
        var id = OneBattle.IdOf(where);
        var filter = Filter(where);
        return store.WriteAsync(async writer =>
        {
            if (await LockOneAsync(writer, id, where!, filter, visible) is not { } stored || change(stored) is not { } next)
                return new WriteResult<BattleRow>(0, []);
            var playersChanged = next.DefenderId != stored.DefenderId;
            if (BattleRules.ResultToRecord(stored, next) is { } outcome)
            {
                next.ResultRecorded = true;
                judge.Forget(next.Id, next.Seed);
                var (counts, pairBounded) = await archive.RecordAsync(writer, next, outcome, clock.NowMs());
                next.Ranked = !pairBounded;
                if (counts)
                {
                    await RankedResults.RecordAsync(writer, outcome, next.Id);
                    playersChanged = true;
                }
            }
            await writer.SaveBattleAsync(stored, next);
            // The saved row is what the answer shows, unless a player's user record changed with it.
            return new WriteResult<BattleRow>(1, [playersChanged ? (await writer.ReadBattleAsync(next.Id))! : next]);
        }, cancellation);
    }

    /// <summary>The battle, locked, when it exists, is visible to the caller and the rest of the filter holds for it.</summary>
    private static async Task<BattleRow?> LockOneAsync(IGameWriter writer, int id, IDictionary<string, object?> where, SqlFilter filter,
        Func<BattleRow, bool> visible)
    {
        var found = await writer.LockBattlesAsync(SqlFilter.All.And("b.id = @oneBattle", new { oneBattle = id }));
        if (found.Count == 0 || !visible(found[0])) return null;
        if (OneBattle.IsNarrowed(where) && (await writer.LockBattlesAsync(filter.And("b.id = @oneBattle", new { oneBattle = id }))).Count == 0)
            return null;
        return found[0];
    }

    /// <summary>Only the battle's two players may write it; anyone else is refused before the filter is looked at.</summary>
    private static Func<BattleRow, bool> Owned(Caller caller) =>
        battle => battle.HasPlayer(caller.UserId) ? true : throw BattleRules.NotYours(battle.Id);

    private SqlFilter Filter(IDictionary<string, object?>? where) =>
        SqlFilterBuilder.Build(where, FilterColumns.Battles, limits.Value.MaxFilterDepth, limits.Value.MaxFilterTerms);

    private static int? Int(IDictionary<string, object?>? input, string name) =>
        input is not null && input.TryGetValue(name, out var value) && value is not null
            ? Convert.ToInt32(value, CultureInfo.InvariantCulture)
            : null;
}
