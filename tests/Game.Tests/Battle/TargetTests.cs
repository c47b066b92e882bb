/*
 * Checks what a hit does to a target and to the lists of its mode, in battle as well as in
 * practice, and how a target lights up and moves. LoadTargets sets up a scene with an avatar, a
 * director and a row of targets, and Meet plays a shot's effect without a bullet or a ray:
 * highlight, judgement, then a record in the ledger. The results are read from GameData or
 * PracticeControl and from the writes. Where the shooter's hits are taken as given, the tests set
 * the targeted mark by hand.
 */
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Match;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Practice;

namespace Game.Tests.Battle;

public sealed class TargetTests
{
    [Fact]
    public void A_shooter_hit_counts_once_and_marks_the_target()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        rig.Battle();
        var target = LoadTargets(rig, 4)[3];

        Meet(rig, target);
        Meet(rig, target);

        Assert.True(rig.GameData.hitTargets.SequenceEqual(new[] { 3 }), "a target hit twice counts once");
        Assert.True(target.targeted, "the shooter's hit marks the target as one to defend");
        // The second hit finds the target already counted, so it is recorded without a count and
        // the list sent stays [3].
        Assert.Equal(new[] { ShotOutcome.CountedHit, ShotOutcome.TargetWithoutCount }, rig.GameData.Match.Shots.Shots.Select(shot => shot.Outcome));
        Assert.All(rig.Writes.Sent, write => Assert.Equal(new[] { 3 }, write.HitTargets));
    }

    [Fact]
    public void A_second_hit_replays_the_highlight_without_changing_anything()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        var target = LoadTargets(rig, 1)[0];
        Meet(rig, target);
        // A highlight takes 22 frames of 1/32 s, about 0.69 s, so after a second the growth
        // measured below can only belong to the second hit.
        rig.Advance(1f);

        Meet(rig, target);
        rig.Step(2);

        Assert.True(target.transform.localScale.X > 1.2f, "the highlight plays again on a second hit");
        Assert.Single(rig.GameData.hitTargets);
    }

    [Fact]
    public void A_defender_only_defends_targets_the_shooter_hit()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        rig.Battle(hitTargets: [1, 2]);
        var targets = LoadTargets(rig, 3);
        // Only marked targets can be defended; target 0 stays unmarked, and a defender's hit does
        // not mark it, which the second hit on it proves.
        targets[1].targeted = true;
        targets[2].targeted = true;

        Meet(rig, targets[0]);
        Meet(rig, targets[0]);
        Meet(rig, targets[1]);

        Assert.True(rig.GameData.defendedTargets.SequenceEqual(new[] { 1 }), "a target the shooter did not hit is no defence, not even when hit again");
        Assert.Equal(new[] { ShotOutcome.TargetWithoutCount, ShotOutcome.TargetWithoutCount, ShotOutcome.CountedHit },
            rig.GameData.Match.Shots.Shots.Select(shot => shot.Outcome));
        Assert.DoesNotContain("UpdateDefendedTargets(true)", rig.Writes.Names);
    }

    [Fact]
    public void Defending_the_last_of_the_shooters_hits_ends_the_match_once()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        rig.Battle(hitTargets: [0, 2]);
        var targets = LoadTargets(rig, 3);
        var hud = rig.Scene.FindObjectOfType<GameManager>(includeInactive: true)!.hud;
        targets[0].targeted = true;
        targets[2].targeted = true;
        rig.GameData.shouldCount = true;

        Meet(rig, targets[2]);
        Assert.True(rig.GameData.shouldCount && hud.activeSelf, "one defence of two leaves the clock and the HUD running");

        Meet(rig, targets[0]);
        // The match has ended by now, so this hit sends no third write.
        Meet(rig, targets[0]);

        Assert.False(rig.GameData.shouldCount, "the clock stops when every hit is defended");
        Assert.False(hud.activeSelf, "the HUD goes when every hit is defended");
        Assert.Equal(new[] { "UpdateDefendedTargets()", "UpdateDefendedTargets(true)" }, rig.Writes.Names);
        Assert.Equal(new[] { 2, 0 }, rig.Writes.Sent[1].DefendedTargets);
    }

    [Fact]
    public void Colouring_a_target_tints_it_alone_and_at_once()
    {
        using var rig = new BattleRig();
        var targets = LoadTargets(rig, 2);

        targets[1].ColorTarget(Color.Red);

        Assert.Equal(Color.Red, Material(targets[1]).color);
        Assert.Equal(Color.White, Material(targets[0]).color);
    }

    [Fact]
    public void The_highlight_grows_shrinks_turns_yellow_then_ends_exactly_on_its_colour()
    {
        using var rig = new BattleRig();
        var target = LoadTargets(rig, 1)[0];
        // A scale other than 1 shows that the growth is relative: 0.7 rises to 1.05 and returns to
        // 0.7.
        target.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
        rig.Step();

        // Frames of 1/32 s: growing and shrinking take 4 steps each (10 per second), each colour 7 (5 per second).
        rig.OnMainThread(() => target.HighlightTarget(Color.Green));
        // Ten per second moves 0.3125 a frame, so four steps pass 1; one of them is already done
        // when OnMainThread returns, and three frames finish the growth.
        rig.Step(3);
        Assert.Equal(new Vector3(0.7f) * 1.5f, target.transform.localScale);
        rig.Step(4);
        Assert.Equal(new Vector3(0.7f), target.transform.localScale);
        Assert.Equal(Color.White, Material(target).color);
        rig.Step(7);
        Assert.Equal(Color.Yellow, Material(target).color);
        // Five per second is 0.15625 a frame: six steps reach only 0.94 of the way, and the
        // seventh passes 1 and lands exactly on green.
        rig.Step(6);
        Assert.NotEqual(Color.Green, Material(target).color);
        rig.Step();
        Assert.Equal(Color.Green, Material(target).color);

        rig.Advance(1f);
        Assert.Equal(Color.Green, Material(target).color);
        Assert.Equal(new Vector3(0.7f), target.transform.localScale);
    }

    [Fact]
    public void A_target_rests_until_the_countdown_ends_then_sweeps_its_path_back_and_forth_at_its_speed()
    {
        using var rig = new BattleRig();
        var target = LoadTargets(rig, 1)[0];
        rig.OnMainThread(() =>
        {
            var clock = rig.Scene.CreateObject("Field clock");
            // The object stays off while its fields are set, so the clock comes alive with its
            // targets and game data already there.
            clock.SetActive(false);
            var fieldClock = clock.AddComponent<FieldClock>();
            fieldClock.targets = () => [target];
            fieldClock.gameData = rig.GameData;
            clock.SetActive(true);
        });
        var start = target.transform.position;
        // The path is 12 units long, which takes 3 s at a speed of 4. After 1.5 s the target is at
        // 6; after 4.5 s it has gone 18, that is 12 out and 6 back; after 6 s it is at the start.
        target.path = [start, start + new Vector3(4f, 0f, 0f), start + new Vector3(8f, 0f, 0f), start + new Vector3(12f, 0f, 0f)];
        target.speed = 4f;

        rig.Advance(2f);
        Assert.Equal(start, target.transform.position);

        rig.OnMainThread(() => new OnCountdownComplete().FireEvent(rig.Engine.Events()));
        rig.Advance(1.5f);
        AssertNear(start + new Vector3(6f, 0f, 0f), target.transform.position, "halfway after 1.5 s at 4 units per second");
        Assert.True(Vector3.Dot(target.transform.forward, Vector3.UnitX) > 0.99f, "the target faces along its way out");

        rig.Advance(3f);
        AssertNear(start + new Vector3(6f, 0f, 0f), target.transform.position, "halfway back after turning at the far end");

        rig.Advance(1.5f);
        AssertNear(start, target.transform.position, "back at the start after a whole sweep");
    }

    [Fact]
    public void A_practice_hit_in_shoot_mode_counts_once()
    {
        // The rig's role is defender, yet the hit counts as an attack, because the practice
        // control and not the role decides the rules.
        using var rig = new BattleRig(User.Role.DEFENDER);
        var control = new PracticeControl(rig.GameData);
        control.SetShoot();
        var target = LoadTargets(rig, 3)[2];
        var run = new PracticeRun(control, Shooting(rig), rig.Engine);

        Meet(rig, target, run);
        Meet(rig, target, run);

        Assert.Equal(new[] { 2 }, control.hitTargets);
        Assert.True(target.targeted);
        Assert.Empty(rig.GameData.hitTargets);
    }

    [Fact]
    public void Defending_the_last_marked_target_in_practice_succeeds_at_once()
    {
        using var rig = new BattleRig();
        var control = new PracticeControl(rig.GameData);
        control.SetDefend(2, 20f);
        var targets = LoadTargets(rig, 3);
        foreach (var i in new[] { 0, 1 })
        {
            // A hit in shoot mode leaves both the mark and an entry in the list, so both are set
            // here. The mark lets a target be defended, and the list holds what has to be
            // defended.
            targets[i].targeted = true;
            control.hitTargets.Add(i);
        }
        control.shouldCount = true;
        var results = new List<string?>();
        using (rig.Engine.Enter()) OnPracticeComplete.RegisterListener(rig.Engine.Events(), done => results.Add(done.text));

        var run = new PracticeRun(control, Shooting(rig), rig.Engine);

        // Target 2 has no mark and changes nothing; target 1 is the first of two defences, so no
        // result may come yet.
        Meet(rig, targets[2], run);
        Meet(rig, targets[1], run);
        Assert.Empty(results);
        Meet(rig, targets[0], run);

        Assert.Equal(new[] { "You succeeded" }, results);
        Assert.False(control.shouldCount, "the practice clock stops on success");
        Assert.Equal(new[] { 1, 0 }, control.defendedTargets);
        Assert.False(Shooting(rig).CanShoot, "a run that succeeded takes no more shots");
    }

    /// <summary>
    /// The avatar and the director are placed as well, because Meet looks up the shooting in the
    /// scene. A target's index equals its place in the returned list.
    /// </summary>
    internal static List<Target> LoadTargets(BattleRig rig, int count)
    {
        var targets = new List<Target>();
        rig.Load(scene =>
        {
            var avatar = rig.PlaceAvatar(scene);
            rig.PlaceDirector(scene, avatar.Player);
            for (var i = 0; i < count; i++) targets.Add(rig.PlaceTarget(scene, new Vector3(i * 5f, 0f, 20f), i));
        });
        return targets;
    }

    /// <summary>What the shooting does with a target its ray met: judged by the mode's rules, written to its ledger.</summary>
    internal static void Meet(BattleRig rig, Target target, IShootingMode? mode = null) => rig.OnMainThread(() =>
    {
        var shooting = mode ?? Shooting(rig).Mode;
        target.HighlightTarget(shooting.Rules.Marks);
        // The judgement is an argument, so it is made before Record adds the shot. Judged
        // afterwards, a first hit would look like a repeat.
        shooting.Ledger.Record(rig.Engine.Time.time, Vector3.Zero, Vector3.UnitZ, ShotJudge.Judge(shooting.Rules, target), target.index);
    });

    private static PlayerShooting Shooting(BattleRig rig) => rig.Scene.FindObjectOfType<PlayerShooting>()!;

    private static Material Material(Target target) => target.GetComponent<MeshRenderer>()!.material;

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"{what}: expected {expected}, was {actual}");
}
