using System.Diagnostics;
using Game.Platform;

namespace Game;

/// <summary>Opens a web page in the desktop's browser; without one it logs and the game goes on.</summary>
public static class SystemBrowser
{
    public static Action<string> Open(DiagnosticLog log) => address =>
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Write($"Not opening '{address}': only http and https pages are opened.");
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = opener is null
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(opener) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            using var process = Process.Start(start);
            if (process is null) log.Write("No browser could be started to open the tutorial page.");
        }
        catch (Exception error)
        {
            log.Write($"No browser could be started to open the tutorial page: {error.Message}");
        }
    };
}
