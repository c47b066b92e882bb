/*
 * Runs the demo scene in the real window and checks both the PNG files and the window's own record
 * of them. Each test builds a fresh scene, lets the window run to its end, then compares FramesRun
 * and SavedScreenshots with what was asked for. Where a picture is expected, it is loaded again
 * and its red pixels are counted to show that the scene was drawn.
 */
using Game.Platform.Raylib.Demo;

namespace Game.Platform.Raylib.Tests;

/// <summary>The ways to keep a frame as a PNG: a capture run, the options, and a request during a run.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests
{
    private static readonly RaylibWindowOptions Quiet = new() { Audio = false };

    [WindowFact]
    public void A_capture_runs_until_its_condition_holds_and_keeps_that_frame()
    {
        WindowTestEnvironment.RequireDisplay();
        var path = WindowTestScene.ArtifactPath("capture-until.png");
        using var test = new WindowTestScene(DemoScene.Build);

        // The 500 frames are only an upper limit. At 1/60 s a frame the condition first holds
        // after 12 frames, as 12 / 60 = 0.2.
        var window = RaylibWindow.Capture(test.Engine, path, frames: 500, until: engine => engine.Time.time >= 0.2, options: Quiet);

        Assert.Equal(12, window.FramesRun);
        Assert.Equal([Path.GetFullPath(path)], window.SavedScreenshots);
        var shot = Screenshot.Load(path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // Only the right half is searched for the red. The same area and threshold serve the test
        // below.
        Assert.True(shot.Count(shot.Width / 2, 0, shot.Width / 2, shot.Height, WindowTests.IsRed) > 1500, "The capture should hold the drawn scene.");
    }

    [WindowFact]
    public void A_screenshot_after_some_frames_lets_the_run_go_on_and_a_request_keeps_the_frame_it_was_made_in()
    {
        WindowTestEnvironment.RequireDisplay();
        var early = WindowTestScene.ArtifactPath("capture-frame-3.png");
        var requested = WindowTestScene.ArtifactPath("capture-requested.png");
        using var test = new WindowTestScene(DemoScene.Build);
        // No frame limit is set here, so the hook's Stop call is what ends the run.
        var window = new RaylibWindow(test.Engine, Quiet with { ScreenshotPath = early, ScreenshotAfterFrames = 3, FixedFrameTime = 1f / 60f });
        var hook = test.Engine.Scenes.ActiveScene!.CreateObject("Hook").AddComponent<FrameHook>();
        // Runs from the hook's Update, in the middle of frame 6, so the request is made while that
        // frame is still in progress.
        hook.due.Add((6, () => window.SaveScreenshot(requested)));
        hook.due.Add((9, window.Stop));

        window.Run();

        // The frame that calls Stop is still completed and counted.
        Assert.Equal(9, window.FramesRun);
        // Paths are recorded in full and in the order they were saved, frame 3 before frame 6.
        Assert.Equal([Path.GetFullPath(early), Path.GetFullPath(requested)], window.SavedScreenshots);
        foreach (var path in window.SavedScreenshots)
        {
            var shot = Screenshot.Load(path);
            Assert.True(shot.Count(shot.Width / 2, 0, shot.Width / 2, shot.Height, WindowTests.IsRed) > 1500, $"{path} should hold the drawn scene.");
        }
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_costs_a_log_line_not_the_game()
    {
        WindowTestEnvironment.RequireDisplay();
        using var test = new WindowTestScene(DemoScene.Build);
        // An ordinary file stands where the path needs a folder, so the write fails whatever
        // rights the user running the test has.
        var blocker = Path.Combine(test.Folder, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var impossible = Path.Combine(blocker, "shot.png");

        var window = RaylibWindow.Capture(test.Engine, impossible, frames: 3, options: Quiet);

        Assert.Equal(3, window.FramesRun);
        Assert.Empty(window.SavedScreenshots);
        Assert.True(test.Log.Contains("The screenshot could not be written"), "The failed screenshot should be logged.");
    }
}
