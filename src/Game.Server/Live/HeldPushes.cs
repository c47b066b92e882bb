using Game.Server.Storage;

namespace Game.Server.Live;

/// <summary>
/// The places one write holds in the push order of the records it changed, taken before it commits so that its
/// versions go out ahead of any later commit's, even when the answers of the two commits come back the other way
/// round. After the commit each place is settled with the version the write left, or as unknown (read it again)
/// when the write could not vouch for it; a write that fails, or forgets, settles them as unknown on disposal.
/// </summary>
internal sealed class HeldPushes : IDisposable
{
    private readonly List<(object Channel, Action<CommittedVersions?> Settle)> places = [];
    private bool settled;

    public void Add(object channel, Action<CommittedVersions?> settle) => places.Add((channel, settle));

    /// <summary>True when this write holds a place on <paramref name="channel"/>: its change reaches it that way.</summary>
    public bool Covers(object channel) => places.Exists(place => ReferenceEquals(place.Channel, channel));

    /// <summary>The write committed, leaving these versions.</summary>
    public void Committed(CommittedVersions versions) => SettleAll(versions);

    public void Dispose() => SettleAll(null);

    private void SettleAll(CommittedVersions? versions)
    {
        if (settled) return;
        settled = true;
        foreach (var place in places) place.Settle(versions);
    }
}
