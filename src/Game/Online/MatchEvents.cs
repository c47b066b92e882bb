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
