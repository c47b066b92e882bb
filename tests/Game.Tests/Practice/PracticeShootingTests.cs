/*
 * Fires practice shots through the real player and gun and checks bullets, hits, sounds and the
 * end of the run. Shoot practice has 7 bullets and a clock that counts up; defend practice has 10
 * and a clock that counts down. Each test loads a mode, lines the targets up if it aims at one,
 * and finishes the countdown before it fires. A shot acts at once, but some of its effects need
 * later frames, so the tests tell apart what holds before and after a step.
 */
using Game.Battle;
using Game.Core;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Practice;

namespace Game.Tests.Practice;

/// <summary>Practice shots on the game's own practice scene: what a shot records, its sounds and bullet, and the run's end on the last bullet.</summary>
public sealed class PracticeShootingTests
{
    public enum Aim
    {
        Target,
        Wall,
        Nothing,
    }

    /// <summary>
    /// The target is needed only for Aim.Target; the other aims ignore it, so a test may pass one
    /// whatever the case.
    /// </summary>
    private static void Shoot(PracticeRig rig, Aim aim, Target? target = null)
    {
        switch (aim)
        {
            // Choosing this aim without a target would fail inside ShootAt.
            case Aim.Target: rig.ShootAt(target!); break;
            case Aim.Wall: rig.ShootTheWall(); break;
            default: rig.ShootIntoNothing(); break;
        }
    }

    /// <summary>
    /// The six shots before the last are three new hits, two into the wall and a repeat on target
    /// 0, which makes 3 hits. A seventh on the fresh target 5 makes 4; a miss leaves 3.
    /// </summary>
    [Theory]
    [InlineData(Aim.Target, 4)]
    [InlineData(Aim.Wall, 3)]
    [InlineData(Aim.Nothing, 3)]
    public void The_seventh_shot_of_shoot_practice_ends_the_run_with_the_hits_and_the_clock(Aim seventh, int hits)
    {
        using var culture = new InvariantCulture();
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.LineUpTargets();
        rig.FinishCountdown();
        // The frame of the countdown's end counted one frame; this one brings the clock to 12.34.
        rig.Engine.Step(12.34f - PracticeRig.Frame);
        Assert.Equal("12.34", rig.Clock);

        for (var i = 0; i < 3; i++) rig.ShootAt(rig.Targets[i]);
        rig.ShootTheWall();
        rig.ShootTheWall();
        // A target already hit: it costs a bullet but must not raise the count.
        rig.ShootAt(rig.Targets[0]);
        Assert.True(rig.HudShown);
        Shoot(rig, seventh, rig.Targets[5]);

        // No frame has run since the seventh shot, so the shot itself has to hide the HUD and stop
        // the clock.
        Assert.False(rig.HudShown);
        Assert.False(rig.Control.shouldCount);
        Assert.Equal(0, rig.Control.bullets);
        rig.Advance(1.1f);
        Assert.True(rig.ResultShown);
        Assert.Equal($"{hits} hit in 12.34 seconds", rig.ResultText);
        Assert.Equal("12.34", rig.Clock);
        // The clock and the text must stay frozen long after the panel has come.
        rig.Advance(5f);
        Assert.Equal("12.34", rig.Clock);
        Assert.Equal($"{hits} hit in 12.34 seconds", rig.ResultText);
    }

    [Fact]
    public void Shoot_practice_counts_each_target_once_and_the_clock_counts_up_from_zero()
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.LineUpTargets();
        Assert.Equal(0f, rig.Time);
        rig.FinishCountdown();
        rig.Advance(2f);
        // FinishCountdown ends on a frame that the clock already counts, hence the extra frame on
        // top of the 2 s.
        Assert.Equal(2f + PracticeRig.Frame, rig.Time);

        rig.ShootAt(rig.Targets[2]);
        rig.ShootAt(rig.Targets[2]);
        rig.ShootAt(rig.Targets[4]);
        rig.Step();

