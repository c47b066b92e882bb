/*
 * Loads an avatar and checks what its player sets up from the stored handedness and the role, and
 * how it answers the countdown, a shot and a shake. LoadAvatar builds the scene for each test, so
 * settings the player reads on loading must be written before it. Frames are then stepped until an
 * effect can be read from the player's flags, the transform or the animator.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;

namespace Game.Tests.Battle;

public sealed class PlayerTests
{
    [Theory]
    [InlineData(0, "RightHand", "LeftHand")]
    [InlineData(1, "LeftHand", "RightHand")]
    public void The_gun_is_shown_in_the_hand_the_player_chose(int leftHandedness, string shown, string hidden)
    {
        using var rig = new BattleRig();
        rig.Settings.SetInt(Player.LeftHandednessKey, leftHandedness);
        var player = LoadAvatar(rig).Player;

        var hands = new[] { player.leftHand, player.rightHand };
        Assert.True(hands.Single(hand => hand.name == shown).activeSelf, $"{shown} is shown");
        Assert.False(hands.Single(hand => hand.name == hidden).activeSelf, $"{hidden} stays hidden");
        // The active gun is the first child of the shown hand, so the choice of hand also decides
        // which gun fires.
        Assert.Same(hands.Single(hand => hand.name == shown).transform.GetChild(0), player.activeGun);
    }

    [Theory]
    [InlineData(User.Role.SHOOTER, 7, true)]
    [InlineData(User.Role.DEFENDER, 10, false)]
    public void The_defender_starts_free_with_ten_bullets_the_shooter_waits_with_seven(User.Role role, int bullets, bool inactive)
    {
        using var rig = new BattleRig(role);
        var player = LoadAvatar(rig).Player;
        rig.Step();

        Assert.Equal(bullets, rig.GameData.bullets);
        Assert.Equal(inactive, player.inactive);
    }

    [Fact]
    public void The_shooter_may_act_once_the_countdown_ends()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        var player = LoadAvatar(rig).Player;
        rig.Advance(2f);
        Assert.True(player.inactive);

        rig.OnMainThread(() => new OnCountdownComplete().FireEvent(rig.Engine.Events()));

        Assert.False(player.inactive);
    }

    [Fact]
    public void A_hidden_avatar_does_not_hear_the_countdown()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        var player = LoadAvatar(rig).Player;
        // Hiding the object differs from the inactive flag: a hidden avatar misses the event, so
        // the flag stays true and the shooter is not freed.
        rig.OnMainThread(() => player.gameObject.SetActive(false));

        rig.OnMainThread(() => new OnCountdownComplete().FireEvent(rig.Engine.Events()));

        Assert.True(player.inactive);
    }

    [Fact]
    public void Firing_pulls_the_shoot_trigger_of_the_chosen_gun_and_its_recoil_settles_back()
    {
        using var rig = new BattleRig();
        var player = LoadAvatar(rig).Player;
        var animator = player.activeGun!.gameObject.GetComponent<Animator>()!;
        // Taken before the shot as the place the recoil has to return to exactly.
        var rest = animator.transform.localPosition;

        player.Shoot();
        rig.Step();

        Assert.Equal(1, animator.TimesTriggered(Animator.ShootTrigger));
        Assert.True(animator.transform.localPosition.Z < rest.Z, "the gun kicks back");
        rig.Advance(0.5f);
        Assert.Equal(rest, animator.transform.localPosition);
    }

    [Fact]
    public void The_recoil_shake_rocks_the_view_about_its_own_axis_and_leaves_the_aim_where_it_was()
    {
        using var rig = new BattleRig();
        var player = LoadAvatar(rig).Player;
        player.transform.eulerAngles = new Vector3(10f, 30f, 0f);
        var aim = player.transform.forward;

        rig.OnMainThread(() => player.Shake(0.2f, 3f));
        var widest = 0f;
        // Six frames of 1/32 s take 0.19 s, just inside the shake of 0.2 s, so each reading falls
        // while the shake still runs.
        for (var i = 0; i < 6; i++)
        {
            rig.Step();
            var rolled = player.transform.eulerAngles.Z;
            // Angles wrap at 360, so a roll of -2 degrees may read as 358; the smaller of 358 and
            // 2 gives its size.
            widest = MathF.Max(widest, MathF.Min(rolled, 360f - rolled));
            Assert.True(Vector3.Dot(aim, player.transform.forward) > 0.99999f, "a roll leaves the aim alone");
        }
        // The upper bound is the strength of 3 with room for rounding; the lower one proves that
        // the view rolled at all.
        Assert.InRange(widest, 0.5f, 3.001f);

        rig.Advance(0.5f);
        var settled = player.transform.eulerAngles.Z;
        Assert.True(MathF.Min(settled, 360f - settled) < 1e-3f, "the shake ends level");
    }

    [Fact]
    public void With_the_camera_shake_turned_off_a_shot_leaves_the_view_level()
    {
        using var rig = new BattleRig();
        var player = LoadAvatar(rig).Player;
        rig.OnMainThread(() => Game.Accessibility.AccessibilitySettings.Of(rig.Engine).SetCameraShake(false));

        rig.OnMainThread(() => player.Shake(0.2f, 3f));
        for (var i = 0; i < 6; i++)
        {
            rig.Step();
            Assert.Equal(0f, player.transform.eulerAngles.Z, 1e-4f);
        }
        // No tween may be running, which rules out a shake that merely happens to read as level.
        Assert.False(rig.Engine.Tweens.IsTweening(player.gameObject));
    }

    internal static Avatar LoadAvatar(BattleRig rig)
    {
        Avatar? avatar = null;
        rig.Load(scene => avatar = rig.PlaceAvatar(scene));
        return avatar!;
    }
}
