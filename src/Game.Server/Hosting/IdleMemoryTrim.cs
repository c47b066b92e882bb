using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Game.Server.Hosting;

/// <summary>
/// Gives memory back to the system once a busy spell is over. The garbage collector keeps what it took under load
/// for as long as nothing new is allocated, so a server that served thousands of sockets would hold that memory
/// through the quiet hours after. When allocation has been quiet for a few seconds, and either the heap grew
/// markedly since the last trim or most of the requests and sockets then open have ended, one compacting
/// collection runs and the free memory is released, at most once a minute. Its pause falls in a quiet spell by
/// construction.
/// Setting "Memory:TrimWhenIdle" to false turns it off.
/// </summary>
internal sealed class IdleMemoryTrim(ClientActivity activity, ILogger<IdleMemoryTrim> log) : BackgroundService
{
    public const string SettingName = "Memory:TrimWhenIdle";

    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);
    private const long QuietBytesPerTick = 8L * 1024 * 1024;
    private const int QuietTicks = 2;
    private const long GrowthBytes = 64L * 1024 * 1024;
    private const int FewestOpenWorthTrimming = 100;

    // A client that opens and drops sockets over and over must not make the others sit through a collection each time.
    private static readonly TimeSpan Between = TimeSpan.FromMinutes(1);

    private long committedAfterTrim = GC.GetGCMemoryInfo().TotalCommittedBytes;
    private int openAtTrim;
    private long allocatedBefore = GC.GetTotalAllocatedBytes();
    private int quietTicks;
    private long lastTrimMs = long.MinValue / 2;

    /// <summary>One look; true when it trimmed.</summary>
    public bool CheckNow()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        var quiet = allocated - allocatedBefore < QuietBytesPerTick;
        allocatedBefore = allocated;
        quietTicks = quiet ? quietTicks + 1 : 0;
        if (quietTicks < QuietTicks || Environment.TickCount64 - lastTrimMs < (long)Between.TotalMilliseconds) return false;

        var open = activity.InFlight;
        var grown = GC.GetGCMemoryInfo().TotalCommittedBytes > committedAfterTrim + GrowthBytes;
        var emptied = openAtTrim >= FewestOpenWorthTrimming && open < openAtTrim / 2;
        if (!grown && !emptied)
        {
            openAtTrim = Math.Max(openAtTrim, open);
            return false;
        }

        var before = Environment.WorkingSet;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        committedAfterTrim = GC.GetGCMemoryInfo().TotalCommittedBytes;
        openAtTrim = open;
        quietTicks = 0;
        lastTrimMs = Environment.TickCount64;
        allocatedBefore = GC.GetTotalAllocatedBytes();
        log.LogInformation("Quiet after a busy spell: memory trimmed from {Before} MiB to {After} MiB ({Open} requests and sockets open)",
            before / (1024 * 1024), Environment.WorkingSet / (1024 * 1024), open);
        return true;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Tick);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) CheckNow();
        }
        catch (OperationCanceledException)
        {
        }
    }

    public static void Register(IServiceCollection services, IConfiguration configuration)
    {
        if (!configuration.GetValue(SettingName, true)) return;
        services.AddSingleton<IdleMemoryTrim>();
        services.AddHostedService(provider => provider.GetRequiredService<IdleMemoryTrim>());
    }
}
