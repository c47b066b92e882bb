/*
 * Plays the drawn duels against a server started in this process, a cluster it starts, or one
 * already up, then turns their reports into printed sums and an exit code. Clients reach the
 * server only through the DelayProxy. Worker threads take plan numbers from one shared counter and
 * store each DuelReport in the slot of that number, while an optional FaultPlan runs beside them.
 * The sums are read only after every thread has been joined and the faults have ended.
 * ShotJudgementWatch hears the log of the in-process server alone, so its figures are printed just
 * for that case.
 */
using System.Diagnostics;
using System.Globalization;
using Game.Bench.Cluster;
using Game.Duel.Soak;
using Game.Server.Hosting;
using Game.TestSupport;

// Many whole duels at once between pairs of headless game clients, through the real server behind a
// proxy that delays every request and push. Prints how many duels passed each check, and last how
// many agreed throughout.
//   dotnet run -c Release --project bench/Game.Duel.Soak -- --duels 200
SoakOptions options;
try
{
    options = SoakOptions.Parse(args);
    if (options.Postgres is not null) RequireLoopback(options.Postgres);
}
catch (UsageException problem)
{
    // The message "usage" stands for --help: it is not printed itself and ends with exit code 0,
    // while every other usage problem is printed and ends with 2.
    if (problem.Message != "usage") Console.Error.WriteLine(problem.Message);
    Console.Error.WriteLine(SoakOptions.Usage);
    return problem.Message == "usage" ? 0 : 2;
}

var culture = CultureInfo.InvariantCulture;
// Disposal runs in reverse order of declaration, so the folder and the watch outlive the server
// that writes to them.
using var folder = new TemporaryFolder("soak-server");
using var judgement = new ShotJudgementWatch();
// Every client of the soak comes from one loopback address: the per-address limits would refuse them.
var limitsOff = new Dictionary<string, string?>
{
    ["Limits:RegistrationsPerAddressPerMinute"] = "0",
    ["Limits:GuestTokensPerAddressPerMinute"] = "0",
    ["Limits:TokenRequestsPerAddressPerMinute"] = "0",
    ["Limits:CodeLookupsPerAddressPerMinute"] = "0",
    ["Limits:PasswordHashesPerAddress"] = "0",
    ["Limits:MaxConnectionsPerAddress"] = "0",
};
// The tolerance must go in before the copy below is made, so that both a cluster started here and
// the in-process server receive it. A cluster that is only attached to gets none of these
// settings.
if (options.ShotTolerance is { } tolerance) limitsOff["Rules:ShotTolerance"] = tolerance;
var serverSettings = new Dictionary<string, string?>(limitsOff)
{
    // The judgement's line for each hit it took, with how far the ray passed beyond the target's radius.
    [$"Logging:LogLevel:{ShotJudgementWatch.JudgeCategory}"] = "Debug",
};
RunningGameServer? server = null;
LocalCluster? cluster = null;
try
{
    if (options.Cluster > 0)
        cluster = await LocalCluster.StartAsync(options.Cluster, limitsOff.Select(pair => $"--{pair.Key}={pair.Value}"), FaultPlan.DatabaseDelay(options.Faults, options.Cluster), CancellationToken.None);
    else if (options.Balancer is not null)
        cluster = LocalCluster.Attach(options.Balancer);
    else
        server = await GameServerHost.StartAsync(new GameServerStartOptions
        {
            DataFolder = folder.Path,
            PostgresConnectionString = options.Postgres,
            Settings = serverSettings,
            Logs = judgement,
        });
}
catch (InvalidOperationException problem)
{
    Console.Error.WriteLine(problem.Message);
    return 1;
}
// The variables were assigned inside the try, so these aliases take over disposal. One of them is
// null, and await using skips a null.
await using var ownServer = server;
await using var ownCluster = cluster;
// Exactly one of server and cluster is set by now, which is what makes the null-forgiving access
// hold.
var serverPort = new Uri(server?.BaseUrl ?? cluster!.Balancer).Port;
await using var proxy = new DelayProxy(serverPort, TimeSpan.FromMilliseconds(options.MaxDelayMs));
var instances = cluster?.Instances().Count ?? 1;
var faults = cluster is null ? null : new FaultPlan(cluster, options.Faults, instances);

