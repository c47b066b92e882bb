/*
 * Draws the battle scene at two stages and saves the pictures, with a few assertions that the
 * expected state is really on screen. The shooter's turn needs no opponent: one client gets a
 * hand-made match in its game data and loads the scene directly. The defender's turn and the game
 * over panel come from a full duel between two clients on a live server, played through DuelTable.
 * Both tests return at once where there is no display, so they pass there without checking
 * anything.
 */
using Game.Contracts;
using Game.Core;
using Game.EndToEnd.Tests.Support;
using Game.Scenes;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Screens;

/// <summary>Pictures of the battle scene as a player sees it, kept as test artifacts.</summary>
public sealed class BattleScreenTests
{
    [Fact]
    public void The_shooters_turn_shows_the_field_the_hud_and_the_gun()
    {
        if (!ScreenCapture.HaveDisplay) return;
        using var game = new HeadlessGame("http://127.0.0.1:9", "screens");
        using (game.Engine.Enter())
        {
            // The role and the battle record are filled in and put in play before LoadScene, so
            // the scene starts with a match already in the game data.
            game.GameData.user.role = User.Role.SHOOTER;
            game.GameData.battle = new BattleRecord
            {
                id = 1, seed = 4242,
                shooter = new UserRecord { id = 2, username = "Ann" },
                defender = new UserRecord { id = 3, username = "Bob" },
            };
            game.GameData.PutInPlay();
            game.Engine.Scenes.LoadScene(SceneIndex.Battle);
        }
        game.RunFor(4f);
        Assert.True(game.Engine.Scenes.ActiveScene!.FindObjectOfType<Battle.GameManager>()!.hud.activeInHierarchy);

        ScreenCapture.Capture(game.Engine, "battle-shooter-turn.png", frames: 20);
    }

    [Fact]
    public async Task The_defenders_turn_and_the_game_over_panel_read_well()
    {
        if (!ScreenCapture.HaveDisplay) return;
        var table = new DuelTable();
        await table.InitializeAsync();
        try
        {
            table.StartRandomDuel();
            table.WaitForShooterTurn();
            table.RunFor(4f);
            table.Shooter.HitTargets(2);
            // Two hits and five misses end the shooter's turn, and the wait that follows also asks
            // for at least one targeted target on the defender's side.
            for (var i = 0; i < 5; i++) table.Shooter.ShootAtTheSky();
            table.WaitForDefenderTurn();
            ScreenCapture.Capture(table.Defender.Game.Engine, "battle-defender-turn.png", frames: 10);

            // With no count given the limit is int.MaxValue, so the defender goes on through the
            // marked targets and wins, which the shooter's panel must then say.
            table.Defender.DefendMarkedTargets(table);
            table.WaitForGameOver();
            table.RunFor(3f);
            Assert.Equal($"<color=green>{table.Defender.GameData.user.Username}</color> Wins", table.Shooter.GameOverText);
            ScreenCapture.Capture(table.Shooter.Game.Engine, "battle-game-over.png", frames: 20);
        }
        finally
        {
            await table.DisposeAsync();
        }
    }
}
