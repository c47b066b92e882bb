using Game.Contracts;
using System.Globalization;
using Game.Core;

namespace Game.Match;

/// <summary>
/// What a record or a local event means for a match: one pure function from the state to the next.
/// Nothing else in the client decides what a record means. An input that makes no sense for the
/// phase leaves the state as it was and says why.
/// </summary>
public static class MatchRules
{
    public static MatchStep Next(MatchState state, MatchInput input) => input switch
    {
        MatchInput.RecordArrived arrived => OnRecord(state, arrived.Record),
        MatchInput.CountdownEnded => state.Phase.Stage == MatchStage.Countdown
            ? Move(state, new MatchPhase(MatchStage.OwnTurn))
            : Refuse(state, "a countdown ended outside a countdown"),
        MatchInput.OwnTurnEnded => state.Phase.Stage == MatchStage.OwnTurn && state.Role == User.Role.SHOOTER
            ? Move(state, new MatchPhase(MatchStage.OpponentTurn))
            : Stay(state),
        MatchInput.ConnectionLost => state.Phase.IsPlaying
            ? Move(state, new MatchPhase(MatchStage.ConnectionLost))
            : Stay(state),
        MatchInput.OpponentJudgedGone => state.Phase.IsPlaying
            ? Move(state, MatchPhase.Decided(true, DecidedBy.OpponentGone))
            : Refuse(state, "the opponent was judged gone outside a match under way"),
        MatchInput.Forfeited => state.Phase.IsPlaying || state.Phase.Stage == MatchStage.ConnectionLost
            ? Move(state, MatchPhase.Decided(false, DecidedBy.OwnForfeit))
            : Stay(state),
        MatchInput.BattleEntered => state.Phase.Stage == MatchStage.RematchStarting
            ? Move(state, Entered(state.Role))
            : Stay(state),
        MatchInput.DecisionAnnounced => state.Phase.IsDecided
            ? Move(state, state.Phase with { Announced = true })
            : Refuse(state, "a decision announced before the match was decided"),
        MatchInput.SearchStarted started => OnSearchStarted(state, started),
        MatchInput.SearchAnswered answered => state.Search is { Battle: null, CallingOff: false } search
            && state.Phase.Stage is MatchStage.Searching or MatchStage.WaitingForOpponent
            ? Move(state with { Search = search with { Battle = answered.Battle, Hosting = answered.Hosting } }, state.Phase)
            : Refuse(state, $"a search answer (battle {answered.Battle.id}) with no search looking"),
        MatchInput.SearchFailed => state.Search is not null && state.Phase.Stage == MatchStage.Searching
            ? Move(state with { Search = null }, state.Phase)
            : Refuse(state, "a search failure with no search looking"),
        MatchInput.SearchCallingOff => state.CanCallOffSearch
            ? Move(state with { Search = state.Search! with { CallingOff = true } }, state.Phase)
            : Refuse(state, "the search cannot be called off now"),
        MatchInput.SearchWithdrawn => state.Search is { Battle: not null } waited
            ? Move(state with { Search = waited with { Battle = null } }, state.Phase)
            : Stay(state),
        _ => Refuse(state, $"an input the rules do not know ({input.GetType().Name})"),
    };

    // One search per match, started from idle: a second press while one runs changes nothing.
    private static MatchStep OnSearchStarted(MatchState state, MatchInput.SearchStarted started)
    {
        if (state.Search is not null) return Refuse(state, "a search is already under way");
        if (state.Phase.Stage != MatchStage.Searching || state.Record is not null) return Refuse(state, "a search outside the menu's idle");
        return Move(state with { Search = new MatchSearch(started.IsPrivate, started.Code) }, state.Phase);
    }

    private static MatchStep OnRecord(MatchState state, BattleRecord? record) => state.Phase.Stage switch
    {
        MatchStage.Searching or MatchStage.WaitingForOpponent => InSearch(state, record),
        MatchStage.Countdown or MatchStage.OwnTurn or MatchStage.OpponentTurn => InMatch(state, record),
        MatchStage.Decided => AfterDecision(state, record),
        MatchStage.RematchOffered or MatchStage.RematchStarting => InRematch(state, record),
        MatchStage.ConnectionLost => record is null ? Stay(state) : Refuse(state, "a record after the connection was lost"),
        _ => Refuse(state, $"a record in an unknown stage {state.Phase.Stage}"),
    };

    private static MatchStep InSearch(MatchState state, BattleRecord? record)
    {
        // The battle waited on went away (the wait ran out, the opponent called it off): the search is over.
        if (record is null) return Move(state with { Record = null }, MatchPhase.Searching);
        if (state.Record is { } held && held.id != record.id) return Refuse(state, $"a push for battle {record.id} while following {held.id}");
        var taken = state with { Record = record };
        if (record.shooterReady && record.defenderReady) return Move(taken, Entered(state.Role));
        if (!record.shooterReady && record.defenderReady) return Move(taken, new MatchPhase(MatchStage.WaitingForOpponent));
        return Move(taken, state.Phase);
    }

    private static MatchStep InMatch(MatchState state, BattleRecord? record)
    {
        if (record is null) return Move(state with { Record = null }, new MatchPhase(MatchStage.ConnectionLost));
        if (state.Record is { } held && held.id != record.id) return Refuse(state, $"a push for battle {record.id} while playing {held.id}");
        var taken = state with { Record = record };
        if (Decision(record, state.Role) is { } decided) return Move(taken, decided);
        if (!record.attackComplete) return Move(taken, state.Phase);
        // The attack is over: the shooter waits for the defence, the defender's countdown comes.
        if (state.Role == User.Role.SHOOTER) return Move(taken, new MatchPhase(MatchStage.OpponentTurn));
        return Move(taken, state.Phase.Stage == MatchStage.OpponentTurn ? new MatchPhase(MatchStage.Countdown) : state.Phase);
    }

