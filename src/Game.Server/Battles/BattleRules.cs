using Game.Server.Battles.Shots;
using Game.Server.Storage;

namespace Game.Server.Battles;

/// <summary>
/// Who may change what in a battle record, and how a record only ever moves forward. Pure: it reads one stored
/// row and gives back the row to store.
/// </summary>
internal static class BattleRules
{
    public const int ShooterShots = 7;
    public const int DefenderShots = 10;

    /// <summary>The attack's clock stops at this many seconds.</summary>
    public const double TurnSeconds = 60;

    /// <summary>The clock's last frame may overshoot the limit a little; such a time is stored as the limit.</summary>
    public const double LatestTimeAccepted = 61;

    /// <summary>
    /// Applies a player's update. The shooter writes the attack (hits, time, attack end) and its own misses; the
    /// defender the defence (defences, game end) and its own misses, once the attack is complete; each writes the
    /// ready flag of its own seat only, and whoever writes one has entered the match. A
    /// list that does not extend the stored one, and anything written to a turn that has ended, is ignored: the
    /// writes of one frame can arrive out of order, and the end of a turn goes out before its last miss. What
    /// no game can send (a time outside the clock, more shots than bullets, a target hit twice, a defence of a
    /// target never hit) is refused whole. Every write stamps its writer, except on a decided battle, which no
    /// write changes any more.
    /// </summary>
    public static BattleRow Apply(BattleRow stored, int callerId, BattleWrite write, long nowMs, ShotJudge? judge = null)
    {
        var isShooter = stored.ShooterId == callerId;
        var isDefender = stored.DefenderId == callerId;
        if (!isShooter && !isDefender) throw NotYours(stored.Id);
        RefuseForfeited(stored, callerId);

        // A stamp always lands on the caller's own side (see Touch), whichever column it names: a device
        // still stamping in its old role when the rematch record has swapped the roles is present, not
        // an intruder, and nobody can stamp for the opponent.
        if (!isShooter && (write.WritesAttack || write.ShooterMisses is not null))
            throw GameRuleException.Forbidden($"Only the shooter of battle {stored.Id} writes the attack and its misses.");
        if (!isDefender && (write.WritesDefence || write.DefenderMisses is not null))
            throw GameRuleException.Forbidden($"Only the defender of battle {stored.Id} writes the defence and its misses.");
        if ((write.WritesDefence || write.DefenderMisses is not null) && !stored.AttackComplete)
            throw GameRuleException.Forbidden($"The defence of battle {stored.Id} begins once its attack is complete.");
        if (write.WritesReady && stored.IsDecided)
            throw GameRuleException.Forbidden($"Battle {stored.Id} is decided; only a rematch record takes ready flags.");
        if (write.WritesReady) RequireOwnReadyFlag(stored, callerId, write);
        // A decided match is over: nothing written to it changes it any more, misses and stamps included.
        if (stored.IsDecided) return stored.Copy();

        var next = stored.Copy();
        if (write.WritesAttack) ApplyAttack(stored, next, write);
        if (write.WritesDefence) ApplyDefence(stored, next, write);
        if (write.ShooterReady is { } shooterReady) next.ShooterReady = shooterReady;
        if (write.DefenderReady is { } defenderReady) next.DefenderReady = defenderReady;
        // A ready flag enters the first match (whose defender entered by joining); on a rematch record, which
        // neither has entered yet, a player enters with its first write once both are ready: after the
        // rematch's notice and countdown. A rematch left before that counts for nobody.
        var readyWrite = write.ShooterReady is true || write.DefenderReady is true;
        if (readyWrite && (stored.ShooterEntered || stored.DefenderEntered)) MarkEntered(next, callerId);
        else if (!readyWrite && stored.ShooterReady && stored.DefenderReady) MarkEntered(next, callerId);
        if (write.ShooterMisses is { } shooterMisses) next.ShooterMisses = CountMiss(stored.ShooterMisses, shooterMisses, "shooterMisses");
        if (write.DefenderMisses is { } defenderMisses) next.DefenderMisses = CountMiss(stored.DefenderMisses, defenderMisses, "defenderMisses");
        RequireShotsLeft(next, stored.Id);
        ApplyShots(stored, next, write, isShooter, nowMs, judge);
        if (BecomesPlayable(stored, next)) StampBoth(next, nowMs);
        MarkTurnStart(stored, next, nowMs);
        return Touch(next, callerId, nowMs);
    }

