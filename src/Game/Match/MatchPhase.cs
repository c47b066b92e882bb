using Game.Contracts;
using Game.Core;

namespace Game.Match;

/// <summary>Where a match stands. The table of <see cref="MatchRules.Next"/> names every way between them.</summary>
public enum MatchStage
{
    Searching,
    WaitingForOpponent,
    Countdown,
    OwnTurn,
    OpponentTurn,
    Decided,
    ConnectionLost,
    RematchOffered,
    RematchStarting,
}

/// <summary>Why a decided match ended.</summary>
public enum DecidedBy
{
    /// <summary>Every hit was defended: the defender's win.</summary>
    Defended,
    /// <summary>A hit stayed undefended: the shooter's win.</summary>
    NotDefended,
    /// <summary>The opponent stopped stamping and was judged gone.</summary>
    OpponentGone,
    /// <summary>The opponent left the match (or, before a rematch began, the rematch).</summary>
    OpponentLeft,
    /// <summary>This player left the match.</summary>
    OwnForfeit,
}

/// <summary>
/// The phase of a match: its stage, and once decided, whether this player won and why, whether the
/// battle scene has announced it (the game over, or the lost match) and whether a rematch offered
/// was withdrawn. A rematch offered keeps the decision of the match it follows. <see cref="Won"/> is
/// null for a rematch the opponent left before it began: nobody won or lost it.
/// </summary>
public readonly record struct MatchPhase(MatchStage Stage, bool? Won = null, DecidedBy? Why = null, bool Announced = false, bool RematchWithdrawn = false)
{
    public static readonly MatchPhase Searching = new(MatchStage.Searching);

    public bool IsPlaying => Stage is MatchStage.Countdown or MatchStage.OwnTurn or MatchStage.OpponentTurn;

    public bool IsDecided => Stage is MatchStage.Decided or MatchStage.RematchOffered or MatchStage.RematchStarting;

    /// <summary>
    /// A rematch of this decided match can still start: the match was played out (defended or not), the
    /// opponent has not withdrawn an offer, and nobody left. What the game over's rematch button stands for.
    /// </summary>
    public bool RematchPossible =>
        Stage is MatchStage.Decided or MatchStage.RematchOffered && Why is DecidedBy.Defended or DecidedBy.NotDefended && !RematchWithdrawn;

    public static MatchPhase Decided(bool? won, DecidedBy why) => new(MatchStage.Decided, won, why);

    public override string ToString() => Why is { } why
        ? $"{Stage} ({(Won is { } w ? w ? "won" : "lost" : "no result")}, {why}{(Announced ? ", announced" : "")}{(RematchWithdrawn ? ", rematch withdrawn" : "")})"
        : Stage.ToString();
}

/// <summary>What can move a match on: a new state of its record, or something this device saw itself.</summary>
public abstract record MatchInput
{
    /// <summary>The battle subscription brought a record, or null: the record is gone.</summary>
    public sealed record RecordArrived(BattleRecord? Record) : MatchInput;

    /// <summary>The start countdown of this player's turn has ended.</summary>
    public sealed record CountdownEnded : MatchInput;

    /// <summary>This player's turn is over (last bullet, clock, defence complete).</summary>
    public sealed record OwnTurnEnded : MatchInput;

    /// <summary>The battle subscription could not be kept, or the session's own battle write failed for good.</summary>
    public sealed record ConnectionLost : MatchInput;

    /// <summary>The backend judged the silent opponent gone on this device's asking.</summary>
    public sealed record OpponentJudgedGone : MatchInput;

    /// <summary>This player left the match, or the backend refused a write because this player had.</summary>
    public sealed record Forfeited : MatchInput;

    /// <summary>The battle scene of a rematch has loaded.</summary>
    public sealed record BattleEntered : MatchInput;

    /// <summary>The battle scene has shown the decision: the game over, or the lost match.</summary>
    public sealed record DecisionAnnounced : MatchInput;

    /// <summary>The player started a search: for a random opponent, or for the private room <paramref name="Code"/>.</summary>
    public sealed record SearchStarted(bool IsPrivate, int Code) : MatchInput;

    /// <summary>The search created (<paramref name="Hosting"/>) or joined <paramref name="Battle"/> and waits on it.</summary>
    public sealed record SearchAnswered(BattleRecord Battle, bool Hosting) : MatchInput;

    /// <summary>The search failed before any battle was waited on: the match is idle again.</summary>
    public sealed record SearchFailed : MatchInput;

    /// <summary>The player calls the search off.</summary>
    public sealed record SearchCallingOff : MatchInput;

    /// <summary>The battle the search waited on was deleted (called off, or the window closes).</summary>
    public sealed record SearchWithdrawn : MatchInput;
}

/// <summary>
/// Everything the rules read: the phase, this player's side and id, the record the match followed
/// last (null before the first one) and how its search stands.
/// </summary>
public sealed record MatchState(MatchPhase Phase, User.Role Role, int OwnId, BattleRecord? Record)
{
    /// <summary>The search that makes this match, from its start; null while the match is idle.</summary>
    public MatchSearch? Search { get; init; }

    /// <summary>A search runs and can still be called off: nobody has entered the match yet.</summary>
    public bool CanCallOffSearch =>
        Search is { CallingOff: false } && Phase.Stage is MatchStage.Searching or MatchStage.WaitingForOpponent;

    public static MatchState Start(User.Role role, int ownId) => new(MatchPhase.Searching, role, ownId, null);
}

/// <summary>The next state, and why the input was set aside when it was (one log line).</summary>
public sealed record MatchStep(MatchState State, string? Refusal = null)
{
    public bool Refused => Refusal is not null;
}
