/*
 * Drives whole practice runs through PracticeRig and checks what the director makes of them. A
 * test loads a mode, which runs the set-up frame, then finishes the countdown, after which the HUD
 * is up and the clock counts. The run is ended by shots, by the clock or by an announced event;
 * the HUD goes at once and the result panel follows a second later. Tests that aim at targets line
 * them up before the countdown ends, so that nothing moves out of the line of fire.
 */
using Game.Contracts;
using System.Globalization;
using Game.Core;
using Game.Platform;
using Game.Practice;
using Game.Scenes;

namespace Game.Tests.Practice;

/// <summary>The practice director on the game's own practice scene: the set-up, the ends of a run and the result panel.</summary>
public sealed class PracticeManagerTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(25)]
    public void Defend_practice_marks_the_chosen_number_of_distinct_targets_in_red(int number)
    {
        using var rig = new PracticeRig();
        rig.LoadDefend(number, 20f);
        rig.Advance(1f);

        // Asking for 25 marks the whole field when it holds fewer targets, and asking for 0 marks
        // none.
        var expected = Math.Min(number, rig.Targets.Count);
        var marked = rig.Control.hitTargets;
        Assert.Equal(expected, marked.Count);
        Assert.Equal(expected, marked.Distinct().Count());
        foreach (var target in rig.Targets)
        {
            // The list, the flag on the target and its colour must agree in both directions, so an
            // unmarked target that turned red fails as well.
            var isMarked = marked.Contains(target.index);
            Assert.Equal(isMarked, target.targeted);
            var colour = target.GetComponent<Game.Platform.Rendering.MeshRenderer>()!.material.color;
            Assert.True(isMarked == (colour == Color.Red), $"target {target.index} is red exactly when it is marked");
        }
        Assert.Empty(rig.Control.defendedTargets);

        // The labels sit on the HUD, which the countdown brings up.
        rig.FinishCountdown();
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), rig.TargetsLeft);
        Assert.Equal("10", rig.Bullets);
    }

    [Fact]
    public void Shoot_practice_marks_nothing()
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.Advance(1f);

        Assert.Empty(rig.Control.hitTargets);
        Assert.DoesNotContain(rig.Targets, target => target.targeted);
        rig.FinishCountdown();
        Assert.Equal("0", rig.TargetsLeft);
        Assert.Equal("7", rig.Bullets);
    }

    [Fact]
    public void The_director_registers_itself_takes_the_third_audio_source_and_hides_the_hud_until_the_countdown_ends()
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();

        Assert.Same(rig.Director, rig.Control.practiceManager);
        Assert.Same(Game.Platform.Audio.AudioSource.Find(rig.Director.gameObject, Game.Platform.Audio.AudioRole.Effects), rig.Scene.EffectsPlayer());
        Assert.False(rig.HudShown);
        // Still within the countdown, so the HUD has to stay hidden.
        rig.Advance(2.5f);
        Assert.False(rig.HudShown);

        rig.FinishCountdown();
        Assert.True(rig.Control.shouldCount);
        Assert.False(rig.ResultShown);
    }

    [Fact]
    public void Defending_the_last_marked_target_shows_you_succeeded_a_second_later_and_nothing_after_it()
    {
        using var rig = new PracticeRig();
        rig.LoadDefend(5, 20f);
        rig.LineUpTargets();
        rig.FinishCountdown();
        var marked = rig.Control.hitTargets.ToArray();
        var unmarked = rig.Targets.First(target => !marked.Contains(target.index));

        // Costs a bullet but defends nothing. With the five marked targets that makes six shots of
        // the ten, so the run cannot end here for want of bullets.
        rig.ShootAt(unmarked);
        rig.Step();
        Assert.Equal("5", rig.TargetsLeft);
        Assert.Empty(rig.Control.defendedTargets);

        foreach (var index in marked.Take(4)) rig.ShootAt(rig.Targets[index]);
        rig.Step();
        Assert.Equal("1", rig.TargetsLeft);
        Assert.True(rig.Control.shouldCount);

        rig.ShootAt(rig.Targets[marked[4]]);
        // Checked without a step in between: the hit itself ends the run, not the next frame.
        Assert.False(rig.Control.shouldCount);
        Assert.False(rig.HudShown);
        // The two advances bracket the delay of one second: at 0.9 s there is no panel and the
        // avatar is still active, at 1.1 s the panel is up and the avatar is stopped.
        rig.Advance(0.9f);
        Assert.False(rig.ResultShown);
        Assert.False(rig.Player.inactive);

        rig.Advance(0.2f);
        Assert.True(rig.ResultShown);
        Assert.Equal("You succeeded", rig.ResultText);
        Assert.True(rig.Player.inactive);
        Assert.Equal(rig.Control.hitTargets.Count, rig.Control.defendedTargets.Count);

        var stoppedAt = rig.Time;
        // Longer than the 20 s limit, so a clock that still ran would reach zero and bring a
        // failure over the success.
        rig.Advance(25f);
        Assert.Equal("You succeeded", rig.ResultText);
        Assert.Equal(stoppedAt, rig.Time);
    }

    [Fact]
    public void Defend_practice_fails_when_the_clock_reaches_zero()
    {
        using var rig = new PracticeRig();
        // The clock's text is compared literally with "0.00", which a culture with a decimal comma
        // would write differently.
        using var culture = new InvariantCulture();
        rig.LoadDefend(3, 5f);
        rig.FinishCountdown();

        rig.Advance(4.9f);
        Assert.True(rig.Control.shouldCount);
        rig.Advance(0.2f);
        Assert.False(rig.Control.shouldCount);
        // The frame that ends the run may carry the clock a little below zero, yet the label
        // checked further down has to read 0.00.
        Assert.True(rig.Time <= 0f);
        Assert.False(rig.HudShown);

        rig.Advance(1.1f);
        Assert.True(rig.ResultShown);
        Assert.Equal("You Failed", rig.ResultText);
        Assert.Equal("0.00", rig.Clock);
        var hint = rig.Director.shootOver.GetComponentsInChildren<Game.Platform.Rendering.TextLabel>(includeInactive: true).Single(label => label.gameObject.name == "Hint");
        Assert.StartsWith("Defended 0 of 3", hint.text);
    }

    [Fact]
    public void A_run_ends_once_a_defence_completed_in_the_second_after_the_time_ran_out_does_not_turn_failure_into_success()
    {
        using var rig = new PracticeRig();
        rig.LoadDefend(2, 3f);
        rig.LineUpTargets();
        rig.FinishCountdown();
        // Just past the limit of 3 s, so the failure is announced but its panel is still most of a
        // second away.
        rig.Advance(3.1f);
        Assert.False(rig.Control.shouldCount);

        // The HUD is gone, but nothing else stops the avatar from firing until the panel comes.
        foreach (var index in rig.Control.hitTargets.ToArray()) rig.ShootAt(rig.Targets[index]);
        // The late hits are recorded and every marked target is defended, so only the rule that
        // the first end counts keeps the result a failure.
        Assert.Equal(2, rig.Control.defendedTargets.Count);
        rig.Advance(2f);

        Assert.Equal("You Failed", rig.ResultText);
    }

    [Fact]
    public void A_second_announcement_of_the_end_changes_neither_the_result_nor_the_panel()
    {
        using var rig = new PracticeRig();
        rig.LoadDefend(2, 30f);
        rig.FinishCountdown();

        rig.Announce("You Failed");
        // Half the delay, so the second announcement arrives while the first result is still
        // waiting to be shown.
        rig.Advance(0.5f);
        rig.Announce("You succeeded");
        rig.Advance(2f);

        Assert.Equal("You Failed", rig.ResultText);
        // The sound goes with the panel's appearance; hearing it twice would mean that the panel
        // was brought up twice.
        Assert.Equal(1, rig.PlayedSounds.Count(name => name == "whooshReverse"));
    }

    [Fact]
    public void The_result_panel_turns_the_view_to_its_first_button_and_brings_every_button_back_in()
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.FinishCountdown();
        rig.Announce(null);
        // The delay of 1 s and two frames more: the panel has just come up and its buttons are
        // still at the start of their flight.
        rig.Advance(1f + 2 * PracticeRig.Frame);

        var buttons = rig.ResultButtons;
        Assert.Equal(new[] { "Again", "Menu" }, buttons.Select(button => button.gameObject.name));
        // Taken from originalPosition, the place the button will land, because the button itself
        // is still far behind it. A dot product above 0.999 allows the view to be off by about 2.5
        // degrees.
        var towardsFirst = System.Numerics.Vector3.Normalize(buttons[0].originalPosition - rig.AvatarEye);
        Assert.True(System.Numerics.Vector3.Dot(towardsFirst, rig.Player.transform.forward) > 0.999f, "the view faces the first button");
        foreach (var button in buttons)
            Assert.True(button.transform.position.Z > button.originalPosition.Z + 20f, $"{button.gameObject.name} flies in from behind its place");

        rig.Advance(2.5f);
        foreach (var button in buttons)
            Assert.True(System.Numerics.Vector3.Distance(button.originalPosition, button.transform.position) < 1f, $"{button.gameObject.name} is back at its place");
        Assert.Contains("whooshReverse", rig.PlayedSounds);
    }

    [Fact]
    public void Again_starts_a_new_run_with_the_same_mode_time_and_count_fresh_lists_full_bullets_and_a_new_field()
    {
        using var rig = new PracticeRig();
        rig.LoadDefend(4, 12f);
        rig.LineUpTargets();
        var firstField = rig.Targets.Select(target => target.path.Length > 0 ? target.path[0] : target.transform.position).ToArray();
        var firstScene = rig.Scene;
        rig.FinishCountdown();
        rig.ShootAt(rig.Targets[rig.Control.hitTargets[0]]);
        // One hit and nine wall shots spend all ten bullets with 1 of 4 targets defended, so the
        // run fails well before its 12 s are over.
        for (var i = 0; i < 9; i++) rig.ShootTheWall();
        rig.Advance(3.5f);
        Assert.Equal("You Failed", rig.ResultText);

        rig.Click(rig.ResultButtons.Single(button => button.gameObject.name == "Again"));
        rig.Step();

        Assert.NotSame(firstScene, rig.Scene);
        Assert.Equal(SceneIndex.Practice, rig.Engine.Scenes.ActiveBuildIndex);
        // Mode, time and count must outlive the reload, while the bullets go back from 0 to 10.
        Assert.Equal((PracticeControl.Mode.Defend, 10, 12f, 4), (rig.Control.mode, rig.Control.bullets, rig.Control.initialTime, rig.Control.numberOfTargets));
        Assert.Equal(4, rig.Control.hitTargets.Distinct().Count());
        Assert.Empty(rig.Control.defendedTargets);
        Assert.False(rig.Control.shouldCount);
        // The new run is still in its countdown, so none of its 12 s has been used.
        Assert.Equal(12f, rig.Time);
        Assert.False(rig.HudShown);
        Assert.False(rig.ResultShown);
        var secondField = rig.Targets.Select(target => target.transform.position).ToArray();
        Assert.NotEqual(firstField, secondField);
    }

    [Fact]
    public void Menu_leaves_for_the_menu_and_leaves_the_shared_state_alone()
    {
        using var rig = new PracticeRig();
        // The token and the name are set before the scene loads, so they have to survive the
        // set-up, the run and the way out.
        rig.GameData.jwt = "token";
        rig.GameData.takenUsernames.Add(new UserRecord { id = 3, username = "ann" });
        rig.LoadShoot();
        rig.FinishCountdown();
        rig.Announce(null);
        // Covers the delay before the panel and the flight of the buttons, so that the click finds
        // Menu at its place.
        rig.Advance(4f);

        rig.Click(rig.ResultButtons.Single(button => button.gameObject.name == "Menu"));
        rig.Step();

        Assert.Equal(SceneIndex.Menu, rig.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal("token", rig.GameData.jwt);
        Assert.Single(rig.GameData.takenUsernames);
    }

    [Fact]
    public void A_failure_in_the_result_task_is_logged_and_ends_that_task_only()
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.FinishCountdown();
        // The result task needs the player to turn the view and stop the avatar, so taking it away
        // makes that task fail after its delay.
        rig.Director.player = null!;

        rig.Announce(null);
        rig.Advance(1.5f);

        Assert.True(rig.Engine.Log.Contains("The practice result could not be shown"), "the failed result task is logged");
        // One more frame has to run without throwing, which shows that the engine outlived the
        // failed task.
        rig.Step();
    }

    [Fact]
    public void Two_clients_in_one_process_keep_their_own_practice_clock()
    {
        using var first = new PracticeRig();
        using var second = new PracticeRig();
        first.LoadShoot();
        second.LoadDefend(3, 20f);
        first.FinishCountdown();
        second.FinishCountdown();

        first.Advance(2f);

        // The second client has counted only the frame in which its countdown ended. A clock
        // shared by both would also have moved by the first client's 2 s.
        Assert.Equal(20f - PracticeRig.Frame, second.Time);
        Assert.True(first.Time > 2f);
    }
}
