/*
 * Checks the rendered demo scene by capturing a window to a PNG and counting pixels whose colours
 * fall in a given range, so no reference picture is needed. Each test requires a display, takes a
 * fresh artifact path, builds a throw-away engine with the demo scene, captures a set number of
 * frames and reads the saved file back. The tests share one collection, whose fixture holds a
 * desktop lock while they run.
 */
using Game.Platform.Raylib.Demo;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Game.Platform.Raylib.Tests;

/// <summary>Opens the real window on the demo scene, keeps frames as PNGs and reads their pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    /// <summary>
    /// Channels are compared as fractions. The ratio test rejects muddy tones that pass the plain
    /// limits: (0.5, 0.24, 0.1) fails because 2.2 * 0.24 is 0.528, while (0.8, 0.2, 0.2) passes.
    /// </summary>
    internal static bool IsRed(float r, float g, float b) => r > 0.45f && g < 0.25f && b < 0.3f && r > 2.2f * g;
    internal static bool IsGreen(float r, float g, float b) => g > 0.45f && r < 0.3f && b < 0.35f && g > 2.2f * r;
    /// <summary>
    /// The sum must average above 0.6 per channel, so near-white text counts but pure red, which
    /// sums to 1, does not.
    /// </summary>
    private static bool IsBright(float r, float g, float b) => r + g + b > 1.8f;

    [WindowFact]
    public void Demo_scene_draws_the_world_the_right_way_round_with_its_text()
    {
        WindowTestEnvironment.RequireDisplay();
        var path = WindowTestScene.ArtifactPath("window-demo.png");
        using var test = new WindowTestScene(DemoScene.Build);

        var window = RaylibWindow.Capture(test.Engine, path, frames: 40);

        Assert.Equal(40, window.FramesRun);
        Assert.False(window.UsedBuiltInFont, "DejaVu Sans should be found; the text fell back to the built-in font.");
        // A machine without sound still passes, but then the log must say so exactly once.
        if (!window.WasAudible)
            Assert.Single(test.Log.RecentLines(), line => line.Contains(RaylibAudioOutput.NoDeviceText));
        var shot = Screenshot.Load(path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // The targets hang in the middle band of the view, below the title and above the widgets.
        int top = shot.Height / 4, band = shot.Height / 2, half = shot.Width / 2;
        // At 1280x720 each region is 640 wide and covers rows 180 to 539, counted from the top.
        var redRight = shot.Count(half, top, half, band, IsRed);
        var redLeft = shot.Count(0, top, half, band, IsRed);
        var greenLeft = shot.Count(0, top, half, band, IsGreen);
        var greenRight = shot.Count(half, top, half, band, IsGreen);
        Assert.True(redRight > 1500 && redLeft < redRight / 10,
            $"The red target at +x must show on the right half (red pixels: right {redRight}, left {redLeft}).");
        Assert.True(greenLeft > 1500 && greenRight < greenLeft / 10,
            $"The green target at -x must show on the left half (green pixels: left {greenLeft}, right {greenRight}).");

        // The title label sits on a dark backdrop: its text makes a fair share of bright pixels there.
        var title = DemoScene.TitleCanvasRect;
        // The canvas rectangle measures y upwards and the picture counts rows downwards, so the
        // box starts at 720 - yMax: a yMax of 700 would give row 20.
        var bright = shot.Count((int)title.x, (int)(720f - title.yMax), (int)title.width, (int)title.height, IsBright);
        var share = bright / (title.width * title.height);
        // The upper bound matters too: a box filled with bright pixels would pass a plain minimum
        // without showing any text.
        Assert.True(share is > 0.01f and < 0.5f, $"The title label's text should be drawn (bright share of its box: {share:P1}).");
    }

    [WindowFact]
    public void A_missing_font_falls_back_to_the_built_in_one_and_says_so_once()
    {
        WindowTestEnvironment.RequireDisplay();
        var path = WindowTestScene.ArtifactPath("window-builtin-font.png");
        using var test = new WindowTestScene(DemoScene.Build);
        // The path lies in this test's own new temporary folder, so no font can be there.
        var missing = Path.Combine(test.Folder, "no-such-font.ttf");

        var window = RaylibWindow.Capture(test.Engine, path, frames: 5, options: new RaylibWindowOptions { FontPath = missing, Audio = false });

        Assert.True(window.UsedBuiltInFont);
        Assert.Single(test.Log.RecentLines(), line => line.Contains($"Font '{missing}' was not found"));
        var shot = Screenshot.Load(path);
        var title = DemoScene.TitleCanvasRect;
        var bright = shot.Count((int)title.x, (int)(720f - title.yMax), (int)title.width, (int)title.height, IsBright);
        Assert.True(bright > 200, $"The title should still be drawn with the built-in font ({bright} bright pixels).");
    }

    [WindowFact]
    public void A_resized_window_keeps_round_things_round_and_the_interface_in_its_corners()
    {
        WindowTestEnvironment.RequireDisplay();
        var path = WindowTestScene.ArtifactPath("window-resized.png");
        using var test = new WindowTestScene(DemoScene.Build);
        var hook = test.Engine.Scenes.ActiveScene!.CreateObject("Resize").AddComponent<FrameHook>();
        // The hook must be queued before the capture starts. It fires at frame 3 of 30, which
        // leaves later frames to be drawn at the new size.
        hook.due.Add((3, () => Rl.SetWindowSize(960, 760)));

        RaylibWindow.Capture(test.Engine, path, frames: 30, options: new RaylibWindowOptions { Audio = false });

        var shot = Screenshot.Load(path);
        Assert.Equal((960, 760), (shot.Width, shot.Height));
        Assert.Equal((960, 760), (test.Engine.Screen.Width, test.Engine.Screen.Height));
        var (left, top, right, bottom) = shot.Bounds(shot.Width / 2, 0, shot.Width / 2, shot.Height * 3 / 4, WindowTests.IsRed);
        // The bounds include both edge pixels, hence the + 1: edges at 600 and 699 make a width of
        // 100.
        float width = right - left + 1, height = bottom - top + 1;
        // A 100x90 box passes with a ratio of 1.11, and 100x88 fails with 1.14. The minimum width
        // keeps a few stray pixels from passing as a disc.
        Assert.True(width > 60 && MathF.Abs(width / height - 1f) < 0.12f,
            $"The red target should stay a round disc after the resize (its box is {width}x{height} pixels).");
        // The fire button is anchored to the bottom-right corner; its label follows it there.
        var fireText = shot.Count(shot.Width - 200, shot.Height - 110, 200, 110, IsBright);
        Assert.True(fireText > 150, $"The FIRE label should sit in the bottom-right corner of the resized window ({fireText} bright pixels).");
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowCollection.Desktop>
{
    public const string Name = "Window";

    /// <summary>Holds the shared virtual screen for this project's window tests while they run.</summary>
    public sealed class Desktop : IDisposable
    {
        /// <summary>
        /// Taken when the fixture is constructed, so the lock is held before the first test of the
        /// collection starts, and released after the last.
        /// </summary>
        private readonly TestSupport.DesktopLock held = TestSupport.DesktopLock.Acquire();

        public void Dispose() => held.Dispose();
    }
}
