using Game.Platform.Raylib.Demo;

namespace Game.Platform.Raylib.Tests;

/// <summary>Opens the real window on the demo scene, keeps the last frame as a PNG and reads its pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private static bool IsRed(float r, float g, float b) => r > 0.45f && g < 0.25f && b < 0.3f && r > 2.2f * g;
    private static bool IsGreen(float r, float g, float b) => g > 0.45f && r < 0.3f && b < 0.35f && g > 2.2f * r;

    [WindowFact]
    public void Demo_scene_draws_the_world_the_right_way_round_with_its_text()
    {
        WindowTestEnvironment.RequireDisplay();
        var path = Path.Combine(WindowTestEnvironment.ArtifactsFolder, "window-demo.png");
        File.Delete(path);
        var log = new DiagnosticLog();
        var folder = Directory.CreateTempSubdirectory("targetduel-window-");
        try
        {
            using var engine = new Engine(new EngineOptions { Folders = new GameFolders(folder.FullName), Log = log, RandomSeed = 7 });
            engine.Scenes.Register(0, DemoScene.Build);
            engine.Scenes.LoadScene(0);
            var window = new RaylibWindow(engine, new RaylibWindowOptions { MaxFrames = 40, FixedFrameTime = 1f / 60f, ScreenshotPath = path });

            window.Run();

            Assert.Equal(40, window.FramesRun);
            Assert.False(window.UsedBuiltInFont, "DejaVu Sans should be found; the text fell back to the built-in font.");
            if (!window.WasAudible)
                Assert.True(log.Contains("No audio device found"), "Without a sound device the window should say once that it plays silently.");

            var shot = Screenshot.Load(path);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));

            // The targets hang in the middle band of the view, below the title and above the widgets.
            int top = shot.Height / 4, band = shot.Height / 2, half = shot.Width / 2;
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
            var (titleLeft, titleTop) = ((int)title.x, (int)(720f - title.yMax));
            var bright = shot.Count(titleLeft, titleTop, (int)title.width, (int)title.height, static (r, g, b) => r + g + b > 1.8f);
            var share = bright / (title.width * title.height);
            Assert.True(share is > 0.01f and < 0.5f, $"The title label's text should be drawn (bright share of its box: {share:P1}).");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void A_missing_font_falls_back_to_the_built_in_one_and_says_so()
    {
        WindowTestEnvironment.RequireDisplay();
        var path = Path.Combine(WindowTestEnvironment.ArtifactsFolder, "window-builtin-font.png");
        File.Delete(path);
        var log = new DiagnosticLog();
        var folder = Directory.CreateTempSubdirectory("targetduel-window-");
        try
        {
            using var engine = new Engine(new EngineOptions { Folders = new GameFolders(folder.FullName), Log = log, RandomSeed = 7 });
            engine.Scenes.Register(0, DemoScene.Build);
            engine.Scenes.LoadScene(0);
            var missing = Path.Combine(folder.FullName, "no-such-font.ttf");
            var window = new RaylibWindow(engine, new RaylibWindowOptions { MaxFrames = 5, FixedFrameTime = 1f / 60f, ScreenshotPath = path, FontPath = missing, Audio = false });

            window.Run();

            Assert.True(window.UsedBuiltInFont);
            Assert.True(log.Contains($"Font '{missing}' was not found"), "The fallback to the built-in font should be logged.");
            var shot = Screenshot.Load(path);
            var title = DemoScene.TitleCanvasRect;
            var bright = shot.Count((int)title.x, (int)(720f - title.yMax), (int)title.width, (int)title.height, static (r, g, b) => r + g + b > 1.8f);
            Assert.True(bright > 200, $"The title should still be drawn with the built-in font ({bright} bright pixels).");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}


[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
