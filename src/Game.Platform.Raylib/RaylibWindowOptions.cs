namespace Game.Platform.Raylib;

/// <summary>How the desktop window opens and, for tests and benchmarks, when it stops.</summary>
public sealed class RaylibWindowOptions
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
    /// <summary>Stops after this many frames; 0 runs until the window is closed.</summary>
    public int MaxFrames { get; init; }
    /// <summary>Steps the engine by this many seconds every frame instead of the measured frame time (tests).</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Where the last frame is saved as a PNG when the run ends by <see cref="MaxFrames"/>.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The TrueType font for all text; null takes DejaVu Sans.</summary>
    public string? FontPath { get; init; }
    /// <summary>False never opens the sound device (the game then plays silently).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Frames left out of the steady-state figures in <see cref="RenderStats"/>.</summary>
    public int WarmupFrames { get; init; } = 60;
}
