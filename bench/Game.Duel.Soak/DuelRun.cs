/*
 * Runs one planned duel from registration to the leaderboard and returns a DuelReport of what held
 * and what failed. Run builds the two clients and hands them to Play, which registers both, brings
 * them into one room and then follows the plan's kind: a match, a second match, a departure at the
 * game over, or no match at all. PlayMatch drives both turns through FireTurn and compares what
 * one device fired with what the other logged as replayed. Nothing advances on its own: game
 * frames pass only inside the pair's RunUntil and RunFor, so each wait also keeps both clients
 * running.
 */
using Game.Contracts;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Game.Battle;
using Game.Core;
using Game.Platform.Physics;
using Game.TestSupport;

namespace Game.Duel.Soak;

/// <summary>
/// Plays one duel of the soak between two headless game clients, driven the way players drive
/// them: the menu's own operations, then aiming the avatar and pressing fire, at random. Every
/// check is made on what the devices themselves show and on the server's leaderboard.
/// </summary>
public sealed class DuelRun
{
    private const string LeftText = "Opponent left the match";
    // Real seconds beyond a search's allowance for its give-up: the last second, the deletion, a busy machine.
    private const int SearchEndSlack = 25;

    private readonly DuelPlan plan;
    private readonly string serverAddress;
    private readonly string runTag;
    /// <summary>
    /// Seeded from the plan and shared by the choices made here, so an added or reordered draw
    /// shifts the later ones of the same duel.
    /// </summary>
    private readonly Random random;
    private readonly DuelReport report;
    /// <summary>
    /// Wins and losses each player should have on the server, by name: Register sets them to zero,
    /// Count moves them after a match and CheckLeaderboard compares them.
    /// </summary>
    private readonly Dictionary<string, (int Wins, int Losses)> expected = new();

    /// <summary>
    /// Decides which list CheckNoRefusals reads: only refused requests with faults, all failed ones
    /// without.
    /// </summary>
    private readonly bool faults;

    /// <summary>A duel of the soak; with <paramref name="faults"/> a request no server answered is no refusal (its instance went away).</summary>
    public DuelRun(DuelPlan plan, string serverAddress, string runTag, bool faults = false)
    {
        this.faults = faults;
        this.plan = plan;
        this.serverAddress = serverAddress;
        this.runTag = runTag;
        random = new Random(plan.Seed);
        report = new DuelReport(plan);
    }

    /// <summary>
    /// A wait that times out or any other exception from Play becomes a problem in the report
    /// instead of ending the soak. Checks that come after the failing step are then missing from
    /// the results, not marked as failed.
    /// </summary>
    public DuelReport Run()
    {
        var took = Stopwatch.StartNew();
        PairedClients? pair = null;
        try
        {
            // Names carry the run's tag and the duel's number: tag 7 and duel 12 give s7-12a and
            // s7-12b. They must differ between duels, because the leaderboard is looked up by
            // name.
            pair = new PairedClients(serverAddress, $"s{runTag}-{plan.Number}a", $"s{runTag}-{plan.Number}b", plan.Seed);
            Play(pair);
        }
        catch (Exception failure)
        {
            report.Fail($"{failure.GetType().Name}: {failure.Message}");
        }
        finally
        {
            // The waits are collected before the clients are disposed, and also after a failure.
            // The pair is null when its construction threw.
            if (pair is not null)
                foreach (var player in pair.Both) report.ReconnectWaits.AddRange(player.GameData.Online.Following.ReconnectWaits);
            pair?.Dispose();
        }
        report.Took = took.Elapsed;
        return report;
    }

