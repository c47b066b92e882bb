using Game.Server.Hosting;
using Game.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Game.Server.Live;

/// <summary>
/// Live battle records: a subscriber gets the record as it is, then the whole record after every committed
/// change, and null (then the end) once it is deleted. Changes read together are pushed once, not twice. A record
/// the write itself handed over is pushed as it is, without reading it again: in commit order as the store
/// publishes them, or through the place the write held before it committed.
/// </summary>
internal sealed class BattleFeed
{
    private readonly IGameStore store;
    private readonly ILogger<BattleFeed> log;
    private readonly GameMetrics metrics;
    private readonly Dictionary<int, LiveChannel<BattleRow?>> channels = [];

    public BattleFeed(IGameStore store, ChangeHub hub, ILogger<BattleFeed> log, GameMetrics metrics)
    {
        this.store = store;
        this.log = log;
        this.metrics = metrics;
        hub.Holding += (battleId, held) =>
        {
            if (Channel(battleId) is not { } channel) return;
            var place = channel.Hold();
            held.Add(channel, versions =>
            {
                if (versions is not null && versions.TryGet(battleId, out var committed)) place.Settle(committed);
                else place.SettleUnknown();
            });
        };
        hub.Changed += (change, versions, held) =>
        {
            if (change.IsUsers || Channel(change.BattleId) is not { } channel || held?.Covers(channel) == true) return;
            if (versions.TryGet(change.BattleId, out var committed)) channel.Offer(committed);
            else channel.MarkChanged();
        };
        hub.Resync += () =>
        {
            foreach (var channel in Snapshot()) channel.MarkChanged();
        };
    }

    public IObservable<BattleRow?> Follow(int battleId) => new Following(this, battleId);

    private static bool Differs(BattleRow? before, BattleRow? now) =>
        before is null || now is null ? before is not null || now is not null : !before.SameAs(now);

    private LiveChannel<BattleRow?>? Channel(int battleId)
    {
        lock (channels) return channels.GetValueOrDefault(battleId);
    }

    private LiveChannel<BattleRow?>[] Snapshot()
    {
        lock (channels) return channels.Values.ToArray();
    }

    private IDisposable Subscribe(int battleId, IObserver<BattleRow?> observer)
    {
        LiveChannel<BattleRow?> channel;
        lock (channels)
        {
            if (!channels.TryGetValue(battleId, out channel!))
            {
                channel = new LiveChannel<BattleRow?>(
                    cancellation => store.FindBattleAsync(battleId, cancellation),
                    Differs,
                    battle => battle is null,
                    log,
                    metrics)
                {
                    KeptForComparison = battle => battle?.Copy(),
                };
                channels[battleId] = channel;
            }
            channel.Add(observer);
        }
        return new Unsubscriber(() =>
        {
            lock (channels)
            {
                if (channel.Remove(observer) && channels.GetValueOrDefault(battleId) == channel) channels.Remove(battleId);
            }
        });
    }

    private sealed class Following(BattleFeed feed, int battleId) : IObservable<BattleRow?>
    {
        public IDisposable Subscribe(IObserver<BattleRow?> observer) => feed.Subscribe(battleId, observer);
    }
}

internal sealed class Unsubscriber(Action dispose) : IDisposable
{
    private Action? dispose = dispose;

    public void Dispose() => Interlocked.Exchange(ref dispose, null)?.Invoke();
}
