/*
 * Runs the battle scene in a real window for a set number of frames and prints what drawing cost.
 * The window drives the engine and gathers the statistics, which are read after Run returns. The
 * first argument sets the number of measured frames, with 1200 as the fallback. Engine data goes
 * to a temporary folder that is removed at the end.
 */
using Game.Platform;
using Game.Platform.Raylib;
using Game.Render.Bench;

// Draw submission of a battle-sized scene: CPU time per frame and managed bytes allocated while
// submitting, after a warm-up. Needs a display (Xvfb is fine): DISPLAY=:99 dotnet run -c Release --project bench/Game.Render.Bench
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1200;
const int warmup = 200;
// Checked before the folder and the engine are created, so this early exit leaves nothing to clean
// up.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("The render benchmark needs a display: set DISPLAY (for example run it under Xvfb).");
    return 2;
}

var folder = Directory.CreateTempSubdirectory("targetduel-bench-");
// The engine is disposed when the try block ends, before finally deletes the folder it was given.
try
{
    using var engine = new Engine(new EngineOptions { Folders = new GameFolders(folder.FullName), Log = new DiagnosticLog(), RandomSeed = 1 });
    engine.Scenes.Register(3, BattleScene.Build);
    engine.Scenes.LoadScene(3);
    // The warm-up is added to the limit, so the default run is 1200 + 200 = 1400 frames. Vertical
    // sync is off, since waiting for the display would count towards the whole-frame time.
    var window = new RaylibWindow(engine, new RaylibWindowOptions
    {
        MaxFrames = frames + warmup,
        WarmupFrames = warmup,
        FixedFrameTime = 1f / 60f,
        VSync = false,
        TargetFps = 0,
        Audio = false,
        Title = "TargetDuel render bench",
    });
    // Taken before Run, so the collections reported below include those of the warm-up.
    var collections = GC.CollectionCount(0);
    window.Run();
    var stats = window.Stats;
    Console.WriteLine($"Battle-sized scene ({BattleScene.Targets} targets, {BattleScene.Bullets} bullets with trails, {BattleScene.Buttons} buttons, HUD), 1280x720, {stats.Frames} measured frames after {warmup} warm-up:");
    Console.WriteLine(stats.HasCpuTime
        ? $"  draw submission, main thread CPU time: {stats.SubmitCpuMillisecondsMean:F3} ms/frame mean"
        : "  draw submission, main thread CPU time: not available on this system");
    // The maximum is held in seconds, unlike the means, hence the factor of 1000.
    Console.WriteLine($"  draw submission, elapsed: {stats.SubmitMillisecondsMean:F3} ms/frame mean, {stats.SubmitSecondsMax * 1000:F3} ms max");
    Console.WriteLine($"  whole frame (input, engine step, submission, swap): {stats.FrameMillisecondsMean:F3} ms/frame mean");
    Console.WriteLine($"  managed allocations while submitting: {stats.SubmitBytesPerFrame:F1} bytes/frame ({stats.FramesThatAllocated} of {stats.Frames} frames allocated)");
    Console.WriteLine($"  managed allocations in the whole frame: {stats.FrameBytesPerFrame:F1} bytes/frame");
    Console.WriteLine($"  mesh draw calls per frame: {stats.LastDrawCalls}; gen-0 collections during the run: {GC.CollectionCount(0) - collections}");
    return 0;
}
finally
{
    folder.Delete(recursive: true);
}
