/*
 * Compares what the loaded battle scene does with the field model and with the shot records that
 * carry a clock time, an origin and a direction. One test runs scene and model side by side on the
 * same seed; the others fire shots, replay an opponent's shots from records, and read the result
 * panel. They share the convention that field time starts at zero when the countdown ends and that
 * shots leave from FieldLayout.DuelStandingPoint. A scene must therefore finish its countdown
 * before its own shots or target places are checked.
 */
using Game.Contracts;
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Field;
using Game.Platform.Physics;

namespace Game.Tests.Battle;

/// <summary>The battle scene's field against the field model the server judges shots with.</summary>
public sealed class FieldModelTests
{
    /// <summary>
    /// A negative seed and int.MaxValue are among them, so the model and the scene must also agree
    /// at the edges of the int range.
    /// </summary>
    public static TheoryData<int> Seeds => new(1, 7, 1234, 4242, 31337, 99991, 123457, 500000, 777777, 999999, -5, int.MaxValue);

    // Frames of uneven length, as a real window gives them.
    private static readonly float[] FrameLengths = [1f / 60f, 1f / 32f, 1f / 144f, 0.05f, 1f / 75f];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_scene_puts_every_target_where_the_model_has_it_on_the_turns_clock_and_a_ray_at_that_place_hits_it(int seed)
    {
        using var scene = new BattleSceneRig(User.Role.SHOOTER, seed: seed);
        var model = TargetField.FromSeed(seed);
        Assert.Equal(model.Count, scene.Targets.Count);
        // Before the countdown ends the targets must stand exactly at their spawn points, with no
        // tolerance.
        for (var i = 0; i < model.Count; i++)
            Assert.Equal(model.Targets[i].Spawn, scene.Targets[i].transform.position);

        double? countdownEnded = null;
        var engine = scene.Rig.Engine;
        // The listener has to be registered before FinishCountdown runs the frames in which the
        // event fires; otherwise the start of field time would be missed and stay null.
        scene.Rig.OnMainThread(() => OnCountdownComplete.RegisterListener(engine.Events(), scene.Scene.Scope, _ => countdownEnded = engine.Time.time));
        scene.FinishCountdown();
        Assert.NotNull(countdownEnded);

        var checkedShots = 0;
        for (var frame = 0; frame < 1500; frame++)
        {
            // The engine is stepped directly to set each frame's length. The five lengths average
            // about 0.0236 s, so 1500 frames cover roughly 35 s of movement.
            engine.Step(FrameLengths[frame % FrameLengths.Length]);
            // Checks run on frames 0, 50, 100 and so on up to 1450, which makes 30 comparisons per
            // seed.
            if (frame % 50 != 0) continue;
            var sinceCountdown = engine.Time.time - countdownEnded!.Value;
            // The field's clock must equal the time since the countdown event to four decimal
            // places, so it may not drift over uneven frames.
            Assert.Equal(sinceCountdown, scene.FieldClock.Clock, 4);
            for (var i = 0; i < model.Count; i++)
            {
                var expected = model.PositionAt(i, sinceCountdown);
                var placed = scene.Targets[i].transform.position;
                Assert.True(Vector3.Distance(expected, placed) < 1e-3f, $"seed {seed}, target {i} at {sinceCountdown:F3} s: the model has {expected}, the scene {placed}");
            }
            checkedShots += AimEachUnhiddenTarget(scene, model, seed);
        }
        // Guards against a run that passes because each target was skipped as hidden.
        Assert.True(checkedShots > 0, "some target stood clear of the others");
    }

    // From the standing point at the model's place of each target that no other target hides: the scene's ray hits that target.
    private static int AimEachUnhiddenTarget(BattleSceneRig scene, TargetField model, int seed)
    {
        var clock = scene.FieldClock.Clock;
        var eye = FieldLayout.DuelStandingPoint;
        var aimed = 0;
        for (var i = 0; i < model.Count; i++)
        {
            var direction = Vector3.Normalize(model.PositionAt(i, clock) - eye);
            var shot = new FieldShot(clock, eye, direction);
            // Another target hides this one when the ray passes within its radius plus a margin of
            // 0.01 and it stands nearer than the aimed target's distance plus one radius. The
            // margin leaves out grazing rays, where rounding could decide which target is hit.
            var hidden = Enumerable.Range(0, model.Count).Any(other => other != i
                && shot.ClosestApproach(model, other, 0d) < model.Layout.TargetRadius + 0.01f
                && Vector3.Distance(model.PositionAt(other, clock), eye) < Vector3.Distance(model.PositionAt(i, clock), eye) + model.Layout.TargetRadius);
            if (hidden) continue;
            Assert.True(scene.Rig.Engine.Physics.Raycast(Ray.Towards(eye, direction), out var hit), $"seed {seed}: a ray at target {i} meets nothing");
            // If the ray meets something without a Target component the index is null, so the
            // comparison fails instead of throwing.
            Assert.Equal(i, hit.gameObject.GetComponent<Target>()?.index);
            aimed++;
        }
        return aimed;
    }
}

