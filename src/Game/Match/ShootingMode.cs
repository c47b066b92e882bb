using Game.Accessibility;
using Game.Battle;

namespace Game.Match;

/// <summary>Which targets a shot can count on.</summary>
public enum CountedTargets
{
    /// <summary>Any target not met before (the shooter's hits).</summary>
    AnyNew,
    /// <summary>Only the marked targets not met before (the defender's, the shooter's hits to defend).</summary>
    MarkedOnly,
}

/// <summary>Which way a turn's clock runs on screen.</summary>
public enum ClockDirection
{
    Up,
    Down,
}

/// <summary>
/// The rules of one way to play a turn: its bullets (null: unlimited), its clock, which targets
/// count, how it ends and its texts. Each practice mode is one of these, and so is each side of the
/// online match; the shooting component and the HUD read them and check no mode by name.
/// </summary>
public sealed record TurnRules(
    string Title,
    string Task,
    string ClockCaption,
    string CounterCaption,
    string CountdownText,
    int? Bullets,
    ClockDirection Clock,
    CountedTargets Counting,
    /// <summary>What a counted shot makes of its target: a hit, or a defended one. Its colour in the player's palette is the shots' too.</summary>
    TargetState Marks,
    /// <summary>The run ends once this many shots have counted (Sprint's five), and its score is the time; null: no such end.</summary>
    int? HitsToFinish = null,
    /// <summary>How a run's result reads: {0} the counted hits, {1} the time; null: the end's own text.</summary>
    string? ResultFormat = null)
{
    public bool Unlimited => Bullets is null;

    /// <summary>The shooter's turn of an online match: seven shots against a clock that runs up.</summary>
    public static readonly TurnRules OnlineShooter = new("SHOOTER", "Hit as many targets as you can", "TIME", "HITS",
        "Get ready to shoot", 7, ClockDirection.Up, CountedTargets.AnyNew, TargetState.Hit);

    /// <summary>The defender's turn of an online match: seven shots to clear the shooter's hits in the shooter's time.</summary>
    public static readonly TurnRules OnlineDefender = new("DEFENDER", DefendTask, "TIME LEFT",
        "TARGETS LEFT", "Get ready to defend", 7, ClockDirection.Down, CountedTargets.MarkedOnly, TargetState.Defended);

    /// <summary>The defender's task, in words that need no colour.</summary>
    public const string DefendTask = "Shoot every target with cross-hairs before the time runs out";
}

/// <summary>
/// What the one shooting component needs of the mode it shoots in: the rules, the bullets left,
/// the ledger its shots go into, and what a resolved shot leads to (the mode hears it from the
/// ledger's <see cref="ShotLedger.ShotResolved"/>).
/// </summary>
public interface IShootingMode
{
    TurnRules Rules { get; }

    ShotLedger Ledger { get; }

    /// <summary>The bullets left; <see cref="int.MaxValue"/> when the rules give unlimited ones.</summary>
    int BulletsLeft { get; }

    void SpendBullet();
}

/// <summary>What a shot that met a target means under a mode's rules. A target counts once.</summary>
public static class ShotJudge
{
    public static ShotOutcome Judge(TurnRules rules, Target target)
    {
        var first = target.Meet();
        if (!first) return ShotOutcome.TargetWithoutCount;
        if (rules.Counting == CountedTargets.MarkedOnly) return target.targeted ? ShotOutcome.CountedHit : ShotOutcome.TargetWithoutCount;
        target.targeted = true;
        return ShotOutcome.CountedHit;
    }
}
