/*
 * Plays a complete duel on a live server, then follows the shooter back to the menu, onto the
 * replays screen and into the replay scene. The order matters: the duel must be over before it can
 * be listed, and listed before Watch can open it. Unlike a pure picture test, this one runs and
 * asserts everything without a display too, and leaves out only the captures.
 */
using Game.EndToEnd.Tests.Support;
using Game.Replays;

namespace Game.EndToEnd.Tests.Screens;

/// <summary>The Replays screen and a replay of a duel just played, on the real server, as pictures at 4:3 and 16:9.</summary>
public sealed class ReplayScreenTests
{
    private static readonly (int Width, int Height)[] Sizes = [(1024, 768), (1280, 720)];

    [Fact]
    public async Task A_duel_just_played_is_listed_on_the_replays_screen_and_plays_back_in_the_arena()
    {
        var table = new DuelTable();
        await table.InitializeAsync();
        try
        {
            table.StartRandomDuel();
            table.WaitForShooterTurn();
            table.RunFor(3f);
            table.Shooter.HitTargets(2);
            for (var i = 0; i < 5; i++) table.Shooter.ShootAtTheSky();
            table.WaitForDefenderTurn();
            // Only one of the two hit targets is defended, so the duel goes to the shooter and the
            // list must later say "Won".
            table.Defender.DefendMarkedTargets(table, count: 1);
            table.WaitForGameOver();

            var shooter = table.Shooter;
            var opponent = table.Defender.GameData.user.Username;
            shooter.OnMainThread(() => shooter.Director.Quit());
            table.RunUntil(() => shooter.InMenu, "the shooter back in the menu");
            table.RunFor(2f);
            shooter.OnMainThread(() => shooter.Menu.SwitchScreen(shooter.Menu.replaysScreen!));
            var list = shooter.Menu.replaysScreen!.GetComponent<ReplayList>()!;
            table.RunUntil(() => list.Duels.Count > 0, "the duel listed on the replays screen");
            // The row is told from the shooter's side: the opponent's name, the player's own role
            // and the result, parted by middle dots.
            Assert.Contains($"{opponent}  \u00b7  Shooter  \u00b7  Won", list.lines.text);
            table.RunFor(2f);
            if (ScreenCapture.HaveDisplay) ScreenCapture.CaptureSizes(shooter.Game.Engine, "replays-screen", Sizes);

            shooter.OnMainThread(list.Watch);
            table.RunUntil(() => shooter.SceneIndex == Core.SceneIndex.Replay, "the replay scene");
            // A miss is recorded with a null target, so of the seven shots fired exactly the two
            // hits are counted.
            Assert.Equal(2, shooter.GameData.replay!.shooterShots!.Count(shot => shot.target is not null));
            var replay = shooter.Scene.FindObjectOfType<ReplayDirector>()!;
            // The wait may take 60 real seconds instead of the default 30, and the picture is
            // taken only once two shots have been shown.
            table.RunUntil(() => replay.ShotsShown >= 2, "the replay's first shots", realSeconds: 60);
            if (ScreenCapture.HaveDisplay) ScreenCapture.CaptureSizes(shooter.Game.Engine, "replay", Sizes);
        }
        finally
        {
            await table.DisposeAsync();
        }
    }
}
