using Game.Platform;
using Game.Platform.Timing;

namespace Game.Core;

/// <summary>
/// A typed, one-shot event channel. Whoever announces a moment creates a new event object and fires
/// it once on the game client's <see cref="EventChannels"/>; every handler registered there for the
/// class <typeparamref name="T"/> is called with it. Each class has its own handler list in each
/// client's channels, so two clients in one process never hear each other.
/// </summary>
public abstract class Event<T> where T : Event<T>
{
    public const string AlreadyFiredMessage = "This event has already fired, to prevent infinite loops you can't refire an event";

    public delegate void EventListener(T info);

    private bool hasFired;

    public bool HasFired => hasFired;

    /// <summary>Appends the handler; registering an equal one twice makes it appear twice.</summary>
    public static void RegisterListener(EventChannels channels, EventListener listener)
    {
        ArgumentNullException.ThrowIfNull(channels);
        ArgumentNullException.ThrowIfNull(listener);
        channels.ListOf<T>().Replace(static (old, added) =>
        {
            var grown = new EventListener[old.Length + 1];
            old.CopyTo(grown, 0);
            grown[^1] = added;
            return grown;
        }, listener);
    }

    /// <summary>
    /// Removes the last registration equal to <paramref name="listener"/> (same receiver, same
    /// handler), so a component unregisters with a freshly made delegate; nothing if none.
    /// </summary>
    public static void UnregisterListener(EventChannels channels, EventListener listener)
    {
        ArgumentNullException.ThrowIfNull(channels);
        ArgumentNullException.ThrowIfNull(listener);
        channels.ListOf<T>().Replace(static (old, removed) =>
        {
            var at = Array.LastIndexOf(old, removed);
            if (at < 0) return old;
            var shrunk = new EventListener[old.Length - 1];
            Array.Copy(old, 0, shrunk, 0, at);
            Array.Copy(old, at + 1, shrunk, at, old.Length - at - 1);
            return shrunk;
        }, listener);
    }

    /// <summary>
    /// Registers the handler for as long as <paramref name="scope"/> lasts: when it ends (a scene
    /// unloading), the handler is unregistered, so nothing of an ended scene hears a later firing.
    /// </summary>
    public static void RegisterListener(EventChannels channels, Scope scope, EventListener listener)
    {
        ArgumentNullException.ThrowIfNull(scope);
        if (scope.IsEnded) return;
        RegisterListener(channels, listener);
        scope.OnEnd(() => UnregisterListener(channels, listener));
    }

    internal static int ListenerCount(EventChannels channels) => channels.ListOf<T>().Snapshot.Length;

    public void FireEvent(EventChannels channels)
    {
        ArgumentNullException.ThrowIfNull(channels);
        if (hasFired) throw new InvalidOperationException(AlreadyFiredMessage);
        hasFired = true;
        // The list is read once: handlers added or removed by a handler count from the next firing.
        var listeners = channels.ListOf<T>().Snapshot;
        var info = (T)this;
        foreach (var listener in listeners) listener(info);
    }

    /// <summary>The handlers of one class: an array that is replaced, never edited, so a firing in progress keeps the one it read.</summary>
    internal sealed class ListenerList
    {
        private EventListener[] listeners = Array.Empty<EventListener>();

        public EventListener[] Snapshot => Volatile.Read(ref listeners);

        public void Replace(Func<EventListener[], EventListener, EventListener[]> change, EventListener listener)
        {
            while (true)
            {
                var seen = Volatile.Read(ref listeners);
                var next = change(seen, listener);
                if (ReferenceEquals(next, seen)) return;
                if (ReferenceEquals(Interlocked.CompareExchange(ref listeners, next, seen), seen)) return;
            }
        }
    }
}

/// <summary>The handler lists of one game client's event channels, one per event class; its engine owns it.</summary>
public sealed class EventChannels
{
    private readonly Dictionary<Type, object> lists = new();

    internal Event<T>.ListenerList ListOf<T>() where T : Event<T>
    {
        lock (lists)
        {
            if (lists.TryGetValue(typeof(T), out var found)) return (Event<T>.ListenerList)found;
            var created = new Event<T>.ListenerList();
            lists[typeof(T)] = created;
            return created;
        }
    }
}

public static class EngineEvents
{
    /// <summary>The event channels of this engine's game client.</summary>
    public static EventChannels Events(this Engine engine) => engine.Services.GetOrAdd(static () => new EventChannels());
}

public sealed class OnCountdownComplete : Event<OnCountdownComplete>
{
}

public sealed class OnDefenderTurn : Event<OnDefenderTurn>
{
}

public sealed class OnGameComplete : Event<OnGameComplete>
{
    public OnGameComplete() { }

    public OnGameComplete(string gameOverMessage) => this.gameOverMessage = gameOverMessage;

    /// <summary>Null asks the battle director to compose the winner's line from the record.</summary>
    public readonly string? gameOverMessage;
}

public sealed class OnPracticeComplete : Event<OnPracticeComplete>
{
    public OnPracticeComplete() { }

    public OnPracticeComplete(string text) => this.text = text;

    public readonly string? text;
}
