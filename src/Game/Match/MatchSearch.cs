using Game.Contracts;

namespace Game.Match;

/// <summary>
/// How the search that makes a match stands: a public search or a private room (and its code), the
/// battle it created (hosting) or joined and now waits on, and whether the player is calling it off.
/// It is part of the match's state and moves only by the table of <see cref="MatchRules"/>; the menu
/// reads it and keeps no copy. A session with no search is idle (the menu before any search).
/// </summary>
public sealed record MatchSearch(bool IsPrivate, int Code)
{
    /// <summary>How long a search waits for an opponent, in real seconds.</summary>
    public const int WaitSeconds = 20;
    /// <summary>What is left of the wait once a defender has joined, for the shooter's ready write to arrive.</summary>
    public const int JoinedWaitSeconds = 10;

    /// <summary>The battle the search created or joined, and waits on for the opponent; null while it still looks.</summary>
    public BattleRecord? Battle { get; init; }

    /// <summary>This device created the battle waited on (it hosts the room), rather than joining one.</summary>
    public bool Hosting { get; init; }

    /// <summary>The player has called the search off; the battle waited on is being deleted.</summary>
    public bool CallingOff { get; init; }
}
