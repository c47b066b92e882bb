using Game.Core;
using Game.EndToEnd.Tests.Support;
using Game.Menu;
using Game.Platform.Rendering;
using Game.TestSupport;

namespace Game.EndToEnd.Tests;

/// <summary>
/// Two players go the whole way a player goes, clicking through the scenes: start-up, intro,
/// the menu, registration, a random match and a private room match, and the leaderboard.
/// </summary>
public sealed class WholeGameTests : DuelTestBase
{
    [Fact]
    public void Two_players_register_meet_at_random_and_in_a_private_room_and_find_the_results_on_the_leaderboard()
    {
        var ann = Table.Shooter;
        var bob = Table.Defender;
        var annHands = new PlayerHands(ann, Table);
        var bobHands = new PlayerHands(bob, Table);

        // Bob registered in an earlier session and comes back registered; Ann registers now, through the screens.
        Table.OpenMenus([bob]);
        Table.Register(bob);
        bob.Restart();
        Table.OpenMenus();
        Assert.True(bob.GameData.user.IsRegistered);
        Assert.Equal(bob.Name, bob.Menu.stageName.text);

        annHands.Click("Online");
        Table.RunUntil(() => ann.Menu.currentScreen == ann.Menu.helpScreen, "help before the first online visit");
        annHands.Click("Done");
        Table.RunUntil(() => ann.Menu.currentScreen == ann.Menu.userScreen, "the registration screen");
        annHands.Type(ann.Menu.username, ann.Name);
        annHands.Click("Confirm");
        Table.RunUntil(() => ann.GameData.user.IsRegistered && ann.Menu.currentScreen == ann.Menu.onlineScreen, "Ann's registration");
        Assert.Equal(ann.Name, ann.GameData.user.Username);

        // A random match: Ann opens it and shoots, Bob joins and defends her hit.
        annHands.Click("Random match");
        Table.RunUntil(() => ann.GameData.battle is not null, "Ann's open battle");
        GoOnline(bob, bobHands);
        bobHands.Click("Random match");
        PlayDefendersWin(shooter: ann, defender: bob);
        BackToMenu(annHands, bobHands);

        // A private room: both type the same code; Bob comes first, opens the battle and shoots.
        GoOnline(bob, bobHands);
        bobHands.Click("Private room");
        bobHands.Type(bob.Menu.roomCode, "4821");
        bobHands.Click("Enter room");
        Table.RunUntil(() => bob.GameData.battle is not null, "Bob's private battle");
        Assert.Equal(4821, bob.GameData.battle!.battleCode);
        GoOnline(ann, annHands);
        annHands.Click("Private room");
        annHands.Type(ann.Menu.roomCode, "4821");
        annHands.Click("Enter room");
        PlayDefendersWin(shooter: bob, defender: ann);
        BackToMenu(annHands, bobHands);

        // Each player won once, both times as the defender.
        annHands.Click("Leaderboard");
        var board = ann.Scene.FindObjectOfType<Leaderboard>()!;
        Table.RunUntil(() => board.Filled && board.Lines.Count >= 2, "the leaderboard rows");
        var ranked = board.Lines.Where(u => u.username == ann.Name || u.username == bob.Name).ToDictionary(u => u.username!);
        Assert.Equal((1, 1), (ranked[ann.Name].wins, ranked[ann.Name].losses));
        Assert.Equal((1, 1), (ranked[bob.Name].wins, ranked[bob.Name].losses));
        var rowTexts = board.content.gameObject.GetComponentsInChildren<TextLabel>().Select(l => l.text).ToList();
        Assert.Contains(rowTexts, text => text.Contains(ann.Name));
        Assert.Contains(rowTexts, text => text.Contains(bob.Name));
    }

    private void PlayDefendersWin(Duelist shooter, Duelist defender)
    {
        Table.RunUntil(() => shooter.InBattle && defender.InBattle, "both players in the battle");
        Assert.Equal(User.Role.SHOOTER, shooter.GameData.user.role);
        Assert.Equal(User.Role.DEFENDER, defender.GameData.user.role);
        Table.RunUntil(() => shooter.HudShown && !shooter.Avatar.inactive, "the shooter's turn");
        Table.RunFor(TakeAim);
        shooter.HitTargets(1);
        for (var i = 0; i < 6; i++) shooter.ShootAtTheSky();

        Table.RunUntil(() => defender.HudShown && defender.Targets.Any(t => t.targeted), "the defender's turn");
        defender.DefendMarkedTargets(Table);

        Table.RunUntil(() => shooter.ShowsGameOver && defender.ShowsGameOver, "game over on both devices");
        Assert.Equal($"<color=green>{defender.GameData.user.Username}</color> Wins", shooter.GameOverText);
        // The result moved both ratings: each result panel tells its player by how much.
        foreach (var (player, sign) in new[] { (defender, '+'), (shooter, '-') })
        {
            var change = player.Scene.FindObjectOfType<Game.Battle.RatingChange>()!;
            Table.RunUntil(() => change.Shown is not null, $"{player.Name}'s rating change");
            Assert.Matches($@"^Rating \d+\? \(\{sign}\d+\)$", change.Shown);
        }
    }

    /// <summary>From the title screen to the online choice, through the help the first visit shows.</summary>
    private void GoOnline(Duelist player, PlayerHands hands)
    {
        hands.Click("Online");
        Table.RunUntil(() => player.Menu.currentScreen == player.Menu.helpScreen || player.Menu.currentScreen == player.Menu.onlineScreen,
            $"{player.Name}'s next screen");
        if (player.Menu.currentScreen == player.Menu.helpScreen) hands.Click("Done");
        Table.RunUntil(() => player.Menu.currentScreen == player.Menu.onlineScreen, $"{player.Name}'s online choice");
    }

    private void BackToMenu(params PlayerHands[] players)
    {
        foreach (var hands in players) hands.Click("Menu");
        Table.RunUntil(() => Table.Players.All(p => p.InMenu), "both players back in the menu");
    }
}
