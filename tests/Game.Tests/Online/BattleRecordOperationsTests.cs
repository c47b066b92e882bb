/*
 * Drives writes to battle records from the players' clients and compares what the server stored
 * with what was meant. Tests usually start from Pair, which yields a shooter, a defender and the
 * id of their joined battle; the operations then act on the current battle in each player's
 * GameData. Run waits for one operation and hands back its result, whereas Started launches one or
 * more writes and returns how their requests ended, null meaning no error. The server, its clock
 * and its rows are shared by the class, so tests create new players and compare with readings
 * taken earlier.
 */
using Game.Online;
using Game.Contracts;
using Game.Battle;
using Game.Core;
using Game.Platform.Json;
using Game.Platform.Randomness;
using Game.TestSupport;

namespace Game.Tests.Online;

/// <summary>
/// Every write the game makes to a battle record, made by registered players with their own tokens
/// against the real server and read back from it.
/// </summary>
public sealed class BattleRecordOperationsTests : IClassFixture<HandWrittenRecordsServer>, IDisposable
{
    /// <summary>
    /// PlaceDirectorWithHud registers its bare scene under this number and loads it by the same
    /// one.
    /// </summary>
    private const int SceneWithDirector = 9;

    private readonly HandWrittenRecordsServer server;
    private readonly OnlinePlayers players;

    public BattleRecordOperationsTests(HandWrittenRecordsServer server)
    {
        this.server = server;
        players = new OnlinePlayers(server.BaseUrl);
    }

    public void Dispose() => players.Dispose();

    [Fact]
    public void A_public_battle_has_the_creator_as_shooter_and_a_drawn_seed_is_listed_as_open_and_is_joined()
    {
        var shooter = players.Registered("shooter");
        // Seeded right before the creation, so that the battle's seed is the first number drawn. A
        // second generator started from 77 then predicts it with the same Range call; any draw
        // slipped in between would break the match.
        shooter.Engine.Random.InitState(77);
        var expectedSeed = new EngineRandom(77).Range(0, 100000);

        var created = shooter.CreateBattle(0);

        var stored = shooter.ReadBattle(created.id)!;
        Assert.Equal(shooter.User.Id, stored.shooter_id);
        Assert.Null(stored.defender_id);
        Assert.Equal(expectedSeed, stored.seed);
        Assert.Equal(expectedSeed, created.seed);
        Assert.Equal(0, stored.battleCode);
        Assert.False(stored.shooterReady || stored.defenderReady);

        var defender = players.Registered("defender");
        var open = defender.Run(data => data.Online.Records.GetOnlineBattles(), "the open battles");
        // The list is shared with battles of other tests, so the check looks for this id and does
        // not count entries.
        Assert.Contains(open, battle => battle.id == created.id && battle.shooter?.id == shooter.User.Id);

        var joined = defender.Join(created.id);

        Assert.Equal(created.id, joined.id);
        Assert.Equal(shooter.User.Username, joined.shooter!.username);
        Assert.Equal(defender.User.Username, joined.defender!.username);
        stored = defender.ReadBattle(created.id)!;
        Assert.Equal(defender.User.Id, stored.defender_id);
        Assert.True(stored.defenderReady, "joining makes the defender ready");
        Assert.False(stored.shooterReady);
        // Once the defender's place is filled the battle must leave the open list, or a third
        // player could be offered it.
        Assert.DoesNotContain(defender.Run(data => data.Online.Records.GetOnlineBattles(), "the open battles"), battle => battle.id == created.id);
    }