    private void Play(PairedClients pair)
    {
        var (a, b) = (pair.A, pair.B);
        foreach (var player in pair.Both) player.Game.Client.Start();
        pair.RunUntil(() => pair.Both.All(p => p.InMenu && !string.IsNullOrEmpty(p.GameData.jwt)), "both menus with a token");
        foreach (var player in pair.Both) Register(pair, player);
        // One watch per device for the whole duel: its counts only grow, so PlayMatch takes a
        // reading before and after each match and subtracts.
        var watches = pair.Both.ToDictionary(p => p, p => new MatchWatch(p));

        // The first device must have its battle before the second enters the same code; this makes
        // a the room's creator, which QuitBeforeEntering relies on.
        EnterRoom(a);
        pair.RunUntil(() => a.GameData.battle is not null, "the room's battle");
        if (plan.Kind == DuelKind.QuitBeforeEntering)
        {
            QuitBeforeEntering(pair);
            return;
        }
        EnterRoom(b);
        pair.RunUntil(() => pair.Both.All(p => p.InBattle), "both devices in the battle scene");

        PlayMatch(pair, watches);
        if (plan.Kind == DuelKind.Rematch)
        {
            // The finished match may still count as being in battle, so the rematch is recognised
            // by a Director other than the one remembered here.
            var before = pair.Both.ToDictionary(p => p, p => p.Director);
            foreach (var player in pair.Both) AskForRematch(pair, player);
            pair.RunUntil(() => pair.Both.All(p => p.InBattle && p.Director != before[p] && !p.ShowsGameOver), "both devices in the rematch");
            PlayMatch(pair, watches);
        }
        else if (plan.Kind == DuelKind.LeaveAtGameOver)
        {
            var asker = random.Next(2) == 0 ? a : b;
            var leaver = asker == a ? b : a;
            AskForRematch(pair, asker);
            // Between 0.5 and 1.5 seconds pass, so the leaver quits at a varying moment after the
            // request.
            pair.RunFor(0.5 + random.NextDouble());
            leaver.OnMainThread(() => leaver.Director.Quit());
            pair.RunUntil(() => !pair.Running.Contains(leaver) || leaver.InMenu, "the leaver in the menu", 20);
            // A notice that never comes is a failed check here, not an exception, so the
            // leaderboard and refusal checks below still run.
            var told = TryRunUntil(pair, () => asker.GameOverText.Contains(LeftText, StringComparison.Ordinal), 20);
            report.Check(DuelReport.LeaverNoticed, told, $"{asker.Name} shows \"{asker.GameOverText}\"" + (told ? "" : pair.Timeline()));
        }

        CheckLeaderboard(pair);
        CheckNoRefusals(pair);
    }

    private void QuitBeforeEntering(PairedClients pair)
    {
        var (creator, friend) = (pair.A, pair.B);
        // Leaving comes before stopping, since a stopped client gets no more frames. From then on
        // only the friend is stepped.
        creator.Game.Client.LeaveBeforeClosing();
        creator.Stop();
        EnterRoom(friend);
        // Stays true once the friend has been seen in a battle, even if it is back in the menu by
        // a later frame.
        var entered = false;
        var menu = friend.Menu;
        // Waits for the code screen to go away first, so that BackAtTheCode can't take the screen
        // as it was before the search for the search's end.
        pair.RunUntil(() => menu.currentScreen is null, "the friend's search under way", 20);
        bool BackAtTheCode() => friend.InMenu && menu.currentScreen == menu.privateScreen && friend.GameData.battle is null;
        pair.RunUntil(() => friend.InBattle || menu.WaitsForOpponent || BackAtTheCode(), "the friend's wait in the room", 20);
        // A creator whose close deleted the room leaves the friend none to join: the friend hosts the
        // room and waits as long as a host does. A room left behind is joined, with the short allowance.
        var allowance = friend.GameData.Match.SecondsToWait;
        if (menu.WaitsForOpponent)
            report.Saw(friend.GameData.user.role == User.Role.SHOOTER ? "friends who found the room gone and hosted it" : "friends who joined the room left behind");
        // Entering a battle ends the wait at once. Otherwise an allowance of 30 s would give the
        // search 55 s to return to the code screen before the wait throws.
        pair.RunUntil(() =>
        {
            entered |= friend.InBattle;
            return entered || BackAtTheCode();
        }, $"the friend's search to run out ({allowance} s to wait)", allowance + SearchEndSlack);
        report.Check(DuelReport.SameWinner, !entered, $"{friend.Name} entered a battle with nobody");
        // No match was counted, so both players are still expected at zero wins and zero losses.
        CheckLeaderboard(pair);
        CheckNoRefusals(pair);
    }

