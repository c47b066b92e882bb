using Game.Server.Storage;

namespace Game.Server.Live;

/// <summary>
/// Where committed changes arrive in this server instance, whichever instance made them, and where the live
/// feeds listen.
/// </summary>
internal sealed class ChangeHub
{
    /// <summary>
    /// A battle or the users changed; for a battle, with its committed version when the write knew it, and the
    /// places the write held when it held any.
    /// </summary>
    public event Action<GameChange, CommittedVersions, HeldPushes?>? Changed;

    /// <summary>A write is about to commit a change of this battle: a feed that follows it holds the change's place.</summary>
    public event Action<int, HeldPushes>? Holding;

    /// <summary>Changes may have been missed (the link to the other instances was down): re-read everything.</summary>
    public event Action? Resync;

    public void Publish(IEnumerable<GameChange> changes) => Publish(changes, CommittedVersions.None);

    /// <summary>
    /// Holds, for a write about to commit, the push places of the battles it knows the versions of; the write
    /// settles them with <see cref="HeldPushes.Committed"/> once it committed, and publishes its changes with them.
    /// </summary>
    public void Hold(IEnumerable<int> battleIds, HeldPushes held)
    {
        foreach (var battleId in battleIds) Holding?.Invoke(battleId, held);
    }

    /// <summary>Changes of a write that held places: the battles it holds are pushed through them, the rest read again.</summary>
    public void Publish(IEnumerable<GameChange> changes, HeldPushes held)
    {
        foreach (var change in changes) Changed?.Invoke(change, CommittedVersions.None, held);
    }

    /// <summary>
    /// Changes committed in this order, with what the writes knew of the records they left. Only a store that
    /// announces its commits one after another, in commit order, may hand versions over.
    /// </summary>
    public void Publish(IEnumerable<GameChange> changes, CommittedVersions versions)
    {
        foreach (var change in changes) Changed?.Invoke(change, versions, null);
    }

    public void PublishResync() => Resync?.Invoke();
}
