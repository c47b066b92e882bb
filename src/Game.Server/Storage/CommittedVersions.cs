namespace Game.Server.Storage;

/// <summary>
/// The battle records a write leaves behind, as the write itself knows them: the row it saved, the row it read back
/// after changing it, or null for a record it deleted. The live feeds push these instead of reading each record
/// again after the commit. A record the write cannot vouch for (inserted, joined by a new player, or one whose
/// players' user rows changed after it was known) is left out, and the feeds read it as before.
/// </summary>
internal sealed class CommittedVersions
{
    // Made on the first record known: most writes of a group leave one record, reads and stamps none.
    private Dictionary<int, BattleRow?>? rows;

    public static CommittedVersions None { get; } = new();

    /// <summary>The battles whose versions are known.</summary>
    public IEnumerable<int> KnownIds => rows?.Keys ?? Enumerable.Empty<int>();

    public bool TryGet(int battleId, out BattleRow? row)
    {
        row = null;
        return rows is not null && rows.TryGetValue(battleId, out row);
    }

    public void Known(int battleId, BattleRow? row) => (rows ??= [])[battleId] = row;

    public void Unknown(int battleId) => rows?.Remove(battleId);

    /// <summary>A user row changed: every record known so far shows that user as it was before.</summary>
    public void UsersChanged() => rows?.Clear();

    /// <summary>Takes in the versions of a write committed after the ones already here.</summary>
    public void Follow(CommittedVersions later, bool laterChangedUsers)
    {
        if (laterChangedUsers) rows?.Clear();
        if (later.rows is null) return;
        foreach (var (id, row) in later.rows) Known(id, row);
    }
}