    private void PlayMatch(PairedClients pair, Dictionary<Duelist, MatchWatch> watches)
    {
        // Raised before anything can fail: the silent stop is limited to match 1 by it, and
        // CheckLeaderboard takes it as the most results a player may have.
        report.Matches++;
        // Roles are read anew for each match. Single throws unless exactly one device holds each
        // role, which ends the duel as a failure.
        var shooter = pair.Both.Single(p => p.GameData.user.role == User.Role.SHOOTER);
        var defender = pair.Both.Single(p => p.GameData.user.role == User.Role.DEFENDER);
        report.Check(DuelReport.SameField, Fingerprint(shooter) == Fingerprint(defender), "the fields differ");
        var before = pair.Both.ToDictionary(p => p, p => watches[p].Read());

        // Silent duels: one side's game stops at a drawn point of a drawn turn.
        Duelist? silent = null;
        var silentTurn = User.Role.SHOOTER;
        // No shot count equals -1, so without a silent side StopsHere could not match.
        var silentAfter = -1;
        if (plan.Kind == DuelKind.Silent && report.Matches == 1)
        {
            silent = random.Next(2) == 0 ? shooter : defender;
            silentTurn = random.Next(2) == 0 ? User.Role.SHOOTER : User.Role.DEFENDER;
            // Draws 0 to 3 shots; 0 stops the game before the turn's first shot.
            silentAfter = random.Next(0, 4);
        }
        // The side that stops need not be the one whose turn it is. With the defender drawn, the
        // shooter's turn and 2, the defender's game stops once the shooter has pressed fire twice.
        // If the turn ends earlier, nobody stops.
        bool StopsHere(User.Role turn, int shots)
        {
            if (silent is null || silent.IsStopped || turn != silentTurn || shots != silentAfter) return false;
            silent.Stop();
            return true;
        }

        // A stopped device or a game over also ends the wait; FireTurn then finds nothing to do
        // and returns empty counts.
        pair.RunUntil(() => shooter.IsStopped || shooter.ShowsGameOver || (shooter.HudShown && !shooter.Avatar.inactive), "the shooter's turn");
        var shooterShots = FireTurn(pair, shooter, User.Role.SHOOTER, StopsHere);
        // The defender's turn needs at least one targeted target. When the shooter hit none, this
        // wait ends with the game over instead.
        pair.RunUntil(() => defender.IsStopped || defender.ShowsGameOver
            || (defender.HudShown && !defender.Avatar.inactive && defender.Targets.Any(t => t.targeted)), "the defender's turn", 90);
        var defenderShots = FireTurn(pair, defender, User.Role.DEFENDER, StopsHere);
        if (shooterShots.Hits.Count == 0) report.Saw("matches with nothing to defend");
        if (shooterShots.Fired == 7 && shooterShots.LastMissed) report.Saw("attacks whose last bullet missed");
        if (defenderShots.Fired == 10 && defenderShots.LastMissed) report.Saw("defences whose last bullet missed");
        report.Saw("shots at random directions", shooterShots.Anywhere + defenderShots.Anywhere);
        // A stopped device gets no frames and can't reach its game over, so only running ones are
        // awaited and asked for the winner.
        pair.RunUntil(() => pair.Running.All(p => p.ShowsGameOver), "the game over on every running device", 90);

        var winners = pair.Running.Select(p => (Device: p, Winner: WinnerShownBy(p))).ToList();
        // A panel that names nobody yields null, which counts as a value of its own: one name and
        // one null disagree, and two nulls agree on nothing and fail as well.
        var named = winners.Select(w => w.Winner).Distinct().ToList();
        var agreed = named.Count == 1 && named[0] is not null;
        report.Check(DuelReport.SameWinner, agreed,
            string.Join("; ", winners.Select(w => $"{w.Device.Name} shows \"{w.Device.GameOverText}\"")) + (agreed ? "" : pair.Timeline()));
        // Expected standings move only when the running devices name one winner. The loser is the
        // other player, even if its game has stopped.
        if (named.Count == 1 && named[0] is { } winner)
        {
            var loser = winner == shooter.Name ? defender.Name : shooter.Name;
            Count(winner, win: true);
            Count(loser, win: false);
        }

        foreach (var device in pair.Running)
        {
            var seen = watches[device].Read() - before[device];
            // With a silent side the match may end before the turn changes, so zero changes are
            // accepted; two never are.
            var turnsOk = silent is null ? seen.TurnChanges == 1 : seen.TurnChanges <= 1;
            report.Check(DuelReport.TurnOnce, turnsOk, $"{device.Name} changed turn {seen.TurnChanges} times");
            // A silent match has no replay check, as either side may have stopped before it sent
            // or showed every shot.
            if (silent is not null) continue;
            var opponent = device == shooter ? defenderShots : shooterShots;
            // A server that records each shot has every one replayed along its ray; an older one, the hits and misses.
            var recorded = seen.ReplayedShots > 0 || seen.ReplayedHits + seen.ReplayedMisses == 0;
            // What the opponent fired and its device did not give up on, but this device never saw in the record.
            var missing = recorded ? opponent.Fired - seen.ReplayedShots : opponent.Hits.Count + opponent.Misses - seen.ReplayedHits - seen.ReplayedMisses;
            // Taken from the opponent's own log, since the device that fired is the one that knows
            // its write failed.
            var opponentFailed = (watches[device == shooter ? defender : shooter].Read() - before[device == shooter ? defender : shooter]).FailedWrites;
            report.FailedWrites += opponentFailed;
            // With 7 shots fired, 5 replayed and 1 write given up, 2 are missing and 1 counts as
            // an acknowledged write lost. Max keeps extra failures from lowering the total.
            report.AcknowledgedWritesLost += Math.Max(0, missing - opponentFailed);
            // Given-up writes are not excused here: any shot that was not replayed fails the
            // check.
            report.Check(DuelReport.Replayed, recorded ? seen.ReplayedShots == opponent.Fired : seen.ReplayedHits == opponent.Hits.Count && seen.ReplayedMisses == opponent.Misses,
                recorded ? $"{device.Name} replayed {seen.ReplayedShots} shots of {opponent.Fired}"
                    : $"{device.Name} replayed {seen.ReplayedHits} hits and {seen.ReplayedMisses} misses of {opponent.Hits.Count} and {opponent.Misses}");
        }
    }

