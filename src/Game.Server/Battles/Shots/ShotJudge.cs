using Game.Field;
using Game.Server.Settings;
using Microsoft.Extensions.Options;

namespace Game.Server.Battles.Shots;

/// <summary>
/// Judges a turn's shots against the field its seed builds: every target sweeps a fixed path at a fixed
/// speed, so where a target was when a shot was fired is known exactly, and a claimed hit must be explained
/// by a shot whose ray passed through the target then. A turn the shots do not explain is refused with
/// <see cref="GameRuleException.ShotNotVerifiedCode"/>.
/// </summary>
internal sealed class ShotJudge(IOptions<RulesOptions> rules, FieldCache fields, ILogger<ShotJudge> log)
{
    /// <summary>How far from the standing point a shot may start: the eye turns, it does not walk.</summary>
    public const double StandingTolerance = 0.5;

    public const double UnitTolerance = 0.01;

    /// <summary>A hit may have met its target at any time this close to the shot's: the devices' frames differ.</summary>
    public const double MatchWindowSeconds = 0.05;

    /// <summary>A target just hit grows for its highlight for this long, by <see cref="GrowFactor"/>.</summary>
    public const double GrownSeconds = 0.2;

    public const float GrowFactor = 1.5f;

    public bool Enabled => rules.Value.VerifyShots;

    /// <summary>The shots of <paramref name="turn"/>, each with the target whose hit it explains; or the refusal.</summary>
    public BattleShot[] Judge(TurnShots turn)
    {
        var settings = rules.Value;
        fields.RememberSeed(turn.BattleId, turn.Seed);
        var shots = turn.Shots;
        if (turn.SecondsSinceTurnBegan is not { } sinceBegan)
            throw Refuse($"the {turn.Role}'s turn has not begun");
        if (shots.Count > turn.Bullets) throw Refuse($"{shots.Count} shots, but the {turn.Role} has {turn.Bullets} bullets");
        if (turn.Hits.Length + turn.Misses > shots.Count)
            throw Refuse($"{turn.Hits.Length} hits and {turn.Misses} misses claimed with {shots.Count} shots");
        var interval = settings.MinShotIntervalMs / 1000d;
        var ahead = sinceBegan + settings.ShotClockToleranceMs / 1000d;
        for (var i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            if (shot.OriginDistanceFrom(FieldLayout.DuelStandingPoint) > StandingTolerance)
                throw Refuse($"shot {i} starts away from the standing point");
            if (Math.Abs(shot.DirectionLength - 1d) > UnitTolerance) throw Refuse($"shot {i}'s direction is not of unit length");
            if (shot.Time < 0 || shot.Time > turn.ClockLimit)
                throw Refuse($"shot {i} at {shot.Time:0.###} s lies outside the turn's clock (0 to {turn.ClockLimit:0.###} s)");
            if (shot.Time > ahead) throw Refuse($"shot {i} at {shot.Time:0.###} s is ahead of the {sinceBegan:0.###} s the turn has lasted");
            if (i > 0 && shot.Time - shots[i - 1].Time < interval - 1e-9)
                throw Refuse($"shots {i - 1} and {i} are less than {settings.MinShotIntervalMs} ms apart or out of order");
        }
        return ExplainHits(turn, fields.For(turn.Seed), settings.ShotTolerance);
    }

    /// <summary>The id of the debug line each explained hit leaves: how far its ray passed beyond the target's radius.</summary>
    public static readonly EventId HitMargin = new(2201, nameof(HitMargin));

    // Each hit in order by a shot of its own after the previous hit's: the earliest shot that explains each
    // leaves the most shots for the hits after it.
    private BattleShot[] ExplainHits(TurnShots turn, TargetField field, double tolerance)
    {
        var judged = turn.Shots.Select(shot => shot with { Target = null }).ToArray();
        var next = 0;
        foreach (var target in turn.Hits)
        {
            if (!field.Has(target)) throw Refuse($"target {target} does not exist on this field of {field.Count} targets");
            if (turn.AllowedTargets is { } allowed && !allowed.Contains(target)) throw Refuse($"target {target} is not one the shooter hit");
            var found = -1;
            for (var s = next; s < judged.Length && found < 0; s++)
            {
                var radius = field.Layout.TargetRadius * (HitJustBefore(judged, s, target) ? GrowFactor : 1f);
                var approach = turn.Approaches is { } known && known.TryGetValue((s, target), out var ahead)
                    ? ahead
                    : judged[s].ToField().ClosestApproach(field, target, MatchWindowSeconds);
                if (approach > radius + tolerance) continue;
                found = s;
                if (log.IsEnabled(LogLevel.Debug))
                    log.LogDebug(HitMargin, "A hit on target {Target} passed {Excess} beyond its radius", target, approach - radius);
            }
            if (found < 0) throw Refuse($"no shot after the previous hit's passes through target {target}");
            judged[found] = judged[found] with { Target = target };
            next = found + 1;
        }
        return judged;
    }

    private static bool HitJustBefore(BattleShot[] judged, int shot, int target)
    {
        for (var s = shot - 1; s >= 0 && judged[shot].Time - judged[s].Time <= GrownSeconds; s--)
            if (judged[s].Target == target) return true;
        return false;
    }

    /// <summary>A decided battle's shots are judged no more: its field need not wait in the cache to expire.</summary>
    public void Forget(int battleId, int seed) => fields.Forget(battleId, seed);

    /// <summary>
    /// The geometry of a write's shots worked out before its transaction, where the battle's seed is known from an
    /// earlier write: each claimed hit against the shots from the first that could explain it on, as the judgement
    /// will ask. The judgement in the transaction then only looks them up, so the battle's writer is not held by it.
    /// </summary>
    public IReadOnlyDictionary<(int Shot, int Target), float>? Prepare(int battleId, BattleShot[]? shots, int[]? hits)
    {
        if (!Enabled || shots is null || hits is null || hits.Length == 0 || !fields.TryGetSeed(battleId, out var seed)) return null;
        var field = fields.For(seed);
        var tolerance = rules.Value.ShotTolerance;
        var approaches = new Dictionary<(int, int), float>();
        var next = 0;
        foreach (var target in hits)
        {
            if (!field.Has(target)) break;
            var found = false;
            for (var s = next; s < shots.Length && !found; s++)
            {
                var approach = shots[s].ToField().ClosestApproach(field, target, MatchWindowSeconds);
                approaches[(s, target)] = approach;
                if (approach > field.Layout.TargetRadius + tolerance) continue;
                found = true;
                next = s + 1;
            }
            if (!found) break;
        }
        return approaches;
    }

    public static GameRuleException Refuse(string reason) => new(GameRuleException.ShotNotVerifiedCode, "The shots do not explain this write: " + reason + ".");
}
