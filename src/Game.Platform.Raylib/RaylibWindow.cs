using System.Diagnostics;
using Game.Platform.Audio;
using Game.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Game.Platform.Raylib;

/// <summary>
/// The desktop window. <see cref="Run"/> opens it and, every frame, feeds the window's input to
/// the engine, steps the engine, and draws the main camera's view of the scene with the canvases
/// over it, until the window is closed (or a frame limit is reached).
/// </summary>
public sealed class RaylibWindow
{
    private static int openWindows;

    private readonly Engine engine;
    private readonly RaylibWindowOptions options;

    public RaylibWindow(Engine engine, RaylibWindowOptions? options = null)
    {
        this.engine = engine;
        this.options = options ?? new RaylibWindowOptions();
    }

    public RenderStats Stats { get; } = new();

    /// <summary>Whether the last run had a sound device.</summary>
    public bool WasAudible { get; private set; }

    /// <summary>Whether the last run drew text with the built-in font.</summary>
    public bool UsedBuiltInFont { get; private set; }

    public int FramesRun { get; private set; }

    public void Run()
    {
        if (Interlocked.Increment(ref openWindows) != 1)
        {
            Interlocked.Decrement(ref openWindows);
            throw new InvalidOperationException("Only one window can be open in a process.");
        }
        try
        {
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
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened: no display is available (is DISPLAY set?).");
        // Escape belongs to the game (it leaves text fields); only the window's close button quits.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(480, 270);
        if (options.TargetFps > 0) Rl.SetTargetFPS(options.TargetFps);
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
        try
        {
            var registry = RenderRegistry.Of(engine);
            FramesRun = 0;
            while (!Rl.WindowShouldClose())
            {
                var frameStart = Stopwatch.GetTimestamp();
                var width = Rl.GetScreenWidth();
                var height = Rl.GetScreenHeight();
                engine.Screen.Width = width;
                engine.Screen.Height = height;
                feeder.Feed(engine.Input, height);
                engine.Step(FrameTime());

                var last = options.MaxFrames > 0 && FramesRun + 1 >= options.MaxFrames;
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                var submitStart = Stopwatch.GetTimestamp();
                Rl.BeginDrawing();
                var camera = engine.Scenes.MainCamera;
                Rl.ClearBackground(TextDrawer.ToRaylib(camera?.backgroundColor ?? new Color(0.02f, 0.02f, 0.05f)));
                if (camera is not null)
                {
                    var view = new SceneView(camera.transform.position, camera.transform.rotation, camera.fieldOfView,
                        height <= 0 ? 1f : (float)width / height, camera.nearClip, camera.farClip);
                    scene.Draw(registry, view, engine.Time.time);
                }
                ui.Draw(engine, height);
                Rlgl.DrawRenderBatchActive();
                var submitEnd = Stopwatch.GetTimestamp();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                if (last && options.ScreenshotPath is not null) SaveScreenshot(options.ScreenshotPath);
                Rl.EndDrawing();

                FramesRun++;
                Stats.LastDrawCalls = scene.DrawCalls;
                if (FramesRun > options.WarmupFrames)
                    Stats.Add(Stopwatch.GetElapsedTime(submitStart, submitEnd).TotalSeconds,
                        Stopwatch.GetElapsedTime(frameStart).TotalSeconds, allocated);
                if (last) break;
            }
        }
        finally
        {
            engine.Audio.Output = previousOutput is RaylibAudioOutput ? new SilentAudioOutput() : previousOutput;
        }
    }

    private float FrameTime()
    {
        if (options.FixedFrameTime is { } fixedTime) return fixedTime;
        var measured = Rl.GetFrameTime();
        // The first frame reports nothing; a stall (a dragged window) must not jump the game ahead.
        return measured <= 0f ? 1f / 60f : MathF.Min(measured, 0.1f);
    }

    private static void SaveScreenshot(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (!Rl.ExportImage(image, path)) throw new IOException($"The screenshot could not be written to '{path}'.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
