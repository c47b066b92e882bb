/*
 * Checks the battle rules on rows in memory, without a server, a database or a real clock. Battle
 * builds a joined battle, Set and Inc build a write, and the rules take the caller's id and the
 * current time as arguments. Apply returns the changed battle as a new row and throws
 * GameRuleException for a write that is not allowed. Join, DeclareGone and ResultToRecord return
 * null when there is nothing to do, so the tests tell a forbidden call from one without effect.
 * The last two tests cover who wins and when that result is due for recording.
 */
using Game.Server.Battles;
using Game.Server.Storage;

namespace Game.Server.Tests.Battles;

public sealed class BattleRulesTests
{
    private const int Shooter = 10;
    private const int Defender = 20;
    private const int Stranger = 30;
    /// <summary>
    /// Times are in milliseconds, which the gone test shows by setting ages around 15,000 against a
    /// limit of 15 seconds. The value leaves room for the oldest stamp used here, Now - 600,000.
    /// </summary>
    private const long Now = 1_000_000;

    /// <summary>
    /// Returns a new row on every call: both players in, both seen one second ago, attack still
    /// running. The change runs last, so it can override any of these values, and a test may alter
    /// its row without touching another's.
    /// </summary>
    private static BattleRow Battle(Action<BattleRow>? change = null)
    {
        var battle = new BattleRow
        {
            Id = 5,
            ShooterId = Shooter,
            DefenderId = Defender,
            ShooterLastseen = Now - 1000,
            DefenderLastseen = Now - 1000,
            ShooterEntered = true,
            DefenderEntered = true,
            CreatedAt = Now - 5000,
            UpdatedAt = Now - 1000,
        };
        change?.Invoke(battle);
        return battle;
    }

    /// <summary>
    /// BattleWrite.From checks the value while it builds the write, so a bad one throws here,
    /// before Apply is reached. Its first dictionary holds values to set, its second the steps to
    /// add.
    /// </summary>
    private static BattleWrite Set(string name, object value) => BattleWrite.From(new Dictionary<string, object?> { [name] = value }, null);

    private static BattleWrite Inc(string name, int step) => BattleWrite.From(null, new Dictionary<string, object?> { [name] = step });

