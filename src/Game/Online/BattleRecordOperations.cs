using Game.Contracts;
using System.Text.Json.Nodes;
using Game.Battle;
using Game.Core;
using Game.Match;
using Game.Platform.GraphQL;

namespace Game.Online;

/// <summary>
/// The writing side of a duel: finding, creating and joining battles, writing each player's progress
/// into the record, stamping presence, asking the backend to declare a silent opponent gone,
/// reporting the result and deleting battles. Every input is read and the arguments built before
/// the first await, so the shared state may change right after a call without changing what is sent.
/// Awaitable operations with an answer to decode fail their task with the error (a missing current
/// battle included); the stamps, the result report and the deletions let their caller go on.
/// Started ones write a failure to the diagnostic log, once, and drop it.
/// </summary>
public sealed class BattleRecordOperations
{
    public const int SeedLimit = 100000;
    private const string Now = "now()";

    private readonly GameData gameData;
    private readonly BackendRequests requests;

    public BattleRecordOperations(GameData gameData, BackendRequests requests)
    {
        this.gameData = gameData;
        this.requests = requests;
    }

    private bool IsShooter => gameData.user.role == User.Role.SHOOTER;

    public async Task<List<BattleRecord>> GetOnlineBattles() =>
        await BackendRequests.List<BattleRecord>(Query(OperationNames.GetOnlineBattles, arguments: null));

    /// <summary>
    /// The open battles of room <paramref name="code"/>: no defender yet and nothing complete. A
    /// finished match and a prepared rematch keep the code but are no room to join.
    /// </summary>
    public async Task<List<BattleRecord>> GetCodeBattle(int code) =>
        await BackendRequests.List<BattleRecord>(Query(OperationNames.GetBattles, new JsonObject
        {
            ["where"] = new JsonObject
            {
                ["battleCode"] = Equal(code),
                ["defender_id"] = new JsonObject { ["_is_null"] = true },
                ["attackComplete"] = Equal(false),
                ["gameComplete"] = Equal(false),
            },
        }));

    /// <summary>The player's battles in which neither the attack nor the game is complete.</summary>
    public async Task<List<BattleRecord>> GetRematch() =>
        await BackendRequests.List<BattleRecord>(Query(OperationNames.GetBattles, NotStartedFilter(gameData.user.Id)));

    private static JsonObject NotStartedFilter(int me) => new()
    {
        ["where"] = new JsonObject
        {
            ["_or"] = new JsonArray(
                new JsonObject { ["shooter_id"] = Equal(me), ["gameComplete"] = Equal(false), ["attackComplete"] = Equal(false) },
                new JsonObject { ["defender_id"] = Equal(me), ["gameComplete"] = Equal(false), ["attackComplete"] = Equal(false) }),
        },
    };

    /// <summary>
    /// Leaves the game over for the menu: the record held is deleted, and while that is still the decided match (the
    /// rematch prepared for the pair has not reached this device yet, as after its socket was opened again) so is
    /// every rematch record of the pair the backend lists: the other player reads that this one left. The requests
    /// belong to no match, since the player is in the menu before they are answered, and a delete no server answered
    /// is sent again like any harmless write.
    /// </summary>
    public Task LeaveGameOver()
    {
        if (gameData.Match.Record is not { } held) return Task.CompletedTask;
        var me = gameData.user.Id;
        var rematchUnseen = gameData.Match.Phase.Value.Stage == MatchStage.Decided;
        var pair = PairOf(held);
        return Leaving.Run(async () =>
        {
            var deletes = new List<Task> { Send(Unowned(OperationNames.DeleteBattle, new JsonObject { ["where"] = IdFilter(held.id) })) };
            if (rematchUnseen)
            {
                try
                {
                    var listed = await BackendRequests.List<BattleRecord>(
                        requests.Start(gameData.shooterApi, OperationNames.GetBattles, OperationKind.Query, NotStartedFilter(me), owner: null));
                    foreach (var prepared in listed.Where(r => r.id != held.id && PairOf(r) == pair))
                        deletes.Add(Send(Unowned(OperationNames.DeleteBattle, new JsonObject { ["where"] = IdFilter(prepared.id) })));
                }
                catch (Exception error)
                {
                    gameData.Engine.Log.Write($"The rematch records could not be looked up on leaving: {error.Message}");
                }
            }
            await Task.WhenAll(deletes);
        });
    }

