/*
 * Checks how an event object reaches its handlers through the EventChannels of one engine.
 * Handlers are registered per event class, and FireEvent calls them in turn with the object that
 * was fired; a new object is needed for each firing. The handlers here append to the shared calls
 * list, so its content and order are the evidence. xUnit creates a new instance of the class for
 * each test, which gives each its own engine, channels and list.
 */
using Game.Core;
using Game.Platform;

namespace Game.Tests.Core;

/// <summary>The one-shot event channels: registration order, equality of entries, firing once, list replacement.</summary>
public sealed class EventTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions { Folders = new GameFolders(Path.GetTempPath()), Log = new DiagnosticLog() });
    private readonly IDisposable entered;
    private readonly List<string> calls = new();
    private readonly EventChannels events;

    public EventTests()
    {
        entered = engine.Enter();
        events = engine.Events();
    }

    /// <summary>
    /// Leaves the engine before disposing it, the reverse of how the constructor set things up.
    /// </summary>
    public void Dispose()
    {
        entered.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Delegates made from the same Listener and method compare equal, which is what lets a test
    /// unregister with a fresh listener.Handle. The name prefix tells the listeners apart in calls.
    /// </summary>
    private sealed class Listener(List<string> calls, string name)
    {
        public void Handle(OnGameComplete info) => calls.Add($"{name}:{info.gameOverMessage}");
        public void HandleCountdown(OnCountdownComplete info) => calls.Add($"{name}:countdown");
    }

    [Fact]
    public void An_event_without_handlers_is_marked_fired_and_a_second_firing_is_refused_with_the_exact_text()
    {
        var once = new OnDefenderTurn();
        once.FireEvent(events);
        Assert.True(once.HasFired);

        // ThrowsAny leaves the exception's type open; the message is the part that is fixed.
        var error = Assert.ThrowsAny<Exception>(() => once.FireEvent(events));
        Assert.Equal("This event has already fired, to prevent infinite loops you can't refire an event", error.Message);
    }

    [Fact]
    public void Handlers_run_in_registration_order_for_every_new_object_and_never_for_another_class()
    {
        var first = new Listener(calls, "a");
        var second = new Listener(calls, "b");
        OnGameComplete.RegisterListener(events, first.Handle);
        OnGameComplete.RegisterListener(events, second.Handle);
        // Registered for another event class, so "a:countdown" would appear in calls if channels
        // were mixed up.
        OnCountdownComplete.RegisterListener(events, first.HandleCountdown);

        new OnGameComplete("one").FireEvent(events);
        new OnGameComplete("two").FireEvent(events);

        Assert.Equal(["a:one", "b:one", "a:two", "b:two"], calls);
    }

    [Fact]
    public void A_twice_registered_handler_runs_twice_and_an_equal_fresh_entry_removes_one_registration()
    {
        var listener = new Listener(calls, "a");
        OnGameComplete.RegisterListener(events, listener.Handle);
        OnGameComplete.RegisterListener(events, listener.Handle);
        new OnGameComplete("x").FireEvent(events);
        Assert.Equal(2, calls.Count);

        // This entry is a new object that equals both registrations, yet only one may go: the next
        // firing still runs the handler once.
        OnGameComplete.UnregisterListener(events, new Event<OnGameComplete>.EventListener(listener.Handle));
        calls.Clear();
        new OnGameComplete("y").FireEvent(events);
        Assert.Equal(["a:y"], calls);

        OnGameComplete.UnregisterListener(events, listener.Handle);
        // The call before removed the last registration, so this one finds nothing to remove and
        // must pass quietly.
        OnGameComplete.UnregisterListener(events, listener.Handle);
        new OnGameComplete("z").FireEvent(events);
        Assert.Equal(["a:y"], calls);
    }

    [Fact]
    public void A_handler_that_unregisters_itself_during_a_firing_lets_the_rest_run_and_is_gone_next_time()
    {
        var after = new Listener(calls, "after");
        void Once(OnGameComplete info)
        {
            calls.Add("once");
            OnGameComplete.UnregisterListener(events, Once);
        }
        // Once comes first, so its removal happens while a handler is still waiting. Walking a
        // list that shrinks underfoot could skip "after" in the first firing.
        OnGameComplete.RegisterListener(events, Once);
        OnGameComplete.RegisterListener(events, after.Handle);

        new OnGameComplete("1").FireEvent(events);
        new OnGameComplete("2").FireEvent(events);

        Assert.Equal(["once", "after:1", "after:2"], calls);
    }

    [Fact]
    public void A_handler_that_throws_ends_the_firing_and_the_error_reaches_the_caller()
    {
        var later = new Listener(calls, "later");
        OnGameComplete.RegisterListener(events, _ => throw new InvalidOperationException("broken handler"));
        OnGameComplete.RegisterListener(events, later.Handle);

        var fired = new OnGameComplete("x");
        Assert.Equal("broken handler", Assert.Throws<InvalidOperationException>(() => fired.FireEvent(events)).Message);
        Assert.Empty(calls);
        // The event counts as fired although a handler threw, so the same object cannot be fired
        // again to reach the handlers that were missed.
        Assert.True(fired.HasFired);
    }

    [Fact]
    public void Two_game_clients_in_one_process_keep_separate_handler_lists()
    {
        using var other = new Engine(new EngineOptions { Folders = new GameFolders(Path.GetTempPath()), Log = new DiagnosticLog() });
        OnGameComplete.RegisterListener(events, new Listener(calls, "mine").Handle);

        // Entering the other engine changes nothing: each client's components name their own engine's channels.
        using (other.Enter())
        {
            OnGameComplete.RegisterListener(other.Events(), new Listener(calls, "theirs").Handle);
            new OnGameComplete("there").FireEvent(other.Events());
        }
        // Fired on the first engine's channels, so only "mine" may answer, just as only "theirs"
        // answered inside the block.
        new OnGameComplete("here").FireEvent(events);

        Assert.Equal(["theirs:there", "mine:here"], calls);
    }
}
