/*
 * Checks the settings object that carries mode, bullets, time and target count into a practice
 * run. The tests first fill it with leftovers of another run, then call SetShoot, SetDefend or
 * RestartTraining and look at what was reset and what was kept.
 */
using Game.Practice;
using Game.Tests.Battle;

namespace Game.Tests.Practice;

public sealed class PracticeControlTests
{
    [Fact]
    public void Shoot_practice_gives_seven_bullets_a_clock_from_zero_and_empty_lists()
    {
        using var rig = new BattleRig();
        var control = new PracticeControl(rig.GameData);
        // Leaves a time, a hit and a running clock behind, so the checks below fail if SetShoot
        // merely relies on fresh defaults.
        control.SetDefend(4, 25f);
        control.hitTargets.Add(3);
        control.shouldCount = true;

        control.SetShoot();

        Assert.Equal(PracticeControl.Mode.Shoot, control.mode);
        Assert.Equal(7, control.bullets);
        Assert.Equal(0f, control.initialTime);
        Assert.Empty(control.hitTargets);
        Assert.Empty(control.defendedTargets);
        Assert.False(control.shouldCount);
    }

    [Fact]
    public void Defend_practice_gives_ten_bullets_the_chosen_time_and_target_count()
    {
        using var rig = new BattleRig();
        var control = new PracticeControl(rig.GameData);

        control.SetDefend(5, 20f);

        Assert.Equal(PracticeControl.Mode.Defend, control.mode);
        Assert.Equal(10, control.bullets);
        Assert.Equal(20f, control.initialTime);
        Assert.Equal(5, control.numberOfTargets);
        // Choosing the count marks no targets yet; the list is filled only once the practice scene
        // is set up.
        Assert.Empty(control.hitTargets);
    }

    [Fact]
    public void A_restart_keeps_mode_time_and_count_refills_the_bullets_and_builds_the_scene_anew()
    {
        using var rig = new BattleRig();
        var control = new PracticeControl(rig.GameData);
        control.SetDefend(3, 15f);
        var builds = 0;
        // A counting builder takes the place of a real scene. The load below makes the first
        // build, so a total of two means the restart rebuilt the active scene exactly once.
        rig.Engine.Scenes.Register(4, _ => builds++);
        rig.Engine.Scenes.LoadScene(4);
        // Spends bullets and dirties both lists, so the restart has something to undo while mode,
        // time and count must survive.
        control.bullets = 2;
        control.hitTargets.Add(1);
        control.defendedTargets.Add(1);
        control.shouldCount = true;
        var before = rig.Engine.Scenes.ActiveScene;

        control.RestartTraining();

        Assert.Equal((PracticeControl.Mode.Defend, 10, 15f, 3), (control.mode, control.bullets, control.initialTime, control.numberOfTargets));
        Assert.Empty(control.hitTargets);
        Assert.Empty(control.defendedTargets);
        Assert.False(control.shouldCount);
        Assert.Equal(2, builds);
        Assert.NotSame(before, rig.Engine.Scenes.ActiveScene);
    }
}