    [Fact]
    public void A_room_code_is_stored_and_finds_only_the_open_battle_of_that_code_not_a_finished_or_joined_one()
    {
        // A random six-digit code, 100000 to 999999 since the upper bound is exclusive, keeps
        // battles of other tests on the shared server out of the search.
        var code = Random.Shared.Next(100_000, 1_000_000);
        var (firstShooter, firstDefender, finished) = players.Pair(code);
        Decide(firstShooter, firstDefender, hits: [2], defences: [2]);
        var secondShooter = players.Registered("second shooter");

        // Three battles now come to share the code: one finished, one joined and still in play,
        // and below one that waits for a defender. The search may return the last alone.
        var (_, _, joined) = players.Pair(code);

        var second = secondShooter.CreateBattle(code);

        Assert.Equal(code, secondShooter.ReadBattle(second.id)!.battleCode);
        var searcher = players.Registered("searcher");
        var found = searcher.Run(data => data.Online.Records.GetCodeBattle(code), "the battles with the room code");
        // Comparing the whole list proves both that the open battle is found and that nothing else
        // is.
        Assert.Equal([second.id], found.Select(battle => battle.id));
        Assert.DoesNotContain(finished, found.Select(battle => battle.id));
        Assert.DoesNotContain(joined, found.Select(battle => battle.id));
        Assert.Empty(searcher.Run(data => data.Online.Records.GetCodeBattle(code + 1), "a code nobody used"));
    }

    [Fact]
    public void The_shooters_hits_time_and_attack_end_are_written_whole_each_time()
    {
        var (shooter, _, id) = players.Pair();

        shooter.GameData.hitTargets = [3];
        shooter.GameData.time = 2.5f;
        shooter.Started(data => data.Online.Records.UpdateHitTargets(false), "the first hit");
        // The local list grows from [3] to [3, 7, 12] and is sent in full, so the stored list is
        // replaced and not appended to; appending would leave 3 in it twice.
        shooter.GameData.hitTargets.AddRange([7, 12]);
        shooter.GameData.time = 9.25f;
        shooter.Started(data => data.Online.Records.UpdateHitTargets(false), "the third hit");

        var stored = shooter.ReadBattle(id)!;
        Assert.Equal([3, 7, 12], stored.hitTargets);
        // Exact comparison works here because 2.5, 9.25 and 21.5 have exact binary forms and
        // survive the trip as JSON numbers.
        Assert.Equal(9.25f, stored.timeTaken);
        Assert.False(stored.attackComplete);

        // Only the time changes before the closing write, which shows that ending the attack sends
        // the hits again without losing or doubling them.
        shooter.GameData.time = 21.5f;
        shooter.Started(data => data.Online.Records.UpdateHitTargets(true), "the end of the attack");

        stored = shooter.ReadBattle(id)!;
        Assert.True(stored.attackComplete);
        Assert.Equal(21.5f, stored.timeTaken);
        Assert.Equal([3, 7, 12], stored.hitTargets);
        Assert.All(shooter.Ended, error => Assert.Null(error));
    }