    /// <summary>Fires the turn's shots at random moments, at targets or anywhere, until the turn is over.</summary>
    private Shots FireTurn(PairedClients pair, Duelist player, User.Role turn, Func<User.Role, int, bool> stopsHere)
    {
        var shots = new Shots();
        // Counts presses of fire, including those that spent no bullet; shots.Fired counts only
        // spent bullets. StopsHere is given this one.
        var fired = 0;
        while (!player.IsStopped && player.HudShown && !player.ShowsGameOver)
        {
            // Asked before each shot. If it was the other side that stopped, this player's turn
            // goes on.
            if (stopsHere(turn, fired) && player.IsStopped) break;
            // Now and then the shooter takes its time, which gives the defender the time to use every bullet.
            var pause = turn == User.Role.SHOOTER && random.NextDouble() < 0.3 ? 1 + random.NextDouble() * 3 : 0.1 + random.NextDouble() * (turn == User.Role.SHOOTER ? 0.7 : 0.4);
            pair.RunFor(pause);
            // The turn or the match can end during the pause, so the state is checked again before
            // aiming.
            if (player.IsStopped || !player.HudShown || player.ShowsGameOver) break;
            var (direction, anywhere) = ChooseAim(player, turn);
            if (anywhere) shots.Anywhere++;
            Fire(player, direction, turn, shots);
            fired++;
        }
        return shots;
    }

