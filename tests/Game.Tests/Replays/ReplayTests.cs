/*
 * Checks a recorded duel first as a plain timeline and then as a running replay scene. Both tests
 * build the same small duel, whose shots are aimed with the field made from the duel's own seed,
 * so a replay that rebuilds the field from that seed meets the targets where the shots point. The
 * scene test steps frames and compares the director's clock, turn and shot count with the recorded
 * times.
 */
using Game.Contracts;
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Field;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Practice;
using Game.Replays;
using Game.Scenes;
using Game.Tests.Battle;

namespace Game.Tests.Replays;

/// <summary>An archived duel played back in the replay scene, on the headless frame loop.</summary>
public sealed class ReplayTests
{
    private const int Seed = 1234;
    private static readonly TargetField Field = TargetField.FromSeed(Seed);

    /// <summary>
    /// The target's position depends on the time, so the aim is computed for the moment of the
    /// shot, as a unit vector from the standing point of the duel.
    /// </summary>
    private static RecordedShot At(int target, double time) => Shot(time, Vector3.Normalize(Field.PositionAt(target, time) - FieldLayout.DuelStandingPoint), target);

    private static RecordedShot Shot(double time, Vector3 direction, int? target) => new()
    {
        time = time,
        direction = new ShotPoint { x = direction.X, y = direction.Y, z = direction.Z },
        target = target,
    };

    /// <summary>
    /// The attack lasts 3 s with a hit at 1.0 and a miss straight up at 2.5; the defence has one
    /// hit at 0.5. The missing defender name is there for the list line.
    /// </summary>
    private static ArchivedDuel Duel() => new()
    {
        battle_id = 7, seed = Seed, shooter_id = 2, shooter_username = "Ann", defender_id = 3, defender_username = null,
        winner_id = 2, ranked = false, timeTaken = 3f, decided_at = "2027-01-02T03:04:05.000+00:00",
        shooterShots = [At(0, 1.0), Shot(2.5, Vector3.UnitY, null)],
        defenderShots = [At(0, 0.5)],
    };

    [Fact]
    public void The_timeline_plays_the_attack_to_its_time_then_the_defence_to_its_last_shot_and_the_list_line_reads_for_either_player()
    {
        var timeline = new ReplayTimeline(Duel());

        // Both turns run 1.5 s past their end: the attack 3 + 1.5 = 4.5, the defence 0.5 + 1.5 =
        // 2.0.
        Assert.Equal([4.5, 2.0], timeline.Turns.Select(turn => turn.Seconds));
        Assert.Equal([1.0], timeline.Due(0, ReplayTimeline.BeforeStart, 2.0).Select(shot => shot.time));
        Assert.Equal([2.5], timeline.Due(0, 2.0, 4.0).Select(shot => shot.time));
        Assert.StartsWith("A forgotten player  \u00b7  Shooter  \u00b7  Won (unranked)", ReplayTimeline.Describe(Duel(), playerId: 2));
        Assert.StartsWith("Ann  \u00b7  Defender  \u00b7  Lost (unranked)", ReplayTimeline.Describe(Duel(), playerId: 3));
    }

    [Fact]
    public void The_replay_fires_each_shot_at_its_time_pauses_runs_at_double_speed_and_starts_the_field_again_for_the_defence()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        // The scene context carries only the game data and the practice control, so the duel has
        // to be in the game data before the scene is built.
        rig.GameData.replay = Duel();
        rig.Load(scene => ReplayScene.Build(scene, new SceneContext(rig.GameData, new PracticeControl(rig.GameData))));
        rig.Step();
        var director = rig.Scene.FindObjectOfType<ReplayDirector>()!;
        var spawner = rig.Scene.FindObjectOfType<TargetSpawner>()!;
        Assert.Equal(Field.Count, spawner.targets.Count);

        // At 1.2 s the shot of 1.0 is due and the one of 2.5 is not.
        rig.Advance(1.2f);
        Assert.Equal(1, director.ShotsShown);
        Assert.Equal(Color.Red, spawner.targets[0].GetComponent<MeshRenderer>()!.material.color);
        Assert.True(Vector3.Distance(Field.PositionAt(3, director.Clock), spawner.targets[3].transform.position) < 1e-3f, "the field follows the replay's clock");

        rig.OnMainThread(director.TogglePause);
        var paused = director.Clock;
        rig.Advance(1f);
        Assert.Equal(paused, director.Clock);

        rig.OnMainThread(director.TogglePause);
        rig.OnMainThread(() => director.SetSpeed(2f));
        // At double speed 0.75 s moves the clock by 1.5, from about 1.2 to 2.7, which passes the
        // second shot at 2.5.
        rig.Advance(0.75f);
        Assert.InRange(director.Clock - paused, 1.4, 1.6);
        Assert.Equal(2, director.ShotsShown);

        // The cap of 400 frames turns a replay that never changes turn into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 400 && director.Turn == 0; i++) rig.Step();
        Assert.Equal(1, director.Turn);
        Assert.True(director.Clock < 0.2, "the defence starts on its own clock");
        for (var i = 0; i < 400 && !director.Over; i++) rig.Step();
        Assert.True(director.Over);
        // The count runs across both turns: two shots of the attack and one of the defence.
        Assert.Equal(3, director.ShotsShown);
        Assert.Contains(ReplayDirector.OverText("Esc"), rig.Scene.FindObjectsOfType<TextLabel>().Select(label => label.text).First(text => text.Contains("vs")));
    }
}
