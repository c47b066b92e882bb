/*
 * Checks how a window's place is chosen, corrected and reported. The two theories call
 * WindowPlaces directly with made-up monitors and need no display. The other tests run a demo
 * scene in a real window for a few frames, using StopWhen as a frame counter that triggers changes
 * and takes measurements, and collect what PlacementChanged reports. The last report is the one
 * checked as the final state, so these assertions must come after Run has returned.
 */
using Game.Platform.Raylib.Demo;

namespace Game.Platform.Raylib.Tests;

/// <summary>Where the window opens, how fullscreen is switched, and what it reports to be saved.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlacementTests
{
    private static readonly WindowPlaces.Monitor Main = new(0, 0, 1920, 1080);
    /// <summary>
    /// Covers x from -1280 up to 0, directly left of Main, so a negative x can still be a valid
    /// place.
    /// </summary>
    private static readonly WindowPlaces.Monitor Left = new(-1280, 0, 1280, 1024);

    /// <summary>
    /// The second case spans x -1200 to -200 and so fits on Left. The fourth has an acceptable
    /// size, but its top at 1060 leaves just 20 rows of Main's 1080. The last two fail by size
    /// alone: 2560x1440 exceeds both monitors, and 320x200 is refused although it would fit.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1280, 720, true)]
    [InlineData(-1200, 50, 1000, 700, true)]
    [InlineData(-9000, -9000, 1280, 720, false)]
    [InlineData(100, 1060, 1280, 720, false)]
    [InlineData(0, 0, 2560, 1440, false)]
    [InlineData(0, 0, 320, 200, false)]
    public void A_saved_place_counts_only_when_the_window_fits_a_monitor_with_its_top_on_it(int x, int y, int width, int height, bool usable) =>
        Assert.Equal(usable, WindowPlaces.IsOnAMonitor(new WindowPlacement(x, y, width, height, false), [Main, Left]));

    /// <summary>
    /// The first case is four fifths of the monitor each way, while the second stays at 1920x1080
    /// instead of growing to 3072x1728. At 1024x768 the width is 819, four fifths rounded down, but
    /// the height is 480, not 614, so height is not a plain share of the monitor's.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1536, 864)]
    [InlineData(3840, 2160, 1920, 1080)]
    [InlineData(1024, 768, 819, 480)]
    [InlineData(800, 600, 640, 480)]
    public void A_first_window_fits_its_monitor_in_the_middle(int monitorWidth, int monitorHeight, int width, int height)
    {
        var place = WindowPlaces.FitMonitor(new WindowPlaces.Monitor(0, 0, monitorWidth, monitorHeight));

        Assert.Equal((width, height), (place.Width, place.Height));
        // Integer division drops an odd pixel: 1024 - 819 = 205 gives x = 102.
        Assert.Equal(((monitorWidth - width) / 2, (monitorHeight - height) / 2), (place.X, place.Y));
    }

    [WindowFact]
    public void A_place_off_every_monitor_opens_on_the_monitor_instead_and_says_so_once()
    {
        WindowTestEnvironment.RequireDisplay();
        using var test = new WindowTestScene(DemoScene.Build);
        var reported = new List<WindowPlacement>();

        var window = new RaylibWindow(test.Engine, new RaylibWindowOptions
        {
            Audio = false, FixedFrameTime = 1f / 60f, MaxFrames = 3,
            Placement = new WindowPlacement(-9000, -9000, 1280, 720, false),
            PlacementChanged = reported.Add,
        });
        window.Run();

        Assert.Single(test.Log.RecentLines(), line => line.Contains("lies off every monitor"));
        // Indexing from the end throws on an empty list, so this also requires that the window
        // reported at least once.
        var last = reported[^1];
        Assert.True(last.X >= 0 && last.Y >= 0, $"the window stands on the screen ({last})");
        Assert.False(last.Fullscreen);
    }

    [WindowFact]
    public void A_place_saved_below_the_minimum_opens_at_the_minimum_and_the_window_never_stays_smaller()
    {
        WindowTestEnvironment.RequireDisplay();
        using var test = new WindowTestScene(DemoScene.Build);
        var reported = new List<WindowPlacement>();
        (int Width, int Height) opened = default, shrunk = default;
        var frames = 0;

        // The place at (40, 40) is on the screen and only its size is too small, so the size is
        // corrected without the message about lying off every monitor.
        var window = new RaylibWindow(test.Engine, new RaylibWindowOptions
        {
            Audio = false, FixedFrameTime = 1f / 60f, Resizable = true,
            Placement = new WindowPlacement(40, 40, 200, 150, false),
            PlacementChanged = reported.Add,
            StopWhen = _ =>
            {
                // Counts from 1. The opening size is read in frame 2, before the shrink in frame
                // 3, and the window then has nine frames to grow back before it is measured in
                // frame 12.
                frames++;
                if (frames == 2) opened = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                // As a window system without a window manager lets it: the window set below the minimum from outside.
                if (frames == 3) Raylib_cs.Raylib.SetWindowSize(200, 150);
                if (frames == 12) shrunk = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                return frames >= 12;
            },
        });
        window.Run();

        Assert.Equal((RaylibWindow.MinimumWidth, RaylibWindow.MinimumHeight), opened);
        Assert.DoesNotContain(test.Log.RecentLines(), line => line.Contains("lies off every monitor"));
        Assert.True(shrunk.Width >= RaylibWindow.MinimumWidth && shrunk.Height >= RaylibWindow.MinimumHeight, $"the window grew back to the minimum ({shrunk})");
        // The size handed over for saving must recover too, or the next start would open from the
        // small one.
        Assert.True(reported[^1].Width >= RaylibWindow.MinimumWidth && reported[^1].Height >= RaylibWindow.MinimumHeight);
    }

    [WindowFact]
    public void Fullscreen_asked_by_the_game_is_reported_with_the_windowed_place_to_go_back_to()
    {
        WindowTestEnvironment.RequireDisplay();
        using var test = new WindowTestScene(DemoScene.Build);
        var reported = new List<WindowPlacement>();
        // The control belongs to the engine and is obtained before the window exists; setting it
        // during the run is how the game side asks the window to switch.
        var control = DisplayControl.Of(test.Engine);
        var frames = 0;

        var window = new RaylibWindow(test.Engine, new RaylibWindowOptions
        {
            Audio = false, FixedFrameTime = 1f / 60f, Width = 1000, Height = 640, Resizable = true,
            PlacementChanged = reported.Add,
            StopWhen = _ =>
            {
                frames++;
                // Fullscreen lasts from frame 2 to frame 6, and four more frames follow so that
                // the return is carried out and reported before the run ends.
                if (frames == 2) control.Fullscreen = true;
                if (frames == 6) control.Fullscreen = false;
                return frames >= 10;
            },
        });
        window.Run();

        // While fullscreen, the report must keep the windowed 1000x640 instead of the monitor's
        // size, since that is the size to return to.
        Assert.Contains(reported, place => place.Fullscreen && place.Width == 1000 && place.Height == 640);
        var last = reported[^1];
        Assert.False(last.Fullscreen);
        Assert.Equal((1000, 640), (last.Width, last.Height));
        Assert.False(control.Fullscreen);
    }
}