    /// <summary>
    /// A defender aims at a marked, undefended target on a roll below 0.35 and at any visible one
    /// below 0.5; a shooter at any visible one below 0.55. Where a list is empty the roll falls
    /// through: a defender's 0.2 with nothing marked tries any visible target, then a random
    /// direction.
    /// </summary>
    private (Vector3 Direction, bool Anywhere) ChooseAim(Duelist player, User.Role turn)
    {
        var eye = player.Avatar.transform.position;
        var roll = random.NextDouble();
        var inView = player.TargetsInClearView();
        if (turn == User.Role.DEFENDER)
        {
            var marked = inView.Where(t => t.targeted && !player.GameData.defendedTargets.Contains(t.index)).ToList();
            if (roll < 0.35 && marked.Count > 0) return (marked[random.Next(marked.Count)].transform.position - eye, false);
            if (roll < 0.5 && inView.Count > 0) return (inView[random.Next(inView.Count)].transform.position - eye, false);
        }
        else if (roll < 0.55 && inView.Count > 0)
        {
            return (inView[random.Next(inView.Count)].transform.position - eye, false);
        }
        // Anywhere on the sphere: walls, floor, the lid and the seams between them.
        var z = 2.0 * random.NextDouble() - 1.0;
        var angle = 2.0 * Math.PI * random.NextDouble();
        // Radius of the unit sphere's circle at height z, so the direction has length 1: z = 0.6
        // gives 0.8. A uniform height with a uniform angle spreads directions evenly instead of
        // crowding them at the poles.
        var ring = Math.Sqrt(1.0 - z * z);
        return (new Vector3((float)(ring * Math.Cos(angle)), (float)z, (float)(ring * Math.Sin(angle))), true);
    }

    /// <summary>
    /// Works out with a ray of its own what the shot will meet, so the replay on the other device
    /// is compared with an independent count.
    /// </summary>
    private static void Fire(Duelist player, Vector3 direction, User.Role turn, Shots shots) => player.OnMainThread(() =>
    {
        var avatar = player.Avatar;
        var eye = avatar.transform.position;
        avatar.transform.LookAt(eye + direction);
        // Cast before Shoot, so it sees the scene as the bullet will, and along the avatar's
        // forward as it stands after LookAt.
        var meets = player.Game.Engine.Physics.Raycast(Ray.Towards(eye, avatar.transform.forward), out var hit);
        var target = meets && hit.gameObject.CompareTag(PlayerShooting.TargetTag) ? hit.gameObject.GetComponent<Target>() : null;
        var bullets = player.GameData.bullets;
        player.Shooting.Shoot();
        // An unchanged bullet count means the game did not take the shot, so nothing is recorded.
        if (player.GameData.bullets == bullets) return;
        shots.Fired++;
        shots.LastMissed = target is null;
        if (target is null) shots.Misses++;
        // The shooter's every target counts; the defender's only those the shooter hit.
        else if (turn == User.Role.SHOOTER || target.targeted) shots.Hits.Add(target.index);
    });

    private void AskForRematch(PairedClients pair, Duelist player)
    {
        // The button must be both visible and active, as for a real player; Rematch is called
        // directly and would not wait for it.
        pair.RunUntil(() => player.Director.rematch.gameObject.activeInHierarchy && !player.Director.rematch.Inactive,
            $"{player.Name}'s rematch button", 30);
        player.OnMainThread(() => player.GameData.Rematch());
    }

    private void Register(PairedClients pair, Duelist player)
    {
        pair.RunUntil(() => !string.IsNullOrEmpty(player.GameData.jwt), $"{player.Name}'s token");
        var menu = player.Menu;
        player.OnMainThread(() =>
        {
            menu.username.text = player.Name;
            menu.CreateUser();
        });
        pair.RunUntil(() => player.GameData.user.IsRegistered && menu.currentScreen == menu.onlineScreen, $"{player.Name}'s registration");
        // Starts the expectation at zero, which holds only for a name new to the server's
        // leaderboard.
        expected[player.Name] = (0, 0);
    }

