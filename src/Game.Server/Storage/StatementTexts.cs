using System.Collections.Concurrent;

namespace Game.Server.Storage;

/// <summary>
/// SQL texts built from a few varying parts, kept by those parts so that a write repeated thousands of times a
/// second does not build the same long text each time. Bounded: past its size a text is built and not kept, so
/// filters from callers can never fill it.
/// </summary>
internal sealed class StatementTexts<TKey>(int most = 256) where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, string> texts = new();

    public string Get<TState>(TKey key, TState state, Func<TKey, TState, string> build)
    {
        if (texts.TryGetValue(key, out var known)) return known;
        var text = build(key, state);
        if (texts.Count < most) texts.TryAdd(key, text);
        return text;
    }
}
