/*
 * Runs house bots against a live server and checks what a bot host relies on: duels between two
 * bots, a bot's identity across restarts, the probing of a dead server and the command line. xUnit
 * builds a new instance of the class per test case, so each case gets its own BotTable, with
 * server and first bot started by InitializeAsync and torn down by DisposeAsync. The restart tests
 * step their own HeadlessGame clients, and what one run leaves for the next travels in a shared
 * config folder.
 */
using System.Net;
using System.Net.Sockets;
using Game.Bots.Duels;
using Game.Bots.Hosting;
using Game.Bots.Play;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Bots;

/// <summary>The bot host's own work: bot against bot with the agreement checks, and its patience with a server that is gone.</summary>
public sealed class BotHostTests : IAsyncLifetime
{
    private readonly BotTable table = new();

    public Task InitializeAsync() => table.InitializeAsync();
    public Task DisposeAsync() => table.DisposeAsync();

    [Fact]
    public void Two_bots_in_their_own_room_play_duels_whose_two_devices_agree_and_leave_the_leaderboard_alone()
    {
        // Collects the tally's report lines, which double as the failure message if the two
        // devices of a duel disagree.
        var reports = new List<string>();
        var tally = new DuelTally(reports.Add);
        var room = new DuelRoom(table.Bot, table.AddBot(), 90_000 + Random.Shared.Next(1000), tally);
        var openerRoles = new List<Core.User.Role>();
        // Records the role the opener had as each match ends, so the order of the list is the
        // order of the duels.
        room.Opener.MatchEnded += match => openerRoles.Add(match.Role);
        var watcher = table.AddPlayer("watcher");
        // The snapshot is taken before the room is first ticked, so a result the bots' duels add
        // would show up as a difference.
        var before = table.LeaderboardOf(watcher);

        table.RunUntil(() =>
        {
            // The room moves on only when ticked, so the tick sits inside the condition that
            // RunUntil keeps evaluating between frames.
            room.Tick();
            return tally.Duels >= 2;
        }, "two bot duels", realSeconds: 90);

        Assert.True(tally.Disagreeing == 0, string.Join("\n", reports));
        Assert.All(reports, line => Assert.Contains("both devices agree", line));
        // The rematch swapped the roles: the opener played both sides.
        Assert.Equal([Core.User.Role.SHOOTER, Core.User.Role.DEFENDER], openerRoles.Take(2));
        Assert.Equal(before, table.LeaderboardOf(watcher));
    }

    [Fact]
    public void A_restarted_bot_plays_as_the_same_bot_and_keeps_its_password_out_of_its_files()
    {
        // Both runs use this folder; it is the link through which the second run can find the bot
        // of the first.
        using var folder = new TemporaryFolder("bot-restart");
        var settings = new BotSettings { Name = "Keeper", OperatorKey = BotTable.OperatorKey, Seed = 3 };
        int id;
        string password;
        using (var first = new HeadlessGame(table.Server.BaseUrl, "bot", seed: 11, configFolder: folder.Path))
        {
            var bot = new BotPlayer(first.Client, settings);
            bot.Start();
            HeadlessGame.RunUntil([first], () => bot.State == BotState.Free && bot.LookUps > 0, "the first run's registration");
            // Id and password are copied out here because the first client is disposed at the end
            // of this block.
            id = bot.GameData.user.Id;
            password = bot.GameData.user.Password;
            Assert.Equal("Keeper (bot)", bot.GameData.user.Username);
        }
        // Reads the files only after the first game is disposed, subfolders included. The search
        // is for the password as plain text.
        Assert.All(Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories),
            file => Assert.DoesNotContain(password, File.ReadAllText(file)));

