/*
 * Begins a battle on one server, stops it, moves the shared clock and starts a second server on
 * the same data folder, to see when a silent player may be judged gone. The folder carries the
 * battle over and the options carry the clock. The other player then sends the same offline check
 * three times: at once, within the presence age and past it.
 */
using Game.Server.Hosting;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Battles;

/// <summary>An outage is nobody's absence: after a restart no player is judged gone before a whole presence age.</summary>
public sealed class OutageTests
{
    [Theory]
    [InlineData("DefenderOffline", "defender_quit")]
    [InlineData("ShooterOffline", "shooter_quit")]
    public async Task After_a_restart_nobody_is_judged_gone_until_a_whole_presence_age_has_passed(string check, string flag)
    {
        var folder = Directory.CreateTempSubdirectory("targetduel-outage-").FullName;
        var clock = new ManualClock();
        var options = new GameServerStartOptions { DataFolder = folder, Settings = GameServerFixture.TestSettings, Clock = clock };
        try
        {
            Player shooter, defender;
            int id;
            // Leaving this block stops the first server before the second opens the same folder.
            await using (var before = await GameServerHost.StartAsync(options))
                (shooter, defender, id) = await new GameApi(before).StartedBattleAsync();

            // Sixteen seconds already exceed the age, so counting the outage would turn the first
            // answer into 1.
            clock.Advance(TimeSpan.FromSeconds(16)); // the server is down, nobody can stamp
            await using var after = await GameServerHost.StartAsync(options);
            var api = new GameApi(after);
            var asker = check == "DefenderOffline" ? shooter : defender;
            var declare = new Dictionary<string, object> { ["where"] = GameApi.Where(id), ["_set"] = new Dictionary<string, bool> { [flag] = true } };

            var atOnce = await api.DataAsync(asker.Token, check, declare);
            clock.Advance(TimeSpan.FromSeconds(14));
            var withinTheAge = await api.DataAsync(asker.Token, check, declare);
            // 14 + 2 makes 16 seconds since the restart.
            clock.Advance(TimeSpan.FromSeconds(2));
            var afterTheAge = await api.DataAsync(asker.Token, check, declare);

            Assert.Equal((0, 0, 1), (atOnce.GetProperty("affected_rows").GetInt32(), withinTheAge.GetProperty("affected_rows").GetInt32(),
                afterTheAge.GetProperty("affected_rows").GetInt32()));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
