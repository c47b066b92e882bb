/*
 * Plays matches between simulated players and a house bot against a running server, all reached
 * through one BotTable. The tests share an opening: add the players, wait until the bot is free,
 * start a search, move the server's clock past BotTable.PastJoinAfter, then run until the expected
 * sides are in the battle scene. The bot is awaited first so that it is ready to take a seat once
 * the clock jumps. From there each test drives the player's device and reads the bot's state,
 * battle and counters to compare the two sides.
 */
using Game.Battle;
using Game.Bots.Play;
using Game.Core;
using Game.EndToEnd.Tests.Support;

namespace Game.EndToEnd.Tests.Bots;

/// <summary>A player alone against a house bot, through the real server: the seat, a whole duel, a rematch, the leave.</summary>
public sealed class BotDuelTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to RunFor between the start of ann's turn and the reading of her targets, so the game
    /// runs on before she picks what to shoot.
    /// </summary>
    private const float TakeAim = 4f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each InlineData row, so no
    /// player, rating or bot counter carries over from one case to the next.
    /// </summary>
    private readonly BotTable table = new();

    public Task InitializeAsync() => table.InitializeAsync();
    public Task DisposeAsync() => table.DisposeAsync();

    [Fact]
    public void A_lone_players_search_gets_the_bot_as_defender_and_both_sides_play_to_game_over_and_through_a_rematch_unranked()
    {
        var ann = table.AddPlayer("ann");
        table.WaitForFreeBot();
        table.SearchRandom(ann);
        table.Server.Clock.Advance(BotTable.PastJoinAfter);
        table.RunUntil(() => ann.InBattle && table.BotInBattle, "the player and the bot in the battle scene");
        Assert.Equal(User.Role.SHOOTER, ann.GameData.user.role);
        Assert.Equal(User.Role.DEFENDER, table.Bot.GameData.user.role);
        Assert.EndsWith(" (bot)", ann.GameData.battle!.defender!.username);

        // Ann attacks; the bot defends on its own.
        table.RunUntil(() => ann.HudShown && !ann.Avatar.inactive, "ann's turn");
        table.RunFor(TakeAim);
        // ToList fixes the choice before the first shot, so the loop does not query the view again
        // while targets are being hit. Two hits and the five misses below make 7 shots, as many as
        // the bot fires in the rematch.
        var hits = ann.TargetsInClearView().Take(2).ToList();
        foreach (var target in hits) ann.ShootAt(target);
        for (var i = 0; i < 5; i++) ann.ShootAtTheSky();
        table.RunUntil(() => ann.ShowsGameOver && table.Bot.State == BotState.GameOver, "the game over on both devices", realSeconds: 60);
        var botDirector = table.Bot.Client.ActiveDirector<GameManager>()!;
        // Checked for null first, because two missing results would also compare as equal on the
        // next line.
        Assert.NotNull(ann.Director.WinningString);
        Assert.Equal(ann.Director.WinningString, botDirector.WinningString);
        Assert.True(table.Bot.Shots > 0, "the bot fired");

        // Ann asks for the rematch; the bot accepts, and the roles swap.
        var firstDirector = ann.Director;
        table.RunUntil(() => !ann.Director.rematch.Inactive, "ann's rematch button");
        ann.OnMainThread(ann.GameData.Rematch);
        // InBattle is still true from the first match, so it cannot show that the rematch began; a
        // director different from the remembered one, on each device, does.
        table.RunUntil(() => ann.InBattle && ann.Director != firstDirector && table.Bot.Client.ActiveDirector<GameManager>() != botDirector && table.BotInBattle,
            "the rematch on both devices");
        Assert.Equal(User.Role.DEFENDER, ann.GameData.user.role);
        Assert.Equal(User.Role.SHOOTER, table.Bot.GameData.user.role);
        // Compares the paths in order, so both devices must hold the same targets in the same
        // sequence.
        Assert.Equal(ann.Targets.Select(t => t.path), table.Bot.Client.ActiveDirector<GameManager>()!.targetSpawner.targets.Select(t => t.path));

        // The bot attacks with its seven shots; Ann defends what it hit.
        table.RunUntil(() => ann.GameData.AttackComplete, "the bot's attack", realSeconds: 60);
        Assert.Equal(0, table.Bot.GameData.bullets);
        table.RunUntil(() => ann.HudShown && !ann.Avatar.inactive, "ann's defence");
        table.RunFor(1f);
        table.Defend(ann);
        table.RunUntil(() => ann.ShowsGameOver && table.Bot.State == BotState.GameOver, "the second game over on both devices", realSeconds: 90);
        Assert.Equal(ann.Director.WinningString, table.Bot.Client.ActiveDirector<GameManager>()!.WinningString);

        var standings = table.LeaderboardOf(ann);
        // Ann has now finished two games, yet both numbers stay at zero: matches against the bot
        // leave the standings alone.
        Assert.Equal((0, 0), standings[ann.GameData.user.Username]);
        Assert.DoesNotContain(standings.Keys, name => name.EndsWith(" (bot)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1100, "easy")]
    [InlineData(1500, "normal")]
    [InlineData(1850, "hard")]
    public void The_bot_plays_a_player_at_a_skill_chosen_from_the_players_rating(double rating, string skill)
    {
        var bob = table.AddPlayer("bob");
        table.WaitForFreeBot();
        // The rating is written straight into the server's database before the search starts,
        // since the bot's skill is chosen from it when the two are matched.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={table.Server.DatabaseFile}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE users SET rating = $rating WHERE id = $id";
            command.Parameters.AddWithValue("$rating", rating);
            command.Parameters.AddWithValue("$id", bob.GameData.user.Id);
            // ExecuteNonQuery returns the number of rows changed; 1 proves the id matched bob, so
            // a wrong id fails here and not later as a wrong skill.
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        table.SearchRandom(bob);
        table.Server.Clock.Advance(BotTable.PastJoinAfter);

        table.RunUntil(() => bob.InBattle && table.BotInBattle, "bob and the bot in the battle scene");
        Assert.Equal(skill, table.Bot.Skill.Name);
        Assert.Equal(BotSkill.ForRating(rating), table.Bot.Skill);
    }

    [Fact]
    public void The_bot_takes_a_waiting_random_search_but_never_a_private_room()
    {
        var ann = table.AddPlayer("ann");
        var bob = table.AddPlayer("bob");
        table.WaitForFreeBot();
        ann.OnMainThread(() => ann.Menu.StartBattle(4321));
        // Ann's room has to exist before bob searches, otherwise the bot would never have had a
        // private room to pass over.
        table.RunUntil(() => ann.GameData.battle is not null, "ann's private room");
        table.SearchRandom(bob);
        table.Server.Clock.Advance(BotTable.PastJoinAfter);

        table.RunUntil(() => bob.InBattle && table.BotInBattle, "bob and the bot in the battle scene");
        Assert.Equal(bob.GameData.battle!.id, table.Bot.GameData.battle!.id);
        Assert.False(ann.InBattle, "ann's room stays hers alone");
        Assert.Null(ann.GameData.battle?.defender);
        Assert.Equal(1, table.Bot.SeatsTaken);
    }

    [Fact]
    public void A_player_who_arrives_before_the_wait_is_over_gets_the_seat_and_the_bot_stays_free()
    {
        var ann = table.AddPlayer("ann");
        var bob = table.AddPlayer("bob");
        table.WaitForFreeBot();
        table.SearchRandom(ann);
        table.SearchRandom(bob);
        table.Server.Clock.Advance(BotTable.PastJoinAfter);
        table.RunUntil(() => ann.InBattle && bob.InBattle, "ann and bob in the battle scene");
        var lookUps = table.Bot.LookUps;
        // Waits for two more look-ups, for example from 5 to 7, because one may already be under
        // way when the count is read. Without this, zero seats taken could just mean that the bot
        // had not looked again yet.
        table.RunUntil(() => table.Bot.LookUps >= lookUps + 2, "the bot looking again");

        Assert.Equal(bob.GameData.user.Id, ann.GameData.battle!.defender!.id);
        Assert.Equal(0, table.Bot.SeatsTaken);
        Assert.Equal(BotState.Free, table.Bot.State);
    }

    [Fact]
    public void A_player_who_leaves_hands_the_bot_the_win_and_the_bot_is_free_for_the_next()
    {
        var ann = table.AddPlayer("ann");
        table.WaitForFreeBot();
        table.SearchRandom(ann);
        table.Server.Clock.Advance(BotTable.PastJoinAfter);
        table.RunUntil(() => ann.InBattle && table.BotInBattle, "ann and the bot in the battle scene");
        table.RunUntil(() => ann.HudShown, "ann's turn");

        ann.Stop();
        table.Server.Clock.Advance(TimeSpan.FromSeconds(20));
        // Free alone would not tell a finished match from one never played, so the count of
        // matches is required as well.
        table.RunUntil(() => table.Bot.MatchesPlayed == 1 && table.Bot.State == BotState.Free, "the bot's win and its return to the menu");

        var bob = table.AddPlayer("bob");
        table.SearchRandom(bob);
        table.Server.Clock.Advance(BotTable.PastJoinAfter);
        table.RunUntil(() => bob.InBattle && table.BotInBattle, "bob and the freed bot in the battle scene");
        Assert.Equal((0, 0), table.LeaderboardOf(bob)[ann.GameData.user.Username]);
    }

    [Fact]
    public void A_battle_record_that_vanishes_mid_match_ends_the_bots_match_and_frees_it()
    {
        var ann = table.AddPlayer("ann");
        table.WaitForFreeBot();
        table.SearchRandom(ann);
        table.Server.Clock.Advance(BotTable.PastJoinAfter);
        table.RunUntil(() => ann.InBattle && table.BotInBattle, "ann and the bot in the battle scene");

        Task? deletion = null;
        // The delegate must have run by the time OnMainThread returns, because the next condition
        // reads the task without a null check.
        ann.OnMainThread(() => deletion = ann.GameData.Online.Records.DeleteBattles());
        table.RunUntil(() => deletion!.IsCompleted, "the deletion");
        // The bot's match scene counts as gone whether no director is found or the one found is
        // already destroyed.
        table.RunUntil(() => table.Bot.State == BotState.Free && table.Bot.Client.ActiveDirector<GameManager>() is null or { IsDestroyed: true },
            "the bot back in the menu");
        // A match cut short by its vanished record is not counted, whereas one the opponent leaves
        // counts as played.
        Assert.Equal(0, table.Bot.MatchesPlayed);
    }
}
