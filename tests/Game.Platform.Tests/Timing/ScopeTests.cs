/*
 * Checks that a Scope ties async flows, timers and release actions to one lifetime. Flows are
 * started inside engine.Enter() through scope.Start, and stepping the engine then shows which of
 * them resume. Once a scope ends, its suspended flows stay suspended, its timers stop and its
 * release actions run. The tests record events in local lists and counters, so the order of those
 * entries is what they check.
 */
using Game.Platform.Timing;

namespace Game.Platform.Tests.Timing;

public class ScopeTests
{
    /// <summary>
    /// These names are matched by the switch in Wait, where any text without a case of its own is
    /// treated as an answer from another thread.
    /// </summary>
    public static TheoryData<string> Waits => new() { "game delay", "real delay", "next frame", "answer from another thread" };

    private static Task Wait(string kind, Scope scope, List<TaskCompletionSource> answers)
    {
        switch (kind)
        {
            case "game delay": return scope.Delay(0.2f);
            case "real delay": return scope.DelayRealtime(0.2f);
            case "next frame": return scope.NextFrame();
        }
        // A network answer: the scope still holds the continuation of a task it did not make.
        var answer = new TaskCompletionSource();
        // Kept so that the test can complete it later, from a different thread.
        answers.Add(answer);
        return answer.Task;
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_flow_resumes_while_its_scope_lives_and_never_after_it_ended(string kind)
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        var live = engine.CreateScope("live");
        var ended = engine.CreateScope("ended");
        var resumed = new List<string>();
        var answers = new List<TaskCompletionSource>();

        async Task Flow(Scope scope, string who)
        {
            await Wait(kind, scope, answers);
            resumed.Add(who + " first");
            // This wait comes from the engine's scheduler and not from the scope, so it shows that
            // the scope also governs awaits it did not hand out.
            await engine.Scheduler.NextFrame();
            resumed.Add(who + " second");
        }

        using (engine.Enter())
        {
            live.Start(() => Flow(live, "live"), "live flow");
            ended.Start(() => Flow(ended, "ended"), "ended flow");
        }
        // Both flows are now suspended at their first wait and nothing is due yet, so the ended
        // flow has had no chance to log a step.
        ended.End();
        // For the other three kinds the list is empty and this thread does nothing. For answers it
        // completes both, including the one whose scope is gone.
        var network = new Thread(() => answers.ForEach(answer => answer.SetResult()));
        network.Start();
        network.Join();
        for (var i = 0; i < 10; i++) engine.Step(0.1f);

        Assert.Equal(new[] { "live first", "live second" }, resumed);
        // The ended scope's waits must also leave the scheduler, rather than linger there without
        // resuming.
        Assert.Equal(0, engine.Scheduler.PendingCount);
    }

    [Fact]
    public void A_flow_that_ends_its_own_scope_finishes_its_step_but_resumes_no_more()
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        var scope = engine.CreateScope("session");
        var steps = new List<string>();

        async Task Flow()
        {
            await scope.Delay(0.1f);
            // End is called from inside the running flow. Code up to the next await cannot be
            // interrupted, so one more step is recorded; the Yield then hands control back, and
            // the scope does not let it return.
            scope.End();
            steps.Add("after end, same step");
            await Task.Yield();
            steps.Add("after a later await");
        }

        using (engine.Enter()) scope.Start(Flow, "flow");
        test.Run(1f);

        Assert.Equal(new[] { "after end, same step" }, steps);
    }

    [Fact]
    public void Ending_releases_what_the_scope_owns_last_first_once_and_ends_its_children()
    {
        using var test = new TestEngine();
        var scope = test.Engine.CreateScope("scene");
        var child = scope.CreateChild("return flight");
        var released = new List<string>();
        scope.OnEnd(() => released.Add("socket"));
        // Sits between two working actions on purpose: release runs backwards as timer, this one,
        // socket, so "socket" appears only if the exception is caught and the rest carries on.
        scope.OnEnd(() => throw new InvalidOperationException("broken release"));
        scope.OnEnd(() => released.Add("timer"));
        var ticks = 0;
        scope.Repeat(0f, 0.1f, () => ticks++);
        test.Run(0.3f);

        child.End();
        Assert.False(scope.IsEnded, "ending a child leaves its parent running");
        scope.End();
        // The second call must change nothing, or the release actions would be recorded twice.
        scope.End();
        // Taken right after the end, so that any tick during the next half second shows up as a
        // difference.
        var ticksAtEnd = ticks;
        test.Run(0.5f);
        // On a scope that has already ended the action runs immediately, so a resource acquired
        // too late is still released.
        scope.OnEnd(() => released.Add("late"));

        Assert.Equal(new[] { "timer", "socket", "late" }, released);
        Assert.True(ticksAtEnd > 0 && ticks == ticksAtEnd, "the scope's timer ticks while it lives and stops with it");
        Assert.True(child.IsEnded && scope.Ending.IsCancellationRequested);
        Assert.Contains(test.Log.RecentLines(), line => line.Contains("broken release"));
    }

    [Fact]
    public void A_flow_started_on_an_ended_scope_does_not_run_and_a_failing_flow_is_logged()
    {
        using var test = new TestEngine();
        var engine = test.Engine;
        var ended = engine.CreateScope("ended");
        ended.End();
        var ran = false;
        var live = engine.CreateScope("live");

        using (engine.Enter())
        {
            // The delegate itself must not be called, which is why the flag is set in its
            // synchronous part, before any await could hide it.
            ended.Start(() => { ran = true; return Task.CompletedTask; }, "never");
            live.Start(async () =>
            {
                await live.Delay(0.1f);
                throw new InvalidOperationException("no answer");
            }, "The search");
        }
        test.Run(0.5f);

        Assert.False(ran, "an ended scope starts nothing");
        // This compares a complete log line, made up of the flow's name, the exception type and
        // its message, so a change to that format breaks the test.
        Assert.Contains("The search failed: InvalidOperationException: no answer", test.Log.RecentLines());
    }
}
