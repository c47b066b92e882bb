using Game.Server.Ratings;
using Game.Server.Storage;

namespace Game.Server.Tests.Ratings;

public sealed class OpenBattleOrderTests
{
    // Each battle: its id, its shooter's rating and how long it has waited (seconds) when a 1500 player searches.
    [Theory]
    [InlineData(new[] { "1:1900:1", "2:1650:1", "3:1480:1" }, new[] { 3, 2, 1 })]     // nearest first; the far one last
    [InlineData(new[] { "1:2100:1", "2:900:3" }, new[] { 2, 1 })]                     // none near: the longest waiting first
    [InlineData(new[] { "1:1000:20", "2:1750:4" }, new[] { 1, 2 })]                   // 500 off after 20 s is near, 250 off after 4 s not yet
    [InlineData(new[] { "1:1000:20", "2:1750:5" }, new[] { 2, 1 })]                   // after 5 s the window is 300: the nearer leads
    [InlineData(new[] { "1:1600:2", "2:1400:9" }, new[] { 2, 1 })]                    // equally near: the longest waiting first
    public void A_player_is_offered_the_nearest_shooter_within_a_window_that_widens_as_a_battle_waits(string[] battles, int[] expected)
    {
        const long now = 1_000_000;
        var waiting = battles.Select(text => text.Split(':')).Select(parts => new BattleRow
        {
            Id = int.Parse(parts[0]),
            ShooterRating = double.Parse(parts[1]),
            CreatedAt = now - (long)(double.Parse(parts[2]) * 1000),
        }).OrderBy(battle => battle.CreatedAt).ToList();

        var offered = OpenBattleOrder.For(1500, waiting, now);

        Assert.Equal(expected, offered.Select(battle => battle.Id));
    }

    [Theory]
    [InlineData(0, 200)]
    [InlineData(4.9, 200)]
    [InlineData(5, 300)]
    [InlineData(17, 500)]
    public void The_window_starts_at_200_and_grows_by_100_every_5_seconds(double waited, double window) =>
        Assert.Equal(window, OpenBattleOrder.Window(waited));
}