    /// <summary>
    /// A player sets only the ready flag of its own seat; on a rematch record whose roles were drawn the other way
    /// round, that is the seat it held in the match just played, which its device names.
    /// </summary>
    private static void RequireOwnReadyFlag(BattleRow stored, int callerId, BattleWrite write)
    {
        var shooterSeat = (stored.ShooterId == callerId) != stored.ReadySeatsSwapped;
        if ((write.ShooterReady is { } shooter && shooter != stored.ShooterReady && !shooterSeat)
            || (write.DefenderReady is { } defender && defender != stored.DefenderReady && shooterSeat))
            throw GameRuleException.Forbidden($"The other ready flag of battle {stored.Id} is your opponent's to set.");
    }

    private static void ApplyAttack(BattleRow stored, BattleRow next, BattleWrite write)
    {
        if (write.TimeTaken is { } time && (!double.IsFinite(time) || time < 0 || time > LatestTimeAccepted))
            throw GameRuleException.BadInput($"timeTaken is the attack's clock, 0 to {TurnSeconds} seconds.");
        var hits = write.HitTargets;
        if (hits is not null) RequireDistinct(hits, ShooterShots, "hitTargets");
        if (stored.AttackComplete) return;
        if (hits is not null && !TargetList.Extends(hits, TargetList.Read(stored.HitTargets))) return;
        if (hits is not null) next.HitTargets = TargetList.Format(hits);
        if (write.TimeTaken is { } taken) next.TimeTaken = Math.Min(taken, TurnSeconds);
        if (write.AttackComplete is true) next.AttackComplete = true;
    }

    private static void ApplyDefence(BattleRow stored, BattleRow next, BattleWrite write)
    {
        var defences = write.DefendedTargets;
        if (defences is not null)
        {
            var hits = TargetList.Read(stored.HitTargets) ?? [];
            RequireDistinct(defences, hits.Length, "defendedTargets");
            if (defences.Any(index => !hits.Contains(index)))
                throw GameRuleException.BadInput("defendedTargets names a target the shooter did not hit.");
        }
        if (stored.GameComplete) return;
        if (defences is not null && !TargetList.Extends(defences, TargetList.Read(stored.DefendedTargets))) return;
        if (defences is not null) next.DefendedTargets = TargetList.Format(defences);
        if (write.GameComplete is true) next.GameComplete = true;
    }

    /// <summary>
    /// Keeps the writer's shots with the record: a list that extends the stored one adds its new shots, a shorter
    /// one that agrees with it is late and changes nothing, one that rewrites a stored shot is refused. With the
    /// judgement on, a write that claims a hit or a miss is held to its shots (see <see cref="ShotJudge"/>).
    /// </summary>
    private static void ApplyShots(BattleRow stored, BattleRow next, BattleWrite write, bool isShooter, long nowMs, ShotJudge? judge)
    {
        var writesTurn = isShooter
            ? write.WritesAttack || write.ShooterMisses is not null
            : write.WritesDefence || write.DefenderMisses is not null;
        if (write.Shots is not null && !writesTurn)
            throw GameRuleException.BadInput("shots go with a write of the turn's hits or misses.");
        if (!writesTurn || (isShooter ? stored.AttackComplete : stored.GameComplete)) return;

        var storedShots = ShotColumn.Read(isShooter ? stored.ShooterShots : stored.DefenderShots);
        var shots = Merge(storedShots, write.Shots);
        var storedHits = TargetList.Read(isShooter ? stored.HitTargets : stored.DefendedTargets) ?? [];
        var hits = TargetList.Read(isShooter ? next.HitTargets : next.DefendedTargets) ?? [];
        var misses = isShooter ? next.ShooterMisses : next.DefenderMisses;
        var claims = hits.Length > storedHits.Length || misses > (isShooter ? stored.ShooterMisses : stored.DefenderMisses);
        if (!claims && shots.Count == storedShots.Count) return;
        if (judge is { Enabled: true })
            shots = judge.Judge(new TurnShots(stored.Id, stored.Seed, isShooter ? "shooter" : "defender", shots, hits, misses,
                isShooter ? ShooterShots : DefenderShots,
                isShooter ? LatestTimeAccepted : stored.TimeTaken + DefenderClockMargin,
                SecondsSinceTurnBegan(stored, isShooter, nowMs),
                isShooter ? null : TargetList.Read(stored.HitTargets) ?? [],
                write.Shots is { } sent && sent.Length == shots.Count ? write.PreparedApproaches : null));
        if (isShooter) next.ShooterShots = ShotColumn.Write(shots);
        else next.DefenderShots = ShotColumn.Write(shots);
    }

