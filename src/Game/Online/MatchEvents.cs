using Game.Contracts;
using Game.Core;

namespace Game.Online;

// The narrow events the online flows raise for the scene that shows them. The directors and panels
// register their handlers within their scene's scope, so a flow that speaks after its scene has
// unloaded reaches nothing.

/// <summary>The record says the shooter's attack is over, with the time it took.</summary>
public sealed class OnAttackComplete(float timeTaken) : Event<OnAttackComplete>
{
    public readonly float timeTaken = timeTaken;
}

/// <summary>The battle subscription could not be kept open in a match: nothing more of it can arrive.</summary>
public sealed class OnConnectionLost : Event<OnConnectionLost>
{
}

/// <summary>The battle record went away in the middle of a match.</summary>
public sealed class OnRecordGone : Event<OnRecordGone>
{
}

/// <summary>
/// One shot of the opponent to replay on the local field: a hit of the target <see cref="targetIndex"/>,
/// or a miss when it is null (the field draws it in the opponent's colour of the palette in force).
/// </summary>
public sealed class OnOpponentShot(int? targetIndex, RecordedShot? fired = null) : Event<OnOpponentShot>
{
    public readonly int? targetIndex = targetIndex;
    /// <summary>The shot as the opponent fired it (time and ray), when the record carries it; null for a record of counts only.</summary>
    public readonly RecordedShot? fired = fired;
}

/// <summary>Whether the game-over panel's rematch button can be pressed now.</summary>
public sealed class OnRematchAvailable(bool available) : Event<OnRematchAvailable>
{
    public readonly bool available = available;
}

/// <summary>The opponent left during the rematch wait: there will be no rematch.</summary>
public sealed class OnRematchWithdrawn : Event<OnRematchWithdrawn>
{
}

/// <summary>A notice of the rematch wait for the game-over panel; each one replaces the one before.</summary>
public sealed class OnRematchNotice(string text) : Event<OnRematchNotice>
{
    public readonly string text = text;
}

/// <summary>What the menu's loading indicator says about the search now.</summary>
public sealed class OnWaitingText(string text) : Event<OnWaitingText>
{
    public readonly string text = text;
}

/// <summary>Both players are ready: the menu flies the avatar into the battle.</summary>
public sealed class OnEnteringBattle : Event<OnEnteringBattle>
{
}

/// <summary>No opponent came in time: the search is given up and its battle deleted.</summary>
public sealed class OnSearchGivenUp : Event<OnSearchGivenUp>
{
}

/// <summary>The rematch both had accepted was left before it began: the staying player goes back to the menu with the text.</summary>
public sealed class OnRematchCancelled(string text) : Event<OnRematchCancelled>
{
    public readonly string text = text;
}
