/*
 * Checks an address, then that a desktop is present, and only then hands the page to the
 * platform's own opener; a refusal at either check surfaces as InvalidOperationException.
 */
using System.Diagnostics;
using Game.Platform;

namespace Game;

/// <summary>Opens a web page in the desktop's browser; without one it throws, and the caller shows the game's own help.</summary>
public static class SystemBrowser
{
    public static Action<string> Open(DiagnosticLog log) => address =>
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new InvalidOperationException($"Not opening '{address}': only http and https pages are opened.");
        }
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("there is no desktop to open a browser on");
        try
        {
            var opener = OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            // A URL is no executable, so Windows needs the shell; elsewhere ArgumentList passes it
            // as one argument, keeping "&" intact.
            var start = opener is null
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(opener) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Disposing releases only the handle; the opener's exit code is not awaited.
            using var process = Process.Start(start) ?? throw new InvalidOperationException("no browser could be started");
            log.Write($"Opened {uri.AbsoluteUri} in the browser.");
        }
        catch (System.ComponentModel.Win32Exception error)
        {
            // Raised, for example, when xdg-open is not installed.
            throw new InvalidOperationException($"no browser could be started: {error.Message}", error);
        }
    };
}
