using Game.Battle;
using Game.Contracts;
using Game.Core;
using Game.TestSupport;

namespace Game.Tests.Battle;

/// <summary>The game over against a house bot counts down the bot's wait for a rematch; against a person nothing shows.</summary>
public sealed class BotRematchCountdownTests
{
    [Theory]
    [InlineData("Ann (bot)", "Ann (bot) leaves in 26 s unless a rematch starts")]
    [InlineData("Ann", "")]
    public void The_bots_pending_rematch_shows_its_countdown(string opponent, string shown)
    {
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [0], timeTaken: 10f);
        duel.GameData.PutInPlay();
        duel.GameData.battle!.shooter!.username = opponent;
        var held = duel.GameData.battle!;
        // The attack's hit stays undefended: the match is decided, and the scene announces it.
        var decided = new BattleRecord
        {
            id = held.id, seed = held.seed, shooter = held.shooter, defender = held.defender, shooterReady = true, defenderReady = true,
            hitTargets = [0], timeTaken = 10f, attackComplete = true, gameComplete = true,
        };
        duel.Rig.OnMainThread(() => duel.GameData.Online.Following.Take(duel.GameData.Match, decided));
        duel.Step();
        Assert.True(duel.GameData.Match.Phase.Value.Announced, "the game over is announced");
        var countdown = duel.Scene.FindObjectOfType<BotRematchCountdown>()!;
        Assert.True(duel.Director.rematch.gameObject.activeInHierarchy, "the rematch is on offer");

        duel.Advance(4f);
        Assert.Equal(shown, countdown.line.text);

        duel.Advance(BotRematchCountdown.BotPatienceSeconds);
        Assert.Equal("", countdown.line.text);
    }
}