    [Fact]
    public void The_defence_is_written_after_each_hit_its_end_hides_the_hud_and_the_winner_is_recorded()
    {
        var (shooter, defender, id) = players.Pair();
        shooter.GameData.hitTargets = [4, 9];
        shooter.GameData.time = 30f;
        // The attack is closed first because the defender's turn follows it.
        shooter.Started(data => data.Online.Records.UpdateHitTargets(true), "the end of the attack");
        var hud = PlaceDirectorWithHud(defender);

        defender.GameData.defendedTargets = [9];
        // This overload takes no end flag and leaves the turn running, unlike the one with a flag
        // used below.
        defender.Started(data => data.Online.Records.UpdateDefendedTargets(), "the first defence");
        Assert.Equal([9], defender.ReadBattle(id)!.defendedTargets);
        Assert.True(hud.activeSelf, "a defence that does not end the turn leaves the HUD up");

        defender.GameData.defendedTargets.Add(4);
        var answer = defender.Run(data => data.Online.Records.UpdateDefendedTargets(false), "the defence without its end");
        Assert.False(hud.activeSelf, "writing the defence with its end flag hides the HUD, whatever the flag");
        // The answer is the raw response text: RemoveData unwraps the named mutation and the
        // decoder reads its row count, which must be 1 for the one battle addressed.
        Assert.Equal(1, RecordDecoder.Decode<BattleRecord>(BackendPayload.RemoveData(answer, "update_battles"))!.affected_rows);
        Assert.False(defender.ReadBattle(id)!.gameComplete);

        // The previous call has already hidden the HUD. Showing it again makes the next check
        // prove that the closing write hides it by itself.
        hud.SetActive(true);
        defender.Run(data => data.Online.Records.UpdateDefendedTargets(true), "the end of the defence");

        var stored = defender.ReadBattle(id)!;
        Assert.False(hud.activeSelf);
        Assert.True(stored.gameComplete);
        // The list keeps the order in which the targets were defended, 9 before 4, and not the
        // order of the hits.
        Assert.Equal([9, 4], stored.defendedTargets);
        // Both hits, 4 and 9, were defended, so the defender wins. One report updates both users:
        // 1 win for the defender and 1 loss for the shooter, counted from zero as both are new.
        defender.Run(data => data.Online.Records.BattleComplete(), "the winner's report");
        Assert.Equal((1, 0), Record(defender.ReadUser(defender.User.Id)));
        Assert.Equal((0, 1), Record(defender.ReadUser(shooter.User.Id)));
    }

    [Theory]
    [InlineData(User.Role.SHOOTER)]
    [InlineData(User.Role.DEFENDER)]
    public void A_miss_adds_one_to_the_players_own_count_and_stamps_its_presence_on_the_servers_clock(User.Role role)
    {
        var (shooter, defender, id) = players.Pair();
        var player = role == User.Role.SHOOTER ? shooter : defender;
        // The defender shoots once the attack is over; the shooter's last misses may still arrive after its end.
        shooter.Started(data => data.Online.Records.UpdateHitTargets(true), "the end of the attack");
        var before = player.ReadBattle(id)!;
        // Moving the clock on puts three minutes between the old stamps and a new one, so the
        // check below cannot pass on a stamp left from joining.
        server.Clock.Advance(TimeSpan.FromMinutes(3));
        var serverNow = server.Clock.GetUtcNow();

        var ended = player.Started(data => data.Online.Records.UpdateMiss(), "one miss");
        // Two calls in a single frame must both count. With the earlier one that makes 1 + 2 = 3,
        // which a write of a locally remembered total could miss.
        ended.AddRange(player.Started(data =>
        {
            data.Online.Records.UpdateMiss();
            data.Online.Records.UpdateMiss();
        }, "two misses of one frame", requests: 2));

        var after = player.ReadBattle(id)!;
        var isShooter = role == User.Role.SHOOTER;
        Assert.Equal(3, Side(after, isShooter).misses);
        Assert.Equal(0, Side(after, !isShooter).misses);
        // The one-second allowance covers rounding of the stored time and is far below the three
        // minutes advanced. A missing stamp fails as well, since comparing null with >= gives
        // false.
        Assert.True(Side(after, isShooter).seen >= serverNow.AddSeconds(-1), "a miss stamps the player's presence with the server's time");
        // A miss must leave the opponent's stamp as it was, or a player who has gone would seem
        // present.
        Assert.Equal(Side(before, !isShooter).seen, Side(after, !isShooter).seen);
        Assert.Equal([null, null, null], ended);
    }

