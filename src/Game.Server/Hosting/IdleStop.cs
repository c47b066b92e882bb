using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Game.Server.Hosting;

/// <summary>
/// Stops the server once no player (house bots do not count) has been served for the setting "StopWhenIdleFor" (a time span, for
/// example 00:10:00). The game sets it on the local server it starts in the background, so that server
/// does not outlive its players for long; unset, the server runs until it is stopped.
/// </summary>
internal sealed class IdleStop(ClientActivity activity, IHostApplicationLifetime lifetime, TimeSpan after, ILogger<IdleStop> log) : BackgroundService
{
    public const string SettingName = "StopWhenIdleFor";

    public TimeSpan After => after;

    /// <summary>Stops the server when no player has been served for long enough; true when it did.</summary>
    public async Task<bool> CheckNowAsync()
    {
        var idle = await activity.IdleForAsync();
        if (idle < after) return false;
        log.LogInformation("No player for {Idle:g}; the server stops", idle);
        lifetime.StopApplication();
        return true;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // A tenth of the idle time between looks, within a second and half a minute.
        var interval = TimeSpan.FromTicks(Math.Clamp(after.Ticks / 10, TimeSpan.TicksPerSecond, 30 * TimeSpan.TicksPerSecond));
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                if (await CheckNowAsync()) return;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public static void Register(IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton<ClientActivity>();
        var setting = configuration[SettingName];
        if (string.IsNullOrWhiteSpace(setting)) return;
        if (!TimeSpan.TryParse(setting, System.Globalization.CultureInfo.InvariantCulture, out var after) || after <= TimeSpan.Zero)
            throw new InvalidOperationException($"The setting {SettingName} needs a time span above zero (for example 00:10:00), not '{setting}'.");
        services.AddSingleton(provider => new IdleStop(
            provider.GetRequiredService<ClientActivity>(),
            provider.GetRequiredService<IHostApplicationLifetime>(),
            after,
            provider.GetRequiredService<ILogger<IdleStop>>()));
        services.AddHostedService(provider => provider.GetRequiredService<IdleStop>());
    }
}
