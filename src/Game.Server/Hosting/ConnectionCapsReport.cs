using Game.Server.Settings;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Game.Server.Hosting;

/// <summary>Says at start what the process may open and what the connection caps allow of it.</summary>
internal sealed class ConnectionCapsReport(FileDescriptorLimit files, IOptions<LimitOptions> limits, ILogger<ConnectionCapsReport> log) : IHostedService
{
    /// <summary>
    /// The total cap in force: the setting, but never more than three quarters of the open-file limit, so the
    /// database, the logs and the listening socket always find a file to open.
    /// </summary>
    public static int EffectiveMaxConnections(LimitOptions limits, FileDescriptorLimit files) =>
        files.Soft > 0 && limits.MaxConnections > files.Soft * 3 / 4 ? (int)(files.Soft * 3 / 4) : limits.MaxConnections;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var options = limits.Value;
        if (files.Soft > 0)
        {
            log.LogInformation("Open files: soft limit {Soft} (was {Before}), hard limit {Hard}; connections capped at {Connections} in all, {PerAddress} per address, {WebSockets} WebSockets",
                files.Soft, files.SoftBefore, files.Hard, EffectiveMaxConnections(options, files), options.MaxConnectionsPerAddress, options.MaxWebSockets);
        }
        if (EffectiveMaxConnections(options, files) < options.MaxConnections)
        {
            log.LogWarning("Limits:MaxConnections is {Setting}, more than this process may open; {Cap} connections are let in instead",
                options.MaxConnections, EffectiveMaxConnections(options, files));
        }
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