    private static MatchStep AfterDecision(MatchState state, BattleRecord? record)
    {
        // The decided record may be deleted after the game over (the opponent went back to the menu).
        if (record is null) return Stay(state);
        if (state.Record is not { } held) return Refuse(state, $"a push for battle {record.id} after a decision with no record");
        if (held.id == record.id)
            return SameDecision(held, record) ? Stay(state) : Refuse(state, $"the decided battle {record.id} changed");
        if (!SamePair(held, record, state.OwnId)) return Refuse(state, $"a rematch record {record.id} with a stranger");
        return Rematch(state, record);
    }

    private static MatchStep InRematch(MatchState state, BattleRecord? record)
    {
        var decision = state.Phase;
        if (record is null)
        {
            // Before the rematch began nobody won or lost it; an offer withdrawn leaves the decision of the match before.
            return state.Phase.Stage == MatchStage.RematchStarting
                ? Move(state with { Record = null }, MatchPhase.Decided(null, DecidedBy.OpponentLeft) with { Announced = decision.Announced })
                : Move(state, decision with { Stage = MatchStage.Decided, Why = decision.Why ?? DecidedBy.OpponentLeft, RematchWithdrawn = true });
        }
        if (state.Record is not { } held) return Refuse(state, $"a push for battle {record.id} during a rematch with no record");
        if (held.id != record.id) return Refuse(state, $"a push for battle {record.id} while the rematch is {held.id}");
        if (!SamePair(held, record, state.OwnId)) return Refuse(state, $"the rematch record {record.id} names a stranger");
        if (state.Phase.Stage == MatchStage.RematchStarting) return Move(state with { Record = record }, state.Phase);
        return Rematch(state, record);
    }

    // While the rematch is offered each player's readiness is written under the role of the match just
    // played; the roles the rematch record drew hold from the moment both are ready.
    private static MatchStep Rematch(MatchState state, BattleRecord record)
    {
        var starting = record.shooterReady && record.defenderReady;
        var role = starting ? RoleIn(record, state.OwnId) ?? state.Role : state.Role;
        var stage = starting ? MatchStage.RematchStarting : MatchStage.RematchOffered;
        return Move(state with { Record = record, Role = role }, state.Phase with { Stage = stage, RematchWithdrawn = false });
    }

    /// <summary>The decision a record of a match under way carries, if any: a leave first, then the counts.</summary>
    public static MatchPhase? Decision(BattleRecord record, User.Role role)
    {
        var shooter = role == User.Role.SHOOTER;
        if (shooter ? record.shooter_quit : record.defender_quit) return MatchPhase.Decided(false, DecidedBy.OwnForfeit);
        if (shooter ? record.defender_quit : record.shooter_quit)
            return MatchPhase.Decided(true, OpponentLeftOnPurpose(record, role) ? DecidedBy.OpponentLeft : DecidedBy.OpponentGone);
        if (!record.gameComplete) return null;
        var defenderWon = (record.hitTargets?.Count ?? 0) == (record.defendedTargets?.Count ?? 0);
        return MatchPhase.Decided(defenderWon == !shooter, defenderWon ? DecidedBy.Defended : DecidedBy.NotDefended);
    }

    /// <summary>
    /// The same quit flag marks an opponent who left and one this device had judged gone; the backend
    /// keeps the gone one's last stamp, while a leave clears the leaver's (an older backend stamped the
    /// leaver last instead).
    /// </summary>
    public static bool OpponentLeftOnPurpose(BattleRecord record, User.Role role)
    {
        var shooter = role == User.Role.SHOOTER;
        var opponentSeen = Stamp(shooter ? record.defender_lastseen : record.shooter_lastseen);
        var ownSeen = Stamp(shooter ? record.shooter_lastseen : record.defender_lastseen);
        return opponentSeen is not { } opponent || (ownSeen is { } own && opponent >= own);
    }

    public static int ShooterId(BattleRecord record) => record.shooter_id != 0 ? record.shooter_id : record.shooter?.id ?? 0;

    public static int DefenderId(BattleRecord record) => record.defender_id != 0 ? record.defender_id : record.defender?.id ?? 0;

    private static User.Role? RoleIn(BattleRecord record, int ownId)
    {
        if (ShooterId(record) == ownId) return User.Role.SHOOTER;
        if (DefenderId(record) == ownId) return User.Role.DEFENDER;
        return null;
    }

    private static bool SamePair(BattleRecord before, BattleRecord after, int ownId)
    {
        var pair = new[] { ShooterId(before), DefenderId(before) };
        var next = new[] { ShooterId(after), DefenderId(after) };
        return next.Contains(ownId) && pair.Contains(ownId) && pair.Order().SequenceEqual(next.Order());
    }

    private static bool SameDecision(BattleRecord a, BattleRecord b) =>
        a.gameComplete == b.gameComplete && a.shooter_quit == b.shooter_quit && a.defender_quit == b.defender_quit
        && Count(a.hitTargets) == Count(b.hitTargets) && Count(a.defendedTargets) == Count(b.defendedTargets);

    private static int Count(List<int>? list) => list?.Count ?? 0;

    private static MatchPhase Entered(User.Role role) =>
        new(role == User.Role.SHOOTER ? MatchStage.Countdown : MatchStage.OpponentTurn);

    private static MatchStep Move(MatchState state, MatchPhase phase) => new(state with { Phase = phase });

    private static MatchStep Stay(MatchState state) => new(state);

    private static MatchStep Refuse(MatchState state, string why) => new(state, why);

    private static DateTimeOffset? Stamp(string? text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : null;
}