/// <summary>
/// Ties a shot's record to the field's clock and checks the minimum interval between shots from
/// both sides.
/// </summary>
public sealed class ShotRecordTests
{
    [Fact]
    public void Each_shot_records_the_fields_clock_and_the_ray_from_the_eye_and_a_press_within_the_interval_fires_nothing()
    {
        using var scene = new BattleSceneRig(User.Role.SHOOTER);
        scene.FinishCountdown();
        scene.Advance(1f);
        var clock = scene.FieldClock.Clock;
        // Three presses follow: the first fires, the second comes at the same clock time and the
        // third 0.05 s later, both too soon.
        scene.ShootAt(new Vector3(0f, 30f, 60f));
        scene.ShootAt(new Vector3(10f, 30f, 60f));
        scene.Rig.Engine.Step(0.05f);
        scene.ShootAt(new Vector3(10f, 30f, 60f));

        var shot = Assert.Single(scene.GameData.Match.Shots.Shots);
        // The bullet count shows that the two refused presses cost no ammunition either.
        Assert.Equal(6, scene.GameData.bullets);
        Assert.Equal((float)clock, shot.Time);
        Assert.Equal(FieldLayout.DuelStandingPoint, shot.Origin);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0f, 30f, 60f) - FieldLayout.DuelStandingPoint), shot.Direction) < 1e-5f);

        // Now 0.1 s has passed since the first shot, twice the wait that was refused, and the same
        // press fires.
        scene.Rig.Engine.Step(0.05f);
        scene.ShootAt(new Vector3(10f, 30f, 60f));
        Assert.Equal(2, scene.GameData.Match.Shots.Shots.Count);
        Assert.True(scene.GameData.Match.Shots.Shots[1].Time - shot.Time >= PlayerShooting.MinShotInterval);
    }
}

/// <summary>
/// Replays an opponent's recorded shots, one that hit and one that missed, in the defender's scene.
/// </summary>
public sealed class OpponentRealShotTests
{
    [Fact]
    public void The_opponents_recorded_shot_flies_along_its_real_ray_at_its_time_and_its_target_takes_the_colour()
    {
        using var scene = new BattleSceneRig(User.Role.DEFENDER);
        // The game client hands the scene's replay its bullet template, as the game does at start.
        scene.GameData.bulletTemplate = Game.Scenes.Props.FieldTemplates.Bullet(scene.GameData);
        scene.Step(2);
        var model = TargetField.FromSeed(1234);
        var eye = FieldLayout.DuelStandingPoint;
        // The aim is at target 2's place at 7.5 s, so the ray fits the field only once it has been
        // brought to that time.
        var aimedAt = model.PositionAt(2, 7.5);
        var hit = Shot(7.5, Vector3.Normalize(aimedAt - eye), target: 2);
        var skyward = Shot(8.0, Vector3.UnitY, target: null);

        scene.Rig.OnMainThread(() => new Game.Online.OnOpponentShot(2, hit).FireEvent(scene.Rig.Engine.Events()));
        Assert.True(scene.FieldClock.Clock >= 7.5, "the watched field is brought to the shot's time");
        Assert.Equal(Game.Platform.Color.Red, scene.Targets[2].GetComponent<Game.Platform.Rendering.MeshRenderer>()!.material.color);

        scene.Rig.OnMainThread(() => new Game.Online.OnOpponentShot(null, skyward).FireEvent(scene.Rig.Engine.Events()));
        var tracer = scene.Scene.FindObjectsOfType<Bullet>().Last();
        var last = tracer.transform.position;
        // Runs until the tracer is destroyed, at most 200 frames, and keeps its position from
        // before each step so that the last place it was alive can be checked.
        for (var frame = 0; frame < 200 && !tracer.IsDestroyed; frame++)
        {
            last = tracer.transform.position;
            scene.Step();
        }
        // The ray went straight up from the standing point: the tracer ends at the arena's lid above it, not off towards -z.
        Assert.True(MathF.Abs(last.X) < 2f && MathF.Abs(last.Z) < 2f && last.Y > eye.Y + 5f, $"the tracer ended at {last}");
    }

    /// <summary>
    /// Builds a record from a unit direction, as both callers pass; a null target means the shot
    /// hit nothing.
    /// </summary>
    private static RecordedShot Shot(double time, Vector3 direction, int? target) => new()
    {
        time = time,
        origin = new ShotPoint { x = 0f, y = 1.7f, z = 0f },
        direction = new ShotPoint { x = direction.X, y = direction.Y, z = direction.Z },
        target = target,
    };
}

public sealed class UnrankedResultTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_result_panel_says_when_the_pairs_bound_left_the_result_unranked(bool ranked, bool saysUnranked)
    {
        using var scene = new BattleSceneRig(User.Role.SHOOTER, hitTargets: [1], timeTaken: 5f);
        scene.Rig.OnMainThread(() =>
        {
            // Both flags must be set before the event fires, because the outcome text is expected
            // to reflect them as soon as the handlers have run.
            scene.GameData.battle!.ranked = ranked;
            scene.GameData.battle.gameComplete = true;
            new OnGameComplete().FireEvent(scene.Rig.Engine.Events());
        });

        Assert.Equal(saysUnranked, scene.Director.outcome!.text.Contains(GameManager.UnrankedMessage, StringComparison.Ordinal));
    }
}
