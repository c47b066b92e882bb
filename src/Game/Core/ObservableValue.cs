namespace Game.Core;

/// <summary>
/// A value that tells its watchers when it changes. A watcher binds within a scope and is dropped
/// when that scope ends, so a scene that unloads hears nothing more.
/// </summary>
public sealed class ObservableValue<T>
{
    private readonly List<Action<T, T>> watchers = new();

    public ObservableValue(T initial) => Value = initial;

    public T Value { get; private set; }

    /// <summary>Sets the value; the watchers hear the old and the new one when they differ.</summary>
    public void Set(T next)
    {
        var before = Value;
        if (EqualityComparer<T>.Default.Equals(before, next)) return;
        Value = next;
        foreach (var watcher in watchers.ToArray()) watcher(before, next);
    }

    /// <summary>Calls <paramref name="changed"/> with (before, after) on every change until <paramref name="scope"/> ends.</summary>
    public void Bind(Game.Platform.Timing.Scope scope, Action<T, T> changed)
    {
        if (scope.IsEnded) return;
        watchers.Add(changed);
        scope.OnEnd(() => watchers.Remove(changed));
    }
}
