/*
 * Runs the match's rules as a pure chain of steps: each test starts a state with MatchState.Start,
 * feeds it inputs one at a time through MatchRules.Next, and carries the returned State into the
 * next call. The inputs are shared static steps, either whole battle records or local events,
 * which the table methods combine into named sequences. Separate theories read the final state for
 * its phase, its search, its chance of a rematch, and whether the last input was refused. The
 * order within a sequence matters, since the same input gives different results at different
 * stages.
 */
using Game.Contracts;
using Game.Core;
using Game.Match;

namespace Game.Tests.Match;

/// <summary>
/// The table of the match: sequences of records and local events, and the phase each leaves.
/// Ann (id 1) and Bob (id 2) play battle 7; its rematch is battle 8; Cy (id 3) is a stranger.
/// </summary>
public sealed class MatchRulesTests
{
    /// <summary>
    /// The sequences are seen from Ann's side: each test gives her id to MatchState.Start. These
    /// must stay constants, because Rec uses two of them as default parameter values.
    /// </summary>
    private const int Ann = 1, Bob = 2, Cy = 3;

    // One step of a sequence: a record of battle id (null: the record is gone) with some flags, or a local event.
    public sealed record Step(string Name, MatchInput Input)
    {
        /// <summary>
        /// Replaces the text a record generates from its members, so a step prints as its name
        /// alone where a test's arguments are shown.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Builds a step around a record of battle 7 with Ann as shooter unless told otherwise. The
    /// sequences played as defender use these same records, so in battle 7 the side Ann is judged
    /// on comes from the role given to MatchState.Start, not from the record's ids.
    /// </summary>
    private static Step Rec(string name, int id = 7, int shooter = Ann, int defender = Bob, Action<BattleRecord>? set = null)
    {
        var record = new BattleRecord { id = id, shooter_id = shooter, defender_id = defender };
        // Without a callback the record carries only its ids and no flags, as in "own open
        // battle", which leaves the phase at Searching.
        set?.Invoke(record);
        return new Step(name, new MatchInput.RecordArrived(record));
    }

