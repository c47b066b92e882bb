using System.Diagnostics;
using Game.Platform.Audio;
using Game.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Game.Platform.Raylib;

/// <summary>
/// The desktop window. <see cref="Run"/> opens it and, every frame, feeds the window's input to
/// the engine, steps the engine, and draws the main camera's view of the scene with the canvases
/// over it, until the window is closed, <see cref="Stop"/> is called, or the options end the run.
/// </summary>
/// <remarks>
/// Screenshots, for tests and for the game program alike:
/// <list type="bullet">
/// <item><see cref="Capture"/> runs an engine for a number of frames, or until a condition holds,
/// and saves the last frame as a PNG: <c>RaylibWindow.Capture(engine, "menu.png", frames: 90)</c>.</item>
/// <item>The same through options: <see cref="RaylibWindowOptions.ScreenshotPath"/> with
/// <see cref="RaylibWindowOptions.MaxFrames"/> or <see cref="RaylibWindowOptions.StopWhen"/>
/// (the last frame), or with <see cref="RaylibWindowOptions.ScreenshotAfterFrames"/> (one frame,
/// and the game plays on).</item>
/// <item><see cref="SaveScreenshot"/> during a run (from a component or a key handler) keeps the
/// frame being drawn.</item>
/// </list>
/// Use <see cref="RaylibWindowOptions.FixedFrameTime"/> for the same picture on every run.
/// </remarks>
public sealed class RaylibWindow
{
    private static int openWindows;

    private readonly Engine engine;
    private readonly RaylibWindowOptions options;
    private readonly List<string> screenshotRequests = new();
    public const int MinimumWidth = 640;
    public const int MinimumHeight = 480;

    private bool stopRequested;
    private bool closeAsked;
    private bool fullscreen;
    private WindowPlacement? windowed;
    private long lastFrameStart;
    private (int Width, int Height)? requestedSize;

    public RaylibWindow(Engine engine, RaylibWindowOptions? options = null)
    {
        this.engine = engine;
        this.options = options ?? new RaylibWindowOptions();
    }

    /// <summary>
    /// Opens a window on <paramref name="engine"/>, runs it for <paramref name="frames"/> frames or
    /// until <paramref name="until"/> holds (checked after each step), saves the last frame drawn
    /// as a PNG at <paramref name="path"/> and closes. The engine steps by 1/60 s a frame unless
    /// <paramref name="options"/> says otherwise. Returns the window, for its figures.
    /// </summary>
    public static RaylibWindow Capture(Engine engine, string path, int frames = 60, Func<Engine, bool>? until = null, RaylibWindowOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        var baseOptions = options ?? new RaylibWindowOptions();
        var window = new RaylibWindow(engine, baseOptions with
        {
            MaxFrames = frames,
            StopWhen = until,
            ScreenshotPath = path,
            ScreenshotAfterFrames = 0,
            FixedFrameTime = baseOptions.FixedFrameTime ?? 1f / 60f,
        });
        window.Run();
        return window;
    }

    public RenderStats Stats { get; } = new();

    /// <summary>Whether the last run had a sound device.</summary>
    public bool WasAudible { get; private set; }

    /// <summary>Whether the last run drew text with the built-in font.</summary>
    public bool UsedBuiltInFont { get; private set; }

    public int FramesRun { get; private set; }

    /// <summary>The screenshots saved in the last run, in order.</summary>
    public List<string> SavedScreenshots { get; } = new();

