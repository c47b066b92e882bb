using Game.Platform.GraphQL;

namespace Game.Online;

/// <summary>
/// The menu's live count of players online: the subscription that brings it and the last count it
/// brought. The count of the last visit stands until the live one arrives.
/// </summary>
public sealed class OnlinePlayers
{
    /// <summary>The online users' subscription; unconnected while none is open.</summary>
    public SubscriptionHandle Socket { get; internal set; } = SubscriptionHandle.Unconnected;

    /// <summary>How many players the last message counted online.</summary>
    public int Count { get; set; }

    /// <summary>The device went back to idle: the subscription of the menu before is no longer followed.</summary>
    public void Forget() => Socket = SubscriptionHandle.Unconnected;
}