    [Fact]
    public void Each_player_stamps_its_own_last_seen_on_the_battle_and_on_its_user_row()
    {
        var (shooter, defender, id) = players.Pair();
        var before = shooter.ReadBattle(id)!;
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        var serverNow = server.Clock.GetUtcNow();

        shooter.Run(data => data.Online.Records.UpdateLastSeen(), "the shooter's stamp");

        var stored = shooter.ReadBattle(id)!;
        Assert.True(stored.ShooterSeen >= serverNow.AddSeconds(-1), "the shooter's stamp is the server's current time");
        Assert.Equal(before.DefenderSeen, stored.DefenderSeen);

        defender.Run(data => data.Online.Records.UpdateLastSeen(), "the defender's stamp");

        var afterBoth = defender.ReadBattle(id)!;
        Assert.True(afterBoth.DefenderSeen >= serverNow.AddSeconds(-1));
        // Compared with the reading taken after the shooter's own stamp, so this shows that the
        // defender's write left the shooter's side alone.
        Assert.Equal(stored.ShooterSeen, afterBoth.ShooterSeen);

        shooter.Run(data => data.Online.Records.UpdateUserLastSeen(), "the shooter's user stamp");
        Assert.True(shooter.ReadUser(shooter.User.Id).LastSeen >= serverNow.AddSeconds(-1), "the user row carries the server's current time");
        var otherRow = shooter.ReadUser(defender.User.Id).LastSeen;
        // The other user's row may have no stamp yet, so null is accepted along with an older
        // time.
        Assert.True(otherRow is null || otherRow < serverNow.AddSeconds(-1), "the stamp is on the caller's own row only");
    }