var plans = DuelPlan.Draw(options.Duels, options.Seed);
// Six hex digits, the length that the device name pattern in FailureKind expects.
var runTag = Guid.NewGuid().ToString("N")[..6];
Console.WriteLine(string.Create(culture,
    $"{options.Duels} duels, {options.Parallel} at once, seed {options.Seed}, delays 0-{options.MaxDelayMs} ms each way, {Store()}"));
if (faults is not null) Console.WriteLine($"faults: {options.Faults}{(FaultPlan.DatabaseDelay(options.Faults, instances) is { } delayed ? $" (instance{delayed.Split(':')[0]}'s database link {FaultPlan.DelayMs} ms each way)" : "")}");
Console.WriteLine(string.Join(", ", Enum.GetValues<DuelKind>().Select(kind => $"{kind}: {plans.Count(p => p.Kind == kind)}")));

var wall = Stopwatch.StartNew();
using var duelsOver = new CancellationTokenSource();
var faulting = faults?.RunAsync(duelsOver.Token) ?? Task.CompletedTask;
var reports = new DuelReport[plans.Count];
// Starts at -1 because Interlocked.Increment returns the raised value: the first thread to ask
// gets plan 0.
var next = -1;
var finished = 0;
// Each index is handed out once, so no two threads write the same slot of reports and the array
// needs no lock. With 200 plans and --parallel 40, 40 threads run until the counter reaches 200;
// with 10 plans only 10 are started.
var threads = Enumerable.Range(0, Math.Min(options.Parallel, plans.Count)).Select(_ => new Thread(() =>
{
    int mine;
    while ((mine = Interlocked.Increment(ref next)) < plans.Count)
    {
        reports[mine] = new DuelRun(plans[mine], proxy.BaseUrl, runTag, faults: options.Faults != "none").Run();
        var done = Interlocked.Increment(ref finished);
        if (done % 20 == 0) Console.WriteLine(string.Create(culture, $"  {done} duels played ({wall.Elapsed.TotalSeconds:F0} s)"));
    }
}) { IsBackground = true }).ToList();
threads.ForEach(thread => thread.Start());
threads.ForEach(thread => thread.Join());
wall.Stop();
// The faults are cancelled only once the last duel is over, then awaited, so none is still being
// injected while the results are printed.
duelsOver.Cancel();
await faulting;

Console.WriteLine();
foreach (var check in DuelReport.Checks)
{
    // A check missing from a duel's Results did not apply to it, so it counts neither as held nor
    // as broken.
    var applied = reports.Count(r => r.Results.ContainsKey(check));
    var held = reports.Count(r => r.Results.TryGetValue(check, out var ok) && ok);
    Console.WriteLine(string.Create(culture, $"{held,5} of {applied,-5} {check}"));
}
var failed = reports.Where(r => !r.Agreed).ToList();
foreach (var report in failed.Take(20))
    Console.WriteLine($"duel {report.Plan.Number} ({report.Plan.Kind}): {string.Join(" / ", report.Problems.Take(3).Select(p => p.Split("\n    ---")[0]))}");
// What the devices of the first failed duels said last, for the reason behind a wait in vain.
if (Environment.GetEnvironmentVariable("TARGETDUEL_SOAK_LOGS") is { Length: > 0 } logFile)
    File.WriteAllLines(logFile, failed.SelectMany(r => r.Problems.Prepend($"=== duel {r.Plan.Number} ({r.Plan.Kind})")));
// Every failed duel by what went wrong first, its device names and figures left out.
foreach (var kind in failed.GroupBy(r => FailureKind(r.Problems.FirstOrDefault() ?? "")).OrderByDescending(g => g.Count()))
    Console.WriteLine(string.Create(culture, $"{kind.Count(),5} failed: {kind.Key}"));
// Adds up the Seen figures of all duels key by key, in ordinal order so that two runs list them
// alike.
foreach (var seen in reports.SelectMany(r => r.Seen).GroupBy(pair => pair.Key).OrderBy(group => group.Key, StringComparer.Ordinal))
    Console.WriteLine(string.Create(culture, $"{seen.Sum(pair => pair.Value),5} {seen.Key}"));
// Sorted for the median and the longest. With 200 duels the median is element 100, the upper of
// the two middle ones.
var times = reports.Select(r => r.Took.TotalSeconds).Order().ToList();
Console.WriteLine(string.Create(culture,
    $"{reports.Sum(r => r.Matches)} matches in {wall.Elapsed.TotalSeconds:F0} s; a duel took {times[times.Count / 2]:F1} s (median), {times[^1]:F1} s (longest)"));
var waits = reports.SelectMany(r => r.ReconnectWaits).Order().ToList();
// The p99 is the nearest rank: for 250 waits 0.99 * 250 = 247.5 rounds up to 248, index 247. A
// single wait gives index 0.
Console.WriteLine(waits.Count == 0 ? "no battle socket had to be followed again" : string.Create(culture,
    $"{waits.Count} battle sockets followed again after {waits[waits.Count / 2]:F1} s (median), {waits[(int)Math.Ceiling(0.99 * waits.Count) - 1]:F1} s (p99), {waits[^1]:F1} s (longest)"));
if (cluster is not null)
{
    foreach (var (name, pid) in cluster.Instances())
        Console.WriteLine(string.Create(culture, $"  {name,-10} RSS {ProcessFigures.Resident(pid) / (1024.0 * 1024.0):F0} MiB at the end, CPU {ProcessFigures.CpuSeconds(pid):F0} s since its last start"));
}
var lost = reports.Sum(r => r.AcknowledgedWritesLost);
var twice = reports.Sum(r => r.CountedTwice);
Console.WriteLine(string.Create(culture, $"{reports.Sum(r => r.FailedWrites)} turn writes failed for good (their devices knew)"));
Console.WriteLine(string.Create(culture, $"{lost} acknowledged writes lost, {twice} results counted twice"));
if (server is not null)
{
    Console.WriteLine(string.Create(culture,
        $"shots judged with tolerance {options.ShotTolerance ?? "0.25 (default)"}: {judgement.HitsTaken} hits taken, {judgement.Refusals} writes refused (SHOT_NOT_VERIFIED)"));
    // The excess is negative when every ray passed inside the radius. A tolerance cannot be, hence
    // the floor of 0 in the second figure.
    Console.WriteLine(string.Create(culture,
        $"the farthest a taken hit's ray passed beyond its target's radius: {judgement.LargestExcess:F4} (the smallest tolerance that refuses none of these: {Math.Max(0, judgement.LargestExcess):F4})"));
    foreach (var reason in judgement.Reasons.Take(5)) Console.WriteLine($"  refused: {reason}");
}
Console.WriteLine(string.Create(culture, $"{reports.Length - failed.Count} of {reports.Length} duels agreed"));
// Writes that failed for good and refused shots are printed but do not change the exit code by
// themselves.
return failed.Count == 0 && lost == 0 && twice == 0 ? 0 : 1;

// Shortens a problem to a key for grouping: "s12ab34-7a waited (5 s)" becomes "X waited ". The cut
// is made at the first separator unless the text begins with one, and 110 characters is the
// longest key.
static string FailureKind(string problem)
{
    var named = System.Text.RegularExpressions.Regex.Replace(problem, @"s[0-9a-f]{6}-\d+[ab]", "X");
    var cut = named.IndexOfAny([';', '(', '"']);
    var kind = cut > 0 ? named[..cut] : named;
    return kind.Length > 110 ? kind[..110] : kind;
}

string Store() => cluster is null ? (options.Postgres is null ? "SQLite" : "PostgreSQL") : $"{instances} instances behind HAProxy on one PostgreSQL";

static void RequireLoopback(string connection)
{
    // Npgsql accepts several hosts separated by commas, so each one has to pass. A host that
    // starts with a slash is the directory of a Unix socket. The exception is thrown inside the
    // try at the top and so ends in exit code 2.
    var host = new Npgsql.NpgsqlConnectionStringBuilder(connection).Host ?? "";
    if (host.Split(',').Any(h => h is not ("localhost" or "127.0.0.1" or "::1" or "/var/run/postgresql" or "/tmp") && !h.StartsWith('/')))
        throw new UsageException("the soak talks only to a PostgreSQL server on loopback");
}
