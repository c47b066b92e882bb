using Game.Server.Storage;

namespace Game.Server.Live;

/// <summary>
/// Where committed changes arrive in this server instance, whichever instance made them, and where the live
/// feeds listen.
/// </summary>
internal sealed class ChangeHub
{
    /// <summary>A battle or the users changed; for a battle, with its committed version when the write knew it.</summary>
    public event Action<GameChange, CommittedVersions>? Changed;

    /// <summary>Changes may have been missed (the link to the other instances was down): re-read everything.</summary>
    public event Action? Resync;

    public void Publish(IEnumerable<GameChange> changes) => Publish(changes, CommittedVersions.None);

    /// <summary>
    /// Changes committed in this order, with what the writes knew of the records they left. Only a store that
    /// announces its commits one after another, in commit order, may hand versions over.
    /// </summary>
    public void Publish(IEnumerable<GameChange> changes, CommittedVersions versions)
    {
        foreach (var change in changes) Changed?.Invoke(change, versions);
    }

    public void PublishResync() => Resync?.Invoke();
}
