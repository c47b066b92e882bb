/*
 * Plays complete duels between two headless clients through a live server and compares what both
 * devices show, from the target field to the leaderboard. The table, both players and the aiming
 * time come from DuelTestBase. A test starts a duel, waits for the shooter's turn, spends the
 * attack, waits for the defender's turn and then lets bullets or the clock decide. The waits must
 * come in that order, because they also step the clients' frames that carry events from one device
 * to the other.
 */
using Game.Contracts;
using Game.TestSupport;
using Game.Battle;
using Game.Core;
using Game.EndToEnd.Tests.Support;
using Game.Platform;
using Game.Platform.Rendering;

namespace Game.EndToEnd.Tests;

/// <summary>
/// Whole duels between two game clients through the real server: the shooter's turn, the
/// defender's turn and the game over, as both devices see them.
/// </summary>
public sealed class DuelTests : DuelTestBase
{
    [Fact]
    public void Both_devices_build_the_same_target_field_from_the_battle_seed()
    {
        Table.StartRandomDuel();

        // The seed is what the two devices have in common here; the checks below show that each
        // derives the same field from it.
        Assert.Equal(Shooter.GameData.battle!.seed, Defender.GameData.battle!.seed);
        var mine = Shooter.Targets;
        var theirs = Defender.Targets;
        // Both bounds are included: 10 and 19 targets are still valid.
        Assert.InRange(mine.Count, 10, 19);
        Assert.Equal(mine.Count, theirs.Count);
        for (var i = 0; i < mine.Count; i++)
        {
            // A target's index equals its position in the list, which lets the tests below look up
            // a hit target as Targets[i].
            Assert.Equal(i, theirs[i].index);
            // Path and speed are compared without tolerance, since even a small difference would
            // let the two fields drift apart over time.
            Assert.Equal(mine[i].path, theirs[i].path);
            Assert.Equal(mine[i].speed, theirs[i].speed);
        }
    }

