namespace Game.Server;

/// <summary>The answer to a write: how many rows it changed, and those rows as they are now.</summary>
internal sealed record WriteResult<T>(int AffectedRows, IReadOnlyList<T> Returning)
{
    public static WriteResult<T> None { get; } = new(0, []);
}
