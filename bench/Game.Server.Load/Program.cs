/*
 * Runs in two roles from one entry point: the parent starts or attaches to a server, then launches
 * copies of this program with --worker to generate the load. Parent and workers meet over standard
 * streams: each worker prints "ready", the parent answers all of them with "go", and the figures
 * come back as one JSON file per worker. Memory, CPU and metrics snapshots are taken between those
 * steps, and the report is made of their differences, so moving a snapshot changes what a printed
 * figure covers. Only the parent prints the report; its exit code is 0, 1 or 2, unless an
 * exception ends it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Game.Bench.Cluster;
using Game.Server.Load;
using Npgsql;

// Load on the game server over loopback: N pairs play legal duels, each followed by both players over
// graphql-ws, every battle writing on a fixed open-loop schedule. Prints offered and sustained writes/s,
// write-to-push latency, lost pushes, server memory and CPU, and the machine's load average.
//   dotnet run --project bench/Game.Server.Load -c Release -- --battles 2000 --rate 2 --seconds 30
LoadOptions options;
// The checks report by throwing UsageException, so they belong inside this try, ahead of anything
// that starts a process or opens a socket.
try
{
    options = LoadOptions.Parse(args);
    if (options.Postgres is not null) RequireLoopback(options.Postgres);
    // A worker starts no server of its own, so it cannot run without the address of one.
    if (options.Worker is not null && options.ServerUrl is null) throw new UsageException("--worker needs --server");
    if (options.Source is { } source && !System.Net.IPAddress.IsLoopback(source)) throw new UsageException("--source must be a loopback address");
    // The flood relies on things only the single server gives here: its default limits switch, its
    // open file count and its exit state.
    if (options.Floods && (options.Cluster > 0 || options.Balancer is not null)) throw new UsageException("a flood runs against the harness's own single server");
    // Replaces any --source given by hand, because the flood itself comes from another loopback
    // address and limits counted per address must not mix the two. A worker keeps the source its
    // parent passed.
    if (options.Floods && options.Worker is null) options = options with { Source = System.Net.IPAddress.Parse("127.0.0.2") };
}
catch (UsageException problem)
{
    // UsageException turns a null problem into the text "usage", which marks a plain request for
    // help: only the usage text is printed and the exit code is 0. A real mistake prints its
    // message first and exits with 2.
    if (problem.Message != "usage") Console.Error.WriteLine(problem.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return problem.Message == "usage" ? 0 : 2;
}

// The whole run is bounded: set-up, the load and the drain each have their own limit inside this one.
using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(8) + TimeSpan.FromSeconds(options.WarmupSeconds + options.Seconds + options.PauseSeconds));
var cancellation = bound.Token;

// The worker role ends here; everything below runs in the parent only. The result path travels in
// the environment, set by StartWorker, so a worker started by hand without it fails at once.
if (options.Worker is not null)
{
    var resultFile = Environment.GetEnvironmentVariable("TARGETDUEL_LOAD_RESULT") ?? throw new InvalidOperationException("no result file");
    return await Worker.RunAsync(options, resultFile, cancellation);
}

var culture = CultureInfo.InvariantCulture;
var loadBefore = LoadAverage();
// Leaves 10,000 files above the flood's own connections: 1,000 idle and 500 sockets ask for
// 11,500.
var ownFileLimit = options.Floods ? Flood.RaiseOwnFileLimit(options.FloodIdle + options.FloodSockets + 10_000) : "";
ServerProcess? single = null;
LocalCluster? cluster = null;
try
{
    // Exactly one of cluster and single is set from here on, as Parse refuses --cluster together
    // with --balancer. Later code leans on this when it writes cluster! after finding single null.
    if (options.Cluster > 0) cluster = await LocalCluster.StartAsync(options.Cluster, ClusterSwitches(options.VerifyShots), null, cancellation);
    else if (options.Balancer is not null) cluster = LocalCluster.Attach(options.Balancer);
    else single = await ServerProcess.StartAsync(options.Postgres, TimeSpan.FromSeconds(60), defaultLimits: options.Floods, verifyShots: options.VerifyShots);
}
catch (InvalidOperationException problem)
{
    Console.Error.WriteLine(problem.Message);
    return 1;
}
// Declared after the catch so that disposal covers the rest of the run, exceptions included; await
// using skips the one that is null.
await using var singleServer = single;
await using var clusterServers = cluster;
var serverUrl = single?.BaseUrl ?? cluster!.Balancer;
// The list is asked for again at each reading, so the watch follows the processes as they are
// then, not as they were at the start.
var watch = new ProcessWatch(() => Measured(single, cluster));
await Task.Delay(TimeSpan.FromSeconds(2), cancellation);
watch.Note("idle");
// The runtime's figures come from the one server's /metrics (a cluster's instances are not added up).
using var metrics = single is null ? null : new ServerMetrics(single.BaseUrl);
var idleMetrics = metrics is null ? null : await metrics.ScrapeAsync(cancellation);
var setup = Stopwatch.StartNew();
var resultFolder = Directory.CreateTempSubdirectory("targetduel-load-results-").FullName;
var workers = Enumerable.Range(0, options.Workers).Select(i => StartWorker(i, Path.Combine(resultFolder, $"worker-{i}.json"))).ToList();
// Reading the workers one after another still waits only as long as the slowest, since they set up
// in parallel. A worker that dies first closes its output, which reads as null and stops the run
// here.
foreach (var worker in workers)
{
    var line = await worker.StandardOutput.ReadLineAsync(cancellation);
    if (line != "ready") throw new InvalidOperationException($"a load process failed to set up (said \"{line}\")");
}
setup.Stop();
// The server trims its memory once the set-up's allocations stop: after that full collection the managed heap
// holds what the open sockets keep alive, and little else.
var heapCollected = false;
// Waits up to 15 s for the trim count to rise. If it does not, the run goes on and heapCollected
// stays false, so the report says the heap figure includes garbage.
if (single is not null)
{
    var trimsBefore = single.Trims;
    var trimWait = Stopwatch.StartNew();
    while (single.Trims == trimsBefore && trimWait.Elapsed < TimeSpan.FromSeconds(15)) await Task.Delay(200, cancellation);
    heapCollected = single.Trims > trimsBefore;
}
var socketMetrics = metrics is null ? null : await metrics.ScrapeAsync(cancellation);
watch.Note("with the sockets open");

watch.StartCpu();
var wall = Stopwatch.StartNew();
if (options.PauseSeconds > 0)
{
    Console.Error.WriteLine(string.Create(culture, $"sockets open: the load starts in {options.PauseSeconds} s (server process {single?.Id})"));
    await Task.Delay(TimeSpan.FromSeconds(options.PauseSeconds), cancellation);
}
// Scraped after the pause and just before "go", so the differences to endMetrics cover warm-up,
// measured load and drain, but not the set-up.
var loadMetrics = metrics is null ? null : await metrics.ScrapeAsync(cancellation);
foreach (var worker in workers) await worker.StandardInput.WriteLineAsync("go");
// The flood's task is kept and not awaited here, so it runs beside the duels; only the guest token
// is waited for first. Without a flood a finished task stands in, and the await below needs no
// special case.
var flooding = options.Floods
    ? new Flood(serverUrl, options.FloodIdle, options.FloodSockets, await GuestTokenAsync(serverUrl))
        .RunAsync(TimeSpan.FromSeconds(options.WarmupSeconds + options.Seconds), cancellation)
    : Task.FromResult("");
var peakFiles = single?.OpenFiles() ?? -1;
var finishing = Task.WhenAll(workers.Select(w => w.WaitForExitAsync(cancellation)));
var loadDuring = "";
// Samples about every 250 ms until the last worker exits. With 5 s of warm-up, 30 s of load and no
// pause, the load average is read once, at the first pass after 5 + 27 = 32 s; the empty string
// marks it as not yet read.
while (!finishing.IsCompleted)
{
    await Task.WhenAny(finishing, Task.Delay(250, cancellation));
    watch.NotePeak();
    peakFiles = Math.Max(peakFiles, single?.OpenFiles() ?? -1);
    if (wall.Elapsed.TotalSeconds >= options.WarmupSeconds + options.Seconds * 0.9 && loadDuring.Length == 0) loadDuring = LoadAverage();
}
// Awaited again although complete, because WhenAny does not rethrow: a cancelled wait surfaces
// here.
await finishing;
var flood = await flooding;
var upAfterFlood = single is { HasExited: false } && await HealthyAsync(serverUrl);
watch.StopCpu();
watch.Note("at the end");
var endMetrics = metrics is null ? null : await metrics.ScrapeAsync(cancellation);
// Exit codes come before the result files, since a failed worker may have left none to read.
if (workers.Any(w => w.ExitCode != 0)) throw new InvalidOperationException("a load process failed: " + string.Join(", ", workers.Select(w => w.ExitCode)));
await Task.Delay(TimeSpan.FromSeconds(5), cancellation);
watch.Note("5 s after the sockets closed");
var loadAfter = LoadAverage();

var results = workers.Select((_, i) => JsonSerializer.Deserialize<WorkerResult>(File.ReadAllBytes(Path.Combine(resultFolder, $"worker-{i}.json")))!).ToList();
Directory.Delete(resultFolder, recursive: true);
// Workers' windows can differ a little; dividing the summed counts by the longest keeps the rates
// from being overstated.
var window = results.Max(r => r.WindowSeconds);
// Percentiles indexes straight into its array, so every array handed to it must be sorted
// ascending.
var latencies = results.SelectMany(r => r.Latencies).Order().ToArray();
var answers = results.SelectMany(r => r.AnswerTimes).Order().ToArray();
var sentInWindow = results.Sum(r => r.SentInWindow);

var store = cluster is not null ? $"{Measured(null, cluster).Count(p => p.Name.StartsWith("instance", StringComparison.Ordinal))} instances behind HAProxy on one PostgreSQL ({serverUrl})"
    : options.Postgres is null ? "SQLite" : "PostgreSQL";
Console.WriteLine(string.Create(culture,
    $"Game server load: {options.Battles} battles, {options.Battles * 2} graphql-ws sockets, {store}, {options.Rate} writes/s per battle for {options.Seconds} s after {options.WarmupSeconds} s warm-up, {options.Workers} load process(es)"));
Console.WriteLine($"  command                dotnet run --project bench/Game.Server.Load -c Release --{Arguments(args)}");
Console.WriteLine(string.Create(culture, $"  machine                {Environment.ProcessorCount} cores, client and server on the same machine; load average {loadBefore} before, {loadDuring} near the end, {loadAfter} after"));
Console.WriteLine(string.Create(culture, $"  set-up                 {options.Battles * 2} players registered, {options.Battles} battles started, {options.Battles * 2} sockets subscribed in {setup.Elapsed.TotalSeconds:F1} s"));
Console.WriteLine(string.Create(culture, $"  offered writes/s       {options.OfferedRate:F1} ({sentInWindow / window:F1} sent in the measured {window:F1} s)"));
Console.WriteLine(string.Create(culture, $"  sustained writes/s     {results.Sum(r => r.AnsweredInWindow) / window:F1} answered; {results.Sum(r => r.Refused)} refused or failed, {results.Sum(r => r.Late)} sent late, {results.Sum(r => r.Rounds)} new battles"));
Console.WriteLine($"  write answer (HTTP)    {Percentiles(answers)}");
Console.WriteLine($"  write-to-push latency  {Percentiles(latencies)}");
if (cluster is not null)
{
    Console.WriteLine($"    same instance        {Percentiles(results.SelectMany(r => r.SameInstanceLatencies).Order().ToArray())}");
    Console.WriteLine($"    cross instance       {Percentiles(results.SelectMany(r => r.CrossInstanceLatencies).Order().ToArray())}");
    // The union of both key sets gives a row to an instance that held sockets but answered no
    // write, and the reverse.
    var names = results.SelectMany(r => r.SocketsOn.Keys.Concat(r.AnsweredBy.Keys)).Distinct().Order(StringComparer.Ordinal);
    foreach (var name in names)
    {
        var pushes = results.SelectMany(r => r.LatenciesBySubscriberInstance.GetValueOrDefault(name) ?? []).Order().ToArray();
        Console.WriteLine(string.Create(culture,
            $"  {name,-22} {results.Sum(r => r.AnsweredBy.GetValueOrDefault(name)) / window:F1} writes/s answered, {results.Sum(r => r.SocketsOn.GetValueOrDefault(name))} sockets; pushes to them {Percentiles(pushes)}"));
    }
}
Console.WriteLine(string.Create(culture,
    $"  pushes                 {results.Sum(r => r.ExpectedPushes)} expected, {latencies.Length} measured, {results.Sum(r => r.Lost)} lost ({results.Sum(r => r.LostThenLate)} more came 1-11 s after the end); {results.Sum(r => r.Folded)} pushes folded several writes, {results.Sum(r => r.SocketErrors)} socket errors"));
foreach (var line in watch.Lines()) Console.WriteLine(line);
if (idleMetrics is not null && socketMetrics is not null && loadMetrics is not null && endMetrics is not null)
{
    // Both are running totals on the server, so only the difference between scrapes belongs to
    // this load. Math.Max below avoids dividing by zero when no write was taken.
    var writesTaken = endMetrics.Writes - loadMetrics.Writes;
    var allocated = endMetrics.AllocatedBytes - loadMetrics.AllocatedBytes;
    Console.WriteLine(string.Create(culture,
        $"  allocated per write    {allocated / Math.Max(1, writesTaken):F0} bytes, its pushes included ({allocated / (1024.0 * 1024.0):F0} MiB allocated by the server over {writesTaken} writes taken, warm-up included)"));
    Console.WriteLine(string.Create(culture,
        $"  collections            gen0 {endMetrics.Gen0 - loadMetrics.Gen0}, gen1 {endMetrics.Gen1 - loadMetrics.Gen1}, gen2 {endMetrics.Gen2 - loadMetrics.Gen2} under load; {endMetrics.Pauses - loadMetrics.Pauses} pauses, {(endMetrics.PauseSeconds - loadMetrics.PauseSeconds) * 1000:F0} ms paused in all, longest {endMetrics.LongestPauseSince(loadMetrics)}"));
    foreach (var timing in endMetrics.ServerTimingsSince(loadMetrics)) Console.WriteLine($"  server-side            {timing}");
    // Heap growth is spread over two sockets per battle: 1,000 battles and 40,960,000 bytes more
    // give 20,480 bytes each, printed as 20.0 KB.
    Console.WriteLine(string.Create(culture,
        $"  managed heap           {ProcessWatch.MiB((long)idleMetrics.HeapBytes)} idle, {ProcessWatch.MiB((long)socketMetrics.HeapBytes)} with the sockets open{(heapCollected ? " (after a full collection)" : " (no full collection since the set-up: garbage included)")}: {(socketMetrics.HeapBytes - idleMetrics.HeapBytes) / (options.Battles * 2) / 1024:F1} KB per subscribed socket"));
}
if (options.Floods)
{
    Console.WriteLine($"  flood from 127.0.0.1   {flood}");
    Console.WriteLine(string.Create(culture, $"  server under the flood {(upAfterFlood ? "up and answering /healthz" : "DOWN")} afterwards; at most {peakFiles} files open; the duels played from {options.Source}; this process's file limit {ownFileLimit}"));
}
return 0;

// Passes the totals for battles and workers, not a share: with the index, LoadOptions.Share can
// derive each worker's part. Standard error is not redirected, so a worker's complaints reach the
// console.
Process StartWorker(int index, string resultFile)
{
    var start = new ProcessStartInfo("dotnet")
    {
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    start.ArgumentList.Add(typeof(LoadOptions).Assembly.Location);
    foreach (var argument in new[]
    {
        "--worker", index.ToString(culture), "--workers", options.Workers.ToString(culture), "--server", serverUrl,
        "--battles", options.Battles.ToString(culture), "--rate", options.Rate.ToString(culture),
        "--seconds", options.Seconds.ToString(culture), "--warmup", options.WarmupSeconds.ToString(culture),
    })
    {
        start.ArgumentList.Add(argument);
    }
    if (options.Source is { } source)
    {
        start.ArgumentList.Add("--source");
        start.ArgumentList.Add(source.ToString());
    }
    start.Environment["TARGETDUEL_LOAD_RESULT"] = resultFile;
    return Process.Start(start) ?? throw new InvalidOperationException("a load process did not start");
}

static async Task<string> GuestTokenAsync(string baseUrl)
{
    using var client = new GameClient(baseUrl, 1);
    return await client.TokenAsync(1, "test", OperationSets.BuildSetting("defaultPassword"));
}

// Asks from a third loopback address, used by neither the flood nor the duels, so their use of
// per-address limits does not decide the answer. Any exception, a timeout included, counts as not
// healthy.
static async Task<bool> HealthyAsync(string baseUrl)
{
    using var http = new HttpClient(SourceAddress.Handler(System.Net.IPAddress.Parse("127.0.0.3"), 1)) { Timeout = TimeSpan.FromSeconds(10) };
    try
    {
        return (await http.GetStringAsync(baseUrl + "/healthz")) == "ok";
    }
    catch (Exception)
    {
        return false;
    }
}

static string Percentiles(double[] sorted)
{
    if (sorted.Length == 0) return "no samples";
    // Nearest rank: of 10 samples p50 is index 5 - 1 = 4, and p99 rounds 9.9 up to 10, index 9,
    // the maximum. Small sample sets therefore show p99 equal to max.
    double At(double fraction) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];
    return string.Create(CultureInfo.InvariantCulture, $"p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms, max {sorted[^1]:F2} ms ({sorted.Length} samples)");
}

// Other work on the machine shows in the tail latencies; the one-minute load average tells how much there was.
static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

// The processes whose memory and CPU are reported: the one server, or each instance, the balancer and the database.
static IReadOnlyList<(string Name, int Pid, bool WithChildren)> Measured(ServerProcess? single, LocalCluster? cluster)
{
    if (single is not null) return [("server", single.Id, false)];
    var found = cluster!.Instances().Select(pair => (pair.Key, pair.Value, false)).ToList();
    if (cluster.BalancerProcess is { } balancer) found.Add(("balancer (HAProxy)", balancer, false));
    // True adds the child processes' CPU, as PostgreSQL serves each connection from a process of
    // its own.
    if (cluster.DatabaseProcess is { } database) found.Add(("database (PostgreSQL)", database, true));
    return found;
}

static string Arguments(string[] args) => args.Length == 0 ? "" : " " + string.Join(' ', args.Select(a => a.Contains(' ') ? $"\"{a}\"" : a));

// Settings of every instance of a cluster the harness starts, as for its own single server.
static string[] ClusterSwitches(bool verifyShots) => ["--Token:HashIterations=1000", "--Limits:RegistrationsPerAddressPerMinute=0", "--Limits:GuestTokensPerAddressPerMinute=0",
    "--Limits:TokenRequestsPerAddressPerMinute=0", "--Limits:CodeLookupsPerAddressPerMinute=0", "--Limits:PasswordHashesPerAddress=0",
    "--Limits:MaxConnectionsPerAddress=0",
    "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information", $"--Rules:VerifyShots={(verifyShots ? "true" : "false")}"];

// Load goes to this machine only.
static void RequireLoopback(string connectionString)
{
    // Npgsql accepts several hosts separated by commas, so each entry must pass; one remote name
    // refuses the whole string. A missing host matches none of the forms and is refused too.
    var host = new NpgsqlConnectionStringBuilder(connectionString).Host ?? "";
    var loopback = host.Split(',').All(h => h.StartsWith('/') || h is "localhost" or "::1" || h.StartsWith("127.", StringComparison.Ordinal));
    if (!loopback) throw new UsageException("--postgres must name a PostgreSQL on this machine (127.x, localhost, ::1 or a socket folder)");
}
