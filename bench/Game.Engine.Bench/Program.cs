/*
 * Steps the arena scene without a window and prints the mean time and managed allocation per
 * frame. The engine first runs a warm-up, then the tween count is checked, and then the counters
 * are read around a second loop of identical steps. The frame count comes from the first argument,
 * or is 200,000 when that is missing or not a number.
 */
using System.Diagnostics;
using System.Globalization;
using Game.Engine.Bench;
using Game.Platform;

// One headless frame of a battle-sized scene: time per frame and managed bytes allocated per
// frame once the engine has settled (the goal is zero).
var frames = args.Length > 0 && int.TryParse(args[0], out var requested) ? requested : 200_000;
const int warmUpFrames = 20_000;
const float frameSeconds = 1f / 60f;

var folders = new GameFolders(Path.Combine(Path.GetTempPath(), "targetduel-bench"));
using var engine = new Engine(new EngineOptions { Folders = folders, Log = new DiagnosticLog(), RandomSeed = 20240611 });
engine.Scenes.Register(3, ArenaScene.Build);
engine.Scenes.LoadScene(3);

for (var i = 0; i < warmUpFrames; i++) engine.Step(frameSeconds);
// A tween that had ended or not started would make the frames cheaper and the figures meaningless,
// so the run stops here unless 29 are active.
if (engine.Tweens.RunningCount != ArenaScene.Targets + ArenaScene.Buttons)
    throw new InvalidOperationException($"expected {ArenaScene.Targets + ArenaScene.Buttons} running tweens, found {engine.Tweens.RunningCount}");

var collectionsBefore = GC.CollectionCount(0);
// This counter covers the current thread, the one that calls Step, whereas the collection count is
// for the whole process.
var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
var watch = Stopwatch.StartNew();
for (var i = 0; i < frames; i++) engine.Step(frameSeconds);
watch.Stop();
// Read before the report is built, because formatting its strings allocates too.
var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
var collections = GC.CollectionCount(0) - collectionsBefore;

var culture = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(culture, $"Headless frame: {ArenaScene.Targets} targets on ping-pong spline tweens at a speed, {ArenaScene.Buttons} idle buttons facing the player"));
Console.WriteLine(string.Create(culture, $"  frames measured      {frames} (after {warmUpFrames} warm-up frames)"));
Console.WriteLine(string.Create(culture, $"  time per frame       {watch.Elapsed.TotalMicroseconds / frames:F2} µs"));
Console.WriteLine(string.Create(culture, $"  allocated per frame  {(double)bytes / frames:F3} bytes ({bytes} bytes in total)"));
Console.WriteLine(string.Create(culture, $"  gen-0 collections    {collections}"));
