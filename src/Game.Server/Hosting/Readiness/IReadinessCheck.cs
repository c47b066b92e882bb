namespace Game.Server.Hosting.Readiness;

/// <summary>
/// One thing an instance needs before it should be sent players. Register an implementation in the services and
/// <c>/readyz</c> asks it each time (and every few seconds for the <c>targetduel_ready</c> gauge).
/// </summary>
internal interface IReadinessCheck
{
    /// <summary>What is wrong, in a few words ("the database cannot be written: ..."), or null when all is well.</summary>
    Task<string?> ProblemAsync(CancellationToken cancellation);
}