    /// <summary>
    /// Column, value, caller and whether the write is taken. Either player may name either presence
    /// column; the next test shows whose stamp then moves. The stranger is refused even with values
    /// that are valid for a player.
    /// </summary>
    public static readonly TheoryData<string, object, int, bool> Writers = new()
    {
        { "hitTargets", "3 ", Shooter, true },
        { "hitTargets", "3 ", Defender, false },
        { "timeTaken", 12.5, Defender, false },
        { "attackComplete", true, Defender, false },
        { "shooterMisses", 1, Defender, false },
        { "shooter_lastseen", "now()", Defender, true },
        { "defendedTargets", "3 ", Defender, true },
        { "defendedTargets", "3 ", Shooter, false },
        { "gameComplete", true, Shooter, false },
        { "defenderMisses", 1, Shooter, false },
        { "defender_lastseen", "now()", Shooter, true },
        { "shooterReady", true, Shooter, true },
        { "shooterReady", true, Defender, false },
        { "defenderReady", true, Shooter, false },
        { "defenderReady", true, Defender, true },
        { "hitTargets", "3 ", Stranger, false },
        { "shooterReady", true, Stranger, false },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Each_player_writes_only_its_own_side_and_its_own_ready_flag(string column, object value, int caller, bool allowed)
    {
        // Miss counters can only be written as increments, so the column's ending chooses the kind
        // of write. The cast needs a boxed int, which is why those rows hold 1.
        var write = column.EndsWith("Misses", StringComparison.Ordinal) ? Inc(column, (int)value) : Set(column, value);
        // The defender may not write before the attack is over, and it can only defend targets
        // that were hit. With this state a refusal comes from the wrong writer and not from the
        // wrong moment.
        var attackOver = Battle(b =>
        {
            b.AttackComplete = true;
            b.HitTargets = "3 ";
        });
        // Kept as a delegate so that the same call can be run for its result or handed to
        // Assert.Throws.
        var apply = () => BattleRules.Apply(attackOver, caller, write, Now);
        if (allowed) Assert.NotNull(apply());
        else Assert.Throws<GameRuleException>(apply);
    }

    [Theory]
    [InlineData("shooter_lastseen", Defender)]
    [InlineData("defender_lastseen", Shooter)]
    public void A_stamp_naming_the_opponents_column_stamps_the_caller_and_leaves_the_opponent_as_it_was(string column, int caller)
    {
        var stored = Battle(b =>
        {
            b.ShooterLastseen = Now - 60_000;
            b.DefenderLastseen = Now - 60_000;
        });

        var next = BattleRules.Apply(stored, caller, Set(column, "now()"), Now);

        // Turns the two stamps into the caller's and the opponent's, so one pair of assertions
        // serves both rows.
        var (own, opponent) = caller == Shooter ? (next.ShooterLastseen, next.DefenderLastseen) : (next.DefenderLastseen, next.ShooterLastseen);
        Assert.Equal(Now, own);
        Assert.Equal(Now - 60_000, opponent);
    }

    [Fact]
    public void A_hit_list_that_does_not_extend_the_stored_one_is_ignored_with_its_time()
    {
        var stored = Battle(b =>
        {
            b.HitTargets = "3 7 ";
            b.TimeTaken = 6;
        });
        // A write overtaken by a newer one: "3 " is an earlier state of the stored "3 7 ". Its
        // time of 5 must be dropped with it, or the list and the time would come from different
        // moments.
        var late = BattleWrite.From(new Dictionary<string, object?> { ["hitTargets"] = "3 ", ["timeTaken"] = 5.0 }, null);

        var next = BattleRules.Apply(stored, Shooter, late, Now);

        Assert.Equal("3 7 ", next.HitTargets);
        Assert.Equal(6, next.TimeTaken);
    }

    [Fact]
    public void Attack_end_and_game_end_stay_true_and_freeze_their_turn()
    {
        var stored = Battle(b =>
        {
            b.AttackComplete = true;
            b.GameComplete = true;
            b.HitTargets = "3 4 ";
            b.DefendedTargets = "3 ";
            b.TimeTaken = 9;
        });

        // The list "3 4 5 " would extend the stored one and be taken during the attack, so it is
        // the finished attack that keeps it out. The false is ignored rather than refused.
        var shooterNext = BattleRules.Apply(stored, Shooter,
            BattleWrite.From(new Dictionary<string, object?> { ["attackComplete"] = false, ["hitTargets"] = "3 4 5 ", ["timeTaken"] = 20.0 }, null), Now);
        var defenderNext = BattleRules.Apply(stored, Defender,
            BattleWrite.From(new Dictionary<string, object?> { ["gameComplete"] = false, ["defendedTargets"] = "3 4 " }, null), Now);

        Assert.True(shooterNext.AttackComplete, "the attack stays over");
        Assert.Equal(("3 4 ", 9.0), (shooterNext.HitTargets, shooterNext.TimeTaken));
        Assert.True(defenderNext.GameComplete, "the game stays over");
        Assert.Equal("3 ", defenderNext.DefendedTargets);
    }

    [Fact]
    public void Misses_count_up_and_every_write_stamps_its_writer()
    {
        // The stored count is 2, so one step gives 3. The write names no presence column and still
        // stamps the shooter, while the defender keeps its older stamp.
        var next = BattleRules.Apply(Battle(b => b.ShooterMisses = 2), Shooter, Inc("shooterMisses", 1), Now);

        Assert.Equal(3, next.ShooterMisses);
        Assert.Equal(Now, next.ShooterLastseen);
        Assert.Equal(Now - 1000, next.DefenderLastseen);
        // The negative step is refused while the write is being built; no battle is involved.
        Assert.Throws<GameRuleException>(() => Inc("shooterMisses", -1));
    }

    [Fact]
    public void A_stamp_can_only_be_the_servers_clock()
    {
        // The text "now()" is accepted elsewhere as a request for the server's time. A date chosen
        // by the client is refused, since a stamp in the far future would keep a silent player
        // present.
        Assert.Throws<GameRuleException>(() => Set("shooter_lastseen", "2099-01-01T00:00:00Z"));
    }

    [Fact]
    public void Only_an_open_battle_can_be_joined_and_not_by_its_shooter()
    {
        var open = Battle(b => b.DefenderId = null);

        // A successful join returns the battle with its defender filled in. The refusals below
        // give null instead of an exception: the seat is taken, the caller is the shooter, or the
        // shooter has quit.
        Assert.Equal(Defender, BattleRules.Join(open, Defender, true, Now)?.DefenderId);
        Assert.Null(BattleRules.Join(Battle(), Stranger, true, Now));
        Assert.Null(BattleRules.Join(open, Shooter, true, Now));
        Assert.Null(BattleRules.Join(Battle(b =>
        {
            b.DefenderId = null;
            b.ShooterQuit = true;
        }), Defender, true, Now));
    }

    [Fact]
    public void When_the_second_ready_flag_is_set_both_players_count_as_just_seen()
    {
        // Both stamps are ten minutes old, as after a long first match, and one flag is still
        // missing.
        var prepared = Battle(b =>
        {
            b.ShooterLastseen = Now - 600_000;
            b.DefenderLastseen = Now - 600_000;
            b.DefenderReady = true;
        });

        var playable = BattleRules.Apply(prepared, Shooter, Set("shooterReady", true), Now);
        // Sending a flag that is already set is an ordinary write: 20 seconds later it moves the
        // caller's stamp and leaves the opponent's at Now. Repeating the flag thus cannot keep an
        // absent opponent present.
        var again = BattleRules.Apply(playable, Shooter, Set("shooterReady", true), Now + 20_000);

        Assert.Equal((Now, Now), (playable.ShooterLastseen, playable.DefenderLastseen));
        Assert.Equal((Now + 20_000, Now), (again.ShooterLastseen, again.DefenderLastseen));
    }

    /// <summary>
    /// The flags belong to the seats of the match before. When the seats are swapped, the present
    /// shooter was the defender there, so it may set defenderReady and gets FORBIDDEN for
    /// shooterReady.
    /// </summary>
    [Theory]
    [InlineData(false, Shooter, "shooterReady", true)]
    [InlineData(false, Shooter, "defenderReady", false)]
    [InlineData(true, Shooter, "defenderReady", true)]
    [InlineData(true, Shooter, "shooterReady", false)]
    [InlineData(true, Defender, "shooterReady", true)]
    [InlineData(true, Defender, "defenderReady", false)]
    public void On_a_rematch_drawn_the_other_way_round_each_sets_the_flag_of_the_seat_it_played(bool swapped, int caller, string flag, bool allowed)
    {
        var rematch = Battle(b => b.ReadySeatsSwapped = swapped);
        var apply = () => BattleRules.Apply(rematch, caller, Set(flag, true), Now);
        if (allowed) Assert.True(flag == "shooterReady" ? apply().ShooterReady : apply().DefenderReady);
        else Assert.Equal("FORBIDDEN", Assert.Throws<GameRuleException>(apply).Code);
    }

    /// <summary>
    /// The limit itself still counts as present: an age of 15,000 ms passes, and 15,001 is the
    /// first to be declared gone.
    /// </summary>
    [Theory]
    [InlineData(14_000, false)]
    [InlineData(15_000, false)]
    [InlineData(15_001, true)]
    public void A_player_is_gone_only_when_its_stamp_is_older_than_the_limit(long age, bool gone)
    {
        var stored = Battle(b => b.ShooterLastseen = Now - age);

        var next = BattleRules.DeclareGone(stored, Defender, PlayerRole.Shooter, Now, TimeSpan.FromSeconds(15));

        // DeclareGone returns null when the player is still present; that is read as not gone.
        Assert.Equal(gone, next?.ShooterQuit ?? false);
    }

    [Fact]
    public void Only_the_opponent_declares_a_player_gone_and_never_in_a_decided_battle()
    {
        var silent = Battle(b => b.DefenderLastseen = Now - 60_000);

        // The defender is silent long enough in all four calls. These two throw because of who
        // asks: the silent player itself and an outsider.
        Assert.Throws<GameRuleException>(() => BattleRules.DeclareGone(silent, Defender, PlayerRole.Defender, Now, TimeSpan.FromSeconds(15)));
        Assert.Throws<GameRuleException>(() => BattleRules.DeclareGone(silent, Stranger, PlayerRole.Defender, Now, TimeSpan.FromSeconds(15)));
        Assert.NotNull(BattleRules.DeclareGone(silent, Shooter, PlayerRole.Defender, Now, TimeSpan.FromSeconds(15)));
        // Changes the same row, so the finished game is the sole difference from the successful
        // call above. The answer becomes null, not an exception, because the caller is still the
        // right one.
        silent.GameComplete = true;
        Assert.Null(BattleRules.DeclareGone(silent, Shooter, PlayerRole.Defender, Now, TimeSpan.FromSeconds(15)));
    }

    /// <summary>
    /// Null lists count as no targets, so an attack without hits goes to the defender, while "3 7 "
    /// against "3 " leaves 7 undefended and goes to the shooter.
    /// </summary>
    [Theory]
    [InlineData("3 7 ", "3 7 ", false, false, Defender)]
    [InlineData(null, null, false, false, Defender)]
    [InlineData("3 7 ", "3 ", false, false, Shooter)]
    [InlineData("3 7 ", "3 7 ", true, false, Defender)]
    [InlineData("3 7 ", "3 ", false, true, Shooter)]
    public void The_winner_is_read_from_the_record(string? hits, string? defences, bool shooterQuit, bool defenderQuit, int winner)
    {
        var decided = Battle(b =>
        {
            b.HitTargets = hits;
            b.DefendedTargets = defences;
            // In the rows with a quit the game is left unfinished, so the quit flag alone has to
            // make the battle decided.
            b.GameComplete = !shooterQuit && !defenderQuit;
            b.ShooterQuit = shooterQuit;
            b.DefenderQuit = defenderQuit;
        });

        Assert.Equal(winner, BattleOutcome.Of(decided)?.WinnerId);
    }

    [Fact]
    public void A_result_is_recorded_once_when_the_record_becomes_decided()
    {
        var playing = Battle(b => b.AttackComplete = true);
        var decided = BattleRules.Apply(playing, Defender, Set("gameComplete", true), Now);

        // The outcome names the winner first. The shooter hit nothing, so the defender wins. The
        // result is due because the row before the write was undecided and the row after it is
        // decided.
        Assert.Equal(new BattleOutcome(Defender, Shooter), BattleRules.ResultToRecord(playing, decided));
        decided.ResultRecorded = true;
        // A presence stamp after the end is a normal late write. Both rows are decided and the
        // result is marked as recorded, so it must not be counted again.
        var again = BattleRules.Apply(decided, Defender, Set("defender_lastseen", "now()"), Now);
        Assert.Null(BattleRules.ResultToRecord(decided, again));
        var attacking = Battle();
        // A hit during the attack leaves the battle undecided, and an undecided battle has no
        // result to record.
        Assert.Null(BattleRules.ResultToRecord(attacking, BattleRules.Apply(attacking, Shooter, Set("hitTargets", "1 "), Now)));
    }
}
