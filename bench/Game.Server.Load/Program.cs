using System.Diagnostics;
using System.Globalization;
using Game.Server.Load;
using Npgsql;

// Load on the game server over loopback: N battles, each followed by its two players over graphql-ws, and
// hit writes at a steady rate. Prints write-to-push latency, sustained writes per second and server memory.
//   dotnet run --project bench/Game.Server.Load -c Release -- --battles 1000 --seconds 30
LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
    if (options.Postgres is not null) RequireLoopback(options.Postgres);
}
catch (UsageException problem)
{
    if (problem.Message != "usage") Console.Error.WriteLine(problem.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return problem.Message == "usage" ? 0 : 2;
}

// The whole run is bounded: set-up, the measured load and the drain each have their own limit inside this one.
using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(options.WarmupSeconds + options.Seconds));
var cancellation = bound.Token;
var culture = CultureInfo.InvariantCulture;

await using var server = await ServerProcess.StartAsync(options.Postgres, TimeSpan.FromSeconds(60));
using var client = new GameClient(server.BaseUrl, connections: Math.Min(options.MaxInFlight, 512));
var webSocketUrl = "ws" + server.BaseUrl["http".Length..] + "/v1/graphql";

var setup = Stopwatch.StartNew();
var guest = await client.TokenAsync(1, "test", OperationSets.BuildSetting("defaultPassword"));
var run = Guid.NewGuid().ToString("N")[..8];
var players = await InParallel(options.Battles * 2, 32, i => client.RegisterAsync(guest, $"load-{run[..4]}-{i}"), cancellation);
var battleIds = await InParallel(options.Battles, 32, i => client.StartBattleAsync(players[2 * i], players[2 * i + 1], i), cancellation);
var memoryAfterSetUp = server.Memory();

var recorder = new LatencyRecorder(options.Battles, LoadRun.WritesPerBattle(options));
var subscribers = await InParallel(options.Battles * 2, 64,
    i => BattleSubscriber.ConnectAsync(webSocketUrl, players[i].Token, battleIds[i / 2], recorder.NewLog(i / 2), cancellation), cancellation);
setup.Stop();
var memoryWithSockets = server.Memory();

using var stopReceiving = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
var receiving = subscribers.Select(s => Task.Run(() => s.ReceiveAsync(stopReceiving.Token))).ToArray();
var load = new LoadRun(options, client, Enumerable.Range(0, options.Battles).Select(i => (players[2 * i], battleIds[i])).ToList(), recorder);
var loadBefore = LoadAverage();
var cpuBefore = server.CpuTime();
var ownCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
var wall = Stopwatch.StartNew();
await load.RunAsync(cancellation);
var cpu = server.CpuTime() - cpuBefore;
var ownCpu = Process.GetCurrentProcess().TotalProcessorTime - ownCpuBefore;
var cpuWall = wall.Elapsed;
var loadAfter = LoadAverage();
await Task.Delay(TimeSpan.FromSeconds(1), cancellation); // the last pushes
var memoryAtEnd = server.Memory();
await Task.WhenAll(subscribers.Select(s => s.CloseAsync()));
stopReceiving.CancelAfter(TimeSpan.FromSeconds(10));
await Task.WhenAll(receiving);
await Task.WhenAll(subscribers.Select(s => s.DisposeAsync().AsTask()));

var logs = subscribers.Select(s => s.Log).ToList();
var latencies = logs.SelectMany(l => l.Latencies).Order().ToArray();
var answers = load.AnswerTimes.Order().ToArray();
var window = load.Window.TotalSeconds;

Console.WriteLine(string.Create(culture,
    $"Game server load: {options.Battles} battles, {options.Battles * 2} graphql-ws sockets, {(options.Postgres is null ? "SQLite" : "PostgreSQL")}, {options.EffectiveRate} hit writes/s for {options.Seconds} s after {options.WarmupSeconds} s warm-up"));
Console.WriteLine($"  command                dotnet run --project bench/Game.Server.Load -c Release --{Arguments(args)}");
Console.WriteLine(string.Create(culture, $"  machine                {Environment.ProcessorCount} cores, client and server on the same machine"));
Console.WriteLine(string.Create(culture, $"  set-up                 {players.Count} players registered, {battleIds.Count} battles started, {subscribers.Count} sockets subscribed in {setup.Elapsed.TotalSeconds:F1} s"));
Console.WriteLine(string.Create(culture, $"  writes                 {load.SentInWindow} sent in the measured {window:F1} s, {load.Refused} refused or failed, {load.HeldBack} held back by the in-flight limit"));
Console.WriteLine(string.Create(culture, $"  sustained writes/s     {load.AnsweredInWindow / window:F1} answered"));
Console.WriteLine($"  write answer (HTTP)    {Percentiles(answers)}");
Console.WriteLine($"  write-to-push latency  {Percentiles(latencies)}");
Console.WriteLine(string.Create(culture,
    $"  pushes                 {latencies.Length} measured of {2L * load.SentInWindow} expected; {logs.Sum(l => l.Folded)} pushes folded several writes, {logs.Sum(l => l.OutOfOrder)} out of order, {logs.Sum(l => l.Errors)} socket errors"));
Console.WriteLine(string.Create(culture,
    $"  server memory (RSS)    {MiB(memoryAfterSetUp.Resident)} after set-up, {MiB(memoryWithSockets.Resident)} with the sockets open, {MiB(memoryAtEnd.Resident)} at the end, peak {MiB(memoryAtEnd.Peak)}"));
Console.WriteLine(string.Create(culture,
    $"  CPU                    server {cpu.TotalSeconds / cpuWall.TotalSeconds:F2} cores, load harness {ownCpu.TotalSeconds / cpuWall.TotalSeconds:F2} cores on average; machine load average {loadBefore} before, {loadAfter} after"));
return 0;

static async Task<List<T>> InParallel<T>(int count, int degree, Func<int, Task<T>> make, CancellationToken cancellation)
{
    var results = new T[count];
    await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = degree, CancellationToken = cancellation },
        async (i, _) => results[i] = await make(i));
    return [.. results];
}

static string Percentiles(double[] sorted)
{
    if (sorted.Length == 0) return "no samples";
    double At(double fraction) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
    return string.Create(CultureInfo.InvariantCulture, $"p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms, max {sorted[^1]:F2} ms ({sorted.Length} samples)");
}

// Other work on the machine shows in the tail latencies; the one-minute load average tells how much there was.
static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

static string MiB(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):F0} MiB");

static string Arguments(string[] args) => args.Length == 0 ? "" : " " + string.Join(' ', args.Select(a => a.Contains(' ') ? $"\"{a}\"" : a));

// Load goes to this machine only.
static void RequireLoopback(string connectionString)
{
    var host = new NpgsqlConnectionStringBuilder(connectionString).Host ?? "";
    var loopback = host.Split(',').All(h => h.StartsWith('/') || h is "localhost" or "::1" || h.StartsWith("127.", StringComparison.Ordinal));
    if (!loopback) throw new UsageException("--postgres must name a PostgreSQL on this machine (127.x, localhost, ::1 or a socket folder)");
}
