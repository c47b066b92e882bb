namespace Game.Server.Settings;

/// <summary>How the server stops.</summary>
[SettingsSection("Shutdown")]
public sealed class ShutdownOptions
{
    /// <summary>
    /// Seconds a stopping server goes on serving while <c>/readyz</c> already says 503, so a load balancer sends
    /// new players elsewhere first; 0 closes the sockets at once.
    /// </summary>
    public double DrainSeconds { get; set; }
}