    /// <summary>The defender's clock may run this much past the shooter's time: its last frame overshoots.</summary>
    public const double DefenderClockMargin = 0.1;

    private static IReadOnlyList<BattleShot> Merge(IReadOnlyList<BattleShot> stored, BattleShot[]? sent)
    {
        if (sent is null) return stored;
        var common = Math.Min(stored.Count, sent.Length);
        for (var i = 0; i < common; i++)
            if (!stored[i].SameShot(sent[i])) throw ShotJudge.Refuse($"shot {i} differs from the one sent before");
        return sent.Length <= stored.Count ? stored : [.. stored, .. sent[stored.Count..]];
    }

    // Seconds of the server's clock since the turn began; null while it has not.
    private static double? SecondsSinceTurnBegan(BattleRow stored, bool isShooter, long nowMs)
    {
        var begun = isShooter ? stored.ShooterReady && stored.DefenderReady && !stored.AttackComplete : stored.AttackComplete;
        return begun && stored.TurnStartedAt is { } started ? Math.Max(0, nowMs - started) / 1000d : null;
    }

    /// <summary>The attack begins when both players are ready, the defence when the attack is complete.</summary>
    public static void MarkTurnStart(BattleRow stored, BattleRow next, long nowMs)
    {
        if (!(stored.ShooterReady && stored.DefenderReady) && next.ShooterReady && next.DefenderReady && !next.AttackComplete)
            next.TurnStartedAt = nowMs;
        if (!stored.AttackComplete && next.AttackComplete) next.TurnStartedAt = nowMs;
    }

    private static void RequireDistinct(int[] indices, int most, string fieldName)
    {
        if (indices.Distinct().Count() != indices.Length)
            throw GameRuleException.BadInput($"{fieldName} names a target twice; a target is hit once.");
        if (indices.Length > most)
            throw GameRuleException.BadInput($"{fieldName} holds {indices.Length} targets; at most {most} fit here.");
    }

    private static int CountMiss(int stored, int step, string fieldName) =>
        step == 1 ? stored + 1 : throw GameRuleException.BadInput($"{fieldName} grows by one miss per write.");

    // Every shot is a hit or a miss (a target shot again counts as neither), so together they never pass the bullets.
    private static void RequireShotsLeft(BattleRow next, int battleId)
    {
        if ((TargetList.Read(next.HitTargets)?.Length ?? 0) + next.ShooterMisses > ShooterShots)
            throw GameRuleException.BadInput($"The shooter of battle {battleId} has only {ShooterShots} shots.");
        if ((TargetList.Read(next.DefendedTargets)?.Length ?? 0) + next.DefenderMisses > DefenderShots)
            throw GameRuleException.BadInput($"The defender of battle {battleId} has only {DefenderShots} shots.");
    }

    private static void MarkEntered(BattleRow battle, int callerId)
    {
        if (battle.ShooterId == callerId) battle.ShooterEntered = true;
        if (battle.DefenderId == callerId) battle.DefenderEntered = true;
    }

    /// <summary>
    /// A player who left the match or was judged gone has lost it; its device is told so on its next write,
    /// by a code that tells the two apart (a device that stalled never chose to leave).
    /// </summary>
    public static void RefuseForfeited(BattleRow stored, int callerId)
    {
        var (quit, lastSeen) = stored.ShooterId == callerId ? (stored.ShooterQuit, stored.ShooterLastseen)
            : stored.DefenderId == callerId ? (stored.DefenderQuit, stored.DefenderLastseen)
            : (false, null);
        if (!quit) return;
        // No stamp beside a quit flag marks a player who left by itself (see Leave); a stamp, one judged gone.
        if (lastSeen is null)
            throw new GameRuleException(GameRuleException.MatchForfeitedCode, $"You left battle {stored.Id}: the match counts as a loss.");
        throw new GameRuleException(GameRuleException.StoppedAnsweringCode,
            $"You stopped answering in battle {stored.Id} and were judged gone: the match counts as a loss.");
    }

    /// <summary>
    /// The caller leaves the battle: its own quit flag is set. Null when the battle is already decided, so a
    /// second leave, or a leave after the game's end, changes nothing.
    /// </summary>
    public static BattleRow? Leave(BattleRow stored, int callerId, long nowMs)
    {
        if (!stored.HasPlayer(callerId)) throw NotYours(stored.Id);
        if (stored.IsDecided) return null;
        var next = Touch(stored.Copy(), callerId, nowMs);
        // No stamp beside a quit flag marks a player who left by itself (see DeclareGone).
        if (stored.ShooterId == callerId)
        {
            next.ShooterQuit = true;
            next.ShooterLastseen = null;
        }
        else
        {
            next.DefenderQuit = true;
            next.DefenderLastseen = null;
        }
        return next;
    }

