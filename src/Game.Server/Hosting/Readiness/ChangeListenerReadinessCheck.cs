using Game.Server.Live;

namespace Game.Server.Hosting.Readiness;

/// <summary>On PostgreSQL: this instance hears the other instances' changes, or its players would miss their pushes.</summary>
internal sealed class ChangeListenerReadinessCheck(PostgresChangeListener listener) : IReadinessCheck
{
    public Task<string?> ProblemAsync(CancellationToken cancellation) =>
        Task.FromResult(listener.IsListening ? null : "change notifications from the other instances are down");
}
