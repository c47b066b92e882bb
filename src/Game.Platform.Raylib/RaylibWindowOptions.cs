namespace Game.Platform.Raylib;

/// <summary>How the desktop window opens and, for tests, tools and benchmarks, when it stops and what it keeps.</summary>
public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "TargetDuel";
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Four samples per pixel for smooth edges, when the driver offers it.</summary>
    public bool Antialiasing { get; init; } = true;
    /// <summary>Opens the window hidden (benchmarks).</summary>
    public bool Hidden { get; init; }
    /// <summary>
    /// The most frames per second to draw; 0 leaves the pace to vsync alone. The cap keeps a
    /// display without vsync (a virtual screen, some drivers) from spinning a core flat out.
    /// </summary>
    public int TargetFps { get; init; } = 144;
    /// <summary>Stops after this many frames; 0 runs until the window is closed (or <see cref="StopWhen"/> holds).</summary>
    public int MaxFrames { get; init; }
    /// <summary>
    /// Asked after every engine step; when it answers true, that frame is drawn (and saved, see
    /// <see cref="ScreenshotPath"/>) and the run ends. Null never stops the run.
    /// </summary>
    public Func<Engine, bool>? StopWhen { get; init; }
    /// <summary>Steps the engine by this many seconds every frame instead of the measured frame time (tests, screenshots).</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>
    /// Where a PNG of a frame is saved: of frame number <see cref="ScreenshotAfterFrames"/> when
    /// that is set, otherwise of the last frame of a run ended by <see cref="MaxFrames"/> or
    /// <see cref="StopWhen"/>. A window closed by the player saves nothing.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>When above 0, the frame with this number (counted from 1) is saved to <see cref="ScreenshotPath"/> and the run goes on.</summary>
    public int ScreenshotAfterFrames { get; init; }
    /// <summary>The TrueType font for all text; null takes DejaVu Sans.</summary>
    public string? FontPath { get; init; }
    /// <summary>False never opens the sound device (the game then plays silently).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>The place to open at (a saved one); used when it lies on a monitor, otherwise the window fits the monitor.</summary>
    public WindowPlacement? Placement { get; init; }
    /// <summary>Without a usable <see cref="Placement"/>: true sizes the window to fit its monitor, false keeps <see cref="Width"/> by <see cref="Height"/>.</summary>
    public bool FitToMonitor { get; init; }
    /// <summary>Told the window's place when fullscreen is switched and when the run ends, to be saved.</summary>
    public Action<WindowPlacement>? PlacementChanged { get; init; }
    /// <summary>
    /// True caps the frame rate at the monitor's refresh rate instead of <see cref="TargetFps"/>,
    /// unless the game set a cap of its own (see <see cref="DisplayControl"/>).
    /// </summary>
    public bool FollowMonitorRefresh { get; init; }
    /// <summary>True draws at <see cref="DisplayControl.UnfocusedFrameRate"/> while the window is minimised or another window has the focus.</summary>
    public bool SlowWhenUnfocused { get; init; }
    /// <summary>True lets F11 and Alt+Enter switch fullscreen.</summary>
    public bool FullscreenKeys { get; init; } = true;
    /// <summary>
    /// Asked when the player closes the window: true closes it, false leaves it open (the game asks
    /// the player first and calls <see cref="RaylibWindow.Stop"/> itself). Null always closes.
    /// </summary>
    public Func<bool>? CloseRequested { get; init; }
    /// <summary>Frames left out of the steady-state figures in <see cref="RenderStats"/>.</summary>
    public int WarmupFrames { get; init; } = 60;
}