    /// <summary>
    /// The match on a record starts when both ready flags are set. A prepared rematch record may have waited
    /// minutes for that, and its players stamp only once they are in the match: from here on both count as
    /// just seen, so neither is judged gone before its first stamp.
    /// </summary>
    private static bool BecomesPlayable(BattleRow stored, BattleRow next) =>
        !(stored.ShooterReady && stored.DefenderReady) && next.ShooterReady && next.DefenderReady;

    private static void StampBoth(BattleRow battle, long nowMs)
    {
        battle.ShooterLastseen = nowMs;
        if (battle.DefenderId is not null) battle.DefenderLastseen = nowMs;
    }

    /// <summary>Joins an open battle as its defender; null when it is no longer open to the caller.</summary>
    public static BattleRow? Join(BattleRow stored, int callerId, bool defenderReady, long nowMs)
    {
        if (stored.DefenderId is not null || stored.ShooterId == callerId || stored.AttackComplete || stored.IsDecided) return null;
        var next = stored.Copy();
        next.DefenderId = callerId;
        next.DefenderReady = defenderReady;
        next.DefenderEntered = defenderReady;
        MarkTurnStart(stored, next, nowMs);
        return Touch(next, callerId, nowMs);
    }

    /// <summary>
    /// Declares the caller's opponent gone when its stamp is older than <paramref name="goneAfter"/>; null when it
    /// is still there or the battle is already decided, unless the opponent left the match itself: that counts as
    /// gone for every check. Only the opponent of the one declared gone may ask. Silence counts only from
    /// <paramref name="servingSinceMs"/>, when the server began to serve: while it was down nobody could stamp.
    /// </summary>
    public static BattleRow? DeclareGone(BattleRow stored, int callerId, PlayerRole gone, long nowMs, TimeSpan goneAfter, long servingSinceMs = long.MinValue)
    {
        var asker = gone == PlayerRole.Shooter ? stored.DefenderId : stored.ShooterId;
        if (stored.HasPlayer(callerId)) RefuseForfeited(stored, callerId);
        if (asker != callerId)
        {
            if (!stored.HasPlayer(callerId)) throw NotYours(stored.Id);
            throw GameRuleException.Forbidden($"Only the opponent of battle {stored.Id}'s {gone.ToString().ToLowerInvariant()} can declare it gone.");
        }
        if (stored.DefenderId is null) return null;
        var lastSeen = gone == PlayerRole.Shooter ? stored.ShooterLastseen : stored.DefenderLastseen;
        var quit = gone == PlayerRole.Shooter ? stored.ShooterQuit : stored.DefenderQuit;
        // An opponent that left the match itself is gone for the device waiting on it, which then wins.
        if (quit && lastSeen is null) return Touch(stored.Copy(), callerId, nowMs);
        if (stored.IsDecided) return null;
        var silentSince = Math.Max(lastSeen ?? long.MinValue, servingSinceMs);
        if (silentSince != long.MinValue && nowMs - silentSince <= (long)goneAfter.TotalMilliseconds) return null;
        var next = Touch(stored.Copy(), callerId, nowMs);
        if (gone == PlayerRole.Shooter) next.ShooterQuit = true;
        else next.DefenderQuit = true;
        return next;
    }

    /// <summary>
    /// The result to record now: once, when the record has just become decided, and only for a match both
    /// players entered; a battle one of them never joined in counts for nobody.
    /// </summary>
    public static BattleOutcome? ResultToRecord(BattleRow stored, BattleRow next)
    {
        if (stored.ResultRecorded || next.ResultRecorded || !next.BothEntered) return null;
        return BattleOutcome.Of(next);
    }

    public static GameRuleException NotYours(int battleId) =>
        GameRuleException.Forbidden($"Battle {battleId} is not one of your battles.");

    private static BattleRow Touch(BattleRow battle, int callerId, long nowMs)
    {
        if (battle.ShooterId == callerId) battle.ShooterLastseen = nowMs;
        if (battle.DefenderId == callerId) battle.DefenderLastseen = nowMs;
        battle.UpdatedAt = nowMs;
        return battle;
    }
}

internal enum PlayerRole
{
    Shooter,
    Defender,
}