    /// <summary>
    /// What a missing record means depends on the stage: a waiting player goes back to Searching, a
    /// match under way becomes ConnectionLost, a decided match keeps its result, and an offered
    /// rematch is marked withdrawn.
    /// </summary>
    private static readonly Step Gone = new("gone", new MatchInput.RecordArrived(null));
    private static readonly Step Joined = Rec("joined", set: r => r.defenderReady = true);
    /// <summary>
    /// Most sequences begin here, without Joined, so a match can be entered straight from the
    /// search. The shooter lands in Countdown, the defender in OpponentTurn.
    /// </summary>
    private static readonly Step BothReady = Rec("both ready", set: r => r.shooterReady = r.defenderReady = true);
    /// <summary>
    /// Each record is a whole snapshot, not a change to the last one, so the ready flags and
    /// earlier hits are set again in each later step. A hit alone does not end the shooter's turn.
    /// </summary>
    private static readonly Step Hit = Rec("a hit", set: r => { Ready(r); r.hitTargets = [3]; });
    /// <summary>
    /// The attackComplete flag passes the turn: the shooter goes from OwnTurn to OpponentTurn, and
    /// the defender from OpponentTurn to Countdown.
    /// </summary>
    private static readonly Step AttackOver = Rec("attack over", set: r => { Ready(r); r.hitTargets = [3]; r.attackComplete = true; r.timeTaken = 12f; });
    /// <summary>
    /// The one hit target, 3, is also in defendedTargets, so the finished game goes to the
    /// defender. NotDefended differs only in lacking that list, and goes to the shooter.
    /// </summary>
    private static readonly Step Defended = Rec("defended", set: r => { Ready(r); r.hitTargets = [3]; r.defendedTargets = [3]; r.attackComplete = r.gameComplete = true; });
    private static readonly Step NotDefended = Rec("not defended", set: r => { Ready(r); r.hitTargets = [3]; r.attackComplete = r.gameComplete = true; });
    private static readonly Step DefenderLeft = Rec("defender left", set: r => { Ready(r); r.defender_quit = true; });
    /// <summary>
    /// The same quit flag as DefenderLeft, but the defender was last seen 30 seconds before the
    /// shooter. That gap turns the reason from OpponentLeft into OpponentGone; the shooter wins
    /// either way.
    /// </summary>
    private static readonly Step DefenderJudgedGone = Rec("defender judged gone",
        set: r => { Ready(r); r.defender_quit = true; r.defender_lastseen = "2027-01-02T03:00:00Z"; r.shooter_lastseen = "2027-01-02T03:00:30Z"; });
    private static readonly Step ShooterQuit = Rec("shooter quit", set: r => { Ready(r); r.shooter_quit = true; });
    /// <summary>
    /// Differs from NotDefended by a second hit, target 4, so it tests that a record arriving after
    /// the decision is refused even when it belongs to the same battle.
    /// </summary>
    private static readonly Step DecidedChanges = Rec("decided record changes", set: r => { Ready(r); r.hitTargets = [3, 4]; r.attackComplete = r.gameComplete = true; });
    private static readonly Step OtherBattle = Rec("a push for another battle", id: 9, set: Ready);
    /// <summary>
    /// Battle 8 swaps the roles, making Ann the defender. With only one ready flag set it counts as
    /// an offer; RematchBoth sets both and starts the rematch.
    /// </summary>
    private static readonly Step RematchOffer = Rec("rematch offered", id: 8, shooter: Bob, defender: Ann, set: r => r.defenderReady = true);
    private static readonly Step RematchBoth = Rec("rematch both ready", id: 8, shooter: Bob, defender: Ann, set: Ready);
    /// <summary>
    /// Matches RematchOffer except that Cy stands in Bob's place, so only the opponent's id can
    /// cause the refusal.
    /// </summary>
    private static readonly Step RematchStranger = Rec("rematch with a stranger", id: 8, shooter: Cy, defender: Ann, set: r => r.defenderReady = true);
    private static readonly Step Countdown = new("countdown ends", new MatchInput.CountdownEnded());
    /// <summary>
    /// The two roles react differently: the shooter moves on to OpponentTurn at once, while the
    /// defender stays in OwnTurn until a record brings the decision.
    /// </summary>
    private static readonly Step TurnEnds = new("own turn ends", new MatchInput.OwnTurnEnded());
    /// <summary>
    /// Once the connection is lost, later records are refused, even one that decides the match; an
    /// own forfeit still decides it. After a decision this event changes nothing.
    /// </summary>
    private static readonly Step Lost = new("connection lost", new MatchInput.ConnectionLost());
    private static readonly Step JudgedGone = new("opponent judged gone", new MatchInput.OpponentJudgedGone());
    private static readonly Step Forfeit = new("own forfeit", new MatchInput.Forfeited());
    private static readonly Step Entered = new("battle entered", new MatchInput.BattleEntered());

    /// <summary>
    /// Sets only the Announced flag and leaves the stage alone. Before a decision it has no effect,
    /// and once set the flag survives a rematch offer.
    /// </summary>
    private static readonly Step Announced = new("the scene announces the decision", new MatchInput.DecisionAnnounced());
    private static readonly Step Search = new("a public search starts", new MatchInput.SearchStarted(false, 0));
    private static readonly Step RoomSearch = new("a room search starts", new MatchInput.SearchStarted(true, 4711));
    /// <summary>
    /// The record has no defender yet, as nobody has joined. With no search running this answer
    /// leaves the search idle.
    /// </summary>
    private static readonly Step Hosted = new("the search created battle 7", new MatchInput.SearchAnswered(new BattleRecord { id = 7, shooter_id = Ann }, Hosting: true));
    private static readonly Step SearchFails = new("the search fails", new MatchInput.SearchFailed());
    /// <summary>
    /// Marks the search as being called off but keeps its battle. Only Withdrawn then clears the
    /// battle, and the search itself still stands, with CallingOff set.
    /// </summary>
    private static readonly Step CallOff = new("the player calls the search off", new MatchInput.SearchCallingOff());
    private static readonly Step Withdrawn = new("the waited battle is deleted", new MatchInput.SearchWithdrawn());

    private static void Ready(BattleRecord record) => record.shooterReady = record.defenderReady = true;

    private static MatchPhase P(MatchStage stage) => new(stage);

    /// <summary>
    /// A null winner stands for a decision without a result, as when the opponent leaves a rematch
    /// before it began.
    /// </summary>
    private static MatchPhase D(bool? won, DecidedBy why) => MatchPhase.Decided(won, why);

