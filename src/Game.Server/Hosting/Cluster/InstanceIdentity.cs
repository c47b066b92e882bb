using System.Text.RegularExpressions;
using Game.Server.Settings;

namespace Game.Server.Hosting.Cluster;

/// <summary>The name of this instance, as its answers (header) and pushes (extension) carry it.</summary>
internal sealed partial class InstanceIdentity
{
    public const string HeaderName = "X-Instance";
    public const string ExtensionName = "instance";

    public InstanceIdentity(InstanceOptions options)
    {
        var id = string.IsNullOrWhiteSpace(options.Id) ? $"{Environment.MachineName}-{Environment.ProcessId}" : options.Id.Trim();
        // It goes into a header: nothing that could end the line or confuse a reader of the figures.
        if (!Plain().IsMatch(id)) throw new InvalidOperationException($"The setting Instance:Id takes letters, digits, '.', '_' and '-' (at most 64), not '{id}'.");
        Id = id;
    }

    public string Id { get; }

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex Plain();
}