        // The game seed differs from the first run (12 instead of 11) while folder and bot
        // settings stay the same, so an equal id cannot be put down to an equal game seed.
        using var second = new HeadlessGame(table.Server.BaseUrl, "bot", seed: 12, configFolder: folder.Path);
        var again = new BotPlayer(second.Client, settings);
        again.Start();
        HeadlessGame.RunUntil([second], () => again.State == BotState.Free && again.LookUps > 0, "the second run back in the menu");
        Assert.Equal(id, again.GameData.user.Id);
        Assert.Equal("Keeper (bot)", again.GameData.user.Username);
    }

    [Fact]
    public async Task A_bot_whose_server_forgot_it_registers_anew()
    {
        using var folder = new TemporaryFolder("bot-forgotten");
        var settings = new BotSettings { Name = "Amnesia", OperatorKey = BotTable.OperatorKey, Seed = 5 };
        using (var first = new HeadlessGame(table.Server.BaseUrl, "bot", seed: 21, configFolder: folder.Path))
        {
            var bot = new BotPlayer(first.Client, settings);
            bot.Start();
            HeadlessGame.RunUntil([first], () => bot.State == BotState.Free && bot.LookUps > 0, "the registration on the first server");
        }

        // A second server with the same operator key, so the bot is entitled there too but meets a
        // server on which it never registered.
        var fresh = new LiveServer { Settings = new Dictionary<string, string?> { ["Bots:OperatorKey"] = BotTable.OperatorKey } };
        await fresh.InitializeAsync();
        try
        {
            // Declared inside the try, so the client is disposed before the finally block stops
            // the server it talks to.
            using var second = new HeadlessGame(fresh.BaseUrl, "bot", seed: 22, configFolder: folder.Path);
            var again = new BotPlayer(second.Client, settings);
            again.Start();
            HeadlessGame.RunUntil([second], () => again.State == BotState.Free && again.LookUps > 0, "the new registration on the fresh server", realSeconds: 60);
            Assert.Equal("Amnesia (bot)", again.GameData.user.Username);
            Assert.False(string.IsNullOrEmpty(again.GameData.jwt));
        }
        finally
        {
            await fresh.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_host_whose_server_is_gone_probes_it_ever_more_rarely()
    {
        var port = LoopbackPort.Free();
        // The watch reads this variable through the lambda, so the loop below is its clock and a
        // minute passes without real waiting.
        var now = 0.0;
        using var watch = new ServerWatch($"http://127.0.0.1:{port}", () => now);

        // Steps of 0.25 s from 0 to 59.75 give 240 polls, far more than the probes allowed below.
        for (; now < 60; now += 0.25)
        {
            watch.Poll();
            // Lets the probe settle before the clock moves, so its outcome belongs to the time at
            // which it was started.
            await watch.Settled();
        }

        Assert.False(watch.Reachable);
        // 0, 1, 3, 7, 15, 31 s: six probes in a minute instead of one a frame.
        Assert.InRange(watch.Probes, 5, 7);
        // The time of the first failed probe is kept; later failures must not move it forward.
        Assert.Equal(0.0, watch.UnreachableSince);
    }

    [Theory]
    [InlineData(new[] { "--server", "http://127.0.0.1:8080" }, null)]
    [InlineData(new[] { "--server", "http://127.0.0.1:8080", "--count", "3", "--skill", "hard", "--join-after", "2.5" }, null)]
    [InlineData(new[] { "--count", "3" }, "--server URL is required.")]
    [InlineData(new[] { "--server", "file:///etc/passwd" }, "--server needs an http or https address")]
    [InlineData(new[] { "--server", "http://127.0.0.1:8080", "--skill", "godlike" }, "Unknown skill")]
    [InlineData(new[] { "--server", "http://127.0.0.1:8080", "--count", "0" }, "--count needs a whole number")]
    [InlineData(new[] { "--server", "http://127.0.0.1:8080", "--operator-key", "secret" }, "Unknown argument")]
    [InlineData(new[] { "--aim-bench", "10" }, "--aim-bench needs a whole number from 200")]
    public void The_command_line_takes_what_the_host_needs_and_names_what_is_wrong(string[] args, string? wrong)
    {
        // A null second value marks arguments that must be accepted. Only the server address is
        // compared; for the other options the case shows that parsing does not throw.
        if (wrong is null)
        {
            var options = BotCommandLine.Parse(args);
            Assert.Equal("http://127.0.0.1:8080", options.Server);
            return;
        }
        // Assert.Throws wants exactly ArgumentException, not a derived type, and the message needs
        // only to contain the given fragment.
        var refused = Assert.Throws<ArgumentException>(() => BotCommandLine.Parse(args));
        Assert.Contains(wrong, refused.Message);
    }
}