    // Requests that outlive the match and the scene they were made in (the player has gone back to the menu).
    private Platform.Timing.Scope Leaving => leaving ??= gameData.Engine.CreateScope("leaving the game over");
    private Platform.Timing.Scope? leaving;

    private static (int, int) PairOf(BattleRecord record)
    {
        var (a, b) = (MatchRules.ShooterId(record), MatchRules.DefenderId(record));
        return a < b ? (a, b) : (b, a);
    }

    public async Task<BattleRecord?> CreateBattle(int code)
    {
        var objects = new JsonObject
        {
            ["shooter_id"] = gameData.user.Id,
            ["seed"] = DrawSeed(),
        };
        if (code != 0) objects["battleCode"] = code;
        return await BackendRequests.Record<BattleRecord>(Mutation(OperationNames.CreateBattle, new JsonObject { ["objects"] = objects }));
    }

    /// <summary>Prepares the record a rematch of the current pair will be played on, with roles drawn at random.</summary>
    public void CreateRematchBattle() => StartWithoutWaiting(OperationNames.CreateBattle, () =>
    {
        var battle = CurrentBattle();
        var shooterId = battle.shooter?.id ?? throw new BackendOperationException("The current battle names no shooter.");
        var defenderId = battle.defender?.id ?? throw new BackendOperationException("The current battle names no defender.");
        var seed = DrawSeed();
        var v = gameData.Engine.Random.value;
        var a = v < 0.5f ? shooterId : defenderId;
        var b = shooterId != a ? shooterId : defenderId;
        var objects = new JsonObject { ["shooter_id"] = a, ["defender_id"] = b, ["seed"] = seed };
        if (battle.battleCode != 0) objects["battleCode"] = battle.battleCode;
        return new JsonObject { ["objects"] = objects };
    });

    /// <summary>Joins battle <paramref name="id"/> as its defender.</summary>
    public async Task<BattleRecord?> UpdateBattle(int id) =>
        await BackendRequests.Record<BattleRecord>(Mutation(OperationNames.UpdateOnlineBattle, new JsonObject
        {
            ["where"] = new JsonObject { ["id"] = Equal(id) },
            ["_set"] = new JsonObject { ["defender_id"] = gameData.user.Id, ["defenderReady"] = true },
        }));

    /// <summary>Writes the hit list and the time; <paramref name="withMiss"/> counts a miss in the same write.</summary>
    public void UpdateHitTargets(bool complete, bool withMiss = false) => StartInTurnOrder(() => WithMiss(new JsonObject
    {
        ["where"] = CurrentBattleFilter(),
        ["_set"] = new JsonObject
        {
            ["timeTaken"] = gameData.Match.Time,
            ["attackComplete"] = complete,
            ["hitTargets"] = BackendPayload.ListToString(gameData.Match.HitTargets),
            ["shots"] = BackendPayload.Shots(gameData.Match.Shots.Shots),
        },
    }, withMiss));

    public void UpdateDefendedTargets() => StartInTurnOrder(() => new JsonObject
    {
        ["where"] = CurrentBattleFilter(),
        ["_set"] = new JsonObject
        {
            ["defendedTargets"] = BackendPayload.ListToString(gameData.Match.DefendedTargets),
            ["shots"] = BackendPayload.Shots(gameData.Match.Shots.Shots),
        },
    });

    /// <summary>
    /// Ends the local player's turn (the HUD goes), then writes the defence list and whether the game is complete (with
    /// <paramref name="withMiss"/>, a miss counted in the same write); gives the raw answer.
    /// </summary>
    public async Task<string> UpdateDefendedTargets(bool complete, bool withMiss = false)
    {
        new OnOwnTurnEnded().FireEvent(gameData.Engine.Events());
        try
        {
            var arguments = WithMiss(new JsonObject
            {
                ["where"] = CurrentBattleFilter(),
                ["_set"] = new JsonObject
                {
                    ["gameComplete"] = complete,
                    ["defendedTargets"] = BackendPayload.ListToString(gameData.Match.DefendedTargets),
                    ["shots"] = BackendPayload.Shots(gameData.Match.Shots.Shots),
                },
            }, withMiss);
            var finished = await InTurnOrder(arguments);
            return finished.ResponseTextOrThrow();
        }
        catch (Exception error)
        {
            // Its callers start it without awaiting, so the failure is written to the log here.
            gameData.Engine.Log.Write($"UpdateBattle failed: {error.Message}");
            throw;
        }
    }

