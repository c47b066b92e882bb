/*
 * Checks when the scheduler lets waits and timers go on, by stepping an engine in frames of 0.1
 * seconds and noting the frame or time of each event. Waits are begun inside engine.Enter(), and
 * their continuations are then expected on the main thread during a later Step. Delays come in two
 * kinds: game time, which is multiplied by timeScale, and real time, which is not.
 */
using Game.Platform.Timing;

namespace Game.Platform.Tests.Timing;

public class SchedulerTests
{
    [Fact]
    public async Task Awaits_resume_on_the_main_thread_inside_a_later_frame_in_due_order()
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        var mainThread = Environment.CurrentManagedThreadId;
        var resumed = new List<(string who, long frame, bool onMain, bool inFrame)>();

        // Takes a function rather than a task so that the wait is created when the flow runs, and
        // records the circumstances of the resumption right after it.
        async Task Wait(string who, Func<Task> wait)
        {
            await wait();
            resumed.Add((who, engine.Time.frameCount, Environment.CurrentManagedThreadId == mainThread, engine.InFrame));
        }

        Task[] waits;
        using (engine.Enter())
        {
            waits = new[]
            {
                Wait("late", () => engine.Scheduler.Delay(0.3f)),
                Wait("next frame", () => engine.Scheduler.NextFrame()),
                Wait("early", () => engine.Scheduler.Delay(0.2f)),
            };
        }
        // Neither starting the waits nor leaving Enter may resume anything; that takes a Step.
        Assert.Empty(resumed);
        for (var i = 0; i < 4; i++) engine.Step(0.1f);

        // The waits were started as late, next frame, early, so this order can come only from
        // their due times: 0.2 seconds is reached in frame 2 and 0.3 in frame 3.
        Assert.Equal(new[] { ("next frame", 1L), ("early", 2L), ("late", 3L) }, resumed.Select(r => (r.who, r.frame)));
        Assert.All(resumed, r => Assert.True(r.onMain && r.inFrame, $"'{r.who}' resumed off the main thread or outside a frame"));
        // Awaiting the flows brings out any exception thrown inside them.
        await Task.WhenAll(waits);
    }

    [Fact]
    public void Work_finished_on_another_thread_resumes_on_the_main_thread_in_the_next_pump()
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        // The option stops SetResult from running continuations inline on the worker thread.
        var network = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? resumedOn = null;
        long resumedFrame = 0;

        async Task ReceiveAsync()
        {
            await network.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = engine.Time.frameCount;
        }

        using (engine.Enter()) _ = ReceiveAsync();
        engine.Step(0.1f);
        var worker = new Thread(() => network.SetResult("answer"));
        worker.Start();
        // Join guarantees that the answer is in before the next check, so a null there shows that
        // completion alone resumes nothing until the engine pumps again.
        worker.Join();
        Assert.Null(resumedOn);
        engine.Step(0.1f);
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
        Assert.Equal(2, resumedFrame);
    }

    /// <summary>
    /// Each frame adds 0.1 times the scale to game time. At a scale of 2 that is 0.2 per frame, so
    /// a one-second delay ends in frame 5, while the real-time one still needs 10.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 10)]
    [InlineData(0.5f, 20, 10)]   // half speed: the game delay takes twice the real time
    [InlineData(2f, 5, 10)]
    public void Game_time_delays_follow_the_time_scale_and_real_time_delays_do_not(float timeScale, int gameFrames, int realFrames)
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        engine.Time.timeScale = timeScale;
        Task game, real;
        using (engine.Enter())
        {
            game = engine.Scheduler.Delay(1f);
            real = engine.Scheduler.DelayRealtime(1f);
        }
        int? gameDone = null, realDone = null;
        for (var frame = 1; frame <= 30; frame++)
        {
            engine.Step(0.1f);
            // The ??= keeps the first frame in which the task was seen complete; later frames
            // leave it alone. Thirty frames leave room for the slowest case of 20.
            if (game.IsCompleted) gameDone ??= frame;
            if (real.IsCompleted) realDone ??= frame;
        }
        Assert.Equal(gameFrames, gameDone);
        Assert.Equal(realFrames, realDone);
    }

    [Fact]
    public void A_paused_game_holds_game_delays_while_real_time_goes_on()
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        engine.Time.timeScale = 0f;
        Task game, real;
        using (engine.Enter())
        {
            game = engine.Scheduler.Delay(0.5f);
            real = engine.Scheduler.DelayRealtime(0.5f);
        }
        // Twenty frames cover four times the delay. With a scale of 0 each adds nothing, so game
        // time stays at exactly 0 while real time reaches 2.
        test.Run(2f);
        Assert.False(game.IsCompleted, "a game-time delay must not pass while the game is paused");
        Assert.True(real.IsCompleted, "a real-time delay passes while the game is paused");
        Assert.Equal(0d, engine.Time.time);
        Assert.Equal(2d, engine.Time.realtimeSinceStartup, 5);
    }

    [Fact]
    public void A_zero_delay_still_waits_for_the_next_frame()
    {
        using var test = new TestEngine();
        Task wait;
        // A wait that was already complete would let an awaiting loop run on without ever giving
        // the frame back.
        using (test.Engine.Enter()) wait = test.Engine.Scheduler.Delay(0f);
        Assert.False(wait.IsCompleted);
        test.Engine.Step(0.1f);
        Assert.True(wait.IsCompleted);
    }

    [Fact]
    public void A_repeating_timer_fires_first_after_its_delay_then_every_interval_until_cancelled()
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        var firedAt = new List<double>();
        // Declared before the assignment because the callback refers to it; the callback first
        // runs during Run, when the timer is set.
        RepeatingTimer? timer = null;
        timer = engine.Scheduler.Repeat(1f, 0.5f, () =>
        {
            // Rounding hides the small errors that build up from adding 0.1 over and over.
            firedAt.Add(Math.Round(engine.Time.time, 3));
            // Cancelling from within its own callback must stop the timer at once, since the run
            // goes on to 5 seconds and would otherwise add more entries.
            if (firedAt.Count == 4) timer!.Cancel();
        });
        test.Run(5f);
        Assert.Equal(new[] { 1.0, 1.5, 2.0, 2.5 }, firedAt);
        Assert.True(timer.IsCancelled);
        Assert.Equal(0, engine.Scheduler.PendingCount);
    }

    [Fact]
    public void A_real_time_repeating_timer_ignores_the_time_scale()
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        engine.Time.timeScale = 0.25f;
        var fired = 0;
        var timer = engine.Scheduler.Repeat(5f, 5f, () => fired++, realtime: true);
        // Twenty real seconds are just 5 game seconds at this scale, so a game-time timer would
        // fire once; real time gives 5, 10, 15 and 20.
        test.Run(20f);
        Assert.Equal(4, fired);
        timer.Cancel();
        test.Run(10f);
        Assert.Equal(4, fired);
    }

    [Fact]
    public void A_failing_timer_is_logged_and_keeps_its_schedule()
    {
        using var test = new TestEngine();
        var calls = 0;
        // The exception must not escape Step or drop the timer: it is due at 1, 2 and 3 seconds
        // and throws each time.
        test.Engine.Scheduler.Repeat(1f, 1f, () => { calls++; throw new InvalidOperationException("colour change failed"); });
        test.Run(3f);
        Assert.Equal(3, calls);
        Assert.True(test.Log.Contains("colour change failed"));
    }
}