    private void EnterRoom(Duelist player) => player.OnMainThread(() =>
    {
        player.Menu.roomCode.text = plan.RoomCode.ToString(CultureInfo.InvariantCulture);
        player.Menu.StartPrivateBattle();
    });

    private void Count(string name, bool win)
    {
        var (wins, losses) = expected[name];
        expected[name] = win ? (wins + 1, losses) : (wins, losses + 1);
    }

    private void CheckLeaderboard(PairedClients pair)
    {
        // Any running device will do, because the standings come from the server.
        var reader = pair.Running.FirstOrDefault();
        if (reader is null)
        {
            report.Fail("no device left to read the leaderboard");
            return;
        }
        Task<List<UserRecord>>? request = null;
        reader.OnMainThread(() => request = reader.GameData.Online.Accounts.GetUsers());
        // The request is awaited by stepping frames, not by blocking, so the clients go on running
        // meanwhile. A failed request throws at Result and ends up as a problem in Run.
        pair.RunUntil(() => request!.IsCompleted, "the leaderboard", 30);
        var standings = request!.Result.Where(u => u.username is not null).ToDictionary(u => u.username!, u => (u.wins, u.losses));
        foreach (var (name, want) in expected)
        {
            // A player missing from the standings gets (-1, -1), which matches no expectation and,
            // at a sum of -2, is never taken for counted twice.
            var have = standings.TryGetValue(name, out var found) ? found : (-1, -1);
            report.Check(DuelReport.Leaderboard, have == want, $"{name} stands at {have}, expected {want}");
            // More results than matches this pair began: one was counted twice (a match the devices disagreed on may count once).
            if (have.Item1 + have.Item2 > report.Matches) report.CountedTwice++;
        }
    }

    private void CheckNoRefusals(PairedClients pair)
    {
        // Stopped devices are included, so what they were refused before the stop still counts.
        var refused = pair.Both.SelectMany(p => (faults ? p.RefusedRequests : p.FailedRequests).Select(f => $"{p.Name}: {f}")).ToList();
        report.Check(DuelReport.NoRefusals, refused.Count == 0, string.Join("; ", refused));
    }

    private static bool TryRunUntil(PairedClients pair, Func<bool> done, double seconds)
    {
        try
        {
            pair.RunUntil(done, "a notice", seconds);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>The winner's name as the game-over panel shows it, or null when it names none.</summary>
    private static string? WinnerShownBy(Duelist device)
    {
        var text = device.GameOverText;
        // The winner's own panel says only that it won, so the device's name stands in; this lets
        // both panels be compared by name.
        if (text.Contains("You Win!", StringComparison.Ordinal)) return device.Name;
        var end = text.IndexOf("</color> Wins", StringComparison.Ordinal);
        if (end < 0) return null;
        // The name lies between the last closing bracket before the end mark and the mark itself.
        // Without such a bracket LastIndexOf gives -1 and the name starts at 0.
        var start = text.LastIndexOf('>', end - 1) + 1;
        return text[start..end];
    }

    /// <summary>
    /// Joins each target's index, speed and path in listed order, so a different order differs too.
    /// Speeds are written in round-trip form so that small differences show.
    /// </summary>
    private static string Fingerprint(Duelist device)
    {
        var text = new StringBuilder();
        foreach (var target in device.Targets)
        {
            text.Append(target.index).Append(':').Append(target.speed.ToString("R", CultureInfo.InvariantCulture));
            foreach (var point in target.path) text.Append(';').Append(point.ToString());
            text.Append('|');
        }
        return text.ToString();
    }

    private sealed class Shots
    {
        /// <summary>
        /// A set, so a target hit twice counts once. Hits and misses can therefore add up to less
        /// than Fired, as they also do when a defender hits a target that was not marked.
        /// </summary>
        public HashSet<int> Hits { get; } = new();
        public int Misses { get; set; }
        public int Fired { get; set; }
        public bool LastMissed { get; set; }
        public int Anywhere { get; set; }
    }
}