    /// <summary>The turn's last bullet missed: the end of the turn and the miss, in one write of the player's side.</summary>
    public void EndTurnWithMiss()
    {
        if (IsShooter) UpdateHitTargets(true, withMiss: true);
        else _ = UpdateDefendedTargets(true, withMiss: true);
    }

    // A turn's last shot that misses ends the turn and counts the miss in one write: sent apart,
    // the miss could land after the record that ends the match, which the opponent no longer follows.
    private JsonObject WithMiss(JsonObject arguments, bool withMiss) => withMiss ? CountingOneMiss(arguments) : arguments;

    public void UpdateMiss()
    {
        var shooter = IsShooter;
        StartInTurnOrder(() => CountingOneMiss(new JsonObject
        {
            ["where"] = CurrentBattleFilter(),
            ["_set"] = new JsonObject
            {
                [shooter ? "shooter_lastseen" : "defender_lastseen"] = Now,
                ["shots"] = BackendPayload.Shots(gameData.Match.Shots.Shots),
            },
        }));
    }

    // The misses this device has counted on the current record (only it counts its own role's misses; a new record
    // starts at none).
    private (int BattleId, int Count) missesCounted;

    // A miss adds one to a count: sent twice it would count twice. So the write holds the count it adds to in its
    // filter: sent again after the first was made, it finds the count moved on and changes nothing.
    private JsonObject CountingOneMiss(JsonObject arguments)
    {
        var battle = CurrentBattle();
        if (missesCounted.BattleId != battle.id) missesCounted = (battle.id, 0);
        var column = IsShooter ? "shooterMisses" : "defenderMisses";
        ((JsonObject)arguments["where"]!)[column] = Equal(missesCounted.Count);
        arguments["_inc"] = new JsonObject { [column] = 1 };
        missesCounted = (battle.id, missesCounted.Count + 1);
        return arguments;
    }

    public void UpdateShooterReady() => StartReadyWrite(() => new JsonObject
    {
        ["where"] = CurrentBattleFilter(),
        ["_set"] = new JsonObject { ["shooterReady"] = true },
    });

    public void UpdateDefenderReady() => StartReadyWrite(() => new JsonObject
    {
        ["where"] = CurrentBattleFilter(),
        ["_set"] = new JsonObject { ["defenderReady"] = true },
    });

    /// <summary>
    /// Whether a ready write of this device has not been answered yet (sent again meanwhile when no server answered it,
    /// as during a database restart): the match cannot begin before it lands, so the wait for it holds.
    /// </summary>
    public bool ReadyWritePending
    {
        get
        {
            // A write of a match that ended answers nobody: it waits for nothing any more.
            readyWrites.RemoveWhere(write => write.Match.IsEnded || write.Request.Posting.IsCompleted);
            return readyWrites.Any(write => ReferenceEquals(write.Match, gameData.Match));
        }
    }

    private readonly HashSet<(MatchSession Match, PostedRequest Request)> readyWrites = [];

    private void StartReadyWrite(Func<JsonObject> arguments)
    {
        PostedRequest request;
        try
        {
            request = Mutation(OperationNames.UpdateBattle, arguments());
        }
        catch (Exception error)
        {
            gameData.Engine.Log.Write($"{OperationNames.UpdateBattle} failed: {error.Message}");
            return;
        }
        readyWrites.Add((gameData.Match, request));
        _ = LogFailure(request);
    }

