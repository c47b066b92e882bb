using System.Threading.Channels;
using Game.Server.Live;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Server.Tests.Live;

/// <summary>The pump behind every live feed: one read at a time, fresh values in order, no repeats.</summary>
public sealed class LiveChannelTests
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    [Fact]
    public async Task Changes_that_land_during_one_read_are_read_again_once_and_an_unchanged_value_is_not_pushed_again()
    {
        var stored = 1;
        var reads = Channel.CreateUnbounded<TaskCompletionSource>();
        var channel = new LiveChannel<int>(async _ =>
        {
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await reads.Writer.WriteAsync(release);
            await release.Task;
            return Volatile.Read(ref stored);
        }, (before, now) => before != now, _ => false, NullLogger.Instance);
        var subscriber = new Subscriber();

        channel.Add(subscriber);
        var first = await reads.Reader.ReadAsync();
        Volatile.Write(ref stored, 2);
        channel.MarkChanged();
        channel.MarkChanged();
        first.SetResult();
        Assert.Equal(2, await subscriber.NextAsync());

        (await reads.Reader.ReadAsync()).SetResult();
        Assert.Null(await subscriber.NextAsync(Quiet));
        Assert.False(reads.Reader.TryRead(out _), "the two changes cost one more read, not two");

        Volatile.Write(ref stored, 3);
        channel.MarkChanged();
        (await reads.Reader.ReadAsync()).SetResult();
        Assert.Equal(3, await subscriber.NextAsync());
    }

    [Fact]
    public async Task A_failed_read_is_retried_and_the_subscriber_kept()
    {
        var attempts = 0;
        var channel = new LiveChannel<int>(_ => ++attempts == 1 ? throw new TimeoutException("database busy") : Task.FromResult(7),
            (before, now) => before != now, _ => false, NullLogger.Instance);
        var subscriber = new Subscriber();

        channel.Add(subscriber);

        Assert.Equal(7, await subscriber.NextAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(2, attempts);
    }

    private sealed class Subscriber : IObserver<int>
    {
        private readonly Channel<int> values = Channel.CreateUnbounded<int>();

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

        public void OnError(Exception error) => values.Writer.TryComplete(error);

        public void OnCompleted() => values.Writer.TryComplete();
    }
}
