using Game.Battle;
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
        duel.Rig.OnMainThread(() => new OnGameComplete().FireEvent(duel.Rig.Engine.Events()));
        duel.Step();
        var countdown = duel.Scene.FindObjectOfType<BotRematchCountdown>()!;
        Assert.True(duel.Director.rematch.gameObject.activeInHierarchy, "the rematch is on offer");

        duel.Advance(4f);
        Assert.Equal(shown, countdown.line.text);

        duel.Advance(BotRematchCountdown.BotPatienceSeconds);
        Assert.Equal("", countdown.line.text);
    }
}
