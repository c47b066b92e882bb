using Game.Contracts;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Bots.Hosting;
using Game.Bots.Play;
using Game.Core;
using Game.Menu;
using Game.Online;
using Game.Platform.GraphQL;
using Game.Scenes;

namespace Game.Bots.Duels;

/// <summary>
/// Bot against bot, to soak a server with real play: K pairs of bots, each pair meeting in a room of
/// its own and playing match after match through rematches. Every finished match is checked on both
/// devices; at the end the host prints the duels per minute, the disagreements, and whether the
/// leaderboard stayed as it was (bot matches are unranked).
/// </summary>
public static class DuelRun
{
    public static int Run(BotCommandLine options, string? operatorKey, CancellationToken stop, Action<string> report)
    {
        var pairs = options.Duels;
        var settings = Enumerable.Range(0, pairs * 2).Select(i => new BotSettings
        {
            Name = "Duel " + BotNames.ForIndex(i),
            Skill = options.Skill,
            OperatorKey = operatorKey,
            Report = _ => { },
        }).ToList();
        using var host = new BotHost(options, settings, report);
        var tally = new DuelTally(report);
        var rooms = new List<DuelRoom>();
        for (var pair = 0; pair < pairs; pair++)
            rooms.Add(new DuelRoom(host.Bots[pair * 2], host.Bots[pair * 2 + 1], 700_000_000 + Random.Shared.Next(100_000_000), tally));

        var leaderboardBefore = (Dictionary<string, (int, int)>?)null;
        var clock = Stopwatch.StartNew();
        var exit = host.Run(stop, () =>
        {
            if (leaderboardBefore is null)
            {
                if (rooms[0].Opener.State != BotState.Free) return false;
                leaderboardBefore = Leaderboard.Read(rooms[0].Opener);
                clock.Restart();
            }
            foreach (var room in rooms) room.Tick();
            if (clock.Elapsed.TotalMinutes >= options.Minutes)
                foreach (var room in rooms) room.Close();
            return rooms.All(room => room.Closed && room.IsIdle);
        });
        var elapsed = clock.Elapsed.TotalMinutes;
        var after = Leaderboard.Read(rooms[0].Opener);
        var unchanged = leaderboardBefore is not null && after is not null && Leaderboard.Same(leaderboardBefore, after);
        report(string.Create(CultureInfo.InvariantCulture,
            $"{tally.Duels} duels in {elapsed:0.0} min by {pairs} pairs = {tally.Duels / elapsed:0.0} duels per minute; {tally.Disagreeing} with disagreements; leaderboard {(unchanged ? "unchanged" : "CHANGED or unreadable")}"));
        return exit != 0 ? exit : tally.Disagreeing == 0 && unchanged && tally.Duels > 0 ? 0 : 1;
    }
}

/// <summary>Counts checked duels and reports each disagreement.</summary>
public sealed class DuelTally(Action<string> report)
{
    public int Duels { get; private set; }
    public int Disagreeing { get; private set; }

    public void Add(BotMatch one, BotMatch other)
    {
        Duels++;
        var found = DuelCheck.Disagreements(one, other);
        if (found.Count > 0) Disagreeing++;
        report($"duel {Duels} (battle {one.BattleId}): {(found.Count == 0 ? "both devices agree, winner " + one.Winner : string.Join("; ", found))}");
    }
}

/// <summary>
/// One pair's room: when both bots are free the opener opens a room under the pair's code, and once
/// it sits in it the other joins by the code, as a player would. Their views of each match meet in
/// the tally by battle id. Everything here runs on the host's thread, between frames.
/// </summary>
public sealed class DuelRoom
{
    private readonly int code;
    private readonly DuelTally tally;
    private readonly Dictionary<int, BotMatch> waitingForOther = new();
    private bool joinPending;

    public DuelRoom(BotPlayer opener, BotPlayer joiner, int code, DuelTally tally)
    {
        Opener = opener;
        Joiner = joiner;
        this.code = code;
        this.tally = tally;
        opener.AcceptsSeats = false;
        joiner.AcceptsSeats = false;
        opener.MatchEnded += Meet;
        joiner.MatchEnded += Meet;
    }

    public BotPlayer Opener { get; }
    public BotPlayer Joiner { get; }

    /// <summary>Once closed, the pair opens no new room and plays no more rematches.</summary>
    public bool Closed { get; private set; }

    public bool IsIdle => Opener.State is BotState.Free or BotState.Registering && Joiner.State is BotState.Free or BotState.Registering;

    public void Close()
    {
        Closed = true;
        Opener.AcceptsRematches = false;
        Joiner.AcceptsRematches = false;
    }

    public void Tick()
    {
        if (joinPending)
        {
            if (Opener.IsSeated && Joiner.JoinRoom(code, Opener.GameData.user.Id)) joinPending = false;
            else if (Opener.State == BotState.Free) joinPending = false;
            return;
        }
        if (Closed || Opener.State != BotState.Free || Joiner.State != BotState.Free) return;
        joinPending = Opener.OpenRoom(code);
    }

    private void Meet(BotMatch match)
    {
        if (waitingForOther.Remove(match.BattleId, out var other)) tally.Add(other, match);
        else waitingForOther[match.BattleId] = match;
    }
}

/// <summary>The leaderboard as one bot's client reads it: wins and losses by name.</summary>
public static class Leaderboard
{
    public static Dictionary<string, (int, int)>? Read(BotPlayer reader)
    {
        var engine = reader.Engine;
        Task<List<UserRecord>> request;
        using (engine.Enter()) request = reader.GameData.Online.Accounts.GetUsers();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsCompleted && DateTime.UtcNow < deadline)
        {
            engine.Step(0f);
            Thread.Sleep(5);
        }
        if (!request.IsCompletedSuccessfully) return null;
        return request.Result.Where(u => u.username is not null).ToDictionary(u => u.username!, u => (u.wins, u.losses));
    }

    public static bool Same(Dictionary<string, (int, int)> before, Dictionary<string, (int, int)> after) =>
        before.Count == after.Count && before.All(entry => after.TryGetValue(entry.Key, out var now) && now == entry.Value);
}