    [Theory]
    [InlineData(User.Role.SHOOTER)]
    [InlineData(User.Role.DEFENDER)]
    public void The_opponent_is_declared_gone_only_once_its_stamp_is_too_old(User.Role role)
    {
        var (shooter, defender, id) = players.Pair();
        var waiting = role == User.Role.SHOOTER ? shooter : defender;

        // The server decides from the opponent's stamp and reports through affected_rows: 0 means
        // nobody was marked as gone, 1 that the battle was updated.
        var still = waiting.Run(data => data.Online.Records.CheckOpponent(), "the check on a present opponent")!;

        Assert.Equal(0, still.affected_rows);
        var stored = waiting.ReadBattle(id)!;
        Assert.False(stored.shooter_quit || stored.defender_quit, "an opponent seen lately is not gone");

        // Neither player stamps its presence during these 20 seconds, so the opponent's stamp is
        // now old enough for the server to mark it.
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        var gone = waiting.Run(data => data.Online.Records.CheckOpponent(), "the check on a silent opponent")!;

        Assert.Equal(1, gone.affected_rows);
        stored = waiting.ReadBattle(id)!;
        // The two checks together pin the side: when the shooter waits, defender_quit must be true
        // and shooter_quit false, and the reverse when the defender waits.
        Assert.Equal(role == User.Role.SHOOTER, stored.defender_quit);
        Assert.Equal(role == User.Role.DEFENDER, stored.shooter_quit);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_rematch_record_holds_the_pair_in_roles_drawn_after_the_seed_and_both_players_ready_it(bool sameShooter, bool privateRoom)
    {
        var code = privateRoom ? Random.Shared.Next(100_000, 1_000_000) : 0;
        var (shooter, defender, original) = players.Pair(code);
        // Finds a generator seed whose second draw gives the wanted role choice. The first draw
        // has to be made and dropped, because the rematch takes its battle seed from it. The
        // comparison with 0.5 binds tighter than ==, so for sameShooter false the value must be
        // 0.5 or more.
        var generatorSeed = SeedWhere(random =>
        {
            random.Range(0, 100000);
            return random.value < 0.5f == sameShooter;
        });
        // A fresh generator with the same seed repeats the sequence from its start, so its first
        // draw is the battle seed the client should send.
        var draws = new EngineRandom(generatorSeed);
        var expectedSeed = draws.Range(0, 100000);
        shooter.GameData.battle = defender.GameData.battle; // the joined record names both players
        shooter.Engine.Random.InitState(generatorSeed);

        shooter.Started(data => data.Online.Records.CreateRematchBattle(), "the rematch record");

        var listed = shooter.Run(data => data.Online.Records.GetRematch(), "the shooter's open battles");
        // The newest battle is expected at the end of the list; the next two checks confirm that
        // it is not the original and that both players see the same one.
        var rematch = listed[^1];
        Assert.NotEqual(original, rematch.id);
        Assert.Equal(rematch.id, defender.Run(data => data.Online.Records.GetRematch(), "the defender's open battles")[^1].id);
        var stored = shooter.ReadBattle(rematch.id)!;
        // The device asks for roles of its own drawing; the server draws them anew, so only the pair is certain.
        Assert.Equal(new[] { shooter.User.Id, defender.User.Id }.Order(), new[] { stored.shooter_id, stored.defender_id!.Value }.Order());
        Assert.Equal(expectedSeed, stored.seed);
        Assert.Equal(code, stored.battleCode);
        Assert.False(stored.shooterReady || stored.defenderReady);

        // The ready calls take no id and act on the current battle, so both clients must point at
        // the rematch first; otherwise they would write to the original.
        shooter.GameData.battle = rematch;
        defender.GameData.battle = rematch;
        shooter.Started(data => data.Online.Records.UpdateShooterReady(), "the shooter's rematch acceptance");
        stored = shooter.ReadBattle(rematch.id)!;
        Assert.True(stored.shooterReady);
        Assert.False(stored.defenderReady);
        defender.Started(data => data.Online.Records.UpdateDefenderReady(), "the defender's rematch acceptance");
        Assert.True(defender.ReadBattle(rematch.id)!.defenderReady);
    }

    [Fact]
    public void Writes_started_in_one_frame_carry_the_values_of_their_start_even_when_the_state_is_reset_at_once()
    {
        var (shooter, defender, id) = players.Pair();
        // Following starts before the writes, and the first message is awaited, so that the
        // records sent during the frame can be observed.
        defender.Run(data => data.Online.Following.BattleSubscribe(id), "the defender following the battle");
        defender.WaitUntil(() => defender.Messages.Count >= 1, "the record as it stands");

        var ended = shooter.Started(data =>
        {
            data.hitTargets = [3];
            data.time = 2.5f;
            data.Online.Records.UpdateHitTargets(false);
            // Changes the very list the first write was started with. If that write read the list
            // later, it would send [3, 7] with the time of the first hit.
            data.hitTargets.Add(7);
            data.time = 4.25f;
            data.Online.Records.UpdateHitTargets(true);
            data.Online.Records.UpdateMiss();
            // Clears the state while the three requests are still under way. They must not depend
            // on it any more.
            data.Reset();
        }, "the three writes of the frame", requests: 3);

        Assert.Equal([null, null, null], ended);
        var stored = shooter.ReadBattle(id)!;
        Assert.Equal([3, 7], stored.hitTargets);
        Assert.Equal(4.25f, stored.timeTaken);
        Assert.True(stored.attackComplete);
        Assert.Equal(1, stored.shooterMisses);
        defender.WaitUntil(() => Followed(defender).Any(battle => battle.attackComplete), "the end of the attack reaching the defender");
        // Checks the records that did arrive without requiring each step to be seen. One hit
        // belongs with 2.5 and two with 4.25; a mixture means that a write picked up values from
        // another moment.
        foreach (var seen in Followed(defender).Where(battle => battle.hitTargets is { Count: > 0 }))
        {
            var expectedTime = seen.hitTargets!.Count == 1 ? 2.5f : 4.25f;
            Assert.True(expectedTime == seen.timeTaken, $"{seen.hitTargets.Count} hits were sent with the time of their own moment");
        }
    }

    [Fact]
    public void Deleting_removes_the_current_battle_and_without_one_sends_nothing()
    {
        var (shooter, _, id) = players.Pair();

        shooter.Run(data => data.Online.Records.DeleteBattles(), "the deletion");

        Assert.Null(shooter.ReadBattle(id));
        shooter.GameData.battle = null;
        var requests = shooter.Ended.Count;
        // Start returns the task without waiting, so the test can see that it is already complete.
        // The step then gives a wrongly started request a frame to show up in the count.
        var task = shooter.Start(data => data.Online.Records.DeleteBattles());
        Assert.True(task.IsCompletedSuccessfully, "with no current battle the deletion completes at once");
        shooter.Game.Step();
        Assert.Equal(requests, shooter.Ended.Count);
    }

    [Fact]
    public void Old_battles_go_and_battles_in_play_stay()
    {
        var (shooter, defender, decided) = players.Pair();
        Decide(shooter, defender, hits: [1], defences: []);
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        // Created after the clock moved, so this battle is new by the server's time, while the
        // decided one is two minutes old.
        var (playingShooter, _, playing) = players.Pair();

        defender.Run(data => data.Online.Records.DeleteOldBattles(), "the clean-up");

        Assert.Null(defender.ReadBattle(decided));
        Assert.NotNull(playingShooter.ReadBattle(playing)); // a player sees its own battles only
    }

    /// <summary>
    /// Ends a battle with two writes, the attack before the defence. It does not report a winner
    /// through BattleComplete, so use it where only the finished state matters.
    /// </summary>
    private static void Decide(OnlinePlayer shooter, OnlinePlayer defender, List<int> hits, List<int> defences)
    {
        shooter.GameData.hitTargets = hits;
        shooter.Started(data => data.Online.Records.UpdateHitTargets(true), "the end of the attack");
        defender.GameData.defendedTargets = defences;
        defender.Run(data => data.Online.Records.UpdateDefendedTargets(true), "the end of the defence");
    }

    private static (int wins, int losses) Record(StoredUser user) => (user.wins, user.losses);

    /// <summary>
    /// Picks one player's miss count and presence stamp. Passing the negated role gives the
    /// opponent's, which lets a test check that side for unwanted changes.
    /// </summary>
    private static (int misses, DateTimeOffset? seen) Side(StoredBattle battle, bool shooter) =>
        shooter ? (battle.shooterMisses, battle.ShooterSeen) : (battle.defenderMisses, battle.DefenderSeen);

    /// <summary>The battle records the player's subscription delivered, in order of arrival.</summary>
    private static List<BattleRecord> Followed(OnlinePlayer player) => player.Messages
        .Select(message => RecordDecoder.Decode<BattleRecord>(BackendPayload.RemoveSubscriptionData(message, "battles_by_pk")))
        .OfType<BattleRecord>()
        .ToList();

    /// <summary>
    /// Tries 1, 2, 3 and so on, giving the condition a new generator each time so that its draws
    /// start at the beginning. The condition must be one that some seed meets, as the loop has no
    /// other exit.
    /// </summary>
    private static int SeedWhere(Func<EngineRandom, bool> holds)
    {
        for (var seed = 1; ; seed++)
            if (holds(new EngineRandom(seed))) return seed;
    }

    /// <summary>
    /// Loads a bare scene holding a battle director whose HUD is up; the director hears the end of
    /// the own turn within the scene, as the battle scene's director does.
    /// </summary>
    private static Platform.Scenes.GameObject PlaceDirectorWithHud(OnlinePlayer player)
    {
        player.Engine.Scenes.Register(SceneWithDirector, _ => { });
        player.Engine.Scenes.LoadScene(SceneWithDirector);
        var scene = player.Engine.Scenes.ActiveScene!;
        var holder = scene.CreateObject("GameManager");
        // Deactivated before the director is added, and not activated again here, so the director
        // gets its game data and HUD while its object is inactive.
        holder.SetActive(false);
        var director = holder.AddComponent<GameManager>();
        director.gameData = player.GameData;
        director.hud = scene.CreateObject("Hud");
        // Links the event for the end of the own turn to the director, which then hides the HUD.
        // The listener belongs to the scene's scope, and the HUD checks depend on it.
        OnOwnTurnEnded.RegisterListener(player.Engine.Events(), scene.Scope, _ => director.EndOwnTurn());
        return director.hud;
    }
}
