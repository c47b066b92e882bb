/*
 * Fires shots through the avatar's shooting in a small arena and checks what they do to the
 * bullets, the clock, the HUD, the sounds and the recorded writes. Arena.Build loads the scene,
 * BeginTurn ends the countdown and starts the clock, and ShootAt turns the avatar and fires, so a
 * test calls them in that order. The rig holds the shared state: GameData has the bullets and
 * lists, Writes the names and contents of the updates sent. Leaving BeginTurn out keeps a shooter
 * inactive.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Platform.Physics;
using Game.Platform.Scenes;

namespace Game.Tests.Battle;

public sealed class PlayerShootingTests
{
    /// <summary>
    /// A point on the front face of the wall behind the avatar, away from the targets, so a shot at
    /// it is a miss that still meets something.
    /// </summary>
    private static readonly Vector3 WallPoint = new(0f, 0f, -30f);

    [Fact]
    public void Seven_hits_send_six_running_updates_then_end_the_attack_with_the_seventh()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        rig.Battle();
        var arena = Arena.Build(rig, targets: 7);
        arena.BeginTurn();

        for (var i = 0; i < 6; i++)
        {
            arena.ShootAt(arena.Targets[i].transform.position);
            Assert.True(arena.Hud.activeSelf, "the HUD stays while bullets are left");
            Assert.True(rig.GameData.shouldCount, "the clock runs while bullets are left");
        }
        arena.ShootAt(arena.Targets[6].transform.position);

        // A shooter has seven bullets, so the first six hits send false and only the seventh sends
        // true, together with the full list.
        Assert.Equal(Enumerable.Repeat("UpdateHitTargets(false)", 6).Append("UpdateHitTargets(true)"), rig.Writes.Names);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, rig.Writes.Sent[^1].HitTargets);
        Assert.Equal(0, rig.GameData.bullets);
        Assert.False(rig.GameData.shouldCount, "the last bullet stops the clock");
        Assert.False(arena.Hud.activeSelf, "the last bullet hides the HUD");
    }

    [Theory]
    [InlineData(User.Role.SHOOTER)]
    [InlineData(User.Role.DEFENDER)]
    public void A_miss_with_the_last_bullet_ends_the_turn_and_counts_the_miss_in_one_write(User.Role role)
    {
        using var rig = new BattleRig(role);
        rig.Battle(hitTargets: [0]);
        var arena = Arena.Build(rig, targets: 1);
        arena.BeginTurn();
        // Set only after BeginTurn, because the step in there lets the player start with its
        // role's full count, which would replace a smaller number set earlier.
        rig.GameData.bullets = 1;

        arena.ShootAt(WallPoint);

        Assert.Equal(new[] { "EndTurnWithMiss()" }, rig.Writes.Names);
        Assert.False(rig.GameData.shouldCount, "a last-bullet miss stops the clock");
        Assert.False(arena.Hud.activeSelf, "a last-bullet miss hides the HUD");
        rig.Advance(0.25f);
        Assert.Contains(arena.Avatar.Effects.Played, play => play.clip.name == "disappointment");
    }

    [Theory]
    [InlineData(User.Role.SHOOTER)]
    [InlineData(User.Role.DEFENDER)]
    public void A_miss_with_bullets_left_only_counts_the_miss(User.Role role)
    {
        using var rig = new BattleRig(role);
        rig.Battle(hitTargets: [0]);
        var arena = Arena.Build(rig, targets: 1);
        arena.BeginTurn();

        arena.ShootAt(WallPoint);

        Assert.Equal(new[] { "UpdateMiss()" }, rig.Writes.Names);
        Assert.True(rig.GameData.shouldCount, "a miss with bullets left keeps the clock running");
        Assert.True(arena.Hud.activeSelf);
    }

    [Fact]
    public void A_shooter_hitting_a_shot_target_again_sends_the_same_list_and_no_miss()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        rig.Battle();
        var arena = Arena.Build(rig, targets: 2);
        arena.BeginTurn();

        arena.ShootAt(arena.Targets[1].transform.position);
        arena.ShootAt(arena.Targets[1].transform.position);

        Assert.Equal(new[] { "UpdateHitTargets(false)", "UpdateHitTargets(false)" }, rig.Writes.Names);
        // The second hit still sends a write, but the list holds 1 once, so a repeat neither grows
        // it nor counts as a miss.
        Assert.All(rig.Writes.Sent, write => Assert.Equal(new[] { 1 }, write.HitTargets));
    }

    [Fact]
    public void A_defender_hitting_a_target_the_shooter_missed_sends_the_unchanged_defence_list()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        rig.Battle(hitTargets: [0]);
        var arena = Arena.Build(rig, targets: 2);
        // Only target 0 carries the shooter's mark; the shot goes to target 1, which is left
        // unmarked and so cannot count as a defence.
        arena.Targets[0].targeted = true;
        arena.BeginTurn();

        arena.ShootAt(arena.Targets[1].transform.position);

        Assert.Equal(new[] { "UpdateDefendedTargets()" }, rig.Writes.Names);
        Assert.Empty(rig.Writes.Sent[0].DefendedTargets);
        Assert.Equal(9, rig.GameData.bullets);
    }

    [Fact]
    public void A_defender_whose_last_bullet_hits_without_completing_the_defence_loses_the_HUD_but_the_clock_runs_on()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        rig.Battle(hitTargets: [0, 1]);
        var arena = Arena.Build(rig, targets: 2);
        arena.Targets[0].targeted = true;
        arena.Targets[1].targeted = true;
        arena.BeginTurn();
        rig.GameData.bullets = 1;

        arena.ShootAt(arena.Targets[0].transform.position);

        // One of two hits is defended, so the write has no true that would end the match, and the
        // turn goes on without bullets.
        Assert.Equal(new[] { "UpdateDefendedTargets()" }, rig.Writes.Names);
        Assert.False(arena.Hud.activeSelf, "no bullets left: the fire button goes");
        Assert.True(rig.GameData.shouldCount, "the clock ends this turn");
    }

    [Fact]
    public void A_ray_that_hits_nothing_counts_as_a_miss_and_flies_to_the_fallback_point()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        rig.Battle();
        var arena = Arena.Build(rig, targets: 1);
        arena.BeginTurn();

        // Straight up from the origin there is neither a target nor the wall, whose top edge is at
        // 20 and which stands behind.
        arena.ShootAt(new Vector3(0f, 100f, 0f));

        Assert.Equal(6, rig.GameData.bullets);
        Assert.Equal(new[] { "UpdateMiss()" }, rig.Writes.Names);
        Assert.True(arena.Hud.activeSelf, "a miss with bullets left keeps the HUD");
        Assert.True(rig.GameData.shouldCount);
        var bullet = Assert.Single(rig.Scene.FindObjectsOfType<Bullet>());
        rig.Advance(1f);
        Assert.True(bullet.IsDestroyed, "the bullet ends its flight");
        // The avatar looks along (0, 1, 0) from the origin, and 150 times that is (0, 150, 0). The
        // position is read after the bullet is destroyed, so it is where the flight ended.
        Assert.True(Vector3.Distance(new Vector3(0f, 150f, 0f), bullet.transform.position) < 0.01f,
            "a shot into nothing flies to 150 along the view, taken as a world point");
    }

    [Fact]
    public void An_inactive_player_fires_nothing()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        rig.Battle();
        var arena = Arena.Build(rig, targets: 1);
        // The player gets a step to start but no countdown event, so a shooter is still inactive
        // when it fires.
        rig.Step();

        arena.ShootAt(arena.Targets[0].transform.position);
        rig.Advance(0.5f);

        Assert.True(arena.Avatar.Player.inactive);
        Assert.Equal(7, rig.GameData.bullets);
        Assert.Empty(rig.GameData.hitTargets);
        Assert.Empty(rig.Writes.Sent);
        Assert.Empty(arena.Avatar.Effects.Played);
        Assert.Empty(rig.Scene.FindObjectsOfType<Bullet>());
    }

    [Fact]
    public void A_hit_zaps_at_once_and_follows_with_activation_and_applause_after_a_fifth_of_a_second()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        var arena = Arena.Build(rig, targets: 1);
        arena.BeginTurn();

        arena.ShootAt(arena.Targets[0].transform.position);
        Assert.Equal(new[] { "zap" }, Played(arena));
        // The two waits bracket the delay of 0.2 s: at 0.15 s only the zap has played, at 0.25 s
        // the other two have joined it.
        rig.Advance(0.15f);
        Assert.Equal(new[] { "zap" }, Played(arena));
        rig.Advance(0.1f);

        Assert.Equal(new[] { "activation", "clap", "zap" }, Played(arena).Order());
    }

    [Fact]
    public void The_bullet_leaves_the_chosen_gun_and_flies_to_the_point_hit()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        // Written before the arena is built, because the player picks its hand while it loads.
        rig.Settings.SetInt(Player.LeftHandednessKey, 1);
        var arena = Arena.Build(rig, targets: 1);
        arena.BeginTurn();
        var gun = arena.Avatar.Player.activeGun!;

        arena.ShootAt(arena.Targets[0].transform.position);
        var bullet = Assert.Single(rig.Scene.FindObjectsOfType<Bullet>());

        Assert.Equal("LeftGun", gun.gameObject.name);
        Assert.Equal(gun.position, bullet.transform.position);
        rig.Advance(0.5f);
        Assert.True(bullet.IsDestroyed);
        var centre = arena.Targets[0].transform.position;
        // One unit back from the centre towards the avatar at the origin is the target's surface.
        // Target 0 stands at (-12, 0, 20), about 23.3 away, so the bullet should end near (-11.49,
        // 0, 19.14).
        var targetFront = centre - Vector3.Normalize(centre);
        Assert.True(Vector3.Distance(targetFront, bullet.transform.position) < 0.05f, "the bullet ends on the target's surface");
    }

    private static string[] Played(Arena arena) => arena.Avatar.Effects.Played.Select(play => play.clip.name).ToArray();

    /// <summary>An avatar at the origin, targets 20 ahead in a row, and a wall behind the avatar that counts as a miss.</summary>
    private sealed record Arena(BattleRig Rig, Avatar Avatar, GameObject Hud, List<Target> Targets)
    {
        public static Arena Build(BattleRig rig, int targets)
        {
            Avatar? avatar = null;
            GameManager? director = null;
            var placed = new List<Target>();
            rig.Load(scene =>
            {
                avatar = rig.PlaceAvatar(scene);
                director = rig.PlaceDirector(scene, avatar.Player);
                // Seven targets run from x = -12 to x = 12 in steps of 4, far enough apart that a
                // ray aimed at one misses its neighbours.
                for (var i = 0; i < targets; i++) placed.Add(rig.PlaceTarget(scene, new Vector3(i * 4f - 12f, 0f, 20f), i));
                var wall = scene.CreateObject("Wall");
                // The wall is 2 deep, so placing its centre 1 behind WallPoint puts its front face
                // exactly on that point.
                wall.transform.position = WallPoint - new Vector3(0f, 0f, 1f);
                wall.AddComponent<BoxCollider>().size = new Vector3(40f, 40f, 2f);
            });
            return new Arena(rig, avatar!, director!.hud, placed);
        }

        /// <summary>The countdown has ended: the avatar may act and the clock runs.</summary>
        public void BeginTurn()
        {
            // Start-up makes a shooter inactive, so the step has to come before the event that
            // frees it.
            Rig.Step();
            Rig.OnMainThread(() => new OnCountdownComplete().FireEvent(Rig.Engine.Events()));
            Rig.GameData.shouldCount = true;
        }

        public void ShootAt(Vector3 point)
        {
            Avatar.Transform.LookAt(point);
            Rig.OnMainThread(Avatar.Shooting.Shoot);
        }
    }
}