        Assert.Equal(new[] { 2, 4 }, rig.Control.hitTargets);
        Assert.Equal("2", rig.TargetsLeft);
        // The repeated hit is missing from the list but not from the bullets: 7 - 3 = 4.
        Assert.Equal("4", rig.Bullets);
    }

    /// <summary>
    /// With a single marked target the tenth shot can be both the last bullet and the completed
    /// defence, and then success has to win.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tenth_shot_of_defend_practice_fails_the_run_on_the_next_frame_unless_it_completed_the_defence(bool completes)
    {
        using var rig = new PracticeRig();
        rig.LoadDefend(1, 30f);
        rig.LineUpTargets();
        rig.FinishCountdown();
        var marked = rig.Targets[rig.Control.hitTargets[0]];
        for (var i = 0; i < 9; i++) rig.ShootTheWall();
        Assert.True(rig.HudShown);
        Assert.True(rig.Control.shouldCount);

        if (completes) rig.ShootAt(marked);
        else rig.ShootTheWall();
        Assert.False(rig.HudShown);
        // Completing the defence stops the clock within the shot. Merely running out of bullets
        // leaves it counting until the next frame, when the failure is announced.
        Assert.Equal(completes, !rig.Control.shouldCount);

        rig.Step();
        Assert.False(rig.Control.shouldCount);
        rig.Advance(1.1f);
        Assert.Equal(completes ? "You succeeded" : "You Failed", rig.ResultText);
        // Long enough for a late second result to show itself, had one been waiting.
        rig.Advance(3f);
        Assert.Equal(completes ? "You succeeded" : "You Failed", rig.ResultText);
    }

    [Fact]
    public void A_defend_practice_hit_on_an_unmarked_target_sounds_like_a_hit_and_changes_no_count()
    {
        using var rig = new PracticeRig();
        rig.LoadDefend(3, 20f);
        rig.LineUpTargets();
        rig.FinishCountdown();
        var unmarked = rig.Targets.First(target => !target.targeted);

        rig.ShootAt(unmarked);
        // The shot's own sound comes without a step; the two sounds of the hit follow within the
        // next quarter of a second.
        Assert.Equal(new[] { "zap" }, rig.PlayedSounds);
        rig.Advance(0.25f);

        Assert.Equal(new[] { "zap", "activation", "clap" }, rig.PlayedSounds);
        Assert.Empty(rig.Control.defendedTargets);
        Assert.Equal(3, rig.Control.hitTargets.Count);
        Assert.Equal("3", rig.TargetsLeft);
        // The hit changes no target count, yet the bullet is spent: 10 - 1 = 9.
        Assert.Equal("9", rig.Bullets);
    }

    [Theory]
    [InlineData(Aim.Wall, new[] { "zap", "disappointment" })]
    [InlineData(Aim.Nothing, new[] { "zap", "disappointment" })]
    public void A_miss_disappoints_whether_it_met_a_wall_or_nothing(Aim aim, string[] sounds)
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.FinishCountdown();

        // For Aim.Nothing this also removes the arena, since its walls would otherwise stop every
        // shot.
        Shoot(rig, aim);
        rig.Advance(0.5f);

        Assert.Equal(sounds, rig.PlayedSounds);
        Assert.Empty(rig.Control.hitTargets);
        Assert.Equal("6", rig.Bullets);
    }

    [Theory]
    [InlineData(PracticeControl.Mode.Defend, User.Role.SHOOTER)]
    [InlineData(PracticeControl.Mode.Shoot, User.Role.DEFENDER)]
    public void Practice_bullets_wear_the_practice_colour_whatever_role_the_player_last_had(PracticeControl.Mode mode, User.Role role)
    {
        // Each case pairs the mode with the opposite role, so a colour taken from the role would
        // come out wrong.
        using var rig = new PracticeRig(role);
        if (mode == PracticeControl.Mode.Defend) rig.LoadDefend(2, 20f);
        else rig.LoadShoot();
        rig.FinishCountdown();

        rig.ShootTheWall();

        var bullet = Assert.Single(rig.Scene.FindObjectsOfType<Bullet>());
        var trail = bullet.gameObject.GetComponentInChildren<TrailRenderer>(includeInactive: true)!;
        Assert.Equal(mode == PracticeControl.Mode.Defend ? Color.Green : Color.Red, trail.material.color);
        var gun = rig.Player.activeGun!;
        // Holds because no frame has run since the shot, so the bullet has not yet left the gun.
        Assert.Equal(gun.position, bullet.transform.position);
    }

    [Theory]
    [InlineData(User.Role.SHOOTER)]
    [InlineData(User.Role.DEFENDER)]
    public void The_practice_avatar_looks_around_from_the_first_frame_and_takes_no_bullets_from_the_shared_state(User.Role role)
    {
        using var rig = new PracticeRig(role);
        rig.LoadShoot();

        Assert.False(rig.Player.inactive);
        Assert.Equal(7, rig.GameData.bullets);
        Assert.Equal(7, rig.Control.bullets);
        Assert.NotNull(rig.Player.activeGun);
    }

    [Fact]
    public void While_the_avatar_is_inactive_pressing_fire_does_nothing()
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.FinishCountdown();
        // ShootTheWall calls Shoot directly and not through the input, so the refusal has to come
        // from the shooting code itself.
        rig.Player.inactive = true;

        rig.ShootTheWall();
        rig.Advance(0.5f);

        Assert.Equal(7, rig.Control.bullets);
        Assert.Empty(rig.PlayedSounds);
        Assert.Empty(rig.Scene.FindObjectsOfType<Bullet>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fire_button_and_the_space_bar_fire_a_practice_shot(bool spaceBar)
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.FinishCountdown();

        if (spaceBar)
        {
            rig.Engine.Input.PressKey(Game.Platform.Input.Key.Space);
            // The key is only noted when pressed; the shot is fired by the frame that reads it.
            rig.Step();
        }
        else
        {
            var hud = rig.Director.hud.GetComponent<Hud>()!;
            // Goes through a real press and release at the button's place on the screen, so the
            // HUD has to be up first.
            rig.Click(hud.shootRight.GetComponent<Game.Platform.Ui.Button>()!);
        }

        Assert.Equal(6, rig.Control.bullets);
        Assert.Contains("zap", rig.PlayedSounds);
    }
}
