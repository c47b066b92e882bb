namespace Game.Server.Settings;

/// <summary>Bounds on what one request or socket may ask of the server.</summary>
public sealed class LimitOptions
{
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    public int MaxQueryDepth { get; set; } = 15;

    public int MaxFilterDepth { get; set; } = 8;

    public int MaxUsernameLength { get; set; } = 64;

    public int MaxPasswordLength { get; set; } = 256;

    /// <summary>Seconds between "ka" messages on a subscription socket; legacy clients drop a socket silent for 20 s.</summary>
    public double KeepAliveSeconds { get; set; } = 5;
}
