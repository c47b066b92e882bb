/*
 * Plays duels on the battle scene as the game builds it, and checks what the player sees and which
 * record writes come out. Each test owns one rig, whose constructor has already loaded the scene
 * and stepped a frame. From there a defender's test fires the turn event, waits out the countdown
 * where it needs the HUD, shoots, and reads the recorded writes and the bullet count. Two tests
 * run the practice scene through its own rig, because looking around and a closed arena are
 * expected there too.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Platform.Physics;
using Game.Tests.Practice;

namespace Game.Tests.Battle;

/// <summary>The duel as the battle scene builds it: its arena's colliders, its panels, its HUD and its field.</summary>
public sealed class BattleSceneTests
{
    [Theory]
    [InlineData("shooter")]
    [InlineData("defender")]
    [InlineData("practice")]
    public void Every_ray_from_where_the_player_stands_meets_a_collider(string where)
    {
        // Both rigs are reduced to a ray query, an eye point and an owner to dispose, so one check
        // serves all three cases.
        Func<Vector3, Vector3, bool> meets;
        Vector3 eye;
        IDisposable owner;
        if (where == "practice")
        {
            var practice = new PracticeRig();
            practice.LoadShoot();
            eye = practice.AvatarEye;
            meets = (from, direction) => practice.Engine.Physics.Raycast(Ray.Towards(from, direction), out _);
            owner = practice;
        }
        else
        {
            var duel = new BattleSceneRig(where == "shooter" ? User.Role.SHOOTER : User.Role.DEFENDER);
            eye = duel.Player.transform.position;
            meets = duel.Meets;
            owner = duel;
        }
        using (owner)
        {
            // 40000 directions lie roughly one degree apart, so a gap in the arena clearly
            // narrower than that could slip between the rays.
            var escaping = SphereDirections(40000).Where(direction => !meets(eye, direction)).ToList();

            Assert.True(escaping.Count == 0,
                $"{escaping.Count} directions meet nothing, e.g. {string.Join(", ", escaping.Take(3).Select(Elevation))}");
        }
    }

    [Fact]
    public void A_last_bullet_that_meets_nothing_is_a_miss_that_ends_the_attack_and_nothing_fires_after_it()
    {
        using var duel = new BattleSceneRig(User.Role.SHOOTER);
        duel.FinishCountdown();
        // The arena otherwise catches every ray, so a shot that meets nothing is only possible
        // once it is gone.
        duel.Rig.OnMainThread(() => duel.Scene.Find("Arena")!.Destroy());
        // With one bullet left the first shot is the last one, and the two presses after it find
        // none.
        duel.GameData.bullets = 1;

        duel.ShootAt(duel.Player.transform.position + Vector3.UnitY * 10f);
        duel.Fire();
        duel.Fire();

        // The last miss and the end of the turn go out as one write; a separate UpdateMiss before
        // it would fail here.
        Assert.Equal(new[] { "EndTurnWithMiss()" }, duel.Writes.Names);
        Assert.Equal(0, duel.GameData.bullets);
        Assert.False(duel.HudShown, "the last bullet takes the fire button away");
        Assert.False(duel.GameData.shouldCount, "the last bullet stops the clock");
    }

    [Theory]
    [InlineData("the shooter's turn")]
    [InlineData("its own countdown")]
    public void The_defender_looks_around_while_it_waits(string phase)
    {
        // One hit target gives the defender something to defend; an empty list would end the turn
        // without a countdown.
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [0], timeTaken: 10f);
        if (phase == "its own countdown")
        {
            duel.BeginDefenderTurn();
            duel.Step();
            Assert.True(duel.Director.countdown.activeInHierarchy);
        }
        else
        {
            Assert.True(duel.Director.opponentTurn.activeInHierarchy);
        }

        // The view turns a tenth of a degree per pixel, so 100 pixels to the right give a yaw of
        // 10.
        duel.Drag(new Vector2(100f, 0f));

        Assert.True(MathF.Abs(duel.Player.transform.eulerAngles.Y - 10f) < 0.01f,
            $"a 100-pixel drag turns the view 10 degrees; it is at yaw {duel.Player.transform.eulerAngles.Y}");
    }

    [Fact]
    public void The_practice_player_looks_around_from_the_first_frame_through_the_countdown()
    {
        using var practice = new PracticeRig();
        practice.LoadShoot();
        Assert.False(practice.HudShown, "the countdown is still running");

        BattleSceneRig.DragOn(practice.Engine.Input, new Vector2(100f, 0f), practice.Step);

        Assert.True(MathF.Abs(practice.Player.transform.eulerAngles.Y - 10f) < 0.01f,
            $"a 100-pixel drag turns the view 10 degrees; it is at yaw {practice.Player.transform.eulerAngles.Y}");
    }

    [Fact]
    public void A_defence_completed_with_bullets_left_ends_the_turn_once_and_fires_nothing_after()
    {
        // The list starts empty because a visible target can only be picked once the field exists.
        // It must be filled before the defender's turn begins, or that turn would end at once.
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: new List<int>(), timeTaken: 10f);
        var eye = duel.Player.transform.position;
        var target = duel.Targets.First(t => InClearView(duel, eye, t));
        duel.GameData.battle!.hitTargets!.Add(target.index);
        duel.BeginDefenderTurn();
        duel.FinishCountdown();

        duel.ShootAt(target.transform.position);
        // Both the fire call and a typed space are tried after the completing hit; neither may
        // cost a bullet or send a second write.
        duel.Fire();
        duel.Rig.Engine.Input.TypeText(" ");
        duel.Step();

        Assert.Equal(new[] { target.index }, duel.GameData.defendedTargets);
        Assert.Equal(new[] { "UpdateDefendedTargets(true)" }, duel.Writes.Names);
        Assert.False(duel.HudShown, "no fire button once the defence is complete");
        Assert.Equal(Player.DefenderBullets - 1, duel.GameData.bullets);
    }

    [Fact]
    public void With_nothing_to_defend_the_defender_ends_the_match_at_once()
    {
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: new List<int>(), timeTaken: 10f);

        duel.BeginDefenderTurn();
        duel.Step();

        // Zero defended out of zero hits counts as a complete defence.
        Assert.Equal(new[] { "UpdateDefendedTargets(true)" }, duel.Writes.Names);
        Assert.False(duel.Director.countdown.activeInHierarchy, "no countdown to a turn with nothing in it");
        // 15 seconds outlast both the countdown and the recorded 10-second attack, so a late HUD
        // or a second write would show.
        duel.Advance(15f);
        Assert.False(duel.HudShown);
        Assert.Single(duel.Writes.Sent);
    }

    /// <summary>
    /// The first thing the ray meets must be the target itself; one hidden behind another collider
    /// would stop the test's bullet short.
    /// </summary>
    private static bool InClearView(BattleSceneRig duel, Vector3 eye, Target target) =>
        duel.Rig.Engine.Physics.Raycast(Ray.Towards(eye, target.transform.position - eye), out var hit) && hit.gameObject == target.gameObject;

    /// <summary>Directions spread evenly over the whole sphere (a Fibonacci lattice).</summary>
    private static IEnumerable<Vector3> SphereDirections(int count)
    {
        // The golden angle, about 137.5 degrees; turning by it at each step keeps neighbouring
        // rings from lining up.
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            // Equal steps in height cut the sphere into bands of equal area. The half offset keeps
            // y strictly between -1 and 1, so the root below stays real.
            var y = 1f - 2f * (i + 0.5f) / count;
            var ring = MathF.Sqrt(1f - y * y);
            var angle = golden * i;
            yield return new Vector3(MathF.Cos(angle) * ring, y, MathF.Sin(angle) * ring);
        }
    }

    /// <summary>
    /// For the failure message: a height of 0.5 on the unit sphere reads as 30 degrees, and
    /// directions below the horizon come out negative.
    /// </summary>
    private static string Elevation(Vector3 direction) => $"{MathF.Asin(direction.Y) * 180f / MathF.PI:F1} degrees up";
}
