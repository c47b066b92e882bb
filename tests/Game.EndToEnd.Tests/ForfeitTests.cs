/*
 * Checks the ways out of a running match: the pause menu's forfeit and closing the window. Both
 * put a question first, and once it is confirmed or the close is repeated, the opponent gets the
 * game over with OpponentLeftMessage. Outside a match the window closes without asking.
 */
using Game.Desktop;
using Game.EndToEnd.Tests.Support;
using Game.Online;
using Game.Platform.Input;

namespace Game.EndToEnd.Tests;

/// <summary>
/// Leaving a match under way: the pause menu over the running match, its forfeit with a question
/// first, and closing the window mid-match, which asks once and then forfeits the same way.
/// </summary>
public sealed class ForfeitTests : DuelTestBase
{
    [Fact]
    public void The_pause_menu_leaves_the_match_running_and_its_forfeit_hands_the_opponent_the_win()
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        var pause = PauseOf(Shooter);

        PressKey(Shooter, Key.Escape);
        Assert.True(pause.IsOpen);
        var clock = Shooter.GameData.time;
        Table.RunFor(2f);
        // Two seconds were stepped; the 0.1 of slack absorbs rounding to whole frames.
        Assert.True(Shooter.GameData.time >= clock + 1.9f, "the match clock goes on under the menu");
        // Space must not fire while the menu is open, so all seven bullets remain.
        PressKey(Shooter, Key.Space);
        Assert.Equal(7, Shooter.GameData.bullets);

        Shooter.OnMainThread(pause.AskToLeave);
        Assert.True(pause.IsAsking, "a forfeit is asked about first");
        // Escape withdraws the question and keeps the match, so it has to be asked again before
        // ConfirmLeave.
        PressKey(Shooter, Key.Escape);
        Assert.False(pause.IsAsking);
        Assert.True(Shooter.InBattle);
        Shooter.OnMainThread(pause.AskToLeave);
        Shooter.OnMainThread(pause.ConfirmLeave);

        Table.RunUntil(() => Shooter.InMenu && Defender.ShowsGameOver, "the shooter in the menu and the defender's game over");
        Assert.Equal(BattleFollowing.OpponentLeftMessage, Defender.GameOverText);
    }

    [Fact]
    public void Closing_the_window_mid_match_asks_once_then_forfeits()
    {
        Table.StartRandomDuel();
        Table.WaitForShooterTurn();
        var closed = false;

        Assert.False(Defender.Game.Client.RequestClose(() => closed = true), "the first close asks");
        Assert.True(PauseOf(Defender).IsAsking);
        // A second of play shows that the unanswered question alone does not forfeit.
        Table.RunFor(1f);
        Assert.True(Defender.InBattle);
        Assert.True(Defender.Game.Client.RequestClose(() => closed = true), "a second close forfeits and closes");
        // Comes before Stop, while the client can still report the forfeit, and is given at most
        // ten seconds.
        Defender.Game.Client.LeaveBeforeClosing(TimeSpan.FromSeconds(10));
        Defender.Stop();

        Table.RunUntil(() => Shooter.ShowsGameOver, "the shooter's game over");
        Assert.Equal(BattleFollowing.OpponentLeftMessage, Shooter.GameOverText);
        Assert.False(closed, "the window was closed by the second request, not by the question's answer");
    }

    [Fact]
    public void Outside_a_match_the_window_closes_without_a_question()
    {
        Table.OpenMenus();
        Assert.True(Shooter.Game.Client.RequestClose(() => { }));
    }

    private static PauseMenu PauseOf(Duelist player) => player.Scene.FindObjectOfType<PauseMenu>()!;

    /// <summary>
    /// Steps a tenth of a second after the press, so the game has handled the key before the caller
    /// checks its effect.
    /// </summary>
    private void PressKey(Duelist player, Key key)
    {
        player.Game.Engine.Input.PressKey(key);
        Table.RunFor(0.1f);
    }
}
