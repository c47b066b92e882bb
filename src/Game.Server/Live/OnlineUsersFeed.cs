using Game.Server.Hosting;
using Game.Server.Settings;
using Game.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Game.Server.Live;

/// <summary>
/// The users seen within the online window (at most <see cref="LimitOptions.MaxOnlineUsersListed"/>), pushed to its
/// subscribers when the list changed: a once-a-second check reads it while anyone follows, so stamps, registrations
/// and stamps that aged out cost one read and at most one push a second however many players stamp meanwhile.
/// </summary>
internal sealed class OnlineUsersFeed : IDisposable
{
    private readonly LiveChannel<IReadOnlyList<UserRow>> channel;
    private readonly object gate = new();
    private Timer? ageCheck;

    public OnlineUsersFeed(IGameStore store, GameClock clock, IOptions<GameAges> ages, IOptions<LimitOptions> limits,
        ILogger<OnlineUsersFeed> log, GameMetrics metrics)
    {
        channel = new LiveChannel<IReadOnlyList<UserRow>>(
            cancellation => store.ListUsersSeenSinceAsync(clock.Before(ages.Value.OnlineWindow), Math.Max(1, limits.Value.MaxOnlineUsersListed), cancellation),
            (before, now) => !before.Select(u => (u.Id, u.Username)).SequenceEqual(now.Select(u => (u.Id, u.Username))),
            _ => false,
            log,
            metrics);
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
