/*
 * Runs the two kinds of practice in a single client without a server address and pictures them.
 * Each test first sets the kind on PracticeControl and then loads the practice scene, waits 3.5
 * seconds of game time for the run to be under way, and finds the PracticeManager whose hud and
 * shootOver panel it checks. The defend run is left to fail by itself, while the shoot run is
 * played to its last bullet and has the layout of its result measured. Without a display neither
 * test checks anything.
 */
using Game.Core;
using Game.Battle;
using Game.EndToEnd.Tests.Support;
using Game.Platform.Rendering;
using Game.Practice;
using Game.Scenes;
using Game.TestSupport;
using Game.Widgets;

namespace Game.EndToEnd.Tests.Screens;

/// <summary>Pictures of practice as a player sees it, kept as test artifacts, with the layout they must keep.</summary>
public sealed class PracticeScreenTests
{
    [Fact]
    public void Defend_practice_shows_the_marked_targets_the_clock_and_the_hud_then_the_failure()
    {
        if (!ScreenCapture.HaveDisplay) return;
        using var game = new HeadlessGame(null, "practice-screens");
        using (game.Engine.Enter())
        {
            game.Client.PracticeControl.SetDefend(5, 20f);
            game.Engine.Scenes.LoadScene(SceneIndex.Practice);
        }
        game.RunFor(3.5f);
        var director = game.Engine.Scenes.ActiveScene!.FindObjectOfType<PracticeManager>()!;
        Assert.True(director.hud.activeInHierarchy);

        ScreenCapture.Capture(game.Engine, "practice-defend-running.png", frames: 20);

        // No shot is fired during these 23 seconds, which outlast the 20 passed to SetDefend, so
        // the run has to end as a failure.
        game.RunFor(23f);
        Assert.True(director.shootOver.activeSelf);
        Assert.Equal("You Failed", director.shootOver.GetComponentInChildren<TextLabel>(includeInactive: true)!.text);
        ScreenCapture.Capture(game.Engine, "practice-defend-result.png", frames: 10);
    }

    [Fact]
    public void The_shoot_practice_result_reads_the_hits_and_time_above_its_two_buttons()
    {
        if (!ScreenCapture.HaveDisplay) return;
        using var game = new HeadlessGame(null, "practice-screens");
        using (game.Engine.Enter())
        {
            game.Client.PracticeControl.SetShoot();
            game.Engine.Scenes.LoadScene(SceneIndex.Practice);
        }
        game.RunFor(3.5f);
        var scene = game.Engine.Scenes.ActiveScene!;
        var director = scene.FindObjectOfType<PracticeManager>()!;
        var shooting = scene.FindObjectOfType<PlayerShooting>()!;
        var targets = director.GetComponent<TargetSpawner>()!.targets;
        game.RunFor(9f);
        using (game.Engine.Enter())
        {
            // The whole magazine goes off without a frame step in between. Shots 0, 1 and 2 take
            // the first three spawned targets, so the list must hold at least three; later shots
            // aim 50 units above the shooter.
            for (var shot = 0; shot < PracticeControl.ShootBullets; shot++)
            {
                // Three hits, then shots at the sky.
                var aim = shot < 3 ? targets[shot].transform.position : shooting.transform.position + new System.Numerics.Vector3(0f, 50f, 1f);
                shooting.transform.LookAt(aim);
                shooting.Shoot();
            }
        }
        game.RunFor(4f);
        Assert.True(director.shootOver.activeSelf);
        var result = director.shootOver.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        // Only the form is checked, not the number of hits: "3 hit in 9.25 seconds" passes, as
        // does "9,25" from a culture with a decimal comma, but "9.2" does not.
        Assert.Matches(@"^\d+ hit in \d+[.,]\d\d seconds$", result.text);

        // Both buttons with their captions stand inside the picture, below the result line
        // (screen points and canvas rects both count y upwards from the bottom).
        var camera = game.Engine.Scenes.MainCamera!;
        var resultBottom = result.GetScreenRect().y;
        foreach (var button in director.shootOver.GetComponentsInChildren<TargetButton>())
        {
            var centre = camera.WorldToScreenPoint(button.originalPosition);
            // The caption's present offset from its button is added to the button's
            // originalPosition, so the caption is measured as if the button stood there, wherever
            // it is at this moment.
            var caption = camera.WorldToScreenPoint(button.originalPosition + button.text!.transform.position - button.transform.position);
            Assert.InRange(centre.X, 100f, game.Engine.Screen.Width - 100f);
            // With the result's lower edge at 400, a button's centre may lie from 60 to 340, and
            // its caption from 20 up to that centre.
            Assert.InRange(centre.Y, 60f, resultBottom - 60f);
            Assert.InRange(caption.Y, 20f, centre.Y);
        }

        ScreenCapture.Capture(game.Engine, "practice-shoot-result.png", frames: 10);
    }
}
