namespace Game.Server.Settings;

/// <summary>This instance among the several that may share one database ("Instance").</summary>
[SettingsSection("Instance")]
public sealed class InstanceOptions
{
    /// <summary>
    /// The name every answer and push of this instance carries (header X-Instance, push extension "instance"), so
    /// figures can be counted per instance behind a balancer. Empty: the machine's name and the process id.
    /// </summary>
    public string Id { get; set; } = "";

    /// <summary>Seconds between two looks at the database and the change listener while players are connected.</summary>
    public double DatabaseCheckSeconds { get; set; } = 1;

    /// <summary>
    /// Failed looks in a row after which the instance counts as cut off from its database and closes its sockets
    /// with 1012 (service restart), so their clients move to an instance that still has it. 0 never closes them.
    /// </summary>
    public int FailedChecksBeforeClosing { get; set; } = 2;
}
