/*
 * Plays practice runs through a PracticeRig, which builds the scene, ends the countdown, moves the
 * clock and fires shots, while the tests read the outcome from the control, the result text and
 * the run's ledger. The tests that shoot first load the scene, line up the targets and finish the
 * countdown, because shot times count from there. The best-time test loads no scene and offers
 * times straight to the control.
 */
using Game.Match;
using Game.Practice;

namespace Game.Tests.Practice;

/// <summary>Sprint on the real practice scene: unlimited shots, five hits, the time as the score, the best kept per profile.</summary>
public sealed class SprintPracticeTests
{
    [Fact]
    public void Five_hits_end_the_sprint_with_its_time_and_misses_cost_no_shots()
    {
        using var rig = new PracticeRig();
        rig.OnMainThread(rig.Control.SetSprint);
        rig.Load();
        rig.LineUpTargets();
        rig.FinishCountdown();

        // Twelve wasted shots come first, so a bullet limit of up to twelve would show as CanShoot
        // turning false.
        for (var i = 0; i < 12; i++) rig.ShootTheWall();
        Assert.True(rig.Shooting.CanShoot, "a sprint has no last bullet");
        Assert.Equal(PracticeBullet.UnlimitedText, rig.Bullets);
        for (var i = 0; i < PracticeControl.SprintTargets - 1; i++)
        {
            rig.Advance(0.5f);
            rig.ShootAt(rig.Targets[i]);
        }
        rig.ShootAt(rig.Targets[0]);
        Assert.False(rig.ResultShown);
        Assert.True(rig.Shooting.CanShoot, "a target met twice counts once, so four hits go on");

        rig.Advance(0.5f);
        rig.ShootAt(rig.Targets[PracticeControl.SprintTargets - 1]);
        // Read at the fifth hit, before the 1.5 s wait, so the checks below fail if the score runs
        // on afterwards. Five advances of 0.5 s make 2.5, and the range leaves 0.1 s for extra
        // frames.
        var time = rig.Time;
        rig.Advance(1.5f);

        Assert.False(rig.Shooting.CanShoot);
        Assert.True(rig.ResultShown);
        Assert.StartsWith($"5 targets in {PracticeTimer.Format(time)} seconds", rig.ResultText);
        Assert.Equal(time, rig.Control.BestSprintTime);
        Assert.InRange(time, 2.5f, 2.6f);
    }

    [Fact]
    public void Only_a_faster_sprint_replaces_the_best_time_of_the_profile()
    {
        using var rig = new PracticeRig();
        Assert.Null(rig.Control.BestSprintTime);

        // With no best yet, 9 is taken; 11 is slower and refused; 7.5 beats 9 and is also written
        // to the settings.
        Assert.True(rig.Control.OfferSprintTime(9f));
        Assert.False(rig.Control.OfferSprintTime(11f));
        Assert.True(rig.Control.OfferSprintTime(7.5f));

        Assert.Equal(7.5f, rig.Control.BestSprintTime);
        Assert.Equal(7.5f, rig.GameData.Settings.GetFloat(PracticeControl.SprintBestKey));
    }

    [Fact]
    public void The_ledger_holds_each_shot_with_its_time_since_the_countdown_its_ray_and_its_outcome()
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.LineUpTargets();
        rig.FinishCountdown();

        rig.Advance(1f);
        rig.ShootAt(rig.Targets[0]);
        rig.Advance(0.5f);
        rig.ShootAt(rig.Targets[0]);
        rig.ShootTheWall();

        var shots = rig.Director.run!.Ledger.Shots;
        Assert.Equal(new[] { ShotOutcome.CountedHit, ShotOutcome.TargetWithoutCount, ShotOutcome.Miss }, shots.Select(shot => shot.Outcome));
        Assert.Equal(new int?[] { 0, 0, null }, shots.Select(shot => shot.TargetIndex));
        Assert.InRange(shots[0].Time, 0.95f, 1.1f);
        Assert.InRange(shots[1].Time - shots[0].Time, 0.45f, 0.55f);
        var eye = rig.Player.transform.position;
        Assert.All(shots, shot => Assert.Equal(eye, shot.Origin));
        var towardsTarget = System.Numerics.Vector3.Normalize(rig.Targets[0].transform.position - eye);
        // For unit vectors, a dot product above 0.999 means less than about 2.6 degrees between
        // them.
        Assert.True(System.Numerics.Vector3.Dot(shots[0].Direction, towardsTarget) > 0.999f, "the ray's direction is the aim");
    }
}
