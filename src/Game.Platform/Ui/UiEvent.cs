namespace Game.Platform.Ui;

/// <summary>
/// A list of callbacks that a widget raises, bound by scene code. Raising it calls the callbacks
/// present when it began, so a callback may add or remove others safely.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener) => listeners = [.. listeners, listener];
    public void RemoveListener(Action listener) => listeners = RemoveOne(listeners, listener);
    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var current = listeners;
        foreach (var listener in current) listener();
    }

    internal static T[] RemoveOne<T>(T[] items, T item) where T : class
    {
        var index = Array.LastIndexOf(items, item);
        if (index < 0) return items;
        var result = new T[items.Length - 1];
        Array.Copy(items, 0, result, 0, index);
        Array.Copy(items, index + 1, result, index, items.Length - index - 1);
        return result;
    }
}

/// <summary>A list of callbacks that receive the widget's new value.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];
    public void RemoveListener(Action<T> listener) => listeners = UiEvent.RemoveOne(listeners, listener);
    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var current = listeners;
        foreach (var listener in current) listener(value);
    }
}
