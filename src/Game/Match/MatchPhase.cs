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
/// The phase of a match: its stage, and once decided, whether this player won and why. A rematch
/// offered keeps the decision of the match it follows. <see cref="Won"/> is null for a rematch the
/// opponent left before it began: nobody won or lost it.
/// </summary>
public readonly record struct MatchPhase(MatchStage Stage, bool? Won = null, DecidedBy? Why = null)
{
    public static readonly MatchPhase Searching = new(MatchStage.Searching);

    public bool IsPlaying => Stage is MatchStage.Countdown or MatchStage.OwnTurn or MatchStage.OpponentTurn;

    public bool IsDecided => Stage is MatchStage.Decided or MatchStage.RematchOffered or MatchStage.RematchStarting;

    public static MatchPhase Decided(bool? won, DecidedBy why) => new(MatchStage.Decided, won, why);

    public override string ToString() => Why is { } why ? $"{Stage} ({(Won is { } w ? w ? "won" : "lost" : "no result")}, {why})" : Stage.ToString();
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
}

/// <summary>
/// Everything the rules read: the phase, this player's side and id, and the record the match
/// followed last (null before the first one).
/// </summary>
public sealed record MatchState(MatchPhase Phase, User.Role Role, int OwnId, BattleRecord? Record)
{
    public static MatchState Start(User.Role role, int ownId) => new(MatchPhase.Searching, role, ownId, null);
}

/// <summary>The next state, and why the input was set aside when it was (one log line).</summary>
public sealed record MatchStep(MatchState State, string? Refusal = null)
{
    public bool Refused => Refusal is not null;
}