    /// <summary>Stamps this player's last-seen time on the battle record with the backend's clock.</summary>
    public async Task UpdateLastSeen()
    {
        var shooter = IsShooter;
        await Send(Mutation(OperationNames.UpdateBattle, new JsonObject
        {
            ["where"] = CurrentBattleFilter(),
            ["_set"] = new JsonObject { [shooter ? "shooter_lastseen" : "defender_lastseen"] = Now },
        }));
    }

    /// <summary>Asks the backend to mark the opponent gone when its stamp is too old; affected_rows tells.</summary>
    public async Task<BattleRecord?> CheckOpponent()
    {
        var request = IsShooter
            ? Mutation(OperationNames.DefenderOffline, new JsonObject
            {
                ["where"] = CurrentBattleFilter(),
                ["_set"] = new JsonObject { ["defender_quit"] = true },
            })
            : Mutation(OperationNames.ShooterOffline, new JsonObject
            {
                ["where"] = CurrentBattleFilter(),
                ["_set"] = new JsonObject { ["shooter_quit"] = true },
            });
        return await BackendRequests.Record<BattleRecord>(request);
    }

    /// <summary>
    /// Leaves the current match: the backend sets this player's own quit flag, and a match both players
    /// entered counts as lost. affected_rows is 0 when the battle was already decided.
    /// </summary>
    public async Task<BattleRecord?> LeaveBattle() =>
        await BackendRequests.Record<BattleRecord>(Mutation(OperationNames.LeaveBattle, new JsonObject { ["where"] = CurrentBattleFilter() }));

    /// <summary>Reports the current battle's result; with no current battle the id is sent as null.</summary>
    public async Task BattleComplete() =>
        await Send(Mutation(OperationNames.BattleComplete, new JsonObject { ["id"] = gameData.Match.Record is { } battle ? battle.id : null }));

    public async Task DeleteOldBattles() =>
        await Send(Mutation(OperationNames.DeleteOldBattles, new JsonObject { ["where"] = new JsonObject() }));

    /// <summary>Deletes the current battle record; with no current battle nothing is sent.</summary>
    public async Task DeleteBattles()
    {
        if (gameData.Match.Record is null) return;
        await Send(Mutation(OperationNames.DeleteBattle, new JsonObject { ["where"] = CurrentBattleFilter() }));
    }

    /// <summary>
    /// Stamps the player's own user row. Right after a registration the token in use may still be the one of the
    /// identity before (the new one is on its way, later under a fault): the server would refuse that stamp, so it
    /// waits for the next one.
    /// </summary>
    public async Task UpdateUserLastSeen()
    {
        if (TokenClaims.Subject(gameData.shooterApi.AuthToken) != gameData.user.Id) return;
        await Send(Mutation(OperationNames.UpdateUser, new JsonObject
        {
            ["pk_columns"] = new JsonObject { ["id"] = gameData.user.Id },
            ["_set"] = new JsonObject { ["last_seen"] = Now },
        }));
    }

    private int DrawSeed() => gameData.Engine.Random.Range(0, SeedLimit);

    private BattleRecord CurrentBattle() =>
        gameData.Match.Record ?? throw new BackendOperationException("There is no current battle.");

    private JsonObject CurrentBattleFilter() => IdFilter(CurrentBattle().id);

    private static JsonObject IdFilter(int id) => new() { ["id"] = Equal(id) };

    private static JsonObject Equal(JsonNode? value) => new() { ["_eq"] = value };

    // Every battle operation belongs to the match it was made for: once that has ended, its answer reaches nothing.
    private PostedRequest Query(string name, JsonObject? arguments) =>
        requests.Start(gameData.shooterApi, name, OperationKind.Query, arguments, gameData.Match.Scope);

    private PostedRequest Mutation(string name, JsonObject arguments) =>
        requests.Start(gameData.shooterApi, name, OperationKind.Mutation, arguments, gameData.Match.Scope);

    private PostedRequest Unowned(string name, JsonObject arguments) =>
        requests.Start(gameData.shooterApi, name, OperationKind.Mutation, arguments, owner: null);

    // The writes that have no answer to decode let their caller go on when they fail: the
    // request-ended event has reported the failure, and the battle scene shows it. A presence loop
    // or the end of a search that stopped here instead would leave the menu stuck.
    private static async Task Send(PostedRequest request) => await request.Posting;

