using Game.Core;

namespace Game.Battle;

/// <summary>
/// The local player's turn is over (the defence is complete, the clock ran out, the defence's end is
/// being sent): the battle director takes the fire button away and stops the shooting.
/// </summary>
public sealed class OnOwnTurnEnded : Event<OnOwnTurnEnded>
{
}
