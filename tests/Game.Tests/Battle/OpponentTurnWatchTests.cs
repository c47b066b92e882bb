/*
 * Runs the real battle scene as a defender who waits while the opponent shoots. One test turns the
 * panel of the opponent's turn off and on and checks where the player stands and looks, then
 * starts the own turn. The others fire OnOpponentShot events on the main thread, let frames pass
 * and read the line of text that OpponentTurnWatch keeps. The duel is put in play before the panel
 * or the line is looked at.
 */
using Game.Contracts;
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Online;
using Game.Platform;
using Game.Platform.Rendering;
using Game.TestSupport;

namespace Game.Tests.Battle;

/// <summary>The waiting player's view of the opponent's turn, in the real battle scene.</summary>
public sealed class OpponentTurnWatchTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_waiting_player_faces_the_field_from_the_front_with_every_target_in_view(int width, int height)
    {
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [0], timeTaken: 0f);
        duel.GameData.PutInPlay();
        var engine = duel.Rig.Engine;
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        var panel = duel.Director.opponentTurn;
        Assert.True(panel.activeInHierarchy);
        // The player had looked away (to the side, up at the roof) when the opponent's turn (again) begins.
        duel.Rig.OnMainThread(() =>
        {
            duel.Player.transform.eulerAngles = new Vector3(-50f, 120f, 0f);
            // The panel is already active, so it has to go off first for switching it on to count
            // as a new beginning of the turn.
            panel.SetActive(false);
            panel.SetActive(true);
        });
        duel.Step();

        // A dot product of unit vectors above 0.999 allows about 2.6 degrees off straight ahead.
        Assert.True(Vector3.Dot(duel.Player.transform.forward, Vector3.UnitZ) > 0.999f, $"faces the field: {duel.Player.transform.forward}");
        Assert.True(duel.Player.transform.position.Z < -5f, $"stands back from the field: {duel.Player.transform.position}");
        var camera = engine.Scenes.MainCamera!;
        var outside = duel.Targets.Where(target =>
        {
            var onScreen = camera.WorldToScreenPoint(target.transform.position);
            // A Z of zero or less lies at or behind the camera, where X and Y could still fall
            // inside the screen, so depth is tested too.
            return onScreen.Z <= 0f || onScreen.X < 0f || onScreen.X > width || onScreen.Y < 0f || onScreen.Y > height;
        }).Select(target => $"{target.index} at {target.transform.position}").ToList();
        Assert.True(outside.Count == 0, $"At {width}x{height} these targets lie out of view: {string.Join(", ", outside)}");

        // The own turn begins at the standing point, facing the field.
        duel.BeginDefenderTurn();
        duel.Step();
        Assert.False(panel.activeSelf);
        Assert.Equal(Game.Scenes.Props.AvatarProp.StandingPoint, duel.Player.transform.position);
        Assert.True(Vector3.Dot(duel.Player.transform.forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void The_line_under_the_notice_counts_the_opponents_hits_and_shots()
    {
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [], timeTaken: 0f);
        duel.GameData.PutInPlay();
        var watch = duel.Scene.FindObjectOfType<OpponentTurnWatch>()!;
        duel.Advance(1f);
        Assert.StartsWith(OpponentTurnWatch.WaitingText, watch.line.text);

        duel.Rig.OnMainThread(() =>
        {
            var events = duel.Rig.Engine.Events();
            new OnOpponentShot(0).FireEvent(events);
            // A shot without a target adds to the shots but not to the hits, which gives 2 of 3.
            new OnOpponentShot(null).FireEvent(events);
            new OnOpponentShot(1).FireEvent(events);
        });
        duel.Advance(3f);

        Assert.StartsWith("Hit 2 of 3  \u00b7  ", watch.line.text);
        Assert.EndsWith(" s", watch.line.text);
    }

    [Fact]
    public void The_lines_time_follows_the_opponents_clock_from_each_recorded_shot()
    {
        // This device began watching late: the opponent's first shot was fired at 12 s on its own clock.
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [], timeTaken: 0f);
        duel.GameData.PutInPlay();
        var watch = duel.Scene.FindObjectOfType<OpponentTurnWatch>()!;
        duel.Advance(1f);

        duel.Rig.OnMainThread(() => new OnOpponentShot(0, new RecordedShot { time = 12.0, target = 0 }).FireEvent(duel.Rig.Engine.Events()));
        // One short advance lets the line refresh while the reading still rounds to 12.0; two
        // seconds later it must show 14.0, counted from the shot's own time and not from when this
        // device began to watch.
        duel.Advance(0.01f);
        Assert.Equal("Hit 1 of 1  \u00b7  12.0 s", watch.line.text);

        duel.Advance(2f);
        Assert.Equal("Hit 1 of 1  \u00b7  14.0 s", watch.line.text);
    }
}
