using Game.Server.Storage;

namespace Game.Server.Battles;

/// <summary>
/// Who may change what in a battle record, and how a record only ever moves forward. Pure: it reads one stored
/// row and gives back the row to store.
/// </summary>
internal static class BattleRules
{
    /// <summary>
    /// Applies a player's update. The shooter writes the attack (hits, time, attack end) and its own misses; the
    /// defender the defence (defences, game end) and its own misses; either writes either ready flag, which the
    /// rematch handshake needs. A list that does not extend the stored one, and anything written to a turn that
    /// has ended, is ignored: two writes of one frame can arrive out of order. Every write stamps its writer.
    /// </summary>
    public static BattleRow Apply(BattleRow stored, int callerId, BattleWrite write, long nowMs)
    {
        var isShooter = stored.ShooterId == callerId;
        var isDefender = stored.DefenderId == callerId;
        if (!isShooter && !isDefender) throw NotYours(stored.Id);

        // A stamp always lands on the caller's own side (see Touch), whichever column it names: a device
        // still stamping in its old role when the rematch record has swapped the roles is present, not
        // an intruder, and nobody can stamp for the opponent.
        if (!isShooter && (write.WritesAttack || write.ShooterMisses is not null))
            throw GameRuleException.Forbidden($"Only the shooter of battle {stored.Id} writes the attack and its misses.");
        if (!isDefender && (write.WritesDefence || write.DefenderMisses is not null))
            throw GameRuleException.Forbidden($"Only the defender of battle {stored.Id} writes the defence and its misses.");

        var next = stored.Copy();
        if (write.WritesAttack && !stored.AttackComplete)
        {
            var hits = write.HitTargets;
            var stale = hits is not null && !TargetList.Extends(hits, TargetList.Read(stored.HitTargets));
            if (!stale)
            {
                if (hits is not null) next.HitTargets = TargetList.Format(hits);
                if (write.TimeTaken is { } time) next.TimeTaken = time;
                if (write.AttackComplete is true) next.AttackComplete = true;
            }
        }
        if (write.WritesDefence && !stored.GameComplete)
        {
            var defences = write.DefendedTargets;
            var stale = defences is not null && !TargetList.Extends(defences, TargetList.Read(stored.DefendedTargets));
            if (!stale)
            {
                if (defences is not null) next.DefendedTargets = TargetList.Format(defences);
                if (write.GameComplete is true) next.GameComplete = true;
            }
        }
        if (write.ShooterReady is { } shooterReady) next.ShooterReady = shooterReady;
        if (write.DefenderReady is { } defenderReady) next.DefenderReady = defenderReady;
        next.ShooterMisses += write.ShooterMisses ?? 0;
        next.DefenderMisses += write.DefenderMisses ?? 0;
        if (BecomesPlayable(stored, next)) StampBoth(next, nowMs);
        return Touch(next, callerId, nowMs);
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
        return Touch(next, callerId, nowMs);
    }

    /// <summary>
    /// Declares the caller's opponent gone when its stamp is older than <paramref name="goneAfter"/>; null when it
    /// is still there or the battle is already decided. Only the opponent of the one declared gone may ask.
    /// </summary>
    public static BattleRow? DeclareGone(BattleRow stored, int callerId, PlayerRole gone, long nowMs, TimeSpan goneAfter)
    {
        var asker = gone == PlayerRole.Shooter ? stored.DefenderId : stored.ShooterId;
        if (asker != callerId)
        {
            if (!stored.HasPlayer(callerId)) throw NotYours(stored.Id);
            throw GameRuleException.Forbidden($"Only the opponent of battle {stored.Id}'s {gone.ToString().ToLowerInvariant()} can declare it gone.");
        }
        if (stored.IsDecided || stored.DefenderId is null) return null;
        var lastSeen = gone == PlayerRole.Shooter ? stored.ShooterLastseen : stored.DefenderLastseen;
        if (lastSeen is { } seen && nowMs - seen <= (long)goneAfter.TotalMilliseconds) return null;
        var next = Touch(stored.Copy(), callerId, nowMs);
        if (gone == PlayerRole.Shooter) next.ShooterQuit = true;
        else next.DefenderQuit = true;
        return next;
    }

    /// <summary>The result to record now: once, when the record has just become decided.</summary>
    public static BattleOutcome? ResultToRecord(BattleRow stored, BattleRow next)
    {
        if (stored.ResultRecorded || next.ResultRecorded) return null;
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
