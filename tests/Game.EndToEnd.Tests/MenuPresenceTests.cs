using Game.EndToEnd.Tests.Support;
using Game.TestSupport;

namespace Game.EndToEnd.Tests;

/// <summary>What the menu asks of the server on its own while the player only looks at it.</summary>
public sealed class MenuPresenceTests : DuelTestBase
{
    [Fact]
    public void A_newcomer_idling_in_the_menu_and_then_registering_sends_nothing_the_server_refuses()
    {
        Table.OpenMenus();
        // Two rounds of the menu's presence stamps while nobody is registered yet.
        Table.RunFor(11f);
        Assert.All(Table.Players, p => Assert.False(p.GameData.user.IsRegistered));

        Table.Register(Shooter);
        Table.RunFor(6f);

        Assert.Empty(Table.Players.SelectMany(p => p.FailedRequests.Select(failure => $"{p.Name}: {failure}")));
    }
}