    private void StartWithoutWaiting(string name, Func<JsonObject> arguments)
    {
        PostedRequest request;
        try
        {
            request = Mutation(name, arguments());
        }
        catch (Exception error)
        {
            gameData.Engine.Log.Write($"{name} failed: {error.Message}");
            return;
        }
        _ = LogFailure(request);
    }

    // The writes of a turn (hits, defences, misses, the turn's end) go out one after another, each
    // once the one before is answered, on the match session's queue. Sent side by side they could land
    // out of order: an older hit list over a newer one, or a miss after the record that ends the match,
    // which the opponent no longer follows. The arguments are taken at the call, so each write sends
    // the state of its shot.
    private void StartInTurnOrder(Func<JsonObject> arguments)
    {
        JsonObject taken;
        try
        {
            taken = arguments();
        }
        catch (Exception error)
        {
            gameData.Engine.Log.Write($"UpdateBattle failed: {error.Message}");
            return;
        }
        _ = LogFailure(InTurnOrder(taken));
    }

    /// <summary>Times a turn write that no server answered is sent again, when that is harmless (see <see cref="RequestRepeats"/>).</summary>
    public const int TurnWriteRepeats = RequestRepeats.Repeats;

    // A turn write no server answered is sent again by the request rule when it only sets columns (one that adds to
    // a count, a miss, is not). A write that fails for good ends the match on connection lost, unless the server
    // refused it because this player has left: then the match is lost.
    private Task<FinishedRequest> InTurnOrder(JsonObject arguments)
    {
        var session = gameData.Match;
        return session.InTurnOrder(async () =>
        {
            // Owned by nobody: the last shots of a match left at once still reach the record, in order.
            var request = Unowned(OperationNames.UpdateBattle, arguments);
            var finished = await request.Posting;
            if (finished.Error is null && request.Sends == 1 && CountedNothing(arguments, finished))
            {
                // The record's count was not the one this device knew (it has not written the misses before): the miss
                // is counted as it is, once, since this send changed nothing.
                gameData.Engine.Log.Write("UpdateBattle found another miss count than this device's; counting the miss without it");
                finished = await Unowned(OperationNames.UpdateBattle, WithoutCountCondition(arguments)).Posting;
            }
            // An ended match hears nothing of its writes: no late failure reaches the match after it.
            if (session.IsEnded || finished.Error is not { } error) return finished;
            if (error.HasCode(BackendCodes.MatchForfeited)) session.Apply(new Match.MatchInput.Forfeited());
            // The match cannot go on without its own writes.
            else session.Apply(new Match.MatchInput.ConnectionLost());
            return finished;
        });
    }

    private static bool CountedNothing(JsonObject arguments, FinishedRequest finished)
    {
        if (arguments["_inc"] is null) return false;
        try
        {
            using var answer = System.Text.Json.JsonDocument.Parse(finished.ResponseTextOrThrow());
            return answer.RootElement.TryGetProperty("data", out var data) && data.TryGetProperty("update_battles", out var result)
                && result.ValueKind == System.Text.Json.JsonValueKind.Object && result.TryGetProperty("affected_rows", out var rows)
                && rows.ValueKind == System.Text.Json.JsonValueKind.Number && rows.GetInt32() == 0;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static JsonObject WithoutCountCondition(JsonObject arguments)
    {
        var copy = (JsonObject)arguments.DeepClone();
        var where = (JsonObject)copy["where"]!;
        where.Remove("shooterMisses");
        where.Remove("defenderMisses");
        return copy;
    }

    private async Task LogFailure(Task<FinishedRequest> posting)
    {
        try
        {
            var finished = await posting;
            if (finished.Error is { } error) gameData.Engine.Log.Write($"UpdateBattle failed: {error.Message}");
        }
        catch (Exception error)
        {
            gameData.Engine.Log.Write($"UpdateBattle failed: {error.Message}");
        }
    }

    private async Task LogFailure(PostedRequest request)
    {
        var finished = await request.Posting;
        if (finished.Error is { } error) gameData.Engine.Log.Write($"{request.Operation.Name} failed: {error.Message}");
    }
}