    /// <summary>
    /// A rematch stage still carries the result of the match before it, so an expected phase
    /// without that result would not compare equal.
    /// </summary>
    private static MatchPhase R(MatchStage stage, bool? won, DecidedBy why) => new(stage, won, why);

    /// <summary>
    /// Each row gives a name, Ann's role, the steps and the phase after the last one. For example,
    /// NotDefended decides battle 7 for the shooter, RematchOffer moves to RematchOffered with that
    /// result kept, and Gone returns to the decided phase with RematchWithdrawn set.
    /// </summary>
    public static TheoryData<string, User.Role, Step[], MatchPhase> Sequences() => new()
    {
        { "a search with no answer yet", User.Role.SHOOTER, [Rec("own open battle")], P(MatchStage.Searching) },
        { "an opponent joined", User.Role.SHOOTER, [Joined], P(MatchStage.WaitingForOpponent) },
        { "the waited battle went away", User.Role.SHOOTER, [Joined, Gone], P(MatchStage.Searching) },
        { "the shooter enters at its countdown", User.Role.SHOOTER, [Joined, BothReady], P(MatchStage.Countdown) },
        { "the defender enters watching", User.Role.DEFENDER, [Joined, BothReady], P(MatchStage.OpponentTurn) },
        { "the shooter's turn", User.Role.SHOOTER, [BothReady, Countdown, Hit], P(MatchStage.OwnTurn) },
        { "the shooter's last shot", User.Role.SHOOTER, [BothReady, Countdown, TurnEnds], P(MatchStage.OpponentTurn) },
        { "the shooter after the attack", User.Role.SHOOTER, [BothReady, Countdown, AttackOver], P(MatchStage.OpponentTurn) },
        { "the defender's countdown", User.Role.DEFENDER, [BothReady, Hit, AttackOver], P(MatchStage.Countdown) },
        { "the defender's turn", User.Role.DEFENDER, [BothReady, AttackOver, Countdown], P(MatchStage.OwnTurn) },
        { "the attack told twice", User.Role.DEFENDER, [BothReady, AttackOver, Countdown, AttackOver], P(MatchStage.OwnTurn) },
        { "the defender's turn end waits for the decision", User.Role.DEFENDER, [BothReady, AttackOver, Countdown, TurnEnds], P(MatchStage.OwnTurn) },
        { "defended: the defender wins", User.Role.DEFENDER, [BothReady, AttackOver, Countdown, Defended], D(true, DecidedBy.Defended) },
        { "defended: the shooter loses", User.Role.SHOOTER, [BothReady, Countdown, AttackOver, Defended], D(false, DecidedBy.Defended) },
        { "not defended: the shooter wins", User.Role.SHOOTER, [BothReady, Countdown, AttackOver, NotDefended], D(true, DecidedBy.NotDefended) },
        { "not defended: the defender loses", User.Role.DEFENDER, [BothReady, AttackOver, Countdown, NotDefended], D(false, DecidedBy.NotDefended) },
        { "the opponent left", User.Role.SHOOTER, [BothReady, Countdown, DefenderLeft], D(true, DecidedBy.OpponentLeft) },
        { "the opponent's quit flag with an old stamp", User.Role.SHOOTER, [BothReady, Countdown, DefenderJudgedGone], D(true, DecidedBy.OpponentGone) },
        { "the opponent judged gone here", User.Role.SHOOTER, [BothReady, Countdown, TurnEnds, JudgedGone], D(true, DecidedBy.OpponentGone) },
        { "own quit flag on the record", User.Role.SHOOTER, [BothReady, Countdown, ShooterQuit], D(false, DecidedBy.OwnForfeit) },
        { "own forfeit", User.Role.DEFENDER, [BothReady, Forfeit], D(false, DecidedBy.OwnForfeit) },
        { "forfeit from connection lost", User.Role.DEFENDER, [BothReady, Lost, Forfeit], D(false, DecidedBy.OwnForfeit) },
        { "the record gone in a match", User.Role.SHOOTER, [BothReady, Countdown, Gone], P(MatchStage.ConnectionLost) },
        { "the battle socket lost", User.Role.DEFENDER, [BothReady, Lost], P(MatchStage.ConnectionLost) },
        { "a record after the connection was lost", User.Role.DEFENDER, [BothReady, Lost, Defended], P(MatchStage.ConnectionLost) },
        { "a push for another battle", User.Role.SHOOTER, [BothReady, Countdown, OtherBattle], P(MatchStage.OwnTurn) },
        { "a decided record that changes", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, DecidedChanges], D(true, DecidedBy.NotDefended) },
        { "the decided record deleted", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, Gone], D(true, DecidedBy.NotDefended) },
        { "a connection lost after the decision", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, Lost], D(true, DecidedBy.NotDefended) },
        { "a rematch offered", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, RematchOffer], R(MatchStage.RematchOffered, true, DecidedBy.NotDefended) },
        { "a rematch with a stranger", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, RematchStranger], D(true, DecidedBy.NotDefended) },
        { "a rematch offer turns to a stranger", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, RematchOffer, RematchStranger], R(MatchStage.RematchOffered, true, DecidedBy.NotDefended) },
        { "a rematch offer withdrawn", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, RematchOffer, Gone], D(true, DecidedBy.NotDefended) with { RematchWithdrawn = true } },
        { "the decision announced", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, Announced], D(true, DecidedBy.NotDefended) with { Announced = true } },
        { "an announced decision stays announced through the offer", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, Announced, RematchOffer],
            R(MatchStage.RematchOffered, true, DecidedBy.NotDefended) with { Announced = true } },
        { "a decision announced before the match was decided", User.Role.SHOOTER, [BothReady, Countdown, Announced], P(MatchStage.OwnTurn) },
        { "a rematch starting", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, RematchOffer, RematchBoth], R(MatchStage.RematchStarting, true, DecidedBy.NotDefended) },
        { "a rematch left before it began", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, RematchBoth, Gone], D(null, DecidedBy.OpponentLeft) },
        { "a rematch entered with the roles it drew", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, RematchBoth, Entered], P(MatchStage.OpponentTurn) },
        { "a countdown end outside a countdown", User.Role.DEFENDER, [BothReady, Countdown], P(MatchStage.OpponentTurn) },
        { "the opponent judged gone before the match", User.Role.SHOOTER, [Joined, JudgedGone], P(MatchStage.WaitingForOpponent) },
    };

    // What the search leaves: (private, hosting, has a battle, calling off, can still be called off), or null when idle.
    public static TheoryData<string, Step[], (bool, bool, bool, bool, bool)?> SearchSequences() => new()
    {
        { "idle", [], null },
        { "a room search looking", [RoomSearch], (true, false, false, false, true) },
        { "a search hosting its battle", [Search, Hosted], (false, true, true, false, true) },
        { "a search failed is idle again", [Search, SearchFails], null },
        { "a second search while one runs", [RoomSearch, Search], (true, false, false, false, true) },
        { "a search called off", [Search, Hosted, CallOff], (false, true, true, true, false) },
        { "a search called off twice", [Search, Hosted, CallOff, CallOff], (false, true, true, true, false) },
        { "a called-off battle deleted", [Search, Hosted, CallOff, Withdrawn], (false, true, false, true, false) },
        { "an opponent joined: still callable", [Search, Hosted, Joined], (false, true, true, false, true) },
        { "both entered: no calling off", [Search, Hosted, Joined, BothReady, CallOff], (false, true, true, false, false) },
        { "a search answer with no search", [Hosted], null },
        { "a search after entering a match", [BothReady, Search], null },
    };

    [Theory]
    [MemberData(nameof(SearchSequences))]
    public void A_search_stands_in_the_state_as_the_table_names(string what, Step[] steps, (bool, bool, bool, bool, bool)? expected)
    {
        var state = MatchState.Start(User.Role.SHOOTER, Ann);
        foreach (var step in steps) state = MatchRules.Next(state, step.Input).State;

        // Flattens the search into a tuple the table can spell out, or null when idle. The last
        // value comes from the state, not the search, because it also depends on the match: after
        // BothReady the search still stands but can no longer be called off.
        var search = state.Search is { } s ? (s.IsPrivate, s.Hosting, s.Battle is not null, s.CallingOff, state.CanCallOffSearch) : ((bool, bool, bool, bool, bool)?)null;
        Assert.True(expected == search, $"{what}: expected {expected}, was {search}");
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_sequence_of_records_and_events_leaves_the_phase_the_table_names(string what, User.Role role, Step[] steps, MatchPhase expected)
    {
        var state = MatchState.Start(role, Ann);
        // Only the new state is kept, so a refused step passes silently here; the refusals have
        // their own test.
        foreach (var step in steps) state = MatchRules.Next(state, step.Input).State;

        // The comparison covers the result and the flags as well as the stage, so a missing
        // Announced or RematchWithdrawn fails the row.
        Assert.True(expected == state.Phase, $"{what}: expected {expected}, was {state.Phase}");
        Assert.True(Enum.IsDefined(state.Phase.Stage), $"{what}: a stage the table does not name");
    }

    /// <summary>
    /// In each row only the last step is the one to be refused; those before it bring the state to
    /// the point where it makes no sense.
    /// </summary>
    public static TheoryData<string, User.Role, Step[]> Refusals() => new()
    {
        { "a push for another battle", User.Role.SHOOTER, [BothReady, Countdown, OtherBattle] },
        { "a decided record that changes", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, DecidedChanges] },
        { "a rematch record with a stranger", User.Role.SHOOTER, [BothReady, Countdown, NotDefended, RematchStranger] },
        { "a countdown end outside a countdown", User.Role.DEFENDER, [BothReady, Countdown] },
        { "a record after the connection was lost", User.Role.DEFENDER, [BothReady, Lost, Hit] },
        { "a second search while one runs", User.Role.SHOOTER, [Search, RoomSearch] },
        { "calling off a search once the match is on", User.Role.SHOOTER, [Search, Hosted, BothReady, CallOff] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_input_that_makes_no_sense_leaves_the_state_as_it_was_and_says_why(string what, User.Role role, Step[] steps)
    {
        var state = MatchState.Start(role, Ann);
        // Plays all steps but the last, so a row needs at least one step.
        foreach (var step in steps[..^1]) state = MatchRules.Next(state, step.Input).State;

        var last = MatchRules.Next(state, steps[^1].Input);

        Assert.True(last.Refused, $"{what}: the input was taken");
        // Checks for the very same object, not an equal one: a refusal must hand back the state it
        // was given, without a copy.
        Assert.Same(state, last.State);
    }

    // Whether a rematch can still start (what the game over's rematch button and the bot's countdown stand for).
    public static TheoryData<string, Step[], bool> RematchChances() => new()
    {
        { "a match under way", [BothReady, Countdown], false },
        { "a match played out", [BothReady, Countdown, NotDefended], true },
        { "a rematch offered", [BothReady, Countdown, NotDefended, RematchOffer], true },
        { "a rematch offer withdrawn", [BothReady, Countdown, NotDefended, RematchOffer, Gone], false },
        { "the opponent left", [BothReady, Countdown, DefenderLeft], false },
        { "the opponent judged gone", [BothReady, Countdown, JudgedGone], false },
        { "own forfeit", [BothReady, Forfeit], false },
        { "a rematch starting", [BothReady, Countdown, NotDefended, RematchBoth], false },
    };

    [Theory]
    [MemberData(nameof(RematchChances))]
    public void A_rematch_is_possible_only_after_a_match_played_out_and_until_the_offer_is_withdrawn(string what, Step[] steps, bool possible)
    {
        var state = MatchState.Start(User.Role.SHOOTER, Ann);
        foreach (var step in steps) state = MatchRules.Next(state, step.Input).State;

        // An offer is not needed for a rematch to be possible: a match played out is enough. It
        // stops being possible once the offer is withdrawn or the rematch is starting.
        Assert.True(possible == state.Phase.RematchPossible, $"{what}: {state.Phase}");
    }

    [Fact]
    public void A_rematch_keeps_the_old_roles_while_offered_and_takes_the_drawn_ones_once_both_are_ready()
    {
        var state = MatchState.Start(User.Role.SHOOTER, Ann);
        foreach (var step in new[] { BothReady, Countdown, NotDefended, RematchOffer }) state = MatchRules.Next(state, step.Input).State;
        Assert.Equal(User.Role.SHOOTER, state.Role);

        // Ann is the defender in battle 8, so her role turns here, as soon as both are ready and
        // before BattleEntered arrives. The state's record changes to battle 8 in the same step.
        state = MatchRules.Next(state, RematchBoth.Input).State;

        Assert.Equal(User.Role.DEFENDER, state.Role);
        Assert.Equal(8, state.Record!.id);
    }
}
