/*
 * Turns the loosely typed arguments of one battle update into a typed, immutable request. `From`
 * walks the `_set` entries, then the `_inc` entries, matching each name against a fixed list and
 * replacing the record with a changed copy. A name outside the list, or a null value, ends the
 * walk with a `BadInput` refusal, so no partly read request is returned. The `Writes…` properties
 * then tell which side of the battle the request touches.
 */
using System.Globalization;

namespace Game.Server.Battles;

/// <summary>
/// What one update asks to change in a battle record, read from its <c>_set</c> and <c>_inc</c> arguments.
/// A member that is null was not asked for.
/// </summary>
internal sealed record BattleWrite
{
    /// <summary>The only value a last-seen stamp can be given: the server's own clock.</summary>
    public const string Now = "now()";

    public double? TimeTaken { get; init; }
    public bool? AttackComplete { get; init; }
    public bool? GameComplete { get; init; }
    public int[]? HitTargets { get; init; }
    public int[]? DefendedTargets { get; init; }
    public bool? ShooterReady { get; init; }
    public bool? DefenderReady { get; init; }
    /// <summary>
    /// Unlike the nullable members, a stamp is simply false when not asked for; it carries no time,
    /// because the only accepted value is `Now`.
    /// </summary>
    public bool StampShooter { get; init; }
    public bool StampDefender { get; init; }
    /// <summary>
    /// An amount to add, taken from `_inc`, not a new total.
    /// </summary>
    public int? ShooterMisses { get; init; }
    public int? DefenderMisses { get; init; }
    /// <summary>The writer's shots of its turn so far.</summary>
    public Shots.BattleShot[]? Shots { get; init; }
    /// <summary>The shots' geometry the server worked out before the write's transaction, if it could (see <see cref="Shots.ShotJudge.Prepare"/>).</summary>
    public IReadOnlyDictionary<(int Shot, int Target), float>? PreparedApproaches { get; init; }

    /// <summary>
    /// Tests for null, not content: `AttackComplete` set to false or an empty `HitTargets` still
    /// counts. Misses, shots and stamps alone do not.
    /// </summary>
    public bool WritesAttack => TimeTaken is not null || AttackComplete is not null || HitTargets is not null;

    public bool WritesDefence => GameComplete is not null || DefendedTargets is not null;

    public bool WritesReady => ShooterReady is not null || DefenderReady is not null;

    /// <summary>
    /// Either argument may be null, which reads as no entries. `PreparedApproaches` is not filled
    /// here and stays null.
    /// </summary>
    public static BattleWrite From(IDictionary<string, object?>? set, IDictionary<string, object?>? inc)
    {
        var write = new BattleWrite();
        foreach (var (name, value) in set ?? new Dictionary<string, object?>())
        {
            if (value is null) throw GameRuleException.BadInput($"{name} cannot be set to null.");
            // Names match exactly, case included. The casts expect a real bool or string and throw
            // `InvalidCastException` on another type.
            write = name switch
            {
                "timeTaken" => write with { TimeTaken = Convert.ToDouble(value, CultureInfo.InvariantCulture) },
                "attackComplete" => write with { AttackComplete = (bool)value },
                "gameComplete" => write with { GameComplete = (bool)value },
                "hitTargets" => write with { HitTargets = TargetList.Parse((string)value, name) },
                "defendedTargets" => write with { DefendedTargets = TargetList.Parse((string)value, name) },
                "shooterReady" => write with { ShooterReady = (bool)value },
                "defenderReady" => write with { DefenderReady = (bool)value },
                "shooter_lastseen" => write with { StampShooter = RequireNow(name, value) },
                "defender_lastseen" => write with { StampDefender = RequireNow(name, value) },
                "shots" => write with { Shots = Battles.Shots.ShotInput.Parse(value) },
                _ => throw GameRuleException.BadInput($"{name} cannot be set on a battle."),
            };
        }
        foreach (var (name, value) in inc ?? new Dictionary<string, object?>())
        {
            if (value is null) throw GameRuleException.BadInput($"{name} cannot be increased by null.");
            // A fractional value is rounded, halves to the even neighbour: 2.5 becomes 2 and 3.5
            // becomes 4.
            var step = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            // Zero passes and is kept as 0, which differs from null.
            if (step < 0) throw GameRuleException.BadInput($"{name} only counts up.");
            write = name switch
            {
                "shooterMisses" => write with { ShooterMisses = step },
                "defenderMisses" => write with { DefenderMisses = step },
                _ => throw GameRuleException.BadInput($"{name} cannot be increased."),
            };
        }
        return write;
    }

    /// <summary>
    /// The constant pattern matches only a string exactly equal to `Now`, so a client cannot supply
    /// a time of its own. It returns true or throws, never false.
    /// </summary>
    public static bool RequireNow(string name, object value) =>
        value is Now
            ? true
            : throw GameRuleException.BadInput($"{name} can only be set to \"{Now}\", the server's clock.");
}
