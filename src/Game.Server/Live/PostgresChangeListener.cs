using Game.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Game.Server.Live;

/// <summary>
/// Listens on the database for the changes every instance announces, and hands them to this instance's hub.
/// After the link was lost it asks the feeds to re-read, because notifications sent meanwhile are gone.
/// </summary>
internal sealed class PostgresChangeListener(NpgsqlDataSource dataSource, ChangeHub hub, PostgresChangeAnnouncer announcer, ILogger<PostgresChangeListener> log)
    : BackgroundService
{
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once the first LISTEN is in place, so the server starts with live changes working.</summary>
    public Task Listening => listening.Task;

    /// <summary>True while the LISTEN connection is up.</summary>
    public bool IsListening => isListening;

    private volatile bool isListening;

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await base.StartAsync(cancellationToken);
        await Listening.WaitAsync(TimeSpan.FromSeconds(30), cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var lostLink = false;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = await dataSource.OpenConnectionAsync(stoppingToken);
                connection.Notification += (_, e) => Deliver(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {PostgresGameStore.ChangeChannel}", connection))
                    await listen.ExecuteNonQueryAsync(stoppingToken);
                listening.TrySetResult();
                isListening = true;
                if (lostLink)
                {
                    log.LogInformation("Change notifications are back");
                    hub.PublishResync();
                    lostLink = false;
                }
                while (!stoppingToken.IsCancellationRequested) await connection.WaitAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                isListening = false;
                lostLink = true;
                log.LogWarning("Change notifications interrupted: {Reason}", error.Message);
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private void Deliver(string payload)
    {
        if (announcer.TryRead(payload, out var changes)) hub.Publish(changes);
    }
}
