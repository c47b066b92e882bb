using System.Globalization;
using Game.Bench.Cluster;

namespace Game.Server.Load;

/// <summary>
/// Memory and CPU of the processes under load, each by name: the one server, or each instance of a cluster, its
/// balancer and its database (with the database's connection processes).
/// </summary>
internal sealed class ProcessWatch(Func<IReadOnlyList<(string Name, int Pid, bool WithChildren)>> processes)
{
    private readonly Dictionary<string, Dictionary<string, long>> resident = [];
    private readonly Dictionary<string, long> peak = [];
    private readonly Dictionary<string, double> cpuAtStart = [];
    private readonly Dictionary<string, double> cpuUsed = [];
    private DateTime started;
    private TimeSpan loaded;

    /// <summary>Resident memory of each process now, kept under <paramref name="moment"/> ("idle", "with the sockets open").</summary>
    public void Note(string moment)
    {
        foreach (var (name, pid, _) in processes())
        {
            if (!resident.TryGetValue(name, out var moments)) resident[name] = moments = [];
            moments[moment] = ProcessFigures.Resident(pid);
        }
    }

    public void NotePeak()
    {
        foreach (var (name, pid, _) in processes()) peak[name] = Math.Max(peak.GetValueOrDefault(name), ProcessFigures.Resident(pid));
    }

    public void StartCpu()
    {
        started = DateTime.UtcNow;
        foreach (var (name, pid, children) in processes()) cpuAtStart[name] = ProcessFigures.CpuSeconds(pid, children);
    }

    public void StopCpu()
    {
        loaded = DateTime.UtcNow - started;
        foreach (var (name, pid, children) in processes()) cpuUsed[name] = ProcessFigures.CpuSeconds(pid, children) - cpuAtStart.GetValueOrDefault(name);
    }

    /// <summary>One line per process: its memory at each moment noted, its peak, and the cores it used while loaded.</summary>
    public IEnumerable<string> Lines()
    {
        foreach (var (name, moments) in resident)
        {
            var memory = string.Join(", ", moments.Select(pair => $"{MiB(pair.Value)} {pair.Key}"));
            var cores = loaded > TimeSpan.Zero ? cpuUsed.GetValueOrDefault(name) / loaded.TotalSeconds : 0;
            yield return string.Create(CultureInfo.InvariantCulture,
                $"  {name,-22} RSS {memory}, peak {MiB(peak.GetValueOrDefault(name))} under load; CPU {cores:F2} cores on average while loaded");
        }
    }

    public static string MiB(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):F0} MiB");
}
