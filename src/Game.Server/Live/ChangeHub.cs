using Game.Server.Storage;

namespace Game.Server.Live;

/// <summary>
/// Where committed changes arrive in this server instance, whichever instance made them, and where the live
/// feeds listen.
/// </summary>
internal sealed class ChangeHub
{
    /// <summary>A battle or the users changed.</summary>
    public event Action<GameChange>? Changed;

    /// <summary>Changes may have been missed (the link to the other instances was down): re-read everything.</summary>
    public event Action? Resync;

    public void Publish(IEnumerable<GameChange> changes)
    {
        foreach (var change in changes) Changed?.Invoke(change);
    }

    public void PublishResync() => Resync?.Invoke();
}
