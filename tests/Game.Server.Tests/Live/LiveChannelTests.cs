/*
 * Drives LiveChannel with hand-made sources and checks which values reach a subscriber, in what
 * order and after how many reads. GatedStore stops each read until the test releases it, so a
 * change can be placed exactly in the middle of one. Subscriber queues what is pushed, and a test
 * then waits either for a value or for silence. The later tests cover Hold, where a write reserves
 * its place first and supplies its value afterwards through Settle or SettleUnknown.
 */
using System.Threading.Channels;
using Game.Server.Live;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Server.Tests.Live;

/// <summary>The pump behind every live feed: one read at a time, fresh values in order, no repeats.</summary>
public sealed class LiveChannelTests
{
    /// <summary>
    /// How long a test listens before it takes silence as proof that nothing was pushed.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    [Fact]
    public async Task Changes_that_land_during_one_read_are_read_again_once_and_an_unchanged_value_is_not_pushed_again()
    {
        var store = new GatedStore(1);
        var channel = new LiveChannel<int>(store.ReadAsync, (before, now) => before != now, _ => false, NullLogger.Instance);
        var subscriber = new Subscriber();

        channel.Add(subscriber);
        var first = await store.NextReadAsync();
        // The first read has begun but is still held, so it will return 2 once released. Both
        // changes are marked during it and call for one further read.
        store.Set(2);
        channel.MarkChanged();
        channel.MarkChanged();
        first.SetResult();
        Assert.Equal(2, await subscriber.NextAsync());

        (await store.NextReadAsync()).SetResult();
        // The second read finds 2 again. The comparison given to the channel sees no difference,
        // so nothing is pushed.
        Assert.Null(await subscriber.NextAsync(Quiet));
        Assert.False(store.ReadPending, "the two changes cost one more read, not two");

        store.Set(3);
        channel.MarkChanged();
        (await store.NextReadAsync()).SetResult();
        Assert.Equal(3, await subscriber.NextAsync());
    }

    [Fact]
    public async Task A_failed_read_is_retried_and_the_subscriber_kept()
    {
        var attempts = 0;
        // The first attempt throws and the second returns 7, so a count of 2 below shows one retry
        // and no further reads.
        var channel = new LiveChannel<int>(_ => ++attempts == 1 ? throw new TimeoutException("database busy") : Task.FromResult(7),
            (before, now) => before != now, _ => false, NullLogger.Instance);
        var subscriber = new Subscriber();

        channel.Add(subscriber);

        Assert.Equal(7, await subscriber.NextAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(2, attempts);
    }

    [Fact]
    public async Task Held_places_keep_commit_order_however_their_writes_settle_them()
    {
        var reads = 0;
        // Only the first read gives 1 and later ones give -1, so a value that came from a read
        // cannot be mistaken for the 2, 3 or 4 settled by writes.
        var channel = new LiveChannel<int>(_ => Task.FromResult(Interlocked.Increment(ref reads) == 1 ? 1 : -1),
            (before, now) => before != now, _ => false, NullLogger.Instance);
        var subscriber = new Subscriber();
        channel.Add(subscriber);
        Assert.Equal(1, await subscriber.NextAsync());

        // The order of the Hold calls sets the order of the values, not the order of the Settle
        // calls: first stands before second although it settles later.
        var first = channel.Hold();
        var second = channel.Hold();
        channel.MarkChanged(); // another instance's change, heard while both writes commit
        second.Settle(3);
        Assert.Null(await subscriber.NextAsync(Quiet)); // the earlier write has not answered: nothing may overtake it

        first.Settle(2);
        Assert.Equal(-1, await subscriber.NextAsync()); // all three went out as one round, ending with the read
        Assert.Null(await subscriber.NextAsync(Quiet));

        // With no outside change pending, the settled 4 is pushed as it is. The count stays at 2
        // reads: one for the new subscriber and one for the marked change.
        var third = channel.Hold();
        third.Settle(4);
        Assert.Equal(4, await subscriber.NextAsync());
        Assert.Equal(2, reads);
    }

    [Fact]
    public async Task A_held_version_that_a_read_may_already_show_is_read_again_instead_of_pushed()
    {
        var store = new GatedStore(1);
        var channel = new LiveChannel<int>(store.ReadAsync, (before, now) => before != now, _ => false, NullLogger.Instance);
        var subscriber = new Subscriber();

        channel.Add(subscriber);
        var newcomerRead = await store.NextReadAsync();
        // While the newcomer's read runs, a write holds its place and commits 2, and a later write commits 3:
        // the read shows 3, so the first write's own version would step back.
        var held = channel.Hold();
        store.Set(3);
        newcomerRead.SetResult();
        Assert.Equal(3, await subscriber.NextAsync());

        // Pushing 2 after 3 would step back, so the channel reads instead. It finds 3, which the
        // subscriber already has, and pushes nothing.
        held.Settle(2);
        (await store.NextReadAsync()).SetResult();
        Assert.Null(await subscriber.NextAsync(Quiet));

        var failed = channel.Hold();
        store.Set(4);
        // This settles the place without giving a value, so the channel has to read to learn the
        // outcome, and it finds 4.
        failed.SettleUnknown();
        (await store.NextReadAsync()).SetResult();
        Assert.Equal(4, await subscriber.NextAsync());
    }

    /// <summary>A stored value whose every read waits until the test lets it finish.</summary>
    private sealed class GatedStore(int value)
    {
        /// <summary>
        /// Each read puts its own release in this queue; the test takes it out and completes it to
        /// let that read go on.
        /// </summary>
        private readonly Channel<TaskCompletionSource> reads = Channel.CreateUnbounded<TaskCompletionSource>();
        private int value = value;

        public bool ReadPending => reads.Reader.Count > 0;

        public void Set(int next) => Volatile.Write(ref value, next);

        public async Task<int> ReadAsync(CancellationToken cancellation)
        {
            // Running continuations asynchronously keeps the rest of the read, and the channel's
            // work after it, from running inside the test's call to SetResult.
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await reads.Writer.WriteAsync(release, cancellation);
            await release.Task;
            // The value is taken after the release, not when the read starts, so a Set made in
            // between is what the read returns.
            return Volatile.Read(ref value);
        }

        /// <summary>The read that is waiting now, or the next one.</summary>
        public async Task<TaskCompletionSource> NextReadAsync()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                return await reads.Reader.ReadAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("the value was not read");
            }
        }
    }

    private sealed class Subscriber : IObserver<int>
    {
        private readonly Channel<int> values = Channel.CreateUnbounded<int>();

        /// <summary>
        /// Without a time limit a value is required, and five seconds without one throws. With a
        /// limit, silence is a valid answer and gives null.
        /// </summary>
        public async Task<int?> NextAsync(TimeSpan? within = null)
        {
            using var timeout = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(5));
            try
            {
                return await values.Reader.ReadAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                return within is null ? throw new TimeoutException("no value was pushed") : null;
            }
        }

        public void OnNext(int value) => values.Writer.TryWrite(value);

        /// <summary>
        /// Closing the queue with the error makes a waiting NextAsync fail at once instead of
        /// running into its timeout.
        /// </summary>
        public void OnError(Exception error) => values.Writer.TryComplete(error);

        public void OnCompleted() => values.Writer.TryComplete();
    }
}
