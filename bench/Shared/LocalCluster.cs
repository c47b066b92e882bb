using System.Diagnostics;
using System.Globalization;

namespace Game.Bench.Cluster;

/// <summary>
/// Several server instances behind the balancer on this machine, as <c>scripts/cluster.sh</c> starts them: started
/// by the bench itself (in a state folder of its own, taken down at the end) or one already up that the bench
/// only uses. Its processes are read from the state folder, for per-instance memory and CPU.
/// </summary>
public sealed class LocalCluster : IAsyncDisposable
{
    private readonly bool owned;

    private LocalCluster(string balancer, string? stateFolder, bool owned)
    {
        Balancer = balancer;
        StateFolder = stateFolder;
        this.owned = owned;
    }

    /// <summary>The balancer's address, http://127.0.0.1:PORT.</summary>
    public string Balancer { get; }

    /// <summary>The cluster's state folder (pids, ports), when known.</summary>
    public string? StateFolder { get; }

    /// <summary>
    /// Starts <paramref name="instances"/> instances, each with <paramref name="serverSwitches"/> ("--Name=value");
    /// <paramref name="databaseDelay"/> ("I:MS") puts instance I behind a relay that delays its database link.
    /// </summary>
    public static async Task<LocalCluster> StartAsync(int instances, IEnumerable<string> serverSwitches, string? databaseDelay, CancellationToken cancellation)
    {
        var state = Path.Combine(Path.GetTempPath(), "targetduel-bench-cluster-" + Guid.NewGuid().ToString("N")[..8]);
        var environment = new Dictionary<string, string>
        {
            ["TARGETDUEL_CLUSTER_DIR"] = state,
            ["TARGETDUEL_CLUSTER_SETTINGS"] = string.Join(' ', serverSwitches),
        };
        if (databaseDelay is not null) environment["TARGETDUEL_CLUSTER_DB_DELAY"] = databaseDelay;
        var (code, output, errors) = await RunScriptAsync(environment, cancellation, "up", instances.ToString(CultureInfo.InvariantCulture));
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (code != 0 || lines.Length == 0 || !lines[^1].StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
        {
            var why = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? $"exit code {code}";
            throw new InvalidOperationException($"the cluster did not start: {why}");
        }
        return new LocalCluster(lines[^1], state, owned: true);
    }

    /// <summary>A cluster that runs already; its state folder is the one TARGETDUEL_CLUSTER_DIR names, when that holds it.</summary>
    public static LocalCluster Attach(string balancer)
    {
        var state = Environment.GetEnvironmentVariable("TARGETDUEL_CLUSTER_DIR") is { Length: > 0 } named ? named : Path.Combine(Path.GetTempPath(), "targetduel-cluster");
        var known = File.Exists(Path.Combine(state, "balancer")) && File.ReadAllText(Path.Combine(state, "balancer")).Trim() == balancer.TrimEnd('/');
        return new LocalCluster(balancer.TrimEnd('/'), known ? state : null, owned: false);
    }

    /// <summary>One of the fault plan's steps ("kill 2", "start 2", "cut 3 20", "pg-restart"); the script's last line of complaint when it fails.</summary>
    public async Task<string?> StepAsync(CancellationToken cancellation, params string[] step)
    {
        if (StateFolder is null) return "the cluster's state folder is unknown (set TARGETDUEL_CLUSTER_DIR)";
        var (code, _, errors) = await RunScriptAsync(new Dictionary<string, string> { ["TARGETDUEL_CLUSTER_DIR"] = StateFolder }, cancellation, step);
        return code == 0 ? null : errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? $"exit code {code}";
    }

    /// <summary>The instances' process ids by name (instance1, instance2 ...), read now: a restarted one has a new id.</summary>
    public IReadOnlyDictionary<string, int> Instances()
    {
        var found = new SortedDictionary<string, int>(StringComparer.Ordinal);
        if (StateFolder is null || !Directory.Exists(StateFolder)) return found;
        foreach (var file in Directory.GetFiles(StateFolder, "instance*.pid"))
        {
            if (int.TryParse(File.ReadAllText(file).Trim(), CultureInfo.InvariantCulture, out var pid)) found[Path.GetFileNameWithoutExtension(file)] = pid;
        }
        return found;
    }

    /// <summary>The balancer's process id, when known.</summary>
    public int? BalancerProcess => ReadPid("haproxy.pid");

    /// <summary>The database's main process id, when known; its children are the connections' processes.</summary>
    public int? DatabaseProcess
    {
        get
        {
            var file = StateFolder is null ? null : Path.Combine(StateFolder, "pg", "postmaster.pid");
            if (file is null || !File.Exists(file)) return null;
            try
            {
                using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                return int.TryParse(reader.ReadLine(), CultureInfo.InvariantCulture, out var pid) ? pid : null;
            }
            catch (IOException)
            {
                return null;
            }
        }
    }

    private int? ReadPid(string name)
    {
        var file = StateFolder is null ? null : Path.Combine(StateFolder, name);
        return file is not null && File.Exists(file) && int.TryParse(File.ReadAllText(file).Trim(), CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    public async ValueTask DisposeAsync()
    {
        if (!owned || StateFolder is null) return;
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await RunScriptAsync(new Dictionary<string, string> { ["TARGETDUEL_CLUSTER_DIR"] = StateFolder }, patience.Token, "down");
    }

    private static async Task<(int Code, string Output, string Errors)> RunScriptAsync(Dictionary<string, string> environment, CancellationToken cancellation, params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Script());
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start");
        var output = process.StandardOutput.ReadToEndAsync(cancellation);
        var errors = process.StandardError.ReadToEndAsync(cancellation);
        try
        {
            await process.WaitForExitAsync(cancellation);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        return (process.ExitCode, await output, await errors);
    }

    // The script of the repository this bench was built from.
    private static string Script()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var script = Path.Combine(folder.FullName, "scripts", "cluster.sh");
            if (File.Exists(script)) return script;
        }
        throw new InvalidOperationException("scripts/cluster.sh was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Memory and CPU time of one process (and, for the database, of its children too), from /proc.</summary>
public static class ProcessFigures
{
    private static readonly double TicksPerSecond = 100;

    public static long Resident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>CPU seconds used so far by <paramref name="pid"/>, and by its children now running when <paramref name="withChildren"/>.</summary>
    public static double CpuSeconds(int pid, bool withChildren = false)
    {
        var total = Own(pid);
        if (!withChildren) return total;
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), CultureInfo.InvariantCulture, out var child) || child == pid) continue;
            var stat = Stat(child);
            if (stat is not null && stat.Length > 1 && stat[1] == pid.ToString(CultureInfo.InvariantCulture)) total += Own(child);
        }
        return total;
    }

    // Fields after the command's closing parenthesis: state, ppid, ... utime is the 12th, stime the 13th.
    private static string[]? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            return text[(text.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static double Own(int pid)
    {
        var fields = Stat(pid);
        if (fields is null || fields.Length < 13) return 0;
        return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }
}
