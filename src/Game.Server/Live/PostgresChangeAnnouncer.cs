using System.Text;
using System.Threading.Channels;
using Dapper;
using Game.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Game.Server.Live;

/// <summary>
/// Tells the other server instances what this one committed. A notification sent inside the writing transaction
/// makes every such commit wait its turn for the database's one notification queue, which capped the writes of
/// all instances together at a few thousand a second; so the changes of many commits go out together, from
/// here, right after they commit. This instance's own feeds hear of its changes at once, without the round trip.
/// Each payload carries this instance's mark, so the listener passes over its own.
/// </summary>
internal sealed class PostgresChangeAnnouncer(NpgsqlDataSource dataSource, ILogger<PostgresChangeAnnouncer> log) : BackgroundService
{
    private const int MaxPayloadLength = 7000;

    private readonly Channel<IReadOnlyCollection<GameChange>> pending =
        Channel.CreateUnbounded<IReadOnlyCollection<GameChange>>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>This instance's mark in the payloads: different for every start.</summary>
    public string Instance { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>Queues the changes of a commit for the other instances.</summary>
    public void Announce(IReadOnlyCollection<GameChange> changes)
    {
        if (changes.Count > 0) pending.Writer.TryWrite(changes);
    }

    /// <summary>The changes of a payload, unless it is this instance's own.</summary>
    public bool TryRead(string payload, out List<GameChange> changes)
    {
        changes = [];
        var list = payload;
        var mark = payload.IndexOf(':');
        if (mark >= 0)
        {
            if (payload.AsSpan(0, mark).SequenceEqual(Instance)) return false;
            list = payload[(mark + 1)..];
        }
        foreach (var part in list.Split(','))
        {
            if (GameChange.TryParse(part, out var change)) changes.Add(change);
        }
        return true;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var batch = new HashSet<GameChange>();
        try
        {
            while (await pending.Reader.WaitToReadAsync(stoppingToken))
            {
                while (pending.Reader.TryRead(out var changes)) batch.UnionWith(changes);
                try
                {
                    await SendAsync(batch, stoppingToken);
                    batch.Clear();
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    // The batch stays and grows with what comes meanwhile; it goes out once the database answers.
                    log.LogWarning("Announcing changes to the other instances failed, retrying: {Reason}", error.Message);
                    await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            // What is left at a stop still goes out, briefly.
            while (pending.Reader.TryRead(out var changes)) batch.UnionWith(changes);
            if (batch.Count > 0)
            {
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try
                {
                    await SendAsync(batch, patience.Token);
                }
                catch (Exception error)
                {
                    log.LogWarning("Changes of the last moments before the stop were not announced: {Reason}", error.Message);
                }
            }
        }
    }

    private async Task SendAsync(IEnumerable<GameChange> changes, CancellationToken cancellation)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellation);
        foreach (var payload in Payloads(Instance, changes))
        {
            await connection.ExecuteAsync(new CommandDefinition("SELECT pg_notify(@channel, @payload)",
                new { channel = PostgresGameStore.ChangeChannel, payload }, cancellationToken: cancellation));
        }
    }

    /// <summary>"mark:b1,b2,u" payloads, each within the database's limit.</summary>
    internal static IEnumerable<string> Payloads(string instance, IEnumerable<GameChange> changes, int maxLength = MaxPayloadLength)
    {
        var current = new StringBuilder();
        foreach (var change in changes)
        {
            var text = change.ToString();
            if (current.Length > 0 && current.Length + 1 + text.Length > maxLength)
            {
                yield return current.ToString();
                current.Clear();
            }
            if (current.Length == 0) current.Append(instance).Append(':');
            else current.Append(',');
            current.Append(text);
        }
        if (current.Length > 0) yield return current.ToString();
    }
}
