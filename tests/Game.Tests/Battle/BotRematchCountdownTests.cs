/*
 * Plays a decided battle up to its game over, seen by the defender, and reads the line of
 * BotRematchCountdown as time passes. DecidedAgainst builds the scene, names the opponent and
 * hands the follower a finished record; the tests then advance the clock or hand over further
 * records. A record is taken on the rig's main thread and needs a step after it before the scene
 * is read.
 */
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
        using var duel = DecidedAgainst(opponent);
        var countdown = duel.Scene.FindObjectOfType<BotRematchCountdown>()!;
        Assert.True(duel.Director.rematch.gameObject.activeInHierarchy, "the rematch is on offer");

        duel.Advance(4f);
        // For the bot, 26 s is what remains of its wait after the four seconds just advanced.
        Assert.Equal(shown, countdown.line.text);

        // A full wait on top of those four seconds runs past the end, so the line must be empty
        // again.
        duel.Advance(BotRematchCountdown.BotPatienceSeconds);
        Assert.Equal("", countdown.line.text);
    }

    [Fact]
    public void A_rematch_offer_withdrawn_ends_the_countdown()
    {
        using var duel = DecidedAgainst("Ann (bot)");
        var countdown = duel.Scene.FindObjectOfType<BotRematchCountdown>()!;
        var held = duel.GameData.battle!;
        // The next id with one side ready is taken as a rematch offer, and the countdown must go
        // on under it.
        var offer = new BattleRecord { id = held.id + 1, shooter = held.shooter, defender = held.defender, shooter_id = 1, defender_id = 2, shooterReady = true };
        duel.Rig.OnMainThread(() => duel.GameData.Online.Following.Take(duel.GameData.Match, offer));
        duel.Advance(2f);
        Assert.StartsWith("Ann (bot) leaves in", countdown.line.text);

        // A null record after the offer is what turns the phase to RematchWithdrawn.
        duel.Rig.OnMainThread(() => duel.GameData.Online.Following.Take(duel.GameData.Match, null));
        duel.Step();

        Assert.True(duel.GameData.Match.Phase.Value.RematchWithdrawn, duel.GameData.Match.Phase.Value.ToString());
        Assert.Equal("", countdown.line.text);
    }

    // A duel against a player named opponent, decided (the attack's hit stays undefended) and announced by the scene.
    private static BattleSceneRig DecidedAgainst(string opponent)
    {
        var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [0], timeTaken: 10f);
        duel.GameData.PutInPlay();
        // The decided record below reuses this same shooter object, so the name has to be set
        // before that record is taken.
        duel.GameData.battle!.shooter!.username = opponent;
        var held = duel.GameData.battle!;
        var decided = new BattleRecord
        {
            id = held.id, seed = held.seed, shooter = held.shooter, defender = held.defender, shooterReady = true, defenderReady = true,
            hitTargets = [0], timeTaken = 10f, attackComplete = true, gameComplete = true,
        };
        duel.Rig.OnMainThread(() => duel.GameData.Online.Following.Take(duel.GameData.Match, decided));
        duel.Step();
        Assert.True(duel.GameData.Match.Phase.Value.Announced, "the game over is announced");
        return duel;
    }
}
