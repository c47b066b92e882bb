using Game.Core;
using Game.EndToEnd.Tests.Support;
using Game.Platform.Input;
using Game.Platform.Physics;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.Pad;

/// <summary>
/// A duel through the real server where one player has a gamepad only: it registers with the
/// on-screen keyboard, opens a random match, plays its whole turn with the right stick and the
/// trigger, and goes back to the menu from the game over.
/// </summary>
public sealed class PadDuelTests : DuelTestBase
{
    [Fact]
    public void A_pad_player_registers_searches_plays_a_whole_shooting_turn_and_leaves_the_game_over_without_mouse_or_keys()
    {
        var player = Shooter;
        var pad = new PadPlayer(player.Game, (done, what) => Table.RunUntil(done, what), Table.RunFor);
        Table.OpenMenus();
        var menu = player.Menu;

        pad.Choose("Online");
        // The first visit shows the help first; Done leads on.
        pad.Choose("Done");
        Table.RunUntil(() => menu.currentScreen == menu.userScreen && menu.username.isFocused, "the registration screen");
        pad.TypeOnScreen("padann");
        Assert.Equal("padann", menu.username.text);
        Table.RunUntil(() => menu.confirm is { inactive: false }, "the name to be found free");
        pad.Choose("Key Done");
        Table.RunUntil(() => player.GameData.user.IsRegistered && menu.currentScreen == menu.onlineScreen, "the registration");
        pad.Choose("Random match");
        Table.RunUntil(() => player.GameData.battle is not null, "the open battle");

        Table.Register(Defender);
        Defender.OnMainThread(() => Defender.Menu.StartBattle());
        Table.RunUntil(() => Table.Players.All(p => p.InBattle), "both clients in the battle scene");
        Assert.Equal(User.Role.SHOOTER, player.GameData.user.role);
        Table.WaitForShooterTurn();
        Table.RunFor(TakeAim);

        // Two hits aimed with the right stick alone, then the rest of the bullets at the lid.
        var view = player.Avatar.transform;
        var shots = player.GameData.Match.Shots;
        var hits = new List<int>();
        for (var attempt = 0; hits.Count < 2 && attempt < 20; attempt++)
        {
            var target = player.TargetsInClearView().FirstOrDefault(t => !hits.Contains(t.index));
            if (target is null) { Table.RunFor(0.5f); continue; }
            bool OnTarget() => player.Game.Engine.Physics.Raycast(Ray.Towards(view.position, view.forward), out var hit) && hit.gameObject == target.gameObject;
            player.WaitForShotInterval();
            if (!pad.SteerOnto(view, target.gameObject, OnTarget)) continue;
            var fired = shots.Shots.Count;
            pad.Press(PadButton.RightTrigger, frames: 1);
            Assert.Equal(fired + 1, shots.Shots.Count);
            if (shots.Shots[^1] is { Counts: true } hitShot) hits.Add(hitShot.TargetIndex!.Value);
        }
        Assert.True(hits.Count == 2, $"two hits aimed with the stick; the shots: {string.Join(", ", shots.Shots)}");
        pad.Pad.TiltRightStick(new System.Numerics.Vector2(0f, 1f));
        player.Game.RunFor(1f);
        pad.Pad.CentreSticks();
        while (player.GameData.bullets > 0)
        {
            player.WaitForShotInterval();
            pad.Press(PadButton.A, frames: 1);
        }
        Assert.Equal(hits.Order(), shots.CountedTargets.Order());

        Table.WaitForDefenderTurn();
        Assert.Equal(hits.Order(), Defender.GameData.battle!.hitTargets!.Order());
        Defender.DefendMarkedTargets(Table);
        Table.WaitForGameOver();
        Assert.Contains("Wins", player.GameOverText);

        pad.Choose("Menu");
        Table.RunUntil(() => player.InMenu, "the pad player back in the menu");
    }
}
