using Game.Server.Storage;

namespace Game.Server.Battles;

/// <summary>Who won a decided battle, read from the record itself.</summary>
internal readonly record struct BattleOutcome(int WinnerId, int LoserId)
{
    /// <summary>
    /// A player declared gone loses. Otherwise, at game end, the defender wins when it defended as many targets
    /// as the shooter hit (none hit at all included) and the shooter wins in every other case.
    /// Null while the battle is undecided or has no defender.
    /// </summary>
    public static BattleOutcome? Of(BattleRow battle)
    {
        if (battle.DefenderId is not { } defender) return null;
        var shooter = battle.ShooterId;
        if (battle.ShooterQuit) return new BattleOutcome(defender, shooter);
        if (battle.DefenderQuit) return new BattleOutcome(shooter, defender);
        if (!battle.GameComplete) return null;
        var hits = TargetList.Read(battle.HitTargets)?.Length ?? 0;
        var defences = TargetList.Read(battle.DefendedTargets)?.Length ?? 0;
        return hits == defences ? new BattleOutcome(defender, shooter) : new BattleOutcome(shooter, defender);
    }
}
