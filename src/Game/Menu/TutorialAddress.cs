namespace Game.Menu;

/// <summary>Tells a real tutorial address from a build's placeholder.</summary>
public static class TutorialAddress
{
    // Names kept for examples and placeholders, which no browser can reach.
    private static readonly string[] PlaceholderEndings = [".example", ".invalid", ".localhost", "example.com", "example.org", "example.net"];

    /// <summary>True for an http or https address whose host is not one kept for examples.</summary>
    public static bool IsReal(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        var host = uri.IdnHost.TrimEnd('.');
        return host.Length > 0 && !PlaceholderEndings.Any(ending =>
            host.Equals(ending.TrimStart('.'), StringComparison.OrdinalIgnoreCase) || host.EndsWith(ending, StringComparison.OrdinalIgnoreCase));
    }
}
