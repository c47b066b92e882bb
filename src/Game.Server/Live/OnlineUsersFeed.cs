/*
 * Funnels user changes, hub resyncs and timer ticks into marks on one channel, which is built with
 * the query for recently seen users. Follow hands out a thin observable whose Subscribe comes back
 * to the feed, so its followers share that channel and one timer. Subscribing and unsubscribing
 * run under the gate, which keeps the timer in step with the channel's observers.
 */
using Game.Server.Hosting;
using Game.Server.Settings;
using Game.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Game.Server.Live;

/// <summary>
/// The users seen within the online window, pushed to its subscribers whenever the list changes: on a stamp
/// or registration, and when a stamp ages out, which a once-a-second check notices while anyone follows.
/// </summary>
internal sealed class OnlineUsersFeed : IDisposable
{
    private readonly LiveChannel<IReadOnlyList<UserRow>> channel;
    private readonly object gate = new();
    private Timer? ageCheck;

    public OnlineUsersFeed(IGameStore store, ChangeHub hub, GameClock clock, IOptions<GameAges> ages, ILogger<OnlineUsersFeed> log, GameMetrics metrics)
    {
        // The cutoff is worked out at each query: at 100,000 ms a 15 s window gives 85,000. Lists
        // compare by id and name in order, so a newer stamp alone is no difference.
        channel = new LiveChannel<IReadOnlyList<UserRow>>(
            cancellation => store.ListUsersSeenSinceAsync(clock.Before(ages.Value.OnlineWindow), cancellation),
            (before, now) => !before.Select(u => (u.Id, u.Username)).SequenceEqual(now.Select(u => (u.Id, u.Username))),
            _ => false,
            log,
            metrics);
        hub.Changed += (change, _, _) =>
        {
            if (change.IsUsers) channel.MarkChanged();
        };
        hub.Resync += channel.MarkChanged;
    }

    public IObservable<IReadOnlyList<UserRow>> Follow() => new Following(this);

    private IDisposable Subscribe(IObserver<IReadOnlyList<UserRow>> observer)
    {
        lock (gate)
        {
            channel.Add(observer);
            ageCheck ??= new Timer(_ => channel.MarkChanged(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }
        return new Unsubscriber(() =>
        {
            lock (gate)
            {
                if (channel.Remove(observer))
                {
                    ageCheck?.Dispose();
                    // Cleared so that the next subscriber's ??= starts a new timer instead of
                    // keeping the disposed one.
                    ageCheck = null;
                }
            }
        });
    }

    public void Dispose()
    {
        lock (gate) ageCheck?.Dispose();
    }

    private sealed class Following(OnlineUsersFeed feed) : IObservable<IReadOnlyList<UserRow>>
    {
        public IDisposable Subscribe(IObserver<IReadOnlyList<UserRow>> observer) => feed.Subscribe(observer);
    }
}
