using Game.Core;
using Game.EndToEnd.Tests.Support;
using Game.Menu;
using Game.TestSupport;

namespace Game.EndToEnd.Tests;

/// <summary>A friend who types the code of a room whose creator has gone: the search runs out and the friend is back at the code.</summary>
public sealed class PrivateRoomTests : DuelTestBase
{
    private const int Code = 4321;

    [Theory]
    // A closed game deletes its room: the friend finds none, hosts the room itself and waits as a host does.
    [InlineData(true, User.Role.SHOOTER, MenuManager.PrivateHostWaitSeconds)]
    // A game that stopped without a word leaves its room behind: the friend joins it and waits the short allowance.
    [InlineData(false, User.Role.DEFENDER, 20)]
    public void A_search_of_a_room_whose_creator_quit_runs_out_back_at_the_private_screen(bool closedCleanly, User.Role friendsRole, int allowance)
    {
        var (creator, friend) = (Shooter, Defender);
        Table.OpenMenus();
        foreach (var player in Table.Players) Table.Register(player);
        EnterRoom(creator);
        Table.RunUntil(() => creator.GameData.battle is not null, "the creator's room");
        if (closedCleanly) creator.Game.Client.LeaveBeforeClosing();
        creator.Stop();

        EnterRoom(friend);
        var menu = friend.Menu;
        Table.RunUntil(() => menu.WaitsForOpponent, "the friend's wait in the room");
        Assert.Equal(friendsRole, friend.GameData.user.role);
        Assert.Equal(allowance, friend.GameData.Match.SecondsToWait);

        Table.RunUntil(() => menu.loadingText!.text == "No opponent found", "the search given up");
        Table.RunUntil(() => menu.currentScreen is not null && !menu.loading.gameObject.activeSelf, "the friend back on a screen");

        Assert.True(friend.InMenu, $"{friend.Name} stays in the menu");
        Assert.Same(menu, friend.Menu);
        Assert.Same(menu.privateScreen, menu.currentScreen);
        Assert.Null(friend.GameData.battle);
        Assert.False(friend.GameData.inBattle);
        Assert.False(menu.WaitsForOpponent);
        Assert.False(friend.Game.Log.Contains("Waiting for an opponent failed"), string.Join("\n", friend.Game.Log.RecentLines()));
    }

    private static void EnterRoom(Duelist player) => player.OnMainThread(() =>
    {
        player.Menu.roomCode.text = Code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        player.Menu.StartPrivateBattle();
    });
}