    /// <summary>Saves the frame being drawn (or, outside a frame, the next one) as a PNG at <paramref name="path"/>.</summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        screenshotRequests.Add(path);
    }

    /// <summary>Ends the run once the current frame is drawn, as closing the window does.</summary>
    public void Stop() => stopRequested = true;

    /// <summary>Resizes the window before the next frame (a window in fullscreen leaves it first), never below the minimum.</summary>
    public void RequestSize(int width, int height) => requestedSize = (Math.Max(MinimumWidth, width), Math.Max(MinimumHeight, height));

    public void Run()
    {
        if (Interlocked.Increment(ref openWindows) != 1)
        {
            Interlocked.Decrement(ref openWindows);
            throw new InvalidOperationException("Only one window can be open in a process.");
        }
        try
        {
            stopRequested = false;
            fullscreen = false;
            SavedScreenshots.Clear();
            Open();
            try
            {
                Loop();
            }
            finally
            {
                Rl.CloseWindow();
            }
        }
        finally
        {
            Interlocked.Decrement(ref openWindows);
        }
    }

    private void Open()
    {
        using var probe = DisplayProbe.Open();
        if (probe.WhyNoDisplay is { } reason)
            throw new InvalidOperationException($"The window could not be opened: {reason}.");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(MinimumWidth, options.Width), Math.Max(MinimumHeight, options.Height), options.Title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened: no display is available (is DISPLAY set?).");
        // Escape belongs to the game (it leaves text fields); only the window's close button quits.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(MinimumWidth, MinimumHeight);
        // The loop paces the frames itself, reading the input several times while it waits.
        Rl.SetTargetFPS(0);
        Place();
    }

    // A saved place is taken back when it lies on a monitor; otherwise, and on a first start, the
    // window gets a size that fits the monitor it opens on, in its middle.
    private void Place()
    {
        var control = DisplayControl.Of(engine);
        windowed = null;
        if (!options.FitToMonitor && options.Placement is null) return;
        var monitors = WindowPlaces.Monitors();
        if (monitors.Count == 0) return;
        var current = monitors[Math.Clamp(Rl.GetCurrentMonitor(), 0, monitors.Count - 1)];
        WindowPlacement place;
        // A place saved smaller than the game can be read at opens at the smallest readable size.
        if (options.Placement is { } stored && WindowPlaces.AtLeastMinimum(stored) is var saved && WindowPlaces.IsOnAMonitor(saved, monitors))
        {
            place = saved;
        }
        else
        {
            if (options.Placement is not null)
                engine.Log.Write("The saved window place lies off every monitor or is larger than it; the window opens in the middle of the main monitor.");
            place = WindowPlaces.FitMonitor(current);
        }
        Rl.SetWindowSize(place.Width, place.Height);
        Rl.SetWindowPosition(place.X, place.Y);
        windowed = place with { Fullscreen = false };
        control.Fullscreen = place.Fullscreen;
        control.Placement = place;
    }

    private void Loop()
    {
        using var fonts = new FontSet(options.FontPath, engine.Log);
        UsedBuiltInFont = fonts.IsBuiltIn;
        var text = new TextDrawer(fonts);
        using var scene = new SceneDrawer(text);
        var ui = new UiDrawer(text);
        var feeder = new InputFeeder();
        using var audio = new RaylibAudioOutput(engine.Log, options.Audio);
        WasAudible = audio.IsAudible;
        var previousOutput = engine.Audio.Output;
        engine.Audio.Output = audio;
        // Layouts that cut text into pages measure it with the font the window draws.
        var uiSystem = Ui.UiSystem.Of(engine);
        var previousWidth = uiSystem.TextWidth;
        uiSystem.TextWidth = (line, size) => text.Measure(line, 0, line.Length, size);
        try
        {
            var registry = RenderRegistry.Of(engine);
            var control = DisplayControl.Of(engine);
            FramesRun = 0;
            closeAsked = false;
            lastFrameStart = 0;
            ReadInput(feeder);
            while (!stopRequested)
            {
                var frameStart = Stopwatch.GetTimestamp();
                if (requestedSize is { } size)
                {
                    requestedSize = null;
                    if (fullscreen) ToggleFullscreen(control, false);
                    Rl.SetWindowSize(size.Width, size.Height);
                }
                if (feeder.FullscreenToggled)
                {
                    feeder.FullscreenToggled = false;
                    control.Fullscreen = !control.Fullscreen;
                }
                if (control.Fullscreen != fullscreen) ToggleFullscreen(control, control.Fullscreen);
                if (closeAsked)
                {
                    closeAsked = false;
                    if (options.CloseRequested?.Invoke() ?? true) break;
                }
                var frameAllocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                KeepMinimumSize();
                var width = Rl.GetScreenWidth();
                var height = Rl.GetScreenHeight();
                engine.Screen.Width = width;
                engine.Screen.Height = height;
                engine.Step(FrameTime(frameStart));
                var frame = FramesRun + 1;
                var last = stopRequested
                           || (options.MaxFrames > 0 && frame >= options.MaxFrames)
                           || (options.StopWhen?.Invoke(engine) ?? false);

                // A minimised window draws nothing; the game goes on (a match keeps its clock and its presence).
                if (Rl.IsWindowMinimized() && !last)
                {
                    Rl.PollInputEvents();
                    ReadInput(feeder);
                    FramesRun = frame;
                    Pace(frameStart, control, feeder, minimised: true);
                    continue;
                }

                var submitAllocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                var submitStart = Stopwatch.GetTimestamp();
                var submitCpuStart = ThreadCpuClock.Seconds();
                Rl.BeginDrawing();
                var camera = engine.Scenes.MainCamera;
                Rl.ClearBackground(TextDrawer.ToRaylib(camera?.backgroundColor ?? new Color(0.02f, 0.02f, 0.05f)));
                if (camera is not null)
                {
                    var aspect = height <= 0 ? 1f : (float)width / height;
                    var view = new SceneView(camera.transform.position, camera.transform.rotation, camera.FieldOfViewFor(aspect),
                        aspect, camera.nearClip, camera.farClip);
                    scene.Draw(registry, view, engine.Time.time, camera.backgroundColor, camera.fogDensity);
                }
                ui.Draw(engine, height);
                Rlgl.DrawRenderBatchActive();
                var submitEnd = Stopwatch.GetTimestamp();
                var submitCpu = ThreadCpuClock.Seconds() - submitCpuStart;
                var submitAllocated = GC.GetAllocatedBytesForCurrentThread() - submitAllocatedBefore;
                SaveRequestedScreenshots(frame, last);
                Rl.EndDrawing();
                ReadInput(feeder);

                FramesRun = frame;
                Stats.LastDrawCalls = scene.DrawCalls;
                if (FramesRun > options.WarmupFrames)
                    Stats.Add(Stopwatch.GetElapsedTime(submitStart, submitEnd).TotalSeconds, submitCpu,
                        Stopwatch.GetElapsedTime(frameStart).TotalSeconds, submitAllocated,
                        GC.GetAllocatedBytesForCurrentThread() - frameAllocatedBefore);
                if (last) break;
                Pace(frameStart, control, feeder, minimised: false);
            }
            ReportPlacement(control);
        }
        finally
        {
            engine.Audio.Output = previousOutput is RaylibAudioOutput ? new SilentAudioOutput() : previousOutput;
            uiSystem.TextWidth = previousWidth;
        }
    }

    // The window system keeps the window at its minimum size only where a window manager honours
    // the hint; without one (a bare X server) a window dragged or set smaller grows back here.
    private void KeepMinimumSize()
    {
        if (fullscreen || Rl.IsWindowMinimized()) return;
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        if (width >= MinimumWidth && height >= MinimumHeight) return;
        Rl.SetWindowSize(Math.Max(MinimumWidth, width), Math.Max(MinimumHeight, height));
    }

    // The input of one look at the window's events: a close asked for, and the keys, characters and pointer since the last look.
    private void ReadInput(InputFeeder feeder)
    {
        if (Rl.WindowShouldClose()) closeAsked = true;
        feeder.Feed(engine.Input, Rl.GetScreenHeight(), options.FullscreenKeys);
    }

    // Waits out the rest of the frame, looking at the input about every millisecond meanwhile: a
    // click pressed and released within one frame is then still seen as a press and a release.
    private void Pace(long frameStart, DisplayControl control, InputFeeder feeder, bool minimised)
    {
        if (options.FixedFrameTime is not null && options.TargetFps <= 0) return;
        var fps = FramesPerSecond(control, minimised);
        if (fps <= 0) return;
        var frameTicks = Stopwatch.Frequency / fps;
        while (true)
        {
            var left = frameTicks - (Stopwatch.GetTimestamp() - frameStart);
            if (left <= 0) break;
            Thread.Sleep(left > Stopwatch.Frequency / 500 ? 1 : 0);
            Rl.PollInputEvents();
            ReadInput(feeder);
        }
    }

    private int FramesPerSecond(DisplayControl control, bool minimised)
    {
        var unfocused = minimised || !Rl.IsWindowFocused();
        if (options.SlowWhenUnfocused && unfocused && control.UnfocusedFrameRate > 0) return control.UnfocusedFrameRate;
        if (control.FrameRateCap is { } cap) return cap;
        if (options.FollowMonitorRefresh)
        {
            var refresh = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
            return refresh > 0 ? refresh : 60;
        }
        return options.TargetFps;
    }

    // Fullscreen covers the monitor without changing its mode; leaving it gives back the window's old place.
    private void ToggleFullscreen(DisplayControl control, bool on)
    {
        if (on == fullscreen) return;
        if (on) windowed = CurrentPlacement(false);
        Rl.ToggleBorderlessWindowed();
        fullscreen = on;
        control.Fullscreen = on;
        if (!on && windowed is { } back)
        {
            Rl.SetWindowSize(back.Width, back.Height);
            Rl.SetWindowPosition(back.X, back.Y);
        }
        ReportPlacement(control);
    }

    private void ReportPlacement(DisplayControl control)
    {
        var place = fullscreen && windowed is { } back ? back with { Fullscreen = true } : CurrentPlacement(fullscreen);
        control.Placement = place;
        options.PlacementChanged?.Invoke(place);
    }

    private static WindowPlacement CurrentPlacement(bool isFullscreen)
    {
        var position = Rl.GetWindowPosition();
        return new WindowPlacement((int)position.X, (int)position.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight(), isFullscreen);
    }

    private void SaveRequestedScreenshots(int frame, bool last)
    {
        if (options.ScreenshotPath is { } path && (options.ScreenshotAfterFrames > 0 ? frame == options.ScreenshotAfterFrames : last))
            screenshotRequests.Add(path);
        if (screenshotRequests.Count == 0) return;
        foreach (var requested in screenshotRequests) Save(requested);
        screenshotRequests.Clear();
    }

    private float FrameTime(long frameStart)
    {
        var previous = lastFrameStart;
        lastFrameStart = frameStart;
        if (options.FixedFrameTime is { } fixedTime) return fixedTime;
        var measured = previous == 0 ? 0f : (float)Stopwatch.GetElapsedTime(previous, frameStart).TotalSeconds;
        // The first frame has nothing to measure; a stall (a dragged window) must not jump the game ahead.
        return measured <= 0f ? 1f / 60f : MathF.Min(measured, 0.1f);
    }

    // Reads the back buffer before it is shown, so the picture is the frame just drawn. A picture
    // that cannot be written costs a log line, never the game.
    private void Save(string path)
    {
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Write($"The screenshot could not be written to '{path}': {error.Message}");
            return;
        }
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (Rl.ExportImage(image, fullPath)) SavedScreenshots.Add(fullPath);
            else engine.Log.Write($"The screenshot could not be written to '{fullPath}' (a .png path in a writable folder is needed).");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
