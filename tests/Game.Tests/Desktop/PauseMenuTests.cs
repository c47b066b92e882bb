using Game.Core;
using Game.Desktop;
using Game.Platform.Input;
using Game.TestSupport;
using Game.Tests.Battle;

namespace Game.Tests.Desktop;

/// <summary>The in-match menu of the real battle scene gives way when the player's own turn begins.</summary>
public sealed class PauseMenuTests
{
    [Fact]
    public void A_menu_opened_while_the_opponent_plays_closes_when_the_defenders_own_turn_begins()
    {
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [0], timeTaken: 12f);
        duel.GameData.PutInPlay();
        var menu = Open(duel);

        duel.AttackArrives();
        duel.Step();

        Assert.False(menu.IsOpen, "the defender's turn begins with its countdown, in full view");
        // The defender's turn follows the attack after a pause of a few seconds.
        duel.Advance(3f);
        duel.FinishCountdown();
        Assert.False(duel.Player.inactive);
    }

    [Fact]
    public void A_menu_opened_during_the_shooters_countdown_closes_as_the_attack_begins()
    {
        using var duel = new BattleSceneRig(User.Role.SHOOTER);
        duel.GameData.PutInPlay();
        var menu = Open(duel);
        Assert.True(duel.Director.countdown.activeInHierarchy, "the countdown is still running");

        duel.FinishCountdown();

        Assert.False(menu.IsOpen);
    }

    private static PauseMenu Open(BattleSceneRig duel)
    {
        duel.Rig.Engine.Input.PressKey(Key.Escape);
        duel.Step();
        var menu = duel.Scene.FindObjectOfType<PauseMenu>()!;
        Assert.True(menu.IsOpen);
        return menu;
    }
}
