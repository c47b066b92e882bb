/*
 * Checks that PlayerFollowing filters a stream of battle records for one player. Pushes is a
 * source the test fires by hand, and each Follower records what gets through the filter.
 * Everything runs synchronously, so the results can be read right after the pushes.
 */
using Game.Server.Live;
using Game.Server.Storage;

namespace Game.Server.Tests.Live;

public sealed class PlayerFollowingTests
{
    [Fact]
    public void Each_push_is_checked_again_a_record_without_the_follower_ends_the_subscription_and_the_deletion_still_arrives()
    {
        var source = new Pushes();
        var shooterSees = new List<BattleRow?>();
        var strangerSees = new List<BattleRow?>();
        var strangerEnded = false;
        new PlayerFollowing(source, 10).Subscribe(new Follower(shooterSees.Add, () => { }));
        // Player 30 is neither the shooter, 10, nor the defender, 20, so the first record must end
        // this subscription without being shown.
        new PlayerFollowing(source, 30).Subscribe(new Follower(strangerSees.Add, () => strangerEnded = true));

        source.Push(new BattleRow { Id = 1, ShooterId = 10, DefenderId = 20 });
        // A null record stands for the deletion. It appears as 0 in the list of ids below.
        source.Push(null);

        Assert.Equal([1, 0], shooterSees.Select(b => b?.Id ?? 0));
        Assert.Empty(strangerSees);
        Assert.True(strangerEnded);
    }

    private sealed class Pushes : IObservable<BattleRow?>
    {
        private readonly List<IObserver<BattleRow?>> observers = [];

        public IDisposable Subscribe(IObserver<BattleRow?> observer)
        {
            observers.Add(observer);
            return new Unsubscriber(() => observers.Remove(observer));
        }

        public void Push(BattleRow? battle)
        {
            // Loops over a copy, because an observer that unsubscribes during OnNext changes the
            // list, and enumerating the list itself would then throw.
            foreach (var observer in observers.ToArray()) observer.OnNext(battle);
        }
    }

    private sealed class Follower(Action<BattleRow?> next, Action completed) : IObserver<BattleRow?>
    {
        public void OnNext(BattleRow? value) => next(value);

        public void OnCompleted() => completed();

        public void OnError(Exception error) => throw error;
    }
}