    [Fact]
    public void The_defender_wins_by_shooting_every_target_the_shooter_hit_and_the_result_is_counted_once()
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);
        // Sorted, because the comparisons below go through the defender's targets in index order,
        // whatever order they were hit in.
        var hits = Shooter.HitTargets(2).Order().ToList();
        // The attack has seven bullets: two hits and these five misses use them up and so end the
        // turn before the clock does.
        for (var i = 0; i < 5; i++) Shooter.ShootAtTheSky();

        // The defender's device replays the hits as they arrive: a bullet from the far side and a red target.
        Table.RunUntil(() => hits.All(i => ColourOf(Defender.Targets[i]) == Color.Red), "the shooter's hits replayed on the defender's device");
        Assert.NotEmpty(Defender.Scene.FindObjectsOfType<Bullet>());
        Assert.Equal(0, Shooter.GameData.bullets);

        Table.WaitForDefenderTurn();
        // The defender's device replays the shooter's two hits and marks the same targets.
        Assert.Equal(hits, Defender.Targets.Where(t => t.targeted).Select(t => t.index));
        // The hits in the defender's battle record must match as well, not only the marks on its
        // targets.
        Assert.Equal(hits, Defender.GameData.battle!.hitTargets!.Order());
        Defender.DefendMarkedTargets(Table);

        Table.WaitForGameOver();
        // The winner's name is green when the defender wins and red when the shooter does, on both
        // devices alike.
        var defenderName = Defender.GameData.user.Username;
        foreach (var player in Table.Players)
            Assert.Equal($"<color=green>{defenderName}</color> Wins", player.GameOverText);
        // The shooter's device replays the defences: the defended targets turn green (faded behind the game over).
        Assert.All(hits, i => Assert.Equal(Color.Green, ColourOf(Shooter.Targets[i]) with { a = 1f }));
        // The result report and the rematch look-up that follow a game over succeed: no device shows a lost connection.
        Table.RunFor(10f);
        Assert.All(Table.Players, p => Assert.False(p.ShowsDisconnected, p.Describe() + "\n" + string.Join("\n", p.Game.Log.RecentLines())));

        // Exact counts matter here: a duel counted twice would give (2, 0) and (0, 2).
        var standings = LeaderboardOf(Shooter);
        Assert.Equal((1, 0), standings[defenderName]);
        Assert.Equal((0, 1), standings[Shooter.GameData.user.Username]);
    }

    [Fact]
    public void The_shooter_wins_when_the_defender_misses_a_hit_target_with_every_bullet()
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);
        Shooter.HitTargets(3);
        // Three hits and four misses make up the seven bullets.
        for (var i = 0; i < 4; i++) Shooter.ShootAtTheSky();

        Table.WaitForDefenderTurn();
        // Only one of the three marked targets is defended, so two are still open when the nine
        // misses below have been fired.
        Defender.DefendMarkedTargets(Table, count: 1);
        for (var i = 0; i < 9; i++) Defender.ShootAtTheSky();

        Table.WaitForGameOver();
        var shooterName = Shooter.GameData.user.Username;
        foreach (var player in Table.Players)
            Assert.Equal($"<color=red>{shooterName}</color> Wins", player.GameOverText);
        Assert.Equal((1, 0), LeaderboardOf(Defender)[shooterName]);
    }

    [Fact]
    public void The_shooters_clock_ends_the_attack_at_sixty_seconds_and_the_defender_gets_that_time()
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);
        Shooter.HitTargets(1);

        // The limit of 60 here is real time for the test to wait; the sixty seconds of the attack
        // are game time.
        Table.RunUntil(() => Shooter.GameData.battle?.attackComplete == true, "the attack ended by the clock", realSeconds: 60);
        Assert.False(Shooter.HudShown);
        // One of seven bullets was fired, so six are left and it was the clock that ended the
        // attack.
        Assert.Equal(6, Shooter.GameData.bullets);

        Table.WaitForDefenderTurn();
        Assert.InRange(Defender.GameData.battle!.timeTaken, 60f, 61f);
        // The lower bound is wider than for timeTaken, because the defender's own clock may
        // already be running down when it is read.
        Assert.InRange(Defender.GameData.time, 55f, 61f);
    }

    [Fact]
    public void The_shooter_wins_when_the_defenders_time_runs_out()
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);
        Shooter.HitTargets(2);
        for (var i = 0; i < 5; i++) Shooter.ShootAtTheSky();

        Table.WaitForDefenderTurn();
        // The defender gets as long as the shooter took, here the aiming time plus at most two
        // seconds for the shots.
        var allowed = Defender.GameData.battle!.timeTaken;
        Assert.InRange(allowed, TakeAim, TakeAim + 2f);
        // Defends one of two targets and then fires no more, so the remaining time simply runs
        // out.
        Defender.DefendMarkedTargets(Table, count: 1);

        Table.WaitForGameOver();
        Assert.Equal($"<color=red>{Shooter.GameData.user.Username}</color> Wins", Defender.GameOverText);
        Assert.True(Defender.GameData.bullets > 0, "the defence ended by the clock, not by the bullets");
    }

    private static Color ColourOf(Target target) => target.GetComponent<MeshRenderer>()!.material.color;

    private Dictionary<string, (int Wins, int Losses)> LeaderboardOf(Duelist reader)
    {
        Task<List<UserRecord>>? request = null;
        // The request starts inside the reader's engine, but is waited for outside it by stepping
        // the table. Blocking on it at once would stop the frames it may need to complete.
        using (reader.Game.Engine.Enter()) request = reader.GameData.Online.Accounts.GetUsers();
        Table.RunUntil(() => request.IsCompleted, "the leaderboard");
        // The task is complete by now, so Result does not block. Records without a name are left
        // out, as null cannot be a dictionary key.
        return request.Result.Where(u => u.username is not null)
            .ToDictionary(u => u.username!, u => (u.wins, u.losses));
    }
}
